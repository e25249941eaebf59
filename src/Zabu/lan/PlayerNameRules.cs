using System.Globalization;
using Zabu.Engine;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// A player's name as the LAN table shows it: one line, in its reading order, no longer than
/// the profile lets a name be. The host cleans every name it is sent before it lists it.
/// </summary>
public static class PlayerNameRules
{
    /// <summary>The profile popup's limit, in whole characters.</summary>
    public const int MaxCharacters = 20;

    /// <summary>Shown for a name that was nothing but characters that are dropped: an empty name would read as a computer seat.</summary>
    public const string Unnamed = "?";

    /// <summary>
    /// Drops control characters (line breaks among them), line and paragraph separators and the
    /// characters that reorder text (bidirectional marks, embeddings, overrides, isolates), keeps
    /// the joiners Sinhala and Tamil need, trims, and cuts to <see cref="MaxCharacters"/>.
    /// </summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Unnamed;
        var sb = new System.Text.StringBuilder(name.Length);
        foreach (char c in name)
        {
            var cat = char.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator || IsBidiControl(c)) continue;
            sb.Append(c);
        }
        var cleaned = TextLimits.Limit(sb.ToString().Trim(), MaxCharacters).Trim();
        return cleaned.Length == 0 ? Unnamed : cleaned;
    }

    private static bool IsBidiControl(char c) => c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>
    /// What a joiner sends: its stored name cleaned as the host will clean it, and only then cut
    /// to the profile's limit: spaces and dropped characters cut first would leave a shorter name.
    /// </summary>
    public static string ForJoin(string stored) => Clean(stored);
}
