using System.Text;
using Zabu.Engine;
using Zabu.Engine.Net;
using Zabu.Frontend;
using Zabu.Summary;

namespace Zabu.LanPlay;

/// <summary>
/// A LAN game inside one process: every machine is the real game on a host of its own (the game
/// keeps nothing process-wide), all of them on one <see cref="MemoryNetwork"/> and stepped in turn
/// on their manual clocks. No sockets, no sleeps: a whole game takes seconds.
/// </summary>
public sealed class MemoryMatch : IDisposable
{
    public MemoryNetwork net { get; } = new();
    public List<MemoryMachine> machines { get; } = new();
    /// <summary>Game seconds a frame; the machines' frames are taken in turn, one each.</summary>
    public double step { get; set; } = 0.05;
    /// <summary>Tokens that end a game (10 at a real table); fewer make short games for the many cases of a test.</summary>
    public int winningPoints { get; set; }

    /// <summary>
    /// Starts a machine: "host:N" or "join" (the demo types the code of 127.0.0.1) or "none" (the
    /// lobby waits for the test's clicks); its settings as given, in English with sound on unless changed.
    /// </summary>
    public MemoryMachine Start(string mode, string name, int picture, string dir, Action<SettingsStore>? settings = null)
    {
        var store = Peer.Settings(dir, name, picture);
        settings?.Invoke(store);
        var m = new MemoryMachine(this, machines.Count + 1, dir, mode switch { "join" => "join:" + LanCode.ForLoopback(), "none" => "", _ => mode });
        machines.Add(m);
        m.Boot();
        return m;
    }

    /// <summary>One frame on every running machine.</summary>
    public void Frame()
    {
        foreach (var m in machines.ToArray()) m.Frame(step);
    }

    /// <summary>Frames until the condition holds; false when the game seconds run out first.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        double end = (machines.FirstOrDefault(m => m.running)?.time ?? 0) + seconds;
        while (!condition())
        {
            var clock = machines.FirstOrDefault(m => m.running);
            if (clock == null || clock.time > end) return false;
            Frame();
        }
        return true;
    }

    /// <summary>Frames for a while of game time.</summary>
    public void Run(double seconds) => RunUntil(() => false, seconds);

    /// <summary>Every running machine has reached its summary or its error popup.</summary>
    public bool AllDone => machines.Where(m => m.running).All(m => m.phase is "summary" or "error");

    public List<string> Compare()
    {
        var problems = new List<string>();
        LanCompare.Compare(machines, problems);
        return problems;
    }

    public void Dispose()
    {
        foreach (var m in machines) m.Stop();
    }
}

/// <summary>One machine of a <see cref="MemoryMatch"/>: its host, its transports, what it wrote.</summary>
public sealed class MemoryMachine : IMachineRecord
{
    private readonly MemoryMatch _match;
    private string _mode;
    private readonly List<string> _lines = new();
    private readonly List<string> _trace = new();
    private readonly List<byte[]> _packets = new();
    private readonly List<MemoryTransport> _transports = new();
    private HeadlessHost? _h;
    private Func<string, string>? _probe;

    internal MemoryMachine(MemoryMatch match, int index, string dir, string mode)
    {
        _match = match;
        this.index = index;
        this.dir = dir;
        _mode = mode;
    }

    public int index { get; }
    public string dir { get; }
    public bool running => _h != null;
    public HeadlessHost host => _h ?? throw new InvalidOperationException($"machine {index} is not running");
    public double time => _h?.time ?? 0;
    public bool interrupted { get; private set; }
    public List<string> lines { get { lock (_lines) return _lines.ToList(); } }
    /// <summary>Every packet the network handed this machine, in order, its earlier runs' included.</summary>
    public List<byte[]> packets { get { lock (_packets) return _packets.ToList(); } }
    /// <summary>The LAN trace this machine wrote, its earlier runs' included.</summary>
    public List<string> trace { get { lock (_trace) return _trace.ToList(); } }
    public string? result => MachineLines.Result(lines);
    public GameSummaryData? summary => MachineLines.Summary(lines);
    public (int[] ids, bool hostTeam)? seating => MachineLines.Seating(lines);

    /// <summary>Asks the machine's game (see <see cref="MemoryPeer"/>): "phase", "plate S", "id", "seat-of ID", "turn".</summary>
    public string Ask(string question) => _probe?.Invoke(question) ?? "";

    public string phase => running ? Ask("phase") : "gone";

    internal void Boot()
    {
        var h = new HeadlessHost(new SettingsStore(dir)) { step = _match.step };
        h.host.NetTransport = (s, l) =>
        {
            var t = (MemoryTransport)_match.net.Factory(s, l);
            t.Received += bytes => { lock (_packets) _packets.Add(bytes); };
            _transports.Add(t);
            return t;
        };
        Func<string, string> probe;
        using (h.host.Enter()) probe = MemoryPeer.Boot(h, _mode, Note, Trace, _match.winningPoints);
        // Asked between frames, with the other machines' games on the same thread: this one is current while it answers.
        _probe = q =>
        {
            using (h.host.Enter()) return probe(q);
        };
        _h = h;
    }

    private void Note(string line) { lock (_lines) _lines.Add(line); }
    private void Trace(string line) { lock (_trace) _trace.Add(line); }

    internal void Frame(double dt)
    {
        if (_h == null) return;
        _h.step = dt;
        _h.Frame();
        string p = Ask("phase");
        if (p == "summary" && result != "summary")
        {
            Note("summary " + Convert.ToBase64String(Encoding.UTF8.GetBytes(_h.settings.GetString("5"))));
            Note("result summary");
        }
        else if (p == "error" && result != "connection-error") Note("result connection-error");
        else if (p != "error" && result == "connection-error") Note("result none");
    }

    /// <summary>The machine vanishes as a killed process does: no word to the others, its settings folder left as it was.</summary>
    public void Kill()
    {
        foreach (var t in _transports) t.Vanish();
        Stop();
        interrupted = true;
        Note("result killed");
    }

    /// <summary>Its window is closed: the game ends as a quit does, its scene telling the others what it tells them.</summary>
    public void Close()
    {
        using (_h?.host.Enter()) Stop();
        interrupted = true;
        Note("result closed");
    }

    /// <summary>Its signal goes: it keeps running, but nothing passes either way until both sides give the connection up.</summary>
    public void Cut()
    {
        foreach (var t in _transports) t.Cut();
        interrupted = true;
        Note("cut");
    }

    /// <summary>Starts again as a new process would, with the same settings folder and the same demo mode (or another: "continue" for a host).</summary>
    public void Restart(string? mode = null)
    {
        if (running) throw new InvalidOperationException($"machine {index} is still running");
        if (mode != null) _mode = mode;
        _transports.Clear();
        Note("restarted");
        Boot();
    }

    internal void Stop()
    {
        _h?.Dispose();
        _h = null;
        _probe = null;
    }
}
