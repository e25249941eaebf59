using LiteNetLib.Utils;

namespace Zabu.Engine.Net;

/// <summary>
/// Writes the fields of a typed message or a networked object. The layout is the transport
/// library's: a text as its length then UTF-8 bytes, an int as four little-endian bytes, and the
/// compact integer of <see cref="VarInt"/>. Game code writes through this and never through the library.
/// </summary>
public sealed class NetWriter
{
    internal NetDataWriter inner { get; } = new();

    public void Put(byte value) => inner.Put(value);
    public void Put(int value) => inner.Put(value);
    public void Put(long value) => inner.Put(value);
    public void Put(string value) => inner.Put(value);
    public void PutVarInt(int value) => inner.PutVarInt(value);

    public int Length => inner.Length;
    public byte[] CopyData() => inner.CopyData();
}

/// <summary>Reads what a <see cref="NetWriter"/> wrote; anything cut short or too long is a <see cref="MalformedMessageException"/>.</summary>
public sealed class NetReader
{
    internal NetReader(NetDataReader inner) => this.inner = inner;
    public NetReader(byte[] data) : this(new NetDataReader(data)) { }

    internal NetDataReader inner { get; }

    public int AvailableBytes => inner.AvailableBytes;
    public bool TryGetByte(out byte value) => inner.TryGetByte(out value);
    public bool EndOfData => inner.EndOfData;

    public int GetInt()
    {
        if (!inner.TryGetInt(out int v)) throw new MalformedMessageException("integer cut short");
        return v;
    }

    public long GetLong()
    {
        if (!inner.TryGetLong(out long v)) throw new MalformedMessageException("integer cut short");
        return v;
    }

    public int GetVarInt() => inner.GetVarInt();
    public string GetCheckedString(int maxLength) => inner.GetCheckedString(maxLength);
}
