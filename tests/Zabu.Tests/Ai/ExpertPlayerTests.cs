/*
 * Checks how one seat's view of a deal leads to a decision. A SeatKnowledge is started by
 * BeginDeal or BeginChoice and fed each play in order by NotePlay; DealSampler then draws full
 * deals that fit it, ExpertPlayer picks a card or trump suit from it, and HintReason explains a
 * card from it. Cards run from 1 to 32, eight to a suit, a lower value beating a higher one, and
 * card c is bit c - 1 in a mask. Seats run from 1 to 4 with 1 and 3 as partners, while suits count
 * from 0. Seeds are fixed, so a failing case can be run again.
 */
using System.Numerics;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Tests.Ai;

/// <summary>What a seat knows, the deals drawn from it, and the expert deciding from it.</summary>
public class ExpertKnowledgeTests
{
    [Fact]
    public void Knowledge_follows_the_play_it_sees()
    {
        // Trumps in suit 1. Seat 2 leads 3; seat 3 plays 12 (no card of suit 0); seat 4 plays 5; seat 1 plays 1.
        var k = new SeatKnowledge();
        // Cards 1 and 7 are seat 1's only ones in suit 0 (1 to 8), which is why the lead of 3
        // leaves it just those two as legal cards further down.
        k.BeginDeal(1, [1, 7, 9, 10, 17, 20, 25, 30], trumpSuit: 1, chooser: 2, lastRoundDraw: true);
        k.NotePlay(2, 3);
        k.NotePlay(3, 12);
        // The void is read from the play alone: 12 lies in suit 1 (9 to 16), and a seat holding
        // suit 0 would have had to follow the lead of 3.
        Assert.True(k.IsVoid(3, 0));
        Assert.False(k.IsVoid(2, 0));
        Assert.Equal(2, k.TrickCount);
        Assert.Equal(SeatKnowledge.MaskOf([1, 7]), k.LegalCards());   // must follow suit 0
        k.NotePlay(4, 5);
        k.NotePlay(1, 1);
        // Seat 3's trump 12 takes the trick; it leads the next one.
        Assert.Equal(1, k.TricksOf(3));
        // Seat 1's own card lost to the trump, but seat 3 is its partner, so the trick still
        // counts for the side.
        Assert.Equal(1, k.SideTricks);
        Assert.Equal(3, k.Leader);
        Assert.Equal(0, k.TrickCount);
        Assert.Equal(SeatKnowledge.MaskOf([7, 9, 10, 17, 20, 25, 30]), k.Hand);
        Assert.Equal(SeatKnowledge.MaskOf([3, 12, 5, 1]), k.Played);
        // It is seat 3's turn to lead, so the refusal here comes from the card: 12 has already
        // been played.
        Assert.Throws<InvalidOperationException>(() => k.NotePlay(3, 12));
    }

    [Fact]
    public void Every_drawn_deal_fits_what_the_seat_knows()
    {
        var rng = new Random(41);
        var sampler = new DealSampler();
        var er = new ExpertRandom(9);
        var hands = new uint[4];
        // Counts the voids shown over all positions. Without the check on it at the end, the test
        // could pass on positions that hardly restrict the deal.
        int voidsSeen = 0;
        for (int n = 0; n < 400; n++)
        {
            // From 0 to 29 plays, so positions run from an untouched deal to the last trick, many
            // of them in the middle of a trick.
            var (dealt, plays, trump, leader) = ExpertTestDeals.RandomPlay(rng, rng.Next(0, 30));
            int seat = rng.Next(4) + 1;
            var k = ExpertTestDeals.Knowing(seat, dealt[seat - 1], plays, trump, leader, plays.Count);
            for (int s = 1; s <= 4; s++) voidsSeen += BitOperations.PopCount((uint)k.VoidSuitsOf(s));

            for (int draw = 0; draw < 20; draw++)
            {
                // This form of Draw is given the knowledge itself, so no Prepare call comes before
                // it.
                Assert.True(sampler.Draw(k, er, hands));
                Assert.Equal(k.Hand, hands[seat - 1]);
                uint all = 0;
                for (int s = 0; s < 4; s++)
                {
                    Assert.Equal(0u, all & hands[s]);                   // no card twice
                    all |= hands[s];
                    // Hand sizes differ within a trick: after 10 plays, two seats have played
                    // three cards and hold 5, the other two have played two and hold 6.
                    Assert.Equal(8 - k.PlayedBy(s + 1), BitOperations.PopCount(hands[s]));
                    for (int suit = 0; suit < 4; suit++)
                        if (k.IsVoid(s + 1, suit)) Assert.Equal(0u, hands[s] & TrickSolver.SuitMask(suit));
                }
                Assert.Equal(0u, all & k.Played);                       // never a played card
                Assert.Equal(~k.Played, all);                           // every unplayed card somewhere
            }
        }
        Assert.True(voidsSeen > 200);
    }

    [Fact]
    public void A_seat_void_in_three_suits_gets_only_the_fourth_and_a_chooser_is_topped_up_to_eight()
    {
        // Seat 3 has shown it is out of suits 0, 1 and 2 (it discarded suit 3 on each lead).
        var k = new SeatKnowledge();
        k.BeginDeal(1, [1, 2, 9, 10, 17, 18, 3, 11], trumpSuit: 3, chooser: 1, lastRoundDraw: false);
        k.NotePlay(1, 1); k.NotePlay(2, 4); k.NotePlay(3, 32); k.NotePlay(4, 5);
        k.NotePlay(1, 9); k.NotePlay(2, 12); k.NotePlay(3, 31); k.NotePlay(4, 13);
        k.NotePlay(1, 17); k.NotePlay(2, 20); k.NotePlay(3, 30); k.NotePlay(4, 21);
        var sampler = new DealSampler();
        var hands = new uint[4];
        var er = new ExpertRandom(1);
        for (int i = 0; i < 50; i++)
        {
            Assert.True(sampler.Draw(k, er, hands));
            // Suit 3 is cards 25 to 32. With 30, 31 and 32 played, its five remaining cards are
            // exactly the five seat 3 still needs, so each draw has to give it 25 to 29.
            Assert.Equal(0u, hands[2] & ~TrickSolver.SuitMask(3));
            Assert.Equal(5, BitOperations.PopCount(hands[2]));
        }

        var chooser = new SeatKnowledge();
        // At the choice the seat knows only four cards, so of the 28 unseen ones four must go to
        // the chooser and eight to each other seat.
        chooser.BeginChoice(2, [9, 10, 11, 12], lastRoundDraw: false);
        Assert.True(sampler.Draw(chooser, er, hands));
        Assert.Equal(chooser.Hand, hands[1] & chooser.Hand);
        Assert.Equal(8, BitOperations.PopCount(hands[1]));
        Assert.Equal(~0u, hands[0] | hands[1] | hands[2] | hands[3]);
    }

    [Fact]
    public void The_expert_plays_a_legal_card_that_depends_only_on_its_knowledge_and_seed()
    {
        var rng = new Random(8);
        for (int n = 0; n < 40; n++)
        {
            var (dealt, plays, trump, leader) = ExpertTestDeals.RandomPlay(rng, rng.Next(0, 28));
            // The seat to move next, by replaying who leads and follows.
            var probe = ExpertTestDeals.Knowing(1, dealt[0], plays, trump, leader, plays.Count);
            // Between tricks the winner of the last one leads, which the probe has worked out;
            // before any play it is the drawn leader. Within a trick it is the seat after the last
            // to play, with 4 wrapping round to 1.
            int seat = probe.TrickCount == 0 ? (plays.Count == 0 ? leader : probe.Leader) : plays[^1].seat % 4 + 1;
            var k = ExpertTestDeals.Knowing(seat, dealt[seat - 1], plays, trump, leader, plays.Count);

            // The budget is counted in search nodes, not in time, so a slower machine must reach
            // the same card.
            int card = new ExpertPlayer(77, ExpertBudget.Fixed(200_000)).ChooseCard(k);
            Assert.NotEqual(0u, k.LegalCards() & (1u << (card - 1)));
            // Another player with the same seed in the same situation chooses the same.
            var again = new SeatKnowledge();
            // A copy in a separate object shows that the choice rests on what is known and not on
            // which instance holds it.
            again.CopyFrom(k);
            Assert.Equal(card, new ExpertPlayer(77, ExpertBudget.Fixed(200_000)).ChooseCard(again));
        }
    }

    /// <summary>
    /// One expert decides for many seats in turn (every computer seat and the hint): a used player
    /// must decide as a fresh one with the same seed, positions with few deals left (listed, not
    /// drawn, and weighed by the classic seats' plays) included.
    /// </summary>
    [Fact]
    public void A_used_expert_decides_as_a_fresh_one_in_the_same_position()
    {
        var positions = new List<ArenaCardPosition>();
        ArenaSeat[][] tables =
        [
            [ArenaSeat.Expert, ArenaSeat.Classic, ArenaSeat.Expert, ArenaSeat.Classic],
            [ArenaSeat.Classic, ArenaSeat.Expert, ArenaSeat.Classic, ArenaSeat.Expert],
            [ArenaSeat.Expert, ArenaSeat.Expert, ArenaSeat.Expert, ArenaSeat.Expert],
        ];
        for (int g = 0; g < 6; g++)
        {
            // The table's shuffle draws from the shared generator, so it is seeded for each game
            // to make the recorded positions repeatable.
            SharedRandom.Seed(500 + g);
            var recorder = new Decisions();
            new ArenaGame(tables[g % 3], (ulong)g, recorder, s => new ExpertPlayer(s, ExpertBudget.Fixed(40_000))).PlayGame();
            // A position with one legal card would agree whatever state the player carried, so
            // only real choices are kept.
            positions.AddRange(recorder.Cards.Where(p => BitOperations.PopCount(p.Knowledge.LegalCards()) > 1));
        }
        var rng = new Random(3);
        // Shuffling puts positions from different games, seats and tricks next to each other, so
        // anything left over from one decision meets an unrelated one.
        var order = positions.OrderBy(_ => rng.Next()).Take(360).ToList();

        var budget = ExpertBudget.Fixed(60_000);
        var used = new ExpertPlayer(91, budget);
        var sampler = new DealSampler();
        int listedByModel = 0;
        var differ = new List<string>();
        foreach (var p in order)
        {
            var k = p.Knowledge;
            // Seat sets are masks with seat s at bit s, so bit 0 is unused. A position counts here
            // when some seat plays the classic way or the chooser is an expert.
            bool model = k.ClassicSeats != 0 || (k.ExpertSeats & (1 << k.Chooser)) != 0;
            if (model && sampler.Prepare(k, byRules: true) && sampler.Deals <= ExpertPlayer.ListLimit) listedByModel++;
            // Each player gets its own copy, so neither decision can affect the other through the
            // knowledge object.
            int fresh = new ExpertPlayer(91, budget).ChooseCard(Copy(k));
            int again = used.ChooseCard(Copy(k));
            if (fresh != again) differ.Add($"seat {p.Seat} trick {p.Trick}: fresh {fresh}, used {again}");
        }
        // Keeps the comparison meaningful: at least 60 of the positions must have few enough deals
        // to be listed and weighed.
        Assert.True(listedByModel >= 60, $"only {listedByModel} positions with few deals weighed by the play");
        Assert.Empty(differ);
    }

    private static SeatKnowledge Copy(SeatKnowledge k)
    {
        var c = new SeatKnowledge();
        c.CopyFrom(k);
        return c;
    }

    private sealed class Decisions : ArenaObserver
    {
        public List<ArenaCardPosition> Cards { get; } = new();
        public override bool WantsPositions => true;
        public override void CardPosition(ArenaCardPosition position) => Cards.Add(position);
    }

    [Fact]
    public void A_chooser_with_the_four_highest_cards_of_a_suit_calls_it()
    {
        var k = new SeatKnowledge();
        k.BeginChoice(3, [17, 18, 19, 20], lastRoundDraw: false);
        // Cards 17 to 20 are the top four of suit 2 (17 to 24).
        Assert.Equal(2, new ExpertPlayer(5).ChooseTrump(k));
        // Here suit 3 has its top three cards, 25 to 27, beside the top card of suit 0, and is
        // still the one to call.
        k.BeginChoice(4, [25, 1, 26, 27], lastRoundDraw: true);
        Assert.Equal(3, new ExpertPlayer(5).ChooseTrump(k));
    }

    [Theory]
    [InlineData(20_000)]
    [InlineData(150_000)]
    public void The_budget_caps_every_decision_the_first_deals_and_trump_calls_included(long nodes)
    {
        var rng = new Random(31);
        // Trump calls searched, not read from the book, so the cap has work to hold back.
        var player = new ExpertPlayer(4, ExpertBudget.Fixed(nodes) with { TrumpBook = false });
        // The largest node count among the card choices only. Trump calls are held to the cap
        // below but do not feed this figure.
        long most = 0;
        for (int n = 0; n < 30; n++)
        {
            // Early positions, where a single deal costs the most.
            var (dealt, plays, trump, leader) = ExpertTestDeals.RandomPlay(rng, rng.Next(0, 6));
            var probe = ExpertTestDeals.Knowing(1, dealt[0], plays, trump, leader, plays.Count);
            int seat = probe.TrickCount == 0 ? (plays.Count == 0 ? leader : probe.Leader) : plays[^1].seat % 4 + 1;
            var k = ExpertTestDeals.Knowing(seat, dealt[seat - 1], plays, trump, leader, plays.Count);
            int card = player.ChooseCard(k);
            Assert.NotEqual(0u, k.LegalCards() & (1u << (card - 1)));
            most = Math.Max(most, player.LastNodes);
            // LastNodes belongs to the latest decision, so it is read after each call. A search
            // may pass the budget by at most one SearchControl.Portion.
            Assert.InRange(player.LastNodes, 0, nodes + SearchControl.Portion);

            var chooser = new SeatKnowledge();
            chooser.BeginChoice(seat, ExpertTestDeals.Slots(dealt[seat - 1]).Take(4).ToArray(), lastRoundDraw: false);
            int suit = player.ChooseTrump(chooser);
            Assert.InRange(suit, 0, 3);
            Assert.InRange(player.LastNodes, 0, nodes + SearchControl.Portion);
        }
        // The cap was reached, so it is the cap that held the work back.
        Assert.True(most > nodes / 2);
    }

    [Fact]
    public void Deciding_allocates_nothing_once_the_player_exists()
    {
        var rng = new Random(12);
        var player = new ExpertPlayer(3, ExpertBudget.Fixed(200_000));
        var knowledge = new List<SeatKnowledge>();
        for (int n = 0; n < 12; n++)
        {
            // Whole tricks only (0, 4, 8 or 12 plays), so the seat to move is simply the leader.
            var (dealt, plays, trump, leader) = ExpertTestDeals.RandomPlay(rng, 4 * rng.Next(0, 4));
            var probe = ExpertTestDeals.Knowing(1, dealt[0], plays, trump, leader, plays.Count);
            int seat = plays.Count == 0 ? leader : probe.Leader;
            knowledge.Add(ExpertTestDeals.Knowing(seat, dealt[seat - 1], plays, trump, leader, plays.Count));
        }
        var chooser = new SeatKnowledge();
        chooser.BeginChoice(2, [3, 12, 13, 30], lastRoundDraw: false);
        // One call of each kind runs before measuring, so one-time allocations on first use are
        // not counted.
        player.ChooseCard(knowledge[0]);
        player.ChooseTrump(chooser);

        // The positions were built beforehand and a foreach over a List allocates nothing, so any
        // bytes counted come from the decisions.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var k in knowledge) player.ChooseCard(k);
        player.ChooseTrump(chooser);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [MemberData(nameof(HintCases))]
    public void A_hint_says_why_from_what_the_player_knows(string name, int[] hand, int[] plays, int card, string key, int seat, int suit)
    {
        // The name only labels the case in the test output.
        _ = name;
        // Trumps in suit 1 (9..16), chosen by seat 2; the plays alternate seat, card.
        var k = new SeatKnowledge();
        k.BeginDeal(1, hand, trumpSuit: 1, chooser: 2, lastRoundDraw: false);
        // An empty list leaves seat 1 to lead; otherwise the plays must stop where seat 1 is to
        // move.
        for (int i = 0; i < plays.Length; i += 2) k.NotePlay(plays[i], plays[i + 1]);
        Assert.Equal(new HintReason(key, seat, suit), HintReason.For(k, card));
    }

    /// <summary>
    /// Seat 1 plays last to a trick its partner's 1 is winning. Cards 2, 3 and 5 are equal once 4
    /// has been played, so a choice of 2 is shown as 5. While 4 is out, 2 and 5 differ, and 2 is
    /// shown as itself.
    /// </summary>
    [Theory]
    // The partner's ace of suit 0 wins; the player holds its king, queen and 10 (2, 3, 5).
    [InlineData("the jack is on the table: king, queen and 10 are alike", 4, 2, "hint_partner_takes", 5)]
    [InlineData("the jack is still out: the king is not the 10", 6, 2, "hint_best", 2)]
    [InlineData("the 10 itself", 6, 5, "hint_partner_takes", 5)]
    public void A_line_to_keep_the_strong_cards_shows_the_lowest_card(string name, int led, int card, string key, int shown)
    {
        _ = name;
        var k = new SeatKnowledge();
        k.BeginDeal(1, [2, 3, 5, 17, 18, 19, 20, 21], trumpSuit: 1, chooser: 2, lastRoundDraw: false);
        k.NotePlay(2, led);
        k.NotePlay(3, 1);
        k.NotePlay(4, 7);
        var reason = HintReason.For(k, card);
        Assert.Equal(key, reason.Key);
        Assert.Equal(shown, reason.CardToShow(k, card));
    }

    /// <summary>
    /// Each row gives a label, seat 1's eight dealt cards, the plays, the card to explain, and the
    /// expected key, seat and suit, where seat 0 and suit -1 mean none. The hand includes cards
    /// that the plays then use up. In the row where the partner is out of a suit, seat 1 wins with
    /// 18 while seat 3 throws 4, so leading 21 next gives seat 3 and suit 2. Several rows come in
    /// pairs that differ in what is still unknown, which turns a certain reason into a "may" one.
    /// </summary>
    public static IEnumerable<object[]> HintCases() =>
    [
        ["one card of the suit led", new[] { 3, 9, 10, 11, 12, 13, 14, 15 }, new[] { 4, 5 }, 3, "hint_only_card", 0, -1],
        ["partner's ace, nobody after", new[] { 3, 6, 17, 18, 19, 20, 21, 22 }, new[] { 2, 7, 3, 1, 4, 4 }, 6, "hint_partner_takes", 0, -1],
        ["partner winning so far", new[] { 5, 6, 17, 18, 19, 20, 21, 22 }, new[] { 3, 4, 4, 8 }, 6, "hint_partner_winning", 0, -1],
        ["void, the last to play trumps", new[] { 12, 17, 18, 19, 20, 21, 22, 23 }, new[] { 2, 4, 3, 5, 4, 6 }, 12, "hint_trump_in", 0, -1],
        ["void, a later seat may overtrump", new[] { 12, 17, 18, 19, 20, 21, 22, 23 }, new[] { 4, 4 }, 12, "hint_trump_may", 0, -1],
        ["the last to play takes it", new[] { 3, 8, 17, 18, 19, 20, 21, 22 }, new[] { 2, 5, 3, 6, 4, 7 }, 3, "hint_win_trick", 0, -1],
        ["a later seat may hold the ace", new[] { 3, 8, 17, 18, 19, 20, 21, 22 }, new[] { 4, 5 }, 3, "hint_may_win", 0, -1],
        ["nothing beats the ace: the lowest", new[] { 3, 7, 17, 18, 19, 20, 21, 22 }, new[] { 4, 1 }, 7, "hint_cannot_win", 0, -1],
        ["a higher card is not the lowest", new[] { 3, 7, 17, 18, 19, 20, 21, 22 }, new[] { 4, 1 }, 3, "hint_best", 0, -1],
        ["no suit, no trump: the lowest of another", new[] { 17, 18, 19, 20, 25, 26, 27, 28 }, new[] { 4, 1 }, 20, "hint_cannot_win_throw", 0, 2],
        ["partner showed no trumps", new[] { 9, 14, 17, 18, 19, 20, 21, 22 }, new[] { 2, 16, 3, 1, 4, 15, 1, 14 }, 9, "hint_draw_trumps", 0, -1],
        ["partner may hold the trumps", new[] { 9, 10, 3, 4, 5, 17, 18, 19 }, new int[0], 9, "hint_draw_trumps_may", 0, -1],
        ["the top card of its suit", new[] { 17, 3, 12, 25, 26, 27, 28, 4 }, new int[0], 17, "hint_master", 0, 2],
        ["partner showed it is out of the suit", new[] { 18, 21, 3, 12, 25, 26, 27, 28 }, new[] { 1, 18, 2, 19, 3, 4, 4, 20 }, 21, "hint_out_of", 3, 2],
        ["nothing certain to say", new[] { 18, 21, 3, 12, 25, 26, 27, 28 }, new int[0], 28, "hint_best", 0, -1],
    ];
}
