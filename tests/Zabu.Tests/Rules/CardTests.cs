/*
 * Pins down how card values 1 to 32 map to suit and position and which seats form our team, using
 * plain calls to TableRules.
 */
using Zabu.Rules;

namespace Zabu.Tests.Rules;

public class CardTests
{
    /// <summary>
    /// A card's value is suit * 8 + position, with suits from 0 and positions from 1: 24 is 2 * 8 +
    /// 8. Anything outside 1 to 32 gives -1 for both.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0, 1)]
    [InlineData(8, true, 0, 8)]
    [InlineData(9, true, 1, 1)]
    [InlineData(16, true, 1, 8)]
    [InlineData(17, true, 2, 1)]
    [InlineData(24, true, 2, 8)]
    [InlineData(25, true, 3, 1)]
    [InlineData(32, true, 3, 8)]
    [InlineData(0, false, -1, -1)]   // empty place in a trick
    [InlineData(35, false, -1, -1)]  // played marker
    [InlineData(33, false, -1, -1)]
    [InlineData(-1, false, -1, -1)]
    public void Suit_and_in_suit_position_follow_from_the_value(int value, bool isCard, int suit, int position)
    {
        Assert.Equal(isCard, TableRules.IsCard(value));
        Assert.Equal(suit, TableRules.SuitOf(value));
        Assert.Equal(position, TableRules.InSuitPosition(value));
        // Only real cards can be turned back into their value, since other values share the pair
        // -1, -1.
        if (isCard)
            Assert.Equal(value, TableRules.CardOf(suit, position));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Seats_one_and_three_are_our_team(int seat, bool ours)
    {
        Assert.Equal(ours, TableRules.IsOurTeam(seat));
    }
}
