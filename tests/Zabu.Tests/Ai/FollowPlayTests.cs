using Zabu.Ai;
using Zabu.Rules;
using Zabu.Tests.Rules;

namespace Zabu.Tests.Ai;

public class FollowPlayTests : TableStateTest
{
    [Theory]
    // trump suit, seat, leading seat, cards played so far (from the leader on), hand, card played
    [InlineData(3, 3, 1, new[] { 5, 7 }, new[] { 2, 6, 8, 12, 20, 26 }, 8)]       // partner's lead unbeaten: weakest of the suit
    [InlineData(3, 2, 1, new[] { 5 }, new[] { 1, 3, 8, 12 }, 1)]                  // its best card of the suit, not the lowest that wins
    [InlineData(3, 2, 1, new[] { 2 }, new[] { 3, 8, 12 }, 8)]                     // cannot beat it: weakest of the suit
    [InlineData(1, 4, 1, new[] { 20, 5, 21 }, new[] { 18, 22, 30 }, 22)]         // a discard of 5 counts as the best card so far
    [InlineData(3, 4, 1, new[] { 12, 26, 14 }, new[] { 9, 15, 20 }, 9)]           // already trumped: still its best card of the suit
    [InlineData(3, 4, 1, new[] { 12, 10, 14 }, new[] { 9, 15, 20 }, 15)]          // partner's 10 best so far: weakest, though 9 would win
    [InlineData(1, 2, 1, new[] { 5 }, new[] { 9, 12, 20, 30 }, 12)]               // void, partner still to play: weakest trump
    [InlineData(1, 4, 1, new[] { 5, 12, 3 }, new[] { 9, 20, 30 }, 20)]            // void, partner's trump winning: a low card
    [InlineData(0, 2, 4, new[] { 12, 3 }, new[] { 5, 8, 20, 21 }, 21)]            // void, opponent's 3 beats its trumps: a low card
    [InlineData(0, 2, 4, new[] { 12, 3 }, new[] { 2, 6, 20, 21 }, 2)]             // void, over-trumps with 2
    [InlineData(0, 2, 4, new[] { 12, 3 }, new[] { 5, 8 }, 8)]                     // only trumps, none good enough: the weakest
    [InlineData(0, 4, 1, new[] { 12, 5, 3 }, new[] { 1, 7, 20 }, 1)]              // partner's trump over-trumped: beats the 3
    [InlineData(2, 3, 1, new[] { 1, 7 }, new[] { 17, 20, 12, 30 }, 12)]           // void, partner's card winning: a low card
    [InlineData(2, 3, 1, new[] { 7, 1 }, new[] { 17, 20, 12, 30 }, 20)]           // void, partner's card beaten: weakest trump
    [InlineData(2, 3, 1, new[] { 7, 1 }, new[] { 12, 13, 30 }, 30)]               // void, no trumps: a low card
    public void Computer_follows_by_its_fixed_order_of_rules(
        int trumpSuit, int seat, int leader, int[] playedSoFar, int[] cards, int expected)
    {
        var priority = new int[16];
        TableRules.FillTrumpBlock(priority, trumpSuit);
        TableRules.FillPriorityCardsWithLeadSuit(priority, playedSoFar[0]);
        int[] currentRoundCards = new int[4];
        int[] centerFourCards = new int[4];
        for (int k = 0; k < playedSoFar.Length; k++)
        {
            currentRoundCards[k] = playedSoFar[k];
            centerFourCards[(leader - 1 + k) % 4] = playedSoFar[k];
        }
        Assert.Equal(seat, (leader - 1 + playedSoFar.Length) % 4 + 1); // the case is this seat's turn

        // Slots in no particular order: the routine sorts the seat's hand itself.
        int[] hand = Hand([.. cards.Reverse()]);
        SetHand(seat, hand);
        classic.SetPriorityCards(priority);

        int card = classic.Follow(currentRoundCards, seat, centerFourCards);

        Assert.Equal(expected, card);
        Assert.Same(hand, HandOf(seat));
        int[] expectedHand = Hand([.. cards.Order()]);
        expectedHand[Array.IndexOf(expectedHand, expected)] = TableRules.PlayedMarker;
        Assert.Equal(expectedHand, hand);
    }

    [Fact]
    public void Follow_leaves_the_trick_arrays_and_the_second_trump_flag_alone()
    {
        int[] priority = Priority(trumpSuit: 1, leadSuit: 0);
        classic.secondTrumpNext = true;
        int[] currentRoundCards = [5, 0, 0, 0];
        int[] centerFourCards = [5, 0, 0, 0];
        SetHand(2, Hand(3, 9, 20));
        classic.SetPriorityCards(priority);

        classic.Follow(currentRoundCards, 2, centerFourCards);

        Assert.Equal([5, 0, 0, 0], currentRoundCards);
        Assert.Equal([5, 0, 0, 0], centerFourCards);
        Assert.True(classic.secondTrumpNext);
    }
}
