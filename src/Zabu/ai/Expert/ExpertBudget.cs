namespace Zabu.Ai;

/// <summary>
/// How much work an expert decision may do: solver positions per card and per trump call.
/// A count of positions, not time, so a decision is the same on a slow machine and a fast one.
/// </summary>
public sealed record ExpertBudget(long CardNodes, long TrumpNodes)
{
    /// <summary>The arena's and the tests' budget.</summary>
    public static readonly ExpertBudget Arena = new(120_000, long.MaxValue);

    /// <summary>The same cap on every decision.</summary>
    public static ExpertBudget Fixed(long nodes) => new(nodes, nodes);
}
