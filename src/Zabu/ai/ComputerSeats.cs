using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>Which computer players sit at a table.</summary>
public enum ComputerKind
{
    /// <summary>The fixed routines of <see cref="AIPlayer"/>; the default.</summary>
    Classic = 0,
    /// <summary>The searching <see cref="ExpertPlayer"/>.</summary>
    Expert = 1,
}

/// <summary>
/// A computer decision that may still be running beside the table: the table polls
/// <see cref="IsDone"/> from its waiting routine and takes the result on its own thread.
/// </summary>
public sealed class ComputerDecision
{
    private readonly Task<int>? task;
    private readonly int ready;

    private ComputerDecision(Task<int>? task, int ready, int seat, bool lead)
    {
        this.task = task;
        this.ready = ready;
        Seat = seat;
        Lead = lead;
    }

    /// <summary>A decision already made on the table's thread.</summary>
    public static ComputerDecision Done(int value, int seat, bool lead) => new(null, value, seat, lead);

    /// <summary>A decision made by a search on a worker thread.</summary>
    public static ComputerDecision Running(Func<int> search, int seat, bool lead) => new(Task.Run(search), 0, seat, lead);

    public int Seat { get; }

    /// <summary>The card leads its trick.</summary>
    public bool Lead { get; }

    /// <summary>True once the value can be taken without waiting.</summary>
    public bool IsDone => task == null || task.IsCompleted;

    /// <summary>The card value or trump suit; waits when asked early, and passes on the search's failure.</summary>
    public int Value => task == null ? ready : task.GetAwaiter().GetResult();

    /// <summary>True when the value was searched for beside the table (it was not made by the classic routines).</summary>
    public bool Searched => task != null;
}

/// <summary>
/// The computer seats of one table: what each seat knows in the current deal, and the player of
/// the chosen kind that decides from it. With <see cref="ComputerKind.Classic"/> every call goes
/// to the same <see cref="AIPlayer"/> routines, in the same order, as the table always made them;
/// with <see cref="ComputerKind.Expert"/> a seat decides from its <see cref="SeatKnowledge"/>
/// alone, which is filled from the table's public events and that seat's own hand.
/// </summary>
public sealed class ComputerSeats
{
    private readonly SeatKnowledge[] knowledge = { new(), new(), new(), new(), new() };
    private readonly ExpertPlayer?[] experts = new ExpertPlayer?[5];
    private readonly ExpertPlayer hintPlayer;
    private readonly int[] firstFour = new int[4];

    public ComputerSeats(ComputerKind kind, ulong seed)
    {
        Kind = kind;
        for (int s = 2; s <= 4; s++) experts[s] = kind == ComputerKind.Expert ? new ExpertPlayer(seed + (ulong)s) : null;
        hintPlayer = new ExpertPlayer(seed + 1);
    }

    public ComputerKind Kind { get; }

    /// <summary>What a seat 1..4 knows now (the table's thread only).</summary>
    public SeatKnowledge KnowledgeOf(int seat) => knowledge[seat];

    /// <summary>Trumps are known: every seat starts the deal from its own hand, the suit and who chose it.</summary>
    public void DealStarted(int chooser, int trumpSuit, bool lastRoundDraw)
    {
        for (int s = 1; s <= 4; s++) knowledge[s].BeginDeal(s, HandOf(s), trumpSuit, chooser, lastRoundDraw);
    }

    /// <summary>A card reached the table: every seat sees who played it.</summary>
    public void CardPlayed(int seat, int card)
    {
        if (knowledge[seat].TrumpSuit < 0) return;
        for (int s = 1; s <= 4; s++) knowledge[s].NotePlay(seat, card);
    }

    /// <summary>A computer seat's trump: the classic routine at once, or the expert's search from the four cards it saw.</summary>
    public ComputerDecision ChooseTrump(int seat, bool lastRoundDraw)
    {
        if (Kind == ComputerKind.Classic) return ComputerDecision.Done(AIPlayer.selectTurumbu(seat), seat, false);
        Array.Copy(HandOf(seat), firstFour, 4);
        var k = new SeatKnowledge();
        k.BeginChoice(seat, firstFour, lastRoundDraw);
        var expert = experts[seat]!;
        return ComputerDecision.Running(() => expert.ChooseTrump(k), seat, false);
    }

    /// <summary>
    /// A computer seat's card. Classic: the routines' own calls, made now (the card leaves the hand
    /// as they leave it). Expert: a search over a copy of the seat's knowledge on a worker thread;
    /// <see cref="Take"/> then removes the card from the hand.
    /// </summary>
    public ComputerDecision ChooseCard(int seat, bool lead, int[] priorityCards, int[] previousRoundCards, int[] currentRoundCards, int[] centerFourCards)
    {
        if (Kind == ComputerKind.Classic)
        {
            AIPlayer.setPriorityArray_firstput(priorityCards);
            if (lead)
            {
                AIPlayer.setGiyaAthaArray(previousRoundCards);
                return ComputerDecision.Done(AIPlayer.FirstPutPlayerAI(seat), seat, true);
            }
            return ComputerDecision.Done(AIPlayer.BetweenPutplayerAI(currentRoundCards, seat, centerFourCards), seat, false);
        }
        var copy = new SeatKnowledge();
        copy.CopyFrom(knowledge[seat]);
        var expert = experts[seat]!;
        return ComputerDecision.Running(() => expert.ChooseCard(copy), seat, lead);
    }

    /// <summary>The decided card, on the table's thread: a searched card is marked played in its seat's hand here.</summary>
    public int Take(ComputerDecision decision)
    {
        int card = decision.Value;
        if (decision.Searched)
        {
            int[] hand = HandOf(decision.Seat);
            int slot = Array.IndexOf(hand, card);
            if (slot < 0) throw new InvalidOperationException($"seat {decision.Seat} chose {card}, which it does not hold");
            hand[slot] = TableRules.PlayedMarker;
        }
        return card;
    }

    /// <summary>The card the expert would play for the local seat now, searched beside the table.</summary>
    public ComputerDecision Hint()
    {
        var copy = new SeatKnowledge();
        copy.CopyFrom(knowledge[1]);
        return ComputerDecision.Running(() => hintPlayer.ChooseCard(copy), 1, copy.TrickCount == 0);
    }

    private static int[] HandOf(int seat) =>
        seat == 1 ? GameData.myCards : seat == 2 ? GameData.rightCards : seat == 3 ? GameData.topCards : GameData.leftCards;
}
