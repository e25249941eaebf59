using Xunit;
using Zabu.Tests.Support;

namespace Zabu.Tests.Window;

/// <summary>
/// The real window asked to end by a signal, while its start waits on something that does not
/// answer and while it plays: it ends promptly with exit code 0 and loses nothing saved. (How long
/// each quit took is printed with the output; a game that is still running after 10 s fails.)
/// </summary>
[Collection(GameCollection.Name)]
public class QuitSignalWindowTests
{
    private const string Saved = "{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":4,\"4\":\"on\"}";

    private static void EndedPromptly(string output, int runs)
    {
        Assert.False(output.Contains("still running"), output);
        Assert.True(runs == output.Split('\n').Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^game exit 0 after \d+ ms$")), output);
    }

    [SoundWindowFact]
    public void A_stopped_sound_server_holds_neither_the_start_nor_a_signal_to_quit()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], Saved);
        var script = $@"
{WindowRunner.SoundServer(dir["run"])}
trap 'kill -9 $PULSE_PID 2>/dev/null' EXIT
{WindowRunner.QuitFunction}
kill -STOP $PULSE_PID
# Signalled as soon as its window is there, while the start still waits for the sound device.
$GAME > {dir["early.log"]} 2>&1 & gp=$!
{WindowRunner.FindWindow}
quit TERM
# Left alone, it goes on without sound, plays, and a signal ends it the ordinary way.
$GAME --exit-after 60 > {dir["late.log"]} 2>&1 & gp=$!
for i in $(seq 1 150); do grep -q 'first frame after' {dir["late.log"]} && break; sleep 0.1; done
sleep 1
quit TERM
echo '--- early'; cat {dir["early.log"]}; echo '--- late'; cat {dir["late.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        EndedPromptly(output, 2);
        var early = output[output.IndexOf("--- early", StringComparison.Ordinal)..output.IndexOf("--- late", StringComparison.Ordinal)];
        var late = output[output.IndexOf("--- late", StringComparison.Ordinal)..];
        Assert.Contains("quitting: signal SIGTERM before the first frame", early);
        Assert.DoesNotContain("first frame after", early);
        Assert.Contains("did not open within", late);
        Assert.Contains("first frame after", late);
        Assert.Contains("quitting: signal SIGTERM;", late);
        Assert.Contains("frame cost:", late);
        Assert.Equal(Saved, File.ReadAllText(dir["settings.json"]));
        // The last line reached the log file too, not only the terminal.
        Assert.Contains("quitting: signal SIGTERM before the first frame", File.ReadAllText(dir["zabu.log"]));
    }

    [WindowFact]
    public void A_pipe_in_place_of_the_settings_is_left_alone_and_the_game_plays_and_quits()
    {
        using var dir = new TempDir();
        var shot = dir["menu.png"];
        var script = $@"
{WindowRunner.QuitFunction}
mkfifo {dir["settings.json"]}
$GAME --screenshot {shot} --after 1 > {dir["game.log"]} 2>&1 & gp=$!
for i in $(seq 1 150); do grep -q 'screenshot saved' {dir["game.log"]} && break; sleep 0.1; done
quit TERM
[ -p {dir["settings.json"]} ] && echo 'still a pipe'
cat {dir["game.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        EndedPromptly(output, 1);
        Assert.Contains("still a pipe", output);
        Assert.Contains("it is not a plain file", output);
        Assert.Contains("settings notice shown: settings_cannot_read", output);
        Assert.Contains("quitting: signal SIGTERM;", output);
        // The first run's language popup, as with no settings at all.
        var face = Screenshot.Pixel(shot, 640, 480);
        Assert.True(face.Red > 230 && face.Green > 230, face.ToString());
    }

    [WindowFact]
    public void Every_signal_that_asks_a_program_to_end_is_a_clean_quit()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], Saved);
        string[] signals = ["QUIT", "USR1", "USR2", "HUP", "INT", "TERM"];
        // Started with every signal at its default: a shell starts background jobs with INT and QUIT
        // ignored (and so may whatever started the tests), as no player's launcher does, and the game
        // keeps a signal it was started ignoring, as programs do for nohup.
        var script = WindowRunner.QuitFunction + string.Concat(signals.Select(s => $@"
env --default-signal $GAME > {dir[s + ".log"]} 2>&1 & gp=$!
for i in $(seq 1 150); do grep -q 'first frame after' {dir[s + ".log"]} && break; sleep 0.1; done
quit {s}
"));
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        EndedPromptly(output, signals.Length);
        foreach (var s in signals)
        {
            var log = File.ReadAllText(dir[s + ".log"]);
            // The ordinary way out: the loop ends, the window and the devices are let go, the figures logged.
            Assert.Contains($"quitting: signal SIG{s};", log);
            Assert.Contains("frame cost:", log);
        }
        Assert.Equal(Saved, File.ReadAllText(dir["settings.json"]));
    }
}
