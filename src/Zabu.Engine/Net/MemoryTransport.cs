using LiteNetLib.Utils;

namespace Zabu.Engine.Net;

/// <summary>
/// A network inside one process: hosts listen on ports of their own, clients connect to them,
/// and bytes go straight into the other side's inbox, delivered at its next poll. Times (how long a
/// client knocks, how long a silent peer counts as there) run on the game clock of whoever polls,
/// so a host and its joiners stepped by hand behave as over sockets, without sockets or sleeps.
/// Tests can make a machine vanish (a killed process) or cut its links (a lost signal). All the
/// transports of one network are polled from one thread, as a test steps its machines in turn.
/// </summary>
public sealed class MemoryNetwork
{
    internal readonly object gate = new();
    private readonly Dictionary<int, MemoryTransport> _listeners = new();
    private int _nextPort = 40000;

    /// <summary>The clock the transports read; by default the game clock of the host being run on this thread.</summary>
    public Func<double> clock { get; set; } = () => GameHost.Current?.Clock.time ?? 0;

    public NetTransportFactory Factory => (s, l) => new MemoryTransport(this, s, l);

    internal int Listen(MemoryTransport t, int port)
    {
        lock (gate)
        {
            if (port == 0) { while (_listeners.ContainsKey(_nextPort)) _nextPort++; port = _nextPort++; }
            if (_listeners.ContainsKey(port)) return 0;
            _listeners[port] = t;
            return port;
        }
    }

    internal MemoryTransport? ListenerOn(int port) { lock (gate) return _listeners.GetValueOrDefault(port); }

    internal void Gone(MemoryTransport t)
    {
        lock (gate)
            foreach (var (port, l) in _listeners.ToList())
                if (ReferenceEquals(l, t)) _listeners.Remove(port);
    }

    /// <summary>Takes the port as another program would, so a host cannot listen there.</summary>
    public void Occupy(int port) { lock (gate) _listeners[port] = new MemoryTransport(this, new NetSettings(), null); }
}

/// <summary>One session's side of a <see cref="MemoryNetwork"/>.</summary>
public sealed class MemoryTransport : INetTransport
{
    /// <summary>Every packet this side is handed, as it arrives: what a capture of its traffic would show.</summary>
    public event Action<byte[]>? Received;

    private readonly MemoryNetwork _network;
    private readonly NetSettings _settings;
    private readonly ITransportListener? _listener;
    private readonly Queue<Action> _inbox = new();
    private readonly List<End> _ends = new();
    private int _port;
    private bool _stopped;
    // A client's knock: where, since when, and whether the host has been asked yet.
    private End? _connecting;
    private int _connectPort;
    private double _connectSince;
    private bool _asked;

    internal MemoryTransport(MemoryNetwork network, NetSettings settings, ITransportListener? listener)
    {
        _network = network;
        _settings = settings;
        _listener = listener;
    }

    /// <summary>One end of a link; <see cref="other"/> is the far end.</summary>
    internal sealed class End
    {
        public required MemoryTransport owner;
        public End? other;
        public TransportPeer peer = null!;
        public bool open;
        /// <summary>Nothing passes any more: the far machine vanished or the link was cut.</summary>
        public bool silent;
        public double? silentSince;
    }

    public int localPort => _port;

    private double Now => _network.clock();
    public double clock => Now;

    private void Post(Action a)
    {
        lock (_network.gate)
            if (!_stopped) _inbox.Enqueue(a);
    }

    public bool Listen(int port)
    {
        if (_stopped) return false;
        _port = _network.Listen(this, port);
        return _port != 0;
    }

    public TransportPeer? Connect(string address, int port)
    {
        if (_stopped || _connecting != null || !System.Net.IPAddress.TryParse(address, out _)) return null;
        var end = new End { owner = this };
        end.peer = new TransportPeer($"{address}:{port}", end);
        _connecting = end;
        _connectPort = port;
        _connectSince = Now;
        _asked = false;
        return end.peer;
    }

    public void Poll()
    {
        if (_stopped || _listener == null) return;
        Knock();
        while (true)
        {
            Action? next;
            lock (_network.gate) next = _inbox.Count > 0 ? _inbox.Dequeue() : null;
            if (next == null) break;
            next();
            if (_stopped) return;
        }
        double now = Now;
        foreach (var e in _ends.ToArray())
        {
            if (!e.open || !e.silent) continue;
            e.silentSince ??= now;
            if (now - e.silentSince.Value >= _settings.disconnectTimeoutMs / 1000.0)
            {
                e.open = false;
                _ends.Remove(e);
                _listener.OnDisconnected(e.peer, DisconnectCause.Timeout, null);
            }
        }
    }

    // A client keeps knocking as the real one does, until a host answers or the attempts run out.
    private void Knock()
    {
        if (_connecting is not { } end || _asked) return;
        if (_network.ListenerOn(_connectPort) is { _stopped: false, _listener: not null } host)
        {
            _asked = true;
            host.Post(() => host._listener!.OnConnectionRequest(new Ask(host, end, _settings.connectionKey)));
            return;
        }
        if (Now - _connectSince >= _settings.connectAttempts * _settings.connectRetryMs / 1000.0)
        {
            _connecting = null;
            _listener!.OnDisconnected(end.peer, DisconnectCause.NoAnswer, null);
        }
    }

    private sealed class Ask(MemoryTransport host, End client, string key) : ConnectionAsk
    {
        private bool _answered;
        public override string endPoint => "memory:" + client.owner.GetHashCode();

        public override TransportPeer? Accept()
        {
            if (_answered) return null;
            _answered = true;
            if (key != host._settings.connectionKey) { Refuse(null); return null; }
            var near = new End { owner = host, other = client, open = true };
            near.peer = new TransportPeer(endPoint, near);
            client.other = near;
            client.open = true;
            host._ends.Add(near);
            var c = client.owner;
            c.Post(() =>
            {
                if (!ReferenceEquals(c._connecting, client)) return;
                c._connecting = null;
                c._ends.Add(client);
                if (client.open && !client.silent) c._listener!.OnConnected(client.peer);
            });
            host.Post(() => { if (near.open) host._listener!.OnConnected(near.peer); });
            return near.peer;
        }

        public override void Reject(byte[]? reason)
        {
            if (_answered) return;
            _answered = true;
            Refuse(reason);
        }

        private void Refuse(byte[]? reason)
        {
            var c = client.owner;
            c.Post(() =>
            {
                if (!ReferenceEquals(c._connecting, client)) return;
                c._connecting = null;
                c._listener!.OnDisconnected(client.peer, DisconnectCause.Refused, reason);
            });
        }
    }

    public bool Send(TransportPeer peer, byte[] data)
    {
        if (_stopped || peer.handle is not End { open: true } e || e.other is not { } far) return false;
        // Into a cut link or to a vanished machine the bytes go nowhere, as datagrams would.
        if (e.silent) return true;
        var copy = (byte[])data.Clone();
        far.owner.Post(() =>
        {
            if (!far.open || far.silent) return;
            far.owner.Received?.Invoke(copy);
            far.owner._listener!.OnReceive(far.peer, new NetReader(new NetDataReader(copy)));
        });
        return true;
    }

    public void Disconnect(TransportPeer peer, byte[]? reason)
    {
        if (_stopped || peer.handle is not End { open: true } e) return;
        Close(e, reason);
        Post(() => _listener!.OnDisconnected(e.peer, DisconnectCause.Local, null));
    }

    private static void Close(End e, byte[]? reason)
    {
        e.open = false;
        e.owner._ends.Remove(e);
        if (e.silent || e.other is not { open: true } far) return;
        far.owner.Post(() =>
        {
            if (!far.open) return;
            far.open = false;
            far.owner._ends.Remove(far);
            far.owner._listener!.OnDisconnected(far.peer, DisconnectCause.Closed, reason);
        });
    }

    public void Stop()
    {
        if (_stopped) return;
        foreach (var e in _ends.ToArray()) Close(e, null);
        Halt();
    }

    public void Dispose() => Stop();

    private void Halt()
    {
        lock (_network.gate)
        {
            _stopped = true;
            _inbox.Clear();
        }
        _ends.Clear();
        _connecting = null;
        _network.Gone(this);
    }

    /// <summary>The machine vanishes without a word, as a killed process does: the far ends hear nothing more and time out.</summary>
    public void Vanish()
    {
        if (_stopped) return;
        foreach (var e in _ends)
            if (e.other is { } far) far.silent = true;
        Halt();
    }

    /// <summary>The signal goes: nothing passes either way on this machine's links, and both sides time out.</summary>
    public void Cut()
    {
        foreach (var e in _ends)
        {
            e.silent = true;
            if (e.other is { } far) far.silent = true;
        }
    }
}
