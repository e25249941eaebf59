using System.Net;
using LiteNetLib.Layers;

namespace Zabu.Engine.Net;

/// <summary>
/// Every datagram of the game carries a four-byte check of its bytes at its end. A datagram
/// without a valid check is not this game's (stray traffic, a scan, another program on the
/// port): it is dropped before the library reads it, and counted so the session can say so.
/// </summary>
public sealed class GamePacketLayer : PacketLayerBase
{
    private const int CheckSize = 4;
    private const uint Seed = 0x5A_AB_75_01;
    private int _dropped;
    private volatile IPEndPoint? _lastDroppedFrom;

    public GamePacketLayer() : base(CheckSize) { }

    /// <summary>Takes the count of dropped datagrams since the last call, with where the last came from.</summary>
    public (int count, IPEndPoint? from) TakeDropped() => (Interlocked.Exchange(ref _dropped, 0), _lastDroppedFrom);

    private static uint Check(byte[] data, int offset, int length)
    {
        // FNV-1a from a seed of the game's own: cheap, and random bytes match it once in four billion.
        uint h = Seed;
        for (int i = offset; i < offset + length; i++) h = (h ^ data[i]) * 16777619u;
        return h;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length <= CheckSize || BitConverter.ToUInt32(data, length - CheckSize) != Check(data, 0, length - CheckSize))
        {
            Interlocked.Increment(ref _dropped);
            _lastDroppedFrom = endPoint;
            length = 0;
            return;
        }
        length -= CheckSize;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        uint c = Check(data, offset, length);
        BitConverter.TryWriteBytes(data.AsSpan(offset + length, CheckSize), c);
        length += CheckSize;
    }
}
