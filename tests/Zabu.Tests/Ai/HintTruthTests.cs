using System.Numerics;
using Zabu.Ai;
using Zabu.Rules;

namespace Zabu.Tests.Ai;

/// <summary>
/// Every line a hint may say, for every card a player may play, in thousands of positions from
/// random play, checked against the deals that fit what the player has seen: listed in full
/// when few are left, else many drawn at random. What a line states must hold in each of them;
/// what it calls a chance must happen in at least one, which is shown by building such a deal.
/// </summary>
public class HintTruthTests
{
    private sealed record Position(SeatKnowledge K, int Leader, int[] Trick, int[] TrickSeats, int LeadSuit);

    private static IEnumerable<Position> Positions(int count, int seed)
    {
        var rng = new Random(seed);
        for (int n = 0; n < count; n++)
        {
            int upTo = rng.Next(0, 31);
            var (dealt, plays, trump, leader) = ExpertTestDeals.RandomPlay(rng, upTo);
            var probe = ExpertTestDeals.Knowing(1, dealt[0], plays, trump, leader, upTo);
            int seat = probe.TrickCount == 0 ? (upTo == 0 ? leader : probe.Leader) : plays[^1].seat % 4 + 1;
            var k = ExpertTestDeals.Knowing(seat, dealt[seat - 1], plays, trump, leader, upTo);
            var trick = plays.Skip(upTo - k.TrickCount).ToArray();
            yield return new Position(k, k.Leader, trick.Select(p => p.card).ToArray(), trick.Select(p => p.seat).ToArray(),
                trick.Length == 0 ? -1 : TableRules.SuitOf(trick[0].card));
        }
    }

    [Fact]
    public void No_hint_line_is_false_in_a_deal_that_fits_what_the_player_knows()
    {
        var sampler = new DealSampler();
        var rng = new ExpertRandom(11);
        var said = new Dictionary<string, int>();
        int statements = 0;
        foreach (var p in Positions(3000, 23))
        {
            var k = p.K;
            var deals = Deals(k, sampler, rng);
            uint legal = k.LegalCards();
            for (uint rest = legal; rest != 0; rest &= rest - 1)
            {
                int card = BitOperations.TrailingZeroCount(rest) + 1;
                var reason = HintReason.For(k, card);
                said[reason.Key] = said.GetValueOrDefault(reason.Key) + 1;
                statements++;
                string where = $"{reason} for {card} by seat {k.Seat}, trumps {k.TrumpSuit}, trick {string.Join(",", p.Trick)}, hand {string.Join(",", ExpertTestDeals.Slots(k.Hand))}";
                Check(p, card, reason, deals, where);
            }
        }
        Assert.True(statements > 8000);
        // Every kind of line came up often enough to be tried.
        foreach (string key in new[] { "hint_only_card", "hint_partner_takes", "hint_partner_winning", "hint_win_trick", "hint_may_win",
            "hint_trump_in", "hint_trump_may", "hint_cannot_win", "hint_cannot_win_throw", "hint_out_of", "hint_master",
            "hint_draw_trumps", "hint_draw_trumps_may", "hint_best" })
            Assert.True(said.GetValueOrDefault(key) >= 20, $"{key} said {said.GetValueOrDefault(key)} times");
    }

    private static void Check(Position p, int card, HintReason reason, List<uint[]> deals, string where)
    {
        var k = p.K;
        uint legal = k.LegalCards();
        int trump = k.TrumpSuit;
        int partner = SeatKnowledge.PartnerOf(k.Seat);
        switch (reason.Key)
        {
            case var _ when !HintReason.TellsLowest(reason.Key) && reason.CardToShow(k, card) != card:
                Assert.Fail($"a line about {card} shows another card: {where}");
                break;
            case "hint_only_card":
                Assert.True(BitOperations.PopCount(legal) == 1, where);
                break;
            case "hint_partner_takes":
            case "hint_partner_winning":
            {
                int w = Winner(p, trump);
                Assert.True(p.TrickSeats[w] == partner, where);
                Assert.False(Beats(card, p.Trick[w], p.LeadSuit, trump), where);
                if (reason.Key == "hint_partner_takes")
                    Assert.All(deals, d => Assert.False(LaterBeats(p, d, p.Trick[w]), where));
                // "Keep your strong cards": the card shown is the lowest of its suit, alike to the one chosen, and no trump thrown away.
                int suit = TableRules.SuitOf(card);
                uint ofSuit = k.Hand & TrickSolver.SuitMask(suit);
                int lowest = 32 - BitOperations.LeadingZeroCount(ofSuit);
                Assert.Equal(lowest, reason.CardToShow(k, card));
                for (int v = card + 1; v < lowest; v++)
                    Assert.True((k.Played & (1u << (v - 1))) != 0 || (k.Hand & (1u << (v - 1))) != 0, where);
                Assert.False(suit == trump && suit != p.LeadSuit && (k.Hand & ~TrickSolver.SuitMask(trump)) != 0, where);
                break;
            }
            case "hint_win_trick":
            case "hint_trump_in":
            case "hint_may_win":
            case "hint_trump_may":
            {
                Assert.True(Beats(card, p.Trick[Winner(p, trump)], p.LeadSuit, trump), where);
                bool trumping = reason.Key is "hint_trump_in" or "hint_trump_may";
                if (trumping)
                {
                    Assert.Equal(0u, k.Hand & TrickSolver.SuitMask(p.LeadSuit));
                    Assert.True(TableRules.SuitOf(card) == trump && p.LeadSuit != trump, where);
                }
                if (reason.Key is "hint_win_trick" or "hint_trump_in")
                    Assert.All(deals, d => Assert.False(LaterBeats(p, d, card), where));
                else
                    Assert.True(SomeDealLetsALaterSeatBeat(p, card), where);
                break;
            }
            case "hint_cannot_win":
            case "hint_cannot_win_throw":
            {
                int w = p.Trick[Winner(p, trump)];
                for (uint rest = legal; rest != 0; rest &= rest - 1)
                    Assert.False(Beats(BitOperations.TrailingZeroCount(rest) + 1, w, p.LeadSuit, trump), where);
                uint among = reason.Key == "hint_cannot_win" ? legal : k.Hand & TrickSolver.SuitMask(reason.Suit);
                if (reason.Key == "hint_cannot_win") Assert.Equal(p.LeadSuit, TableRules.SuitOf(card));
                else Assert.True(TableRules.SuitOf(card) == reason.Suit && reason.Suit != trump && (k.Hand & TrickSolver.SuitMask(p.LeadSuit)) == 0, where);
                // The lowest, or a card no card still out separates from it; the lowest is the one shown.
                int lowest = 32 - BitOperations.LeadingZeroCount(among);
                for (int v = card + 1; v < lowest; v++)
                    Assert.True((k.Played & (1u << (v - 1))) != 0 || (k.Hand & (1u << (v - 1))) != 0, where);
                Assert.Equal(lowest, reason.CardToShow(k, card));
                Assert.NotEqual(0u, legal & (1u << (lowest - 1)));
                break;
            }
            case "hint_out_of":
                Assert.All(deals, d => Assert.Equal(0u, d[reason.Seat - 1] & TrickSolver.SuitMask(reason.Suit)));
                Assert.NotEqual(k.Seat, reason.Seat);
                break;
            case "hint_master":
                Assert.Equal(reason.Suit, TableRules.SuitOf(card));
                Assert.Equal(0u, TrickSolver.SuitMask(reason.Suit) & ((1u << (card - 1)) - 1) & ~k.Played);
                break;
            case "hint_draw_trumps":
                Assert.Equal(trump, TableRules.SuitOf(card));
                Assert.All(deals, d => Assert.NotEqual(0u, (d[k.Seat % 4] | d[(k.Seat + 2) % 4]) & TrickSolver.SuitMask(trump)));
                break;
            case "hint_draw_trumps_may":
                Assert.Equal(trump, TableRules.SuitOf(card));
                Assert.True(Enumerable.Range(0, 32).Any(c => TableRules.SuitOf(c + 1) == trump
                    && (Exists(k, k.Seat % 4 + 1, 1u << c, 0) || Exists(k, (k.Seat + 2) % 4 + 1, 1u << c, 0))), where);
                break;
            case "hint_best":
                break;
            default:
                Assert.Fail($"a line the test does not know: {reason.Key}");
                break;
        }
    }

    /// <summary>All fitting deals when few are left (listed by brute force), else 300 drawn; four hands by seat index.</summary>
    private static List<uint[]> Deals(SeatKnowledge k, DealSampler sampler, ExpertRandom rng)
    {
        var list = new List<uint[]>();
        if (BitOperations.PopCount(k.Unseen) <= 10)
        {
            Place(k, 0, ExpertTestDeals.Slots(k.Unseen).Select(v => v - 1).ToArray(), Need(k), new uint[4], list, 0, 0, 0);
            return list;
        }
        Assert.True(sampler.Prepare(k, byRules: false));
        for (int n = 0; n < 300; n++)
        {
            var h = new uint[4];
            Assert.True(sampler.Draw(rng, h));
            list.Add(h);
        }
        return list;
    }

    private static int[] Need(SeatKnowledge k) => Enumerable.Range(0, 4).Select(s => s == k.Seat - 1 ? 0 : 8 - k.PlayedBy(s + 1)).ToArray();

    /// <summary>Deals by trying every seat for every card, honouring voids; with <paramref name="holder"/> ≥ 0, only deals giving it <paramref name="card"/> and none of <paramref name="lacks"/>.</summary>
    private static bool Place(SeatKnowledge k, int i, int[] cards, int[] need, uint[] hands, List<uint[]>? into, int holder, uint card, uint lacks, bool stopAtFirst = false)
    {
        if (i == cards.Length)
        {
            hands[k.Seat - 1] = k.Hand;
            if (card != 0 && (hands[holder] & card) == 0) return false;
            into?.Add((uint[])hands.Clone());
            return true;
        }
        uint bit = 1u << cards[i];
        for (int s = 0; s < 4; s++)
        {
            if (need[s] == 0 || (k.ExcludedOf(s + 1, byRules: false) & bit) != 0) continue;
            if (card != 0 && ((bit == card && s != holder) || (s == holder && (lacks & bit) != 0))) continue;
            need[s]--;
            hands[s] |= bit;
            bool found = Place(k, i + 1, cards, need, hands, into, holder, card, lacks, stopAtFirst);
            hands[s] &= ~bit;
            need[s]++;
            if (found && stopAtFirst) return true;
        }
        return false;
    }

    /// <summary>Whether some fitting deal gives <paramref name="seat"/> the card and none of <paramref name="lacks"/>, found by building one.</summary>
    private static bool Exists(SeatKnowledge k, int seat, uint card, uint lacks)
    {
        if ((k.Unseen & card) == 0) return false;
        // Place the constrained cards first, so a dead end shows early.
        var cards = ExpertTestDeals.Slots(k.Unseen).Select(v => v - 1).OrderBy(c => (1u << c) == card || (lacks & (1u << c)) != 0 ? 0 : 1).ToArray();
        return Place(k, 0, cards, Need(k), new uint[4], null, seat - 1, card, lacks, stopAtFirst: true);
    }

    private static bool SomeDealLetsALaterSeatBeat(Position p, int best)
    {
        var k = p.K;
        for (int n = 1; n <= 3 - k.TrickCount; n++)
        {
            int seat = (k.Seat - 1 + n) % 4 + 1;
            for (int c = 1; c <= 32; c++)
            {
                if (!Beats(c, best, p.LeadSuit, k.TrumpSuit)) continue;
                uint lacks = TableRules.SuitOf(c) == p.LeadSuit ? 0 : TrickSolver.SuitMask(p.LeadSuit);
                if (Exists(k, seat, 1u << (c - 1), lacks)) return true;
            }
        }
        return false;
    }

    /// <summary>Whether in this deal a seat still to play the trick holds a card it may play that beats <paramref name="best"/>.</summary>
    private static bool LaterBeats(Position p, uint[] deal, int best)
    {
        var k = p.K;
        for (int n = 1; n <= 3 - k.TrickCount; n++)
        {
            int seat = (k.Seat - 1 + n) % 4 + 1;
            uint hand = deal[seat - 1];
            uint legal = (hand & TrickSolver.SuitMask(p.LeadSuit)) != 0 ? hand & TrickSolver.SuitMask(p.LeadSuit) : hand;
            for (uint rest = legal; rest != 0; rest &= rest - 1)
                if (Beats(BitOperations.TrailingZeroCount(rest) + 1, best, p.LeadSuit, k.TrumpSuit)) return true;
        }
        return false;
    }

    private static int Winner(Position p, int trump)
    {
        int w = 0;
        for (int i = 1; i < p.Trick.Length; i++)
            if (Beats(p.Trick[i], p.Trick[w], p.LeadSuit, trump)) w = i;
        return w;
    }

    /// <summary>The trick rule written out again: a trump beats any other card, else a higher card of the same suit, trump or suit led.</summary>
    private static bool Beats(int card, int best, int leadSuit, int trump)
    {
        int cs = (card - 1) / 8, bs = (best - 1) / 8;
        if (cs == trump && bs != trump) return true;
        return cs == bs && card < best && (cs == trump || cs == leadSuit);
    }
}
