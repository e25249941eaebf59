using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Xunit;
using Zabu.Records;
using Zabu.Tests.Support;
using Zabu.Tests.Window;

namespace Zabu.Tests.Records;

/// <summary>
/// The record's writer killed without warning (SIGKILL) at random moments of its writes, in a
/// process of its own, over and over on the same file: every deal it reported on disk is there,
/// unchanged; at most the deal under way is there besides; and the file is never damaged. Half
/// the lanes have the file refuse writes now and then, so that kills come while deals are queued:
/// those reported kept in the pending file are in the record after the next start, once.
/// </summary>
[Collection(ProcessCollection.Name)]
public class RecordKillTests
{
    private static string BenchDll
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            return Path.Combine(WindowRunner.RepoRoot, "tools", "Zabu.Bench", "bin", config, "net10.0", "Zabu.Bench.dll");
        }
    }

    private const int Lanes = 4, KillsPerLane = 50;

    [Fact]
    public async Task Killed_at_any_moment_it_loses_at_most_the_deal_under_way_and_never_damages_the_file()
    {
        Assert.True(File.Exists(BenchDll), $"{BenchDll} is built with the tests");
        var written = await Task.WhenAll(Enumerable.Range(0, Lanes).Select(i => Task.Run(() => Lane(i))));
        Assert.True(written.Sum() >= Lanes * KillsPerLane * 2, $"only {written.Sum()} deals were written between the kills");
    }

    /// <summary>One file killed over and over; the deals reported written over all its rounds.</summary>
    private static int Lane(int lane)
    {
        using var dir = new TempDir();
        var file = dir[GameRecordStore.FileName];
        var rng = new Random(100 + lane);
        var reported = new Dictionary<(string game, int deal), string>();
        var finished = new HashSet<string>();
        for (int kill = 1; kill <= KillsPerLane; kill++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(BenchDll);
            psi.ArgumentList.Add("record");
            psi.ArgumentList.Add(dir.path);
            psi.ArgumentList.Add("--games");
            psi.ArgumentList.Add("100000");
            if (lane % 2 == 1) psi.ArgumentList.Add("--stall");
            using var p = Process.Start(psi)!;
            var lines = new List<string>();
            var opened = new ManualResetEventSlim();
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                {
                    if (line == "open") opened.Set();
                    lock (lines) lines.Add(line);
                }
                opened.Set();
            }) { IsBackground = true };
            reader.Start();
            // Mostly in the middle of its deals; now and then while it is still starting or opening the file.
            if (kill % 10 == 3) Thread.Sleep(rng.Next(0, 400));
            else
            {
                if (!opened.Wait(30_000)) Assert.Fail($"lane {lane}: the writer did not start: {p.StandardError.ReadToEnd()}");
                Thread.Sleep(rng.Next(1, 150));
            }
            p.Kill();
            p.WaitForExit();
            reader.Join(5000);

            string[] said;
            lock (lines) said = lines.ToArray();
            foreach (var l in said)
            {
                var parts = l.Split(' ');
                if (parts[^1] != "end") continue;   // cut short by the kill
                if (parts[0] == "stored") reported[(parts[1], int.Parse(parts[2]))] = parts[3];
                else if (parts[0] == "finished") finished.Add(parts[1]);
            }
            Check(file, lane, kill, reported, finished);
        }
        Assert.Empty(Directory.GetFileSystemEntries(dir.path, "*.damaged-*"));
        return reported.Count;
    }

    private static void Check(string file, int lane, int kill, Dictionary<(string, int), string> reported, HashSet<string> finished)
    {
        if (!File.Exists(file)) return;   // killed before it made the file
        using (var db = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", c.ExecuteScalar() as string);
        }
        using var store = GameRecordStore.Open(file);
        Assert.Equal(RecordTrouble.None, store.trouble);
        // Deals kept beside the file are written as it opens.
        Assert.True(store.Flush(), $"lane {lane}, kill {kill}: the pending deals were not written");
        Assert.False(File.Exists(store.PendingPath), $"lane {lane}, kill {kill}: the pending file outlived its deals");
        int extra = 0;
        var onDisk = new HashSet<(string, int)>();
        foreach (var g in store.Games(finishedOnly: false))
        {
            if (finished.Contains(g.Id)) Assert.True(g.Finished, $"lane {lane}, kill {kill}: game {g.Id} was reported finished");
            foreach (var d in store.Deals(g.Id))
            {
                var key = (g.Id, d.DealNumber);
                onDisk.Add(key);
                if (reported.TryGetValue(key, out var text))
                    Assert.Equal(text, $"{DealCodec.Hands(d.Hands)}/{DealCodec.Tricks(d.Tricks)}");
                else extra++;
            }
        }
        foreach (var key in reported.Keys)
            Assert.True(onDisk.Contains(key), $"lane {lane}, kill {kill}: deal {key.Item2} of {key.Item1} was reported written and is gone");
        // The one deal under way when the process died may have reached the disk unreported; nothing more.
        Assert.True(extra <= 1, $"lane {lane}, kill {kill}: {extra} deals on disk that were never reported");
        if (extra == 1)
        {
            // It becomes reported in effect: the next round must keep it too.
            foreach (var g in store.Games(finishedOnly: false))
                foreach (var d in store.Deals(g.Id))
                    reported.TryAdd((g.Id, d.DealNumber), $"{DealCodec.Hands(d.Hands)}/{DealCodec.Tricks(d.Tricks)}");
        }
    }
}

/// <summary>The record exported from the command line, as the statistics screen's button writes it.</summary>
[Collection(ProcessCollection.Name)]
public class RecordExportCommandTests
{
    [Fact]
    public void The_command_line_export_writes_what_the_button_writes_and_says_where()
    {
        Zabu.Engine.SharedRandom.Seed(22);
        using var dir = new TempDir();
        using (var store = GameRecordStore.Open(dir[GameRecordStore.FileName]))
            for (int g = 0; g < 3; g++) RecordFixtures.PlayInto(store);
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\"}");
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var desktop = Path.Combine(WindowRunner.RepoRoot, "src", "Zabu.Desktop", "bin", config, "net10.0", "Zabu.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(desktop);
        psi.ArgumentList.Add("--export-records");
        psi.ArgumentList.Add(dir["out"]);
        psi.Environment["ZABU_CONFIG_DIR"] = dir.path;
        using var p = Process.Start(psi)!;
        var said = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == 0, errors);
        Assert.Contains(dir["out"], said);

        using var again = GameRecordStore.Open(dir[GameRecordStore.FileName]);
        var button = RecordExport.Write(again, dir["button"], ["You", "Right Player", "Partner", "Left Player"]);
        foreach (var csv in new[] { "games.csv", "deals.csv" })
            Assert.Equal(File.ReadAllText(Path.Combine(button, csv)), File.ReadAllText(Path.Combine(dir["out"], csv)));
        Assert.Equal(4, File.ReadAllLines(Path.Combine(dir["out"], "games.csv")).Length);
        Assert.Equal(again.Games().Sum(g => g.DealCount), Directory.GetFiles(Path.Combine(dir["out"], "deals")).Length);
    }
}
