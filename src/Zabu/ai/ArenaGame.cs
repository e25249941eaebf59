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

    private readonly DealCycle cycle = new();
    private readonly TableState table;
    private readonly ClassicPlayer classic;
    // The classic card at an open position is worked out by a player of its own on a table of its own, so nothing in play changes.
    private readonly TableState probeTable = new();
    private readonly ClassicPlayer probe;
    private readonly int[] decidedByChooser = new int[5];
    private readonly int[] callerWinsByChooser = new int[5];

    private uint playedThisDeal;
    private int legalCount;
    // The deciding seat's cards as they stood before its decision, read once for the legal count and the checks after it.
    private uint handBefore;

    private readonly ArenaSeat[] seats = { ArenaSeat.Random, ArenaSeat.Classic, ArenaSeat.Classic, ArenaSeat.Classic };
    private readonly IComputerSeat[] players = new IComputerSeat[5];
    private readonly ClassicSeat classicSeat;
    private readonly SeatKnowledge?[] knowledge = new SeatKnowledge?[5];
    private readonly int[] firstFour = new int[4];
    private long decisionStartTicks;
    private double decisionStart;

    public ArenaGame(ArenaObserver? observer = null)
    {
        Observer = observer;
        table = cycle.state;
        classic = new ClassicPlayer(table);
        classicSeat = new ClassicSeat(classic);
        probe = new ClassicPlayer(probeTable);
        SeatPlayers(0, null);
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
        table = cycle.state;
        classic = new ClassicPlayer(table);
        classicSeat = new ClassicSeat(classic);
        probe = new ClassicPlayer(probeTable);
        if (kinds.Length != 4) throw new ArgumentException("one kind per seat", nameof(kinds));
        for (int i = 0; i < 4; i++) seats[i] = kinds[i];
        SeatPlayers(expertSeed, newSeatExpert);
    }

    private void SeatPlayers(ulong expertSeed, Func<int, ulong, ExpertPlayer>? newSeatExpert)
    {
        var random = new RandomSeat();
        for (int i = 0; i < 4; i++)
        {
            if (seats[i] == ArenaSeat.Expert)
            {
                ulong seed = expertSeed * 4 + (ulong)i;
                var k = knowledge[i + 1] = new SeatKnowledge();
                players[i + 1] = new ExpertSeat(newSeatExpert?.Invoke(i + 1, seed) ?? new ExpertPlayer(seed), k);
            }
            else players[i + 1] = seats[i] == ArenaSeat.Random ? random : classicSeat;
        }
        // An observer of positions is handed what each deciding seat knew, whoever plays it.
        if (Observer?.WantsPositions == true)
            for (int s = 1; s <= 4; s++) knowledge[s] ??= new SeatKnowledge();
    }

    public ArenaObserver? Observer { get; }

    /// <summary>This game's hands, trick counts and tokens.</summary>
    public TableState Table => table;

    /// <summary>This game's deal cycle, the one every table plays.</summary>
    public DealCycle Cycle => cycle;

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
    public GameSummaryData Summary => cycle.summary;

    public GameOutcome Outcome { get; private set; } = GameOutcome.Playing;

    public int Deals => cycle.dealNumber;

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
            GameOutcome outcome = cycle.CheckGameOver();
            if (outcome != GameOutcome.Playing)
            {
                cycle.EndGame();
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
        playedThisDeal = 0;
        int chooser = cycle.StartDeal();
        Observer?.DealDealt(Deals, chooser);

        uint[]? dealt = null;
        if (Observer?.WantsPositions == true)
        {
            dealt = new uint[4];
            for (int s = 0; s < 4; s++) dealt[s] = HandMask(HandAt(s + 1), s + 1);
        }
        int suit = ChooseTrump(chooser);
        if (dealt != null) ReportTrump(chooser, suit, dealt);
        cycle.SetTrump(suit);
        Observer?.TrumpChosen(chooser, suit);
        BeginExpertDeal(suit);
        cycle.QueueTrick(chooser);
        TableRules.SortMyCards(table.hands[0]);

        while (true)
        {
            int seat = cycle.NextSeat();
            if (seat == TableRules.EndOfTrick)
            {
                cycle.TrickComplete();
                if (CollectCenterCards())
                    return;
                continue;
            }

            int card = PlayCard(seat);
            for (int s = 1; s <= 4; s++) knowledge[s]?.NotePlay(seat, card);
            cycle.PlaceCard(seat, card);
            cycle.TurnDone();
        }
    }

    /// <summary>A seat's card from its player, checked against the hand it held and the lead.</summary>
    private int PlayCard(int seat)
    {
        bool lead = cycle.isFirstChance;
        handBefore = HandMask(HandAt(seat), seat);
        legalCount = LegalCount(handBefore);
        ArenaCardPosition? position = Observer?.WantsPositions == true ? OpenPosition(seat) : null;
        int[] hand = HandAt(seat);
        uint before = handBefore;
        EnsureHasCard(seat, before);
        Observer?.BeforePlay(seat, lead, hand, cycle.currentRoundCards, cycle.previousRoundCards);

        var player = players[seat];
        ArenaSeat kind = seats[seat - 1];
        if (kind != ArenaSeat.Random) StartClock();
        int card = player.TakeCard(cycle, player.ChooseCard(cycle, seat));
        if (kind != ArenaSeat.Random) Timed(kind, cycle.fullRoundCount + 1, legalCount);
        if (lead) cycle.NoteLead(card);

        CheckPlay(seat, card, before, HandMask(HandAt(seat), seat));
        Observer?.CardPlayed(seat, card, lead);
        if (position != null) Observer!.CardPosition(WithPlayed(position, card));
        return card;
    }

    private int ChooseTrump(int seat)
    {
        var player = players[seat];
        ArenaSeat kind = seats[seat - 1];
        if (kind == ArenaSeat.Random) return player.TakeTrump(player.ChooseTrump(cycle, seat));
        StartClock();
        int suit = player.TakeTrump(player.ChooseTrump(cycle, seat));
        Timed(kind, 0, TableRules.SuitCount);
        return suit;
    }

    private void ReportTrump(int seat, int suit, uint[] dealt)
    {
        var k = new SeatKnowledge();
        Array.Copy(HandAt(seat), firstFour, 4);
        k.BeginChoice(seat, firstFour, cycle.lastRoundDraw);
        Observer!.TrumpPosition(new ArenaTrumpPosition
        {
            Seat = seat,
            Kind = seats[seat - 1],
            Hands = dealt,
            LastRoundDraw = cycle.lastRoundDraw,
            Knowledge = k,
            ClassicSuit = classicSeat.Trump(cycle, seat),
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
            knowledge[s]?.BeginDeal(s, HandAt(s), suit, cycle.trumpChooser, cycle.lastRoundDraw, classicSeats, expertSeats);
    }

    /// <summary>Legal cards of a hand now: the suit led if it holds any, otherwise every card.</summary>
    private int LegalCount(uint hand)
    {
        if (!cycle.isFirstChance)
        {
            uint lead = 0xFFu << (8 * TableRules.SuitOf(cycle.currentRoundCards[0]));
            if ((hand & lead) != 0) hand &= lead;
        }
        return System.Numerics.BitOperations.PopCount(hand);
    }

    /// <summary>The position before a seat's card, with the classic routines' card for it, asked on copies so nothing in play changes.</summary>
    private ArenaCardPosition OpenPosition(int seat)
    {
        var hands = new uint[4];
        for (int s = 0; s < 4; s++) hands[s] = HandMask(HandAt(s + 1), s + 1);
        var trick = new int[cycle.currentRoundIndex];
        Array.Copy(cycle.currentRoundCards, trick, cycle.currentRoundIndex);
        var k = new SeatKnowledge();
        k.CopyFrom(knowledge[seat]!);
        return new ArenaCardPosition
        {
            Seat = seat,
            Kind = seats[seat - 1],
            Trick = cycle.fullRoundCount + 1,
            Hands = hands,
            TrumpSuit = TableRules.SuitOf(cycle.priorityCards[0]),
            Leader = cycle.fourRoundFirstPlayer + 1,
            TrickSoFar = trick,
            Chooser = cycle.trumpChooser,
            LastRoundDraw = cycle.lastRoundDraw,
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
        int[] center = cycle.centerFourCards;
        if (seat == 1)
        {
            center = new int[4];
            for (int i = 0; i < 4; i++) center[(i + 3) & 3] = cycle.centerFourCards[i];
        }
        probe.SetPriorityCards((int[])cycle.priorityCards.Clone());
        if (cycle.isFirstChance)
        {
            probe.SetPreviousTrick(cycle.previousRoundCards);
            return probe.Lead(asSeat);
        }
        return probe.Follow((int[])cycle.currentRoundCards.Clone(), asSeat, (int[])center.Clone());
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

    /// <summary>Judges and counts the trick; true when it was the deal's eighth.</summary>
    private bool CollectCenterCards()
    {
        int winner = cycle.JudgeTrick(out bool isCut);
        Observer?.TrickJudged(cycle.judgedTrick, cycle.fourRoundFirstPlayer, cycle.priorityCards, winner, isCut);
        cycle.CountTrick(winner, isCut);

        if (!cycle.TrickCollected())
            return false;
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

        int chooser = cycle.trumpChooser;
        FullRoundResult result = cycle.SettleDeal();
        Observer?.DealEnded(ours, theirs, chooser, cycle.lastRoundDraw, result);

        if (result.Cue == RoundCue.Draw)
        {
            DrawnDeals++;
        }
        else
        {
            DecidedDeals++;
            if (ours > theirs) OurDealsWon++; else OtherDealsWon++;
            decidedByChooser[chooser]++;
            if (ours > theirs == TableRules.IsOurTeam(chooser))
            {
                CallerSideWins++;
                callerWinsByChooser[chooser]++;
            }
        }
        cycle.CarryDraw(result);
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

        if (!cycle.isFirstChance)
        {
            int leadSuit = TableRules.SuitOf(cycle.currentRoundCards[0]);
            uint suitMask = 0xFFu << (8 * leadSuit);
            if ((before & suitMask) != 0 && TableRules.SuitOf(card) != leadSuit)
                throw new InvalidOperationException($"seat {seat} played {card} on a lead of {cycle.currentRoundCards[0]} while holding that suit");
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
