using Zabu.Ai;
using Zabu.Rules;

namespace Zabu.Records;

/// <summary>
/// Keeps an arena game's deals as a table keeps its <c>dealLog</c>, and hands each one over as it
/// ends: so that whole games played headless go into the record the way a table's do.
/// </summary>
public sealed class ArenaDealLog : ArenaObserver
{
    public readonly List<DealRecord> deals = new();

    /// <summary>Called as each deal ends, its result in; the game's tokens in its table state are already added.</summary>
    public Action<DealRecord>? DealDone;

    private TableState? _table;
    private int _dealNumber;
    private bool _drawCarried;

    public override void GameStarted(TableState table) => _table = table;

    public override void DealDealt(int dealNumber, int trumpChooser) => _dealNumber = dealNumber;

    public override void TrumpChosen(int seat, int suit) => deals.Add(DealRecord.Begin(_table!, _dealNumber, seat, suit, _drawCarried));

    public override void TrickJudged(int[] cardsBySeat, int leaderIndex, int[] priorityCards, int winnerIndex, bool isCut) =>
        deals[^1].Tricks.Add(new TrickRecord(leaderIndex, (int[])cardsBySeat.Clone(), winnerIndex, isCut));

    public override void DealEnded(int ourTricks, int otherTricks, int trumpChooser, bool lastRoundDrawBefore, FullRoundResult result)
    {
        deals[^1].Result = result;
        _drawCarried = result.LastRoundDraw;
        DealDone?.Invoke(deals[^1]);
    }
}
