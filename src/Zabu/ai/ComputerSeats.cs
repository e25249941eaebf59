using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>Which computer players sit at a table.</summary>
public enum ComputerKind
{
    /// <summary>The fixed routines of <see cref="ClassicPlayer"/>; the default.</summary>
    Classic = 0,
    /// <summary>The searching <see cref="ExpertPlayer"/>.</summary>
    Expert = 1,
}

/// <summary>
/// The computer seats of one table: what each seat knows in the current deal, and the player of
/// the chosen kind that decides from it. With <see cref="ComputerKind.Classic"/> every call goes
/// to the table's one <see cref="ClassicPlayer"/>, in the same order, as the table always made them;
/// with <see cref="ComputerKind.Expert"/> a seat decides from its <see cref="SeatKnowledge"/>
/// alone, which is filled from the table's public events and that seat's own hand.
/// One expert serves every seat and the hint, since only one of them decides at a time; a
/// decision that fails or is not ready when the table takes it gives way to the classic card.
/// </summary>
public sealed class ComputerSeats : IComputerSeat
{
    private readonly SeatKnowledge[] knowledge = { new(), new(), new(), new(), new() };
    private readonly int[] firstFour = new int[4];
    private readonly TableState table;
    private readonly ulong seed;
    private readonly ExpertBudget budget;
    private ExpertPlayer? expert;
    private ComputerDecision? running;
    private int players;

    /// <summary>The computer seats of the table whose hands are in <paramref name="table"/>.</summary>
    public ComputerSeats(TableState table, ComputerKind kind, ulong seed, ExpertBudget? budget = null)
    {
        this.table = table;
        Kind = kind;
        this.seed = seed;
        this.budget = budget ?? ExpertBudget.Table;
        Classic = new ClassicPlayer(table);
    }

    public ComputerKind Kind { get; }

    /// <summary>The classic players of this table: every classic decision, and the stand-in for an expert's that failed.</summary>
    public ClassicPlayer Classic { get; }

    /// <summary>Replaces the expert's card search: how tests make a search fail or hang.</summary>
    internal Func<SeatKnowledge, SearchControl, int>? cardSearch;

    /// <summary>Where a search runs; worker threads unless a test runs it at once, to take the thread pool's timing out of a check.</summary>
    internal Func<Func<int>, Task<int>> runSearch = Task.Run;

    /// <summary>What a seat 1..4 knows now (the table's thread only).</summary>
    public SeatKnowledge KnowledgeOf(int seat) => knowledge[seat];

    /// <summary>
    /// Trumps are known: every seat starts the deal from its own hand, the suit and who chose it.
    /// <paramref name="computerSeats"/> (bit s for seat s) are the table's computer seats: every
    /// seat knows they play by the classic rules or as experts, whichever the table has.
    /// </summary>
    public void DealStarted(int chooser, int trumpSuit, bool lastRoundDraw, int computerSeats = 0)
    {
        // A network host hears a computer seat's trump again from its own relay, maybe after that
        // seat has led; the call goes round the table, so the same caller and suit with cards
        // already down is this deal told twice, and what the seats have seen of it stands.
        var k1 = knowledge[1];
        if (k1.PlayCount > 0 && k1.PlayCount < TableRules.DeckSize && k1.Chooser == chooser && k1.TrumpSuit == trumpSuit) return;
        int classicSeats = Kind == ComputerKind.Classic ? computerSeats : 0;
        int expertSeats = Kind == ComputerKind.Expert ? computerSeats : 0;
        for (int s = 1; s <= 4; s++) knowledge[s].BeginDeal(s, HandOf(s), trumpSuit, chooser, lastRoundDraw, classicSeats, expertSeats);
    }

    /// <summary>A card reached the table: every seat sees who played it.</summary>
    public void CardPlayed(int seat, int card)
    {
        if (knowledge[seat].TrumpSuit < 0) return;
        for (int s = 1; s <= 4; s++) knowledge[s].NotePlay(seat, card);
    }

    public ComputerDecision ChooseTrump(DealCycle deal, int seat) => ChooseTrump(seat, deal.lastRoundDraw);

    public ComputerDecision ChooseCard(DealCycle deal, int seat) =>
        ChooseCard(seat, deal.isFirstChance, deal.priorityCards, deal.previousRoundCards, deal.currentRoundCards, deal.centerFourCards);

    public int TakeCard(DealCycle deal, ComputerDecision decision) =>
        Take(decision, deal.priorityCards, deal.previousRoundCards, deal.currentRoundCards, deal.centerFourCards);

    /// <summary>A computer seat's trump: the classic routine at once, or the expert's search from the four cards it saw.</summary>
    public ComputerDecision ChooseTrump(int seat, bool lastRoundDraw)
    {
        if (Kind == ComputerKind.Classic) return ComputerDecision.Done(Classic.ChooseTrump(seat), seat, false);
        Array.Copy(HandOf(seat), firstFour, 4);
        var k = new SeatKnowledge();
        k.BeginChoice(seat, firstFour, lastRoundDraw);
        var player = Idle();
        var control = player.NewControl(trump: true);
        return Start(() => player.ChooseTrump(k, control), control, seat, false);
    }

    /// <summary>
    /// A computer seat's card. Classic: the routines' own calls, made now (the card leaves the hand
    /// as they leave it). Expert: a search over a copy of the seat's knowledge on worker threads;
    /// <see cref="Take"/> then removes the card from the hand.
    /// </summary>
    public ComputerDecision ChooseCard(int seat, bool lead, int[] priorityCards, int[] previousRoundCards, int[] currentRoundCards, int[] centerFourCards)
    {
        if (Kind == ComputerKind.Classic) return ComputerDecision.Done(ClassicCard(seat, lead, priorityCards, previousRoundCards, currentRoundCards, centerFourCards), seat, lead);
        var copy = new SeatKnowledge();
        copy.CopyFrom(knowledge[seat]);
        var player = Idle();
        var control = player.NewControl(trump: false);
        var search = cardSearch;
        return Start(search != null ? () => search(copy, control) : () => player.ChooseCard(copy, control), control, seat, lead);
    }

    /// <summary>
    /// The decided card, on the table's thread: a searched card is marked played in its seat's
    /// hand here. A search that failed, was not ready, or chose a card the seat does not hold
    /// gives way to the classic routines' card for this turn, with one line in the log.
    /// </summary>
    public int Take(ComputerDecision decision, int[] priorityCards, int[] previousRoundCards, int[] currentRoundCards, int[] centerFourCards)
    {
        if (!decision.Searched) return decision.Value;
        int[] hand = HandOf(decision.Seat);
        string? why = null;
        int card = 0;
        if (!decision.IsDone) why = "was not ready in time";
        else if (decision.Failed) why = "failed (" + decision.FailureText + ")";
        else
        {
            card = decision.Value;
            if (Array.IndexOf(hand, card) < 0) why = $"chose {card}, which the seat does not hold";
        }
        if (why == null)
        {
            hand[Array.IndexOf(hand, card)] = TableRules.PlayedMarker;
            return card;
        }
        decision.Stop();
        card = ClassicCard(decision.Seat, decision.Lead, priorityCards, previousRoundCards, currentRoundCards, centerFourCards);
        Debug.Log($"computer seat {decision.Seat}: the expert's card {why}; the classic card {card} is played instead");
        return card;
    }

    /// <summary>The decided trump on the table's thread, the classic call instead when the search failed or was not ready.</summary>
    public int TakeTrump(ComputerDecision decision)
    {
        if (!decision.Searched) return decision.Value;
        string? why = !decision.IsDone ? "was not ready in time" : decision.Failed ? "failed (" + decision.FailureText + ")" : null;
        if (why == null) return decision.Value;
        decision.Stop();
        int suit = Classic.ChooseTrump(decision.Seat);
        Debug.Log($"computer seat {decision.Seat}: the expert's trump call {why}; the classic call {suit} is made instead");
        return suit;
    }

    /// <summary>The card the expert would play for the local seat now, searched beside the table until stopped or done.</summary>
    public ComputerDecision Hint()
    {
        var copy = new SeatKnowledge();
        copy.CopyFrom(knowledge[1]);
        var player = Idle();
        var control = player.NewControl(trump: false);
        LastHint = null;
        return Start(() =>
        {
            int card = player.ChooseCard(copy, control);
            // How the hint's own deals weighed its card against each other one, read before the expert decides again.
            var leads = new Dictionary<int, (double lead, double error, int deals)?>();
            for (uint rest = copy.LegalCards(); rest != 0; rest &= rest - 1)
            {
                int other = System.Numerics.BitOperations.TrailingZeroCount(rest) + 1;
                leads[other] = player.LastLead(card, other);
            }
            LastHint = new HintLeads(copy.PlayCount, card, leads);
            return card;
        }, control, 1, copy.TrickCount == 0);
    }

    /// <summary>The last hint's card and how its deals weighed it against each legal card, once its search is done.</summary>
    public HintLeads? LastHint { get; private set; }

    private ComputerDecision Start(Func<int> search, SearchControl control, int seat, bool lead)
    {
        running = ComputerDecision.Running(runSearch(search), control, seat, lead);
        return running;
    }

    /// <summary>
    /// The expert, free for a new decision: one still searching (a hint nobody waited for, a card
    /// given up on) is stopped first, and one that does not end at once is left to itself for a new one.
    /// </summary>
    private ExpertPlayer Idle()
    {
        if (running is { IsDone: false } busy)
        {
            busy.Stop();
            if (!busy.Wait(50))
            {
                Debug.Log("computer players: a search did not stop when asked; a new expert takes over");
                expert = null;
            }
        }
        running = null;
        return expert ??= new ExpertPlayer(seed + (ulong)players++ * 0x9E3779B97F4A7C15UL, budget);
    }

    private int ClassicCard(int seat, bool lead, int[] priorityCards, int[] previousRoundCards, int[] currentRoundCards, int[] centerFourCards)
    {
        Classic.SetPriorityCards(priorityCards);
        if (lead)
        {
            Classic.SetPreviousTrick(previousRoundCards);
            return Classic.Lead(seat);
        }
        return Classic.Follow(currentRoundCards, seat, centerFourCards);
    }

    private int[] HandOf(int seat) => table.HandOf(seat);
}

/// <summary>A hint's card at one point of the deal (cards played before it), and by how many tokens its deals had it lead each legal card.</summary>
public sealed record HintLeads(int PlayCount, int Card, IReadOnlyDictionary<int, (double lead, double error, int deals)?> Leads);
