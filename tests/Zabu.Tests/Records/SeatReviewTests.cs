/*
 * Plays arena games with an expert in the first seat, then compares the verdicts of
 * SeatReview.Score with an estimate worked out here. HintedGame forwards the arena's events to a
 * deal log and stores the expert's own readings as hints beside each deal. Plays flattens a deal
 * into 32 cards in playing order, and the test walks that list in step with the review's Cards.
 * For each card, Check rebuilds what the seat knew, gathers fitting deals, solves them and scores
 * them through Tokens. One random generator serves all the checks, so changing how one card draws
 * its deals changes the samples of later cards.
 */
using System.Numerics;
using Xunit;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Records;
using Zabu.Rules;

namespace Zabu.Tests.Records;

/// <summary>
/// The review from each seat's view against a check written apart from it: for every card with a
/// choice, deals that fit what the seat had seen (its hand, the cards played, the suits each seat
/// showed it is out of) dealt by shuffling and throwing back what breaks a void, or all of them
/// listed when few cards are out, each solved exactly; tokens and standard errors worked out here.
/// </summary>
public class SeatReviewTests
{
    /// <summary>
    /// How many fitting deals are drawn when too many cards are unseen to list every layout.
    /// </summary>
    private const int CheckDeals = 100;

    /// <summary>An arena game's deals with the expert at seat 1 treated as the player's hint at every one of its cards.</summary>
    private sealed class HintedGame : ArenaObserver
    {
        public readonly ArenaDealLog Log = new();
        /// <summary>
        /// Keyed by the log's own deal object, so the test can pair each logged deal with its
        /// hints.
        /// </summary>
        public readonly Dictionary<DealRecord, List<HintRecord>> Hints = new();
        public ExpertPlayer? South;
        /// <summary>
        /// Index in the deal, from 0, of the card now being reported; it becomes the hint's
        /// PlayIndex.
        /// </summary>
        private int played;

        public override bool WantsPositions => true;
        public override void GameStarted(TableState table) => Log.GameStarted(table);
        public override void DealDealt(int dealNumber, int trumpChooser) => Log.DealDealt(dealNumber, trumpChooser);
        public override void TrumpChosen(int seat, int suit)
        {
            // The log must hear this first, because the new hint list is keyed by the last deal it
            // holds.
            Log.TrumpChosen(seat, suit);
            played = 0;
            Hints[Log.deals[^1]] = new();
        }
        public override void TrickJudged(int[] cardsBySeat, int leaderIndex, int[] priorityCards, int winnerIndex, bool isCut) =>
            Log.TrickJudged(cardsBySeat, leaderIndex, priorityCards, winnerIndex, isCut);
        public override void DealEnded(int ourTricks, int otherTricks, int trumpChooser, bool lastRoundDrawBefore, FullRoundResult result) =>
            Log.DealEnded(ourTricks, otherTricks, trumpChooser, lastRoundDrawBefore, result);

        public override void CardPosition(ArenaCardPosition p)
        {
            // A forced card gets no hint, but is still counted below.
            if (p.Seat == 1 && BitOperations.PopCount(p.Knowledge.LegalCards()) > 1)
            {
                // What the expert's own deals said, read before it decides again.
                var leads = new Dictionary<int, (double, double, int)?>();
                // Cards run from 1 to 32 and card c is bit c - 1, so card 1 is bit 0.
                for (int c = 1; c <= 32; c++)
                    if ((p.Knowledge.LegalCards() & (1u << (c - 1))) != 0) leads[c] = South!.LastLead(p.Played, c);
                // The lookup reads this call's own dictionary, so later decisions cannot alter it;
                // a card that was not legal here gives null.
                Hints[Log.deals[^1]].Add(new HintRecord(played, p.Played, other => leads.GetValueOrDefault(other)));
            }
            // Counts the cards of all four seats, which keeps the index in line with the order
            // Plays returns.
            played++;
        }
    }

    [Fact]
    public void Marks_from_the_seat_view_agree_with_an_independent_check_and_the_hinted_card_is_never_marked()
    {
        var deals = new List<(DealRecord deal, List<HintRecord> hints)>();
        // Whole games are played until at least 20 deals exist, and the surplus of the last one is
        // trimmed afterwards. The seeds derive from g, so each game differs.
        for (int g = 0; deals.Count < 20; g++)
        {
            SharedRandom.Seed(4400 + g);
            var game = new HintedGame();
            new ArenaGame([ArenaSeat.Expert, ArenaSeat.Classic, ArenaSeat.Classic, ArenaSeat.Classic], (ulong)g, game, seed =>
            {
                var e = new ExpertPlayer(seed, ExpertBudget.Fixed(150_000));
                // CardPosition reads South without a null check, so it has to be set before seat 1
                // meets its first choice.
                if (seed % 4 == 0) game.South = e;
                return e;
            }).PlayGame();
            deals.AddRange(game.Log.deals.Select(d => (d, game.Hints[d])));
        }
        deals = deals.Take(20).ToList();

        int judged = 0, marked = 0, hinted = 0;
        var problems = new List<string>();
        var rng = new Random(17);
        foreach (var (deal, hints) in deals)
        {
            // Only voids count: the check draws evenly among the deals that keep them.
            var review = SeatReview.Score(deal, hints: hints);
            Assert.NotNull(review);
            var plays = Plays(deal);
            for (int i = 0; i < 32; i++)
            {
                var v = review!.Cards[i];
                // Plays numbers seats from 1 and the review from 0, hence the subtraction.
                Assert.Equal((plays[i].seat - 1, plays[i].card), (v.Seat, v.Card));
                var check = Check(deal, plays, i, rng);
                if (check == null)
                {
                    // Null means the card was forced, and the review must then have weighed no
                    // deals for it.
                    Assert.Equal(0, v.Deals);
                    continue;
                }
                judged++;
                var (behind, error) = check.Value;
                string where = $"deal {deal.DealNumber} card {i} ({v.Card} by seat {v.Seat + 1}): review {v.TokensBehind:0.000} ± {v.Error:0.000} marked {v.Marked} best {string.Join(",", v.Best)} deals {v.Deals}, check {behind:0.000} ± {error:0.000}, trump {deal.Trump} hand {string.Join(",", deal.Hands[v.Seat])} plays {string.Join(" ", plays.Take(i + 1))}";
                bool isHint = hints.Any(h => h.PlayIndex == i);
                if (isHint)
                {
                    hinted++;
                    Assert.True(v.Hinted, where);
                    Assert.False(v.Marked, where);
                    // Hinted cards skip the comparison of estimates, so they are not in the marked
                    // count either.
                    continue;
                }
                // The two estimates of the shortfall are within the noise of both samples.
                double noise = 4 * Math.Sqrt(error * error + v.Error * v.Error) + 0.02;
                // With both errors at 0.05, the tolerance is 4 × 0.0707 + 0.02, about 0.30 tokens.
                // Disagreements are collected so that one failure reports them all.
                if (Math.Abs(v.TokensBehind - behind) > noise) problems.Add("shortfall: " + where);
                if (v.Marked)
                {
                    marked++;
                    // The check's shortfall is measured from its own best card, so zero means the
                    // played card was that best or level with it.
                    if (behind <= 0) problems.Add("marked, the check finds it no worse: " + where);
                    if (v.Best.Contains(v.Card)) problems.Add("marked and named best: " + where);
                }
                else if (behind > SeatReview.MinTokens + noise) problems.Add("clearly worse by the check, not marked: " + where);
                // A card the check finds no worse than any is named among the best.
                if (behind == 0 && v.TokensBehind == 0 && !v.Best.Contains(v.Card)) problems.Add("best by both, not named: " + where);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // These floors stop the test from passing because hardly any cards were compared, marked
        // or hinted.
        Assert.True(judged > 300, $"{judged} cards judged");
        Assert.True(marked >= 15, $"{marked} cards marked");
        Assert.True(hinted >= 60, $"{hinted} hinted cards");
    }

    private static List<(int seat, int card)> Plays(DealRecord deal)
    {
        var plays = new List<(int, int)>();
        foreach (var t in deal.Tricks)
            for (int p = 0; p < 4; p++)
            {
                // Leader counts from 0 and indexes Cards; with leader 2 the returned seats are 3,
                // 4, 1, 2.
                int seat = (t.Leader + p) % 4;
                plays.Add((seat + 1, t.Cards[seat]));
            }
        return plays;
    }

    /// <summary>
    /// The played card's shortfall in tokens against the best card on average over fitting deals,
    /// and its standard error; null when the seat had one card to play.
    /// </summary>
    private static (double behind, double error)? Check(DealRecord deal, List<(int seat, int card)> plays, int index, Random rng)
    {
        var (seat, card) = plays[index];
        int me = seat - 1;
        var held = new uint[4];
        for (int s = 0; s < 4; s++)
            foreach (int c in deal.Hands[s]) held[s] |= 1u << (c - 1);
        var voids = new int[4];
        // First card of the current trick: for index 14 it is 12, leaving two cards already on the
        // table.
        int start = index - index % 4;
        int tricksOurs = 0;
        for (int i = 0; i < index; i++)
        {
            var (ps, pc) = plays[i];
            held[ps - 1] &= ~(1u << (pc - 1));
            int lead = plays[i - i % 4].card;
            // Eight cards make a suit, so cards 9 to 16 are suit 1. A follower who plays another
            // suit than the one led is recorded as void in the led suit.
            if (i % 4 != 0 && (pc - 1) / 8 != (lead - 1) / 8) voids[ps - 1] |= 1 << ((lead - 1) / 8);
        }
        foreach (var t in deal.Tricks.Take(index / 4))
            if (t.Winner % 2 == me % 2) tricksOurs++;
        var trick = plays.Skip(start).Take(index - start).Select(p => p.card).ToArray();
        uint mine = held[me];
        uint legal = mine;
        if (trick.Length > 0)
        {
            // If card 12 was led, the mask is 0xFF00, cards 9 to 16. A hand with none of them may
            // play anything.
            uint suit = 0xFFu << (8 * ((trick[0] - 1) / 8));
            if ((mine & suit) != 0) legal = mine & suit;
        }
        if (BitOperations.PopCount(legal) == 1) return null;

        // The cards the seat cannot see, and how many each other seat still holds.
        uint unseen = 0;
        // The judged seat's own entry stays 0, so neither way of dealing gives it a card.
        var need = new int[4];
        for (int s = 0; s < 4; s++)
            if (s != me)
            {
                unseen |= held[s];
                need[s] = BitOperations.PopCount(held[s]);
            }
        var cards = Enumerable.Range(0, 32).Where(c => (unseen & (1u << c)) != 0).ToArray();
        bool Fits(uint[] h)
        {
            // The judged seat's hand is still empty here, so its own voids reject nothing.
            for (int s = 0; s < 4; s++)
                for (int suit = 0; suit < 4; suit++)
                    if ((voids[s] & (1 << suit)) != 0 && (h[s] & (0xFFu << (8 * suit))) != 0) return false;
            return true;
        }
        var samples = new List<uint[]>();
        // Nine unseen cards mean three per other seat, at most 9!/(3!·3!·3!) = 1680 layouts.
        if (cards.Length <= 9)
            List(cards, 0, need, new uint[4], samples, Fits);
        else
            while (samples.Count < CheckDeals)
            {
                var order = cards.OrderBy(_ => rng.Next()).ToArray();
                var h = new uint[4];
                int at = 0;
                for (int s = 0; s < 4; s++)
                    for (int n = 0; n < need[s]; n++) h[s] |= 1u << order[at++];
                // Rejecting whole shuffles, rather than repairing them, keeps the draw even among
                // the fitting deals.
                if (Fits(h)) samples.Add(h);
            }

        bool even = me % 2 == 0;
        bool sideChose = (deal.Chooser - 1) % 2 == me % 2;
        int left = 8 - index / 4;
        var legalCards = Enumerable.Range(1, 32).Where(c => (legal & (1u << (c - 1))) != 0).ToArray();
        // 33 columns let card numbers 1 to 32 index directly.
        var tokens = new double[samples.Count, 33];
        var solver = new OpenDealSolver();
        var byCard = new int[33];
        int leader = trick.Length == 0 ? seat : plays[start].seat;
        for (int d = 0; d < samples.Count; d++)
        {
            var h = samples[d];
            // Added only after the fit test; the solver needs all four hands.
            h[me] = mine;
            solver.CardTricks(h, deal.Trump, leader, trick, byCard);
            foreach (int c in legalCards)
            {
                // The solver's count is read as the tricks of seats 0 and 2 from here on. At index
                // 14 five tricks are left, so a count of 2 gives the odd seats 3, added to those
                // already won.
                int side = tricksOurs + (even ? byCard[c] : left - byCard[c]);
                // Six tricks score 1 if this side chose trump with no draw carried, otherwise 2.
                tokens[d, c] = Tokens(side, sideChose, deal.DrawCarried);
            }
        }
        double Mean(int c) => Enumerable.Range(0, samples.Count).Average(d => tokens[d, c]);
        // The sort is stable, so among equal means the lowest card number is taken.
        int best = legalCards.OrderByDescending(Mean).First();
        // Both cards are compared within the same deal, so luck common to both cancels and the
        // error is that of the difference.
        var diffs = Enumerable.Range(0, samples.Count).Select(d => tokens[d, best] - tokens[d, card]).ToArray();
        double mean = diffs.Average();
        // The maximum avoids dividing by zero when only one deal fits.
        double sd = Math.Sqrt(diffs.Select(x => (x - mean) * (x - mean)).Sum() / Math.Max(1, diffs.Length - 1));
        return (mean, sd / Math.Sqrt(diffs.Length));
    }

    private static void List(int[] cards, int i, int[] need, uint[] h, List<uint[]> into, Func<uint[], bool> fits)
    {
        if (i == cards.Length)
        {
            // The array is reused throughout the recursion, so a copy has to be stored.
            if (fits(h)) into.Add((uint[])h.Clone());
            return;
        }
        for (int s = 0; s < 4; s++)
        {
            if (need[s] == 0) continue;
            need[s]--;
            h[s] |= 1u << cards[i];
            List(cards, i + 1, need, h, into, fits);
            // Undoes the placement before the next seat is tried; without it, cards would pile up
            // across branches.
            h[s] &= ~(1u << cards[i]);
            need[s]++;
        }
    }

    /// <summary>The deal's tokens for a side from its tricks, as the rules score a deal.</summary>
    private static int Tokens(int tricks, bool sideChose, bool drawBefore) => tricks switch
    {
        8 => 3,
        0 => -3,
        > 4 => sideChose && !drawBefore ? 1 : 2,
        < 4 => !sideChose && !drawBefore ? -1 : -2,
        _ => 0,
    };
}
