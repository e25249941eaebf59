/*
 * Checks which card `ClassicPlayer.Lead` picks when a computer seat opens a trick, and what that
 * call does to the hand and the player's flags. Tests go through the `Lead` helper, which installs
 * the hand, the trump suit and an empty previous trick before asking for a card. The seat keeps
 * the very array it is given, and the card led is overwritten with 35, so leading twice from one
 * array plays on from where it stood. `secondTrumpNext` and `aceGone` outlive a helper call, and
 * some tests set them first to reach a particular rule. Cards run from 1 to 32, eight to a suit,
 * the lower number being the stronger.
 */
using Zabu.Ai;
using Zabu.Rules;
using Zabu.Tests.Rules;

namespace Zabu.Tests.Ai;

public class LeadPlayTests : TableStateTest
{
    /// <summary>A computer lead as the table asks for it.</summary>
    private int Lead(int seat, int trumpSuit, int[] hand)
    {
        SetHand(seat, hand);
        // Only the trump block is filled: the seat is leading, so there is no suit led to rank the
        // other cards by.
        var priority = new int[16];
        TableRules.FillTrumpBlock(priority, trumpSuit);
        classic.SetPriorityCards(priority);
        // Four zeros stand for no cards. The call leaves an `aceGone` flag set by a test in place,
        // which the king rule tests below depend on.
        classic.SetPreviousTrick(new int[4]);
        return classic.Lead(seat);
    }

    /// <summary>
    /// Slot order matters in several rows: of two side aces, 9 and 25, the one in the later slot is
    /// led. A 35 in the hand also changes the choice: with trump suit 0 and kings 10 and 18 alone
    /// in their suits, a full hand leads 18, but once a slot is played the low card rule gives 10,
    /// as suit 1 is looked at before suit 2.
    /// </summary>
    public static TheoryData<string, int, int[], int> LeadCases => new()
    {
        // case, trump suit, hand in slot order, card led
        { "highest trump held with the second", 1, [30, 9, 25, 10, 3, 4, 20, 21], 9 },
        { "highest trump without the second: the usual rules decide", 0, [1, 3, 4, 12, 13, 20, 21, 30], 30 },
        { "side ace", 0, [3, 4, 10, 13, 25, 20, 21, 30], 25 },
        { "two side aces: the later slot", 0, [9, 3, 4, 25, 12, 20, 21, 30], 25 },
        { "two side aces, other order", 0, [25, 3, 4, 9, 12, 20, 21, 30], 9 },
        { "side king with a lower card: the lower card", 0, [3, 4, 10, 13, 20, 21, 30, 31], 13 },
        { "two side kings: the later one's suit", 0, [10, 13, 26, 28, 3, 4, 20, 21], 28 },
        { "lone king in a hand of trumps and kings", 0, [1, 3, 4, 5, 6, 7, 10, 18], 18 },
        { "lone king in a hand of trumps and kings, other order", 0, [1, 3, 4, 5, 6, 7, 18, 10], 10 },
        { "lone king with another side card: a low card", 0, [1, 3, 4, 5, 6, 12, 13, 18], 18 },
        { "lone king later in the deal: a low card", 0, [35, 3, 4, 5, 6, 10, 18, 1], 10 },
        { "lone king, same hand on the first lead", 0, [7, 3, 4, 5, 6, 10, 18, 1], 18 },
        { "largest card a trump: weakest of the highest side suit", 3, [3, 5, 12, 14, 27, 30, 31, 4], 14 },
        { "no trump held: a low card", 3, [3, 4, 11, 12, 13, 19, 20, 21], 4 },
        { "largest card not a trump: a low card", 0, [3, 4, 5, 19, 20, 21, 11, 12], 12 },
        { "largest card not a trump, trumps below it", 2, [3, 4, 19, 20, 28, 29, 11, 12], 12 },
        { "only trumps left: the weakest trump", 2, [35, 35, 19, 35, 21, 35, 35, 35], 21 },
        { "last card", 1, [35, 35, 35, 35, 35, 35, 35, 6], 6 },
    };

    [Theory]
    [MemberData(nameof(LeadCases))]
    public void Computer_leads_by_its_fixed_order_of_rules(string name, int trumpSuit, int[] hand, int expected)
    {
        _ = name;
        // In the first row the lead of 9 leaves `secondTrumpNext` set for the next seat in this
        // loop. That seat still leads 9, because a hand holding both top trumps is handled ahead
        // of the flag.
        foreach (int seat in new[] { 2, 3, 4 })
        {
            // A fresh copy for each seat, since leading overwrites a slot and may sort the array,
            // while `hand` is still needed for the comparison below.
            int[] seatHand = (int[])hand.Clone();

            int card = Lead(seat, trumpSuit, seatHand);

            Assert.Equal(expected, card);
            Assert.Same(seatHand, HandOf(seat));
            Assert.Same(seatHand, classic.hand);
            // Compared in sorted order because some rules sort the hand in place and others leave
            // the slots alone; the two facts below pin down each behaviour.
            Assert.Equal(hand.Where(c => c != expected && c != TableRules.PlayedMarker).Order().ToArray(),
                seatHand.Where(c => c != TableRules.PlayedMarker).Order().ToArray());
            Assert.Equal(hand.Count(c => c == TableRules.PlayedMarker) + 1, seatHand.Count(c => c == TableRules.PlayedMarker));
        }
    }

    [Fact]
    public void Looking_for_the_weakest_side_card_leaves_the_hand_sorted_in_place()
    {
        int[] hand = [3, 5, 12, 14, 27, 30, 31, 4];

        Assert.Equal(14, Lead(4, 3, hand));

        // The hand is sorted first and 14 marked afterwards, so the 35 sits at index 4, between 12
        // and 27, and not at the end.
        Assert.Equal([3, 4, 5, 12, 35, 27, 30, 31], hand);
    }

    [Fact]
    public void An_ace_lead_leaves_the_other_slots_where_they_were()
    {
        int[] hand = [30, 3, 25, 20, 4, 10, 13, 21];

        Assert.Equal(25, Lead(2, 0, hand));

        Assert.Equal([30, 3, 35, 20, 4, 10, 13, 21], hand);
    }

    [Fact]
    public void Highest_trump_with_the_second_is_followed_by_the_second_on_the_next_lead()
    {
        // With trump suit 1 the two best trumps are 9 and 10, and 25 is a side ace that has to
        // wait for both.
        int[] hand = [30, 9, 25, 10, 3, 4, 20, 21];

        Assert.Equal(9, Lead(3, 1, hand));
        Assert.True(classic.secondTrumpNext);
        Assert.Equal([30, 35, 25, 10, 3, 4, 20, 21], hand);

        // The same array is led from again: 9 is now 35, so only the flag can bring out 10 before
        // the ace.
        Assert.Equal(10, Lead(3, 1, hand)); // ahead of the side ace
        Assert.False(classic.secondTrumpNext);

        Assert.Equal(25, Lead(3, 1, hand));
    }

    [Fact]
    public void Another_tables_classic_players_neither_see_nor_clear_this_tables_second_trump_flag()
    {
        int[] hand = [30, 9, 25, 10, 3, 4, 20, 21];
        Assert.Equal(9, Lead(3, 1, hand));

        // Meanwhile a seat at another table leads, holding that table's second trump but not its top one.
        var otherTable = new TableState();
        var other = new ClassicPlayer(otherTable);
        // Index 1 is seat 2. The hand has 10 but not 9, so a flag shared between tables would make
        // it lead 10 instead of 25.
        otherTable.hands[1] = [10, 25, 3, 4, 11, 12, 28, 29];
        var priority = new int[16];
        TableRules.FillTrumpBlock(priority, 1);
        other.SetPriorityCards(priority);
        other.SetPreviousTrick(new int[4]);
        Assert.Equal(25, other.Lead(2)); // its side ace: no second trump is due at that table
        Assert.False(other.secondTrumpNext);

        Assert.True(classic.secondTrumpNext);
        Assert.Equal(10, Lead(3, 1, hand));
    }

    [Fact]
    public void A_stale_second_trump_flag_makes_any_seat_holding_that_trump_lead_it()
    {
        // The flag is one for all the table's computer seats: left set (a network seat handed back to
        // its player between the two leads), it is honoured by whichever seat leads next if it holds the second trump.
        classic.secondTrumpNext = true;

        // The second trump of suit 2 is 18. The seat lacks 17, so without the flag its side ace 25
        // would go first.
        Assert.Equal(18, Lead(2, 2, [25, 18, 3, 4, 11, 12, 28, 29]));
        Assert.False(classic.secondTrumpNext);
    }

    [Fact]
    public void A_stale_second_trump_flag_is_cleared_by_a_seat_without_that_trump()
    {
        classic.secondTrumpNext = true;

        // Holding 19 is not enough: the flag asks for 18 exactly, so the lead falls through to the
        // ace and the flag is dropped.
        Assert.Equal(25, Lead(4, 2, [25, 19, 3, 4, 11, 12, 28, 29]));
        Assert.False(classic.secondTrumpNext);
    }

    [Theory]
    [InlineData(new[] { 1, 9, 17, 25 })]
    [InlineData(new[] { 0, 0, 0, 0 })]
    [InlineData(new[] { 1, 1, 1, 1 })]
    public void Previous_trick_handed_before_a_lead_leaves_the_king_rule_off(int[] previousRoundCards)
    {
        classic.SetPreviousTrick(previousRoundCards);

        // Even a trick of all four aces sets no flag, so the lead below is the side ace 25 and not
        // the king 10.
        Assert.Equal(new int[4], classic.aceGone);
        Assert.Equal(25, Lead(2, 0, [3, 4, 10, 13, 25, 20, 21, 30]));
    }

    [Theory]
    [InlineData(1, 10)] // flag of the king's suit: the king goes first, ahead of the side ace
    [InlineData(3, 25)] // flag of another suit: the side ace as usual
    public void King_rule_leads_a_flagged_suits_king_before_a_side_ace(int flaggedSuit, int expected)
    {
        // Indexed by suit and set directly. The hand holds king 10 of suit 1 but not king 26 of
        // suit 3, so only the first row has a king to lead.
        classic.aceGone[flaggedSuit] = 1;

        Assert.Equal(expected, Lead(2, 0, [3, 4, 10, 13, 25, 20, 21, 30]));
    }

    [Fact]
    public void King_rule_does_not_come_before_the_trump_pair()
    {
        classic.aceGone[1] = 1;

        // Both 17 and 18 are held with trump suit 2, so the top trump goes out before the flagged
        // king 10.
        Assert.Equal(17, Lead(3, 2, [17, 18, 10, 13, 25, 3, 4, 30]));
    }
}
