using Zabu.Ai;
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Table;

/// <summary>The quiet moments a single-player table can be taken up again from.</summary>
public enum TablePhase
{
    /// <summary>The player calls trumps: the hand as dealt, the trump popup to come.</summary>
    Trump,
    /// <summary>A seat's turn in a trick (the first of a trick, or the player's own within one).</summary>
    Turn,
    /// <summary>The eighth trick is in; the deal's result is still to be scored.</summary>
    DealEnd,
    /// <summary>The deal's result is scored and shown; the next deal waits for continue.</summary>
    Result,
}

/// <summary>
/// Everything a single-player table needs to go on from one of its quiet moments: the game's
/// record, the hands as they lie, the trick on the table, the tokens and counts. Kept after every
/// trick on disk to continue a game after the window closed, and in memory to take back the
/// player's last card.
/// </summary>
public sealed class TableSnapshot
{
    public TablePhase phase;
    public ComputerKind kind;
    /// <summary>The game's identity in the record of games and when it began, so a game taken up again goes on there.</summary>
    public string? gameId;
    public DateTimeOffset? startedAt;
    public int dealNumber, nextDealer, trumpChooser, trump = -1;
    public bool lastRoundDraw, isFirstChance;
    /// <summary>The seat whose turn it is (phase <see cref="TablePhase.Turn"/>); the turn queue holds the seats after it.</summary>
    public int turnSeat;
    public int fourRoundFirstPlayer, currentRoundIndex, fullRoundCount;
    public int[] currentRoundCards = new int[4], centerFourCards = new int[4], priorityCards = new int[16];
    public int[] chanceQueue = Array.Empty<int>();
    /// <summary>The four hands by seat index (you, right, top, left) as they lie, played slots marked.</summary>
    public int[][] hands = { new int[8], new int[8], new int[8], new int[8] };
    public int ourTeamPoints, otherTeamPoints;
    /// <summary>Tricks in this deal by seat index.</summary>
    public int[] dealTricks = new int[4];
    /// <summary>Tricks in this game by seat index, as the table counts them.</summary>
    public int[] totalTricks = new int[4];
    public GameSummaryData summary = new();
    /// <summary>
    /// The classic players' one memory across turns (<see cref="ClassicPlayer.secondTrumpNext"/>):
    /// 1 when a top trump was led while holding the next, which is led next; 0 otherwise.
    /// </summary>
    public int classicLeadMemory;
    /// <summary>The game's deals; the last one holds <see cref="lastDealTricks"/> tricks and <see cref="lastDealResult"/>.</summary>
    public List<DealRecord> dealLog = new();
    public int lastDealTricks;
    public FullRoundResult? lastDealResult;

    /// <summary>The tricks of a deal as they stood at this moment (a later trick of the same deal is not counted).</summary>
    public IEnumerable<TrickRecord> TricksOf(DealRecord deal) =>
        ReferenceEquals(deal, dealLog.Count > 0 ? dealLog[^1] : null) ? deal.Tricks.Take(lastDealTricks) : deal.Tricks;

    /// <summary>The table as it stands now. The deal records are the table's own (they only ever grow); the rest is copied.</summary>
    public static TableSnapshot Capture(GamePlayBase gp, TablePhase phase, int turnSeat)
    {
        var s = new TableSnapshot
        {
            phase = phase,
            kind = gp.computerSeats.Kind,
            gameId = gp.recorder.gameId,
            startedAt = gp.recorder.startedAt,
            dealNumber = gp.dealNumber,
            nextDealer = gp.nextDealer,
            trumpChooser = gp.trumpChooser,
            trump = phase == TablePhase.Trump ? -1 : TableRules.SuitOf(gp.priorityCards[0]),
            lastRoundDraw = gp.lastRoundDraw,
            isFirstChance = gp.isFirstChance,
            turnSeat = turnSeat,
            fourRoundFirstPlayer = gp.fourRoundFirstPlayer,
            currentRoundIndex = gp.currentRoundIndex,
            fullRoundCount = gp.fullRoundCount,
            currentRoundCards = (int[])gp.currentRoundCards.Clone(),
            centerFourCards = (int[])gp.centerFourCards.Clone(),
            priorityCards = (int[])gp.priorityCards.Clone(),
            chanceQueue = gp.chanceQueue.ToArray(),
            hands = gp.state.hands.Select(h => (int[])h.Clone()).ToArray(),
            ourTeamPoints = gp.state.ourTokens,
            otherTeamPoints = gp.state.theirTokens,
            dealTricks = (int[])gp.state.dealTricks.Clone(),
            totalTricks = new[] { gp.myTotalTricks, gp.rightTotalTricks, gp.topTotalTricks, gp.leftTotalTricks },
            summary = CopyOf(gp.gameSummaryData),
            classicLeadMemory = gp.computerSeats.Classic.secondTrumpNext ? 1 : 0,
            dealLog = new List<DealRecord>(gp.dealLog),
        };
        if (s.dealLog.Count > 0)
        {
            s.lastDealTricks = s.dealLog[^1].Tricks.Count;
            s.lastDealResult = s.dealLog[^1].Result;
        }
        return s;
    }

    /// <summary>The summary record's fields, one by one: it is a plain record of public properties.</summary>
    public static readonly System.Reflection.PropertyInfo[] SummaryFields =
        typeof(GameSummaryData).GetProperties().Where(p => p.CanRead && p.CanWrite).ToArray();

    public static GameSummaryData CopyOf(GameSummaryData from)
    {
        var to = new GameSummaryData();
        foreach (var p in SummaryFields) p.SetValue(to, p.GetValue(from));
        return to;
    }
}
