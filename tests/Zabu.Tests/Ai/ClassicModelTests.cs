using Zabu.Ai;
using Zabu.Rules;
using Zabu.Tests.Rules;

namespace Zabu.Tests.Ai;

/// <summary>
/// The classic rules restated on masks against the classic routines themselves, in thousands of
/// positions from random play: the same follow, a lead the restatement gives a chance to (the
/// only one when the hand is sorted), the same trump call, and the chance of each call.
/// </summary>
public class ClassicModelTests : TableStateTest
{
    private static int[] InSlots(uint hand, Random rng, bool sorted)
    {
        var cards = ExpertTestDeals.Slots(hand).ToList();
        var slots = sorted ? cards.OrderBy(c => c).ToList() : cards.OrderBy(_ => rng.Next()).ToList();
        while (slots.Count < 8) slots.Insert(sorted ? slots.Count : rng.Next(slots.Count + 1), TableRules.PlayedMarker);
        return slots.ToArray();
    }

    [Fact]
    public void The_restated_rules_play_as_the_classic_routines_do()
    {
        var rng = new Random(29);
        var priority = new int[16];
        int leads = 0, follows = 0, ambiguous = 0;
        for (int n = 0; n < 6000; n++)
        {
            int upTo = rng.Next(0, 31);
            var (dealt, plays, trump, leader) = ExpertTestDeals.RandomPlay(rng, upTo);
            // The hands and the trick as they stand after upTo cards.
            var hands = (uint[])dealt.Clone();
            foreach (var (s, c) in plays) hands[s - 1] &= ~(1u << (c - 1));
            var probe = ExpertTestDeals.Knowing(1, dealt[0], plays, trump, leader, upTo);
            int seat = probe.TrickCount == 0 ? (upTo == 0 ? leader : probe.Leader) : plays[^1].seat % 4 + 1;
            if (seat == 1) continue;
            var trick = plays.Skip(upTo - probe.TrickCount).Select(p => p.card).ToArray();
            var center = new int[4];
            foreach (var (s, c) in plays.Skip(upTo - probe.TrickCount)) center[s - 1] = c;
            int partnerCard = center[SeatKnowledge.PartnerOf(seat) - 1];

            bool sorted = rng.Next(2) == 0;
            int[] hand = InSlots(hands[seat - 1], rng, sorted);
            SetHand(seat, hand);
            TableRules.FillTrumpBlock(priority, trump);
            classic.SetPriorityCards(priority);
            if (trick.Length == 0)
            {
                bool flag = rng.Next(4) == 0;
                classic.secondTrumpNext = flag;
                int card = classic.Lead(seat);
                double chance = ClassicModel.LeadChance(hands[seat - 1], trump, flag, sorted, card, out bool flagAfter, out bool sortsHand);
                if (sorted) Assert.Equal(1.0, chance);
                else Assert.True(chance > 0, $"lead {card} from {string.Join(",", hand)} trumps {trump}");
                if (chance < 1) ambiguous++;
                Assert.Equal(flagAfter, classic.secondTrumpNext);
                // What counts for later leads is the order of the cards still held.
                var left = HandOf(seat).Where(TableRules.IsCard).ToArray();
                if (sortsHand) Assert.Equal(left.Order(), left);
                leads++;
            }
            else
            {
                TableRules.FillPriorityCardsWithLeadSuit(priority, trick[0]);
                var round = new int[4];
                trick.CopyTo(round, 0);
                int card = classic.Follow(round, seat, center);
                Assert.Equal(card, ClassicModel.Follow(hands[seat - 1], trick, partnerCard, trump));
                follows++;
            }
        }
        Assert.True(leads > 800 && follows > 2500 && ambiguous > 20);
    }

    [Fact]
    public void The_call_and_the_chance_of_each_call_are_the_classic_rules()
    {
        var rng = new Random(4);
        for (int n = 0; n < 300; n++)
        {
            var deck = Enumerable.Range(1, 32).OrderBy(_ => rng.Next()).Take(8).ToArray();
            uint hand = SeatKnowledge.MaskOf(deck);
            var calls = new int[4];
            // Every four of the eight as the first four slots, as the deal may have put them.
            var cards = deck.ToArray();
            for (int a = 0; a < 8; a++)
                for (int b = a + 1; b < 8; b++)
                    for (int c = b + 1; c < 8; c++)
                        for (int d = c + 1; d < 8; d++)
                        {
                            int[] slots = [cards[a], cards[b], cards[c], cards[d], 35, 35, 35, 35];
                            SetHand(2, slots);
                            int suit = classic.ChooseTrump(2);
                            Assert.Equal(suit, ClassicModel.Call(slots.AsSpan(0, 4)));
                            calls[suit]++;
                        }
            for (int suit = 0; suit < 4; suit++)
                Assert.Equal(calls[suit] / 70.0, ClassicModel.CallChance(hand, suit), 12);
        }
    }
}
