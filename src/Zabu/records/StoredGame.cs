using Zabu.Ai;
using Zabu.Summary;

namespace Zabu.Records;

/// <summary>What the record holds of one game besides its deals.</summary>
public sealed record StoredGame(
    string Id,
    DateTimeOffset StartedAt,
    DateTimeOffset? FinishedAt,
    bool Lan,
    ComputerKind? Kind,
    string?[] Names,
    int OurTokens,
    int OtherTokens,
    bool? Won,
    GameSummaryData? Summary,
    int DealCount)
{
    public bool Finished => FinishedAt != null;
}

/// <summary>What a table tells the record about its game with each deal: who plays, and how.</summary>
public sealed record GameHeader(string Id, DateTimeOffset StartedAt, bool Lan, ComputerKind? Kind);
