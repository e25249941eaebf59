using System.Diagnostics;
using System.Net;
using Zabu.Engine;
using Zabu.Engine.Net;
using Zabu.Frontend;
using Zabu.Multiplayer.Lan;
using Zabu.Tests.Support;

namespace Zabu.Tests.Net;

/// <summary>A headless game showing the lobby over an inactive stand-in for the LAN table.</summary>
public sealed class Lobby : IDisposable
{
    public const string SceneName = "LanLobbyTest";
    public TestGame g { get; }
    public LobbyPopups popups { get; private set; } = null!;
    public GameObject table { get; private set; } = null!;
    public int imServerCalls { get; private set; }
    public HeadlessHost h => g.h;
    public NetworkManagerZabu nm => popups.networkManager;

    /// <summary>The in-memory network this lobby talks over, or null for real sockets on loopback.</summary>
    public MemoryNetwork? network { get; }

    /// <summary>
    /// A lobby whose manager uses the given port (0: the host takes a free one) on loopback, or on
    /// <paramref name="network"/> when given, where a check that nothing arrives needs no waiting.
    /// </summary>
    public Lobby(int port = 0, string name = "Host", int picture = 3, string language = "EN", IHostAddressSource? addresses = null, string? addressOverride = "127.0.0.1", MemoryNetwork? network = null)
    {
        this.network = network;
        var store = new SettingsStore();
        store.SetString("1", language);
        store.SetString("2", name);
        store.SetInt("3", picture);
        store.SetString("4", "on");
        g = new TestGame(store, host =>
        {
            var game = GameContext.Of(host);
            game.AddressSource = addresses ?? new FakeAddresses { isDesktop = true };
            game.AddressOverride = addressOverride;
            if (network != null) host.NetTransport = network.Factory;
            host.RegisterScene(SceneName, scene =>
            {
                table = new GameObject("Table", scene.root);
                table.SetActive(false);
                popups = LobbyPopups.Build(scene.root, table, () => imServerCalls++);
                popups.networkManager.settings.port = port;
                popups.networkManager.settings.bindAddress = IPAddress.Loopback;
                popups.networkManager.settings.disconnectTimeoutMs = 2000;
                popups.networkManager.settings.connectAttempts = 4;
                popups.networkManager.settings.connectRetryMs = 100;
            });
        }, scene: SceneName);
        h.Wait(0.3f);
    }

    public int port => nm.session?.localPort ?? 0;

    /// <summary>Presses the network popup's start and waits until the host's own registration is in.</summary>
    public void Host()
    {
        h.Click("NetworkPopup/StartBtn");
        Net.Pump(() => nm.connectionIDs.Count == 1, "host registered", this);
        h.Wait(0.3f);
    }

    /// <summary>A port on loopback that nothing listens on.</summary>
    public static int DeadPort()
    {
        using var u = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    public static string CodeOf(string address)
    {
        var p = new ServerWaitingPopup { addressOverride = address };
        p.LoadIpCharMap();
        return p.GetConnectionCode();
    }

    public void ClickKeys(string letters)
    {
        foreach (var c in letters) h.Click("ClientJoinPopup/KeyPad/Key" + c);
    }

    public string SlotName(int i) => nm.PlayerNames[i]!.text;
    public string? SlotPicture(int i) => nm.ProfPicIDs[i]!.spritePath;
    public bool Shown(string path) => h.scene.Find(path)?.activeInHierarchy ?? false;

    public void Dispose() => g.Dispose();
}

/// <summary>A joiner that is only a session: it introduces itself and records what happens to it.</summary>
public sealed class Joiner : INetSessionEvents, IDisposable
{
    public NetSession session { get; }
    public string name;
    public int picture;
    public bool sendJoin = true;
    public bool connected, disconnected;
    public List<string> trace { get; } = new();
    public List<PlayerBehaviour> players { get; } = new();
    /// <summary>This joiner's table messages, as its machine's session manager keeps them.</summary>
    public TableRelay relay { get; }

    public Joiner(int port, string name, int picture = 5, MemoryNetwork? network = null)
    {
        (this.name, this.picture) = (name, picture);
        session = new NetSession(new NetSettings { port = port, bindAddress = IPAddress.Loopback, disconnectTimeoutMs = 2000 }, this, network?.Factory);
        relay = new TableRelay(() => session) { trace = trace.Add };
        Assert.True(session.StartClient("127.0.0.1"));
    }

    public int id => session.localConnectionId;
    public NetworkBehaviour CreatePlayerObject() => new PlayerBehaviour(relay);
    public void OnObjectSpawned(NetworkBehaviour o) => players.Add((PlayerBehaviour)o);
    public void OnObjectDespawned(NetworkBehaviour o) => players.Remove((PlayerBehaviour)o);
    public void OnClientDisconnect(NetConnection c) => disconnected = true;
    public void Trace(string line) => trace.Add(line);

    public void OnClientConnect(NetConnection c)
    {
        connected = true;
        relay.ListenAsClient(session);
        if (sendJoin) session.SendToHost(new NetworkManagerZabu.CreatePlayerMessage { name = name, profPicID = picture });
    }

    public void Dispose() => session.Dispose();
}

public static class Net
{
    /// <summary>Runs the lobbies' frames and polls the joiners until the condition holds; the wall-clock limit only stops a hung test.</summary>
    public static void Pump(Func<bool> condition, string what, params object[] peers)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("not reached: " + what);
            Step(peers);
        }
    }

    /// <summary>Runs them for a while, for checks that something does not happen over real sockets.</summary>
    public static void PumpFor(int ms, params object[] peers)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) Step(peers);
    }

    /// <summary>
    /// Steps peers on a memory network until whatever was under way has long arrived: every
    /// round delivers all that the round before sent, so no chain of answers outlasts these rounds.
    /// For checks that something does not happen, without waiting on a clock.
    /// </summary>
    public static void Settle(params object[] peers)
    {
        if (peers.Any(p => p is Lobby { network: null } or RawPeer)) throw new ArgumentException("settling needs every peer on a memory network");
        for (int i = 0; i < 40; i++) Step(peers, sleep: false);
    }

    private static void Step(object[] peers, bool sleep = true)
    {
        foreach (var p in peers)
        {
            if (p is Lobby l) l.h.Frame();
            else if (p is Joiner j) j.session.Poll();
            else if (p is RawPeer r) r.Poll();
            else if (p is MemoryRawPeer m) m.Poll();
        }
        if (sleep) Thread.Sleep(1);
    }
}

/// <summary>A peer that speaks the library's protocol but writes whatever bytes a test gives it.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly LiteNetLib.NetManager _net;
    private readonly LiteNetLib.NetPeer _peer;
    public bool connected, disconnected;
    /// <summary>What the host gave as its reason for closing the connection, if anything.</summary>
    public string? reason;
    public List<byte[]> received { get; } = new();

    public RawPeer(int port)
    {
        var l = new LiteNetLib.EventBasedNetListener();
        l.PeerConnectedEvent += _ => connected = true;
        l.PeerDisconnectedEvent += (_, info) =>
        {
            disconnected = true;
            if (info.AdditionalData is { AvailableBytes: > 0 } d) reason = System.Text.Encoding.UTF8.GetString(d.GetRemainingBytes());
        };
        l.NetworkReceiveEvent += (_, r, _, _) => received.Add(r.GetRemainingBytes());
        _net = new LiteNetLib.NetManager(l, new GamePacketLayer()) { IPv6Enabled = false };
        Assert.True(_net.Start());
        _peer = _net.Connect("127.0.0.1", port, new NetSettings().connectionKey);
    }

    public void Send(byte[] data)
    {
        _peer.Send(data, LiteNetLib.DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
    }

    public void Send(Action<LiteNetLib.Utils.NetDataWriter> write)
    {
        var w = new LiteNetLib.Utils.NetDataWriter();
        write(w);
        Send(w.CopyData());
    }

    public void Poll() => _net.PollEvents();

    /// <summary>Goes without a word, as a killed process does: its port simply closes.</summary>
    public void Kill() => _net.Stop(false);

    public void Dispose() => _net.Stop();
}

/// <summary>A peer on a memory network that writes whatever bytes a test gives it and records what it is sent.</summary>
public sealed class MemoryRawPeer : ITransportListener, IDisposable
{
    private readonly MemoryTransport _transport;
    private readonly TransportPeer? _peer;
    public bool connected, disconnected;
    public string? reason;
    public List<byte[]> received { get; } = new();

    public MemoryRawPeer(MemoryNetwork network, int port)
    {
        _transport = (MemoryTransport)network.Factory(new NetSettings { disconnectTimeoutMs = 2000 }, this);
        _peer = _transport.Connect("127.0.0.1", port);
        Assert.NotNull(_peer);
    }

    public void Send(byte[] data) => Assert.True(_transport.Send(_peer!, data));

    public void Send(Action<LiteNetLib.Utils.NetDataWriter> write)
    {
        var w = new LiteNetLib.Utils.NetDataWriter();
        write(w);
        Send(w.CopyData());
    }

    public void Poll() => _transport.Poll();

    /// <summary>Goes without a word, as a killed process does: the host hears nothing more and times out.</summary>
    public void Kill() => _transport.Vanish();

    public void OnConnectionRequest(ConnectionAsk ask) => ask.Reject(null);
    public void OnConnected(TransportPeer peer) => connected = true;
    public void OnDisconnected(TransportPeer peer, DisconnectCause cause, byte[]? why)
    {
        disconnected = true;
        if (why is { Length: > 0 }) reason = System.Text.Encoding.UTF8.GetString(why);
    }
    public void OnReceive(TransportPeer peer, NetReader data)
    {
        var bytes = new List<byte>();
        while (data.TryGetByte(out byte b)) bytes.Add(b);
        received.Add(bytes.ToArray());
    }
    public void OnNetworkError(string where, int socketError) { }
    public void Trace(string line) { }

    public void Dispose() => _transport.Stop();
}
