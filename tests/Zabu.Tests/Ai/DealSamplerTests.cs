using System.Numerics;
using Zabu.Ai;

namespace Zabu.Tests.Ai;

/// <summary>
/// The deal sampler against every consistent deal written out: in late positions where two or
/// more seats have shown voids, the deals are listed by brute force, their number must be the
/// sampler's, and many draws must fall on them evenly (a chi-square test).
/// </summary>
public class DealSamplerTests
{
    /// <summary>Every way to deal the unseen cards to the other seats: right counts, no excluded card.</summary>
    private static List<(uint, uint, uint, uint)> AllDeals(SeatKnowledge k)
    {
        int me = k.Seat - 1;
        var cards = ExpertTestDeals.Slots(k.Unseen).Select(v => v - 1).ToArray();
        var need = Enumerable.Range(0, 4).Select(s => s == me ? 0 : 8 - k.PlayedBy(s + 1)).ToArray();
        var deals = new List<(uint, uint, uint, uint)>();
        var hands = new uint[4];
        void Place(int i)
        {
            if (i == cards.Length)
            {
                hands[me] = k.Hand;
                deals.Add((hands[0], hands[1], hands[2], hands[3]));
                return;
            }
            for (int s = 0; s < 4; s++)
            {
                if (need[s] == 0 || (k.ExcludedOf(s + 1) & (1u << cards[i])) != 0) continue;
                need[s]--;
                hands[s] |= 1u << cards[i];
                Place(i + 1);
                hands[s] &= ~(1u << cards[i]);
                need[s]++;
            }
        }
        Place(0);
        return deals;
    }

    /// <summary>Late positions (at most ten unseen cards) in which at least two seats have shown a void.</summary>
    private static IEnumerable<SeatKnowledge> VoidHeavyPositions(int wanted, int seed)
    {
        var rng = new Random(seed);
        int found = 0;
        while (found < wanted)
        {
            int upTo = rng.Next(17, 24);
            var (dealt, plays, trump, leader) = ExpertTestDeals.RandomPlay(rng, upTo);
            int seat = rng.Next(4) + 1;
            var k = ExpertTestDeals.Knowing(seat, dealt[seat - 1], plays, trump, leader, upTo);
            int seatsWithVoids = Enumerable.Range(1, 4).Count(s => s != seat && k.VoidSuitsOf(s) != 0);
            if (seatsWithVoids < 2 || BitOperations.PopCount(k.Unseen) > 10) continue;
            found++;
            yield return k;
        }
    }

    [Fact]
    public void Draws_are_even_over_every_deal_that_fits_what_the_seat_knows()
    {
        var sampler = new DealSampler();
        var rng = new ExpertRandom(17);
        var hands = new uint[4];
        int positions = 0;
        foreach (var k in VoidHeavyPositions(16, 5))
        {
            var deals = AllDeals(k);
            Assert.True(sampler.Prepare(k));
            Assert.Equal(deals.Count, sampler.Deals);
            if (deals.Count < 3) continue;

            var index = deals.Select((d, i) => (d, i)).ToDictionary(x => x.d, x => x.i);
            var seen = new int[deals.Count];
            int draws = 60 * deals.Count;
            for (int n = 0; n < draws; n++)
            {
                Assert.True(sampler.Draw(rng, hands));
                Assert.True(index.TryGetValue((hands[0], hands[1], hands[2], hands[3]), out int i), "a deal that does not fit");
                seen[i]++;
            }
            double expected = (double)draws / deals.Count;
            double chi = seen.Sum(o => (o - expected) * (o - expected) / expected);
            Assert.True(chi < ChiSquareCritical(deals.Count - 1), $"chi-square {chi:F1} over {deals.Count} deals");
            positions++;
        }
        Assert.True(positions >= 10);
    }

    [Fact]
    public void Threads_drawing_from_one_prepared_position_each_get_deals_that_fit()
    {
        var sampler = new DealSampler();
        int positions = 0;
        foreach (var k in VoidHeavyPositions(6, 9).Concat(EarlyPositions(6)))
        {
            Assert.True(sampler.Prepare(k));
            var bad = new System.Collections.Concurrent.ConcurrentBag<string>();
            Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
            {
                var rng = new ExpertRandom((ulong)t);
                var hands = new uint[4];
                for (int n = 0; n < 3000; n++)
                {
                    if (!sampler.Draw(rng, hands)) { bad.Add("no deal"); return; }
                    if (!Fits(k, hands)) { bad.Add(string.Join(",", hands.Select(h => h.ToString("X")))); return; }
                }
            });
            Assert.Empty(bad);
            positions++;
        }
        Assert.Equal(12, positions);
    }

    private static IEnumerable<SeatKnowledge> EarlyPositions(int count)
    {
        var rng = new Random(2);
        for (int n = 0; n < count; n++)
        {
            var (dealt, plays, trump, leader) = ExpertTestDeals.RandomPlay(rng, rng.Next(0, 8));
            yield return ExpertTestDeals.Knowing(1, dealt[0], plays, trump, leader, plays.Count);
        }
    }

    /// <summary>Every card once, each seat as many as it holds, none it is known not to hold.</summary>
    private static bool Fits(SeatKnowledge k, uint[] hands)
    {
        uint all = 0;
        for (int s = 0; s < 4; s++)
        {
            if ((all & hands[s]) != 0 || (hands[s] & k.ExcludedOf(s + 1)) != 0) return false;
            if (BitOperations.PopCount(hands[s]) != 8 - k.PlayedBy(s + 1)) return false;
            all |= hands[s];
        }
        return all == ~k.Played;
    }

    /// <summary>The chi-square value that a fair sample exceeds once in a thousand (Wilson-Hilferty).</summary>
    private static double ChiSquareCritical(int df)
    {
        double a = 2.0 / (9 * df);
        return df * Math.Pow(1 - a + 3.0902 * Math.Sqrt(a), 3);
    }
}
