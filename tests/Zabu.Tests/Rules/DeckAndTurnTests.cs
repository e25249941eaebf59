/*
 * Checks how TableRules deals and sorts hands, orders the turns and passes on the choice of
 * trumps, and that a new TableState is independent of the last. Dealing, sorting and filling the
 * queue change the array or queue they are given, so the tests look at identity and leftovers as
 * well as values.
 */
using Zabu.Rules;

namespace Zabu.Tests.Rules;

public class DeckAndTurnTests : TableStateTest
{
    [Fact]
    public void Deal_slices_the_deck_eight_cards_per_seat_in_seat_order()
    {
        // Descending cards tell dealing apart from sorting: seat 0 must get 32 down to 25 in just
        // that order.
        int[] deck = Enumerable.Range(1, 32).Reverse().ToArray();
        int[] myBefore = table.hands[0];

        TableRules.DealCards(table, deck);

        Assert.Equal(deck[0..8], table.hands[0]);
        Assert.Equal(deck[8..16], table.hands[1]);
        Assert.Equal(deck[16..24], table.hands[2]);
        Assert.Equal(deck[24..32], table.hands[3]);
        Assert.Same(myBefore, table.hands[0]); // overwritten in place
    }

    /// <summary>
    /// The last case holds 35 three times, above the 32 card numbers, and expects all three to be
    /// kept at the end of the hand.
    /// </summary>
    public static TheoryData<int[], int[]> SortCases => new()
    {
        { [17, 3, 32, 9, 1, 25, 8, 16], [1, 3, 8, 9, 16, 17, 25, 32] },
        { [32, 31, 30, 29, 28, 27, 26, 25], [25, 26, 27, 28, 29, 30, 31, 32] },
        { [1, 2, 3, 4, 5, 6, 7, 8], [1, 2, 3, 4, 5, 6, 7, 8] },
        { [35, 12, 35, 4, 30, 35, 20, 9], [4, 9, 12, 20, 30, 35, 35, 35] },
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void Local_hand_is_sorted_ascending_in_place(int[] hand, int[] expected)
    {
        int[] same = hand;
        TableRules.SortMyCards(hand);
        Assert.Same(same, hand);
        Assert.Equal(expected, hand);
    }

    [Theory]
    [InlineData(1, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(2, new[] { 2, 3, 4, 1, 5 })]
    [InlineData(3, new[] { 3, 4, 1, 2, 5 })]
    [InlineData(4, new[] { 4, 1, 2, 3, 5 })]
    public void Turn_queue_runs_from_the_leader_round_the_table_then_the_end_marker(int leader, int[] expected)
    {
        Action<Queue<int>> namedFill = leader switch
        {
            1 => TableRules.FillChanceQueueForMyFirstChance,
            2 => TableRules.FillChanceQueueForRightFirstChance,
            3 => TableRules.FillChanceQueueForTopFirstChance,
            _ => TableRules.FillChanceQueueForLeftFirstChance,
        };

        // The leftover entries must be cleared by the fill; if it only appended, the queue would
        // start with three nines.
        var queue = new Queue<int>([9, 9, 9]);
        namedFill(queue);
        Assert.Equal(expected, queue);

        // Taking one entry leaves a partly used queue, as in the middle of a trick, which the
        // general fill must replace completely.
        queue.Dequeue();
        TableRules.FillChanceQueue(queue, leader);
        Assert.Equal(expected, queue);
    }

    [Fact]
    public void Chooser_rotation_starts_with_seat_one_and_goes_round()
    {
        // Starting from 4 makes the first step wrap round to seat 1; nine deals then cover the
        // wrap twice more.
        int nextDealer = 4; // a new controller
        var choosers = new List<int>();
        for (int deal = 1; deal <= 9; deal++)
        {
            nextDealer = TableRules.NextDealer(nextDealer);
            choosers.Add(nextDealer);
        }
        Assert.Equal([1, 2, 3, 4, 1, 2, 3, 4, 1], choosers);
    }

    [Fact]
    public void A_new_table_starts_from_empty_hands_and_zero_counters_and_shares_no_array_with_the_last()
    {
        TableRules.DealCards(table, Enumerable.Range(1, 32).ToArray());
        table.ourTokens = 9;
        table.theirTokens = 4;
        Array.Fill(table.dealTricks, 2);

        // The new table gets the reversed deck and a trick for seat 1, so any array shared with
        // the old one would change the old hands or turn one of its 2s into a 3.
        var next = new TableState();
        TableRules.DealCards(next, Enumerable.Range(1, 32).Reverse().ToArray());
        TableRules.RecordTrickWinner(next, 1, false, new Zabu.Summary.GameSummaryData());

        // What the last table handed out (a computer player's view of a hand) sees nothing of the new game.
        Assert.Equal(Enumerable.Range(1, 8), table.hands[0]);
        Assert.Equal(Enumerable.Range(25, 8), table.hands[3]);
        Assert.Equal([2, 2, 2, 2], table.dealTricks);
        Assert.Equal((9, 4), (table.ourTokens, table.theirTokens));
        // Each new hand is compared by reference with all the old ones, which also catches an
        // array reused for a different seat.
        foreach (int[] hand in next.hands)
            Assert.DoesNotContain(table.hands, old => ReferenceEquals(old, hand));

        // The starting state needs a third table, since next has already been dealt to and has a
        // trick recorded.
        var fresh = new TableState();
        Assert.All(fresh.hands, hand => Assert.Equal(new int[8], hand));
        Assert.Equal(new int[4], fresh.dealTricks);
        Assert.Equal((0, 0), (fresh.ourTokens, fresh.theirTokens));
    }
}
