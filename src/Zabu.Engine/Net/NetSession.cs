using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Zabu.Engine.Net;

/// <summary>
/// One process's side of a LAN session over LiteNetLib: a host (the server plus its own client,
/// connection 0, whose messages never touch a socket) or a client towards a host. Nothing is
/// static, so a host and its clients can live in one process. Every event and message is
/// delivered inside <see cref="Poll"/>, on the caller's thread, and every send is flushed at once.
/// </summary>
public sealed class NetSession : IDisposable
{
    private enum Kind : byte { Welcome = 1, Message = 2, Spawn = 3, Despawn = 4, Command = 5, Broadcast = 6 }

    private const int MaxTypeName = 200;
    // A local delivery may send again (a command answered by a broadcast); a cap keeps a faulty loop from holding the frame.
    private const int MaxLocalPerPoll = 100_000;

    private readonly NetSettings _settings;
    private readonly INetSessionEvents _events;
    private readonly Dictionary<string, Action<NetConnection, NetDataReader>> _serverHandlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<NetConnection, NetDataReader>> _clientHandlers = new(StringComparer.Ordinal);
    private readonly Dictionary<int, NetConnection> _connections = new();
    private readonly Dictionary<int, NetworkBehaviour> _objects = new();
    private readonly List<NetworkBehaviour> _objectOrder = new();
    private readonly Queue<Action> _local = new();
    // Accepted but not yet connected: they count against the limit too.
    private readonly HashSet<NetPeer> _accepting = new();
    private NetManager? _net;
    private NetManager? _stopAfterPoll;
    private GamePacketLayer? _layer;
    private double _nextDropReport;
    private NetConnection? _toHost;
    private bool _polling;
    private int _nextConnectionId, _nextNetId;

    public NetSession(NetSettings settings, INetSessionEvents events)
    {
        _settings = settings;
        _events = events;
    }

    public NetSettings settings => _settings;
    public bool isHost { get; private set; }
    public bool isClient { get; private set; }
    public bool isActive => isHost || isClient;
    /// <summary>This process's client is connected and knows its own connection id.</summary>
    public bool isClientConnected { get; private set; }
    /// <summary>0 on the host; a joiner's id once the host has told it; -1 before that.</summary>
    public int localConnectionId { get; private set; } = -1;
    /// <summary>The port the host listens on (the one it took when asked for 0).</summary>
    public int localPort => _net?.LocalPort ?? 0;

    /// <summary>Objects known on this peer, in the order they became known.</summary>
    public IReadOnlyList<NetworkBehaviour> objects => _objectOrder;
    /// <summary>On the host: the open connections, its own (0) included.</summary>
    public IEnumerable<NetConnection> connections => _connections.Values;

    private NetManager NewManager()
    {
        var listener = new EventBasedNetListener();
        _layer = new GamePacketLayer();
        var net = new NetManager(listener, _layer)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = _settings.disconnectTimeoutMs,
            MaxConnectAttempts = _settings.connectAttempts,
            ReconnectDelay = _settings.connectRetryMs,
            // Sends are flushed at once; the timer only carries resends and pings.
            UpdateTime = 10,
        };
        // Events of a manager that has since been stopped are not this session's any more.
        listener.ConnectionRequestEvent += r => { if (ReferenceEquals(_net, net)) Guard(() => OnConnectionRequest(r)); else r.Reject(); };
        listener.PeerConnectedEvent += p => { if (ReferenceEquals(_net, net)) Guard(() => OnPeerConnected(p)); };
        listener.PeerDisconnectedEvent += (p, info) => { if (ReferenceEquals(_net, net)) Guard(() => OnPeerDisconnected(p, info)); };
        listener.NetworkReceiveEvent += (p, reader, _, _) => { if (ReferenceEquals(_net, net)) OnReceive(p, reader); };
        listener.NetworkErrorEvent += (ep, error) => { if (ReferenceEquals(_net, net)) Guard(() => OnNetworkError(ep, error)); };
        listener.NetworkReceiveUnconnectedEvent += (ep, _, _) =>
        {
            if (ReferenceEquals(_net, net)) _events.Trace($"network: dropped a datagram from {ep} that is not this game's");
        };
        return net;
    }

    /// <summary>A failing session handler ends only itself, never the frame that polls.</summary>
    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            _events.Trace($"network: a session event failed: {e.GetType().Name}: {e.Message}");
            Log.Error(e.ToString());
        }
    }

    // ---- starting and stopping ----

    /// <summary>Starts the server and the host's own client; the latter connects in the next poll.</summary>
    public bool StartHost()
    {
        if (isActive) { _events.Trace("network: a session is already running"); return false; }
        var net = NewManager();
        if (!net.Start(_settings.bindAddress, IPAddress.IPv6Any, _settings.port))
        {
            _events.Trace($"network: cannot listen on port {_settings.port}");
            return false;
        }
        _net = net;
        isHost = true;
        localConnectionId = 0;
        _nextConnectionId = 0;
        var own = new NetConnection(0, null);
        _connections[0] = own;
        _toHost = own;
        _events.OnStartServer();
        _events.OnStartHost();
        // The host's own client is accepted like any other connection, only without a socket.
        _local.Enqueue(() =>
        {
            if (!isHost) return;
            _events.OnServerConnect(own);
            if (!isHost) return;
            isClientConnected = true;
            _events.OnClientConnect(own);
        });
        return true;
    }

    /// <summary>Starts a client towards a host's IPv4 address on the session's port.</summary>
    public bool StartClient(string address)
    {
        if (isActive) { _events.Trace("network: a session is already running"); return false; }
        if (!IPAddress.TryParse(address, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork)
        {
            _events.Trace($"network: \"{address}\" is not an IPv4 address; not connecting");
            return false;
        }
        var net = NewManager();
        if (!net.Start())
        {
            _events.Trace("network: cannot open a socket for the client");
            return false;
        }
        _net = net;
        isClient = true;
        localConnectionId = -1;
        var peer = net.Connect(new IPEndPoint(ip, _settings.port), _settings.connectionKey);
        _toHost = new NetConnection(0, peer);
        net.TriggerUpdate();
        return true;
    }

    /// <summary>Ends the session on this side. A host's joiners see their connections end.</summary>
    public void Stop()
    {
        if (_net == null) return;
        var net = _net;
        bool wasHost = isHost;
        _net = null;
        isHost = isClient = isClientConnected = false;
        localConnectionId = -1;
        _connections.Clear();
        _accepting.Clear();
        _toHost = null;
        _local.Clear();
        foreach (var obj in _objectOrder.ToArray()) Despawned(obj);
        // Stopping inside the library's own event loop is left until that loop has returned.
        if (_polling) _stopAfterPoll = net;
        else net.Stop(true);
        if (wasHost) _events.OnStopHost();
    }

    public void Dispose() => Stop();

    // ---- the frame's poll ----

    /// <summary>Delivers what has arrived and what the host's own client was sent.</summary>
    public void Poll()
    {
        if (_polling) return;
        _polling = true;
        try
        {
            _net?.PollEvents();
            ReportDropped();
            int budget = MaxLocalPerPoll;
            while (_local.Count > 0 && budget-- > 0)
            {
                var deliver = _local.Dequeue();
                Guard(deliver);
            }
        }
        finally
        {
            _polling = false;
            if (_stopAfterPoll is { } s) { _stopAfterPoll = null; s.Stop(true); }
        }
    }

    // A flood of stray datagrams is summed up, at most once a second, rather than logged one by one.
    private void ReportDropped()
    {
        if (_layer == null) return;
        double now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        if (now < _nextDropReport) return;
        var (count, from) = _layer.TakeDropped();
        if (count == 0) return;
        _nextDropReport = now + 1;
        _events.Trace($"network: dropped {count} datagram(s) that are not this game's, the last from {from}");
    }

    // ---- typed messages ----

    private static string TypeKey(Type t) => t.FullName ?? t.Name;

    public void RegisterServerHandler<T>(Action<NetConnection, T> handler) where T : INetMessage, new() =>
        _serverHandlers[TypeKey(typeof(T))] = (conn, r) => handler(conn, ReadMessage<T>(r));

    public void RegisterClientHandler<T>(Action<NetConnection, T> handler) where T : INetMessage, new() =>
        _clientHandlers[TypeKey(typeof(T))] = (conn, r) => handler(conn, ReadMessage<T>(r));

    private static T ReadMessage<T>(NetDataReader r) where T : INetMessage, new()
    {
        var m = new T();
        m.Deserialize(r);
        return m;
    }

    private static byte[] WriteMessage(INetMessage msg)
    {
        var w = new NetDataWriter();
        w.Put((byte)Kind.Message);
        w.Put(TypeKey(msg.GetType()));
        msg.Serialize(w);
        return w.CopyData();
    }

    /// <summary>Sends a typed message from this process's client to the host.</summary>
    public bool SendToHost(INetMessage msg)
    {
        if (!isClientConnected || _toHost == null) return false;
        var data = WriteMessage(msg);
        if (isHost)
        {
            var own = _toHost;
            _local.Enqueue(() => DispatchFromClient(own, new NetDataReader(data)));
            return true;
        }
        return SendTo(_toHost, data);
    }

    /// <summary>Sends a typed message from the host to one client.</summary>
    public bool SendToClient(NetConnection conn, INetMessage msg)
    {
        if (!isHost) return false;
        var data = WriteMessage(msg);
        if (conn.isLocal)
        {
            _local.Enqueue(() => { if (isHost) DispatchFromHost(new NetDataReader(data)); });
            return true;
        }
        return SendTo(conn, data);
    }

    private bool SendTo(NetConnection conn, byte[] data)
    {
        if (conn.peer is not { } peer || peer.ConnectionState != ConnectionState.Connected) return false;
        peer.Send(data, DeliveryMethod.ReliableOrdered);
        _net?.TriggerUpdate();
        return true;
    }

    // ---- objects ----

    /// <summary>Announces an object, fields already written, as the given connection's player (host).</summary>
    public bool AddPlayerForConnection(NetConnection conn, NetworkBehaviour obj)
    {
        if (!isHost) return false;
        obj.session = this;
        obj.netId = ++_nextNetId;
        obj.ownerConnectionId = conn.connectionId;
        _objects[obj.netId] = obj;
        _objectOrder.Add(obj);
        var spawn = SpawnPacket(obj);
        foreach (var c in _connections.Values)
            if (!c.isLocal) SendTo(c, spawn);
        _events.OnObjectSpawned(obj);
        if (conn.isLocal) obj.OnStartLocalPlayer();
        return true;
    }

    /// <summary>Removes a connection's objects on every peer (host).</summary>
    public void DestroyPlayersForConnection(NetConnection conn)
    {
        if (!isHost) return;
        foreach (var obj in _objectOrder.ToArray())
        {
            if (obj.ownerConnectionId != conn.connectionId) continue;
            var w = new NetDataWriter();
            w.Put((byte)Kind.Despawn);
            w.PutVarInt(obj.netId);
            var data = w.CopyData();
            foreach (var c in _connections.Values)
                if (!c.isLocal) SendTo(c, data);
            Despawned(obj);
        }
    }

    private void Despawned(NetworkBehaviour obj)
    {
        if (!_objects.Remove(obj.netId)) return;
        _objectOrder.Remove(obj);
        obj.OnNetworkDestroy();
        _events.OnObjectDespawned(obj);
    }

    private static byte[] SpawnPacket(NetworkBehaviour obj)
    {
        var w = new NetDataWriter();
        w.Put((byte)Kind.Spawn);
        w.PutVarInt(obj.netId);
        w.PutVarInt(obj.ownerConnectionId);
        obj.SerializeFields(w);
        return w.CopyData();
    }

    /// <summary>Closes one joiner's connection (host); its end arrives as a disconnect event.</summary>
    public void Disconnect(NetConnection conn)
    {
        if (!isHost || conn.peer == null) return;
        conn.peer.Disconnect();
        _net?.TriggerUpdate();
    }

    public NetConnection? GetConnection(int connectionId) => _connections.GetValueOrDefault(connectionId);

    internal bool SendCommand(NetworkBehaviour obj, byte command, Action<NetDataWriter> write)
    {
        if (!isClientConnected || _toHost == null) return false;
        if (obj.ownerConnectionId != localConnectionId || !_objects.ContainsKey(obj.netId))
        {
            _events.Trace($"network: refused a command on object {obj.netId}, which this peer does not own");
            return false;
        }
        var w = new NetDataWriter();
        w.Put((byte)Kind.Command);
        w.PutVarInt(obj.netId);
        w.Put(command);
        write(w);
        var data = w.CopyData();
        if (isHost)
        {
            var own = _toHost;
            _local.Enqueue(() => DispatchFromClient(own, new NetDataReader(data)));
            return true;
        }
        return SendTo(_toHost, data);
    }

    internal bool SendBroadcast(NetworkBehaviour obj, byte command, Action<NetDataWriter> write)
    {
        if (!isHost || !_objects.ContainsKey(obj.netId)) return false;
        var w = new NetDataWriter();
        w.Put((byte)Kind.Broadcast);
        w.PutVarInt(obj.netId);
        w.Put(command);
        write(w);
        var data = w.CopyData();
        foreach (var c in _connections.Values)
            if (!c.isLocal) SendTo(c, data);
        _local.Enqueue(() => { if (isHost) DispatchFromHost(new NetDataReader(data)); });
        return true;
    }

    // ---- the library's events ----

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!isHost) { request.Reject(); return; }
        if (_connections.Count + _accepting.Count >= _settings.maxConnections)
        {
            _events.Trace($"network: refused a connection from {request.RemoteEndPoint}: the table has {_settings.maxConnections} connections");
            request.Reject();
            return;
        }
        if (request.AcceptIfKey(_settings.connectionKey) is { } peer) _accepting.Add(peer);
        else _events.Trace($"network: refused a connection from {request.RemoteEndPoint} that is not this game's");
    }

    private void OnPeerConnected(NetPeer peer)
    {
        _accepting.Remove(peer);
        if (isHost)
        {
            var conn = new NetConnection(++_nextConnectionId, peer);
            peer.Tag = conn;
            _connections[conn.connectionId] = conn;
            var w = new NetDataWriter();
            w.Put((byte)Kind.Welcome);
            w.PutVarInt(conn.connectionId);
            SendTo(conn, w.CopyData());
            foreach (var obj in _objectOrder) SendTo(conn, SpawnPacket(obj));
            _events.OnServerConnect(conn);
        }
        // A client knows it is connected once the host has told it its id (the welcome).
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _accepting.Remove(peer);
        if (isHost)
        {
            if (peer.Tag is not NetConnection conn || !_connections.Remove(conn.connectionId)) return;
            conn.isConnected = false;
            _events.OnServerDisconnect(conn);
            return;
        }
        if (!isClient || _toHost == null) return;
        var toHost = _toHost;
        toHost.isConnected = false;
        isClientConnected = false;
        if (info.Reason != DisconnectReason.DisconnectPeerCalled)
            _events.Trace($"network: connection to the host ended: {info.Reason}");
        foreach (var obj in _objectOrder.ToArray()) Despawned(obj);
        _events.OnClientDisconnect(toHost);
    }

    private void OnNetworkError(IPEndPoint endPoint, SocketError error)
    {
        if (isClient) _events.OnClientError((int)error);
        else _events.Trace($"network: socket error {error} with {endPoint}");
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader)
    {
        if (isHost)
        {
            if (peer.Tag is not NetConnection conn) return;
            DispatchFromClient(conn, reader);
        }
        else DispatchFromHost(reader);
    }

    private void DispatchFromClient(NetConnection conn, NetDataReader r)
    {
        try
        {
            if (!r.TryGetByte(out byte kind)) throw new MalformedMessageException("empty");
            switch ((Kind)kind)
            {
                case Kind.Message:
                {
                    var type = r.GetCheckedString(MaxTypeName);
                    if (!_serverHandlers.TryGetValue(type, out var handler))
                    {
                        _events.Trace($"network: dropped a message of unknown type \"{type}\" from {conn}");
                        return;
                    }
                    handler(conn, r);
                    break;
                }
                case Kind.Command:
                {
                    int netId = r.GetVarInt();
                    if (!r.TryGetByte(out byte command)) throw new MalformedMessageException("command cut short");
                    if (!_objects.TryGetValue(netId, out var obj))
                    {
                        _events.Trace($"network: dropped a command for unknown object {netId} from {conn}");
                        return;
                    }
                    // Only the object's owner may command it; anything else is a forged or stale command.
                    if (obj.ownerConnectionId != conn.connectionId)
                    {
                        _events.Trace($"network: refused a command from {conn} on object {netId} of connection {obj.ownerConnectionId}");
                        return;
                    }
                    obj.OnCommand(command, r, conn);
                    break;
                }
                default:
                    throw new MalformedMessageException($"kind {kind} is not one a client sends");
            }
        }
        catch (MalformedMessageException e)
        {
            _events.Trace($"network: dropped a malformed message from {conn}: {e.Message}");
        }
        catch (Exception e)
        {
            _events.Trace($"network: dropped a message from {conn} that could not be read or handled: {e.GetType().Name}: {e.Message}");
            Log.Error(e.ToString());
        }
    }

    private void DispatchFromHost(NetDataReader r)
    {
        var from = _toHost ?? new NetConnection(0, null);
        try
        {
            if (!r.TryGetByte(out byte kind)) throw new MalformedMessageException("empty");
            switch ((Kind)kind)
            {
                case Kind.Welcome:
                {
                    int id = r.GetVarInt();
                    if (isHost || isClientConnected || id <= 0) throw new MalformedMessageException("unexpected welcome");
                    localConnectionId = id;
                    isClientConnected = true;
                    _events.OnClientConnect(from);
                    break;
                }
                case Kind.Spawn:
                {
                    int netId = r.GetVarInt(), owner = r.GetVarInt();
                    if (isHost) return; // the host's own client shares the host's objects
                    if (_objects.ContainsKey(netId)) throw new MalformedMessageException($"object {netId} announced twice");
                    var obj = _events.CreatePlayerObject();
                    obj.session = this;
                    obj.netId = netId;
                    obj.ownerConnectionId = owner;
                    obj.DeserializeFields(r);
                    _objects[netId] = obj;
                    _objectOrder.Add(obj);
                    _events.OnObjectSpawned(obj);
                    if (owner == localConnectionId) obj.OnStartLocalPlayer();
                    break;
                }
                case Kind.Despawn:
                {
                    int netId = r.GetVarInt();
                    if (isHost) return;
                    if (_objects.TryGetValue(netId, out var obj)) Despawned(obj);
                    break;
                }
                case Kind.Broadcast:
                {
                    int netId = r.GetVarInt();
                    if (!r.TryGetByte(out byte command)) throw new MalformedMessageException("broadcast cut short");
                    if (!_objects.TryGetValue(netId, out var obj))
                    {
                        _events.Trace($"network: dropped a broadcast for unknown object {netId}");
                        return;
                    }
                    obj.OnBroadcast(command, r);
                    break;
                }
                case Kind.Message:
                {
                    var type = r.GetCheckedString(MaxTypeName);
                    if (!_clientHandlers.TryGetValue(type, out var handler))
                    {
                        _events.Trace($"network: dropped a message of unknown type \"{type}\" from the host");
                        return;
                    }
                    handler(from, r);
                    break;
                }
                default:
                    throw new MalformedMessageException($"kind {kind} is not one the host sends");
            }
        }
        catch (MalformedMessageException e)
        {
            _events.Trace($"network: dropped a malformed message from the host: {e.Message}");
        }
        catch (Exception e)
        {
            _events.Trace($"network: dropped a message from the host that could not be read or handled: {e.GetType().Name}: {e.Message}");
            Log.Error(e.ToString());
        }
    }
}
