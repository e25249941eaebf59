using System.Numerics;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// Deals the cards a seat cannot see to the seats that may hold them, each deal consistent with
/// what it knows drawn with equal chance: every seat gets as many cards as it still holds and
/// none it is known not to hold (a suit it has shown it is out of, or a card the classic rules
/// show it cannot have); played cards and the seat's own are never dealt.
/// Cards that the same seats may hold are alike for the count, so the unseen cards fall into a
/// few groups; the number of deals that complete each split of a group among its seats is
/// counted once per position, and each draw picks the splits in proportion to those counts,
/// then which cards of a group go where at random. Preallocated; a draw allocates nothing.
/// </summary>
public sealed class DealSampler
{
    private const int States = 9 * 9 * 9 * 9;
    private const int MaxGroups = 16;

    private static readonly double[] Factorial = MakeFactorials();

    private readonly int[] need = new int[4];
    private readonly uint[] allowed = new uint[4];
    private readonly uint[] groupCards = new uint[MaxGroups];
    private readonly int[] groupSeats = new int[MaxGroups];
    private readonly int[] groupSize = new int[MaxGroups];
    private readonly double[] counts = new double[(MaxGroups + 1) * States];
    private readonly int[] stamps = new int[(MaxGroups + 1) * States];
    private readonly int[] cardBuffer = new int[TableRules.DeckSize];
    private int stamp;
    private int groups;
    private int me;
    private uint myHand;
    private bool prepared;

    /// <summary>Cards each seat index still holds, from what the seat knows.</summary>
    public static int StillHeld(SeatKnowledge k, int seatIndex) => TableRules.HandSize - k.PlayedBy(seatIndex + 1);

    /// <summary>How many deals are consistent with the knowledge last prepared (0 when none is).</summary>
    public double Deals { get; private set; }

    /// <summary>
    /// Readies the sampler for one position: who needs how many cards, which cards each may
    /// hold (with or without what the players' known rules rule out), and the counts the draws share;
    /// after it, draws only read, so several threads may draw at once. Returns false when no deal fits.
    /// </summary>
    public bool Prepare(SeatKnowledge k, bool byRules = true) => Prepare(k, byRules, ReadOnlySpan<uint>.Empty);

    /// <summary>
    /// As <see cref="Prepare(SeatKnowledge, bool)"/>, with cards <paramref name="alsoExcluded"/>
    /// (by seat index) taken away from seats besides: "could seat X hold card c?" is "does a deal
    /// remain with c taken from everyone else?".
    /// </summary>
    public bool Prepare(SeatKnowledge k, bool byRules, ReadOnlySpan<uint> alsoExcluded)
    {
        me = k.Seat - 1;
        myHand = k.Hand;
        prepared = false;
        Deals = 0;
        uint unseen = k.Unseen;
        int total = 0;
        for (int s = 0; s < 4; s++)
        {
            need[s] = StillHeld(k, s) - (s == me ? k.HandCount : 0);
            if (need[s] < 0) return false;
            total += need[s];
            allowed[s] = need[s] > 0 ? unseen & ~k.ExcludedOf(s + 1, byRules) & ~(alsoExcluded.IsEmpty ? 0 : alsoExcluded[s]) : 0;
        }
        if (total != BitOperations.PopCount(unseen)) return false;

        // Group the unseen cards by the set of seats that may hold them.
        groups = 0;
        Span<int> groupOf = stackalloc int[16];
        groupOf.Fill(-1);
        uint rest = unseen;
        while (rest != 0)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            int seats = 0;
            for (int s = 0; s < 4; s++)
                if ((allowed[s] & (1u << c)) != 0) seats |= 1 << s;
            if (seats == 0) return false;
            if (groupOf[seats] < 0)
            {
                groupOf[seats] = groups;
                groupSeats[groups] = seats;
                groupCards[groups] = 0;
                groupSize[groups] = 0;
                groups++;
            }
            int g = groupOf[seats];
            groupCards[g] |= 1u << c;
            groupSize[g]++;
        }

        stamp++;
        Deals = Count(0, Encode(need[0], need[1], need[2], need[3]));
        prepared = Deals > 0;
        return prepared;
    }

    /// <summary>Prepares for the knowledge and draws one deal; false only when no consistent deal exists.</summary>
    public bool Draw(SeatKnowledge k, ExpertRandom rng, Span<uint> hands) => Prepare(k) && Draw(rng, hands);

    /// <summary>
    /// One deal for the position last prepared: <paramref name="hands"/> by seat index, the seat's
    /// own known cards included (topped up from the unseen ones while it has seen fewer than it
    /// holds, a chooser before calling).
    /// </summary>
    public bool Draw(ExpertRandom rng, Span<uint> hands)
    {
        if (!prepared) return false;
        for (int s = 0; s < 4; s++) hands[s] = s == me ? myHand : 0;
        int r0 = need[0], r1 = need[1], r2 = need[2], r3 = need[3];
        Span<int> split = stackalloc int[4];
        for (int g = 0; g < groups; g++)
        {
            // Pick the split of this group in proportion to the deals it leaves for the rest.
            double pick = rng.NextDouble() * Count(g, Encode(r0, r1, r2, r3));
            int seats = groupSeats[g];
            int u = groupSize[g];
            bool found = false, any = false;
            for (int a = 0; a <= Math.Min(u, r0) && !found; a++)
            {
                if (a > 0 && (seats & 1) == 0) break;
                for (int b = 0; b <= Math.Min(u - a, r1) && !found; b++)
                {
                    if (b > 0 && (seats & 2) == 0) break;
                    for (int c = 0; c <= Math.Min(u - a - b, r2) && !found; c++)
                    {
                        if (c > 0 && (seats & 4) == 0) break;
                        int d = u - a - b - c;
                        if (d > r3 || (d > 0 && (seats & 8) == 0)) continue;
                        double ways = Factorial[u] / (Factorial[a] * Factorial[b] * Factorial[c] * Factorial[d])
                            * Count(g + 1, Encode(r0 - a, r1 - b, r2 - c, r3 - d));
                        if (ways <= 0) continue;
                        // Rounding may leave a sliver at the end: the last split with any ways takes it.
                        split[0] = a; split[1] = b; split[2] = c; split[3] = d;
                        any = true;
                        pick -= ways;
                        if (pick < 0) found = true;
                    }
                }
            }
            found |= any;
            if (!found) return false;
            Deal(g, split, rng, hands);
            r0 -= split[0]; r1 -= split[1]; r2 -= split[2]; r3 -= split[3];
        }
        return true;
    }

    /// <summary>
    /// Every deal consistent with the position last prepared, four hands each (by seat index,
    /// the seat's own included) into <paramref name="into"/>; returns how many, or −1 when there
    /// are more than fit. For positions with few deals left, where looking at each beats drawing.
    /// </summary>
    public int Enumerate(Span<uint> into)
    {
        if (!prepared || Deals * 4 > into.Length) return -1;
        int n = 0;
        int total = 0;
        for (int g = 0; g < groups; g++)
        {
            uint cards = groupCards[g];
            while (cards != 0)
            {
                cardBuffer[total++] = BitOperations.TrailingZeroCount(cards);
                cards &= cards - 1;
            }
        }
        Span<int> room = stackalloc int[4];
        Span<uint> hands = stackalloc uint[4];
        for (int s = 0; s < 4; s++)
        {
            room[s] = need[s];
            hands[s] = s == me ? myHand : 0;
        }
        Place(0, total, room, hands, into, ref n);
        return n;
    }

    private void Place(int i, int total, Span<int> room, Span<uint> hands, Span<uint> into, ref int n)
    {
        if (i == total)
        {
            hands.CopyTo(into.Slice(4 * n, 4));
            n++;
            return;
        }
        int c = cardBuffer[i];
        for (int s = 0; s < 4; s++)
        {
            if (room[s] == 0 || (allowed[s] & (1u << c)) == 0) continue;
            room[s]--;
            hands[s] |= 1u << c;
            Place(i + 1, total, room, hands, into, ref n);
            hands[s] &= ~(1u << c);
            room[s]++;
        }
    }

    /// <summary>Which cards of a group go to which seat: a random order of the group, cut by the split. Threads draw at once, so the order is the call's own.</summary>
    private void Deal(int g, ReadOnlySpan<int> split, ExpertRandom rng, Span<uint> hands)
    {
        Span<int> order = stackalloc int[TableRules.DeckSize];
        int n = 0;
        uint cards = groupCards[g];
        while (cards != 0)
        {
            order[n++] = BitOperations.TrailingZeroCount(cards);
            cards &= cards - 1;
        }
        int at = 0;
        for (int s = 0; s < 4; s++)
        {
            for (int k = 0; k < split[s]; k++)
            {
                int j = at + rng.Below(n - at);
                (order[at], order[j]) = (order[j], order[at]);
                hands[s] |= 1u << order[at];
                at++;
            }
        }
    }

    /// <summary>Deals of groups g.. that fill exactly the needs still open, memoised per position.</summary>
    private double Count(int g, int state)
    {
        if (g == groups) return state == 0 ? 1 : 0;
        int slot = g * States + state;
        if (stamps[slot] == stamp) return counts[slot];
        Decode(state, out int r0, out int r1, out int r2, out int r3);
        int seats = groupSeats[g];
        int u = groupSize[g];
        double total = 0;
        for (int a = 0; a <= Math.Min(u, r0); a++)
        {
            if (a > 0 && (seats & 1) == 0) break;
            for (int b = 0; b <= Math.Min(u - a, r1); b++)
            {
                if (b > 0 && (seats & 2) == 0) break;
                for (int c = 0; c <= Math.Min(u - a - b, r2); c++)
                {
                    if (c > 0 && (seats & 4) == 0) break;
                    int d = u - a - b - c;
                    if (d > r3 || (d > 0 && (seats & 8) == 0)) continue;
                    double rest = Count(g + 1, Encode(r0 - a, r1 - b, r2 - c, r3 - d));
                    if (rest > 0) total += Factorial[u] / (Factorial[a] * Factorial[b] * Factorial[c] * Factorial[d]) * rest;
                }
            }
        }
        stamps[slot] = stamp;
        counts[slot] = total;
        return total;
    }

    private static int Encode(int r0, int r1, int r2, int r3) => r0 + 9 * (r1 + 9 * (r2 + 9 * r3));

    private static void Decode(int state, out int r0, out int r1, out int r2, out int r3)
    {
        r0 = state % 9; state /= 9;
        r1 = state % 9; state /= 9;
        r2 = state % 9;
        r3 = state / 9;
    }

    private static double[] MakeFactorials()
    {
        var f = new double[TableRules.DeckSize + 1];
        f[0] = 1;
        for (int i = 1; i < f.Length; i++) f[i] = f[i - 1] * i;
        return f;
    }
}
