using System.Globalization;
using System.Text;
using Zabu.Rules;

namespace Zabu.Records;

/// <summary>
/// The hands and tricks of a deal as the record keeps them: plain text of card values, read back
/// strictly, so a damaged row is refused rather than replayed wrong.
/// </summary>
public static class DealCodec
{
    /// <summary>The four hands by seat index, "|" between hands, "," between cards.</summary>
    public static string Hands(int[][] hands) => string.Join('|', hands.Select(h => string.Join(',', h.Select(N))));

    /// <summary>Each trick as leader, the four cards by seat index, winner and cut (1 or 0); ";" between tricks.</summary>
    public static string Tricks(IEnumerable<TrickRecord> tricks)
    {
        var sb = new StringBuilder();
        foreach (var t in tricks)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(N(t.Leader)).Append(',');
            foreach (var c in t.Cards) sb.Append(N(c)).Append(',');
            sb.Append(N(t.Winner)).Append(',').Append(t.Cut ? '1' : '0');
        }
        return sb.ToString();
    }

    public static int[][]? ReadHands(string? text)
    {
        var parts = text?.Split('|');
        if (parts is not { Length: 4 }) return null;
        var hands = new int[4][];
        for (int i = 0; i < 4; i++)
        {
            var cards = Numbers(parts[i]);
            if (cards is not { Length: TableRules.HandSize } || cards.Any(c => !TableRules.IsCard(c))) return null;
            hands[i] = cards;
        }
        return hands;
    }

    /// <summary>Exactly <paramref name="count"/> cards, "," between them; null for anything else.</summary>
    public static int[]? ReadCards(string? text, int count)
    {
        var cards = text == null ? null : Numbers(text);
        return cards is { } c && c.Length == count && c.All(TableRules.IsCard) ? c : null;
    }

    public static List<TrickRecord>? ReadTricks(string? text)
    {
        if (text == null) return null;
        var list = new List<TrickRecord>(8);
        if (text.Length == 0) return list;
        foreach (var part in text.Split(';'))
        {
            var v = Numbers(part);
            if (v is not { Length: 7 } || v[0] is < 0 or > 3 || v[5] is < 0 or > 3 || v[6] is < 0 or > 1) return null;
            if (v[1..5].Any(c => !TableRules.IsCard(c))) return null;
            list.Add(new TrickRecord(v[0], v[1..5], v[5], v[6] == 1));
        }
        return list.Count <= TableRules.HandSize ? list : null;
    }

    private static int[]? Numbers(string text)
    {
        var parts = text.Split(',');
        var n = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return null;
        return n;
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
