using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zabu.Summary;

namespace Zabu.LanPlay;

/// <summary>One machine's process and everything it wrote.</summary>
public sealed class PeerProcess : IMachineRecord, IDisposable
{
    private readonly Process _p;
    private readonly List<string> _lines = new();
    public int index { get; }
    public string dir { get; }

    private readonly List<string> _args;
    private readonly Dictionary<string, string> _env;

    private readonly string? _netns;

    /// <param name="netns">A network namespace to run the machine in (a home behind an address translator), or null for this machine's own network.</param>
    public PeerProcess(int index, string dir, IEnumerable<string> args, IDictionary<string, string> env, string? netns = null)
    {
        this.index = index;
        this.dir = dir;
        _args = args.ToList();
        _env = new Dictionary<string, string>(env);
        _netns = netns;
        var psi = new ProcessStartInfo(netns == null ? "dotnet" : "ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (netns != null) foreach (var a in new[] { "netns", "exec", netns, "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(typeof(Peer).Assembly.Location);
        psi.ArgumentList.Add("--peer");
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.Environment["ZABU_CONFIG_DIR"] = dir;
        _p = Process.Start(psi) ?? throw new InvalidOperationException("peer did not start");
        // Read on threads of their own: on a machine busy with tests side by side the shared pool
        // can hold the output back until well after the machine has played its whole game.
        _readers = [Reader(_p.StandardOutput, ""), Reader(_p.StandardError, "stderr ")];
    }

    private readonly Thread[] _readers;

    private Thread Reader(StreamReader from, string prefix)
    {
        var t = new Thread(() =>
        {
            while (from.ReadLine() is { } line)
                lock (_lines) _lines.Add(prefix + line);
        }) { IsBackground = true, Name = "peer " + index + " " + (prefix.Length == 0 ? "stdout" : "stderr") };
        t.Start();
        return t;
    }

    /// <summary>Once the process has ended: every line it wrote is read (a pipe some other process still holds open is not waited for long).</summary>
    private void Drain()
    {
        foreach (var t in _readers) t.Join(TimeSpan.FromSeconds(10));
    }

    public int pid => _p.Id;
    public bool exited => _p.HasExited;
    public int exitCode => _p.ExitCode;

    public List<string> lines { get { lock (_lines) return _lines.ToList(); } }

    public IEnumerable<string> With(string prefix) => lines.Where(l => l.StartsWith(prefix + " ", StringComparison.Ordinal));

    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (lines.Any(match)) return true;
            if (_p.HasExited)
            {
                Drain();
                return lines.Any(match);
            }
            Thread.Sleep(5);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) return false;
        Drain();
        return true;
    }

    /// <summary>SIGKILL: the machine vanishes without a word to the others.</summary>
    public void Kill()
    {
        if (!_p.HasExited) _p.Kill(entireProcessTree: true);
        _p.WaitForExit();
        Drain();
    }

    /// <summary>The same machine started again, as its player would: the same settings folder, the same demo mode.</summary>
    public PeerProcess Restart(int newIndex)
    {
        if (!_p.HasExited) throw new InvalidOperationException($"machine {index} still runs");
        interrupted = true;
        File.WriteAllLines(Path.Combine(dir, "peer.log"), lines);
        return new PeerProcess(newIndex, dir, _args, _env, _netns) { interrupted = true, restarted = true };
    }

    /// <summary>It was killed, or is a restart of one that was: it saw only part of the game.</summary>
    public bool interrupted { get; set; }
    /// <summary>This process is a killed machine started again.</summary>
    public bool restarted { get; init; }

    public string? result => MachineLines.Result(lines);
    public GameSummaryData? summary => MachineLines.Summary(lines);
    public (int[] ids, bool hostTeam)? seating => MachineLines.Seating(lines);

    public void Dispose()
    {
        try { Kill(); } catch (InvalidOperationException) { }
        _p.Dispose();
    }
}

/// <summary>What one LAN game showed on its machines.</summary>
public sealed class MatchResult
{
    public List<PeerProcess> peers { get; } = new();
    public TimeSpan wall { get; set; }
    public List<string> problems { get; } = new();
    public bool agree => problems.Count == 0;
    public int deals { get; set; }
    public List<double> latencyMs { get; } = new();
    /// <summary>Joiners killed during the game, and how many of them got their seat back when started again.</summary>
    public int dropped { get; set; }
    public int rejoined { get; set; }
}

/// <summary>Starts the machines of one LAN game on 127.0.0.1 and compares what they saw.</summary>
public static class LanMatch
{
    /// <summary>A UDP port on 127.0.0.1 that nothing holds at this moment.</summary>
    public static int FreePort()
    {
        // Tests run side by side: a port handed to one is never handed to another in this process,
        // though the system may offer it again once the probe's socket is closed.
        while (true)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            int port = ((IPEndPoint)s.LocalEndPoint!).Port;
            lock (HandedOut)
                if (HandedOut.Add(port)) return port;
        }
    }

    private static readonly HashSet<int> HandedOut = new();

    public sealed record Options(int phones, int port, string dir, int seed = 1, double limitSeconds = 240,
        int forgeBy = -1, int forge = 0, bool junkToJoiner = false, string? computerPlayers = null, int drop = 0, string?[]? speeds = null,
        string? broker = null, Func<int, string?>? netnsOf = null, double pace = 0);

    /// <summary>Starts the host, then the joiners once it hosts; returns the running machines.</summary>
    public static List<PeerProcess> Start(Options o)
    {
        var peers = new List<PeerProcess>();
        var env = new Dictionary<string, string>
        {
            ["ZABU_AUTOPLAY"] = "1",
            ["ZABU_LAN_PORT"] = o.port.ToString(CultureInfo.InvariantCulture),
            ["ZABU_LAN_ADDRESS"] = "127.0.0.1",
            ["ZABU_AUTOPLAY_HOLD"] = "0.3",
        };
        // Online: every machine meets at the broker; the joiners type the code the host was given.
        if (o.broker != null) env["ZABU_BROKER"] = o.broker;
        string? onlineCode = null;
        for (int k = 0; k < o.phones; k++)
        {
            var dir = Path.Combine(o.dir, "phone" + (k + 1));
            Directory.CreateDirectory(dir);
            var e = new Dictionary<string, string>(env);
            if (o.broker == null) e["ZABU_LAN"] = k == 0 ? "host:" + o.phones : "join:" + LanCode.ForLoopback();
            else e["ZABU_ONLINE"] = k == 0 ? "host:" + o.phones : "join:" + onlineCode;
            var args = new List<string>
            {
                "--dir", dir, "--seed", (o.seed * 31 + k).ToString(CultureInfo.InvariantCulture),
                "--name", k == 0 ? "Host, the | first" : "Joiner" + k, "--pic", (k + 2).ToString(CultureInfo.InvariantCulture),
                "--limit", o.limitSeconds.ToString(CultureInfo.InvariantCulture),
                "--pace", o.pace.ToString(CultureInfo.InvariantCulture),
            };
            // Every machine stores the choice; only the host's plays.
            if (o.computerPlayers != null) args.AddRange(new[] { "--computer-players", o.computerPlayers });
            // Each machine's own stored speed, if given; the host's is the one every table plays at.
            if (o.speeds != null && k < o.speeds.Length && o.speeds[k] is { } speed) args.AddRange(new[] { "--speed", speed });
            if (k == o.forgeBy && o.forge > 0)
            {
                args.AddRange(new[] { "--forge", o.forge.ToString(CultureInfo.InvariantCulture), "--junk-port", o.port.ToString(CultureInfo.InvariantCulture) });
            }
            var p = new PeerProcess(k + 1, dir, args, e, o.netnsOf?.Invoke(k));
            peers.Add(p);
            if (k == 0 && !p.WaitForLine(l => l.StartsWith("booted", StringComparison.Ordinal), TimeSpan.FromSeconds(60)))
                throw new InvalidOperationException("the host did not start: " + string.Join("\n", p.lines));
            if (k == 0 && o.broker != null)
            {
                if (!p.WaitForLine(l => l.StartsWith("code ", StringComparison.Ordinal), TimeSpan.FromSeconds(30)))
                    throw new InvalidOperationException("the host was given no online code: " + string.Join("\n", p.lines));
                onlineCode = p.lines.First(l => l.StartsWith("code ", StringComparison.Ordinal))[5..];
            }
            if (k == 0) Thread.Sleep(300);
        }
        return peers;
    }

    /// <summary>Plays one whole game (killing and restarting joiners as asked) and compares the machines.</summary>
    public static MatchResult Play(Options o)
    {
        var r = new MatchResult();
        var sw = Stopwatch.StartNew();
        r.peers.AddRange(Start(o));
        if (o.drop > 0 && o.phones > 1) Drops(o, r);
        foreach (var p in r.peers)
            if (!p.WaitForExit(TimeSpan.FromSeconds(o.limitSeconds + 30))) p.Kill();
        // Every start after a kill that was seated again counts, one killed again later too (the
        // same machine may be dropped twice); the last of each machine must reach its summary, as Compare checks.
        r.rejoined = r.peers.Count(p => p.restarted && p.lines.Contains("rejoined"));
        r.wall = sw.Elapsed;
        foreach (var p in r.peers) File.WriteAllLines(Path.Combine(p.dir, "peer.log"), p.lines);
        Compare(r);
        return r;
    }

    /// <summary>
    /// Kills a joiner at each of the given number of moments, chosen at random among the game's
    /// tricks, and starts it again with its settings folder a moment later, as a player whose
    /// machine crashed would. The machines that play on must not notice more than a seat taken over.
    /// </summary>
    private static void Drops(Options o, MatchResult r)
    {
#pragma warning disable RS0030 // the runner's own choices, apart from the game's shared generator
        var rng = new Random(o.seed * 977 + 13);
#pragma warning restore RS0030
        var host = r.peers[0];
        var moments = Enumerable.Range(0, o.drop).Select(_ => rng.Next(2, 40)).Order().ToList();
        foreach (int trick in moments)
        {
            if (!host.WaitForLine(_ => host.With("trick").Count() >= trick, TimeSpan.FromSeconds(o.limitSeconds))) return;
            int k = 1 + rng.Next(o.phones - 1);
            var victim = r.peers.Last(p => p.dir == r.peers[k].dir);
            // A machine started again is killed again only once it has its seat back, as a player's would be.
            if (victim.restarted) victim.WaitForLine(l => l == "rejoined", TimeSpan.FromSeconds(30));
            if (victim.exited) return;
            victim.Kill();
            r.dropped++;
            Thread.Sleep(200 + rng.Next(2800));
            r.peers.Add(victim.Restart(r.peers.Count + 1));
        }
    }

    /// <summary>Every machine reached the summary; every trick and every deal's tokens agree; the summaries mirror.</summary>
    public static void Compare(MatchResult r)
    {
        r.deals = LanCompare.Compare(r.peers, r.problems);
        if (r.agree) Latency(r);
    }

    /// <summary>
    /// Card to queue, between machines: each card a machine queued is paired with the last send of
    /// the same text by another machine before it. The same card can come round again in a later
    /// deal, and a machine that was away missed some: pairing them in order would pair the wrong two.
    /// </summary>
    private static void Latency(MatchResult r)
    {
        foreach (var receiver in r.peers)
        {
            var sent = r.peers.Where(p => !ReferenceEquals(p, receiver) && p.dir != receiver.dir)
                .SelectMany(p => p.With("tx").Select(Split)).GroupBy(x => x.text)
                .ToDictionary(g => g.Key, g => g.Select(x => x.ts).Order().ToList());
            foreach (var (ts, text) in receiver.With("rx").Select(Split))
            {
                if (!sent.TryGetValue(text, out var times)) continue;
                int i = times.FindLastIndex(t => t <= ts);
                if (i < 0) continue;
                r.latencyMs.Add((ts - times[i]) * 1000.0 / Stopwatch.Frequency);
                times.RemoveAt(i);
            }
        }
    }

    private static (long ts, string text) Split(string line)
    {
        int a = line.IndexOf(' '), b = line.IndexOf(' ', a + 1);
        return (long.Parse(line[(a + 1)..b], CultureInfo.InvariantCulture), line[(b + 1)..]);
    }

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var v = values.OrderBy(x => x).ToList();
        return v[Math.Min(v.Count - 1, (int)Math.Ceiling(p * v.Count) - 1)];
    }
}

/// <summary>The connection code the joiners type.</summary>
public static class LanCode
{
    /// <summary>Each octet of 127.0.0.1 as two hexadecimal digits, each digit as its code letter.</summary>
    public static string ForLoopback() =>
        string.Concat(new[] { 127, 0, 0, 1 }.SelectMany(o => o.ToString("X2", CultureInfo.InvariantCulture))
            .Select(d => Zabu.Multiplayer.Lan.ConnectionCode.Letters[Convert.ToInt32(d.ToString(), 16)]));
}
