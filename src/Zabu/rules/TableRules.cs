using Zabu.Engine;
using Zabu.Summary;

namespace Zabu.Rules;

/// <summary>
/// The card rules that both table controllers (single player and LAN) apply, written once:
/// deck, deal, the local hand's order, the turn queue, the priority array, legal plays, the
/// trick winner and the deal result. The routines take the controller's arrays and its
/// <see cref="TableState"/> and change only what they are given.
/// </summary>
public static class TableRules
{
    public const int DeckSize = 32;
    public const int HandSize = TableState.HandSize;
    public const int SuitCount = 4;
    public const int CardsPerSuit = 8;

    /// <summary>An empty place in the trick arrays.</summary>
    public const int NoCard = 0;

    /// <summary>Written into a hand slot once its card is played; larger than every card, so sorts put it last.</summary>
    public const int PlayedMarker = 35;

    /// <summary>The turn-queue entry that follows the four seats: the trick is complete.</summary>
    public const int EndOfTrick = 5;

    public const int PriorityLength = 16;
    public const int LeadBlockStart = 8;

    /// <summary>Tokens that win a game.</summary>
    public const int WinningPoints = 10;

    /// <summary>Rank of a card that is in neither block of the priority array: it cannot win.</summary>
    public const int NoRank = 20;

    // ---- cards, seats, teams ------------------------------------------------------------

    /// <summary>True for a card value 1..32; false for the empty place 0 and the played marker 35.</summary>
    public static bool IsCard(int value) => (uint)(value - 1) < DeckSize;

    /// <summary>Suit index 0..3 of a card, −1 for anything that is not a card (0, 35, ...).</summary>
    public static int SuitOf(int value) => IsCard(value) ? (value - 1) >> 3 : -1;

    /// <summary>Position inside the suit, 1 (highest) .. 8 (lowest); −1 for a non-card.</summary>
    public static int InSuitPosition(int value) => IsCard(value) ? value - CardsPerSuit * SuitOf(value) : -1;

    /// <summary>The card at a position (1..8) of a suit (0..3).</summary>
    public static int CardOf(int suit, int position) => CardsPerSuit * suit + position;

    /// <summary>Seats 1 and 3 are our team, 2 and 4 the other team.</summary>
    public static bool IsOurTeam(int seat) => seat == 1 || seat == 3;

    // ---- deck and deal ------------------------------------------------------------------

    /// <summary>
    /// Refills the deck with 1..32 and shuffles it by exchanging every position with a position
    /// drawn from the whole deck. This is deliberately not Fisher-Yates: the draw sequence of
    /// the shared generator, and so every seeded replay, depends on this exact form.
    /// </summary>
    public static void ShuffleFullCardDeck(int[] deck)
    {
        for (int i = 0; i < DeckSize; i++)
            deck[i] = i + 1;

        for (int i = 0; i < deck.Length; i++)
        {
            int r = SharedRandom.Range(0, DeckSize);
            (deck[i], deck[r]) = (deck[r], deck[i]);
        }
    }

    /// <summary>Fixed slicing of the deck: seat 1 gets 0-7, seat 2 8-15, seat 3 16-23, seat 4 24-31.</summary>
    public static void DealCards(TableState table, int[] deck)
    {
        int[] my = table.hands[0], right = table.hands[1], top = table.hands[2], left = table.hands[3];
        for (int k = 0; k < HandSize; k++)
        {
            my[k] = deck[k];
            right[k] = deck[HandSize + k];
            top[k] = deck[2 * HandSize + k];
            left[k] = deck[3 * HandSize + k];
        }
    }

    /// <summary>
    /// Ascending order in place (suit 0 first, each suit highest card first, played slots
    /// last), by insertion: equal values are alike, so any ascending sort leaves the same hand.
    /// </summary>
    public static void SortMyCards(int[] hand)
    {
        for (int i = 1; i < HandSize; i++)
        {
            int v = hand[i];
            int j = i - 1;
            while (j >= 0 && hand[j] > v)
            {
                hand[j + 1] = hand[j];
                j--;
            }
            hand[j + 1] = v;
        }
    }

    /// <summary>Trick counts of the deal back to 0, at the start of every deal.</summary>
    public static void ResetDealTricks(TableState table) => Array.Clear(table.dealTricks);

    // ---- turns and the chooser rotation -------------------------------------------------

    /// <summary>Empties the queue, then the four seats from the leader on in turn order, then <see cref="EndOfTrick"/>.</summary>
    public static void FillChanceQueue(Queue<int> chanceQueue, int leaderSeat)
    {
        if (leaderSeat < 1 || leaderSeat > 4)
            throw new ArgumentOutOfRangeException(nameof(leaderSeat), leaderSeat, "a seat is 1..4");

        chanceQueue.Clear();
        for (int k = 0; k < 4; k++)
            chanceQueue.Enqueue((leaderSeat - 1 + k) % 4 + 1);
        chanceQueue.Enqueue(EndOfTrick);
    }

    public static void FillChanceQueueForMyFirstChance(Queue<int> chanceQueue) => FillChanceQueue(chanceQueue, 1);

    public static void FillChanceQueueForRightFirstChance(Queue<int> chanceQueue) => FillChanceQueue(chanceQueue, 2);

    public static void FillChanceQueueForTopFirstChance(Queue<int> chanceQueue) => FillChanceQueue(chanceQueue, 3);

    public static void FillChanceQueueForLeftFirstChance(Queue<int> chanceQueue) => FillChanceQueue(chanceQueue, 4);

    /// <summary>
    /// The next value of the chooser rotation (4 → 1, else + 1); it is also the seat that
    /// chooses trumps and leads. A new controller starts at 4, so seat 1 chooses the first deal.
    /// </summary>
    public static int NextDealer(int nextDealer) => nextDealer == 4 ? 1 : nextDealer + 1;

    // ---- the priority array -------------------------------------------------------------

    /// <summary>Entries 0..7: the trump suit, highest first. Stays for the whole deal.</summary>
    public static void FillTrumpBlock(int[] priorityCards, int suit)
    {
        int first = CardsPerSuit * suit + 1;
        for (int i = 0; i < CardsPerSuit; i++)
            priorityCards[i] = first + i;
    }

    /// <summary>
    /// Entries 8..15: the suit of the card that opens the trick, highest first. A value that is
    /// not a card leaves the block as it was: writing the base −1 that the range test would give
    /// for it would put −1, 0 and suit 0's top six cards in the block and let them win the trick.
    /// </summary>
    public static void FillPriorityCardsWithLeadSuit(int[] priorityCards, int cardValue)
    {
        if (!IsCard(cardValue))
            return;

        int first = CardsPerSuit * SuitOf(cardValue) + 1;
        for (int k = 0; k < CardsPerSuit; k++)
            priorityCards[LeadBlockStart + k] = first + k;
    }

    // ---- legal plays --------------------------------------------------------------------

    /// <summary>
    /// Which of the local hand's eight buttons <c>EnableValidCards</c> enables: all of them
    /// when leading or unable to follow, otherwise exactly the slots of the lead suit. Played
    /// slots come out enabled when all are; their buttons are hidden, so that is harmless.
    /// </summary>
    public static bool[] ValidCardSlots(int[] myCards, int[] currentRoundCards)
    {
        var enabled = new bool[HandSize];
        ValidCardSlots(myCards, currentRoundCards, enabled);
        return enabled;
    }

    /// <summary>As above, into the caller's eight flags (no allocation).</summary>
    public static void ValidCardSlots(int[] myCards, int[] currentRoundCards, Span<bool> enabled)
    {
        int lead = currentRoundCards[0];
        int leadSuit = lead == NoCard ? -1 : SuitOf(lead);

        bool canFollow = false;
        if (leadSuit >= 0)
        {
            for (int k = 0; k < HandSize; k++)
            {
                if (SuitOf(myCards[k]) == leadSuit)
                {
                    canFollow = true;
                    break;
                }
            }
        }

        for (int k = 0; k < HandSize; k++)
            enabled[k] = !canFollow || SuitOf(myCards[k]) == leadSuit;
    }

    // ---- trick winner -------------------------------------------------------------------

    /// <summary>First position of a card in the priority array, <see cref="NoRank"/> when in neither block.</summary>
    public static int RankOf(int[] priorityCards, int card)
    {
        int p = priorityCards.AsSpan(0, PriorityLength).IndexOf(card);
        return p < 0 ? NoRank : p;
    }

    /// <summary>
    /// Judges a complete trick: the card with the first position in the priority array wins
    /// (lowest seat index on equal ranks, which only non-winning discards share). isCut tells a
    /// trick taken by trumping a non-trump lead. Empties <paramref name="centerFourCards"/>,
    /// so read the trick before calling.
    /// </summary>
    public static int FindFourRoundWinner(int[] centerFourCards, int[] priorityCards, int fourRoundFirstPlayer, out bool isCut)
    {
        int winner = 0;
        int bestRank = int.MaxValue;
        int leadRank = NoRank;
        for (int i = 0; i < 4; i++)
        {
            int rank = RankOf(priorityCards, centerFourCards[i]);
            if (rank < bestRank)
            {
                bestRank = rank;
                winner = i;
            }
            if (i == fourRoundFirstPlayer)
                leadRank = rank;
        }

        isCut = leadRank >= LeadBlockStart && winner != fourRoundFirstPlayer && bestRank < LeadBlockStart;

        for (int i = 0; i < 4; i++)
            centerFourCards[i] = NoCard;

        return winner;
    }

    /// <summary>
    /// The trick collection's counters for the winner: the deal's trick count in the table
    /// state, the game's tricks in the summary record and, for a cut, its cuts.
    /// </summary>
    public static void RecordTrickWinner(TableState table, int winnerSeatIndex, bool isCut, GameSummaryData summary)
    {
        switch (winnerSeatIndex)
        {
            case 0:
                table.dealTricks[0]++;
                summary.myTotPoints++;
                if (isCut) summary.myTotCuts++;
                break;
            case 1:
                table.dealTricks[1]++;
                summary.rightTotPoints++;
                if (isCut) summary.rightTotCuts++;
                break;
            case 2:
                table.dealTricks[2]++;
                summary.topTotPoints++;
                if (isCut) summary.topTotCuts++;
                break;
            case 3:
                table.dealTricks[3]++;
                summary.leftTotPoints++;
                if (isCut) summary.leftTotCuts++;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(winnerSeatIndex), winnerSeatIndex, "a seat index is 0..3");
        }
    }

    // ---- deal result and game end -------------------------------------------------------

    /// <summary>
    /// The deal result of <c>FindFullRoundWinner</c>, cases in their order of precedence: a
    /// sweep is worth 3 whatever came before; otherwise the side with more tricks wins 2 after
    /// a draw, 1 if it chose trumps itself and 2 if the other side did; 4-4 gives nothing and
    /// carries the draw into the next deal.
    /// </summary>
    public static FullRoundResult DecideFullRound(int ourTricks, int otherTricks, int trumpChooser, bool lastRoundDraw)
    {
        if (ourTricks == 8)
            return new FullRoundResult(RoundCue.Sweep, 3, 0, 1, 0, "nill_round", "won_three_tokens", false);
        if (otherTricks == 8)
            return new FullRoundResult(RoundCue.Lost, 0, 3, 0, 1, "nill_round", "lost_three_tokens", false);

        bool weChose = IsOurTeam(trumpChooser);
        if (ourTricks > otherTricks)
        {
            if (lastRoundDraw)
                return new FullRoundResult(RoundCue.Won, 2, 0, 0, 0, "we_won", "trump_by_us_draw_won_two", false);
            return weChose
                ? new FullRoundResult(RoundCue.Won, 1, 0, 0, 0, "we_won", "trump_by_us_won_one", false)
                : new FullRoundResult(RoundCue.Won, 2, 0, 0, 0, "we_won", "trump_by_us_won_two", false);
        }
        if (ourTricks < otherTricks)
        {
            if (lastRoundDraw)
                return new FullRoundResult(RoundCue.Lost, 0, 2, 0, 0, "we_lost", "trump_by_others_draw_lost_two", false);
            return weChose
                ? new FullRoundResult(RoundCue.Lost, 0, 2, 0, 0, "we_lost", "trump_by_others_lost_two", false)
                : new FullRoundResult(RoundCue.Lost, 0, 1, 0, 0, "we_lost", "trump_by_others_lost_one", false);
        }
        return new FullRoundResult(RoundCue.Draw, 0, 0, 0, 0, "draw_round", "no_tokens", true);
    }

    /// <summary>The deal result from the trick counts of the table state.</summary>
    public static FullRoundResult DecideFullRound(TableState table, int trumpChooser, bool lastRoundDraw) =>
        DecideFullRound(table.ourDealTricks, table.theirDealTricks, trumpChooser, lastRoundDraw);

    /// <summary>Adds a deal result's tokens to the table state and its sweeps to the summary record.</summary>
    public static void ApplyFullRound(TableState table, in FullRoundResult result, GameSummaryData summary)
    {
        table.ourTokens += result.OurTokensGained;
        table.theirTokens += result.OtherTokensGained;
        summary.ourTeamSweeps += result.OurSweeps;
        summary.otherTeamSweeps += result.OtherSweeps;
    }

    /// <summary>The test at the start of every deal; our team is tested first.</summary>
    public static GameOutcome CheckGameOver(int ourTeamPoints, int otherTeamPoints, int winningPoints = WinningPoints)
    {
        if (ourTeamPoints >= winningPoints)
            return GameOutcome.Won;
        if (otherTeamPoints >= winningPoints)
            return GameOutcome.Lost;
        return GameOutcome.Playing;
    }
}
