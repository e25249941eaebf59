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
    private readonly uint[] excluded = new uint[5];
    private readonly uint[] playedMask = new uint[5];
    private readonly bool[] followed = new bool[5];

    /// <summary>The seat this knowledge belongs to.</summary>
    public int Seat { get; private set; }

    public int TrumpSuit { get; private set; } = -1;

    public int Chooser { get; private set; }

    /// <summary>The deal before this one ended 4-4, so this one is worth 2 to whoever wins it.</summary>
    public bool LastRoundDraw { get; private set; }

    /// <summary>
    /// Seats known to play by the classic rules (bit s for seat s): what they play says more
    /// about their hands than which suits they are out of (<see cref="ClassicModel"/>).
    /// </summary>
    public int ClassicSeats { get; private set; }

    /// <summary>
    /// Seats known to be expert players (bit s for seat s). Of cards alike in play an expert
    /// always plays the highest, so the next higher card still out is not in its hand.
    /// </summary>
    public int ExpertSeats { get; private set; }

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

    /// <summary>
    /// Cards a seat 1..4 is known not to hold now: the suits it has shown it is out of, and with
    /// <paramref name="byRules"/> what its plays rule out when it is known to play by the classic
    /// rules or as an expert.
    /// </summary>
    public uint ExcludedOf(int seat, bool byRules = true)
    {
        uint m = byRules ? excluded[seat] : 0;
        int v = voidSuits[seat];
        for (int suit = 0; suit < 4; suit++)
            if ((v & (1 << suit)) != 0) m |= TrickSolver.SuitMask(suit);
        return m;
    }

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
    public void BeginDeal(int seat, ReadOnlySpan<int> ownHand, int trumpSuit, int chooser, bool lastRoundDraw, int classicSeats = 0, int expertSeats = 0)
    {
        Clear(seat);
        ClassicSeats = classicSeats & ~(1 << seat) & 0b11110;
        ExpertSeats = expertSeats & ~classicSeats & ~(1 << seat) & 0b11110;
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
        if ((ClassicSeats & (1 << seat)) != 0)
            ExcludeByClassicRules(seat, card, playCard.AsSpan(trickStart, TrickCount));
        if ((ExpertSeats & (1 << seat)) != 0)
        {
            int above = NextHigherOut(card, playCard.AsSpan(trickStart, TrickCount));
            if (above > 0) excluded[seat] |= 1u << (above - 1);
        }
        if (TrickCount > 0)
        {
            int lead = TableRules.SuitOf(playCard[trickStart]);
            if (TableRules.SuitOf(card) != lead) voidSuits[seat] |= 1 << lead;
            followed[seat] = true;
        }
        else
        {
            Leader = seat;
        }
        playedMask[seat] |= bit;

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
        Array.Copy(other.excluded, excluded, excluded.Length);
        Array.Copy(other.playedMask, playedMask, playedMask.Length);
        Array.Copy(other.followed, followed, followed.Length);
        ClassicSeats = other.ClassicSeats;
        ExpertSeats = other.ExpertSeats;
        (Seat, TrumpSuit, Chooser, LastRoundDraw, Hand, Played, ChooserFour, PlayCount, Leader) =
            (other.Seat, other.TrumpSuit, other.Chooser, other.LastRoundDraw, other.Hand, other.Played, other.ChooserFour, other.PlayCount, other.Leader);
    }

    /// <summary>
    /// Cards a classic seat cannot hold, from one of its plays: what the rules would have played
    /// instead had it held them. Only what follows whatever the order of its hand; the rest of
    /// what its plays say is weighed deal by deal (<see cref="ClassicLikelihood"/>).
    /// </summary>
    private void ExcludeByClassicRules(int seat, int card, ReadOnlySpan<int> trick)
    {
        int t = TrumpSuit;
        int suit = TableRules.SuitOf(card);
        uint trumps = TrickSolver.SuitMask(t);
        uint ofSuit = TrickSolver.SuitMask(suit);
        uint higher = ofSuit & ((1u << (card - 1)) - 1);
        uint lower = ofSuit & ~((2u << (card - 1)) - 1);
        ref uint x = ref excluded[seat];
        if (trick.Length == 0)
        {
            int t1 = 8 * t + 1, t2 = t1 + 1;
            uint sideAces = 0x01010101u & ~(1u << (t1 - 1));
            bool ace = (sideAces & (1u << (card - 1))) != 0;
            bool king = (0x02020202u & ~(1u << (t2 - 1)) & (1u << (card - 1))) != 0;
            if (card == t1 || card == t2) return;
            if (ace)
            {
                // A sorted hand finds the ace of its highest suit last.
                if (seat == 1 || followed[seat]) x |= sideAces & ~((2u << (card - 1)) - 1);
                return;
            }
            x |= sideAces;
            // A side king is only led alone in its suit.
            if (king) x |= lower;
            return;
        }

        int partner = 0;
        int partnerSeat = PartnerOf(seat);
        int start = PlayCount - trick.Length;
        for (int i = 0; i < trick.Length; i++)
            if (playSeat[start + i] == partnerSeat) partner = trick[i];
        int leadSuit = TableRules.SuitOf(trick[0]);
        if (suit == leadSuit)
        {
            int least = int.MaxValue;
            foreach (int v in trick) least = Math.Min(least, v);
            if (partner == least) x |= lower;                 // its weakest of the suit
            else if (card < least) x |= higher;               // its best, which beats the table
            else x |= lower | (ofSuit & ((1u << (least - 1)) - 1)); // its weakest, nothing beating the table
            return;
        }

        int winning = ClassicModel.Winning(trick, t);
        int tableTrump = 0;
        foreach (int v in trick)
            if (TableRules.SuitOf(v) == t && (tableTrump == 0 || v < tableTrump)) tableTrump = v;
        bool partnerWins = partner != 0 && (partner == winning || partner == tableTrump);
        if (partnerWins)
        {
            ExcludeForLowCard(ref x, card, suit, trumps, lower);
            return;
        }
        if (tableTrump == 0)
        {
            // Its weakest trump, or a low card only when it has none.
            if (suit == t) x |= lower;
            else { x |= trumps; ExcludeForLowCard(ref x, card, suit, trumps, lower); }
            return;
        }
        uint overTrumps = trumps & ((1u << (tableTrump - 1)) - 1);
        if (suit == t && card < tableTrump)
        {
            // The weakest trump that beats the table's.
            x |= overTrumps & ~((2u << (card - 1)) - 1);
            return;
        }
        // No trump that beats the table's, so a low card.
        x |= overTrumps;
        ExcludeForLowCard(ref x, card, suit, trumps, lower);
    }

    /// <summary>
    /// The card an expert would have played instead of <paramref name="card"/> had it held it: the
    /// next higher card of the suit not played in an earlier trick, unless that one lies on the
    /// table (then the two were never alike); 0 when there is none.
    /// </summary>
    private int NextHigherOut(int card, ReadOnlySpan<int> trick)
    {
        uint inTrick = 0;
        foreach (int v in trick) inTrick |= 1u << (v - 1);
        uint earlier = Played & ~inTrick;
        int top = 8 * TableRules.SuitOf(card) + 1;
        for (int v = card - 1; v >= top; v--)
        {
            uint bit = 1u << (v - 1);
            if ((earlier & bit) != 0) continue;
            return (inTrick & bit) != 0 ? 0 : v;
        }
        return 0;
    }

    /// <summary>A low card is the weakest of its suit, and a trump only when nothing else is left.</summary>
    private static void ExcludeForLowCard(ref uint x, int card, int suit, uint trumps, uint lower)
    {
        x |= lower;
        if ((trumps & (1u << (card - 1))) != 0) x |= ~trumps;
    }

    /// <summary>The least chance given to an expert chooser's call: it may have searched its call, not read it from the book.</summary>
    public const double ExpertOverruledCall = 0.03;

    /// <summary>
    /// How likely the classic seats' plays so far were had the deal been <paramref name="handsNow"/>
    /// (the four hands now, by seat index): their plays replayed through the classic rules from
    /// the hands they held, 0 when the rules would have played otherwise, less than 1 where they
    /// had a choice the order of their hand made. The chooser's call counts too when it is classic.
    /// </summary>
    public double ClassicLikelihood(ReadOnlySpan<uint> handsNow)
    {
        bool expertChose = (ExpertSeats & (1 << Chooser)) != 0;
        if (ClassicSeats == 0 && !expertChose) return 1;
        Span<uint> held = stackalloc uint[4];
        Span<bool> sorted = stackalloc bool[5];
        for (int s = 0; s < 4; s++) held[s] = handsNow[s] | playedMask[s + 1];
        sorted[1] = true;
        double w = 1;
        if ((ClassicSeats & (1 << Chooser)) != 0)
        {
            w = ClassicModel.CallChance(held[Chooser - 1], TrumpSuit);
            if (w == 0) return 0;
        }
        // An expert calls by its book; without one, as the classic rule does unless its deals clearly say otherwise, which is rare.
        else if (expertChose)
        {
            double booked = TrumpBook.CallChance(held[Chooser - 1], TrumpSuit, LastRoundDraw);
            w = Math.Max(ExpertOverruledCall, booked >= 0 ? booked : ClassicModel.CallChance(held[Chooser - 1], TrumpSuit));
        }
        if (ClassicSeats == 0) return w;
        bool flag = false;
        Span<int> trick = stackalloc int[4];
        Span<int> trickSeat = stackalloc int[4];
        for (int i = 0; i < PlayCount; i++)
        {
            int seat = playSeat[i], card = playCard[i], at = i & 3;
            if ((ClassicSeats & (1 << seat)) != 0)
            {
                uint hand = held[seat - 1];
                if (at == 0)
                {
                    double chance = ClassicModel.LeadChance(hand, TrumpSuit, flag, sorted[seat], card, out flag, out bool sorts);
                    if (chance == 0) return 0;
                    w *= chance;
                    sorted[seat] |= sorts;
                }
                else
                {
                    int partner = 0;
                    for (int j = 0; j < at; j++)
                        if (trickSeat[j] == PartnerOf(seat)) partner = trick[j];
                    if (ClassicModel.Follow(hand, trick[..at], partner, TrumpSuit) != card) return 0;
                    sorted[seat] = true;
                }
            }
            held[seat - 1] &= ~(1u << (card - 1));
            trick[at] = card;
            trickSeat[at] = seat;
        }
        return w;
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
        Array.Clear(excluded);
        Array.Clear(playedMask);
        Array.Clear(followed);
        ClassicSeats = 0;
        ExpertSeats = 0;
        TrumpSuit = -1;
        Chooser = 0;
        Hand = Played = ChooserFour = 0;
        PlayCount = 0;
        Leader = 0;
        LastRoundDraw = false;
    }
}
