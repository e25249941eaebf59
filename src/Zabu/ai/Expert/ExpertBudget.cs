namespace Zabu.Ai;

/// <summary>
/// How much work an expert decision may do: solver positions per card and per trump call, the
/// most deals it looks at, and how many threads share the work. Positions, not time, so the
/// same decision does the same work on a slow machine and a fast one; at the table the card
/// delay also stops a search (<see cref="SearchControl.Stop"/>).
/// </summary>
public sealed record ExpertBudget(long CardNodes, long TrumpNodes, int Threads = 1, int MaxSamples = 512)
{
    /// <summary>Deals in a decision's first round; later rounds double.</summary>
    public int FirstRound { get; init; } = 16;

    /// <summary>A choice is dropped once its shortfall against the best is this many standard errors.</summary>
    public double DropAt { get; init; } = 3.0;

    /// <summary>Trump calls are read from <see cref="Ai.TrumpBook"/> (when it is there) instead of searched.</summary>
    public bool TrumpBook { get; init; } = true;

    /// <summary>The most deals any decision looks at (the size of its tables).</summary>
    public const int MostSamples = 2048;

    /// <summary>The arena's and the tests' budget: one thread, a fixed number of positions.</summary>
    public static readonly ExpertBudget Arena = new(1_100_000, 1_500_000);

    /// <summary>
    /// The table's: every core but one, and room for more than they can do within the card delay
    /// (the delay stops a card's search; the budget bounds a trump call and a search nobody stops).
    /// </summary>
    public static ExpertBudget Table => new(400_000_000, 6_000_000, Math.Max(1, Environment.ProcessorCount - 1), MostSamples);

    /// <summary>The same cap on every decision, one thread.</summary>
    public static ExpertBudget Fixed(long nodes) => new(nodes, nodes);
}
