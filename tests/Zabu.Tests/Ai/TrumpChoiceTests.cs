using Zabu.Ai;
using Zabu.Engine;
using Zabu.Rules;
using Zabu.Tests.Rules;
using Zabu.Tests.Support;

namespace Zabu.Tests.Ai;

public class TrumpChoiceTests : TableStateTest
{
    [Theory]
    [InlineData(new[] { 3, 12, 14, 20 }, 1)]
    [InlineData(new[] { 1, 9, 2, 10 }, 0)]    // equal counts and sums: lower suit
    [InlineData(new[] { 7, 8, 9, 10 }, 1)]    // equal counts: smaller sum of positions
    [InlineData(new[] { 2, 11, 20, 29 }, 0)]  // one each: the single highest card
    [InlineData(new[] { 8, 16, 17, 25 }, 2)]  // one each, two equally high: lower suit
    [InlineData(new[] { 25, 26, 27, 32 }, 3)] // four of one suit
    [InlineData(new[] { 24, 31, 23, 1 }, 2)]
    public void Computer_calls_the_longest_suit_of_its_first_four_cards_strongest_on_ties(int[] firstFour, int expected)
    {
        foreach (int seat in new[] { 2, 3, 4 })
        {
            var fresh = new TableState();
            var player = new ClassicPlayer(fresh);
            int[] hand = Hand([.. firstFour, 4, 5, 6, 13]);
            fresh.hands[seat - 1] = hand;
            int[] before = (int[])hand.Clone();

            Assert.Equal(expected, player.ChooseTrump(seat));
            Assert.Equal(before, hand);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_seat_reads_its_own_hand(int seat)
    {
        SetHand(2, Hand(1, 2, 3, 4));
        SetHand(3, Hand(9, 10, 11, 12));
        SetHand(4, Hand(17, 18, 19, 20));

        Assert.Equal(seat - 2, classic.ChooseTrump(seat));
    }
}

/// <summary>Deals drawn from the shared generator, which this test seeds: it runs in the one-at-a-time collection.</summary>
public class TrumpChoiceOnDealtHandsTests : TableStateTest
{
    [Fact]
    public void Only_the_first_four_slots_count_and_no_state_of_the_player_changes()
    {
        var deck = new int[32];
        for (int seed = 0; seed < 300; seed++)
        {
            SharedRandom.Seed(seed);
            TableRules.ShuffleFullCardDeck(deck);
            TableRules.DealCards(table, deck);
            int[] priority = classic.priorityCards;
            int[] hand = classic.hand;
            int trumpSuit = classic.trumpSuit;
            int choice = classic.ChooseTrump(3);

            // Give the seat every other card in slots 4..7: the call must not change.
            int[] other = table.hands[1];
            int[] top = table.hands[2];
            (top[4], top[5], top[6], top[7]) = (other[0], other[1], other[2], other[3]);

            Assert.Equal(choice, classic.ChooseTrump(3));
            Assert.Same(priority, classic.priorityCards);
            Assert.Same(hand, classic.hand);
            Assert.Equal(trumpSuit, classic.trumpSuit);
        }
    }
}
