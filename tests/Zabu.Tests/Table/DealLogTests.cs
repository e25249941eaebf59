/*
 * Plays a seeded game to its result popup, then replays the table's deal log through TableRules,
 * comparing each recorded winner, deal result and token count with the recomputed one. Chooser,
 * carried draw and token totals run from deal to deal, so the deals must be checked in order.
 */
using Xunit;
using Zabu.Rules;
using Zabu.Table;

namespace Zabu.Tests.Table;

public class DealLogTests
{
    [Theory]
    [InlineData("classic", 5)]
    [InlineData("expert", 9)]
    public void A_whole_game_leaves_a_record_of_every_deal_that_replays_to_the_same_tricks_and_tokens(string kind, int seed)
    {
        using var t = new TableFixture(seed: seed, kind: kind);
        t.PlayUntil(() => t.Shown("GameResultPopup"), 60 * 60, "game result");
        var log = t.gp.dealLog;

        Assert.Equal(t.gp.dealNumber, log.Count);
        int ours = 0, theirs = 0;
        bool draw = false;
        // Choosers count seats from 1, while leaders and hands below count from 0. Starting at 4
        // lets the first NextDealer call give the first deal's chooser.
        int chooser = 4;
        for (int d = 0; d < log.Count; d++)
        {
            var deal = log[d];
            Assert.Equal(d + 1, deal.DealNumber);
            chooser = TableRules.NextDealer(chooser);
            Assert.Equal(chooser, deal.Chooser);
            Assert.Equal(draw, deal.DrawCarried);
            Assert.Equal((ours, theirs), (deal.OurTokensBefore, deal.OtherTokensBefore));
            Assert.True(deal.IsComplete);
            // Sorted, the four hands must read exactly 1 to 32, so a missing or duplicated card
            // fails here.
            Assert.Equal(Enumerable.Range(1, 32), deal.Hands.SelectMany(h => h).Order());

            // Replay: every card from its seat's hand, once, following suit when it can; the same winner.
            var left = deal.Hands.Select(h => h.ToList()).ToArray();
            // Only the first leader comes from the record; each later one must be the winner
            // replayed from the trick before.
            int leader = deal.Tricks[0].Leader;
            var priority = new int[TableRules.PriorityLength];
            foreach (var trick in deal.Tricks)
            {
                Assert.Equal(leader, trick.Leader);
                int led = trick.Cards[leader];
                for (int s = 0; s < 4; s++)
                {
                    Assert.True(left[s].Remove(trick.Cards[s]), $"deal {d + 1}: seat {s} played a card it did not hold");
                    // The played card has already left the hand, so a seat that played off suit
                    // must have none of the led suit remaining.
                    if (s != leader && TableRules.SuitOf(trick.Cards[s]) != TableRules.SuitOf(led))
                        Assert.DoesNotContain(left[s], c => TableRules.SuitOf(c) == TableRules.SuitOf(led));
                }
                TableRules.FillTrumpBlock(priority, deal.Trump);
                TableRules.FillPriorityCardsWithLeadSuit(priority, led);
                // Works on a copy, so the logged cards stay as recorded.
                int w = TableRules.FindFourRoundWinner((int[])trick.Cards.Clone(), priority, leader, out bool cut);
                Assert.Equal((w, cut), (trick.Winner, trick.Cut));
                leader = w;
            }

            var expected = TableRules.DecideFullRound(deal.TricksOf(true), deal.TricksOf(false), deal.Chooser, deal.DrawCarried);
            Assert.Equal(expected, deal.Result);
            ours += expected.OurTokensGained;
            theirs += expected.OtherTokensGained;
            draw = expected.LastRoundDraw;
        }
        // Covers the last deal's gains, which no following deal's starting tokens can confirm.
        Assert.Equal((ours, theirs), (t.gp.state.ourTokens, t.gp.state.theirTokens));
    }
}
