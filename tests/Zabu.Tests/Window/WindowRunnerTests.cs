using Xunit;
using Zabu.Tests.Support;

namespace Zabu.Tests.Window;

/// <summary>A window test of the runner's own Xvfb: skipped where a display is given, which every run then shares.</summary>
public sealed class PrivateServerFactAttribute : FactAttribute
{
    public PrivateServerFactAttribute()
    {
        if (WindowRunner.Why() is { } why) Skip = why;
        else if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "runs share the given display";
    }
}

public class WindowRunnerTests
{
    // Two runs at once: each gets a display of its own, and neither's cookie opens the other's server,
    // so a game can never end up drawing on (or failing against) another run's Xvfb.
    [PrivateServerFact]
    public void Parallel_runs_get_separate_servers_that_only_their_own_cookie_opens()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        var aDisplay = a["display"];
        // A keeps its server up until B has tried it; B waits for A to name its display.
        var runA = Task.Run(() => WindowRunner.Run(
            $"echo \"$DISPLAY\" > {aDisplay}.tmp && mv {aDisplay}.tmp {aDisplay}\n" +
            $"for i in $(seq 100); do [ -e {b["done"]} ] && break; sleep 0.1; done\n" +
            "xdotool getdisplaygeometry && echo \"own=$DISPLAY\"", a.path));
        var runB = Task.Run(() => WindowRunner.Run(
            $"for i in $(seq 100); do [ -e {aDisplay} ] && break; sleep 0.1; done\n" +
            $"other=$(cat {aDisplay}); echo \"other=$other own=$DISPLAY\"\n" +
            "if DISPLAY=$other xdotool getdisplaygeometry; then echo reached-other; else echo refused-by-other; fi\n" +
            $"touch {b["done"]}; xdotool getdisplaygeometry", b.path));
        var (codeA, outA) = runA.Result;
        var (codeB, outB) = runB.Result;
        Assert.True(codeA == 0, outA);
        Assert.True(codeB == 0, outB);
        Assert.Matches(@"1280 720\s+own=:\d+", outA);
        var displayA = File.ReadAllText(aDisplay).Trim();
        Assert.Contains($"other={displayA} own=", outB);
        Assert.DoesNotContain($"own={displayA}\n", outB.Replace("\r", "") + "\n");
        Assert.Contains("refused-by-other", outB);
        Assert.DoesNotContain("reached-other", outB);
    }

    [PrivateServerFact]
    public void A_server_that_cannot_start_is_reported_with_its_own_words_instead_of_a_game_that_cannot_open_a_window()
    {
        using var dir = new TempDir();
        var e = Assert.Throws<InvalidOperationException>(() => WindowRunner.Run("echo ran", dir.path, serverArgs: "-no-such-option"));
        Assert.Contains("could not start an Xvfb of its own", e.Message);
        Assert.Contains("-no-such-option", e.Message);       // Xvfb's own complaint is passed on
    }
}
