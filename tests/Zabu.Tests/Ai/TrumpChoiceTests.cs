/*
 * Checks the trump suit a computer seat calls from the first four slots of its hand. The longest
 * suit wins, equal lengths are settled by the stronger cards, and a full tie goes to the lower
 * suit number. Seats 2, 3 and 4 read GameData's rightCards, topCards and leftCards, and the call
 * must leave both the hand and the static fields of AIPlayer as they were.
 */
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Rules;
using Zabu.Tests.Rules;

namespace Zabu.Tests.Ai;

[Collection(StaticTableStateCollection.Name)]
public class TrumpChoiceTests : StaticTableStateTest
{
    /// <summary>
    /// For 7, 8, 9, 10 the positions within the suits are 7 and 8 against 1 and 2; the sums 15 and
    /// 3 make suit 1 the stronger.
    /// </summary>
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
            _ = new GameData();
            // The last four slots hold three cards of suit 0, which would tip several rows to suit
            // 0 if they were counted.
            int[] hand = Hand([.. firstFour, 4, 5, 6, 13]);
            SetHand(seat, hand);
            int[] before = (int[])hand.Clone();

            Assert.Equal(expected, AIPlayer.selectTurumbu(seat));
            Assert.Equal(before, hand);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_seat_reads_its_own_hand(int seat)
    {
        // Each hand is four cards of one suit, so the suit called tells which hand was read: seat
        // 2 gives 0, seat 4 gives 2.
        GameData.rightCards = Hand(1, 2, 3, 4);
        GameData.topCards = Hand(9, 10, 11, 12);
        GameData.leftCards = Hand(17, 18, 19, 20);

        Assert.Equal(seat - 2, AIPlayer.selectTurumbu(seat));
    }

    [Fact]
    public void Only_the_first_four_slots_count_and_no_shared_state_changes()
    {
        var deck = new int[32];
        for (int seed = 0; seed < 300; seed++)
        {
            SharedRandom.Seed(seed);
            TableRules.ShuffleFullCardDeck(deck);
            TableRules.DealCards(deck);
            // References are kept, not contents, so the checks below catch a call that puts
            // another array in place.
            int[] priority = AIPlayer.priority_cards_array;
            int[] two = AIPlayer.two;
            int trumpSuit = AIPlayer.turumbujathiya;
            int choice = AIPlayer.selectTurumbu(3);

            // Give the seat every other card in slots 4..7: the call must not change.
            int[] other = GameData.rightCards;
            (GameData.topCards[4], GameData.topCards[5], GameData.topCards[6], GameData.topCards[7]) = (other[0], other[1], other[2], other[3]);

            Assert.Equal(choice, AIPlayer.selectTurumbu(3));
            Assert.Same(priority, AIPlayer.priority_cards_array);
            Assert.Same(two, AIPlayer.two);
            Assert.Equal(trumpSuit, AIPlayer.turumbujathiya);
        }
    }
}
