using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib.Utils;

namespace Zabu.Engine.Net;

/// <summary>
/// One process's side of a LAN session over a transport (UDP unless told otherwise): a host (the
/// server plus its own client, connection 0, whose messages never touch the transport) or a
/// client towards a host. Nothing is static, so a host and its clients can live in one process.
/// Every event and message is delivered inside <see cref="Poll"/>, on the caller's thread, and
/// every send is flushed at once.
/// </summary>
public sealed class NetSession : IDisposable, ITransportListener
{
    // The first byte of every packet; the numbers are the wire format and never change.
    private enum Kind : byte { Welcome = 1, Message = 2, Spawn = 3, Despawn = 4, Command = 5, Broadcast = 6 }

    /// <summary>The reason a host gives a connection it has no room for.</summary>
    public const string RefusedFull = "full";

    private const int MaxTypeName = 200;
    // A local delivery may send again (a command answered by a broadcast); a cap keeps a faulty loop from holding the frame.
    private const int MaxLocalPerPoll = 100_000;

    private readonly NetSettings _settings;
    private readonly INetSessionEvents _events;
    private readonly NetTransportFactory _makeTransport;
    private readonly Dictionary<string, Action<NetConnection, NetReader>> _serverHandlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<NetConnection, NetReader>> _clientHandlers = new(StringComparer.Ordinal);
    private readonly Dictionary<int, NetConnection> _connections = new();
    private readonly Dictionary<int, NetworkBehaviour> _objects = new();
    private readonly List<NetworkBehaviour> _objectOrder = new();
    private readonly Queue<Action> _local = new();
    // Accepted but not yet connected: they count against the limit too.
    private readonly HashSet<TransportPeer> _accepting = new();
    private INetTransport? _transport;
    private readonly RepeatSummary _drops;
    private NetConnection? _toHost;
    private bool _polling;
    private int _nextConnectionId, _nextNetId;

    public NetSession(NetSettings settings, INetSessionEvents events, NetTransportFactory? transport = null)
    {
        _settings = settings;
        _events = events;
        _makeTransport = settings.online is { } table ? Online.MqttTransport.Factory(table) : transport ?? LiteNetTransport.Factory;
        _drops = new RepeatSummary(() => clock, events.Trace);
    }

    /// <summary>A message dropped or refused: summed up per reason, as a peer can send them by the thousand.</summary>
    private void Dropped(string reason, string line) => _drops.Write(reason, line);

    public NetSettings settings => _settings;
    public bool isHost { get; private set; }
    public bool isClient { get; private set; }
    public bool isActive => isHost || isClient;
    /// <summary>This process's client is connected and knows its own connection id.</summary>
    public bool isClientConnected { get; private set; }
    /// <summary>0 on the host; a joiner's id once the host has told it; -1 before that.</summary>
    public int localConnectionId { get; private set; } = -1;
    /// <summary>The port the host listens on (the one it took when asked for 0).</summary>
    public int localPort => _transport?.localPort ?? 0;
    /// <summary>Seconds on the clock the transport's timeouts run on (see <see cref="INetTransport.clock"/>).</summary>
    public double clock => _transport?.clock ?? 0;
    /// <summary>The transport under this session, while it runs.</summary>
    public INetTransport? transport => _transport;
    /// <summary>A client's connection to the host: how it ended, once it has.</summary>
    public NetConnection? toHost => _toHost;

    /// <summary>Objects known on this peer, in the order they became known.</summary>
    public IReadOnlyList<NetworkBehaviour> objects => _objectOrder;
    /// <summary>On the host: the open connections, its own (0) included.</summary>
    public IEnumerable<NetConnection> connections => _connections.Values;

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
        var transport = _makeTransport(_settings, this);
        if (!transport.Listen(_settings.port))
        {
            transport.Stop();
            _events.Trace($"network: cannot listen on port {_settings.port}");
            return false;
        }
        _transport = transport;
        isHost = true;
        localConnectionId = 0;
        _nextConnectionId = 0;
        var own = new NetConnection(0, null) { isAdmitted = true };
        _connections[0] = own;
        _toHost = own;
        _events.OnStartServer();
        _events.OnStartHost();
        // The host's own client is accepted like any other connection, only without a transport.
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

    /// <summary>Starts a client towards a host's IPv4 address on the session's port (online: towards the table's code).</summary>
    public bool StartClient(string address)
    {
        if (isActive) { _events.Trace("network: a session is already running"); return false; }
        if (_settings.online != null) address = "";
        else if (!IPAddress.TryParse(address, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork)
        {
            _events.Trace($"network: \"{address}\" is not an IPv4 address; not connecting");
            return false;
        }
        else address = ip.ToString();
        var transport = _makeTransport(_settings, this);
        var peer = transport.Connect(address, _settings.port);
        if (peer == null)
        {
            transport.Stop();
            _events.Trace("network: cannot open a socket for the client");
            return false;
        }
        _transport = transport;
        isClient = true;
        localConnectionId = -1;
        _toHost = new NetConnection(0, peer);
        peer.tag = _toHost;
        return true;
    }

    /// <summary>Ends the session on this side. A host's joiners see their connections end.</summary>
    public void Stop()
    {
        if (_transport == null) return;
        var transport = _transport;
        bool wasHost = isHost;
        _transport = null;
        isHost = isClient = isClientConnected = false;
        localConnectionId = -1;
        _connections.Clear();
        _accepting.Clear();
        _toHost = null;
        _local.Clear();
        foreach (var obj in _objectOrder.ToArray()) Despawned(obj);
        transport.Stop();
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
            _transport?.Poll();
            _drops.Flush();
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
        }
    }

    // ---- typed messages ----

    public void RegisterServerHandler<T>(Action<NetConnection, T> handler) where T : INetMessage, new() =>
        _serverHandlers[NetMessageNameAttribute.Of(typeof(T))] = (conn, r) => handler(conn, ReadMessage<T>(r));

    public void RegisterClientHandler<T>(Action<NetConnection, T> handler) where T : INetMessage, new() =>
        _clientHandlers[NetMessageNameAttribute.Of(typeof(T))] = (conn, r) => handler(conn, ReadMessage<T>(r));

    private static T ReadMessage<T>(NetReader r) where T : INetMessage, new()
    {
        var m = new T();
        m.Deserialize(r);
        return m;
    }

    /// <summary>The bytes a typed message travels as: its kind, its wire name, its fields.</summary>
    public static byte[] WriteMessage(INetMessage msg)
    {
        var w = new NetWriter();
        w.Put((byte)Kind.Message);
        w.Put(NetMessageNameAttribute.Of(msg.GetType()));
        msg.Serialize(w);
        return w.CopyData();
    }

    private static NetReader Reader(byte[] data) => new(new NetDataReader(data));

    /// <summary>Sends a typed message from this process's client to the host.</summary>
    public bool SendToHost(INetMessage msg)
    {
        if (!isClientConnected || _toHost == null) return false;
        var data = WriteMessage(msg);
        if (isHost)
        {
            var own = _toHost;
            _local.Enqueue(() => DispatchFromClient(own, Reader(data)));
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
            _local.Enqueue(() => { if (isHost) DispatchFromHost(Reader(data)); });
            return true;
        }
        return SendTo(conn, data);
    }

    private bool SendTo(NetConnection conn, byte[] data) =>
        conn.peer is { } peer && _transport != null && _transport.Send(peer, data);

    // ---- objects ----

    /// <summary>Announces an object, fields already written, as the given connection's player (host).</summary>
    public bool AddPlayerForConnection(NetConnection conn, NetworkBehaviour obj)
    {
        if (!isHost) return false;
        obj.session = this;
        obj.netId = ++_nextNetId;
        obj.ownerConnectionId = conn.connectionId;
        // A connection learns of the objects already there only once it is taken in.
        if (!conn.isAdmitted)
        {
            conn.isAdmitted = true;
            if (!conn.isLocal)
                foreach (var known in _objectOrder) SendTo(conn, SpawnPacket(known));
        }
        _objects[obj.netId] = obj;
        _objectOrder.Add(obj);
        var spawn = SpawnPacket(obj);
        foreach (var c in _connections.Values)
            if (!c.isLocal && c.isAdmitted) SendTo(c, spawn);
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
            var w = new NetWriter();
            w.Put((byte)Kind.Despawn);
            w.PutVarInt(obj.netId);
            var data = w.CopyData();
            foreach (var c in _connections.Values)
                if (!c.isLocal && c.isAdmitted) SendTo(c, data);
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
        var w = new NetWriter();
        w.Put((byte)Kind.Spawn);
        w.PutVarInt(obj.netId);
        w.PutVarInt(obj.ownerConnectionId);
        obj.SerializeFields(w);
        return w.CopyData();
    }

    /// <summary>Closes one joiner's connection (host), telling it why; its end arrives as a disconnect event.</summary>
    public void Disconnect(NetConnection conn, string? reason = null)
    {
        if (!isHost || conn.peer == null || _transport == null) return;
        _transport.Disconnect(conn.peer, reason == null ? null : Encoding.UTF8.GetBytes(reason));
    }

    public NetConnection? GetConnection(int connectionId) => _connections.GetValueOrDefault(connectionId);

    internal bool SendCommand(NetworkBehaviour obj, byte command, Action<NetWriter> write)
    {
        if (!isClientConnected || _toHost == null) return false;
        if (obj.ownerConnectionId != localConnectionId || !_objects.ContainsKey(obj.netId))
        {
            _events.Trace($"network: refused a command on object {obj.netId}, which this peer does not own");
            return false;
        }
        var w = new NetWriter();
        w.Put((byte)Kind.Command);
        w.PutVarInt(obj.netId);
        w.Put(command);
        write(w);
        var data = w.CopyData();
        // The host's own command is handled at once: what it answers with (a broadcast) goes out
        // in the order the host decided it, never behind a joiner's command relayed in the next poll.
        if (isHost)
        {
            DispatchFromClient(_toHost, Reader(data));
            return true;
        }
        return SendTo(_toHost, data);
    }

    /// <summary>
    /// A broadcast on an object: to every connection taken in and to the host's own client, or,
    /// with <paramref name="only"/>, to that one connection alone (what only one seat may know).
    /// </summary>
    internal bool SendBroadcast(NetworkBehaviour obj, byte command, Action<NetWriter> write, NetConnection? only = null)
    {
        if (!isHost || !_objects.ContainsKey(obj.netId)) return false;
        var w = new NetWriter();
        w.Put((byte)Kind.Broadcast);
        w.PutVarInt(obj.netId);
        w.Put(command);
        write(w);
        var data = w.CopyData();
        if (only != null && !only.isLocal)
        {
            if (!only.isAdmitted || !_connections.ContainsKey(only.connectionId)) return false;
            return SendTo(only, data);
        }
        if (only == null)
            foreach (var c in _connections.Values)
                if (!c.isLocal && c.isAdmitted) SendTo(c, data);
        _local.Enqueue(() => { if (isHost) DispatchFromHost(Reader(data)); });
        return true;
    }

    // ---- the transport's events ----

    void ITransportListener.OnConnectionRequest(ConnectionAsk ask) => Guard(() =>
    {
        if (!isHost) { ask.Reject(null); return; }
        if (_connections.Count + _accepting.Count >= _settings.maxConnections)
        {
            Dropped("full", $"network: refused a connection from {ask.endPoint}: the table has {_settings.maxConnections} connections");
            ask.Reject(Encoding.UTF8.GetBytes(RefusedFull));
            return;
        }
        if (ask.Accept() is { } peer) _accepting.Add(peer);
        else Dropped("not this game's", $"network: refused a connection from {ask.endPoint} that is not this game's");
    });

    void ITransportListener.OnConnected(TransportPeer peer) => Guard(() =>
    {
        _accepting.Remove(peer);
        if (!isHost) return;   // a client knows it is connected once the host has told it its id (the welcome)
        var conn = new NetConnection(++_nextConnectionId, peer);
        peer.tag = conn;
        _connections[conn.connectionId] = conn;
        var w = new NetWriter();
        w.Put((byte)Kind.Welcome);
        w.PutVarInt(conn.connectionId);
        SendTo(conn, w.CopyData());
        _events.OnServerConnect(conn);
    });

    void ITransportListener.OnDisconnected(TransportPeer peer, DisconnectCause cause, byte[]? reason) => Guard(() =>
    {
        _accepting.Remove(peer);
        string? why = reason is { Length: > 0 } ? Encoding.UTF8.GetString(reason) : null;
        if (isHost)
        {
            if (peer.tag is not NetConnection conn || !_connections.Remove(conn.connectionId)) return;
            conn.isConnected = false;
            conn.endedBy = cause;
            conn.endReason = why;
            _events.OnServerDisconnect(conn);
            return;
        }
        if (!isClient || _toHost == null || !ReferenceEquals(peer.tag, _toHost)) return;
        var toHost = _toHost;
        toHost.isConnected = false;
        toHost.endedBy = cause;
        toHost.endReason = why;
        isClientConnected = false;
        if (cause != DisconnectCause.Local)
            _events.Trace($"network: connection to the host ended: {cause}" + (why == null ? "" : $" ({why})"));
        foreach (var obj in _objectOrder.ToArray()) Despawned(obj);
        _events.OnClientDisconnect(toHost);
    });

    void ITransportListener.OnNetworkError(string where, int socketError) => Guard(() =>
    {
        if (isClient) _events.OnClientError(socketError);
        else _events.Trace($"network: socket error {(SocketError)socketError} with {where}");
    });

    void ITransportListener.Trace(string line) => _events.Trace(line);

    void ITransportListener.OnReceive(TransportPeer peer, NetReader data)
    {
        if (isHost)
        {
            if (peer.tag is not NetConnection conn) return;
            DispatchFromClient(conn, data);
        }
        else DispatchFromHost(data);
    }

    private void DispatchFromClient(NetConnection conn, NetReader r)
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
                        Dropped("unknown type " + conn.connectionId, $"network: dropped a message of unknown type \"{Clip(type)}\" from {conn}");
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
                        Dropped("unknown object " + conn.connectionId, $"network: dropped a command for unknown object {netId} from {conn}");
                        return;
                    }
                    // Only the object's owner may command it; anything else is a forged or stale command.
                    if (obj.ownerConnectionId != conn.connectionId)
                    {
                        Dropped("not its object " + conn.connectionId, $"network: refused a command from {conn} on object {netId} of connection {obj.ownerConnectionId}");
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
            Dropped("malformed " + conn.connectionId, $"network: dropped a malformed message from {conn}: {e.Message}");
        }
        catch (Exception e)
        {
            Dropped("unreadable " + conn.connectionId, $"network: dropped a message from {conn} that could not be read or handled: {e.GetType().Name}: {e.Message}");
            Log.Error(e.ToString());
        }
    }

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "...";

    private void DispatchFromHost(NetReader r)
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
