using System.Diagnostics;
using Xunit;

namespace Zabu.Tests.Window;

/// <summary>A test of the real window: it runs when there is a display or xvfb-run, and is skipped otherwise.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRunner.Why() is { } why) Skip = why;
    }
}

/// <summary>A window test that also records sound: skipped where PulseAudio or sox are missing too.</summary>
public sealed class SoundWindowFactAttribute : FactAttribute
{
    public SoundWindowFactAttribute()
    {
        if (WindowRunner.Why() is { } why) Skip = why;
        else if (Environment.GetEnvironmentVariable("ZABU_REQUIRE_WINDOW_TESTS") != "1" && WindowRunner.WhyNoSound() is { } noSound) Skip = noSound;
    }
}

/// <summary>Starts the desktop build of the game under the display (or a fresh Xvfb) with a script of its own.</summary>
public static class WindowRunner
{
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Zabu.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    public static string DesktopDll
    {
        get
        {
            // Built alongside the tests (a project reference), in the same configuration.
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            return Path.Combine(RepoRoot, "src", "Zabu.Desktop", "bin", config, "net10.0", "Zabu.Desktop.dll");
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => File.Exists(Path.Combine(p, tool)));

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Why()
    {
        if (Environment.GetEnvironmentVariable("ZABU_REQUIRE_WINDOW_TESTS") == "1") return null;   // CI: fail, never skip
        if (!OperatingSystem.IsLinux()) return "window tests drive X11 with xdotool";
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display && !OnPath("xvfb-run")) return "no display and no xvfb-run";
        if (!OnPath("xdotool") || !OnPath("import")) return "xdotool and imagemagick are needed to click and take screenshots";
        if (!OnPath("xdpyinfo")) return "xdpyinfo (x11-utils) is needed to know when a display is ready";
        return null;
    }

    /// <summary>Why sound cannot be recorded here, or null when PulseAudio and sox are there.</summary>
    public static string? WhyNoSound() =>
        new[] { "pulseaudio", "parec", "pactl", "sox" }.FirstOrDefault(t => !OnPath(t)) is { } missing ? $"{missing} is needed to record what the game plays" : null;

    /// <summary>Runs a bash script with the display ready; $GAME starts the game. Returns its exit code and output.</summary>
    /// <param name="serverArgs">extra Xvfb options; given, the script always runs under a fresh Xvfb of its own</param>
    public static (int code, string output) Run(string script, string configDir, int timeoutSeconds = 120, IDictionary<string, string>? env = null,
        string? serverArgs = null)
    {
        var path = Path.Combine(configDir, "run.sh");
        File.WriteAllText(path, "set -u\nGAME=\"dotnet " + DesktopDll + "\"\n" + script);
        bool display = serverArgs == null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = display ? new ProcessStartInfo("bash") : new ProcessStartInfo("xvfb-run");
        if (!display)
        {
            psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1280x720x24" + (serverArgs == null ? "" : " " + serverArgs));
            psi.ArgumentList.Add("bash");
        }
        psi.ArgumentList.Add(path);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.Environment["ZABU_CONFIG_DIR"] = configDir;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException("the window script did not finish:\n" + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
