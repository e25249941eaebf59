using System.Text;
using Zabu.Rules;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The hands text of a deal: for each place, its connection id, ":" and its eight cards joined
/// by ",", every group followed by "|".
/// </summary>
public static class CardSetCodec
{
    /// <summary>The text for hands by seat 1..4 (index 0..3) and their places' ids.</summary>
    public static string Write(int[] idsBySeat, int[][] handsBySeat)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 4; i++)
            sb.Append(NetworkMessage.Decimal(idsBySeat[i])).Append(':').Append(string.Join(",", handsBySeat[i])).Append('|');
        return sb.ToString();
    }

    /// <summary>The text of one place's hand alone: what that place's machine is sent at a deal.</summary>
    public static string WriteOne(int id, int[] hand) => NetworkMessage.Decimal(id) + ":" + string.Join(",", hand) + "|";

    /// <summary>This place's eight cards from a deal's text, which names it; null and why not otherwise.</summary>
    public static int[]? TryReadOwn(string text, string ownIdText, out string? why)
    {
        why = null;
        foreach (var group in text.Split('|'))
        {
            int colon = group.IndexOf(':');
            if (colon < 0 || group[..colon] != ownIdText) continue;
            var items = group[(colon + 1)..].Split(',');
            var hand = new int[8];
            if (items.Length != 8 || !items.Select((t, k) => SeatingCodec.TryInt(t, out hand[k]) && TableRules.IsCard(hand[k])).All(ok => ok)
                || hand.Distinct().Count() != 8)
            {
                why = "the hand does not parse";
                return null;
            }
            return hand;
        }
        why = "no hand for this place";
        return null;
    }

    /// <summary>
    /// Reads the four hands onto the seats whose ids the groups name (a group naming no seat is
    /// skipped); null and why not unless they are four hands of one deck.
    /// </summary>
    public static int[][]? TryRead(string text, Func<string, int> seatOfIdText, out string? why)
    {
        why = null;
        var hands = new int[4][];
        foreach (var group in text.Split('|'))
        {
            int colon = group.IndexOf(':');
            if (colon < 0) continue;
            int seat = seatOfIdText(group[..colon]);
            if (seat == 0) continue;
            var items = group[(colon + 1)..].Split(',');
            var hand = new int[8];
            if (items.Length != 8 || !items.Select((t, k) => SeatingCodec.TryInt(t, out hand[k]) && TableRules.IsCard(hand[k])).All(ok => ok))
            {
                why = "a hand does not parse";
                return null;
            }
            hands[seat - 1] = hand;
        }
        if (hands.Any(h => h == null) || hands.SelectMany(h => h).Distinct().Count() != 32)
        {
            why = "the hands are not one deck";
            return null;
        }
        return hands;
    }
}
