/*
 * Checks that telling the computer seats of the same deal again keeps the plays they have
 * recorded, while a deal with another chooser clears them.
 */
using Zabu.Ai;
using Zabu.Rules;
using Zabu.Tests.Rules;

namespace Zabu.Tests.Ai;

/// <summary>The table's computer seats: what each knows as the table tells it the deal.</summary>
public class ComputerSeatsTests : TableStateTest
{
    [Fact]
    public void A_deal_told_twice_after_its_first_card_keeps_what_the_seats_have_seen()
    {
        int[][] hands = [[1, 2, 3, 4, 5, 6, 7, 8], [9, 10, 11, 12, 13, 14, 15, 16], [17, 18, 19, 20, 21, 22, 23, 24], [25, 26, 27, 28, 29, 30, 31, 32]];
        for (int i = 0; i < 4; i++) table.hands[i] = hands[i];
        var seats = new ComputerSeats(table, ComputerKind.Expert, 1, ExpertBudget.Fixed(10_000));
        seats.DealStarted(chooser: 2, trumpSuit: 1, lastRoundDraw: false, computerSeats: 0b11100);
        // Card 9 leaves seat 2's first slot on the table as well, so the second telling meets a
        // hand already one card short.
        table.hands[1][0] = TableRules.PlayedMarker;
        seats.CardPlayed(2, 9);
        seats.DealStarted(chooser: 2, trumpSuit: 1, lastRoundDraw: false, computerSeats: 0b11100);
        for (int s = 1; s <= 4; s++) Assert.Equal(1, seats.KnowledgeOf(s).PlayCount);
        // Card c is bit c - 1, so card 9 is bit 8; the shift binds before the &.
        Assert.Equal(0u, seats.KnowledgeOf(2).Hand & 1u << 8);

        // The next deal, called by the next seat, starts afresh.
        table.hands[1][0] = 9;
        // Of the arguments, only the chooser differs from the earlier calls.
        seats.DealStarted(chooser: 3, trumpSuit: 1, lastRoundDraw: false, computerSeats: 0b11100);
        Assert.Equal(0, seats.KnowledgeOf(2).PlayCount);
    }
}
