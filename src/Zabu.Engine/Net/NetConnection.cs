namespace Zabu.Engine.Net;

/// <summary>
/// One participant's connection as a session sees it: 0 is the host's own client, a joiner's
/// is the positive id the host gave it (never reused within a session).
/// </summary>
public sealed class NetConnection
{
    internal NetConnection(int connectionId, TransportPeer? peer)
    {
        this.connectionId = connectionId;
        this.peer = peer;
    }

    public int connectionId { get; }
    internal TransportPeer? peer { get; }

    /// <summary>The host's own client, whose messages never touch a transport.</summary>
    public bool isLocal => peer == null;

    public bool isConnected { get; internal set; } = true;

    /// <summary>
    /// The host has taken this connection in (its player object exists): until then it is sent
    /// nothing but its id and the answers to its join, so a peer that never introduces itself
    /// overhears nothing of the table.
    /// </summary>
    public bool isAdmitted { get; internal set; }

    /// <summary>How the connection ended, once it has.</summary>
    public DisconnectCause? endedBy { get; internal set; }

    /// <summary>The reason the other side gave when it closed or refused the connection, if any.</summary>
    public string? endReason { get; internal set; }

    public override string ToString() => $"connection {connectionId}";
}

/// <summary>A typed message, written and read field by field; its type carries a <see cref="NetMessageNameAttribute"/>.</summary>
public interface INetMessage
{
    void Serialize(NetWriter writer);
    void Deserialize(NetReader reader);
}
