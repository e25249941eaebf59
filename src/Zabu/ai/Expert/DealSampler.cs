using System.Numerics;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>A small, seedable generator (xorshift64*) of the expert's own, so its choices repeat for a seed and draw nothing from the table's generator.</summary>
public sealed class ExpertRandom
{
    private ulong state;

    public ExpertRandom(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        // SplitMix once, so that neighbouring seeds start far apart and the state is never zero.
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        state = (z ^ (z >> 31)) | 1;
    }

    public ulong Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>A number in [0, n).</summary>
    public int Below(int n) => (int)((Next() >> 33) % (ulong)n);
}

/// <summary>
/// Deals the cards a seat cannot see to the other seats, consistent with what it knows: each seat
/// gets exactly as many cards as it still holds, and never a card of a suit it has shown it is out
/// of; played cards and the seat's own are never dealt. Preallocated; a draw allocates nothing.
/// </summary>
public sealed class DealSampler
{
    private const int Attempts = 24;

    private readonly int[] cards = new int[TableRules.DeckSize];
    private readonly int[] need = new int[4];
    private readonly uint[] allowed = new uint[4];
    private readonly int[] order = new int[TableRules.DeckSize];
    private readonly int[] owner = new int[TableRules.DeckSize];

    /// <summary>Cards each seat index still holds, from what the seat knows.</summary>
    public static int StillHeld(SeatKnowledge k, int seatIndex) => TableRules.HandSize - k.PlayedBy(seatIndex + 1);

    /// <summary>
    /// Fills <paramref name="hands"/> (by seat index) with one deal consistent with <paramref name="k"/>.
    /// The seat's own hand is its known cards, topped up from the unseen ones while it has seen fewer
    /// than it holds (a chooser before calling). Returns false only when no consistent deal exists.
    /// </summary>
    public bool Draw(SeatKnowledge k, ExpertRandom rng, Span<uint> hands)
    {
        int me = k.Seat - 1;
        int n = 0;
        uint unseen = k.Unseen;
        while (unseen != 0)
        {
            cards[n++] = BitOperations.TrailingZeroCount(unseen);
            unseen &= unseen - 1;
        }

        int total = 0;
        for (int s = 0; s < 4; s++)
        {
            need[s] = StillHeld(k, s) - (s == me ? k.HandCount : 0);
            total += need[s];
            uint mask = ~0u;
            int voids = k.VoidSuitsOf(s + 1);
            for (int suit = 0; suit < 4; suit++)
                if ((voids & (1 << suit)) != 0) mask &= ~TrickSolver.SuitMask(suit);
            allowed[s] = mask;
        }
        if (total != n) return false;

        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            if (TryRandom(n, rng, me, k.Hand, hands)) return true;
        }
        return TrySearch(n, me, k.Hand, hands);
    }

    /// <summary>Cards dealt most constrained first, each to a seat that may hold it, drawn in proportion to the room it has left.</summary>
    private bool TryRandom(int n, ExpertRandom rng, int me, uint myHand, Span<uint> hands)
    {
        for (int i = n - 1; i > 0; i--)
        {
            int j = rng.Below(i + 1);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }
        int m = 0;
        for (int want = 1; want <= 4; want++)
        {
            for (int i = 0; i < n; i++)
            {
                if (Eligible(cards[i]) == want || (want == 4 && Eligible(cards[i]) == 0))
                    order[m++] = cards[i];
            }
        }

        Span<int> room = stackalloc int[4];
        for (int s = 0; s < 4; s++)
        {
            room[s] = need[s];
            hands[s] = s == me ? myHand : 0;
        }
        for (int i = 0; i < n; i++)
        {
            int c = order[i];
            uint bit = 1u << c;
            int weight = 0;
            for (int s = 0; s < 4; s++)
                if ((allowed[s] & bit) != 0) weight += room[s];
            if (weight == 0) return false;
            int pick = rng.Below(weight);
            for (int s = 0; s < 4; s++)
            {
                if ((allowed[s] & bit) == 0) continue;
                pick -= room[s];
                if (pick < 0)
                {
                    hands[s] |= bit;
                    room[s]--;
                    break;
                }
            }
        }
        return true;
    }

    private int Eligible(int c)
    {
        int e = 0;
        for (int s = 0; s < 4; s++)
            if (need[s] > 0 && (allowed[s] & (1u << c)) != 0) e++;
        return e;
    }

    /// <summary>Depth-first placement: the sure way when random dealing keeps running into a dead end.</summary>
    private bool TrySearch(int n, int me, uint myHand, Span<uint> hands)
    {
        Span<int> room = stackalloc int[4];
        for (int s = 0; s < 4; s++) room[s] = need[s];
        int depth = 0;
        for (int i = 0; i < n; i++) owner[i] = -1;
        while (depth >= 0)
        {
            if (depth == n)
            {
                for (int s = 0; s < 4; s++) hands[s] = s == me ? myHand : 0;
                for (int i = 0; i < n; i++) hands[owner[i]] |= 1u << cards[i];
                return true;
            }
            int c = cards[depth];
            if (owner[depth] >= 0) room[owner[depth]]++;
            int s2 = owner[depth] + 1;
            while (s2 < 4 && (room[s2] == 0 || (allowed[s2] & (1u << c)) == 0)) s2++;
            if (s2 == 4)
            {
                owner[depth] = -1;
                depth--;
                continue;
            }
            owner[depth] = s2;
            room[s2]--;
            depth++;
        }
        return false;
    }
}
