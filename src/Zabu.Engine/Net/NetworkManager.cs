namespace Zabu.Engine.Net;

/// <summary>
/// The session manager of a scene: starts and stops hosting or joining, makes the player
/// objects from its template as children of its own object, and turns the session's events
/// into overridable handlers. The frame polls it between input and Update. A running session
/// ends with the manager's scene, so the port is free again for the next one.
/// </summary>
public class NetworkManager : Component, INetSessionEvents
{
    public NetSettings settings = NetSettings.FromEnvironment();
    /// <summary>The host's address a client connects to, set just before starting it.</summary>
    public string networkAddress = "";
    /// <summary>The player template: makes a fresh player object.</summary>
    public Func<NetworkBehaviour>? playerTemplate;

    private NetSession? _session;
    private GameHost? _polledBy;

    public NetSession? session => _session;
    public bool isNetworkActive => _session?.isActive ?? false;

    private NetSession NewSession()
    {
        _session?.Stop();
        if (_polledBy == null)
        {
            _polledBy = gameObject.scene?.host ?? GameHost.Current;
            _polledBy?.AddPoller(Poll);
        }
        _session = new NetSession(settings, this, _polledBy?.NetTransport);
        return _session;
    }

    private void Poll() => _session?.Poll();

    public bool StartHost() => NewSession().StartHost();

    public bool StartClient() => NewSession().StartClient(networkAddress);

    public void StopHost() { if (_session?.isHost == true) _session.Stop(); }

    public void StopClient() { if (_session?.isClient == true) _session.Stop(); }

    /// <summary>Makes a player object from the template, its fields still to be set, as a child of this object.</summary>
    public T InstantiatePlayer<T>() where T : NetworkBehaviour => (T)CreatePlayerObject();

    public virtual NetworkBehaviour CreatePlayerObject()
    {
        var obj = playerTemplate?.Invoke() ?? throw new InvalidOperationException("the session manager has no player template");
        return obj;
    }

    /// <summary>Announces the object as the connection's player; it then exists on every peer.</summary>
    public void AddPlayerForConnection(NetConnection conn, NetworkBehaviour player) => _session?.AddPlayerForConnection(conn, player);

    /// <summary>Removes the connection's player objects on every peer.</summary>
    public void DestroyPlayersForConnection(NetConnection conn) => _session?.DestroyPlayersForConnection(conn);

    public void RegisterServerHandler<T>(Action<NetConnection, T> handler) where T : INetMessage, new() =>
        _session?.RegisterServerHandler(handler);

    public void RegisterClientHandler<T>(Action<NetConnection, T> handler) where T : INetMessage, new() =>
        _session?.RegisterClientHandler(handler);

    public bool SendToHost(INetMessage msg) => _session?.SendToHost(msg) ?? false;

    public bool SendToClient(NetConnection conn, INetMessage msg) => _session?.SendToClient(conn, msg) ?? false;

    // The objects live under the manager, so they go when the scene goes.
    public virtual void OnObjectSpawned(NetworkBehaviour obj)
    {
        if (IsAttached(obj)) return;
        var go = new GameObject($"Player{obj.ownerConnectionId}", gameObject);
        go.AddComponent(obj);
    }

    private static bool IsAttached(NetworkBehaviour obj)
    {
        try { return obj.gameObject != null; }
        catch (InvalidOperationException) { return false; }
    }

    public virtual void OnObjectDespawned(NetworkBehaviour obj)
    {
        if (IsAttached(obj)) obj.gameObject.Destroy();
    }

    // The session's events; each does the package's own part, which derived managers may skip.
    public virtual void OnStartServer() { }
    public virtual void OnStartHost() { }
    public virtual void OnStopHost() { }
    public virtual void OnServerConnect(NetConnection conn) { }

    /// <summary>The package's own handling: the ended connection's objects go.</summary>
    public virtual void OnServerDisconnect(NetConnection conn) => DestroyPlayersForConnection(conn);

    public virtual void OnClientConnect(NetConnection conn) { }

    /// <summary>The package's own handling: the client stops.</summary>
    public virtual void OnClientDisconnect(NetConnection conn) => StopClient();

    public virtual void OnClientError(int errorCode) { }

    public virtual void Trace(string line) => Log.Warn(line);

    private void Shutdown()
    {
        _session?.Stop();
        _polledBy?.RemovePoller(Poll);
        _polledBy = null;
    }

    protected override void OnDestroy() => Shutdown();
}
