using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// Exact play of a deal whose four hands are all known: the tricks each card leads to with best
/// play by every seat after it. For measuring and reviewing play, where every hand may be seen;
/// a player at the table never may. Cards are values 1..32, seats 1..4, hands card masks by
/// seat index (bit v − 1 for card v, as <see cref="SeatKnowledge.MaskOf"/> makes them). Counts are
/// the tricks seats 1 and 3 take from the position to the end of the deal, the trick in progress
/// included. One solver is used by one thread at a time; it allocates nothing once made.
/// </summary>
public sealed class OpenDealSolver
{
    private readonly TrickSolver solver = new();
    private readonly int[] trick = new int[4];

    /// <summary>Solver positions visited so far: the work done, independent of the clock.</summary>
    public long Nodes => solver.Nodes;

    /// <summary>The seat to move in a position: the leader, then round the table.</summary>
    public static int ToMove(int leader, int cardsInTrick) => (leader - 1 + cardsInTrick) % 4 + 1;

    /// <summary>Tricks seats 1 and 3 take from the position with best play by all.</summary>
    public int Tricks(ReadOnlySpan<uint> hands, int trumpSuit, int leader, ReadOnlySpan<int> trickSoFar)
    {
        Load(hands, trumpSuit, leader, trickSoFar);
        return solver.Solve();
    }

    /// <summary>
    /// For every card the seat to move may play, the tricks seats 1 and 3 take from the position
    /// if it plays that card: <paramref name="byCard"/>[v] for card v (33 entries), −1 for cards
    /// it may not play. Returns how many cards it may play.
    /// </summary>
    public int CardTricks(ReadOnlySpan<uint> hands, int trumpSuit, int leader, ReadOnlySpan<int> trickSoFar, Span<int> byCard)
    {
        if (byCard.Length <= TableRules.DeckSize) throw new ArgumentException("one entry per card value 0..32", nameof(byCard));
        Load(hands, trumpSuit, leader, trickSoFar);
        byCard.Fill(-1);
        int legal = 0;
        for (int c = 0; c < TableRules.DeckSize; c++)
        {
            if (!solver.IsLegal(c)) continue;
            // Each search leaves the position as it found it; later cards reuse what earlier ones stored.
            byCard[c + 1] = solver.SolveAfter(c);
            legal++;
        }
        return legal;
    }

    private void Load(ReadOnlySpan<uint> hands, int trumpSuit, int leader, ReadOnlySpan<int> trickSoFar)
    {
        if (hands.Length != 4) throw new ArgumentException("four hands", nameof(hands));
        if (trumpSuit is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(trumpSuit));
        if (leader is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(leader));
        if (trickSoFar.Length > 3) throw new ArgumentException("at most three cards before the seat to move", nameof(trickSoFar));
        for (int i = 0; i < trickSoFar.Length; i++) trick[i] = trickSoFar[i] - 1;
        solver.Load(hands, trumpSuit, leader - 1, trick.AsSpan(0, trickSoFar.Length));
    }
}
