using System.Numerics;
using Zabu.Ai;
using Zabu.Rules;

namespace Zabu.Tests.Ai;

/// <summary>
/// The exact solver against a plain minimax written out again here (no pruning, no table, no
/// merged cards), on thousands of random endings with 2 to 4 tricks left, some of them with a
/// trick already under way.
/// </summary>
public class ExpertSolverTests
{
    /// <summary>Tricks taken by seat indexes 0 and 2 with best play: every legal card tried at every turn.</summary>
    private static int BruteForce(uint[] hands, uint trumpMask, int leader, List<int> trick)
    {
        int toMove = (leader + trick.Count) & 3;
        if (trick.Count == 0 && (hands[0] | hands[1] | hands[2] | hands[3]) == 0) return 0;
        uint hand = hands[toMove];
        uint legal = hand;
        if (trick.Count > 0)
        {
            uint lead = 0xFFu << (8 * (trick[0] >> 3));
            if ((hand & lead) != 0) legal = hand & lead;
        }
        bool max = (toMove & 1) == 0;
        int best = max ? -1 : 99;
        for (int c = 0; c < 32; c++)
        {
            if ((legal & (1u << c)) == 0) continue;
            hands[toMove] &= ~(1u << c);
            trick.Add(c);
            int v;
            if (trick.Count == 4)
            {
                int winner = Winner(trick, leader, trumpMask);
                var saved = trick.ToList();
                trick.Clear();
                v = ((winner & 1) == 0 ? 1 : 0) + BruteForce(hands, trumpMask, winner, trick);
                trick.AddRange(saved);
            }
            else v = BruteForce(hands, trumpMask, leader, trick);
            trick.RemoveAt(trick.Count - 1);
            hands[toMove] |= 1u << c;
            best = max ? Math.Max(best, v) : Math.Min(best, v);
        }
        return best;
    }

    /// <summary>The value, by <paramref name="valueFrom"/> (leader, trick so far), of the position after the seat to move plays <paramref name="card"/>.</summary>
    private static int After(uint[] hands, int leader, List<int> trick, int card, uint trumpMask, Func<int, List<int>, int> valueFrom)
    {
        int toMove = (leader + trick.Count) & 3;
        hands[toMove] &= ~(1u << card);
        trick.Add(card);
        int after;
        if (trick.Count == 4)
        {
            int w = Winner(trick, leader, trumpMask);
            after = ((w & 1) == 0 ? 1 : 0) + valueFrom(w, new List<int>());
        }
        else after = valueFrom(leader, trick);
        trick.RemoveAt(trick.Count - 1);
        hands[toMove] |= 1u << card;
        return after;
    }

    /// <summary>The trick rule in words: the highest trump, else the highest card of the suit led (a lower value is higher).</summary>
    private static int Winner(List<int> trick, int leader, uint trumpMask)
    {
        int best = 0;
        for (int k = 1; k < 4; k++)
        {
            bool kTrump = (trumpMask & (1u << trick[k])) != 0, bTrump = (trumpMask & (1u << trick[best])) != 0;
            // The card winning so far is always of the suit led or a trump, so a lower card of its suit beats it.
            bool sameSuit = trick[k] >> 3 == trick[best] >> 3;
            if ((kTrump && !bTrump) || (sameSuit && trick[k] < trick[best]))
                best = k;
        }
        return (leader + best) & 3;
    }

    private static (uint[] hands, int trump, int leader, List<int> trick) RandomEnding(Random rng, int tricksLeft)
    {
        var deck = Enumerable.Range(0, 32).OrderBy(_ => rng.Next()).ToArray();
        var hands = new uint[4];
        for (int s = 0; s < 4; s++)
            for (int k = 0; k < tricksLeft; k++) hands[s] |= 1u << deck[s * tricksLeft + k];
        int trump = rng.Next(4), leader = rng.Next(4);
        var trick = new List<int>();
        int already = rng.Next(4);
        for (int k = 0; k < already; k++)
        {
            int seat = (leader + k) & 3;
            uint legal = hands[seat];
            if (trick.Count > 0 && (legal & (0xFFu << (8 * (trick[0] >> 3)))) != 0) legal &= 0xFFu << (8 * (trick[0] >> 3));
            var options = Enumerable.Range(0, 32).Where(c => (legal & (1u << c)) != 0).ToArray();
            int card = options[rng.Next(options.Length)];
            hands[seat] &= ~(1u << card);
            trick.Add(card);
        }
        return (hands, trump, leader, trick);
    }

    [Theory]
    [InlineData(2, 1500, 11)]
    [InlineData(3, 1500, 12)]
    [InlineData(4, 300, 13)]
    public void Solver_agrees_with_brute_force_on_random_endings(int tricksLeft, int endings, int seed)
    {
        var rng = new Random(seed);
        var solver = new TrickSolver();
        var open = new OpenDealSolver();
        var byCard = new int[33];
        for (int n = 0; n < endings; n++)
        {
            var (hands, trump, leader, trick) = RandomEnding(rng, tricksLeft);
            uint trumpMask = TrickSolver.SuitMask(trump);
            int expected = BruteForce(hands, trumpMask, leader, trick);

            // The open-deal entry speaks card values and seats 1..4.
            int[] trickValues = trick.Select(c => c + 1).ToArray();
            Assert.Equal(expected, open.Tricks(hands, trump, leader + 1, trickValues));
            int legal = open.CardTricks(hands, trump, leader + 1, trickValues, byCard);
            solver.Load(hands, trump, leader, trick.ToArray());
            Assert.Equal(expected, solver.Solve());
            var values = byCard.Where(v => v >= 0).ToArray();
            Assert.Equal(expected, ((leader + trick.Count) & 1) == 0 ? values.Max() : values.Min());
            Assert.Equal(Enumerable.Range(0, 32).Count(solver.IsLegal), legal);

            // Every legal first card, exactly and by the thresholds the expert asks.
            for (int c = 0; c < 32; c++)
            {
                if (!solver.IsLegal(c)) continue;
                int after = After(hands, leader, trick, c, trumpMask, (first, t) => BruteForce(hands, trumpMask, first, t));
                Assert.Equal(after, solver.SolveAfter(c));
                Assert.Equal(after, byCard[c + 1]);
                for (int target = 0; target <= tricksLeft + 1; target++)
                    Assert.Equal(after >= target, solver.AtLeast(target, c));
            }
        }
    }

    /// <summary>
    /// Alpha-beta over every legal card with a table of bounds at trick starts keyed by the exact
    /// hands: no early bounds, no merged cards, no ordering. Slow but plain, for longer endings.
    /// </summary>
    private sealed class PlainSearch(uint trumpMask)
    {
        private readonly Dictionary<(uint, uint, uint, uint, int), (int lo, int hi)> table = new();

        public int Value(uint[] hands, int leader, List<int> trick, int alpha, int beta)
        {
            int toMove = (leader + trick.Count) & 3;
            (uint, uint, uint, uint, int) key = default;
            if (trick.Count == 0)
            {
                int rem = BitOperations.PopCount(hands[0] | hands[1] | hands[2] | hands[3]) / 4;
                if (rem == 0) return 0;
                key = (hands[0], hands[1], hands[2], hands[3], leader);
                var (lo, hi) = table.TryGetValue(key, out var b) ? b : (0, rem);
                if (lo >= beta) return lo;
                if (hi <= alpha) return hi;
                if (lo == hi) return lo;
                alpha = Math.Max(alpha, lo);
                beta = Math.Min(beta, hi);
            }
            int a0 = alpha, b0 = beta;
            uint legal = hands[toMove];
            if (trick.Count > 0)
            {
                uint lead = 0xFFu << (8 * (trick[0] >> 3));
                if ((legal & lead) != 0) legal &= lead;
            }
            bool max = (toMove & 1) == 0;
            int best = max ? -1 : 99;
            for (int c = 0; c < 32 && alpha < beta; c++)
            {
                if ((legal & (1u << c)) == 0) continue;
                hands[toMove] &= ~(1u << c);
                trick.Add(c);
                int v;
                if (trick.Count == 4)
                {
                    int w = Winner(trick, leader, trumpMask), won = (w & 1) == 0 ? 1 : 0;
                    var saved = trick.ToList();
                    trick.Clear();
                    v = won + Value(hands, w, trick, alpha - won, beta - won);
                    trick.AddRange(saved);
                }
                else v = Value(hands, leader, trick, alpha, beta);
                trick.RemoveAt(trick.Count - 1);
                hands[toMove] |= 1u << c;
                if (max) { best = Math.Max(best, v); alpha = Math.Max(alpha, best); }
                else { best = Math.Min(best, v); beta = Math.Min(beta, best); }
            }
            if (trick.Count == 0)
            {
                var (lo, hi) = table.TryGetValue(key, out var b) ? b : (0, 8);
                if (best <= a0) hi = Math.Min(hi, best);
                else if (best >= b0) lo = Math.Max(lo, best);
                else lo = hi = best;
                table[key] = (lo, hi);
            }
            return best;
        }
    }

    [Theory]
    [InlineData(5, 150, 21)]
    [InlineData(6, 40, 22)]
    public void Solver_agrees_with_a_plain_search_on_longer_endings(int tricksLeft, int endings, int seed)
    {
        // Long enough for the early bounds at a trick's start (top trumps, suits cashed) to cut.
        var rng = new Random(seed);
        var solver = new TrickSolver();
        for (int n = 0; n < endings; n++)
        {
            var (hands, trump, leader, trick) = RandomEnding(rng, tricksLeft);
            // Every other ending with trumps only in some hands, where suits can be cashed.
            if (n % 2 == 1)
                for (int s = 0; s < 4; s++)
                    if (rng.Next(2) == 0) Swap(hands, s, trump, (trump + 1 + rng.Next(3)) & 3);
            var plain = new PlainSearch(TrickSolver.SuitMask(trump));
            solver.Load(hands, trump, leader, trick.ToArray());
            Assert.Equal(plain.Value(hands, leader, trick, -1, 9), solver.Solve());
            for (int c = 0; c < 32; c++)
            {
                if (!solver.IsLegal(c)) continue;
                int after = After(hands, leader, trick, c, TrickSolver.SuitMask(trump), (first, t) => plain.Value(hands, first, t, -1, 9));
                Assert.Equal(after, solver.SolveAfter(c));
                for (int target = 1; target <= tricksLeft; target++)
                    Assert.Equal(after >= target, solver.AtLeast(target, c));
            }
        }
    }

    [Fact]
    public void The_final_band_is_the_exact_one_whichever_band_is_guessed_first()
    {
        // Whole deals part played, with tricks already won, from both sides: the band of the
        // exact final count, asked in every order the guess can choose.
        var rng = new Random(23);
        var solver = new TrickSolver();
        for (int n = 0; n < 200; n++)
        {
            var (dealt, plays, trump, leader) = ExpertTestDeals.RandomPlay(rng, rng.Next(0, 20));
            var hands = (uint[])dealt.Clone();
            foreach (var (seat, card) in plays) hands[seat - 1] &= ~(1u << (card - 1));
            int inTrick = plays.Count % 4, done = plays.Count / 4;
            int[] trick = plays.Skip(plays.Count - inTrick).Select(p => p.card - 1).ToArray();
            int trickLeader = inTrick > 0 ? plays[^inTrick].seat - 1 : (plays.Count == 0 ? leader - 1 : Winner(plays.Skip(plays.Count - 4).Select(p => p.card - 1).ToList(), plays[^4].seat - 1, TrickSolver.SuitMask(trump)));
            int evenSoFar = 0;
            for (int t = 0; t < done; t++)
            {
                var four = plays.Skip(4 * t).Take(4).ToList();
                if ((Winner(four.Select(p => p.card - 1).ToList(), four[0].seat - 1, TrickSolver.SuitMask(trump)) & 1) == 0) evenSoFar++;
            }
            int tricksLeft = 8 - done;
            solver.Load(hands, trump, trickLeader, trick);
            for (int c = 0; c < 32; c++)
            {
                if (!solver.IsLegal(c)) continue;
                int even = evenSoFar + solver.SolveAfter(c);
                foreach (bool sideIsEven in new[] { true, false })
                {
                    int final = sideIsEven ? even : 8 - even;
                    int band = final == 8 ? 8 : final >= 5 ? 5 : final == 4 ? 4 : final >= 1 ? 1 : 0;
                    int sideSoFar = sideIsEven ? evenSoFar : done - evenSoFar;
                    foreach (int guess in new[] { 0, 1, 4, 5, 8 })
                        Assert.Equal(band, ExpertPlayer.FinalBand(solver, c, sideSoFar, tricksLeft, sideIsEven, guess));
                }
            }
        }
    }

    /// <summary>Trades a seat's trumps for cards of another suit, as far as both go, so its hand keeps its size.</summary>
    private static void Swap(uint[] hands, int seat, int trump, int other)
    {
        uint t = hands[seat] & TrickSolver.SuitMask(trump);
        for (int s = 0; s < 4 && t != 0; s++)
        {
            if (s == seat) continue;
            uint o = hands[s] & TrickSolver.SuitMask(other);
            while (t != 0 && o != 0)
            {
                uint tb = t & (0u - t), ob = o & (0u - o);
                hands[seat] ^= tb | ob;
                hands[s] ^= tb | ob;
                t &= t - 1;
                o &= o - 1;
            }
        }
    }

    [Fact]
    public void Only_cards_that_may_be_played_are_legal()
    {
        // Seat 0 leads a card of suit 0; seat 1 holds suit 0 and must follow, seat 2 holds none and may play anything.
        uint[] hands = [0, (1u << 3) | (1u << 12), (1u << 9) | (1u << 20), 1u << 30];
        var solver = new TrickSolver();
        solver.Load(hands, 1, 0, [5]);
        Assert.True(solver.IsLegal(3));
        Assert.False(solver.IsLegal(12));
        Assert.False(solver.IsLegal(20)); // not in the hand to move

        solver.Load(hands, 1, 0, [5, 3]);
        Assert.True(solver.IsLegal(9));
        Assert.True(solver.IsLegal(20));
    }

    [Theory]
    [MemberData(nameof(TokenCases))]
    public void Deal_tokens_are_the_deal_result_seen_from_one_side(int sideTricks, int chooser, bool lastRoundDraw)
    {
        // Seats 1 and 3 are the side; the rules' own decision says what it gains or loses.
        FullRoundResult r = TableRules.DecideFullRound(sideTricks, 8 - sideTricks, chooser, lastRoundDraw);
        int expected = r.OurTokensGained - r.OtherTokensGained;
        Assert.Equal(expected, ExpertPlayer.DealTokens(sideTricks, TableRules.IsOurTeam(chooser), lastRoundDraw));
    }

    public static IEnumerable<object[]> TokenCases()
    {
        for (int t = 0; t <= 8; t++)
            for (int chooser = 1; chooser <= 2; chooser++)
                foreach (bool draw in new[] { false, true })
                    yield return [t, chooser, draw];
    }

    [Fact]
    public void Trick_winner_of_the_solver_matches_the_table_rule()
    {
        var rng = new Random(3);
        var priority = new int[16];
        var center = new int[4];
        for (int n = 0; n < 2000; n++)
        {
            var cards = Enumerable.Range(0, 32).OrderBy(_ => rng.Next()).Take(4).ToArray();
            int trump = rng.Next(4), first = rng.Next(4);
            TableRules.FillTrumpBlock(priority, trump);
            TableRules.FillPriorityCardsWithLeadSuit(priority, cards[0] + 1);
            for (int k = 0; k < 4; k++) center[(first + k) & 3] = cards[k] + 1;
            int expected = TableRules.FindFourRoundWinner(center, priority, first, out _);
            Assert.Equal(expected, TrickSolver.TrickWinner(cards, first, TrickSolver.SuitMask(trump)));
        }
    }
}
