using Zabu.Engine;
using Zabu.Rules;
using Zabu.Tests.Support;

namespace Zabu.Tests.Rules;

/// <summary>The shuffle draws from the shared generator, which these tests seed: they run in the one-at-a-time collection.</summary>
public class ShuffleTests : TableStateTest
{
    private static readonly int[] OneToThirtyTwo = Enumerable.Range(1, 32).ToArray();

    [Fact]
    public void Shuffle_and_deal_give_every_card_to_exactly_one_seat()
    {
        var deck = new int[32];
        Array.Fill(deck, TableRules.PlayedMarker); // leftovers are overwritten, not shuffled in
        for (int seed = 0; seed < 500; seed++)
        {
            SharedRandom.Seed(seed);
            TableRules.ShuffleFullCardDeck(deck);
            Assert.Equal(OneToThirtyTwo, deck.Order());

            TableRules.DealCards(table, deck);
            var all = table.hands[0].Concat(table.hands[1]).Concat(table.hands[2]).Concat(table.hands[3]);
            Assert.Equal(OneToThirtyTwo, all.Order());
        }
    }

    [Fact]
    public void Shuffle_exchanges_each_position_with_a_position_drawn_from_the_whole_deck()
    {
        // The seeded replay of a table depends on this exact draw sequence: one Range(0, 32) per
        // position, self-exchanges included, never the shrinking range of Fisher-Yates.
        for (int seed = 0; seed < 50; seed++)
        {
            SharedRandom.Seed(seed);
            var draws = Enumerable.Range(0, 32).Select(_ => SharedRandom.Range(0, 32)).ToArray();
            var expected = (int[])OneToThirtyTwo.Clone();
            for (int i = 0; i < 32; i++)
                (expected[i], expected[draws[i]]) = (expected[draws[i]], expected[i]);

            SharedRandom.Seed(seed);
            var deck = new int[32];
            TableRules.ShuffleFullCardDeck(deck);

            int drawAfterShuffle = SharedRandom.Range(0, 1_000_000);

            Assert.Equal(expected, deck);
            Assert.Equal(ReplayNext(seed, drawsBefore: 32), drawAfterShuffle); // exactly 32 draws used
        }
    }

    private static int ReplayNext(int seed, int drawsBefore)
    {
        SharedRandom.Seed(seed);
        for (int i = 0; i < drawsBefore; i++)
            SharedRandom.Range(0, 32);
        return SharedRandom.Range(0, 1_000_000);
    }
}
