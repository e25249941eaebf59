using System.Diagnostics;

namespace Zabu.ResumeCheck;

/// <summary>One run of the game's window: its log lines as they come, a click through xdotool, and SIGKILL.</summary>
internal sealed class Window : IDisposable
{
    private readonly Process _p;
    private readonly string _display;
    private readonly List<string> _lines = new();

    private Window(Process p, string display)
    {
        _p = p;
        _display = display;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
    }

    /// <summary>The game with its table playing the player's seat by itself; a fresh game goes straight to the table.</summary>
    public static Window Start(string game, string configDir, string display, bool freshGame, int scale)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(game);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("XAUTHORITY");
        psi.Environment["ZABU_CONFIG_DIR"] = configDir;
        psi.Environment["ZABU_AUTOPLAY"] = "1";
        psi.Environment["ZABU_TIME_SCALE"] = scale.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (freshGame) psi.Environment["ZABU_START_SCENE"] = "SingleplayerGamePlay";
        else psi.Environment.Remove("ZABU_START_SCENE");
        return new Window(Process.Start(psi) ?? throw new InvalidOperationException("the game did not start"), display);
    }

    public string[] Lines() { lock (_lines) return _lines.ToArray(); }

    /// <summary>Waits for a log line holding the text; false when the time is up or the game ended first.</summary>
    public bool WaitFor(string text, double seconds) => WaitFor(l => l.Contains(text, StringComparison.Ordinal), seconds) != null;

    public string? WaitFor(Func<string, bool> match, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var l in Lines()) if (match(l)) return l;
            if (_p.HasExited) { Thread.Sleep(100); foreach (var l in Lines()) if (match(l)) return l; return null; }
            Thread.Sleep(20);
        }
        return null;
    }

    /// <summary>A click on the window at a point of its 1280x720 picture, as a player's mouse makes it.</summary>
    public bool Click(int x, int y)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"for i in $(seq 1 50); do win=$(xdotool search --name '^Zabu$' 2>/dev/null | head -1); [ -n \"$win\" ] && break; sleep 0.2; done; xdotool mousemove --window $win {x} {y} click 1");
        psi.Environment["DISPLAY"] = _display;
        psi.Environment.Remove("XAUTHORITY");
        using var p = Process.Start(psi)!;
        p.WaitForExit(20_000);
        return p.HasExited && p.ExitCode == 0;
    }

    /// <summary>SIGKILL: the process ends at once, with nothing done on the way out.</summary>
    public void Kill()
    {
        try { if (!_p.HasExited) _p.Kill(); } catch (InvalidOperationException) { }
        _p.WaitForExit(10_000);
        _p.WaitForExit();   // and its output read to the end
    }

    public void Dispose()
    {
        Kill();
        _p.Dispose();
    }
}
