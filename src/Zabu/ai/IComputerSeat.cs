using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// A computer player as the deal cycle asks it: a trump call for the seat that chooses, and a card
/// for the seat whose turn it is, read from the cycle's hands and trick. A decision may run beside
/// the table (poll <see cref="ComputerDecision.IsDone"/>); it is taken on the cycle's own thread,
/// where the card leaves its seat's hand. The lead suit's block is the cycle's to write.
/// Classic, expert and random players, and the computer that plays a dropped network seat, all
/// sit behind it.
/// </summary>
public interface IComputerSeat
{
    ComputerDecision ChooseTrump(DealCycle deal, int seat);

    int TakeTrump(ComputerDecision decision);

    ComputerDecision ChooseCard(DealCycle deal, int seat);

    int TakeCard(DealCycle deal, ComputerDecision decision);
}

/// <summary>A player whose decisions are made at once, on the cycle's thread.</summary>
public abstract class ImmediateSeat : IComputerSeat
{
    public ComputerDecision ChooseTrump(DealCycle deal, int seat) => ComputerDecision.Done(Trump(deal, seat), seat, false);

    public int TakeTrump(ComputerDecision decision) => decision.Value;

    public ComputerDecision ChooseCard(DealCycle deal, int seat) => ComputerDecision.Done(Card(deal, seat), seat, deal.isFirstChance);

    public int TakeCard(DealCycle deal, ComputerDecision decision) => decision.Value;

    /// <summary>The seat's trump call.</summary>
    public abstract int Trump(DealCycle deal, int seat);

    /// <summary>The seat's card, already marked played in its hand.</summary>
    public abstract int Card(DealCycle deal, int seat);
}

/// <summary>The arena's baseline: a random trump, and any legal card of the hand at random, both from the shared generator.</summary>
public sealed class RandomSeat : ImmediateSeat
{
    private readonly bool[] enabledSlots = new bool[TableState.HandSize];

    public override int Trump(DealCycle deal, int seat) => SharedRandom.Range(0, TableRules.SuitCount);

    public override int Card(DealCycle deal, int seat)
    {
        int[] hand = deal.state.HandOf(seat);
        TableRules.ValidCardSlots(hand, deal.currentRoundCards, enabledSlots);
        int choices = 0;
        for (int k = 0; k < 8; k++)
        {
            if (enabledSlots[k] && hand[k] != TableRules.PlayedMarker)
                choices++;
        }
        if (choices == 0)
            throw new InvalidOperationException($"seat {seat} has no enabled card to play");

        int pick = SharedRandom.Range(0, choices);
        for (int k = 0; k < 8; k++)
        {
            if (enabledSlots[k] && hand[k] != TableRules.PlayedMarker && pick-- == 0)
            {
                int card = hand[k];
                hand[k] = TableRules.PlayedMarker;
                return card;
            }
        }
        throw new InvalidOperationException("unreachable: a counted choice was not found");
    }
}

/// <summary>
/// The classic routines at any seat. They know seats 2..4; seat 1 plays through seat 4's place,
/// which keeps its partner and turn order, and calls from its first four cards, all the call reads.
/// </summary>
public sealed class ClassicSeat : ImmediateSeat
{
    private readonly int[] rotatedCenter = new int[4];

    public ClassicSeat(ClassicPlayer classic) => Classic = classic;

    public ClassicPlayer Classic { get; }

    public override int Trump(DealCycle deal, int seat) =>
        seat != 1 ? Classic.ChooseTrump(seat) : ClassicPlayer.ChooseTrumpFrom(deal.state.hands[0]);

    public override int Card(DealCycle deal, int seat)
    {
        if (seat != 1) return CardAs(deal, seat, deal.centerFourCards);
        var hands = deal.state.hands;
        (hands[0], hands[3]) = (hands[3], hands[0]);
        for (int i = 0; i < 4; i++) rotatedCenter[(i + 3) & 3] = deal.centerFourCards[i];
        try
        {
            return CardAs(deal, 4, rotatedCenter);
        }
        finally
        {
            (hands[0], hands[3]) = (hands[3], hands[0]);
        }
    }

    private int CardAs(DealCycle deal, int asSeat, int[] center)
    {
        Classic.SetPriorityCards(deal.priorityCards);
        if (deal.isFirstChance)
        {
            Classic.SetPreviousTrick(deal.previousRoundCards);
            return Classic.Lead(asSeat);
        }
        return Classic.Follow(deal.currentRoundCards, asSeat, center);
    }
}

/// <summary>An expert at one seat, deciding from that seat's knowledge alone.</summary>
public sealed class ExpertSeat : ImmediateSeat
{
    private readonly ExpertPlayer expert;
    private readonly SeatKnowledge knowledge;
    private readonly int[] firstFour = new int[4];

    public ExpertSeat(ExpertPlayer expert, SeatKnowledge knowledge)
    {
        this.expert = expert;
        this.knowledge = knowledge;
    }

    public override int Trump(DealCycle deal, int seat)
    {
        Array.Copy(deal.state.HandOf(seat), firstFour, 4);
        knowledge.BeginChoice(seat, firstFour, deal.lastRoundDraw);
        return expert.ChooseTrump(knowledge);
    }

    public override int Card(DealCycle deal, int seat)
    {
        int card = expert.ChooseCard(knowledge);
        int[] hand = deal.state.HandOf(seat);
        int slot = Array.IndexOf(hand, card);
        if (slot >= 0) hand[slot] = TableRules.PlayedMarker;
        return card;
    }
}
