namespace Zabu.Ai;

/// <summary>
/// One card decision of an arena game with everything laid open: the four hands before the card,
/// the trick so far and what the deciding seat knew. Handed to an observer that asked for
/// positions, after the card is chosen and before it reaches the table; the object is the
/// observer's to keep. Cards are values 1..32 and seats 1..4.
/// </summary>
public sealed class ArenaCardPosition
{
    public int Seat { get; init; }

    /// <summary>The kind of player at the seat.</summary>
    public ArenaSeat Kind { get; init; }

    /// <summary>The trick, 1..8.</summary>
    public int Trick { get; init; }

    /// <summary>The four hands by seat index (bit v − 1 for card v), the deciding seat's card still in its hand.</summary>
    public uint[] Hands { get; init; } = new uint[4];

    public int TrumpSuit { get; init; }

    /// <summary>The seat that led the trick in progress.</summary>
    public int Leader { get; init; }

    /// <summary>The cards of the trick so far, in the order played.</summary>
    public int[] TrickSoFar { get; init; } = [];

    public int Chooser { get; init; }

    public bool LastRoundDraw { get; init; }

    /// <summary>Tricks the deciding seat's side has taken so far in the deal.</summary>
    public int SideTricks { get; init; }

    /// <summary>A copy of what the deciding seat knew.</summary>
    public SeatKnowledge Knowledge { get; init; } = new();

    /// <summary>The card the classic routines play here (the played card when the seat is classic).</summary>
    public int ClassicCard { get; init; }

    /// <summary>The card the seat played.</summary>
    public int Played { get; init; }
}

/// <summary>A trump call of an arena game with all four dealt hands laid open.</summary>
public sealed class ArenaTrumpPosition
{
    public int Seat { get; init; }

    public ArenaSeat Kind { get; init; }

    /// <summary>The four dealt hands by seat index.</summary>
    public uint[] Hands { get; init; } = new uint[4];

    public bool LastRoundDraw { get; init; }

    /// <summary>What the chooser knew: the four cards it saw.</summary>
    public SeatKnowledge Knowledge { get; init; } = new();

    /// <summary>The suit the classic rule calls from the same four cards.</summary>
    public int ClassicSuit { get; init; }

    /// <summary>The suit the seat called.</summary>
    public int Called { get; init; }
}
