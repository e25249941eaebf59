using Zabu.Rules;

namespace Zabu.Tests.Rules;

public class TrickRulesTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Trump_block_lists_the_trump_suit_highest_first_and_leaves_the_lead_block(int suit)
    {
        int[] priority = Enumerable.Repeat(99, 16).ToArray();

        TableRules.FillTrumpBlock(priority, suit);

        Assert.Equal(Enumerable.Range(8 * suit + 1, 8), priority[0..8]);
        Assert.All(priority[8..16], v => Assert.Equal(99, v));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 1)]
    [InlineData(9, 9)]
    [InlineData(16, 9)]
    [InlineData(17, 17)]
    [InlineData(24, 17)]
    [InlineData(25, 25)]
    [InlineData(32, 25)]
    public void Lead_block_lists_the_led_cards_suit_and_leaves_the_trump_block(int led, int firstOfSuit)
    {
        int[] priority = Enumerable.Repeat(99, 16).ToArray();

        TableRules.FillPriorityCardsWithLeadSuit(priority, led);

        Assert.All(priority[0..8], v => Assert.Equal(99, v));
        Assert.Equal(Enumerable.Range(firstOfSuit, 8), priority[8..16]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(35)]
    [InlineData(33)]
    [InlineData(-1)]
    public void A_lead_that_is_not_a_card_leaves_the_priority_array_as_it_was(int notACard)
    {
        // Filling from the base −1 would make −1, 0 and cards 1..6 count as lead-suit cards.
        var priority = new int[16];
        TableRules.FillTrumpBlock(priority, 2);
        TableRules.FillPriorityCardsWithLeadSuit(priority, 12);
        int[] before = (int[])priority.Clone();

        TableRules.FillPriorityCardsWithLeadSuit(priority, notACard);

        Assert.Equal(before, priority);
    }

    public static TheoryData<int[], int, int[]> LegalPlayCases => new()
    {
        // hand, lead card (0: the local player leads), slots enabled
        { [2, 7, 12, 35, 35, 20, 26, 30], 5, [0, 1] },
        { [9, 12, 20, 21, 26, 27, 30, 31], 5, [0, 1, 2, 3, 4, 5, 6, 7] },     // void: anything, trumps or not
        { [1, 9, 17, 25, 3, 11, 19, 27], 0, [0, 1, 2, 3, 4, 5, 6, 7] },     // leading
        { [35, 35, 35, 35, 35, 35, 35, 4], 20, [0, 1, 2, 3, 4, 5, 6, 7] },  // played slots hold no suit
        { [35, 35, 35, 35, 35, 35, 35, 22], 20, [7] },
        { [1, 8, 9, 16, 17, 24, 25, 32], 30, [6, 7] },
    };

    [Theory]
    [MemberData(nameof(LegalPlayCases))]
    public void Local_player_must_follow_suit_when_able_and_may_play_anything_otherwise(int[] hand, int lead, int[] enabledSlots)
    {
        int[] currentRoundCards = [lead, 0, 0, 0];

        bool[] enabled = TableRules.ValidCardSlots(hand, currentRoundCards);

        Assert.Equal(enabledSlots, Enumerable.Range(0, 8).Where(k => enabled[k]));
    }

    [Theory]
    // trump suit, cards by seat index, leader index, winner index, cut
    [InlineData(1, new[] { 3, 5, 14, 1 }, 0, 2, true)]    // any trump beats the lead suit
    [InlineData(1, new[] { 3, 5, 28, 1 }, 0, 3, false)]   // no trump: highest of the lead suit; 28 cannot win
    [InlineData(2, new[] { 20, 18, 5, 24 }, 0, 1, false)] // trump led: not a cut
    [InlineData(0, new[] { 12, 3, 6, 10 }, 3, 1, true)]   // lower trump value wins between trumps
    [InlineData(0, new[] { 12, 13, 9, 10 }, 2, 2, false)] // the leader keeps its own trick
    [InlineData(3, new[] { 1, 18, 17, 9 }, 1, 2, false)]  // discards of other suits never win, however high
    [InlineData(3, new[] { 26, 9, 10, 11 }, 1, 0, true)]  // a seat before the leader in index order can cut
    [InlineData(2, new[] { 17, 1, 2, 3 }, 3, 0, true)]
    public void Trick_goes_to_the_highest_trump_else_the_highest_card_of_the_suit_led(
        int trumpSuit, int[] cardsBySeat, int leader, int expectedWinner, bool expectedCut)
    {
        var priority = new int[16];
        TableRules.FillTrumpBlock(priority, trumpSuit);
        TableRules.FillPriorityCardsWithLeadSuit(priority, cardsBySeat[leader]);
        int[] centerFourCards = (int[])cardsBySeat.Clone();

        int winner = TableRules.FindFourRoundWinner(centerFourCards, priority, leader, out bool isCut);

        Assert.Equal(expectedWinner, winner);
        Assert.Equal(expectedCut, isCut);
        Assert.Equal(new int[4], centerFourCards);
    }

    [Fact]
    public void Rank_is_the_first_position_in_the_priority_array()
    {
        var priority = new int[16];
        TableRules.FillTrumpBlock(priority, 1);
        TableRules.FillPriorityCardsWithLeadSuit(priority, 12); // trump suit led: both blocks the same

        Assert.Equal(3, TableRules.RankOf(priority, 12));
        Assert.Equal(TableRules.NoRank, TableRules.RankOf(priority, 1));
        Assert.Equal(TableRules.NoRank, TableRules.RankOf(priority, TableRules.PlayedMarker));
    }
}
