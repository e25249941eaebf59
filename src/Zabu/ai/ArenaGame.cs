using Zabu.Engine;
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Ai;

/// <summary>
/// One whole game played headless, without the engine: the single-player table's deal cycle
/// (chooser rotation from seat 1, the game-over test at the start of each deal, the draw flag,
/// the trick counters) over the same <see cref="TableRules"/> and <see cref="ClassicPlayer"/> routines,
/// with seats 2..4 asked exactly as the table's computer turns ask them. Seat 1 is a baseline
/// that calls a random trump and plays a random legal card, unless the seats are given another
/// kind: any seat may then be a classic or an expert player. The game has its own
/// <see cref="TableState"/> and classic players, as a table has; its deals and random choices
/// come from the shared generator, as a table's do.
/// Any broken rule invariant throws <see cref="InvalidOperationException"/>.
/// </summary>
public sealed class ArenaGame
{
    /// <summary>A game that has not ended after this many deals is reported as a fault.</summary>
    public const int MaxDeals = 1000;

    private const int Played = TableRules.PlayedMarker;

    private readonly TableState table = new();
    private readonly ClassicPlayer classic;
    // The classic card at an open position is worked out by a player of its own on a table of its own, so nothing in play changes.
    private readonly TableState probeTable = new();
    private readonly ClassicPlayer probe;
    private readonly int[] fullCardDeckValues = new int[TableRules.DeckSize];
    private readonly int[] priorityCards = new int[TableRules.PriorityLength];
    private readonly int[] centerFourCards = new int[4];
    private readonly int[] currentRoundCards = new int[4];
    private int[] previousRoundCards = new int[4];
    private readonly Queue<int> chanceQueue = new(5);
    private readonly bool[] enabledSlots = new bool[8];
    private readonly int[] trickCopy = new int[4];
    private readonly int[] decidedByChooser = new int[5];
    private readonly int[] callerWinsByChooser = new int[5];

    private int currentRoundIndex;
    private int fullRoundCount;
    private int trumpChooser;
    private int nextDealer = 4;
    private int fourRoundFirstPlayer;
    private bool isFirstChance;
    private bool lastRoundDraw;
    private uint playedThisDeal;
    private int legalCount;
    // The deciding seat's cards as they stood before its decision, read once for the legal count and the checks after it.
    private uint handBefore;

    private readonly ArenaSeat[] seats = { ArenaSeat.Random, ArenaSeat.Classic, ArenaSeat.Classic, ArenaSeat.Classic };
    private readonly ExpertPlayer?[] experts = new ExpertPlayer?[5];
    private readonly SeatKnowledge?[] knowledge = new SeatKnowledge?[5];
    private readonly int[] rotatedCenter = new int[4];
    private readonly int[] firstFour = new int[4];
    private long decisionStartTicks;
    private double decisionStart;

    public ArenaGame(ArenaObserver? observer = null)
    {
        Observer = observer;
        classic = new ClassicPlayer(table);
        probe = new ClassicPlayer(probeTable);
        KeepEveryKnowledge();
    }

    /// <summary>
    /// A game with a kind of player per seat 1..4 (<paramref name="kinds"/>[0] is seat 1); experts
    /// seeded from <paramref name="expertSeed"/>, made by <paramref name="newExpert"/> when given.
    /// </summary>
    public ArenaGame(ReadOnlySpan<ArenaSeat> kinds, ulong expertSeed, ArenaObserver? observer = null, Func<ulong, ExpertPlayer>? newExpert = null)
        : this(kinds, expertSeed, observer, newExpert == null ? null : (_, seed) => newExpert(seed))
    {
    }

    /// <summary>As above, with the expert of each seat made by <paramref name="newSeatExpert"/> from its seat 1..4 and seed (say, a budget per side).</summary>
    public ArenaGame(ReadOnlySpan<ArenaSeat> kinds, ulong expertSeed, ArenaObserver? observer, Func<int, ulong, ExpertPlayer>? newSeatExpert)
    {
        Observer = observer;
        classic = new ClassicPlayer(table);
        probe = new ClassicPlayer(probeTable);
        if (kinds.Length != 4) throw new ArgumentException("one kind per seat", nameof(kinds));
        for (int i = 0; i < 4; i++)
        {
            seats[i] = kinds[i];
            if (kinds[i] == ArenaSeat.Expert)
            {
                ulong seed = expertSeed * 4 + (ulong)i;
                experts[i + 1] = newSeatExpert?.Invoke(i + 1, seed) ?? new ExpertPlayer(seed);
                knowledge[i + 1] = new SeatKnowledge();
            }
        }
        KeepEveryKnowledge();
    }

    /// <summary>An observer of positions is handed what each deciding seat knew, whoever plays it.</summary>
    private void KeepEveryKnowledge()
    {
        if (Observer?.WantsPositions != true) return;
        for (int s = 1; s <= 4; s++) knowledge[s] ??= new SeatKnowledge();
    }

    public ArenaObserver? Observer { get; }

    /// <summary>This game's hands, trick counts and tokens.</summary>
    public TableState Table => table;

    /// <summary>The classic players of this game's classic seats.</summary>
    public ClassicPlayer Classic => classic;

    /// <summary>The kind of player at a seat 1..4.</summary>
    public ArenaSeat KindAt(int seat) => seats[seat - 1];

    /// <summary>
    /// Where each decision's time in milliseconds goes, with the kind that decided, its stage
    /// (0 the trump choice, 1..8 the trick) and how many choices it had (legal cards; 4 for a
    /// trump); null to time nothing.
    /// </summary>
    public Action<ArenaSeat, int, int, double>? DecisionTimed { get; set; }

    /// <summary>What decisions are timed by, in milliseconds (say the thread's processor time); null for the wall clock.</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>This game's summary record, filled as the table fills it; tokens copied at the end.</summary>
    public GameSummaryData Summary { get; } = new();

    public GameOutcome Outcome { get; private set; } = GameOutcome.Playing;

    public int Deals { get; private set; }

    public int DrawnDeals { get; private set; }

    public int DecidedDeals { get; private set; }

    /// <summary>Deals won by seats 1 and 3, and by seats 2 and 4.</summary>
    public int OurDealsWon { get; private set; }

    public int OtherDealsWon { get; private set; }

    /// <summary>Decided deals won by the side whose seat called trumps.</summary>
    public int CallerSideWins { get; private set; }

    /// <summary>Decided deals by the calling seat (index = seat 1..4; 0 unused).</summary>
    public ReadOnlySpan<int> DecidedByChooser => decidedByChooser;

    /// <summary>Decided deals won by the caller's side, by the calling seat.</summary>
    public ReadOnlySpan<int> CallerWinsByChooser => callerWinsByChooser;

    /// <summary>Plays the game to its end: deals from a fresh table until one team has 10 tokens.</summary>
    public GameOutcome PlayGame()
    {
        if (Outcome != GameOutcome.Playing || Deals != 0)
            throw new InvalidOperationException("an arena game is played once");

        Observer?.GameStarted(table);
        while (true)
        {
            GameOutcome outcome = TableRules.CheckGameOver(table.ourTokens, table.theirTokens);
            if (outcome != GameOutcome.Playing)
            {
                Summary.ourTeamPoints = table.ourTokens;
                Summary.otherTeamPoints = table.theirTokens;
                Outcome = outcome;
                return outcome;
            }
            if (Deals == MaxDeals)
                throw new InvalidOperationException($"no team reached {TableRules.WinningPoints} tokens in {MaxDeals} deals");
            PlayDeal();
        }
    }

    private void PlayDeal()
    {
        Deals++;
        TableRules.ResetDealTricks(table);
        isFirstChance = true;
        playedThisDeal = 0;
        TableRules.ShuffleFullCardDeck(fullCardDeckValues);
        TableRules.DealCards(table, fullCardDeckValues);
        nextDealer = TableRules.NextDealer(nextDealer);
        trumpChooser = nextDealer;
        Observer?.DealDealt(Deals, trumpChooser);

        uint[]? dealt = null;
        if (Observer?.WantsPositions == true)
        {
            dealt = new uint[4];
            for (int s = 0; s < 4; s++) dealt[s] = HandMask(HandAt(s + 1), s + 1);
        }
        int suit = ChooseTrump(trumpChooser);
        if (dealt != null) ReportTrump(trumpChooser, suit, dealt);
        TableRules.FillTrumpBlock(priorityCards, suit);
        Observer?.TrumpChosen(trumpChooser, suit);
        BeginExpertDeal(suit);
        TableRules.FillChanceQueue(chanceQueue, trumpChooser);
        TableRules.SortMyCards(table.hands[0]);

        while (true)
        {
            int seat = chanceQueue.Dequeue();
            if (seat == TableRules.EndOfTrick)
            {
                fullRoundCount++;
                if (CollectCenterCards())
                    return;
                isFirstChance = true;
                continue;
            }

            if (isFirstChance)
                fourRoundFirstPlayer = seat - 1;
            handBefore = HandMask(HandAt(seat), seat);
            legalCount = LegalCount(handBefore);
            ArenaCardPosition? position = Observer?.WantsPositions == true ? OpenPosition(seat) : null;
            int card = seats[seat - 1] switch
            {
                ArenaSeat.Random => PlayBaseline(seat),
                ArenaSeat.Expert => PlayExpert(seat),
                _ => seat == 1 ? PlayClassicAtSeatOne() : PlayComputer(seat),
            };
            if (position != null) Observer!.CardPosition(WithPlayed(position, card));
            for (int s = 1; s <= 4; s++) knowledge[s]?.NotePlay(seat, card);
            ReceiveCard(card, seat);
        }
    }

    /// <summary>A random seat (seat 1 in the baseline): any enabled, still shown card of the hand, at random.</summary>
    private int PlayBaseline(int seat)
    {
        int[] hand = HandAt(seat);
        uint before = handBefore;
        EnsureHasCard(seat, before);
        Observer?.BeforePlay(seat, isFirstChance, hand, currentRoundCards, previousRoundCards);

        TableRules.ValidCardSlots(hand, currentRoundCards, enabledSlots);
        int choices = 0;
        for (int k = 0; k < 8; k++)
        {
            if (enabledSlots[k] && hand[k] != Played)
                choices++;
        }
        if (choices == 0)
            throw new InvalidOperationException($"seat {seat} has no enabled card to play");

        int pick = SharedRandom.Range(0, choices);
        int slot = -1;
        for (int k = 0; k < 8; k++)
        {
            if (enabledSlots[k] && hand[k] != Played && pick-- == 0)
            {
                slot = k;
                break;
            }
        }

        int card = hand[slot];
        if (isFirstChance)
            TableRules.FillPriorityCardsWithLeadSuit(priorityCards, card);
        hand[slot] = Played;
        CheckPlay(seat, card, before, HandMask(hand, seat));
        Observer?.CardPlayed(seat, card, isFirstChance);
        return card;
    }

    private int ChooseTrump(int seat)
    {
        switch (seats[seat - 1])
        {
            case ArenaSeat.Random:
                return SharedRandom.Range(0, TableRules.SuitCount);
            case ArenaSeat.Expert:
            {
                Array.Copy(HandAt(seat), firstFour, 4);
                var k = knowledge[seat]!;
                k.BeginChoice(seat, firstFour, lastRoundDraw);
                StartClock();
                int suit = experts[seat]!.ChooseTrump(k);
                Timed(ArenaSeat.Expert, 0, TableRules.SuitCount);
                return suit;
            }
            default:
            {
                StartClock();
                int suit = ClassicTrump(seat);
                Timed(ArenaSeat.Classic, 0, TableRules.SuitCount);
                return suit;
            }
        }
    }

    private int ClassicTrump(int seat) =>
        // The classic routines know seats 2..4; the call reads nothing but a hand's first four cards, so seat 1's is asked directly.
        seat != 1 ? classic.ChooseTrump(seat) : ClassicPlayer.ChooseTrumpFrom(table.hands[0]);

    private void ReportTrump(int seat, int suit, uint[] dealt)
    {
        var k = new SeatKnowledge();
        Array.Copy(HandAt(seat), firstFour, 4);
        k.BeginChoice(seat, firstFour, lastRoundDraw);
        Observer!.TrumpPosition(new ArenaTrumpPosition
        {
            Seat = seat,
            Kind = seats[seat - 1],
            Hands = dealt,
            LastRoundDraw = lastRoundDraw,
            Knowledge = k,
            ClassicSuit = ClassicTrump(seat),
            Called = suit,
        });
    }

    private void BeginExpertDeal(int suit)
    {
        // The classic rules and the expert's are known to every seat, and so is who plays by which.
        int classicSeats = 0, expertSeats = 0;
        for (int s = 1; s <= 4; s++)
        {
            if (seats[s - 1] == ArenaSeat.Classic) classicSeats |= 1 << s;
            if (seats[s - 1] == ArenaSeat.Expert) expertSeats |= 1 << s;
        }
        for (int s = 1; s <= 4; s++)
            knowledge[s]?.BeginDeal(s, HandAt(s), suit, trumpChooser, lastRoundDraw, classicSeats, expertSeats);
    }

    /// <summary>Legal cards of a hand now: the suit led if it holds any, otherwise every card.</summary>
    private int LegalCount(uint hand)
    {
        if (!isFirstChance)
        {
            uint lead = 0xFFu << (8 * TableRules.SuitOf(currentRoundCards[0]));
            if ((hand & lead) != 0) hand &= lead;
        }
        return System.Numerics.BitOperations.PopCount(hand);
    }

    /// <summary>The position before a seat's card, with the classic routines' card for it, asked on copies so nothing in play changes.</summary>
    private ArenaCardPosition OpenPosition(int seat)
    {
        var hands = new uint[4];
        for (int s = 0; s < 4; s++) hands[s] = HandMask(HandAt(s + 1), s + 1);
        var trick = new int[currentRoundIndex];
        Array.Copy(currentRoundCards, trick, currentRoundIndex);
        var k = new SeatKnowledge();
        k.CopyFrom(knowledge[seat]!);
        return new ArenaCardPosition
        {
            Seat = seat,
            Kind = seats[seat - 1],
            Trick = fullRoundCount + 1,
            Hands = hands,
            TrumpSuit = TableRules.SuitOf(priorityCards[0]),
            Leader = fourRoundFirstPlayer + 1,
            TrickSoFar = trick,
            Chooser = trumpChooser,
            LastRoundDraw = lastRoundDraw,
            SideTricks = TableRules.IsOurTeam(seat) ? table.ourDealTricks : table.theirDealTricks,
            Knowledge = k,
            ClassicCard = ClassicProbe(seat),
        };
    }

    private static ArenaCardPosition WithPlayed(ArenaCardPosition p, int card) => new()
    {
        Seat = p.Seat, Kind = p.Kind, Trick = p.Trick, Hands = p.Hands, TrumpSuit = p.TrumpSuit, Leader = p.Leader,
        TrickSoFar = p.TrickSoFar, Chooser = p.Chooser, LastRoundDraw = p.LastRoundDraw, SideTricks = p.SideTricks,
        Knowledge = p.Knowledge, ClassicCard = p.ClassicCard, Played = card,
    };

    /// <summary>
    /// The card the classic routines would play at a seat now: asked of a second classic player
    /// holding a copy of the seat's hand and the game's one flag, so the game goes on as if never asked.
    /// </summary>
    private int ClassicProbe(int seat)
    {
        int asSeat = seat == 1 ? 4 : seat;
        probeTable.hands[asSeat - 1] = (int[])HandAt(seat).Clone();
        probe.secondTrumpNext = classic.secondTrumpNext;
        int[] center = centerFourCards;
        if (seat == 1)
        {
            center = new int[4];
            for (int i = 0; i < 4; i++) center[(i + 3) & 3] = centerFourCards[i];
        }
        probe.SetPriorityCards((int[])priorityCards.Clone());
        if (isFirstChance)
        {
            probe.SetPreviousTrick(previousRoundCards);
            return probe.Lead(asSeat);
        }
        return probe.Follow((int[])currentRoundCards.Clone(), asSeat, (int[])center.Clone());
    }

    private int[] HandAt(int seat) => table.HandOf(seat);

    private void StartClock()
    {
        if (DecisionTimed == null) return;
        if (Clock != null) decisionStart = Clock();
        else decisionStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private void Timed(ArenaSeat kind, int stage, int choiceCount)
    {
        var timed = DecisionTimed;
        if (timed == null) return;
        double ms = Clock != null ? Clock() - decisionStart
            : System.Diagnostics.Stopwatch.GetElapsedTime(decisionStartTicks).TotalMilliseconds;
        timed(kind, stage, choiceCount, ms);
    }

    /// <summary>An expert seat: decides from its own knowledge only, then the card leaves its hand slot.</summary>
    private int PlayExpert(int seat)
    {
        int[] hand = HandAt(seat);
        uint before = handBefore;
        EnsureHasCard(seat, before);
        Observer?.BeforePlay(seat, isFirstChance, hand, currentRoundCards, previousRoundCards);

        StartClock();
        int card = experts[seat]!.ChooseCard(knowledge[seat]!);
        Timed(ArenaSeat.Expert, fullRoundCount + 1, legalCount);
        if (isFirstChance)
            TableRules.FillPriorityCardsWithLeadSuit(priorityCards, card);
        int slot = Array.IndexOf(hand, card);
        if (slot >= 0) hand[slot] = Played;

        CheckPlay(seat, card, before, HandMask(hand, seat));
        Observer?.CardPlayed(seat, card, isFirstChance);
        return card;
    }

    /// <summary>Seat 1 played by the classic routines, which know seats 2..4: through seat 4's place, which keeps its partner and turn order.</summary>
    private int PlayClassicAtSeatOne()
    {
        (table.hands[0], table.hands[3]) = (table.hands[3], table.hands[0]);
        for (int i = 0; i < 4; i++) rotatedCenter[(i + 3) & 3] = centerFourCards[i];
        try
        {
            return PlayComputerAs(1, 4, rotatedCenter);
        }
        finally
        {
            (table.hands[0], table.hands[3]) = (table.hands[3], table.hands[0]);
        }
    }

    /// <summary>Seats 2..4, asked as the table's AIPlayerFirstChance / AIPlayerLaterChance ask.</summary>
    private int PlayComputer(int seat) => PlayComputerAs(seat, seat, centerFourCards);

    private int PlayComputerAs(int seat, int asSeat, int[] center)
    {
        int[] hand = HandAt(asSeat);
        uint before = handBefore;
        EnsureHasCard(seat, before);
        Observer?.BeforePlay(seat, isFirstChance, hand, currentRoundCards, previousRoundCards);

        int card;
        StartClock();
        if (isFirstChance)
        {
            classic.SetPriorityCards(priorityCards);
            classic.SetPreviousTrick(previousRoundCards);
            card = classic.Lead(asSeat);
            Timed(ArenaSeat.Classic, fullRoundCount + 1, legalCount);
            TableRules.FillPriorityCardsWithLeadSuit(priorityCards, card);
        }
        else
        {
            classic.SetPriorityCards(priorityCards);
            card = classic.Follow(currentRoundCards, asSeat, center);
            Timed(ArenaSeat.Classic, fullRoundCount + 1, legalCount);
        }

        int[] handAfter = HandAt(asSeat);
        CheckPlay(seat, card, before, HandMask(handAfter, seat));
        Observer?.CardPlayed(seat, card, isFirstChance);
        return card;
    }

    private void ReceiveCard(int card, int seat)
    {
        currentRoundCards[currentRoundIndex] = card;
        currentRoundIndex++;
        centerFourCards[seat - 1] = card;
        isFirstChance = false;
    }

    /// <summary>Judges and counts the trick; true when it was the deal's eighth.</summary>
    private bool CollectCenterCards()
    {
        // From the first collection on the table hands the trick array itself around as the previous trick.
        previousRoundCards = centerFourCards;
        if (Observer != null)
            Array.Copy(centerFourCards, trickCopy, 4);

        int winner = TableRules.FindFourRoundWinner(centerFourCards, priorityCards, fourRoundFirstPlayer, out bool isCut);
        Observer?.TrickJudged(trickCopy, fourRoundFirstPlayer, priorityCards, winner, isCut);

        Array.Clear(currentRoundCards);
        currentRoundIndex = 0;
        TableRules.RecordTrickWinner(table, winner, isCut, Summary);
        TableRules.FillChanceQueue(chanceQueue, winner + 1);

        if (fullRoundCount <= 7)
            return false;

        fullRoundCount = 0;
        FindFullRoundWinner();
        return true;
    }

    private void FindFullRoundWinner()
    {
        if (playedThisDeal != uint.MaxValue)
            throw new InvalidOperationException("a deal ended without all 32 cards played once");

        int ours = table.ourDealTricks;
        int theirs = table.theirDealTricks;
        if (ours + theirs != 8)
            throw new InvalidOperationException($"a deal counted {ours + theirs} tricks");

        FullRoundResult result = TableRules.DecideFullRound(ours, theirs, trumpChooser, lastRoundDraw);
        TableRules.ApplyFullRound(table, result, Summary);
        Observer?.DealEnded(ours, theirs, trumpChooser, lastRoundDraw, result);

        if (result.Cue == RoundCue.Draw)
        {
            DrawnDeals++;
        }
        else
        {
            DecidedDeals++;
            if (ours > theirs) OurDealsWon++; else OtherDealsWon++;
            decidedByChooser[trumpChooser]++;
            if (ours > theirs == TableRules.IsOurTeam(trumpChooser))
            {
                CallerSideWins++;
                callerWinsByChooser[trumpChooser]++;
            }
        }
        lastRoundDraw = result.LastRoundDraw;
    }

    /// <summary>The cards a hand holds as a bit set (bit v − 1 for card v); throws on a slot that is neither a card nor played.</summary>
    private static uint HandMask(int[] hand, int seat)
    {
        // Asked twice for every card played: gathered without a branch a slot, and only a hand
        // that fails the two counts is walked again to say what is wrong with it.
        uint mask = 0;
        int cards = 0, held = 0;
        for (int k = 0; k < 8; k++)
        {
            int v = hand[k];
            uint isCard = (uint)(v - 1) < TableRules.DeckSize ? 1u : 0u;
            mask |= (1u << (v - 1)) & (0u - isCard);
            cards += (int)isCard;
            held += v != Played ? 1 : 0;
        }
        if (cards != held || System.Numerics.BitOperations.PopCount(mask) != cards)
            ThrowBadHand(hand, seat);
        return mask;
    }

    private static void ThrowBadHand(int[] hand, int seat)
    {
        uint mask = 0;
        for (int k = 0; k < 8; k++)
        {
            int v = hand[k];
            if (v == Played)
                continue;
            if (!TableRules.IsCard(v))
                throw new InvalidOperationException($"seat {seat} holds {v} in slot {k}");
            uint bit = 1u << (v - 1);
            if ((mask & bit) != 0)
                throw new InvalidOperationException($"seat {seat} holds card {v} twice");
            mask |= bit;
        }
    }

    private static void EnsureHasCard(int seat, uint hand)
    {
        if (hand == 0)
            throw new InvalidOperationException($"seat {seat} was about to be asked for a card with none left");
    }

    private void CheckPlay(int seat, int card, uint before, uint after)
    {
        if (!TableRules.IsCard(card) || (before & (1u << (card - 1))) == 0)
            throw new InvalidOperationException($"seat {seat} played {card}, which is not in its hand");
        if (after != (before & ~(1u << (card - 1))))
            throw new InvalidOperationException($"seat {seat}'s hand changed by more than the card {card} it played");

        if (!isFirstChance)
        {
            int leadSuit = TableRules.SuitOf(currentRoundCards[0]);
            uint suitMask = 0xFFu << (8 * leadSuit);
            if ((before & suitMask) != 0 && TableRules.SuitOf(card) != leadSuit)
                throw new InvalidOperationException($"seat {seat} played {card} on a lead of {currentRoundCards[0]} while holding that suit");
        }

        playedThisDeal |= 1u << (card - 1);
    }
}

/// <summary>Who plays a seat in an arena game.</summary>
public enum ArenaSeat
{
    /// <summary>A random trump and a random legal card.</summary>
    Random,
    /// <summary>The classic computer routines.</summary>
    Classic,
    /// <summary>The expert player.</summary>
    Expert,
}
