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
    /// <summary>A script line that waits for the game's window and leaves its id in $win.</summary>
    public const string FindWindow = "for i in $(seq 1 50); do win=$(xdotool search --name '^Zabu$' 2>/dev/null | head -1); [ -n \"$win\" ] && break; sleep 0.2; done";

    /// <summary>
    /// Script lines that start a PulseAudio of the test's own with a null sink, in the given folder, and
    /// point the game at it; $PULSE_PID is its process, for the test to stop (or freeze) and end.
    /// </summary>
    public static string SoundServer(string runDir, string sink = "zabutest") => $@"
export XDG_RUNTIME_DIR={runDir}; mkdir -p $XDG_RUNTIME_DIR; chmod 700 $XDG_RUNTIME_DIR
export PULSE_RUNTIME_PATH=$XDG_RUNTIME_DIR/pulse
pulseaudio -D --exit-idle-time=-1 -n --load='module-null-sink sink_name={sink}' --load=""module-native-protocol-unix socket=$PULSE_RUNTIME_PATH/native"" 2>/dev/null
for i in $(seq 1 50); do [ -S $PULSE_RUNTIME_PATH/native ] && [ -s $PULSE_RUNTIME_PATH/pid ] && break; sleep 0.1; done
export PULSE_SERVER=unix:$PULSE_RUNTIME_PATH/native
PULSE_PID=$(cat $PULSE_RUNTIME_PATH/pid)
pactl set-default-sink {sink}
";

    /// <summary>
    /// A script function: `quit SIGNAL` sends the game ($gp) the signal, waits for it to end (at most
    /// 10 s, then it is killed and "still running" said) and says its exit code and how long it took.
    /// </summary>
    public const string QuitFunction = @"
quit() {
  t0=$(date +%s%N); kill -$1 $gp
  for i in $(seq 1 100); do kill -0 $gp 2>/dev/null || break; sleep 0.1; done
  if kill -0 $gp 2>/dev/null; then echo 'still running'; kill -9 $gp; fi
  wait $gp; echo ""game exit $? after $(( ($(date +%s%N) - t0) / 1000000 )) ms""
}
";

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
            // ZABU_TEST_GAME: the window tests against another build of the game (an older one, to see a fault they catch).
            if (Environment.GetEnvironmentVariable("ZABU_TEST_GAME") is { Length: > 0 } other) return Path.GetFullPath(other);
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
        if (!display && !OnPath("Xvfb")) return "no display and no Xvfb";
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
        var psi = new ProcessStartInfo("bash");
        psi.ArgumentList.Add(path);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.Environment["ZABU_CONFIG_DIR"] = configDir;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        if (serverArgs == null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return RunScript(psi, timeoutSeconds);

        using var server = PrivateServer.Start("-screen 0 1280x720x24" + (serverArgs == null ? "" : " " + serverArgs));
        psi.Environment["DISPLAY"] = server.Display;
        psi.Environment["XAUTHORITY"] = server.AuthFile;
        server.CheckReachable();
        return RunScript(psi, timeoutSeconds);
    }

    private static (int code, string output) RunScript(ProcessStartInfo psi, int timeoutSeconds)
    {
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

    /// <summary>
    /// An Xvfb of this run alone. The server picks its own free display number (-displayfd), which no
    /// other run can be handed at the same moment the way `xvfb-run -a`'s look-then-start can, and it
    /// trusts only a cookie written for this run, so a game never reaches another run's server by mistake.
    /// </summary>
    private sealed class PrivateServer : IDisposable
    {
        private readonly Process _xvfb;
        private readonly Task<string> _log;
        public string Display { get; }
        public string AuthFile { get; }

        private PrivateServer(Process xvfb, Task<string> log, string display, string authFile)
        {
            _xvfb = xvfb; _log = log; Display = display; AuthFile = authFile;
        }

        public static PrivateServer Start(string serverArgs)
        {
            var failures = new List<string>();
            // A server can still lose its number to an `xvfb-run` that locked it a moment earlier; it then
            // exits before naming a display, and a fresh start takes the next free one.
            for (int attempt = 1; attempt <= 3; attempt++)
            {
                var authFile = WriteCookieFile();
                var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "-displayfd", "1", "-auth", authFile, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                foreach (var a in serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
                var xvfb = Process.Start(psi)!;
                var log = xvfb.StandardError.ReadToEndAsync();
                var number = xvfb.StandardOutput.ReadLineAsync();
                if (number.Wait(20_000) && int.TryParse(number.Result, out var n))
                    return new PrivateServer(xvfb, log, ":" + n, authFile);
                Stop(xvfb);
                File.Delete(authFile);
                failures.Add($"attempt {attempt}: " + (log.Wait(2000) ? log.Result.Trim() : "no answer in 20 s"));
            }
            throw new InvalidOperationException("the window test could not start an Xvfb of its own:\n" + string.Join("\n", failures));
        }

        /// <summary>Fails loudly, naming the display, when the server does not take a connection with our cookie.</summary>
        public void CheckReachable()
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("getdisplaygeometry");
            psi.Environment["DISPLAY"] = Display;
            psi.Environment["XAUTHORITY"] = AuthFile;
            using var probe = Process.Start(psi)!;
            var err = probe.StandardError.ReadToEndAsync();
            var exited = probe.WaitForExit(10_000);
            if (!exited) probe.Kill();
            if (!exited || probe.ExitCode != 0)
                throw new InvalidOperationException($"the window test's own Xvfb on {Display} does not accept a connection " +
                    $"with its cookie ({AuthFile}); the game would fail to open its display:\n{(exited ? err.Result : "xdotool did not answer")}" +
                    (_xvfb.HasExited ? $"\nXvfb exited with {_xvfb.ExitCode}: {_log.Result}" : ""));
        }

        /// <summary>An Xauthority file with one random MIT cookie that matches any host and display number.</summary>
        private static string WriteCookieFile()
        {
            var path = Path.Combine(Path.GetTempPath(), $"zabu-xauth-{Guid.NewGuid():N}");
            var cookie = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
            using var f = new BinaryWriter(File.Create(path));
            void Field(byte[] b) { f.Write((byte)(b.Length >> 8)); f.Write((byte)b.Length); f.Write(b); }
            f.Write((byte)0xFF); f.Write((byte)0xFF);                          // FamilyWild: any address
            Field([]);                                                         // address
            Field([]);                                                         // display number: any
            Field("MIT-MAGIC-COOKIE-1"u8.ToArray());
            Field(cookie);
            return path;
        }

        private static void Stop(Process p)
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        }

        public void Dispose()
        {
            Stop(_xvfb);
            _xvfb.Dispose();
            try { File.Delete(AuthFile); } catch (IOException) { }
        }
    }
}
