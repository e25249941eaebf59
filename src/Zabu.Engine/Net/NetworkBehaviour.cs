namespace Zabu.Engine.Net;

/// <summary>
/// A networked object made from the session's template, one per connection. Its synchronised
/// fields are written by the host before the object is announced, so every peer sees them from
/// its first appearance. Commands go from the owning client to the host, broadcasts from the
/// host to every client, the host's own included.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    public NetSession? session { get; internal set; }
    public int netId { get; internal set; }
    /// <summary>The connection that owns the object.</summary>
    public int ownerConnectionId { get; internal set; }

    /// <summary>Owned by this process's own connection.</summary>
    public bool isLocalPlayer => session is { isClientConnected: true } s && s.localConnectionId == ownerConnectionId;
    public bool isServer => session?.isHost ?? false;

    /// <summary>Writes the synchronised fields, in their declared order.</summary>
    public abstract void SerializeFields(NetWriter writer);
    public abstract void DeserializeFields(NetReader reader);

    /// <summary>On the host: a command the owning connection sent, already checked to be the owner's.</summary>
    protected internal virtual void OnCommand(byte command, NetReader reader, NetConnection from) { }

    /// <summary>On every client: a broadcast from the host.</summary>
    protected internal virtual void OnBroadcast(byte command, NetReader reader) { }

    /// <summary>Runs on the peer whose connection owns the object, once it is known there.</summary>
    protected internal virtual void OnStartLocalPlayer() { }

    /// <summary>Runs when the object leaves the session on this peer.</summary>
    protected internal virtual void OnNetworkDestroy() { }

    /// <summary>A command to the host; refused unless this peer owns the object.</summary>
    protected bool SendCommand(byte command, Action<NetWriter> write) =>
        session?.SendCommand(this, command, write) ?? false;

    /// <summary>A broadcast to every client; only the host can send one.</summary>
    protected bool SendBroadcast(byte command, Action<NetWriter> write) =>
        session?.SendBroadcast(this, command, write) ?? false;

    /// <summary>The same broadcast to one connection only (the host's own when it is the local one).</summary>
    protected bool SendBroadcastTo(NetConnection only, byte command, Action<NetWriter> write) =>
        session?.SendBroadcast(this, command, write, only) ?? false;
}
