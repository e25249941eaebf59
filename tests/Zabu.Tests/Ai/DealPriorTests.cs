using Zabu.Ai;
using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Tests.Ai;

/// <summary>
/// The chance of each card in each seat's hand that deals are weighed by is the one the
/// table's own shuffle and deal give: checked against many real shuffles, and far enough from an
/// even spread that weighing by it is worth anything.
/// </summary>
public class DealPriorTests
{
    [Fact]
    public void Each_cards_chance_in_each_seat_matches_the_tables_own_shuffle_and_deal()
    {
        const int shuffles = 200_000;
        var deck = new int[TableRules.DeckSize];
        var count = new int[TableRules.DeckSize + 1, 5];
        SharedRandom.Seed(2024);
        for (int n = 0; n < shuffles; n++)
        {
            TableRules.ShuffleFullCardDeck(deck);
            for (int p = 0; p < deck.Length; p++) count[deck[p], 1 + p / TableRules.HandSize]++;
        }
        double worst = 0;
        for (int card = 1; card <= TableRules.DeckSize; card++)
            for (int seat = 1; seat <= 4; seat++)
            {
                double seen = 4.0 * count[card, seat] / shuffles;
                // One standard error of a seen chance is about 0.004 here; 0.02 is five of them.
                Assert.True(Math.Abs(seen - DealPrior.Of(card, seat)) < 0.02, $"card {card} at seat {seat}: {DealPrior.Of(card, seat):F3}, shuffles gave {seen:F3}");
                worst = Math.Max(worst, Math.Abs(DealPrior.Of(card, seat) - 1));
            }
        Assert.True(worst > 0.15, $"the shuffle looks even ({worst:F3}): nothing to weigh");
    }
}
