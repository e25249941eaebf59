namespace Zabu.Engine.Net;

/// <summary>What a session tells its owner, always on the thread that polls it.</summary>
public interface INetSessionEvents
{
    /// <summary>The server part is listening (host).</summary>
    void OnStartServer() { }
    /// <summary>Hosting has started: server and the host's own client (host).</summary>
    void OnStartHost() { }
    void OnStopHost() { }
    /// <summary>A joiner's connection has been accepted (host).</summary>
    void OnServerConnect(NetConnection conn) { }
    /// <summary>A joiner's connection has ended (host).</summary>
    void OnServerDisconnect(NetConnection conn) { }
    /// <summary>This process's client is connected and knows its connection id.</summary>
    void OnClientConnect(NetConnection conn) { }
    /// <summary>This process's client lost its connection, or never got one.</summary>
    void OnClientDisconnect(NetConnection conn) { }
    void OnClientError(int errorCode) { }
    /// <summary>A new object from the player template, its fields still to be written.</summary>
    NetworkBehaviour CreatePlayerObject();
    /// <summary>An object has become known on this peer, its fields already set.</summary>
    void OnObjectSpawned(NetworkBehaviour obj) { }
    void OnObjectDespawned(NetworkBehaviour obj) { }
    /// <summary>A diagnostic line of the layer: what it dropped and why.</summary>
    void Trace(string line) => Log.Warn(line);
}
