namespace Zabu.Rules;

/// <summary>
/// What one table's game holds between its routines: the four hands, the tricks each seat has
/// taken in the deal under way and the two sides' tokens. Every table (single player, network,
/// an arena game) owns one and starts from a new one, so no array handed out during one game
/// (a computer player's view of a hand, say) ever sees another.
/// Seats are indexes 0..3 here (0 the local seat, then right, top, left), numbers 1..4 elsewhere.
/// </summary>
public sealed class TableState
{
    public const int HandSize = 8;

    /// <summary>
    /// The hands by seat index, played slots marked. A seat's array may be replaced (a network
    /// table's next deal, the arena's seat 1 borrowing seat 4's place), so read it here each time.
    /// </summary>
    public readonly int[][] hands = { new int[HandSize], new int[HandSize], new int[HandSize], new int[HandSize] };

    /// <summary>Tricks taken in the deal under way, by seat index.</summary>
    public readonly int[] dealTricks = new int[4];

    /// <summary>Tokens of our side (seats 1 and 3) and of theirs (seats 2 and 4).</summary>
    public int ourTokens, theirTokens;

    /// <summary>The hand of seat 1..4.</summary>
    public int[] HandOf(int seat) => hands[seat - 1];

    /// <summary>Tricks of the deal under way taken by our side, and by theirs.</summary>
    public int ourDealTricks => dealTricks[0] + dealTricks[2];

    public int theirDealTricks => dealTricks[1] + dealTricks[3];
}
