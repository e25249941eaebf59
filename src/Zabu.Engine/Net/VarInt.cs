using LiteNetLib.Utils;

namespace Zabu.Engine.Net;

/// <summary>The compact integer of typed messages: zig-zag, then seven bits a byte, low bits first.</summary>
public static class VarInt
{
    public static void PutVarInt(this NetDataWriter w, int value)
    {
        uint v = (uint)((value << 1) ^ (value >> 31));
        while (v >= 0x80)
        {
            w.Put((byte)(v | 0x80));
            v >>= 7;
        }
        w.Put((byte)v);
    }

    /// <summary>Reads a compact integer; a truncated or over-long one is a malformed message.</summary>
    public static int GetVarInt(this NetDataReader r)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!r.TryGetByte(out byte b)) throw new MalformedMessageException("compact integer cut short");
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)(v >> 1) ^ -(int)(v & 1);
        }
        throw new MalformedMessageException("compact integer longer than five bytes");
    }

    /// <summary>Reads a text, failing as a malformed message when it is cut short or longer than allowed.</summary>
    public static string GetCheckedString(this NetDataReader r, int maxLength)
    {
        if (r.AvailableBytes < 2) throw new MalformedMessageException("text cut short");
        int size = r.PeekUShort();
        if (size == 0) { r.GetUShort(); return ""; }
        if (size - 1 > r.AvailableBytes - 2) throw new MalformedMessageException("text cut short");
        var s = r.GetString();
        if (s.Length > maxLength) throw new MalformedMessageException($"text longer than {maxLength} characters");
        return s;
    }
}

/// <summary>A message that does not read as this layer's; it is dropped, never acted on.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);
