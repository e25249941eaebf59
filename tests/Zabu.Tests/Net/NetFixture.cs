using System.Diagnostics;
using System.Net;
using Zabu.Engine;
using Zabu.Engine.Net;

namespace Zabu.Tests.Net;

/// <summary>A networked object for the layer's own tests: two fields, an echoing command, recorded broadcasts.</summary>
public sealed class TestPlayer : NetworkBehaviour
{
    public string label = "";
    public int number;
    public readonly List<string> broadcasts = new();
    public readonly List<(int from, string text)> commands = new();

    /// <summary>
    /// DeserializeFields must read the same fields in the same order, because nothing in the data
    /// names them.
    /// </summary>
    public override void SerializeFields(NetWriter w) { w.Put(label); w.PutVarInt(number); }
    public override void DeserializeFields(NetReader r) { label = r.GetCheckedString(64); number = r.GetVarInt(); }

    /// <summary>
    /// False means the command was not sent, as when this peer does not own the object.
    /// </summary>
    public bool Command(string text) => SendCommand(1, w => w.Put(text));

    protected internal override void OnCommand(byte command, NetReader reader, NetConnection from)
    {
        var text = reader.GetCheckedString(1000);
        commands.Add((from.connectionId, text));
        // "to N:..." goes to connection N alone, as a message for one seat does.
        if (text.StartsWith("to ", StringComparison.Ordinal) && int.TryParse(text[3..text.IndexOf(':')], out int to) && session?.GetConnection(to) is { } only)
            SendBroadcastTo(only, 2, w => w.Put(text));
        else SendBroadcast(2, w => w.Put(text));
    }

    protected internal override void OnBroadcast(byte command, NetReader reader) => broadcasts.Add(reader.GetCheckedString(1000));
}

/// <summary>
/// The message is known on the wire by this name and not by its class name, so the class can be
/// renamed without changing the data sent.
/// </summary>
[NetMessageName("test.hello")]
public sealed class Hello : INetMessage
{
    public string text = "";
    public int value;
    public void Serialize(NetWriter w) { w.Put(text); w.PutVarInt(value); }
    public void Deserialize(NetReader r) { text = r.GetCheckedString(64); value = r.GetVarInt(); }
}

/// <summary>One peer of a test session, recording every event in order.</summary>
public sealed class Peer : INetSessionEvents, IDisposable
{
    public NetSession session { get; }
    public List<string> events { get; } = new();
    public List<string> trace { get; } = new();
    public List<TestPlayer> spawned { get; } = new();

    /// <summary>
    /// Binds to loopback only and gives up a silent connection after two seconds, which keeps tests
    /// of lost peers short.
    /// </summary>
    public Peer(int port, int maxConnections = 4)
        : this(new NetSettings { port = port, bindAddress = IPAddress.Loopback, maxConnections = maxConnections, disconnectTimeoutMs = 2000 }) { }

    /// <summary>
    /// With no transport given, the choice is left to NetSession. The in-memory tests pass their
    /// network's factory here.
    /// </summary>
    public Peer(NetSettings settings, NetTransportFactory? transport = null) => session = new NetSession(settings, this, transport);

    /// <summary>The in-memory network this peer is on, or null for real sockets on loopback.</summary>
    public MemoryNetwork? network { get; private init; }

    public static Peer Host(int maxConnections = 4)
    {
        // Port 0 lets the system pick a free port, so tests do not collide. Join then reads the
        // real one from localPort.
        var h = new Peer(0, maxConnections);
        Assert.True(h.session.StartHost());
        return h;
    }

    /// <summary>A host on a network of its own in memory, for checks that something does not arrive.</summary>
    public static Peer HostInMemory(int maxConnections = 4)
    {
        // No game runs these sessions: their clock stands still, and nothing here waits on one.
        var net = new MemoryNetwork { clock = () => 0 };
        var h = new Peer(new NetSettings { maxConnections = maxConnections, disconnectTimeoutMs = 2000 }, net.Factory) { network = net };
        Assert.True(h.session.StartHost());
        return h;
    }

    public static Peer Join(Peer host)
    {
        Peer c;
        if (host.network is { } net)
        {
            var packets = new List<byte[]>();
            c = new Peer(new NetSettings { port = host.session.localPort, disconnectTimeoutMs = 2000 }, (s, l) =>
            {
                var t = (MemoryTransport)net.Factory(s, l);
                t.Received += packets.Add;
                return t;
            }) { network = net, packets = packets };
        }
        else c = new Peer(host.session.localPort);
        Assert.True(c.session.StartClient("127.0.0.1"));
        return c;
    }

    /// <summary>Every packet a joiner on a memory network was handed, as a capture would show it.</summary>
    public List<byte[]> packets { get; private init; } = new();

    /// <summary>
    /// Polls peers on a memory network until whatever was under way has long arrived (each round
    /// delivers all the round before sent): a check that nothing more comes, with no waiting.
    /// </summary>
    public static void Settle(params Peer[] peers)
    {
        Assert.All(peers, p => Assert.NotNull(p.network));
        for (int i = 0; i < 40; i++)
            foreach (var p in peers) p.session.Poll();
    }

    public NetworkBehaviour CreatePlayerObject() => new TestPlayer();
    public void OnStartServer() => events.Add("server started");
    public void OnStartHost() => events.Add("host started");
    public void OnStopHost() => events.Add("host stopped");
    public void OnServerConnect(NetConnection c) => events.Add("server connect " + c.connectionId);
    public void OnServerDisconnect(NetConnection c) => events.Add("server disconnect " + c.connectionId);
    public void OnClientConnect(NetConnection c) => events.Add("client connect " + session.localConnectionId);
    public void OnClientDisconnect(NetConnection c)
    {
        (lastCause, lastReason) = (c.endedBy, c.endReason);
        events.Add("client disconnect");
    }

    /// <summary>How this client's connection to the host ended, and the reason the host gave.</summary>
    public DisconnectCause? lastCause;
    public string? lastReason;
    public void OnClientError(int code) => events.Add("client error " + code);
    public void OnObjectSpawned(NetworkBehaviour o) { spawned.Add((TestPlayer)o); events.Add($"spawned {((TestPlayer)o).label}"); }
    public void OnObjectDespawned(NetworkBehaviour o) { spawned.Remove((TestPlayer)o); events.Add($"despawned {((TestPlayer)o).label}"); }
    public void Trace(string line) { lock (trace) trace.Add(line); }

    /// <summary>
    /// Single throws when the owner has no object here or more than one, so pump until the object
    /// has arrived before calling this.
    /// </summary>
    public TestPlayer Player(int owner) => spawned.Single(p => p.ownerConnectionId == owner);

    public void Dispose() => session.Dispose();

    /// <summary>Polls every peer until the condition holds; a wall-clock limit only stops a hung test.</summary>
    public static void PumpUntil(Func<bool> condition, string what, params Peer[] peers)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before the first poll, so one that already holds returns at once
        // with nothing delivered.
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("not reached: " + what);
            foreach (var p in peers) p.session.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls every peer for a while, for checks that something does not happen.</summary>
    public static void PumpFor(int ms, params Peer[] peers)
    {
        var sw = Stopwatch.StartNew();
        // Runs for the full time whatever happens, so each call adds that long to the test.
        while (sw.ElapsedMilliseconds < ms)
        {
            foreach (var p in peers) p.session.Poll();
            Thread.Sleep(1);
        }
    }
}
