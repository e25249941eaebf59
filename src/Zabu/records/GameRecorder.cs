using Zabu.Ai;
using Zabu.Engine;
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Records;

/// <summary>
/// A table's link to the record: the identity of its game there and the one call it makes as each
/// deal ends. The identity is made when the table starts; a saved game carries it, so a game
/// taken up again goes on in the same record.
/// </summary>
public sealed class GameRecorder
{
    /// <summary>The game's identity in the record.</summary>
    public string gameId { get; set; } = NewId();

    /// <summary>When the game began (wall time); a game taken up again keeps the first start, already written.</summary>
    public DateTimeOffset startedAt { get; set; }

    /// <summary>A game starting now by the clock given (the wall clock by default).</summary>
    public GameRecorder(TimeProvider? clock = null) => startedAt = (clock ?? TimeProvider.System).GetUtcNow();

    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Writes the deal that just ended (its result in) and, when it decided the game, the game's
    /// end: to the record of the running game's settings, or to <paramref name="store"/>.
    /// </summary>
    public bool DealEnded(DealRecord deal, GameSummaryData summary, ComputerKind? kind, bool gameOver, GameRecordStore? store = null)
    {
        store ??= GameRecords.Current;
        if (store == null || !deal.IsComplete) return false;
        // The summary says which kind of table it is: seat 1 is a named player only at a network table.
        var header = new GameHeader(gameId, startedAt, Lan: !summary.isMeBot, kind, Frontend.BuildInfo.Version);
        // Who played each seat: the table's word where it gave one (a dropped player's seat), else the summary's.
        deal.ComputerSeats |= GameRecordStore.ComputerSeatsOf(summary);
        return store.WriteDeal(header, deal, summary, gameOver);
    }
}
