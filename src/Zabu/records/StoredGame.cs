using Zabu.Ai;
using Zabu.Summary;

namespace Zabu.Records;

/// <summary>What the record holds of one game besides its deals; a name is null for a seat drawn with its label.</summary>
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

    /// <summary>The seats played by the computer when the game began, one bit a seat index; null in a record from before it was kept.</summary>
    public int? ComputerSeats { get; init; }

    /// <summary>The version of the game that played it, where the record knows it.</summary>
    public string? Version { get; init; }

    /// <summary>The four seats' names by seat index as a screen shows them now: a seat without a typed name by its label in the current language.</summary>
    public string[] SeatNamesNow(Frontend.StringTable strings) => SeatNamesNow(Frontend.SeatNames.Labels(strings));

    /// <summary>The same with the four seats' labels given (bottom, right, top, left).</summary>
    public string[] SeatNamesNow(IReadOnlyList<string> labels) =>
        Summary?.SeatNamesNow(labels) ?? Enumerable.Range(0, 4).Select(i => Names[i] is { Length: > 0 } n ? n : labels[i]).ToArray();
}

/// <summary>What a table tells the record about its game with each deal: who plays, and how.</summary>
public sealed record GameHeader(string Id, DateTimeOffset StartedAt, bool Lan, ComputerKind? Kind, string? Version = null);
