using System.Numerics;
using System.Runtime.Intrinsics;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// The classic computer players of one table: fixed decision routines for calling trumps,
/// leading and following, shared by every computer seat of that table. A seat decides from its
/// own hand, the trump, the cards of the current trick and one flag about the previous computer
/// lead (<see cref="secondTrumpNext"/>), which all the table's seats share.
/// The lead and follow routines work on the seat's hand in the <see cref="TableState"/> in place:
/// they mark the chosen card played and may leave the hand reordered, so callers find cards by value.
/// Seats are 2..4; any other seat number reads seat 4's hand.
/// </summary>
public sealed class ClassicPlayer
{
    private const int Played = TableRules.PlayedMarker;

    private readonly TableState table;

    public ClassicPlayer(TableState table) => this.table = table;

    // ---- what the routines keep between the calls of a decision and across turns ---------

    /// <summary>The hand of the seat being decided for: the seat's own array in the table state, not a copy.</summary>
    public int[] hand = new int[8];

    /// <summary>The table's priority array, held by reference: 0..7 trumps, 8..15 the lead suit.</summary>
    public int[] priorityCards = new int[16];

    /// <summary>Suit index of the trump, from slot 0 of the priority array; −1 until first set.</summary>
    public int trumpSuit = -1;

    /// <summary>
    /// Per suit, 1 when that suit's ace is known gone, which lets a seat lead the suit's king (2, 10,
    /// 18, 26) before anything but the trump-pair lead. Nothing in play writes it; see <see cref="SetPreviousTrick"/>.
    /// </summary>
    public int[] aceGone = new int[4];

    /// <summary>
    /// Set by a computer lead of the highest trump made while holding the second, until a lead of
    /// that second trump ("turumbu asiya damma"): the next computer lead is the second trump.
    /// </summary>
    public bool secondTrumpNext;

    // Suit arrays are rebuilt at every decision; reusing four buffers keeps decisions allocation-free.
    private readonly int[] suitBuffer0 = new int[8];
    private readonly int[] suitBuffer1 = new int[8];
    private readonly int[] suitBuffer2 = new int[8];
    private readonly int[] suitBuffer3 = new int[8];
    private readonly int[] trumpsOnTableBuffer = new int[4];

    // ---- trump choice ---------------------------------------------------------------------

    /// <summary>
    /// The trump a computer caller picks from the first four cards of its hand (all it has seen
    /// when it calls): the suit with most of them, ties to the smaller sum of in-suit positions
    /// (the stronger cards), then to the lower suit index. No side effects.
    /// </summary>
    public int ChooseTrump(int seat) => ChooseTrumpFrom(HandOf(seat));

    /// <summary>The same call from any hand's first four slots.</summary>
    public static int ChooseTrumpFrom(int[] hand)
    {
        Span<int> count = stackalloc int[4];
        Span<int> sum = stackalloc int[4];
        for (int k = 0; k < 4; k++)
        {
            int v = hand[k];
            if (v > 32)
                continue;
            int s = v <= 8 ? 0 : v <= 16 ? 1 : v <= 24 ? 2 : 3;
            count[s]++;
            sum[s] += v - 8 * s;
        }

        int best = 0;
        int choice = 0;
        for (int s = 0; s < 4; s++)
        {
            if (count[s] > best)
            {
                best = count[s];
                choice = s;
            }
        }
        for (int s = 0; s < 4; s++)
        {
            if (count[s] == count[choice] && sum[s] < sum[choice])
                choice = s;
        }
        return choice;
    }

    // ---- inputs handed over before each decision ------------------------------------------

    /// <summary>Takes the table's priority array by reference and reads the trump suit from its slot 0.</summary>
    public void SetPriorityCards(int[] priority)
    {
        priorityCards = priority;
        int first = priority[0];
        if (first <= 8)
            trumpSuit = 0;
        else if (first <= 16)
            trumpSuit = 1;
        else if (first <= 24)
            trumpSuit = 2;
        else if (first <= 32)
            trumpSuit = 3;
    }

    /// <summary>
    /// Handed the controller's <c>previousRoundCards</c> before every lead, and deliberately
    /// ignored: by then that array is always empty (it is a fresh array before the first trick
    /// and afterwards the trick array itself, which the trick judgement clears before anyone
    /// leads again), so it cannot tell which cards have left play. <see cref="aceGone"/> stays
    /// all zero and the lead rule it guards never fires.
    /// </summary>
    public void SetPreviousTrick(int[] previousRoundCards)
    {
        _ = previousRoundCards;
    }

    // ---- shared helpers -------------------------------------------------------------------

    /// <summary>Ascending sort of the first <paramref name="size"/> slots in place.</summary>
    public static void SortAscending(int[] arr, int size)
    {
        // Insertion: most suit arrays and every hand after its first follow are already in order,
        // and then this is one comparison a slot. Equal values are alike, so any ascending sort
        // leaves the same array.
        for (int i = 1; i < size; i++)
        {
            int v = arr[i];
            int j = i - 1;
            if (arr[j] <= v)
                continue;
            do
            {
                arr[j + 1] = arr[j];
                j--;
            }
            while (j >= 0 && arr[j] > v);
            arr[j + 1] = v;
        }
    }

    /// <summary>
    /// Sorts the 8 slots (the caller's array changes) and returns the largest value below 35:
    /// the weakest card held. 35 when the array holds no card; slot 7 when no slot is 35.
    /// </summary>
    public static int WeakestCard(int[] arr)
    {
        SortAscending(arr, 8);
        for (int i = 0; i < 8; i++)
        {
            if (arr[i] == Played)
                return i == 0 ? arr[7] : arr[i - 1];
        }
        return arr[7];
    }

    /// <summary>
    /// Throws a low card: the weakest card of the shortest non-trump suit, shorter suits checked
    /// in the order 1, 2, 0, 3; the weakest trump when only trumps are left.
    /// Arguments are the suit arrays of suits 0..3 holding card values.
    /// </summary>
    public int LowCard(int[] suit0, int[] suit1, int[] suit2, int[] suit3)
    {
        int score0 = SuitScore(suit0, 0);
        int score1 = SuitScore(suit1, 1);
        int score2 = SuitScore(suit2, 2);
        int score3 = SuitScore(suit3, 3);
        int smallest = Math.Min(Math.Min(score1, score2), Math.Min(score0, score3));

        if (smallest != Played)
        {
            if (score1 == smallest) return WeakestCard(suit1);
            if (score2 == smallest) return WeakestCard(suit2);
            if (score0 == smallest) return WeakestCard(suit0);
            return WeakestCard(suit3);
        }

        return trumpSuit switch
        {
            0 => WeakestCard(suit0),
            1 => WeakestCard(suit1),
            2 => WeakestCard(suit2),
            3 => WeakestCard(suit3),
            _ => -1,
        };
    }

    private int SuitScore(int[] suitArray, int suit)
    {
        if (suitArray[0] == Played || suit == trumpSuit)
            return Played;
        int n = 0;
        for (int i = 0; i < 8; i++)
        {
            if (suitArray[i] != Played)
                n++;
        }
        return n;
    }

    /// <summary>Marks every slot of <see cref="hand"/> holding the value as played and hands the array back to the seat.</summary>
    public void MarkPlayed(int value, int seat)
    {
        int[] cards = hand;
        bool found = false;
        for (int i = 0; i < 8; i++)
        {
            bool match = cards[i] == value;
            cards[i] = match ? Played : cards[i];
            found |= match;
        }
        if (!found)
            return;
        int index = HandIndex(seat);
        if (!ReferenceEquals(table.hands[index], cards))
            table.hands[index] = cards;
    }

    private static int HandIndex(int seat) => seat is 2 or 3 ? seat - 1 : 3;

    private int[] HandOf(int seat) => table.hands[HandIndex(seat)];

    private bool IsTrump(int value) => value >= priorityCards[0] && value <= priorityCards[7];

    private static bool IsSecondCard(int value) => value == 2 || value == 10 || value == 18 || value == 26;

    private static bool IsTopCard(int value) => value == 1 || value == 9 || value == 17 || value == 25;

    private int[] SuitArray(int suit) => suit switch
    {
        0 => suitBuffer0,
        1 => suitBuffer1,
        2 => suitBuffer2,
        _ => suitBuffer3,
    };

    /// <summary>Fills the four suit arrays from the hand, sorted, 35 in empty slots.</summary>
    private void BuildSuitArrays(int[] cards, bool asPositions)
    {
        // A hand holds each card once, so the cards as a bit set already are the sorted suit
        // arrays: each suit's bits, lowest first. A hand with a card twice is sorted the long way.
        uint held = 0;
        int count = 0;
        for (int i = 0; i < 8; i++)
        {
            int v = cards[i];
            uint isCard = (uint)(v - 1) < TableRules.DeckSize ? 1u : 0u;
            held |= (1u << (v - 1)) & (0u - isCard);
            count += (int)isCard;
        }
        if (BitOperations.PopCount(held) != count)
        {
            BuildSuitArraysBySorting(cards, asPositions);
            return;
        }
        FillSuit(suitBuffer0, held & 0xFF, 1);
        FillSuit(suitBuffer1, (held >> 8) & 0xFF, asPositions ? 1 : 9);
        FillSuit(suitBuffer2, (held >> 16) & 0xFF, asPositions ? 1 : 17);
        FillSuit(suitBuffer3, held >> 24, asPositions ? 1 : 25);
    }

    private static void FillSuit(int[] suitArray, uint bits, int first)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            // The suit's eight slots by table: in-suit positions, lowest first, then markers.
            var row = Vector256.LoadUnsafe(ref SuitRows[0], bits * 8);
            var marker = Vector256.Create(Played);
            row = Vector256.ConditionalSelect(Vector256.Equals(row, marker), marker, row + Vector256.Create(first - 1));
            row.CopyTo(suitArray);
            return;
        }
        // Past the suit's last card the lowest set bit is the guard bit 8, which turns into the marker.
        bits |= 0x100u;
        for (int n = 0; n < 8; n++)
        {
            int t = BitOperations.TrailingZeroCount(bits);
            suitArray[n] = t + first + (t >> 3) * (Played - 8 - first);
            bits &= bits - 1;
            bits |= 0x100u;
        }
    }

    /// <summary>For each set of a suit's cards (bit p − 1 for position p) the sorted suit array of its positions: 256 rows of 8.</summary>
    private static readonly int[] SuitRows = MakeSuitRows();

    private static int[] MakeSuitRows()
    {
        var rows = new int[256 * 8];
        for (int bits = 0; bits < 256; bits++)
        {
            int n = 0;
            for (int p = 1; p <= 8; p++)
            {
                if ((bits & (1 << (p - 1))) != 0)
                    rows[bits * 8 + n++] = p;
            }
            while (n < 8)
                rows[bits * 8 + n++] = Played;
        }
        return rows;
    }

    private void BuildSuitArraysBySorting(int[] cards, bool asPositions)
    {
        Array.Fill(suitBuffer0, Played);
        Array.Fill(suitBuffer1, Played);
        Array.Fill(suitBuffer2, Played);
        Array.Fill(suitBuffer3, Played);
        int n0 = 0, n1 = 0, n2 = 0, n3 = 0;
        for (int i = 0; i < 8; i++)
        {
            int v = cards[i];
            if (v >= 1 && v <= 8) suitBuffer0[n0++] = v;
            else if (v >= 9 && v <= 16) suitBuffer1[n1++] = asPositions ? v - 8 : v;
            else if (v >= 17 && v <= 24) suitBuffer2[n2++] = asPositions ? v - 16 : v;
            else if (v >= 25 && v <= 32) suitBuffer3[n3++] = asPositions ? v - 24 : v;
        }
        SortAscending(suitBuffer0, 8);
        SortAscending(suitBuffer1, 8);
        SortAscending(suitBuffer2, 8);
        SortAscending(suitBuffer3, 8);
    }

    // ---- lead -----------------------------------------------------------------------------

    /// <summary>
    /// The card a computer seat leads. In order: the highest trump while holding the second,
    /// then that second trump on the next lead; a side king whose ace is known gone
    /// (<see cref="aceGone"/>); a side ace; a side king (its lower companion first, itself only
    /// when it stands alone in a hand of trumps and kings); the weakest card of the highest
    /// non-trump suit when the hand's numerically largest card is a trump; else a low card.
    /// The card is marked played in the seat's hand on return.
    /// </summary>
    public int Lead(int seat)
    {
        hand = HandOf(seat);
        int t1 = priorityCards[0];
        int t2 = priorityCards[1];

        int t1Slot = -1, t2Slot = -1, king = -1, ace = -1;
        for (int i = 0; i < 8; i++)
        {
            int v = hand[i];
            if (v == t1) t1Slot = i;
            else if (v == t2) t2Slot = i;
            else if (IsSecondCard(v)) king = v;
            else if (IsTopCard(v)) ace = v;
        }

        BuildSuitArrays(hand, asPositions: true);

        if (t1Slot >= 0 && t2Slot >= 0)
        {
            hand[t1Slot] = Played;
            secondTrumpNext = true;
            return t1;
        }

        if (secondTrumpNext)
        {
            // The flag can outlive the seat that set it (at a network table, a seat handed back to
            // its returning player between the two leads); a seat without the second trump just
            // clears it and decides normally.
            secondTrumpNext = false;
            if (t2Slot >= 0)
            {
                hand[t2Slot] = Played;
                return t2;
            }
        }

        int card = DecideOrdinaryLead(king, ace);
        MarkPlayed(card, seat);
        return card;
    }

    private int DecideOrdinaryLead(int king, int ace)
    {
        if (king != -1 && aceGone[(king - 2) >> 3] == 1)
            return king;

        if (ace != -1)
            return ace;

        if (king != -1)
        {
            bool onlyTrumpsAndKings = false;
            for (int i = 0; i < 8; i++)
            {
                int v = hand[i];
                if (IsTrump(v))
                    onlyTrumpsAndKings = true;
                else if (!IsSecondCard(v))
                {
                    onlyTrumpsAndKings = false;
                    break;
                }
            }

            int s = (king - 2) >> 3;
            int weakest = WeakestCard(SuitArray(s));
            if (weakest != 2)
                return TableRules.CardOf(s, weakest);
            if (onlyTrumpsAndKings)
                return king;
            return ThrowLowCardFromPositions();
        }

        // Sorts the seat's own hand: the hand stays in ascending order from here on.
        int largest = WeakestCard(hand);
        if (IsTrump(largest))
        {
            int lead = -1;
            for (int i = 0; i < 8; i++)
            {
                int v = hand[i];
                if (v == Played)
                    break;
                if (!IsTrump(v) && v > lead)
                    lead = v;
            }
            if (lead != -1)
                return lead;
        }
        return ThrowLowCardFromPositions();
    }

    /// <summary>The suit arrays hold in-suit positions during a lead; turn them back into cards and throw low.</summary>
    private int ThrowLowCardFromPositions()
    {
        ToCardValues(suitBuffer1, 8);
        ToCardValues(suitBuffer2, 16);
        ToCardValues(suitBuffer3, 24);
        return LowCard(suitBuffer0, suitBuffer1, suitBuffer2, suitBuffer3);
    }

    private static void ToCardValues(int[] suitArray, int offset)
    {
        for (int i = 0; i < 8; i++)
        {
            if (suitArray[i] != Played)
                suitArray[i] += offset;
        }
    }

    // ---- follow ---------------------------------------------------------------------------

    /// <summary>
    /// The card a computer seat plays into a trick opened by another seat. Following suit it
    /// plays its best card of the suit if that is below the smallest card value on the table
    /// (its weakest instead when the partner holds that value), else its weakest; void, it
    /// trumps or over-trumps unless the partner is winning, and otherwise throws a low card.
    /// <paramref name="trick"/> holds the trick's cards in the order played,
    /// <paramref name="cardsBySeat"/> the same cards by seat index.
    /// Leaves the seat's hand sorted ascending with the card marked played.
    /// </summary>
    public int Follow(int[] trick, int seat, int[] cardsBySeat)
    {
        hand = HandOf(seat);
        SortAscending(hand, 8);
        BuildSuitArrays(hand, asPositions: false);

        int lead = trick[0];
        int[]? leadSuit = lead >= 1 && lead <= 8 ? suitBuffer0
            : lead >= 9 && lead <= 16 ? suitBuffer1
            : lead >= 17 && lead <= 24 ? suitBuffer2
            : lead >= 25 && lead <= 32 ? suitBuffer3
            : null;

        int card;
        if (leadSuit != null && leadSuit[0] != Played)
        {
            // "Best so far" is the plain numeric minimum of everything on the table, whatever its suit.
            int best = int.MaxValue;
            for (int i = 0; i < 4; i++)
            {
                int v = trick[i];
                if (v != 0 && v < best)
                    best = v;
            }

            int partner = cardsBySeat[PartnerSlot(seat)];
            if (leadSuit[0] < best)
                card = partner == best ? WeakestCard(leadSuit) : leadSuit[0];
            else
                card = WeakestCard(leadSuit);
        }
        else
        {
            int[] onTable = TrumpsOnTable(trick, trumpsOnTableBuffer);
            SortAscending(onTable, 4);
            if (onTable[0] == Played)
            {
                card = TrumpUnlessPartnerWins(trick, seat, cardsBySeat, suitBuffer0, suitBuffer1, suitBuffer2, suitBuffer3);
            }
            else
            {
                card = OvertrumpUnlessPartnerWins(seat, trick, cardsBySeat, onTable, suitBuffer0, suitBuffer1, suitBuffer2, suitBuffer3);
                if (card == -1)
                    card = LowCard(suitBuffer0, suitBuffer1, suitBuffer2, suitBuffer3);
            }
        }

        MarkPlayed(card, seat);
        return card;
    }

    /// <summary>The partner's slot in the by-seat trick array: seat 2 ↔ 4, seat 3 ↔ 1.</summary>
    private static int PartnerSlot(int seat) => seat == 2 ? 3 : seat == 3 ? 0 : 1;

    /// <summary>A new 4-slot array: each card of <paramref name="trick"/> that is a trump, 35 elsewhere.</summary>
    public int[] TrumpsOnTable(int[] trick) => TrumpsOnTable(trick, new int[4]);

    private int[] TrumpsOnTable(int[] trick, int[] into)
    {
        for (int i = 0; i < 4; i++)
            into[i] = IsInTrumpBlock(trick[i]) ? trick[i] : Played;
        return into;
    }

    private bool IsInTrumpBlock(int value) => priorityCards.AsSpan(0, 8).Contains(value);

    /// <summary>The card winning the trick so far: the trick's card at the first position of the priority array.</summary>
    private int WinningCard(int[] trick)
    {
        // The first of the priority array's first 15 slots that holds any of the trick's cards:
        // the least of each card's first slot there, 15 when none is found.
        ReadOnlySpan<int> searched = priorityCards.AsSpan(0, 15);
        int bestIndex = 15;
        for (int i = 0; i < 4; i++)
        {
            int j = searched.IndexOf(trick[i]);
            if ((uint)j < (uint)bestIndex)
                bestIndex = j;
        }
        return priorityCards[bestIndex];
    }

    /// <summary>Void in the lead suit, nobody has trumped: leave a trick the partner is winning, else trump low.</summary>
    public int TrumpUnlessPartnerWins(int[] trick, int seat, int[] cardsBySeat, int[] suit0, int[] suit1, int[] suit2, int[] suit3)
    {
        int winning = WinningCard(trick);
        int partner = cardsBySeat[PartnerSlot(seat)];
        if (partner == winning)
            return LowCard(suit0, suit1, suit2, suit3);

        int[]? trumps = TrumpSuitArray(suit0, suit1, suit2, suit3);
        if (trumps != null && trumps[0] != Played)
            return WeakestCard(trumps);
        return LowCard(suit0, suit1, suit2, suit3);
    }

    /// <summary>
    /// Void in the lead suit with a trump on the table (<paramref name="trumpsOnTable"/> sorted, best
    /// trump first): leave a trick the partner's trump is winning, else over-trump; −1 when no
    /// trump held beats it.
    /// </summary>
    public int OvertrumpUnlessPartnerWins(int seat, int[] trick, int[] cardsBySeat, int[] trumpsOnTable, int[] suit0, int[] suit1, int[] suit2, int[] suit3)
    {
        int winning = WinningCard(trick);
        int partner = cardsBySeat[PartnerSlot(seat)];
        if (partner == trumpsOnTable[0] || partner == winning)
            return LowCard(suit0, suit1, suit2, suit3);
        return Overtrump(suit0, suit1, suit2, suit3, trumpsOnTable[0]);
    }

    /// <summary>The suit array of the trump suit, or null when the trump is not known.</summary>
    private int[]? TrumpSuitArray(int[] suit0, int[] suit1, int[] suit2, int[] suit3) => trumpSuit switch
    {
        0 => suit0,
        1 => suit1,
        2 => suit2,
        3 => suit3,
        _ => null,
    };

    /// <summary>Over-trump: the weakest trump held that beats <paramref name="bestTrumpOnTable"/>, −1 when none does.</summary>
    public int Overtrump(int[] suit0, int[] suit1, int[] suit2, int[] suit3, int bestTrumpOnTable)
    {
        int[]? trumps = TrumpSuitArray(suit0, suit1, suit2, suit3);
        if (trumps == null)
            return -1;
        if (trumps[0] == Played)
            return LowCard(suit0, suit1, suit2, suit3);

        int found = -1;
        for (int i = 0; i < 8; i++)
        {
            if (trumps[i] < bestTrumpOnTable)
                found = trumps[i];
        }
        return found;
    }
}
