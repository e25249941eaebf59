/*
 * Tests the helpers of `ClassicPlayer` one at a time: reading the trump suit, sorting, finding the
 * weakest card, choosing a low card, marking a card as played, and picking out or beating trumps.
 * Most tests set `trumpSuit` or `hand` directly, so that a helper runs without a whole lead or
 * follow around it. In these arrays 35 fills a played or empty slot; being above every card, it
 * sorts to the end. A weaker card has a higher number, so the weakest card is the largest value
 * below 35.
 */
using Zabu.Ai;
using Zabu.Rules;
using Zabu.Tests.Rules;

namespace Zabu.Tests.Ai;

public class SharedRoutineTests : TableStateTest
{
    /// <summary>
    /// The rows take both ends of each suit, since the suit follows from slot zero in blocks of
    /// eight: 16 still gives suit 1 and 17 gives suit 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 0)]
    [InlineData(9, 1)]
    [InlineData(16, 1)]
    [InlineData(17, 2)]
    [InlineData(24, 2)]
    [InlineData(25, 3)]
    [InlineData(32, 3)]
    [InlineData(35, 2)] // not a card: the trump suit read before stays
    public void Priority_array_is_held_by_reference_and_gives_the_trump_suit(int slotZero, int expectedTrump)
    {
        // A known starting value, so the 35 row can show that it is kept.
        classic.trumpSuit = 2;
        var priority = new int[16];
        priority[0] = slotZero;

        classic.SetPriorityCards(priority);

        Assert.Same(priority, classic.priorityCards);
        Assert.Equal(expectedTrump, classic.trumpSuit);
    }

    [Theory]
    [InlineData(new[] { 5, 3, 9, 1 }, 0, new[] { 5, 3, 9, 1 })]
    [InlineData(new[] { 5, 3, 9, 1 }, 3, new[] { 3, 5, 9, 1 })]
    [InlineData(new[] { 35, 12, 35, 4 }, 4, new[] { 4, 12, 35, 35 })]
    [InlineData(new[] { 1, 2, 3, 4 }, 4, new[] { 1, 2, 3, 4 })]
    public void SortAscending_orders_only_the_first_size_slots(int[] arr, int size, int[] expected)
    {
        ClassicPlayer.SortAscending(arr, size);
        Assert.Equal(expected, arr);
    }

    [Fact]
    public void SortAscending_orders_any_prefix_ascending()
    {
        var random = new Random(3);
        for (int run = 0; run < 2000; run++)
        {
            // About a quarter of the slots are 35, and cards may repeat, so equal values are
            // sorted too. The fixed seed gives the same arrays on each run.
            int[] arr = Enumerable.Range(0, 8).Select(_ => random.Next(4) == 0 ? 35 : random.Next(1, 33)).ToArray();
            // The upper bound is exclusive, so sizes run from 0, which changes nothing, to the
            // full 8.
            int size = random.Next(0, 9);
            // Built before the call because the sort works in place; slots from `size` on must
            // keep their old values.
            int[] expected = [.. arr[..size].Order(), .. arr[size..]];

            ClassicPlayer.SortAscending(arr, size);

            Assert.Equal(expected, arr);
        }
    }

    [Theory]
    [InlineData(new[] { 35, 4, 35, 2, 35, 35, 35, 35 }, 4)]
    [InlineData(new[] { 35, 35, 35, 35, 35, 35, 35, 35 }, 35)]       // no card
    [InlineData(new[] { 12, 9, 15, 10, 11, 16, 13, 14 }, 16)]        // no played slot
    [InlineData(new[] { 7, 35, 35, 35, 35, 35, 35, 35 }, 7)]
    public void WeakestCard_gives_the_weakest_card_and_leaves_the_array_sorted(int[] arr, int expected)
    {
        int[] sorted = arr.Order().ToArray();

        Assert.Equal(expected, ClassicPlayer.WeakestCard(arr));
        Assert.Equal(sorted, arr);
    }

    /// <summary>
    /// The trump suit scores 35, so any side suit that is held comes out shorter, and an empty suit
    /// is passed over: with trump suit 1 and cards 4, 28, 9, 10, suit 2 is empty and 4 is thrown.
    /// On equal length the rows together give the order 1, 2, 0, 3.
    /// </summary>
    public static TheoryData<int, int[], int> LowCardCases => new()
    {
        // trump suit, cards held, card thrown
        { 0, [1, 9, 12, 17, 20, 25], 25 },   // scores 35, 2, 2, 1: the short suit 3
        { 0, [2, 11, 19, 27], 11 },          // one each in 1, 2, 3: suit 1 is checked first
        { 3, [3, 17, 12, 13, 26], 17 },      // suit 2 before suit 0 on equal length
        { 1, [4, 28, 9, 10], 4 },            // suit 0 before suit 3
        { 2, [17, 19, 23], 23 },             // only trumps: the weakest trump
        { 1, [3, 5, 7, 9, 25, 30], 30 },     // weakest of the suit, not the highest
    };

    [Theory]
    [MemberData(nameof(LowCardCases))]
    public void Low_card_is_the_weakest_of_the_shortest_non_trump_suit(int trumpSuit, int[] cards, int expected)
    {
        classic.trumpSuit = trumpSuit;
        int[][] suits = SuitArrays(cards);

        Assert.Equal(expected, classic.LowCard(suits[0], suits[1], suits[2], suits[3]));
    }

    [Fact]
    public void Low_card_without_a_known_trump_or_any_card_is_none()
    {
        int[][] empty = SuitArrays([]);
        classic.trumpSuit = -1;
        // The two results differ: -1 when the trump suit is unknown, 35 when it is known but no
        // card is held.
        Assert.Equal(-1, classic.LowCard(empty[0], empty[1], empty[2], empty[3]));

        classic.trumpSuit = 1;
        Assert.Equal(TableRules.PlayedMarker, classic.LowCard(empty[0], empty[1], empty[2], empty[3]));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void MarkPlayed_marks_the_card_played_in_the_seats_own_hand(int seat)
    {
        int[] hand = Hand(4, 12, 20, 28);
        SetHand(seat, hand);
        // `MarkPlayed` is called here without a lead before it, so the current hand is set by hand
        // to the same array the seat holds.
        classic.hand = hand;

        classic.MarkPlayed(20, seat);
        classic.MarkPlayed(21, seat); // not held: nothing changes

        Assert.Same(hand, HandOf(seat));
        Assert.Equal(Hand(4, 12, 35, 28), hand);
    }

    [Fact]
    public void Trumps_on_table_keeps_the_trumps_of_a_trick_in_a_new_array()
    {
        classic.SetPriorityCards(Priority(trumpSuit: 1, leadSuit: 0));
        int[] trick = [3, 12, 0, 9];

        int[] cuts = classic.TrumpsOnTable(trick);

        // Positions are kept: 12 and 9 stay in their slots, while the side card 3 and the empty
        // slot 0 both turn into 35.
        Assert.Equal([35, 12, 35, 9], cuts);
        Assert.NotSame(cuts, classic.TrumpsOnTable(trick));
        Assert.Equal([3, 12, 0, 9], trick);
    }

    /// <summary>
    /// Against 4, a hand with trumps 1, 2 and 7 can win with 1 or 2 and spends the weaker, 2. When
    /// trumps are held but none wins, the answer is -1 even if a side card such as 20 could be
    /// thrown, so the caller has to choose that card itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 8, 20 }, 3, -1)]   // nothing held beats 3
    [InlineData(new[] { 2, 6, 20 }, 3, 2)]
    [InlineData(new[] { 1, 2, 7 }, 4, 2)]     // the weakest trump that still wins
    [InlineData(new[] { 1, 6, 7 }, 8, 7)]
    [InlineData(new[] { 12, 20, 29 }, 3, 12)] // no trumps: a low card instead
    public void OverTrump_plays_the_weakest_trump_that_beats_the_best_one_on_the_table(int[] cards, int bestTrumpOnTable, int expected)
    {
        classic.trumpSuit = 0;
        int[][] suits = SuitArrays(cards);

        Assert.Equal(expected, classic.Overtrump(suits[0], suits[1], suits[2], suits[3], bestTrumpOnTable));
    }

    /// <summary>Suit arrays of card values, sorted, 35 in empty slots.</summary>
    internal static int[][] SuitArrays(int[] cards)
    {
        var suits = new int[4][];
        for (int s = 0; s < 4; s++)
        {
            int suit = s;
            // Sorting puts the strongest card of the suit first and the weakest last before the
            // 35s.
            suits[s] = Hand(cards.Where(c => TableRules.SuitOf(c) == suit).Order().ToArray());
        }
        return suits;
    }
}
