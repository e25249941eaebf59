using System.Numerics;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// Everything one seat may know during a deal, and nothing more: its own cards, the trump suit
/// and who chose it, every card played and by whom, the suits each seat has shown it is out of,
/// and (for the chooser alone, before trumps) the four cards it chose from. It is filled from
/// the table's public events and the seat's own hand only, so a player deciding from it cannot
/// see another hand. Seats are 1..4 as at the table; cards are values 1..32.
/// </summary>
public sealed class SeatKnowledge
{
    private readonly int[] playCard = new int[TableRules.DeckSize];
    private readonly int[] playSeat = new int[TableRules.DeckSize];
    private readonly int[] tricksBySeat = new int[5];
    private readonly int[] voidSuits = new int[5];
    private readonly int[] playedBySeat = new int[5];

    /// <summary>The seat this knowledge belongs to.</summary>
    public int Seat { get; private set; }

    public int TrumpSuit { get; private set; } = -1;

    public int Chooser { get; private set; }

    /// <summary>The deal before this one ended 4-4, so this one is worth 2 to whoever wins it.</summary>
    public bool LastRoundDraw { get; private set; }

    /// <summary>The seat's cards still in its hand, bit v − 1 for card v.</summary>
    public uint Hand { get; private set; }

    /// <summary>Every card played so far in this deal, bit v − 1 for card v.</summary>
    public uint Played { get; private set; }

    /// <summary>The four cards the chooser saw before it called; 0 unless this seat is the chooser.</summary>
    public uint ChooserFour { get; private set; }

    public int PlayCount { get; private set; }

    /// <summary>Cards of the trick in progress, 0..3.</summary>
    public int TrickCount => PlayCount & 3;

    /// <summary>The seat that leads (or led) the trick in progress.</summary>
    public int Leader { get; private set; }

    public int CardAt(int index) => playCard[index];

    public int SeatAt(int index) => playSeat[index];

    /// <summary>Tricks taken so far in this deal by a seat 1..4.</summary>
    public int TricksOf(int seat) => tricksBySeat[seat];

    /// <summary>Suits (bit s for suit s) that a seat has shown it holds no more of.</summary>
    public int VoidSuitsOf(int seat) => voidSuits[seat];

    /// <summary>Cards a seat has played in this deal.</summary>
    public int PlayedBy(int seat) => playedBySeat[seat];

    public bool IsVoid(int seat, int suit) => (voidSuits[seat] & (1 << suit)) != 0;

    /// <summary>A seat's partner.</summary>
    public static int PartnerOf(int seat) => (seat + 1) % 4 + 1;

    /// <summary>
    /// The chooser, before calling: it knows the four cards it saw and nothing else of the deal.
    /// </summary>
    public void BeginChoice(int seat, ReadOnlySpan<int> fourCards, bool lastRoundDraw)
    {
        Clear(seat);
        Chooser = seat;
        LastRoundDraw = lastRoundDraw;
        uint four = 0;
        foreach (int v in fourCards)
            if (TableRules.IsCard(v)) four |= 1u << (v - 1);
        ChooserFour = four;
        Hand = four;
    }

    /// <summary>A seat at the start of play: its own eight cards, the trump suit and who chose it.</summary>
    public void BeginDeal(int seat, ReadOnlySpan<int> ownHand, int trumpSuit, int chooser, bool lastRoundDraw)
    {
        Clear(seat);
        TrumpSuit = trumpSuit;
        Chooser = chooser;
        Leader = chooser;
        LastRoundDraw = lastRoundDraw;
        uint hand = 0;
        foreach (int v in ownHand)
            if (TableRules.IsCard(v)) hand |= 1u << (v - 1);
        Hand = hand;
    }

    /// <summary>A card seen on the table: who played it tells the suits it is out of; the fourth card ends a trick.</summary>
    public void NotePlay(int seat, int card)
    {
        if (!TableRules.IsCard(card) || seat < 1 || seat > 4)
            throw new ArgumentOutOfRangeException(nameof(card), $"seat {seat} card {card}");
        uint bit = 1u << (card - 1);
        if ((Played & bit) != 0)
            throw new InvalidOperationException($"card {card} was played twice");
        int trickStart = PlayCount - TrickCount;
        if (TrickCount > 0)
        {
            int lead = TableRules.SuitOf(playCard[trickStart]);
            if (TableRules.SuitOf(card) != lead) voidSuits[seat] |= 1 << lead;
        }
        else
        {
            Leader = seat;
        }

        playCard[PlayCount] = card;
        playSeat[PlayCount] = seat;
        PlayCount++;
        playedBySeat[seat]++;
        Played |= bit;
        if (seat == Seat) Hand &= ~bit;

        if (TrickCount == 0)
        {
            Span<int> bits = stackalloc int[4];
            for (int k = 0; k < 4; k++) bits[k] = playCard[trickStart + k] - 1;
            int winner = TrickSolver.TrickWinner(bits, playSeat[trickStart] - 1, TrickSolver.SuitMask(TrumpSuit)) + 1;
            tricksBySeat[winner]++;
            Leader = winner;
        }
    }

    /// <summary>Cards this seat cannot place: not its own, not played.</summary>
    public uint Unseen => ~(Hand | Played);

    /// <summary>Tricks taken so far by the seat's side.</summary>
    public int SideTricks => tricksBySeat[Seat] + tricksBySeat[PartnerOf(Seat)];

    /// <summary>The seat's cards that may be played now: the suit led if it has any, otherwise all.</summary>
    public uint LegalCards()
    {
        if (TrickCount == 0) return Hand;
        uint lead = TrickSolver.SuitMask(TableRules.SuitOf(playCard[PlayCount - TrickCount]));
        return (Hand & lead) != 0 ? Hand & lead : Hand;
    }

    /// <summary>Copies another seat's knowledge (for a search running beside the table).</summary>
    public void CopyFrom(SeatKnowledge other)
    {
        Array.Copy(other.playCard, playCard, playCard.Length);
        Array.Copy(other.playSeat, playSeat, playSeat.Length);
        Array.Copy(other.tricksBySeat, tricksBySeat, tricksBySeat.Length);
        Array.Copy(other.voidSuits, voidSuits, voidSuits.Length);
        Array.Copy(other.playedBySeat, playedBySeat, playedBySeat.Length);
        (Seat, TrumpSuit, Chooser, LastRoundDraw, Hand, Played, ChooserFour, PlayCount, Leader) =
            (other.Seat, other.TrumpSuit, other.Chooser, other.LastRoundDraw, other.Hand, other.Played, other.ChooserFour, other.PlayCount, other.Leader);
    }

    /// <summary>Cards in a seat's hand as a mask, from slots that may hold the played marker.</summary>
    public static uint MaskOf(ReadOnlySpan<int> slots)
    {
        uint m = 0;
        foreach (int v in slots)
            if (TableRules.IsCard(v)) m |= 1u << (v - 1);
        return m;
    }

    public int HandCount => BitOperations.PopCount(Hand);

    private void Clear(int seat)
    {
        if (seat < 1 || seat > 4) throw new ArgumentOutOfRangeException(nameof(seat));
        Seat = seat;
        Array.Clear(playCard);
        Array.Clear(playSeat);
        Array.Clear(tricksBySeat);
        Array.Clear(voidSuits);
        Array.Clear(playedBySeat);
        TrumpSuit = -1;
        Chooser = 0;
        Hand = Played = ChooserFour = 0;
        PlayCount = 0;
        Leader = 0;
        LastRoundDraw = false;
    }
}
