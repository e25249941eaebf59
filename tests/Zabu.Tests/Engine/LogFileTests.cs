/*
 * Checks how Log treats its file when the disk is full, when the file grows past its limit and
 * when another writer appends to it. The tests run their logging inside WithStderr, which captures
 * stderr and closes the log file, and then read the files or the captured text. Log's settings are
 * static, so tests that change RetryAfter or MaxFileBytes restore them in finally blocks, and the
 * shared collection keeps these tests from running in parallel with each other.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

[Collection(GameCollection.Name)]
public class LogFileTests
{
    /// <summary>Runs the body with stderr captured and the log echoing to it, then puts everything back.</summary>
    private static string WithStderr(Action body)
    {
        var old = Console.Error;
        bool echo = Log.EchoToStderr;
        var sw = new StringWriter();
        Console.SetError(sw);
        // With the echo off, ordinary log lines stay out of the captured text, leaving notices
        // such as those starting with "[log]" to be counted.
        Log.EchoToStderr = false;
        try { body(); }
        finally { Log.CloseFile(); Console.SetError(old); Log.EchoToStderr = echo; }
        return sw.ToString();
    }

    [PlatformFact("linux")]       // for /dev/full, the always-full device
    public void A_log_file_on_a_full_disk_is_given_up_with_one_line_and_logging_goes_on()
    {
        var lines = new List<string>();
        // Removing lines.Add later works although it makes a new delegate, since delegates with
        // the same target and method compare equal.
        Log.LineWritten += lines.Add;
        string stderr;
        try
        {
            stderr = WithStderr(() =>
            {
                Log.AttachFile("/dev/full");
                for (int i = 0; i < 100; i++) Log.Info($"line {i} " + new string('x', 200));
            });
        }
        finally { Log.LineWritten -= lines.Add; }
        Assert.Equal(100, lines.Count);                                  // every line still reached its listeners
        var notes = stderr.Split('\n').Where(l => l.StartsWith("[log]")).ToList();
        Assert.Single(notes);
        Assert.Contains("/dev/full", notes[0]);
    }

    [PlatformFact("linux")]
    public void A_log_file_given_up_on_a_full_disk_is_taken_up_again_once_it_can_be_written()
    {
        using var dir = new TempDir();
        var path = dir["zabu.log"];
        // The log's place is full for a while (a link to the always-full device), then has room again.
        File.CreateSymbolicLink(path, "/dev/full");
        var retry = Log.RetryAfter;
        // With no delay each new line tries the file again, so the test need not wait.
        Log.RetryAfter = TimeSpan.Zero;
        string stderr;
        try
        {
            stderr = WithStderr(() =>
            {
                Log.AttachFile(path);
                Log.Info("lost while the disk is full");
                Log.Info("lost as well: the retry meets a full disk again");
                // Deletes the link and not the device, so the next attempt can create an ordinary
                // file at the same path.
                File.Delete(path);
                Log.Info("written once there is room");
                Log.Info("and the next");
            });
        }
        finally { Log.RetryAfter = retry; }
        Assert.Single(stderr.Split('\n'), l => l.StartsWith("[log]"));       // said once, not at every retry
        var lines = File.ReadAllLines(path);
        // A note that the file had been given up, then the two later lines. The lines lost
        // meanwhile are not written afterwards.
        Assert.Equal(3, lines.Length);
        Assert.Contains("given up", lines[0]);
        Assert.Equal(["info: written once there is room", "info: and the next"], lines[1..]);
    }

    [Fact]
    public void The_log_keeps_the_current_file_and_one_previous_each_within_the_limit()
    {
        using var dir = new TempDir();
        var path = dir["zabu.log"];
        File.WriteAllText(path, new string('o', 5000) + "\n");        // an old log past the limit
        long limit = Log.MaxFileBytes;
        // A line takes about 62 bytes, so some 66 fit in a file and 200 lines fill more than
        // three. The previous file must therefore be replaced several times, and the old log's
        // content must be gone too.
        Log.MaxFileBytes = 4096;
        try
        {
            WithStderr(() =>
            {
                Log.AttachFile(path);
                for (int i = 0; i < 200; i++) Log.Info($"card line {i:D4} " + new string('c', 40));
            });
        }
        finally { Log.MaxFileBytes = limit; }
        Assert.Equal(new[] { "zabu.log", "zabu.log.1" }, Directory.GetFiles(dir.path).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(Log.PreviousPath(path)).Length, 1, 4096);
        var current = File.ReadAllLines(path);
        Assert.EndsWith("card line 0199 " + new string('c', 40), current[^1]);
        // The previous file holds the lines just before the current one's first, with none lost between.
        var previous = File.ReadAllLines(Log.PreviousPath(path));
        int Number(string l) => int.Parse(l.Split(' ')[3]);
        // Consecutive numbers across the two files show that no line was dropped or doubled when
        // the log changed files.
        Assert.Equal(Number(current[0]) - 1, Number(previous[^1]));
    }
    [Fact]
    public void Lines_another_copy_appends_to_the_same_log_are_never_written_over()
    {
        using var dir = new TempDir();
        var path = dir["zabu.log"];
        WithStderr(() =>
        {
            Log.AttachFile(path);
            Log.Info("first copy starts");
            // Makes the file longer behind the log's back. A log that went on from its own
            // remembered position would overwrite this line, so the next one has to go to the
            // file's actual end.
            File.AppendAllText(path, "info: second copy starts\n");
            Log.Info("first copy goes on");
        });
        Assert.Equal(new[] { "info: first copy starts", "info: second copy starts", "info: first copy goes on" }, File.ReadAllLines(path));
    }
}
