using Xunit;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Records;
using Zabu.Rules;
using Zabu.Tests.Support;

namespace Zabu.Tests.Records;

public class DealReviewTests
{
    /// <summary>
    /// A textbook minimax over the real deal, written apart from the game's solver: every legal
    /// card tried in plain card order, alpha-beta cut-offs and a table of the bounds found for
    /// each position at the start of a trick (the cards left and the leader); no move ordering,
    /// no equivalent cards. The value of a position is the tricks seat indexes 0 and 2 take from
    /// it on. Hands are bit sets of card value − 1.
    /// </summary>
    private sealed class PlainSearch(int trump)
    {
        private readonly uint[] _hands = new uint[4];
        private readonly Dictionary<ulong, (int lo, int hi)> _bounds = new();
        // The cards of each trick as they are tried, four to a trick.
        private readonly int[] _cards = new int[32];

        private static int Suit(int c) => (c - 1) / 8;
        private static uint SuitBits(int suit) => 0xFFu << (8 * suit);

        /// <summary>Our tricks from here on, with <paramref name="trick"/> the cards of the trick under way, leader first.</summary>
        public int Value(List<int>[] hands, int leader, List<int> trick)
        {
            int left = 0;
            for (int i = 0; i < 4; i++)
            {
                _hands[i] = 0;
                foreach (var c in hands[i]) _hands[i] |= 1u << (c - 1);
                left += hands[i].Count;
            }
            if (left == 0 && trick.Count == 0) return 0;
            int t = 8 - (left + trick.Count) / 4;
            for (int i = 0; i < trick.Count; i++) _cards[t * 4 + i] = trick[i];
            return trick.Count == 4 ? Close(t, leader, -1, 9) : Search(t, leader, trick.Count, -1, 9);
        }

        private int Close(int t, int leader, int alpha, int beta)
        {
            int w = Winner(_cards.AsSpan(t * 4, 4).ToArray(), leader);
            int won = w % 2 == 0 ? 1 : 0;
            if (t == 7) return won;
            return won + Boundary(t + 1, w, alpha - won, beta - won);
        }

        private int Boundary(int t, int leader, int alpha, int beta)
        {
            ulong key = (_hands[0] | _hands[1] | _hands[2] | _hands[3]) | ((ulong)leader << 32);
            var (lo, hi) = _bounds.TryGetValue(key, out var known) ? known : (0, 8 - t);
            if (lo >= beta) return lo;
            if (hi <= alpha) return hi;
            if (lo == hi) return lo;
            alpha = Math.Max(alpha, lo);
            beta = Math.Min(beta, hi);
            int v = Search(t, leader, 0, alpha, beta);
            if (v <= alpha) hi = Math.Min(hi, v);
            else if (v >= beta) lo = Math.Max(lo, v);
            else lo = hi = v;
            _bounds[key] = (lo, hi);
            return v;
        }

        private int Search(int t, int leader, int count, int alpha, int beta)
        {
            int seat = (leader + count) % 4;
            bool max = seat % 2 == 0;
            int best = max ? -1 : 99;
            uint hand = _hands[seat], legal = hand;
            uint led = count > 0 ? SuitBits(Suit(_cards[t * 4])) : 0;
            if ((hand & led) != 0) legal = hand & led;
            for (int b = 0; b < 32; b++)
            {
                if ((legal & (1u << b)) == 0) continue;
                _hands[seat] = hand & ~(1u << b);
                _cards[t * 4 + count] = b + 1;
                int v = count == 3 ? Close(t, leader, alpha, beta) : Search(t, leader, count + 1, alpha, beta);
                if (max) { best = Math.Max(best, v); alpha = Math.Max(alpha, v); }
                else { best = Math.Min(best, v); beta = Math.Min(beta, v); }
                if (alpha >= beta) break;
            }
            _hands[seat] = hand;
            return best;
        }

        public static IEnumerable<int> Legal(List<int> hand, List<int> trick)
        {
            if (trick.Count == 0) return hand;
            var follow = hand.Where(c => Suit(c) == Suit(trick[0])).ToList();
            return follow.Count > 0 ? follow : hand;
        }

        /// <summary>The seat index taking four cards played in order from the leader: the highest trump, else the highest of the suit led (a lower value is a higher card).</summary>
        public int Winner(IReadOnlyList<int> trick, int leader)
        {
            int bestAt = 0;
            for (int i = 1; i < 4; i++)
            {
                int c = trick[i], b = trick[bestAt];
                bool cTrump = Suit(c) == trump, bTrump = Suit(b) == trump;
                if ((cTrump && !bTrump) || (Suit(c) == Suit(b) && c < b)) bestAt = i;
            }
            return (leader + bestAt) % 4;
        }
    }

    private static List<DealRecord> SeededDeals(int seed, int count, ArenaSeat south)
    {
        SharedRandom.Seed(seed);
        var deals = new List<DealRecord>();
        while (deals.Count < count)
        {
            var log = new ArenaDealLog();
            Span<ArenaSeat> kinds = [south, ArenaSeat.Classic, ArenaSeat.Classic, ArenaSeat.Classic];
            new ArenaGame(kinds, (ulong)seed, log).PlayGame();
            deals.AddRange(log.deals);
        }
        return deals.Take(count).ToList();
    }

    [Theory]
    [InlineData(3, ArenaSeat.Random)]
    [InlineData(8, ArenaSeat.Classic)]
    public void The_marked_cards_and_what_the_side_could_have_taken_are_those_of_a_plain_minimax(int seed, ArenaSeat south)
    {
        int marked = 0;
        foreach (var deal in SeededDeals(seed, 6, south))
        {
            var review = DealReview.Score(deal);
            Assert.NotNull(review);
            var search = new PlainSearch(deal.Trump);
            var hands = deal.Hands.Select(h => h.ToList()).ToArray();
            int taken = 0, leader = deal.Tricks[0].Leader, k = 0;
            var ours = new List<int>();
            var costly = new List<(int trick, int seat, int lost)>();
            foreach (var (trick, t) in deal.Tricks.Select((x, i) => (x, i)))
            {
                var cards = new List<int>();
                for (int p = 0; p < 4; p++)
                {
                    int seat = (leader + p) % 4, card = trick.Cards[seat];
                    int here = taken + search.Value(hands, leader, cards);
                    ours.Add(here);
                    hands[seat].Remove(card);
                    cards.Add(card);
                    int after = taken + (cards.Count == 4 ? 0 : search.Value(hands, leader, cards));
                    if (cards.Count == 4)
                    {
                        int w = search.Winner(cards, leader);
                        after = taken + (w % 2 == 0 ? 1 : 0) + search.Value(hands, w, []);
                    }
                    int lost = seat % 2 == 0 ? here - after : after - here;
                    if (lost > 0) costly.Add((t, seat, lost));
                    var v = review!.Cards[k++];
                    Assert.Equal((t, seat, card), (v.Trick, v.Seat, v.Card));
                    Assert.Equal(seat % 2 == 0 ? here : 8 - here, v.SideBest);
                    if (v.Costly)
                    {
                        // The card shown as best is one the search agrees keeps the side's best.
                        hands[seat].Add(card);
                        cards.RemoveAt(cards.Count - 1);
                        Assert.Contains(v.BestCard, PlainSearch.Legal(hands[seat], cards));
                        hands[seat].Remove(v.BestCard);
                        cards.Add(v.BestCard);
                        int withBest = cards.Count == 4
                            ? taken + (search.Winner(cards, leader) % 2 == 0 ? 1 : 0) + search.Value(hands, search.Winner(cards, leader), [])
                            : taken + search.Value(hands, leader, cards);
                        Assert.Equal(here, withBest);
                        cards.RemoveAt(cards.Count - 1);
                        hands[seat].Add(v.BestCard);
                        hands[seat].Remove(card);
                        cards.Add(card);
                    }
                }
                int winner = search.Winner(cards, leader);
                if (winner % 2 == 0) taken++;
                leader = winner;
            }
            ours.Add(taken);
            Assert.Equal(costly, review!.Cards.Where(c => c.Costly).Select(c => (c.Trick, c.Seat, c.TricksLost)).ToList());
            Assert.Equal(ours[0], review.OurCouldHaveTaken);
            Assert.Equal(taken, review.OurTook);
            marked += costly.Count;
        }
        // Seeded so the deals hold mistakes to find.
        Assert.True(marked > 0);
    }

    [Fact]
    public void A_record_that_does_not_replay_by_the_rules_is_not_scored()
    {
        var deal = SeededDeals(5, 1, ArenaSeat.Classic)[0];
        Assert.NotNull(DealReview.Score(deal));
        DealRecord Copy(Func<int, int, int, int> card, int winnerShift = 0)
        {
            var copy = new DealRecord { DealNumber = 1, Chooser = deal.Chooser, Trump = deal.Trump, Hands = deal.Hands, Result = deal.Result };
            for (int t = 0; t < 8; t++)
            {
                var tr = deal.Tricks[t];
                copy.Tricks.Add(new TrickRecord(tr.Leader, tr.Cards.Select((c, s) => card(t, s, c)).ToArray(), (tr.Winner + (t == 7 ? winnerShift : 0)) % 4, tr.Cut));
            }
            return copy;
        }
        // Two seats' cards of the first trick swapped: each played a card it did not hold.
        var t0 = deal.Tricks[0].Cards;
        Assert.Null(DealReview.Score(Copy((t, s, c) => t == 0 && s == 0 ? t0[1] : t == 0 && s == 1 ? t0[0] : c)));
        // The last trick given to the wrong seat.
        Assert.Null(DealReview.Score(Copy((t, s, c) => c, winnerShift: 1)));
        // Half a deal.
        var half = new DealRecord { Chooser = deal.Chooser, Trump = deal.Trump, Hands = deal.Hands, Result = deal.Result };
        half.Tricks.AddRange(deal.Tricks.Take(4));
        Assert.Null(DealReview.Score(half));
    }
}
