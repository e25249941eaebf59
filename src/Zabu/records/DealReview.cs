using System.Numerics;
using Zabu.Ai;
using Zabu.Rules;

namespace Zabu.Records;

/// <summary>
/// One card of a finished deal, judged with every hand open: what its side could still take over
/// the whole deal with the best card here, what it takes after this card (best play by all from
/// then on), and a card that keeps the best.
/// </summary>
public readonly record struct CardVerdict(int Trick, int Seat, int Card, int SideBest, int SideAfter, int BestCard, int TokensLost)
{
    /// <summary>The card gave away a trick (and perhaps a token) against the best play.</summary>
    public bool Costly => SideAfter < SideBest;
    public int TricksLost => SideBest - SideAfter;
    /// <summary>Whether the card was played by this machine's side (seat indexes 0 and 2).</summary>
    public bool OurSide => (Seat & 1) == 0;
}

/// <summary>
/// A finished deal scored by exact search of the real deal with every hand seen: every card in the
/// order played, and for this machine's side what it could have taken with best play by all four
/// seats from the deal's first card (the deal's value at its start) against what it took.
/// </summary>
public sealed class DealReview
{
    public DealRecord Deal { get; }
    /// <summary>The 32 cards in the order they were played.</summary>
    public IReadOnlyList<CardVerdict> Cards { get; }
    public int OurCouldHaveTaken { get; }
    public int OurTook { get; }

    private DealReview(DealRecord deal, CardVerdict[] cards, int could, int took)
    {
        Deal = deal;
        Cards = cards;
        OurCouldHaveTaken = could;
        OurTook = took;
    }

    /// <summary>The verdicts of one trick's cards by seat index.</summary>
    public CardVerdict VerdictOf(int trick, int seat) => Cards.First(c => c.Trick == trick && c.Seat == seat);

    /// <summary>
    /// Scores a whole deal; null when the record is not a whole deal that replays by the rules
    /// (a card its seat did not hold, a suit not followed, a winner that is not the trick's).
    /// </summary>
    public static DealReview? Score(DealRecord deal, TrickSolver? solver = null)
    {
        if (!deal.IsComplete || deal.Trump is < 0 or > 3) return null;
        solver ??= new TrickSolver();
        Span<uint> hands = stackalloc uint[4];
        uint all = 0;
        for (int i = 0; i < 4; i++)
        {
            foreach (var c in deal.Hands[i])
            {
                if (!TableRules.IsCard(c)) return null;
                hands[i] |= 1u << (c - 1);
            }
            all |= hands[i];
        }
        if (all != uint.MaxValue || hands.ToArray().Sum(h => BitOperations.PopCount(h)) != 32) return null;

        var positions = new (uint[] hands, int leader, int[] trick, int taken, int value)[33];
        var played = new (int trick, int seat, int card)[32];
        uint trumpMask = TrickSolver.SuitMask(deal.Trump);
        int taken = 0, k = 0, leader = deal.Tricks[0].Leader;
        bool first = true;
        Span<int> inTrick = stackalloc int[4];
        for (int t = 0; t < 8; t++)
        {
            var trick = deal.Tricks[t];
            if (trick.Leader != leader) return null;
            for (int p = 0; p < 4; p++)
            {
                int seat = (leader + p) & 3, card = trick.Cards[seat] - 1;
                if (card is < 0 or > 31) return null;
                solver.Load(hands, deal.Trump, leader, inTrick[..p], sameDeal: !first);
                first = false;
                if (!solver.IsLegal(card)) return null;
                positions[k] = (hands.ToArray(), leader, inTrick[..p].ToArray(), taken, solver.Solve());
                played[k] = (t, seat, card + 1);
                hands[seat] &= ~(1u << card);
                inTrick[p] = card;
                k++;
            }
            int winner = TrickSolver.TrickWinner(inTrick, leader, trumpMask);
            if (winner != trick.Winner) return null;
            if ((winner & 1) == 0) taken++;
            leader = winner;
        }
        positions[32] = (hands.ToArray(), leader, [], taken, 0);

        // Our side's tricks over the whole deal with best play from each position on.
        var ours = new int[33];
        for (int i = 0; i <= 32; i++) ours[i] = positions[i].taken + positions[i].value;
        bool weChose = TableRules.IsOurTeam(deal.Chooser);
        var verdicts = new CardVerdict[32];
        for (int i = 0; i < 32; i++)
        {
            var (t, seat, card) = played[i];
            bool us = (seat & 1) == 0;
            int best = us ? ours[i] : 8 - ours[i], after = us ? ours[i + 1] : 8 - ours[i + 1];
            int bestCard = card;
            if (after < best)
            {
                var (h, l, tr, _, value) = positions[i];
                solver.Load(h, deal.Trump, l, tr, sameDeal: true);
                bestCard = BestCard(solver, h[seat], us, value);
            }
            bool sideChose = us == weChose;
            int tokens = ExpertPlayer.DealTokens(best, sideChose, deal.DrawCarried) - ExpertPlayer.DealTokens(after, sideChose, deal.DrawCarried);
            verdicts[i] = new CardVerdict(t, seat, card, best, after, bestCard, tokens);
        }
        return new DealReview(deal, verdicts, ours[0], taken);
    }

    /// <summary>A legal card that keeps the position's value, the highest first.</summary>
    private static int BestCard(TrickSolver solver, uint hand, bool us, int value)
    {
        for (uint rest = hand; rest != 0; rest &= rest - 1)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            if (!solver.IsLegal(c)) continue;
            bool keeps = us ? solver.AtLeast(value, c) : !solver.AtLeast(value + 1, c);
            if (keeps) return c + 1;
        }
        throw new InvalidOperationException("no card keeps the position's value");
    }
}
