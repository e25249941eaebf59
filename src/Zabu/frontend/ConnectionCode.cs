using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zabu.Multiplayer.Lan;

/// <summary>The code alphabet: one letter per hexadecimal digit, the same on host and joiner.</summary>
public static class ConnectionCode
{
    /// <summary>Letter k stands for hex digit k. No I, O or Q, which are easily read as digits.</summary>
    public const string Letters = "ABCDEFGHJKLMNPRT";
    public const int Length = 8;

    /// <summary>Whether a text is a dotted IPv4 address of four decimal parts.</summary>
    public static bool IsDottedIPv4(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('.');
        if (parts.Length != 4) return false;
        foreach (var p in parts)
            if (p.Length is 0 or > 3 || !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v > 255) return false;
        return IPAddress.TryParse(text, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork;
    }
}
