using LiteNetLib;

namespace Zabu.Engine.Net;

/// <summary>
/// One participant's connection as a session sees it: 0 is the host's own client, a joiner's
/// is the positive id the host gave it (never reused within a session).
/// </summary>
public sealed class NetConnection
{
    internal NetConnection(int connectionId, NetPeer? peer)
    {
        this.connectionId = connectionId;
        this.peer = peer;
    }

    public int connectionId { get; }
    internal NetPeer? peer { get; }

    /// <summary>The host's own client, whose messages never touch a socket.</summary>
    public bool isLocal => peer == null;

    public bool isConnected { get; internal set; } = true;

    public override string ToString() => $"connection {connectionId}";
}

/// <summary>A typed message, written and read with the library's writer and reader, field by field.</summary>
public interface INetMessage
{
    void Serialize(LiteNetLib.Utils.NetDataWriter writer);
    void Deserialize(LiteNetLib.Utils.NetDataReader reader);
}
