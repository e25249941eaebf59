/*
 * Starts a separate writer process that keeps saving a counter to the settings file, kills it at a
 * random moment, and compares the number left on disk with the last one announced as "done N". The
 * rounds share one folder, so the file one kill leaves behind is what the next writer finds. A
 * reader thread collects the announcements while the main thread sleeps and kills.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;
using Zabu.Tests.Window;

namespace Zabu.Tests.Engine;

[Collection(ProcessCollection.Name)]
public class SettingsKillTests
{
    private static string BenchDll
    {
        get
        {
            // The tests run from a framework folder inside a configuration folder, so the parent's
            // name, such as Debug, selects the bench build of the same configuration.
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            return Path.Combine(WindowRunner.RepoRoot, "tools", "Zabu.Bench", "bin", config, "net10.0", "Zabu.Bench.dll");
        }
    }

    /// <summary>
    /// Key 5 holds text whose first space-separated word is the write's number; a missing file or
    /// key fails the test as well.
    /// </summary>
    private static int Written(string dir)
    {
        var text = File.ReadAllText(Path.Combine(dir, SettingsStore.FileName));
        var value = (string?)JsonNode.Parse(text)!["5"];        // a torn file would throw here
        Assert.NotNull(value);
        return int.Parse(value!.Split(' ')[0]);
    }

    [Fact]
    public void Killed_at_any_moment_of_its_writes_the_file_is_always_the_old_one_or_the_new_one()
    {
        Assert.True(File.Exists(BenchDll), $"{BenchDll} is built with the tests");
        using var dir = new TempDir();
        var rng = new Random(11);
        int total = 0, kills = 0, lastSeen = 0;
        while (total < 500 || kills < 20)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(BenchDll);
            psi.ArgumentList.Add("settings");
            psi.ArgumentList.Add(dir.path);
            psi.ArgumentList.Add("--writes");
            psi.ArgumentList.Add("100000");
            using var p = Process.Start(psi)!;
            int reported = lastSeen;
            var seen = new List<string>();
            // The first write done, then a random moment later the process dies without warning.
            var first = p.StandardOutput.ReadLine();
            if (first == null || !first.StartsWith("done ")) Assert.Fail("the writer did not start: " + p.StandardError.ReadToEnd());
            reported = int.Parse(first[5..]);
            // The pipe has to be drained, since a writer blocked on a full one would no longer be
            // killed in mid-write.
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("done ")) { Volatile.Write(ref reported, int.Parse(line[5..])); lock (seen) seen.Add(line[5..]); }
            }) { IsBackground = true };
            reader.Start();
            Thread.Sleep(rng.Next(1, 120));
            int before = Volatile.Read(ref reported);
            p.Kill();                                          // SIGKILL: no handler runs
            p.WaitForExit();
            // Lines still in the pipe are read before the count is taken again: with 41 reported,
            // the disk may hold 41 or 42.
            reader.Join(5000);
            kills++;
            int after = Volatile.Read(ref reported);
            int onDisk = Written(dir.path);
            // Every write reported done is on disk; at most the one under way when it died is there as well.
            if (onDisk < Math.Max(before, after) || onDisk > after + 1)
                Assert.Fail($"round {kills}: {onDisk} on disk, {before} reported before the kill, {after} after, {lastSeen} at the start; {string.Join(",", seen)}");
            Assert.Empty(Directory.GetFiles(dir.path, "settings.json.damaged-*"));
            // Adding the growth alone makes the sum equal lastSeen, which is why the last
            // assertion can ask for 500 too.
            total += onDisk - lastSeen;
            lastSeen = onDisk;
        }
        Assert.True(lastSeen >= 500);
    }
}
