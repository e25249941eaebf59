using System.Numerics;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// The classic computer players' rules (<see cref="ClassicPlayer"/>) restated on card masks, for a seat
/// that knows another seat plays by them and wants to know what its plays say about its hand.
/// Pure and thread-safe, unlike the routines themselves, which work on a table's hands in place.
/// Cards are values 1..32; a hand is a mask (bit v − 1 for card v).
/// The routines' one dependence on the order of a hand's slots is which side ace, or which side
/// king, they find last: in a hand still in the order it was dealt each is equally likely, in a
/// sorted hand it is the one of the highest suit. A hand is sorted once its seat has followed, or
/// has led by the rule that looks at its largest card, and the local player's hand from the start.
/// </summary>
public static class ClassicModel
{
    private const uint Aces = 1u | (1u << 8) | (1u << 16) | (1u << 24);
    private const uint Kings = Aces << 1;

    /// <summary>The classic trump call from the first four cards dealt (<see cref="ClassicPlayer.ChooseTrumpFrom"/>).</summary>
    public static int Call(ReadOnlySpan<int> firstFour)
    {
        Span<int> count = stackalloc int[4];
        Span<int> sum = stackalloc int[4];
        foreach (int v in firstFour)
        {
            if (!TableRules.IsCard(v)) continue;
            int s = TableRules.SuitOf(v);
            count[s]++;
            sum[s] += v - 8 * s;
        }
        int choice = 0, best = 0;
        for (int s = 0; s < 4; s++)
            if (count[s] > best) { best = count[s]; choice = s; }
        for (int s = 0; s < 4; s++)
            if (count[s] == count[choice] && sum[s] < sum[choice]) choice = s;
        return choice;
    }

    /// <summary>
    /// The chance that a classic chooser dealt <paramref name="hand"/> (its eight cards) calls
    /// <paramref name="suit"/>: its first four cards are any four of the eight, alike.
    /// </summary>
    public static double CallChance(uint hand, int suit)
    {
        if (BitOperations.PopCount(hand) != TableRules.HandSize) throw new ArgumentException("a dealt hand of eight cards", nameof(hand));
        Span<int> held = stackalloc int[32];
        int n = 0;
        uint rest = hand;
        while (rest != 0)
        {
            held[n++] = BitOperations.TrailingZeroCount(rest) + 1;
            rest &= rest - 1;
        }
        int hits = 0;
        Span<int> four = stackalloc int[4];
        for (int a = 0; a < 8; a++)
            for (int b = a + 1; b < 8; b++)
                for (int c = b + 1; c < 8; c++)
                    for (int d = c + 1; d < 8; d++)
                    {
                        four[0] = held[a]; four[1] = held[b]; four[2] = held[c]; four[3] = held[d];
                        if (Call(four) == suit) hits++;
                    }
        return hits / 70.0;
    }

    /// <summary>
    /// The chance that a classic seat leads <paramref name="card"/> from <paramref name="hand"/>,
    /// with the routines' flag as it stands (<paramref name="flag"/>: the highest trump was just led
    /// from a hand holding the second) and its hand sorted or still in dealt order. Also says
    /// how the lead leaves the flag and whether it sorts the hand.
    /// </summary>
    public static double LeadChance(uint hand, int trumpSuit, bool flag, bool sorted, int card, out bool flagAfter, out bool sortsHand)
    {
        flagAfter = false;
        sortsHand = false;
        int t1 = 8 * trumpSuit + 1, t2 = t1 + 1;
        uint b1 = 1u << (t1 - 1), b2 = 1u << (t2 - 1);
        if ((hand & b1) != 0 && (hand & b2) != 0)
        {
            flagAfter = true;
            return card == t1 ? 1 : 0;
        }
        if (flag && (hand & b2) != 0) return card == t2 ? 1 : 0;

        uint aces = hand & Aces & ~b1;
        uint kings = hand & Kings & ~b2;
        // The routines lead the side ace they find last in slot order, else work from the side king they find last.
        uint found = aces != 0 ? aces : kings;
        if (found != 0)
        {
            if (sorted) found = 1u << (31 - BitOperations.LeadingZeroCount(found));
            int hits = 0, n = 0;
            for (uint rest = found; rest != 0; rest &= rest - 1, n++)
            {
                int c = BitOperations.TrailingZeroCount(rest) + 1;
                if ((aces != 0 ? c : KingLead(hand, trumpSuit, c)) == card) hits++;
            }
            return (double)hits / n;
        }

        sortsHand = true;
        uint trumps = TrickSolver.SuitMask(trumpSuit);
        int largest = 32 - BitOperations.LeadingZeroCount(hand);
        uint side = hand & ~trumps;
        if ((trumps & (1u << (largest - 1))) != 0 && side != 0)
            return card == 32 - BitOperations.LeadingZeroCount(side) ? 1 : 0;
        return card == ThrowLow(hand, trumpSuit) ? 1 : 0;
    }

    /// <summary>The classic lead from a sorted hand with the flag down: the one card the rules give.</summary>
    public static int Lead(uint hand, int trumpSuit)
    {
        for (uint rest = hand; rest != 0; rest &= rest - 1)
        {
            int card = BitOperations.TrailingZeroCount(rest) + 1;
            if (LeadChance(hand, trumpSuit, flag: false, sorted: true, card, out _, out _) > 0) return card;
        }
        throw new ArgumentException("no card to lead", nameof(hand));
    }

    /// <summary>The lead when the side king found last is <paramref name="king"/> and no side ace is held.</summary>
    private static int KingLead(uint hand, int trumpSuit, int king)
    {
        int s = TableRules.SuitOf(king);
        uint suit = hand & TrickSolver.SuitMask(s);
        int weakest = 32 - BitOperations.LeadingZeroCount(suit);
        if (weakest != king) return weakest;
        // Only a full hand of trumps and kings, at least one a trump, leads the lone king itself.
        uint trumps = TrickSolver.SuitMask(trumpSuit);
        bool onlyTrumpsAndKings = BitOperations.PopCount(hand) == TableRules.HandSize && (hand & ~(trumps | Kings)) == 0 && (hand & trumps) != 0;
        return onlyTrumpsAndKings ? king : ThrowLow(hand, trumpSuit);
    }

    /// <summary>
    /// The card a classic seat plays into a trick opened by another (<see cref="ClassicPlayer.Follow"/>):
    /// <paramref name="trick"/> holds the trick's cards in the order played, <paramref name="partnerCard"/>
    /// its partner's card in it (0 when the partner has not played).
    /// </summary>
    public static int Follow(uint hand, ReadOnlySpan<int> trick, int partnerCard, int trumpSuit)
    {
        int leadSuit = TableRules.SuitOf(trick[0]);
        uint suit = hand & TrickSolver.SuitMask(leadSuit);
        if (suit != 0)
        {
            // The routines' "best so far" is the plain numeric minimum of the cards on the table, whatever their suit.
            int least = int.MaxValue;
            foreach (int v in trick) least = Math.Min(least, v);
            int best = BitOperations.TrailingZeroCount(suit) + 1;
            int weakest = 32 - BitOperations.LeadingZeroCount(suit);
            if (best < least) return partnerCard == least ? weakest : best;
            return weakest;
        }

        uint trumpsHeld = hand & TrickSolver.SuitMask(trumpSuit);
        int winning = Winning(trick, trumpSuit);
        int tableTrump = 0;
        foreach (int v in trick)
            if (TableRules.SuitOf(v) == trumpSuit && (tableTrump == 0 || v < tableTrump)) tableTrump = v;
        if (tableTrump == 0)
        {
            if (partnerCard == winning) return ThrowLow(hand, trumpSuit);
            return trumpsHeld != 0 ? 32 - BitOperations.LeadingZeroCount(trumpsHeld) : ThrowLow(hand, trumpSuit);
        }
        if (partnerCard == tableTrump || partnerCard == winning) return ThrowLow(hand, trumpSuit);
        if (trumpsHeld == 0) return ThrowLow(hand, trumpSuit);
        uint over = trumpsHeld & ((1u << (tableTrump - 1)) - 1);
        return over != 0 ? 32 - BitOperations.LeadingZeroCount(over) : ThrowLow(hand, trumpSuit);
    }

    /// <summary>The card winning a trick so far: the best trump on it, else the best card of the suit led.</summary>
    public static int Winning(ReadOnlySpan<int> trick, int trumpSuit)
    {
        int lead = TableRules.SuitOf(trick[0]);
        int best = trick[0];
        foreach (int v in trick)
        {
            int s = TableRules.SuitOf(v), bs = TableRules.SuitOf(best);
            if ((s == trumpSuit && bs != trumpSuit) || (s == bs && v < best && (s == trumpSuit || s == lead))) best = v;
        }
        return best;
    }

    /// <summary>
    /// The low card the routines throw (<see cref="ClassicPlayer.LowCard"/>): the weakest card of the
    /// shortest non-trump suit, ties to suits 1, 2, 0, 3 in that order; the weakest trump when only trumps are left.
    /// </summary>
    public static int ThrowLow(uint hand, int trumpSuit)
    {
        int chosen = -1, fewest = int.MaxValue;
        foreach (int s in TieOrder)
        {
            if (s == trumpSuit) continue;
            int n = BitOperations.PopCount(hand & TrickSolver.SuitMask(s));
            if (n > 0 && n < fewest) { fewest = n; chosen = s; }
        }
        uint from = hand & TrickSolver.SuitMask(chosen >= 0 ? chosen : trumpSuit);
        return from == 0 ? -1 : 32 - BitOperations.LeadingZeroCount(from);
    }

    private static readonly int[] TieOrder = [1, 2, 0, 3];
}
