/*
 * Pins how TableRules shuffles, deals, sorts a hand, queues the turns and rotates the chooser, and
 * what constructing a GameData resets. The hands, the counters and the random generator are
 * static, so the class joins the non-parallel collection and its base constructor restores a known
 * table before each test. Cards are the numbers 1 to 32 and seats the numbers 1 to 4. The shuffle
 * tests reseed SharedRandom to replay a draw sequence, so the order of seeding and drawing inside
 * them matters.
 */
using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Tests.Rules;

[Collection(StaticTableStateCollection.Name)]
public class DeckAndTurnTests : StaticTableStateTest
{
    /// <summary>
    /// Shared by the tests here, so a test that rearranges it works on a clone.
    /// </summary>
    private static readonly int[] OneToThirtyTwo = Enumerable.Range(1, 32).ToArray();

    [Fact]
    public void Shuffle_and_deal_give_every_card_to_exactly_one_seat()
    {
        var deck = new int[32];
        Array.Fill(deck, TableRules.PlayedMarker); // leftovers are overwritten, not shuffled in
        for (int seed = 0; seed < 500; seed++)
        {
            SharedRandom.Seed(seed);
            TableRules.ShuffleFullCardDeck(deck);
            // Sorting removes the order, so a lost or doubled card shows up as a gap or a repeat
            // in 1 to 32.
            Assert.Equal(OneToThirtyTwo, deck.Order());

            TableRules.DealCards(deck);
            var all = GameData.myCards.Concat(GameData.rightCards).Concat(GameData.topCards).Concat(GameData.leftCards);
            Assert.Equal(OneToThirtyTwo, all.Order());
        }
    }

    [Fact]
    public void Shuffle_exchanges_each_position_with_a_position_drawn_from_the_whole_deck()
    {
        // The seeded replay of a table depends on this exact draw sequence: one Range(0, 32) per
        // position, self-exchanges included, never the shrinking range of Fisher-Yates.
        for (int seed = 0; seed < 50; seed++)
        {
            SharedRandom.Seed(seed);
            // Draws are taken ahead from the same seed; reseeding below rewinds the generator so
            // the shuffle meets the same 32 numbers.
            var draws = Enumerable.Range(0, 32).Select(_ => SharedRandom.Range(0, 32)).ToArray();
            var expected = (int[])OneToThirtyTwo.Clone();
            // If the first draw is 5, card 1 and card 6 change places; later steps may move either
            // again.
            for (int i = 0; i < 32; i++)
                (expected[i], expected[draws[i]]) = (expected[draws[i]], expected[i]);

            SharedRandom.Seed(seed);
            var deck = new int[32];
            TableRules.ShuffleFullCardDeck(deck);

            // Has to be read before ReplayNext, which reseeds the shared generator.
            int drawAfterShuffle = SharedRandom.Range(0, 1_000_000);

            Assert.Equal(expected, deck);
            Assert.Equal(ReplayNext(seed, drawsBefore: 32), drawAfterShuffle); // exactly 32 draws used
        }
    }

    /// <summary>
    /// Gives the value that follows the given number of draws from a fresh seed. A shuffle that
    /// drew more or fewer times would leave the generator elsewhere in the sequence.
    /// </summary>
    private static int ReplayNext(int seed, int drawsBefore)
    {
        SharedRandom.Seed(seed);
        for (int i = 0; i < drawsBefore; i++)
            SharedRandom.Range(0, 32);
        return SharedRandom.Range(0, 1_000_000);
    }

    [Fact]
    public void Deal_slices_the_deck_eight_cards_per_seat_in_seat_order()
    {
        // A descending deck gives seat one 32 down to 25, so a deal that also sorted the hands
        // would fail.
        int[] deck = Enumerable.Range(1, 32).Reverse().ToArray();
        int[] myBefore = GameData.myCards;

        TableRules.DealCards(deck);

        Assert.Equal(deck[0..8], GameData.myCards);
        Assert.Equal(deck[8..16], GameData.rightCards);
        Assert.Equal(deck[16..24], GameData.topCards);
        Assert.Equal(deck[24..32], GameData.leftCards);
        Assert.Same(myBefore, GameData.myCards); // overwritten in place
    }

    /// <summary>
    /// In the last case the played marker 35 exceeds every card, so played slots collect at the
    /// end.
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

        // Stale entries show that a fill empties the queue first.
        var queue = new Queue<int>([9, 9, 9]);
        namedFill(queue);
        Assert.Equal(expected, queue);

        // Leaves four entries, so the fill by leader number must also clear a partly used queue.
        queue.Dequeue();
        TableRules.FillChanceQueue(queue, leader);
        Assert.Equal(expected, queue);
    }

    [Fact]
    public void Chooser_rotation_starts_with_seat_one_and_goes_round()
    {
        // Four wraps round to one, which makes seat one the first chooser.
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
    public void Table_reset_gives_fresh_empty_hands_and_zero_counters_but_keeps_sound_names_and_pictures()
    {
        // Dealing writes into this same array, so only a newly allocated hand passes the NotSame
        // check below.
        int[] oldHand = GameData.myCards;
        TableRules.DealCards(Enumerable.Range(1, 32).ToArray());
        // These values differ from what the base constructor sets, so a reset that touched them
        // would be noticed.
        GameData.sound = false;
        GameData.myName = "Nimal";
        GameData.topProfPicID = 7;
        GameData.ourTeamPoints = 9;
        GameData.otherTeamPoints = 4;
        GameData.myPoints = GameData.rightPoints = GameData.topPoints = GameData.leftPoints = 2;
        GameData.myTotPoints = GameData.rightTotPoints = GameData.topTotPoints = GameData.leftTotPoints = 5;
        GameData.myTotCuts = GameData.rightTotCuts = GameData.topTotCuts = GameData.leftTotCuts = 1;

        // Only the constructor's effect on the static fields matters; the instance is dropped.
        _ = new GameData();

        foreach (int[] hand in new[] { GameData.myCards, GameData.leftCards, GameData.topCards, GameData.rightCards })
            Assert.Equal(new int[8], hand);
        Assert.NotSame(oldHand, GameData.myCards);
        Assert.All(
            new[]
            {
                GameData.ourTeamPoints, GameData.otherTeamPoints,
                GameData.myPoints, GameData.rightPoints, GameData.topPoints, GameData.leftPoints,
                GameData.myTotPoints, GameData.rightTotPoints, GameData.topTotPoints, GameData.leftTotPoints,
                GameData.myTotCuts, GameData.rightTotCuts, GameData.topTotCuts, GameData.leftTotCuts,
            },
            counter => Assert.Equal(0, counter));
        Assert.False(GameData.sound);
        Assert.Equal("Nimal", GameData.myName);
        Assert.Equal(7, GameData.topProfPicID);
    }
}
