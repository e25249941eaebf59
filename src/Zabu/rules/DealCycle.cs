using Zabu.Summary;

namespace Zabu.Rules;

/// <summary>
/// One game's deal cycle, with no drawing and no waiting: the game-over test at each deal's
/// start, the deal and the chooser rotation from seat 1, the trump block, whose turn it is, the
/// cards laid, the trick's judgement and counters, the deal's result with its tokens and the draw
/// carried into the next deal. A table drives it step by step between its animations; the arena
/// drives it straight through. Both call the same steps in the same order, so the arena plays
/// exactly what a table plays.
/// Seats are numbers 1..4 here, seat indexes 0..3 where a field says so.
/// </summary>
public sealed class DealCycle
{
    /// <summary>The hands, the deal's trick counts and the tokens.</summary>
    public readonly TableState state;

    /// <summary>The deck of the deal under way, as shuffled.</summary>
    public readonly int[] deck = new int[TableRules.DeckSize];

    /// <summary>The trump block (entries 0..7) and the lead suit's block (8..15).</summary>
    public readonly int[] priorityCards = new int[TableRules.PriorityLength];

    /// <summary>The trick's cards by seat index.</summary>
    public readonly int[] centerFourCards = new int[4];

    /// <summary>The trick's cards in the order they were laid.</summary>
    public readonly int[] currentRoundCards = new int[4];

    /// <summary>The seats still to play this trick in turn, then <see cref="TableRules.EndOfTrick"/>.</summary>
    public readonly Queue<int> chanceQueue = new(5);

    /// <summary>The trick before, by seat index. From the first collection on it is the trick array itself, as the classic lead reads it.</summary>
    public int[] previousRoundCards = new int[4];

    /// <summary>Tricks taken in the whole game, by seat index.</summary>
    public readonly int[] totalTricks = new int[4];

    /// <summary>The game's record, filled as the cycle goes; its tokens are copied at the game's end.</summary>
    public GameSummaryData summary = new();

    public int currentRoundIndex;
    /// <summary>Tricks of this deal completed (counted when the trick's last card is down).</summary>
    public int fullRoundCount;
    public int trump;
    public int trumpChooser;
    /// <summary>The chooser rotation: the next deal's chooser follows it; 4 at the start, so seat 1 chooses first.</summary>
    public int nextDealer = 4;
    /// <summary>True until the trick's first card is down.</summary>
    public bool isFirstChance;
    /// <summary>The seat index that led the trick.</summary>
    public int fourRoundFirstPlayer;
    /// <summary>The last deal was a draw: the next deal's win is worth more.</summary>
    public bool lastRoundDraw;
    /// <summary>The deal under way, from 1; 0 before the first.</summary>
    public int dealNumber;
    public int winningPoints = TableRules.WinningPoints;

    public DealCycle(TableState? state = null) => this.state = state ?? new TableState();

    /// <summary>The test at the start of every deal: playing on, or which side reached the winning tokens.</summary>
    public GameOutcome CheckGameOver() => TableRules.CheckGameOver(state.ourTokens, state.theirTokens, winningPoints);

    /// <summary>A new deal: its number, its trick counts back to 0, and the deck shuffled (not yet dealt).</summary>
    public void BeginDeal()
    {
        dealNumber++;
        TableRules.ResetDealTricks(state);
        isFirstChance = true;
        TableRules.ShuffleFullCardDeck(deck);
    }

    /// <summary>The shuffled deck into the four hands.</summary>
    public void DealHands() => TableRules.DealCards(state, deck);

    /// <summary>The chooser rotation moves on one seat; that seat calls trumps.</summary>
    public int NextChooser()
    {
        nextDealer = TableRules.NextDealer(nextDealer);
        trumpChooser = nextDealer;
        return trumpChooser;
    }

    /// <summary>The whole start of a deal: <see cref="BeginDeal"/>, <see cref="DealHands"/>, <see cref="NextChooser"/>.</summary>
    public int StartDeal()
    {
        BeginDeal();
        DealHands();
        return NextChooser();
    }

    /// <summary>Trumps are called: the trump block is written.</summary>
    public void SetTrump(int suit)
    {
        trump = suit;
        TableRules.FillTrumpBlock(priorityCards, suit);
    }

    /// <summary>The turns of a trick led by a seat 1..4.</summary>
    public void QueueTrick(int leaderSeat) => TableRules.FillChanceQueue(chanceQueue, leaderSeat);

    /// <summary>The next seat to play (or <see cref="TableRules.EndOfTrick"/>); a trick's first seat is its leader.</summary>
    public int NextSeat()
    {
        int seat = chanceQueue.Dequeue();
        if (isFirstChance) fourRoundFirstPlayer = seat - 1;
        return seat;
    }

    /// <summary>A trick's first card sets the lead suit's block.</summary>
    public void NoteLead(int card) => TableRules.FillPriorityCardsWithLeadSuit(priorityCards, card);

    /// <summary>A seat's card is laid on the trick.</summary>
    public void PlaceCard(int seat, int card)
    {
        currentRoundCards[currentRoundIndex++] = card;
        centerFourCards[seat - 1] = card;
    }

    /// <summary>A card is down: the trick has been led.</summary>
    public void TurnDone() => isFirstChance = false;

    /// <summary>The trick's last card is down.</summary>
    public void TrickComplete() => fullRoundCount++;

    /// <summary>The last judged trick's cards by seat index, kept before the judgement empties the trick.</summary>
    public readonly int[] judgedTrick = new int[4];

    /// <summary>The trick's winner by seat index (its cards kept in <see cref="judgedTrick"/>); the trick becomes the previous trick.</summary>
    public int JudgeTrick(out bool isCut)
    {
        previousRoundCards = centerFourCards;
        Array.Copy(centerFourCards, judgedTrick, 4);
        return TableRules.FindFourRoundWinner(centerFourCards, priorityCards, fourRoundFirstPlayer, out isCut);
    }

    /// <summary>The winner (seat index) of the trick on the table now, judged on a copy: the trick stays.</summary>
    public int TrickWinner(out bool isCut)
    {
        Array.Copy(centerFourCards, scratchTrick, 4);
        return TableRules.FindFourRoundWinner(scratchTrick, priorityCards, fourRoundFirstPlayer, out isCut);
    }

    private readonly int[] scratchTrick = new int[4];

    /// <summary>The trick leaves the table as <see cref="JudgeTrick"/> leaves it, on a winner judged elsewhere (the host's word).</summary>
    public void TakeTrick()
    {
        previousRoundCards = centerFourCards;
        Array.Copy(centerFourCards, judgedTrick, 4);
        Array.Fill(centerFourCards, TableRules.NoCard);
    }

    /// <summary>The judged trick is counted for its winner (seat index), who leads the next.</summary>
    public void CountTrick(int winner, bool isCut)
    {
        Array.Clear(currentRoundCards);
        currentRoundIndex = 0;
        TableRules.RecordTrickWinner(state, winner, isCut, summary);
        totalTricks[winner]++;
        QueueTrick(winner + 1);
    }

    /// <summary>The trick has been collected: true when it was the deal's eighth, otherwise the next trick starts.</summary>
    public bool TrickCollected()
    {
        if (fullRoundCount > 7)
        {
            fullRoundCount = 0;
            return true;
        }
        isFirstChance = true;
        return false;
    }

    /// <summary>The deal's result from its trick counts, its tokens and sweeps added; the draw carry is <see cref="CarryDraw"/>'s.</summary>
    public FullRoundResult SettleDeal()
    {
        var result = TableRules.DecideFullRound(state, trumpChooser, lastRoundDraw);
        TableRules.ApplyFullRound(state, result, summary);
        return result;
    }

    /// <summary>Whether the settled deal's draw carries into the next.</summary>
    public void CarryDraw(in FullRoundResult result) => lastRoundDraw = result.LastRoundDraw;

    /// <summary>The game's end: the tokens go into its record.</summary>
    public void EndGame()
    {
        summary.ourTeamPoints = state.ourTokens;
        summary.otherTeamPoints = state.theirTokens;
    }
}
