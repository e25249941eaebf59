namespace Zabu.Rules;

/// <summary>One trick as this table saw it: the cards by seat index 0..3, who led it and who took it.</summary>
public sealed record TrickRecord(int Leader, int[] Cards, int Winner, bool Cut)
{
    /// <summary>The card a seat index played in this trick.</summary>
    public int CardOf(int seatIndex) => Cards[seatIndex];
}

/// <summary>
/// One deal as this table saw it, from the trump call to the result: enough to replay it card by
/// card (the hands as dealt, the trumps, every trick) and to score it again. Seats are numbered
/// from this machine's own place, as everywhere at the table.
/// </summary>
public sealed class DealRecord
{
    /// <summary>The deal's number in its game, from 1.</summary>
    public int DealNumber { get; init; }

    /// <summary>The seat 1..4 that called trumps.</summary>
    public int Chooser { get; init; }

    /// <summary>The trump suit 0..3.</summary>
    public int Trump { get; init; }

    /// <summary>Whether the deal before ended 4-4, which raises this deal's tokens.</summary>
    public bool DrawCarried { get; init; }

    /// <summary>The two sides' tokens when the deal began: this machine's side first.</summary>
    public int OurTokensBefore { get; init; }
    public int OtherTokensBefore { get; init; }

    /// <summary>The eight cards each seat index held when trumps were called.</summary>
    public int[][] Hands { get; init; } = [new int[8], new int[8], new int[8], new int[8]];

    /// <summary>The tricks in the order they were played.</summary>
    public List<TrickRecord> Tricks { get; } = new(8);

    /// <summary>The seats played by the computer in this deal, one bit a seat index (bit 0: seat 1); a dropped player's seat is among them.</summary>
    public int ComputerSeats { get; set; }

    /// <summary>The four cards the caller saw before calling trumps, when this machine knows them.</summary>
    public int[]? CallerCards { get; set; }

    /// <summary>What the deal was worth, once its eighth trick is in.</summary>
    public FullRoundResult? Result { get; set; }

    public bool IsComplete => Tricks.Count == 8 && Result != null;

    /// <summary>Tricks taken by a side (true: seats 1 and 3) in the tricks recorded so far.</summary>
    public int TricksOf(bool ourSide)
    {
        int n = 0;
        foreach (var t in Tricks)
            if (TableRules.IsOurTeam(t.Winner + 1) == ourSide) n++;
        return n;
    }

    /// <summary>The deal as it stands now at the table, with the hands read from its state.</summary>
    public static DealRecord Begin(TableState table, int dealNumber, int chooser, int trump, bool drawCarried)
    {
        int[][] hands =
        [
            (int[])table.hands[0].Clone(),
            (int[])table.hands[1].Clone(),
            (int[])table.hands[2].Clone(),
            (int[])table.hands[3].Clone(),
        ];
        return new DealRecord
        {
            DealNumber = dealNumber,
            Chooser = chooser,
            Trump = trump,
            DrawCarried = drawCarried,
            OurTokensBefore = table.ourTokens,
            OtherTokensBefore = table.theirTokens,
            Hands = hands,
        };
    }
}
