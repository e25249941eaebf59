using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// The computer players: fixed decision routines for calling trumps, leading and following,
/// shared by every computer seat of both table modes. A seat decides from its own hand, the
/// trump, the cards of the current trick and one flag about the previous computer lead.
/// The lead and follow routines work on the seat's <see cref="GameData"/> hand in place: they
/// mark the chosen card played and may leave the hand reordered, so callers find cards by value.
/// </summary>
public static class AIPlayer
{
    private const int Played = TableRules.PlayedMarker;

    // ---- shared state (one copy per process; never reset by the game) --------------------

    /// <summary>The hand of the seat being decided for: the seat's own GameData array, not a copy.</summary>
    public static int[] two = new int[8];

    /// <summary>The table's priority array, held by reference: 0..7 trumps, 8..15 the lead suit.</summary>
    public static int[] priority_cards_array = new int[16];

    /// <summary>Suit index of the trump, from slot 0 of the priority array; −1 until first set.</summary>
    public static int turumbujathiya = -1;

    /// <summary>
    /// Per suit, 1 lets a seat lead that suit's second card (2, 10, 18, 26) before anything but
    /// the trump-pair lead. Nothing in play writes it; see <see cref="setGiyaAthaArray"/>.
    /// </summary>
    public static int[] giyaAtha = new int[4];

    /// <summary>1 from a computer lead of the highest trump made while holding the second, until a lead of that second trump.</summary>
    public static int turumbuAsiyaDamma = 0;

    // Suit arrays are rebuilt at every decision; reusing four buffers keeps decisions allocation-free.
    private static readonly int[] suit0 = new int[8];
    private static readonly int[] suit1 = new int[8];
    private static readonly int[] suit2 = new int[8];
    private static readonly int[] suit3 = new int[8];
    private static readonly int[] cutCards = new int[4];

    // ---- trump choice ---------------------------------------------------------------------

    /// <summary>
    /// The trump a computer caller picks from the first four cards of its hand (all it has seen
    /// when it calls): the suit with most of them, ties to the smaller sum of in-suit positions
    /// (the stronger cards), then to the lower suit index. No side effects.
    /// </summary>
    public static int selectTurumbu(int player)
    {
        int[] hand = player == 3 ? GameData.topCards : player == 2 ? GameData.rightCards : GameData.leftCards;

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
    public static void setPriorityArray_firstput(int[] prioArray)
    {
        priority_cards_array = prioArray;
        int first = prioArray[0];
        if (first <= 8)
            turumbujathiya = 0;
        else if (first <= 16)
            turumbujathiya = 1;
        else if (first <= 24)
            turumbujathiya = 2;
        else if (first <= 32)
            turumbujathiya = 3;
    }

    /// <summary>
    /// Handed the controller's <c>previousRoundCards</c> before every lead, and deliberately
    /// ignored: by then that array is always empty (it is a fresh array before the first trick
    /// and afterwards the trick array itself, which the trick judgement clears before anyone
    /// leads again), so it cannot tell which cards have left play. <see cref="giyaAtha"/> stays
    /// all zero and the lead rule it guards never fires.
    /// </summary>
    public static void setGiyaAthaArray(int[] previousRoundCards)
    {
        _ = previousRoundCards;
    }

    // ---- shared helpers -------------------------------------------------------------------

    /// <summary>Ascending sort of the first <paramref name="size"/> slots in place, by a pass over all pairs.</summary>
    public static void sortArray(int[] arr, int size)
    {
        // The pass over all pairs always ends in ascending order, so input that is already in
        // order (most suit arrays and every hand after its first follow) can be left as it is.
        int sorted = 1;
        while (sorted < size && arr[sorted - 1] <= arr[sorted])
            sorted++;
        if (sorted >= size)
            return;

        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                if (arr[i] < arr[j])
                    (arr[i], arr[j]) = (arr[j], arr[i]);
            }
        }
    }

    /// <summary>
    /// Sorts the 8 slots (the caller's array changes) and returns the largest value below 35:
    /// the weakest card held. 35 when the array holds no card; slot 7 when no slot is 35.
    /// </summary>
    public static int getMaxFromTemp(int[] arr)
    {
        sortArray(arr, 8);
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
    public static int aduKolayakDanna(int[] arr1, int[] arr2, int[] arr3, int[] arr4)
    {
        int score0 = SuitScore(arr1, 0);
        int score1 = SuitScore(arr2, 1);
        int score2 = SuitScore(arr3, 2);
        int score3 = SuitScore(arr4, 3);
        int smallest = Math.Min(Math.Min(score1, score2), Math.Min(score0, score3));

        if (smallest != Played)
        {
            if (score1 == smallest) return getMaxFromTemp(arr2);
            if (score2 == smallest) return getMaxFromTemp(arr3);
            if (score0 == smallest) return getMaxFromTemp(arr1);
            return getMaxFromTemp(arr4);
        }

        return turumbujathiya switch
        {
            0 => getMaxFromTemp(arr1),
            1 => getMaxFromTemp(arr2),
            2 => getMaxFromTemp(arr3),
            3 => getMaxFromTemp(arr4),
            _ => -1,
        };
    }

    private static int SuitScore(int[] suitArray, int suit)
    {
        if (suitArray[0] == Played || suit == turumbujathiya)
            return Played;
        int n = 0;
        for (int i = 0; i < 8; i++)
        {
            if (suitArray[i] != Played)
                n++;
        }
        return n;
    }

    /// <summary>Marks every slot of <see cref="two"/> holding the value as played and hands the array back to the seat.</summary>
    public static void removePutCard(int value, int player)
    {
        for (int i = 0; i < 8; i++)
        {
            if (two[i] != value)
                continue;
            two[i] = Played;
            if (player == 3)
                GameData.topCards = two;
            else if (player == 2)
                GameData.rightCards = two;
            else
                GameData.leftCards = two;
        }
    }

    private static int[] HandOf(int player) =>
        player == 3 ? GameData.topCards : player == 2 ? GameData.rightCards : GameData.leftCards;

    private static bool IsTrump(int value) => value >= priority_cards_array[0] && value <= priority_cards_array[7];

    private static bool IsSecondCard(int value) => value == 2 || value == 10 || value == 18 || value == 26;

    private static bool IsTopCard(int value) => value == 1 || value == 9 || value == 17 || value == 25;

    private static int[] SuitArray(int suit) => suit switch
    {
        0 => suit0,
        1 => suit1,
        2 => suit2,
        _ => suit3,
    };

    /// <summary>Fills the four suit arrays from the hand in slot order, sorted, 35 in empty slots.</summary>
    private static void BuildSuitArrays(int[] hand, bool asPositions)
    {
        Array.Fill(suit0, Played);
        Array.Fill(suit1, Played);
        Array.Fill(suit2, Played);
        Array.Fill(suit3, Played);
        int n0 = 0, n1 = 0, n2 = 0, n3 = 0;
        for (int i = 0; i < 8; i++)
        {
            int v = hand[i];
            if (v >= 1 && v <= 8) suit0[n0++] = v;
            else if (v >= 9 && v <= 16) suit1[n1++] = asPositions ? v - 8 : v;
            else if (v >= 17 && v <= 24) suit2[n2++] = asPositions ? v - 16 : v;
            else if (v >= 25 && v <= 32) suit3[n3++] = asPositions ? v - 24 : v;
        }
        sortArray(suit0, 8);
        sortArray(suit1, 8);
        sortArray(suit2, 8);
        sortArray(suit3, 8);
    }

    // ---- lead -----------------------------------------------------------------------------

    /// <summary>
    /// The card a computer seat leads. In order: the highest trump while holding the second,
    /// then that second trump on the next lead; a side king whose ace is known gone
    /// (<see cref="giyaAtha"/>); a side ace; a side king (its lower companion first, itself only
    /// when it stands alone in a hand of trumps and kings); the weakest card of the highest
    /// non-trump suit when the hand's numerically largest card is a trump; else a low card.
    /// The card is marked played in the seat's hand on return.
    /// </summary>
    public static int FirstPutPlayerAI(int player)
    {
        two = HandOf(player);
        int t1 = priority_cards_array[0];
        int t2 = priority_cards_array[1];

        int t1Slot = -1, t2Slot = -1, king = -1, ace = -1;
        for (int i = 0; i < 8; i++)
        {
            int v = two[i];
            if (v == t1) t1Slot = i;
            else if (v == t2) t2Slot = i;
            else if (IsSecondCard(v)) king = v;
            else if (IsTopCard(v)) ace = v;
        }

        BuildSuitArrays(two, asPositions: true);

        if (t1Slot >= 0 && t2Slot >= 0)
        {
            two[t1Slot] = Played;
            turumbuAsiyaDamma = 1;
            return t1;
        }

        if (turumbuAsiyaDamma == 1)
        {
            // The flag can outlive the seat that set it (a game left between the two leads);
            // a seat without the second trump just clears it and decides normally.
            turumbuAsiyaDamma = 0;
            if (t2Slot >= 0)
            {
                two[t2Slot] = Played;
                return t2;
            }
        }

        int card = DecideOrdinaryLead(king, ace);
        removePutCard(card, player);
        return card;
    }

    private static int DecideOrdinaryLead(int king, int ace)
    {
        if (king != -1 && giyaAtha[(king - 2) >> 3] == 1)
            return king;

        if (ace != -1)
            return ace;

        if (king != -1)
        {
            bool onlyTrumpsAndKings = false;
            for (int i = 0; i < 8; i++)
            {
                int v = two[i];
                if (IsTrump(v))
                    onlyTrumpsAndKings = true;
                else if (!IsSecondCard(v))
                {
                    onlyTrumpsAndKings = false;
                    break;
                }
            }

            int s = (king - 2) >> 3;
            int weakest = getMaxFromTemp(SuitArray(s));
            if (weakest != 2)
                return TableRules.CardOf(s, weakest);
            if (onlyTrumpsAndKings)
                return king;
            return ThrowLowCard();
        }

        // Sorts the seat's own hand: the hand stays in ascending order from here on.
        int largest = getMaxFromTemp(two);
        if (IsTrump(largest))
        {
            int lead = -1;
            for (int i = 0; i < 8; i++)
            {
                int v = two[i];
                if (v == Played)
                    break;
                if (!IsTrump(v) && v > lead)
                    lead = v;
            }
            if (lead != -1)
                return lead;
        }
        return ThrowLowCard();
    }

    /// <summary>The suit arrays hold in-suit positions during a lead; turn them back into cards and throw low.</summary>
    private static int ThrowLowCard()
    {
        ToCardValues(suit1, 8);
        ToCardValues(suit2, 16);
        ToCardValues(suit3, 24);
        return aduKolayakDanna(suit0, suit1, suit2, suit3);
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
    /// Leaves the seat's hand sorted ascending with the card marked played.
    /// </summary>
    public static int BetweenPutplayerAI(int[] currentRoundCards, int player, int[] friendPlayerArray)
    {
        two = HandOf(player);
        sortArray(two, 8);
        BuildSuitArrays(two, asPositions: false);

        int lead = currentRoundCards[0];
        int[]? leadSuit = lead >= 1 && lead <= 8 ? suit0
            : lead >= 9 && lead <= 16 ? suit1
            : lead >= 17 && lead <= 24 ? suit2
            : lead >= 25 && lead <= 32 ? suit3
            : null;

        int card;
        if (leadSuit != null && leadSuit[0] != Played)
        {
            // "Best so far" is the plain numeric minimum of everything on the table, whatever its suit.
            int best = int.MaxValue;
            for (int i = 0; i < 4; i++)
            {
                int v = currentRoundCards[i];
                if (v != 0 && v < best)
                    best = v;
            }

            int partner = friendPlayerArray[PartnerSlot(player)];
            if (leadSuit[0] < best)
                card = partner == best ? getMaxFromTemp(leadSuit) : leadSuit[0];
            else
                card = getMaxFromTemp(leadSuit);
        }
        else
        {
            int[] onTable = checkAndGetCutCard(currentRoundCards, cutCards);
            sortArray(onTable, 4);
            if (onTable[0] == Played)
            {
                card = check_friend_for_cut(currentRoundCards, player, friendPlayerArray, suit0, suit1, suit2, suit3);
            }
            else
            {
                card = check_friend_for_cut_udin(player, currentRoundCards, friendPlayerArray, onTable, suit0, suit1, suit2, suit3);
                if (card == -1)
                    card = aduKolayakDanna(suit0, suit1, suit2, suit3);
            }
        }

        removePutCard(card, player);
        return card;
    }

    /// <summary>The partner's slot in the by-seat trick array: seat 2 ↔ 4, seat 3 ↔ 1.</summary>
    private static int PartnerSlot(int player) => player == 2 ? 3 : player == 3 ? 0 : 1;

    /// <summary>A new 4-slot array: each card of <paramref name="arr"/> that is a trump, 35 elsewhere.</summary>
    public static int[] checkAndGetCutCard(int[] arr) => checkAndGetCutCard(arr, new int[4]);

    private static int[] checkAndGetCutCard(int[] arr, int[] into)
    {
        for (int i = 0; i < 4; i++)
            into[i] = IsInTrumpBlock(arr[i]) ? arr[i] : Played;
        return into;
    }

    private static bool IsInTrumpBlock(int value)
    {
        for (int j = 0; j < 8; j++)
        {
            if (priority_cards_array[j] == value)
                return true;
        }
        return false;
    }

    /// <summary>The card winning the trick so far: the trick's card at the first position of the priority array.</summary>
    private static int WinningCard(int[] arr)
    {
        int bestIndex = 15;
        for (int j = 0; j < bestIndex; j++)
        {
            int p = priority_cards_array[j];
            if (p == arr[0] || p == arr[1] || p == arr[2] || p == arr[3])
            {
                bestIndex = j;
                break;
            }
        }
        return priority_cards_array[bestIndex];
    }

    /// <summary>Void in the lead suit, nobody has trumped: leave a trick the partner is winning, else trump low.</summary>
    public static int check_friend_for_cut(int[] arr, int player, int[] friendPlayerArray, int[] temp1, int[] temp2, int[] temp3, int[] temp4)
    {
        int winning = WinningCard(arr);
        int partner = friendPlayerArray[PartnerSlot(player)];
        if (partner == winning)
            return aduKolayakDanna(temp1, temp2, temp3, temp4);

        int[]? trumps = TrumpSuitArray(temp1, temp2, temp3, temp4);
        if (trumps != null && trumps[0] != Played)
            return getMaxFromTemp(trumps);
        return aduKolayakDanna(temp1, temp2, temp3, temp4);
    }

    /// <summary>
    /// Void in the lead suit with a trump on the table (<paramref name="kapapuCard"/> sorted, best
    /// trump first): leave a trick the partner's trump is winning, else over-trump; −1 when no
    /// trump held beats it.
    /// </summary>
    public static int check_friend_for_cut_udin(int player, int[] arr, int[] friendPlayerArray, int[] kapapuCard, int[] temp1, int[] temp2, int[] temp3, int[] temp4)
    {
        int winning = WinningCard(arr);
        int partner = friendPlayerArray[PartnerSlot(player)];
        if (partner == kapapuCard[0] || partner == winning)
            return aduKolayakDanna(temp1, temp2, temp3, temp4);
        return kapalanam(temp1, temp2, temp3, temp4, kapapuCard[0]);
    }

    /// <summary>The suit array of the trump suit, or null when the trump is not known.</summary>
    private static int[]? TrumpSuitArray(int[] temp1, int[] temp2, int[] temp3, int[] temp4) => turumbujathiya switch
    {
        0 => temp1,
        1 => temp2,
        2 => temp3,
        3 => temp4,
        _ => null,
    };

    /// <summary>Over-trump: the weakest trump held that beats <paramref name="kapapuCard"/>, −1 when none does.</summary>
    public static int kapalanam(int[] temp1, int[] temp2, int[] temp3, int[] temp4, int kapapuCard)
    {
        int[]? trumps = TrumpSuitArray(temp1, temp2, temp3, temp4);
        if (trumps == null)
            return -1;
        if (trumps[0] == Played)
            return aduKolayakDanna(temp1, temp2, temp3, temp4);

        int found = -1;
        for (int i = 0; i < 8; i++)
        {
            if (trumps[i] < kapapuCard)
                found = trumps[i];
        }
        return found;
    }
}
