/*
 * Checks that logging survives trouble with its file: a full disk, the size limit and another
 * writer on the same path. The LogFile tests pass in a callback for complaints, then attach, write
 * and close before they look at the result, while the process log's test only listens to Log.
 * Writes are made to fail through /dev/full, which is why those tests run on Linux only.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

/// <summary>Log files of their own, so that what the tests beside these ones log never lands in them.</summary>
public class LogFileTests
{
    [PlatformFact("linux")]       // for /dev/full, the always-full device
    public void A_log_file_on_a_full_disk_is_given_up_with_one_line_and_logging_goes_on()
    {
        var complaints = new List<string>();
        var file = new LogFile(complaints.Add);
        file.Attach("/dev/full");
        // The device can be opened but refuses data, so the failure comes from writing; a hundred
        // refused lines must still give one complaint.
        for (int i = 0; i < 100; i++) file.WriteLine($"info: line {i} " + new string('x', 200));
        file.Close();
        var notes = complaints.Where(l => l.StartsWith("[log]")).ToList();
        Assert.Single(notes);
        Assert.Contains("/dev/full", notes[0]);
    }

    [Fact]
    public void The_process_log_hands_every_line_to_its_listeners_whatever_its_file_does()
    {
        var lines = new List<string>();
        using (Log.Listen(lines.Add))
            for (int i = 0; i < 100; i++) Log.Info($"line {i}");
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"info: line {i}"), lines);
    }

    [PlatformFact("linux")]
    public void A_log_file_given_up_on_a_full_disk_is_taken_up_again_once_it_can_be_written()
    {
        using var dir = new TempDir();
        var path = dir["zabu.log"];
        // The log's place is full for a while (a link to the always-full device), then has room again.
        File.CreateSymbolicLink(path, "/dev/full");
        var complaints = new List<string>();
        // With no delay between retries, the next line written after a failure tries the file
        // again and the test need not wait.
        var file = new LogFile(complaints.Add) { RetryAfter = TimeSpan.Zero };
        file.Attach(path);
        file.WriteLine("info: lost while the disk is full");
        file.WriteLine("info: lost as well: the retry meets a full disk again");
        // Deletes the link, not the device, so the next retry can create an ordinary file at this
        // path.
        File.Delete(path);
        file.WriteLine("info: written once there is room");
        file.WriteLine("info: and the next");
        file.Close();
        Assert.Single(complaints, l => l.StartsWith("[log]"));       // said once, not at every retry
        var lines = File.ReadAllLines(path);
        // The two lost lines are not replayed: a note about the gap comes first, then the two
        // lines written afterwards.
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
        var file = new LogFile(_ => { }) { MaxFileBytes = 4096 };
        file.Attach(path);
        // 200 lines of 61 characters make about 12 KB, three times the limit, so the file is moved
        // aside more than once and nothing of the old log may remain.
        for (int i = 0; i < 200; i++) file.WriteLine($"info: card line {i:D4} " + new string('c', 40));
        file.Close();
        Assert.Equal(new[] { "zabu.log", "zabu.log.1" }, Directory.GetFiles(dir.path).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(LogFile.PreviousPath(path)).Length, 1, 4096);
        var current = File.ReadAllLines(path);
        Assert.EndsWith("card line 0199 " + new string('c', 40), current[^1]);
        // The previous file holds the lines just before the current one's first, with none lost between.
        var previous = File.ReadAllLines(LogFile.PreviousPath(path));
        int Number(string l) => int.Parse(l.Split(' ')[3]);
        Assert.Equal(Number(current[0]) - 1, Number(previous[^1]));
    }

    [Fact]
    public void Lines_another_copy_appends_to_the_same_log_are_never_written_over()
    {
        using var dir = new TempDir();
        var path = dir["zabu.log"];
        var file = new LogFile(_ => { });
        file.Attach(path);
        file.WriteLine("info: first copy starts");
        // The first line must already be in the file here, not held in a buffer, or the order
        // expected below would not come out. A writer that kept its own position would then put
        // its next line over this one.
        File.AppendAllText(path, "info: second copy starts\n");
        file.WriteLine("info: first copy goes on");
        file.Close();
        Assert.Equal(new[] { "info: first copy starts", "info: second copy starts", "info: first copy goes on" }, File.ReadAllLines(path));
    }
}
