/*
 * Plays whole seeded games and checks them through observers: RuleOracle works out each result
 * again from the raw events, PositionRecorder stores the positions laid open, and Corrupter
 * damages the table to show that the arena stops. A test seeds SharedRandom, builds the game and
 * then plays it; a replay has to seed again first, because both games draw from the same
 * generator. RuleOracle carries its totals from one callback to the next, so it depends on their
 * order: game start, deal, eight judged tricks, deal end. Its GameEnded is not a callback, and the
 * test calls it after PlayGame.
 */
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Rules;
using Zabu.Tests.Support;

namespace Zabu.Tests.Ai;

/// <summary>
/// Whole seeded games through the arena, checked against rules written out again here:
/// deal contents, legal and held cards, trick winners, trick counts and token movements.
/// Each game has its own table and classic players; the deals come from the shared generator,
/// which these tests seed, so they run in the one-at-a-time collection.
/// </summary>
public class WholeGameTests
{
    /// <summary>Experts on a small budget: whole games in a test's time, the same code paths.</summary>
    private static ExpertPlayer Small(ulong seed) => new(seed, ExpertBudget.Fixed(60_000));

    /// <summary>
    /// Each seed gets a new oracle, because the oracle counts deals, tokens and tricks from the
    /// start of one game and its first expected deal number is 1.
    /// </summary>
    [Fact]
    public void Seeded_games_keep_every_rule_and_end_with_a_team_at_ten_tokens()
    {
        int computerLeads = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            SharedRandom.Seed(seed);
            var oracle = new RuleOracle();
            var game = new ArenaGame(oracle);

            GameOutcome outcome = game.PlayGame();

            oracle.GameEnded(game);
            Assert.True(game.Table.ourTokens >= 10 || game.Table.theirTokens >= 10);
            // Testing our side first is enough: a deal pays one team at most, and the oracle fails
            // if a deal ends after a team had already reached ten.
            Assert.Equal(game.Table.ourTokens >= 10 ? GameOutcome.Won : GameOutcome.Lost, outcome);
            computerLeads += oracle.ComputerLeads;
        }
        // The oracle's check of the previous trick runs only when a seat other than 1 leads, so
        // this shows that the check was reached at all.
        Assert.True(computerLeads > 0);
    }

    /// <summary>
    /// The second game runs without an observer, so equal summaries show both that the seeds fix
    /// the game and that watching it does not alter the play.
    /// </summary>
    [Theory]
    [InlineData(ArenaSeat.Expert, ArenaSeat.Classic, ArenaSeat.Expert, ArenaSeat.Classic, 1)]
    [InlineData(ArenaSeat.Random, ArenaSeat.Expert, ArenaSeat.Expert, ArenaSeat.Classic, 3)]
    public void Games_with_expert_seats_keep_every_rule_and_replay_from_their_seeds(ArenaSeat s1, ArenaSeat s2, ArenaSeat s3, ArenaSeat s4, int seed)
    {
        ArenaSeat[] kinds = [s1, s2, s3, s4];
        SharedRandom.Seed(seed);
        var oracle = new RuleOracle();
        var game = new ArenaGame(kinds, (ulong)seed, oracle, Small);
        game.PlayGame();
        oracle.GameEnded(game);

        // Without seeding again the generator would go on from where the first game left it and
        // deal other cards.
        SharedRandom.Seed(seed);
        var again = new ArenaGame(kinds, (ulong)seed, null, Small);
        again.PlayGame();
        Assert.Equal(game.Summary.ToXml(), again.Summary.ToXml());
    }

    /// <summary>
    /// The same seeds are played twice, once unobserved and once with every position recorded. The
    /// recorded positions are then checked against the real hands, which the knowledge of a seat
    /// must never contradict.
    /// </summary>
    [Theory]
    [InlineData(ArenaSeat.Random, ArenaSeat.Classic, ArenaSeat.Classic, ArenaSeat.Classic, 4)]
    [InlineData(ArenaSeat.Classic, ArenaSeat.Expert, ArenaSeat.Classic, ArenaSeat.Expert, 6)]
    [InlineData(ArenaSeat.Expert, ArenaSeat.Classic, ArenaSeat.Expert, ArenaSeat.Classic, 8)]
    [InlineData(ArenaSeat.Classic, ArenaSeat.Random, ArenaSeat.Classic, ArenaSeat.Classic, 5)]
    public void Laying_every_position_open_changes_no_card_and_the_classic_card_is_the_one_classic_seats_play(ArenaSeat s1, ArenaSeat s2, ArenaSeat s3, ArenaSeat s4, int seed)
    {
        ArenaSeat[] kinds = [s1, s2, s3, s4];
        SharedRandom.Seed(seed);
        var plain = new ArenaGame(kinds, (ulong)seed, null, Small);
        plain.PlayGame();

        SharedRandom.Seed(seed);
        var recorder = new PositionRecorder();
        var open = new ArenaGame(kinds, (ulong)seed, recorder, Small);
        open.PlayGame();

        Assert.Equal(plain.Summary.ToXml(), open.Summary.ToXml());
        Assert.Equal(plain.Deals, recorder.Calls.Count);
        // One trump call is recorded per deal and one position per card, four seats times eight
        // cards; a game of 12 deals gives 12 calls and 384 cards.
        Assert.Equal(32 * plain.Deals, recorder.Cards.Count);
        foreach (var p in recorder.Cards)
        {
            // Hands are bit masks in which card v is bit v - 1, so card 9 is 0x100. The mask shows
            // the hand before the play, which is why the played card must still be in it.
            uint own = p.Hands[p.Seat - 1];
            Assert.NotEqual(0u, own & (1u << (p.Played - 1)));
            Assert.Equal(own, p.Knowledge.Hand);
            Assert.Equal(p.Seat, OpenDealSolver.ToMove(p.Leader, p.TrickSoFar.Length));
            if (p.Kind == ArenaSeat.Classic) Assert.Equal(p.Played, p.ClassicCard);
            // What a seat works out about the others' hands from how they play is so in the real deal.
            for (int s = 1; s <= 4; s++)
                if (s != p.Seat) Assert.Equal(0u, p.Hands[s - 1] & p.Knowledge.ExcludedOf(s));
            // Zero would mean that the seat's knowledge holds the real deal to be impossible, even
            // though it was dealt.
            Assert.True(p.Knowledge.ClassicLikelihood(p.Hands) > 0);
            // The classic card is always one the seat may play.
            Assert.NotEqual(0u, p.Knowledge.LegalCards() & (1u << (p.ClassicCard - 1)));
        }
        foreach (var c in recorder.Calls)
        {
            if (c.Kind == ArenaSeat.Classic) Assert.Equal(c.Called, c.ClassicSuit);
            // The call comes before any card is played, so the four hands together must fill all
            // 32 bits.
            Assert.Equal(uint.MaxValue, c.Hands[0] | c.Hands[1] | c.Hands[2] | c.Hands[3]);
            Assert.Equal(4, System.Numerics.BitOperations.PopCount(c.Knowledge.ChooserFour));
            // Masking with the hand leaves the four cards unchanged only if the chooser holds
            // every one of them.
            Assert.Equal(c.Knowledge.ChooserFour, c.Hands[c.Seat - 1] & c.Knowledge.ChooserFour);
        }
        // Guards against empty success: each row seats at least one player that is not classic,
        // and somewhere its card must differ from the classic one. Otherwise a ClassicCard merely
        // copied from the played card would pass the checks above.
        Assert.Contains(recorder.Cards, p => p.Kind != ArenaSeat.Classic && p.Played != p.ClassicCard);
        // The plays said something beyond voids.
        Assert.Contains(recorder.Cards, p => Enumerable.Range(1, 4).Any(s => p.Knowledge.ExcludedOf(s) != p.Knowledge.ExcludedOf(s, byRules: false)));
    }

    /// <summary>
    /// WantsPositions makes the arena hand positions over; they are only stored here, so the
    /// assertions can run once the game has ended.
    /// </summary>
    private sealed class PositionRecorder : ArenaObserver
    {
        public List<ArenaCardPosition> Cards { get; } = new();
        public List<ArenaTrumpPosition> Calls { get; } = new();
        public override bool WantsPositions => true;
        public override void CardPosition(ArenaCardPosition position) => Cards.Add(position);
        public override void TrumpPosition(ArenaTrumpPosition position) => Calls.Add(position);
    }

    [Fact]
    public void A_seed_replays_the_same_game()
    {
        SharedRandom.Seed(77);
        var first = new ArenaGame();
        first.PlayGame();

        SharedRandom.Seed(77);
        var second = new ArenaGame();
        second.PlayGame();

        Assert.Equal(first.Summary.ToXml(), second.Summary.ToXml());
        Assert.Equal(first.Deals, second.Deals);
    }

    /// <summary>
    /// The second string of each row is a fragment of the expected message, so a row passes only if
    /// the arena stops for the matching reason and not for some other fault.
    /// </summary>
    [Theory]
    [InlineData("duplicate card", "twice")]
    [InlineData("not a card", "holds 0")]
    [InlineData("empty hand", "none left")]
    [InlineData("card vanishes mid-decision", "changed by more")]
    public void Arena_stops_on_a_broken_table_invariant(string corruption, string reported)
    {
        SharedRandom.Seed(5);
        var game = new ArenaGame(new Corrupter(corruption));

        var error = Assert.Throws<InvalidOperationException>(() => game.PlayGame());
        Assert.Contains(reported, error.Message);
    }

    private sealed class Corrupter(string corruption) : ArenaObserver
    {
        /// <summary>
        /// Kept from GameStarted because DealDealt is not given the table; the null-forgiving uses
        /// below rely on that order.
        /// </summary>
        private TableState? table;

        public override void GameStarted(TableState table) => this.table = table;

        public override void DealDealt(int dealNumber, int trumpChooser)
        {
            // Hands are indexed by seat - 1: seat 2 gets one card twice, seat 4 gets a 0, and seat
            // 3 has all its slots marked as played.
            if (corruption == "duplicate card")
                table!.hands[1][0] = table.hands[1][1];
            else if (corruption == "not a card")
                table!.hands[3][3] = 0;
            else if (corruption == "empty hand")
                Array.Fill(table!.hands[2], TableRules.PlayedMarker);
        }

        public override void BeforePlay(int seat, bool isLead, int[] hand, int[] currentRoundCards, int[] previousRoundCards)
        {
            // Marks the first remaining card as played in the very array the arena passed in,
            // before the seat has decided. A seat about to play still holds a card, so FindIndex
            // has one to find.
            if (corruption == "card vanishes mid-decision" && seat != 1)
                hand[Array.FindIndex(hand, TableRules.IsCard)] = TableRules.PlayedMarker;
        }
    }

    /// <summary>Checks each event of a game against the rules as stated, independently of the rule routines.</summary>
    private sealed class RuleOracle : ArenaObserver
    {
        /// <summary>
        /// Copy of the hand taken in BeforePlay, because CardPlayed is told the card but not the
        /// hand it came from.
        /// </summary>
        private readonly int[] handBefore = new int[8];
        private readonly int[] tricksBySeat = new int[4];
        private readonly int[] cutsBySeat = new int[4];
        /// <summary>
        /// Starts at 8, as if a full deal had just ended, so that the first DealDealt passes its
        /// check that the previous deal was complete.
        /// </summary>
        private int tricksThisDeal = 8;
        private int deals;
        private bool drawCarried;
        private int ourTokens, otherTokens, ourSweeps, otherSweeps;
        /// <summary>
        /// Card that opened the current trick, or 0 while the seat to play is the one leading.
        /// </summary>
        private int leadCard;
        private TableState? table;

        public int ComputerLeads { get; private set; }

        public override void GameStarted(TableState table) => this.table = table;

        /// <summary>
        /// Cards 1 to 32 fall into suits of eight: 8 gives 0, 9 gives 1 and 32 gives 3.
        /// </summary>
        private static int Suit(int card) => (card - 1) / 8;

        private static bool Ours(int seat) => seat % 2 == 1;

        public override void DealDealt(int dealNumber, int trumpChooser)
        {
            Assert.Equal(8, tricksThisDeal);
            tricksThisDeal = 0;
            deals++;
            Assert.Equal(deals, dealNumber);
            // The chooser moves one seat per deal and wraps round: deal 4 gives seat 4, deal 5
            // gives seat 1 again.
            Assert.Equal((dealNumber - 1) % 4 + 1, trumpChooser);

            int[] all = [.. table!.hands[0], .. table.hands[1], .. table.hands[2], .. table.hands[3]];
            // Comparing the sorted cards with 1 to 32 catches a missing card, a duplicate and a
            // value out of range in one step.
            Assert.Equal(Enumerable.Range(1, 32), all.Order());
        }

        public override void BeforePlay(int seat, bool isLead, int[] hand, int[] currentRoundCards, int[] previousRoundCards)
        {
            Assert.Contains(hand, c => c >= 1 && c <= 32);
            Array.Copy(hand, handBefore, 8);
            leadCard = currentRoundCards[0];
            Assert.Equal(isLead, leadCard == 0);
            if (isLead && seat != 1)
            {
                ComputerLeads++;
                // Why the king rule stays off: what a computer lead is handed as the previous trick is always empty.
                Assert.Equal(new int[4], previousRoundCards);
            }
        }

        public override void CardPlayed(int seat, int card, bool isLead)
        {
            Assert.Contains(card, handBefore);
            // A seat must follow suit only if it holds the suit led. The range test keeps slots
            // without a card out of this: a 0, for instance, would count as suit 0, since (0 - 1)
            // / 8 is 0 in integer division.
            if (!isLead && handBefore.Any(c => c >= 1 && c <= 32 && Suit(c) == Suit(leadCard)))
                Assert.Equal(Suit(leadCard), Suit(card));
        }

        /// <summary>
        /// Judges the trick again from the four cards. With suit 2 as trump, 12 led and 9, 20 and
        /// 30 following, 20 is the only trump, so it wins and the trick is a cut, although 9 is the
        /// best card of the suit led.
        /// </summary>
        public override void TrickJudged(int[] cardsBySeat, int leaderIndex, int[] priorityCards, int winnerIndex, bool isCut)
        {
            tricksThisDeal++;
            int trump = Suit(priorityCards[0]);
            int led = Suit(cardsBySeat[leaderIndex]);
            Assert.All(cardsBySeat, c => Assert.InRange(c, 1, 32));

            // Highest trump, else highest card of the suit led; a lower value is a higher card.
            int suitThatWins = cardsBySeat.Any(c => Suit(c) == trump) ? trump : led;
            int best = cardsBySeat.Where(c => Suit(c) == suitThatWins).Min();
            int expectedWinner = Array.IndexOf(cardsBySeat, best);
            // A trick opened with trump is never a cut, even though a trump wins it.
            bool expectedCut = led != trump && suitThatWins == trump;

            Assert.Equal(expectedWinner, winnerIndex);
            Assert.Equal(expectedCut, isCut);
            tricksBySeat[winnerIndex]++;
            if (isCut)
                cutsBySeat[winnerIndex]++;
        }

        public override void DealEnded(int ourTricks, int otherTricks, int trumpChooser, bool lastRoundDrawBefore, FullRoundResult result)
        {
            Assert.Equal(8, tricksThisDeal);
            Assert.Equal(8, ourTricks + otherTricks);
            Assert.Equal(drawCarried, lastRoundDrawBefore);
            // The tokens here are still those from before this deal, so ten on either side means
            // the game should already have ended.
            Assert.True(ourTokens < 10 && otherTokens < 10, "a deal was dealt after the game was over");

            drawCarried = false;
            // A sweep pays 3 whatever came before. Otherwise the winners get 1 if their own side
            // chose trump and 2 if the other side did or a draw was carried: 5 to 3 for us pays 1
            // when seat 1 chose and 2 when seat 2 did. A 4 to 4 deal pays nothing and carries the
            // draw into the next deal only.
            if (ourTricks == 8) { ourTokens += 3; ourSweeps++; }
            else if (otherTricks == 8) { otherTokens += 3; otherSweeps++; }
            else if (ourTricks > otherTricks) ourTokens += lastRoundDrawBefore || !Ours(trumpChooser) ? 2 : 1;
            else if (ourTricks < otherTricks) otherTokens += lastRoundDrawBefore || Ours(trumpChooser) ? 2 : 1;
            else drawCarried = true;

            Assert.Equal(drawCarried, result.LastRoundDraw);
            // Compares with the live table, so the arena must have added the deal's tokens before
            // it raises this event.
            Assert.Equal((ourTokens, otherTokens), (table!.ourTokens, table.theirTokens));
        }

        public void GameEnded(ArenaGame game)
        {
            Assert.Equal(8, tricksThisDeal);
            Assert.Equal(deals, game.Deals);
            var s = game.Summary;
            Assert.Equal((ourTokens, otherTokens), (s.ourTeamPoints, s.otherTeamPoints));
            Assert.Equal((ourSweeps, otherSweeps), (s.ourTeamSweeps, s.otherTeamSweeps));
            // The summary names seats by position; my, right, top and left are seats 1, 2, 3 and
            // 4. Trick and cut counts run over the whole game and are not reset between deals.
            Assert.Equal(tricksBySeat, new[] { s.myTotPoints, s.rightTotPoints, s.topTotPoints, s.leftTotPoints });
            Assert.Equal(cutsBySeat, new[] { s.myTotCuts, s.rightTotCuts, s.topTotCuts, s.leftTotCuts });
            Assert.True(Math.Max(ourTokens, otherTokens) >= 10);
        }
    }
}
