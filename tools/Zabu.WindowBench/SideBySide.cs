using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zabu.WindowBench;

internal sealed record BenchOptions(double seconds, int? display, string? game, string? reference, bool startupOnly = false, int starts = 3, int games = 20, int players = 0)
{
    public const string Usage = "usage: Zabu.WindowBench [--seconds S] [--display N] [--game DLL] [--reference DLL] [--startup-only] [--starts N] [--games N] [--players N]";

    /// <summary>The options, or null and why they cannot be used.</summary>
    public static (BenchOptions? options, string? error) Parse(string[] args)
    {
        var o = new BenchOptions(60, null, null, null);
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (flag)
            {
                case "--seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || !double.IsFinite(s)) return (null, "--seconds needs a number of seconds above 0");
                    o = o with { seconds = s };
                    break;
                case "--display":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var d)) return (null, "--display needs an X server number");
                    o = o with { display = d };
                    break;
                case "--game" or "--reference":
                    if (Next() is not { Length: > 0 } dll || !File.Exists(dll)) return (null, $"{flag} needs the path of a built Zabu.Desktop.dll");
                    o = flag == "--game" ? o with { game = Path.GetFullPath(dll) } : o with { reference = Path.GetFullPath(dll) };
                    break;
                case "--startup-only":
                    o = o with { startupOnly = true };
                    break;
                case "--starts":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1) return (null, "--starts needs a whole number of at least 1");
                    o = o with { starts = n };
                    break;
                case "--players":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var pairs) || pairs < 1) return (null, "--players needs a whole number of at least 1");
                    o = o with { players = pairs };
                    break;
                case "--games":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var games) || games < 3) return (null, "--games needs a whole number of at least 3");
                    o = o with { games = games };
                    break;
                default:
                    return (null, $"unknown argument \"{flag}\"");
            }
        }
        return (o, null);
    }
}

/// <summary>Runs each subject on a private X server (and a private sound server), measures it from outside through /proc, and prints the figures.</summary>
internal sealed partial class SideBySide(BenchOptions options)
{
    private static readonly double Tick = 100.0; // USER_HZ: /proc counts CPU time in hundredths of a second on Linux
    private string _display = "", _bare = "";
    private readonly string _work = Directory.CreateTempSubdirectory("zabu-bench-").FullName;
    private readonly Dictionary<string, string> _sound = new();
    private Process? _xvfb, _pulse;

    public int Run()
    {
        var repo = FindRepo() ?? throw new InvalidOperationException("run inside the Zabu repository");
        // The game as a player gets it (its platform's publish profile: self-contained, trimmed, precompiled),
        // the bare window published self-contained beside it, so both carry their own runtime.
        var game = options.game ?? PublishGame(repo);
        _bare = Publish(repo, Path.Combine("tools", "Zabu.WindowBench"), "bare");
        var picture = Path.Combine(Path.GetDirectoryName(game)!, "assets", "Images", "Cards", "1.png");
        var fonts = Path.Combine(Path.GetDirectoryName(game)!, "assets", "Fonts");
        try
        {
            StartX();
            StartSound();
            Console.WriteLine($"# {options.seconds:0} s per CPU figure; X server :{_display}; sound {(_sound.Count > 0 ? "through a null sink" : "none (no PulseAudio)")}; {Environment.ProcessorCount} cores");
            if (options.players > 0) return ComputerPlayersCpu(game);

            // First frame and peak memory: a few starts each (three unless told), the median taken.
            var bareFirst = new List<double>(); var gameFirst = new List<double>(); var textFirst = new List<double>();
            var bareRss = new List<double>(); var gameRss = new List<double>(); var textRss = new List<double>();
            for (int i = 0; i < options.starts; i++)
            {
                using (var bare = Subject.Start(BareCommand(picture, 8), _display, null))
                {
                    bareFirst.Add(bare.WaitFirstFrame());
                    Thread.Sleep(5000);
                    bareRss.Add(bare.PeakRssMb());
                }
                using (var menu = Subject.Start(GameCommand(game, "menu"), _display, GameEnv("menu")))
                {
                    gameFirst.Add(menu.WaitFirstFrame());
                    Thread.Sleep(5000);
                    gameRss.Add(menu.PeakRssMb());
                }
                using (var text = Subject.Start(TextCommand(picture, fonts, 8), _display, null))
                {
                    textFirst.Add(text.WaitFirstFrame());
                    Thread.Sleep(5000);
                    textRss.Add(text.PeakRssMb());
                }
            }
            double bf = Median(bareFirst), gf = Median(gameFirst), br = Median(bareRss), gr = Median(gameRss);
            double tf = Median(textFirst), tr = Median(textRss);
            Console.WriteLine($"first frame: bare window {bf:0} ms, game {gf:0} ms ({gf / bf:0.00}x; target at most 1.5x)");
            Console.WriteLine($"peak RSS at the menu: bare window {br:0.0} MB, game {gr:0.0} MB ({gr / br:0.00}x; target at most 1.30x)");
            // The floor any game with this text stack pays: the bare window that also shapes, rasterizes and draws the menu's captions.
            Console.WriteLine($"first frame, bare window with the text stack: {tf:0} ms ({tf / bf:0.00}x the bare window; the game {gf / tf:0.00}x it)");
            Console.WriteLine($"peak RSS at the menu, bare window with the text stack: {tr:0.0} MB ({tr / br:0.00}x the bare window; the game {gr / tr:0.00}x it)");
            if (options.startupOnly) return 0;

            double bareCpu;
            using (var bare = Subject.Start(BareCommand(picture, options.seconds + 10), _display, null))
            {
                bare.WaitFirstFrame();
                Thread.Sleep(3000);
                bareCpu = bare.CpuOver(options.seconds, _xvfb!, out var x);
                Console.WriteLine($"CPU over {options.seconds:0} s, bare window (60 textured quads): {bareCpu:0.00} s; X server {x:0.00} s");
            }

            using (var menu = Subject.Start(GameCommand(game, "menu"), _display, GameEnv("menu")))
            {
                menu.WaitFirstFrame();
                Thread.Sleep(5000);
                double cpu = menu.CpuOver(options.seconds, _xvfb!, out var x);
                Console.WriteLine($"CPU over {options.seconds:0} s, game idle at the menu{(_sound.Count > 0 ? " with music" : "")}: {cpu:0.00} s ({cpu / bareCpu:0.000}x the bare window; target at most 0.1x); X server {x:0.00} s");
                Console.WriteLine($"click at the idle menu: {menu.ClickAndAnswer(640, 587)}");
            }

            using (var table = Subject.Start(GameCommand(game, "table"), _display, GameEnv("table")))
            {
                table.WaitFirstFrame();
                Thread.Sleep(3000);
                table.Click(707, 527); // a trump suit; the player then leads the first trick
                Thread.Sleep(7000);    // the hand is dealt and the turn's glow comes to rest
                double cpu = table.CpuOver(options.seconds, _xvfb!, out var x);
                Console.WriteLine($"CPU over {options.seconds:0} s, game at the table waiting for the player's card: {cpu:0.00} s ({cpu / bareCpu:0.000}x the bare window; target at most 0.1x); X server {x:0.00} s");
                Console.WriteLine($"click on a card at the waiting table: {table.ClickAndAnswer(640, 620)}");
            }

            double Flights(string dll, bool everyFrame, bool click, out double x, out string answered)
            {
                var cmd = GameCommand(dll, "table");
                if (everyFrame) cmd.Add("--draw-every-frame");
                using var play = Subject.Start(cmd, _display, GameEnv("autoplay"));
                play.WaitFirstFrame();
                Thread.Sleep(2000);
                double cpu = play.CpuOver(options.seconds, _xvfb!, out x);
                // Clicks on the felt while the demo plays on: each is answered whatever is moving.
                if (click)
                    for (int i = 0; i < 5; i++) { play.Click(300, 470); Thread.Sleep(400); }
                Thread.Sleep(300);
                answered = play.AnsweredPresses();
                return cpu;
            }
            double now = Flights(game, false, true, out var xNow, out var presses);
            double before = options.reference != null ? Flights(options.reference, false, false, out var xRef, out _) : Flights(game, true, false, out xRef, out _);
            string what = options.reference != null ? "the reference build" : "every frame drawn";
            Console.WriteLine($"CPU over {options.seconds:0} s of tricks and collection flights (demo play): {now:0.00} s, {what} {before:0.00} s ({now / before:0.00}x; target at most 1x); X server {xNow:0.00} s against {xRef:0.00} s");
            Console.WriteLine($"clicks during play: {presses}");

            // A whole game of demo play at the game's own pace, from the table's first frame to its summary,
            // against the bare window's rate over its 60 s.
            using (var whole = Subject.Start(GameCommand(game, "table"), _display, GameEnv("autoplay")))
            {
                whole.WaitFirstFrame();
                var (cpu, wall, x) = whole.CpuUntil(new Regex("scene \"GameSummery\" loaded"), _xvfb!, 1800);
                string quit = whole.Quit();
                // The bare window over the same wall time as the game took, so both rates cover as long a stretch.
                double bareWhole;
                using (var bare = Subject.Start(BareCommand(picture, wall + 10), _display, null))
                {
                    bare.WaitFirstFrame();
                    Thread.Sleep(3000);
                    bareWhole = bare.CpuOver(wall, _xvfb!, out _);
                }
                double rate = cpu / wall, bareRate = bareWhole / wall;
                Console.WriteLine($"CPU over a whole autoplay game ({wall:0} s; {quit}): {cpu:0.00} s, {rate:0.000} s a second " +
                                  $"({rate / bareRate:0.00}x the bare window's {bareRate:0.000} over the same {wall:0} s; target at most 1x); X server {x:0.00} s");
            }

            // An evening of play in one window: game after game, back to the menu each time (the demo plays,
            // 20 times faster); resident memory at the menu once it has settled after each game.
            using (var evening = Subject.Start(GameCommand(game, "menu"), _display, GameEnv("evening")))
            {
                evening.WaitFirstFrame();
                var rss = new List<double>();
                Dictionary<string, double>? partsAtThird = null, parts = null;
                for (int g = 1; g <= options.games; g++)
                {
                    evening.Click(640, 387);                        // Single Player: the profile is stored
                    evening.WaitFor(new Regex("scene \"GameSummery\" loaded"), 600);
                    Thread.Sleep(1500);
                    evening.Click(640, 678);                        // the summary's Main Menu
                    evening.WaitFor(new Regex("scene \"MainMenu\" settled"), 60);
                    rss.Add(evening.RssMb());
                    parts = evening.RssByMapping();
                    if (g == 3) partsAtThird = parts;
                }
                int third = Math.Min(3, rss.Count) - 1;
                if (partsAtThird != null && parts != null)
                {
                    // What grew, by what the memory is mapped from (the C heap, the collector's, the code, the graphics driver...).
                    var grew = parts.Keys.Union(partsAtThird.Keys).Select(k => (k, d: parts.GetValueOrDefault(k) - partsAtThird.GetValueOrDefault(k)))
                        .Where(p => Math.Abs(p.d) >= 0.1).OrderByDescending(p => Math.Abs(p.d)).Take(8);
                    Console.WriteLine($"resident memory that changed from game 3 to game {rss.Count}, by mapping (MB): " +
                                      string.Join(", ", grew.Select(p => $"{p.k} {p.d:+0.0;-0.0}")));
                }
                Console.WriteLine($"resident memory at the menu after each of {rss.Count} games in one window (MB): {string.Join(' ', rss.Select(r => r.ToString("0.0", CultureInfo.InvariantCulture)))}");
                Console.WriteLine($"memory after game {third + 1}: {rss[third]:0.0} MB, after game {rss.Count}: {rss[^1]:0.0} MB ({rss[^1] - rss[third]:+0.0;-0.0} MB; target within 5 MB)");
            }
            return 0;
        }
        finally
        {
            Stop(_pulse);
            Stop(_xvfb);
            try { Directory.Delete(_work, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Whole autoplay games at the game's own pace, one with classic computer players and one with
    /// expert ones in turn, N of each: the game's CPU per deal (every thread, from /proc) for each
    /// kind, and what an expert computer card costs over a classic one.
    /// </summary>
    private int ComputerPlayersCpu(string game)
    {
        var deal = new Regex(@"deal \d+: trumps");
        double[] cpu = new double[2], wall = new double[2];
        int[] deals = new int[2];
        for (int g = 0; g < options.players; g++)
        {
            foreach (int kind in new[] { 0, 1 })
            {
                string name = kind == 0 ? "classic" : "expert";
                using var whole = Subject.Start(GameCommand(game, "table"), _display, GameEnv("autoplay", expert: kind == 1));
                whole.WaitFirstFrame();
                var (c, w, _) = whole.CpuUntil(new Regex("scene \"GameSummery\" loaded"), _xvfb!, 3600);
                int d = whole.Count(deal);
                whole.Quit();
                cpu[kind] += c;
                wall[kind] += w;
                deals[kind] += d;
                Console.WriteLine($"whole game {g + 1}, {name} computer players: {d} deals, {w:0} s, CPU {c:0.00} s: {c / d:0.000} s a deal, {c / w:0.000} cores busy on average");
            }
        }
        double classic = cpu[0] / deals[0], expert = cpu[1] / deals[1];
        // Three computer seats play 24 of a deal's 32 cards.
        double overCard = (expert - classic) / 24;
        Console.WriteLine($"CPU a deal over {options.players} whole game(s) of each: classic {classic:0.000} s, expert {expert:0.000} s ({expert / classic:0.00}x; target at most 1.5x); " +
                          $"an expert computer card {overCard:0.000} core-seconds over a classic one; cores busy on average: classic {cpu[0] / wall[0]:0.00}, expert {cpu[1] / wall[1]:0.00}");
        return 0;
    }

    private static double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }

    private static string? FindRepo()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zabu.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// Publishes a project the way a player's build is made (Release, linux-x64, precompiled as its
    /// project says) into the work folder, so both subjects are measured as they ship.
    /// </summary>
    private string Publish(string repo, string project, string name) =>
        RunPublish(project, Path.Combine(_work, name), [Path.Combine(repo, project), "-c", "Release", "-r", "linux-x64", "--self-contained", "true"]);

    /// <summary>The game published with the player's build profile for linux-x64, the one the packages are made from.</summary>
    private string PublishGame(string repo)
    {
        var project = Path.Combine("src", "Zabu.Desktop");
        var dir = Path.Combine(_work, "game");
        return RunPublish(project, dir, [Path.Combine(repo, project, "Zabu.Desktop.csproj"), "-p:PublishProfile=linux-x64", $"-p:PublishDir={dir}{Path.DirectorySeparatorChar}"]);
    }

    /// <summary>Publishes into dir; returns the program to start (its own executable).</summary>
    private static string RunPublish(string project, string dir, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        psi.ArgumentList.Add("publish");
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!args.Any(a => a.StartsWith("-p:PublishDir=", StringComparison.Ordinal))) { psi.ArgumentList.Add("-o"); psi.ArgumentList.Add(dir); }
        foreach (var a in new[] { "-m:4", "-nologo", "-v:q" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the Release publish of {project} failed");
        return Path.Combine(dir, Path.GetFileName(project));
    }

    /// <summary>A published program starts on its own; a build's DLL (a reference build) through dotnet.</summary>
    private static List<string> Start(string program) =>
        program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? ["dotnet", program] : [program];

    private List<string> BareCommand(string picture, double seconds) =>
        [.. Start(_bare), "bare", picture, seconds.ToString(CultureInfo.InvariantCulture)];

    private List<string> TextCommand(string picture, string fonts, double seconds) =>
        [.. Start(_bare), "text", picture, fonts, seconds.ToString(CultureInfo.InvariantCulture)];

    private static List<string> GameCommand(string program, string what) => Start(program);

    private Dictionary<string, string> GameEnv(string what, bool expert = false)
    {
        var config = Path.Combine(_work, what + "-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(config);
        // Key 6 holds the kind of computer players.
        File.WriteAllText(Path.Combine(config, "settings.json"), "{\"1\":\"EN\",\"2\":\"Bench\",\"3\":2,\"4\":\"on\"" + (expert ? ",\"6\":\"expert\"" : "") + "}");
        var env = new Dictionary<string, string>(_sound) { ["ZABU_CONFIG_DIR"] = config, ["ZABU_LOG"] = "debug" };
        if (what is "table" or "autoplay") env["ZABU_START_SCENE"] = "SingleplayerGamePlay";
        if (what is "autoplay" or "evening") env["ZABU_AUTOPLAY"] = "1";
        if (what == "evening") env["ZABU_TIME_SCALE"] = "20";
        return env;
    }

    private void StartX()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The server picks a free number itself and says which (-displayfd), unless one is asked for.
        // -noreset: a server that resets when its last client leaves refuses the next one for a moment.
        var where = options.display is { } d ? [":" + d.ToString(CultureInfo.InvariantCulture)] : new[] { "-displayfd", "1" };
        foreach (var a in where.Concat(["-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"])) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        if (options.display is { } asked) _display = asked.ToString(CultureInfo.InvariantCulture);
        else
        {
            var number = _xvfb.StandardOutput.ReadLineAsync();
            if (!number.Wait(20_000) || !int.TryParse(number.Result, out var n))
                throw new InvalidOperationException("Xvfb did not start: " + (_xvfb.HasExited ? _xvfb.StandardError.ReadToEnd() : "no display number in 20 s"));
            _display = n.ToString(CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{_display}"); i++) Thread.Sleep(100);
    }

    private void StartSound()
    {
        if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => File.Exists(Path.Combine(p, "pulseaudio")))) return;
        var run = Path.Combine(_work, "pulse");
        Directory.CreateDirectory(run);
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo("pulseaudio") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--exit-idle-time=-1", "-n", "--load=module-null-sink sink_name=bench", $"--load=module-native-protocol-unix socket={run}/native" }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = run;
        psi.Environment["PULSE_RUNTIME_PATH"] = run;
        _pulse = Process.Start(psi)!;
        for (int i = 0; i < 50 && !File.Exists(Path.Combine(run, "native")); i++) Thread.Sleep(100);
        if (!File.Exists(Path.Combine(run, "native"))) { Stop(_pulse); _pulse = null; return; }
        _sound["PULSE_SERVER"] = $"unix:{run}/native";
        _sound["XDG_RUNTIME_DIR"] = run;
    }

    /// <summary>
    /// Asks a server to end (SIGTERM), so that it removes its lock file and socket as it goes, and
    /// kills it only when it does not within five seconds.
    /// </summary>
    private static void Stop(Process? p)
    {
        if (p == null) return;
        try
        {
            if (!p.HasExited && Posix.kill(p.Id, 15) == 0) p.WaitForExit(5000);
            if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    private static partial class Posix
    {
        [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
        internal static partial int kill(int pid, int signal);
    }

    /// <summary>One process being measured: its log, its CPU and memory from /proc, clicks through xdotool.</summary>
    private sealed class Subject : IDisposable
    {
        private readonly Process _p;
        private readonly List<string> _lines = new();
        private readonly string _display;

        private Subject(Process p, string display)
        {
            _p = p;
            _display = display;
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
        }

        public static Subject Start(List<string> command, string display, Dictionary<string, string>? env)
        {
            var psi = new ProcessStartInfo(command[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = ":" + display;
            psi.Environment.Remove("XAUTHORITY");
            if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
            return new Subject(Process.Start(psi)!, display);
        }

        private string[] Lines() { lock (_lines) return _lines.ToArray(); }

        /// <summary>How many of its lines so far match.</summary>
        public int Count(Regex pattern) => Lines().Count(l => pattern.IsMatch(l));

        private string WaitLine(Regex pattern, int afterIndex, double timeout)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < timeout)
            {
                var lines = Lines();
                for (int i = afterIndex; i < lines.Length; i++) if (pattern.IsMatch(lines[i])) return lines[i];
                if (_p.HasExited) break;
                Thread.Sleep(20);
            }
            throw new TimeoutException($"no line matching {pattern} in:\n{string.Join('\n', Lines())}");
        }

        public double WaitFirstFrame()
        {
            var m = Regex.Match(WaitLine(new Regex(@"first frame after \d+ ms"), 0, 60), @"first frame after (\d+) ms");
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }

        private (double cpu, double) Cpu(Process p)
        {
            var stat = File.ReadAllText($"/proc/{p.Id}/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the name: state is field 3, utime 14 and stime 15 counting from 1.
            return ((long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / Tick, 0);
        }

        public double CpuOver(double seconds, Process xserver, out double xCpu)
        {
            var (a, _) = Cpu(_p);
            var (xa, _) = Cpu(xserver);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var (b, _) = Cpu(_p);
            var (xb, _) = Cpu(xserver);
            xCpu = xb - xa;
            return b - a;
        }

        /// <summary>The next line matching, after every line seen so far; throws when none comes in time.</summary>
        public void WaitFor(Regex pattern, double timeout) => WaitLine(pattern, _waited = Math.Max(_waited, Lines().Length), timeout);
        private int _waited;

        /// <summary>CPU (and the X server's) from now until a line matches, and the wall time it took.</summary>
        public (double cpu, double wall, double xCpu) CpuUntil(Regex pattern, Process xserver, double timeout)
        {
            var (a, _) = Cpu(_p);
            var (xa, _) = Cpu(xserver);
            var clock = Stopwatch.StartNew();
            WaitLine(pattern, Lines().Length, timeout);
            var (b, _) = Cpu(_p);
            var (xb, _) = Cpu(xserver);
            return (b - a, clock.Elapsed.TotalSeconds, xb - xa);
        }

        /// <summary>Asks the game to quit (SIGTERM) and says how many of its frames it drew, from its last lines.</summary>
        public string Quit()
        {
            if (!_p.HasExited && Posix.kill(_p.Id, 15) == 0) _p.WaitForExit(10_000);
            Thread.Sleep(200);
            var m = Lines().Select(l => Regex.Match(l, @"(\d+) of (\d+) frames drawn")).LastOrDefault(m => m.Success);
            return m == null ? "frames drawn unknown" : $"{m.Groups[1].Value} of {m.Groups[2].Value} frames drawn, {100.0 * long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture):0.0}%";
        }

        public double RssMb()
        {
            foreach (var line in File.ReadAllLines($"/proc/{_p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            return double.NaN;
        }

        /// <summary>Resident memory by what it is mapped from: each file by name, [heap], [stack], and anonymous memory.</summary>
        public Dictionary<string, double> RssByMapping()
        {
            var parts = new Dictionary<string, double>(StringComparer.Ordinal);
            string name = "anonymous";
            foreach (var line in File.ReadAllLines($"/proc/{_p.Id}/smaps"))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length >= 5 && f[0].Contains('-') && !f[0].EndsWith(':'))
                    name = f.Length >= 6 ? Path.GetFileName(f[5]) is { Length: > 0 } n ? n : f[5] : "anonymous";
                else if (f.Length >= 2 && f[0] == "Rss:")
                    parts[name] = parts.GetValueOrDefault(name) + long.Parse(f[1], CultureInfo.InvariantCulture) / 1024.0;
            }
            return parts;
        }

        public double PeakRssMb()
        {
            foreach (var line in File.ReadAllLines($"/proc/{_p.Id}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            return double.NaN;
        }

        public void Click(int x, int y)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = ":" + _display;
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
        }

        /// <summary>Clicks and reports in which frame the game handled the press and whether that frame was drawn.</summary>
        public string ClickAndAnswer(int x, int y)
        {
            int from = Lines().Length;
            Click(x, y);
            var line = WaitLine(new Regex(@"press answered"), from, 10);
            return line[(line.IndexOf("press answered", StringComparison.Ordinal))..];
        }

        public string AnsweredPresses()
        {
            var presses = Lines().Where(l => l.Contains("press answered", StringComparison.Ordinal)).ToList();
            int next = presses.Count(l => l.Contains("the frame after", StringComparison.Ordinal));
            int drawn = presses.Count(l => l.EndsWith(", drawn", StringComparison.Ordinal));
            return $"{presses.Count} presses, {next} handled in the frame after they arrived, {drawn} drawn in that frame";
        }

        public void Dispose()
        {
            try { if (!_p.HasExited) { _p.Kill(); _p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }
}
