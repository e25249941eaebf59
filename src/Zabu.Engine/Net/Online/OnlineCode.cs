using System.Security.Cryptography;
using System.Text;

namespace Zabu.Engine.Net.Online;

/// <summary>
/// The code of an online table, its only secret: 18 random characters (90 bits from the system's
/// cryptographic generator) and 2 check characters, written in five groups of four. The alphabet
/// leaves out 0, O, 1 and I, which are read one for another; a typed code may have dashes or
/// spaces anywhere and be in either case.
/// </summary>
public static class OnlineCode
{
    public const string Alphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";
    public const int RandomLength = 18;
    public const int CheckLength = 2;
    public const int Length = RandomLength + CheckLength;
    public const int GroupLength = 4;

    public enum Reading
    {
        /// <summary>A whole code whose check characters match.</summary>
        Valid,
        /// <summary>Nothing but dashes and spaces, or nothing at all.</summary>
        Empty,
        /// <summary>Too short, too long, a character outside the alphabet, or the check does not match.</summary>
        Damaged,
    }

    /// <summary>A new code, in its written form.</summary>
    public static string New()
    {
        Span<char> chars = stackalloc char[RandomLength];
        for (int i = 0; i < RandomLength; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        var body = new string(chars);
        return Written(body + Check(body));
    }

    /// <summary>The code in groups of four joined by dashes.</summary>
    public static string Written(string canonical)
    {
        var sb = new StringBuilder(canonical.Length + canonical.Length / GroupLength);
        for (int i = 0; i < canonical.Length; i++)
        {
            if (i > 0 && i % GroupLength == 0) sb.Append('-');
            sb.Append(canonical[i]);
        }
        return sb.ToString();
    }

    /// <summary>The characters of a typed or pasted text that can be part of a code, in upper case.</summary>
    public static string Normalize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c is '-' or ' ' or '\t' or '\r' or '\n' or '\u2010' or '\u2011' or '\u2012' or '\u2013') continue;
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>Reads a typed or pasted code; <paramref name="canonical"/> is its 20 characters when it is valid.</summary>
    public static Reading Read(string? text, out string canonical)
    {
        canonical = Normalize(text);
        if (canonical.Length == 0) return Reading.Empty;
        if (canonical.Length != Length || canonical.Any(c => !Alphabet.Contains(c))) return Reading.Damaged;
        return Check(canonical[..RandomLength]) == canonical[RandomLength..] ? Reading.Valid : Reading.Damaged;
    }

    // Ten bits of a hash of the random part: a mistyped character is caught 1023 times in 1024.
    private static string Check(string body)
    {
        var h = SHA256.HashData(Encoding.ASCII.GetBytes("zabu-code-check:" + body));
        int v = (h[0] << 8 | h[1]) & 0x3FF;
        return new string([Alphabet[v >> 5], Alphabet[v & 31]]);
    }
}
