using System.Numerics;
using Zabu.Ai;
using Zabu.Rules;

namespace Zabu.Arena;

/// <summary>
/// The yardstick: every decision of a game is scored against exact play of the real deal with
/// all four hands open. At each position the classic routines' card, the expert's and a random
/// legal card (its mean over the legal cards) are scored alike, so the kinds are compared in
/// the same positions whoever sat there. A loss is what the best card would have gained over
/// the one chosen, in the deal's tokens for the deciding side and in its tricks.
/// </summary>
internal sealed class DecisionOracle(OracleTally tally, Func<ulong, ExpertPlayer> newExpert) : ArenaObserver
{
    private readonly OpenDealSolver solver = new();
    private readonly ExpertPlayer shadow = newExpert(0x5EED);
    private readonly int[] byCard = new int[TableRules.DeckSize + 1];
    private readonly double[] tokens = new double[TableRules.DeckSize + 1];
    private readonly double[] tricks = new double[TableRules.DeckSize + 1];

    public override bool WantsPositions => true;

    public override void TrumpPosition(ArenaTrumpPosition p)
    {
        Span<double> tok = stackalloc double[4];
        Span<double> tr = stackalloc double[4];
        bool even = TableRules.IsOurTeam(p.Seat);
        for (int suit = 0; suit < 4; suit++)
        {
            int ours = solver.Tricks(p.Hands, suit, p.Seat, ReadOnlySpan<int>.Empty);
            int side = even ? ours : TableRules.HandSize - ours;
            tr[suit] = side;
            tok[suit] = ExpertPlayer.DealTokens(side, sideChose: true, p.LastRoundDraw);
        }
        double bestTok = Max(tok), bestTr = Max(tr);
        int expert = p.Kind == ArenaSeat.Expert ? p.Called : shadow.ChooseTrump(p.Knowledge);
        tally.Add(0, 0, true, bestTok - tok[p.ClassicSuit], bestTr - tr[p.ClassicSuit]);
        tally.Add(1, 0, true, bestTok - tok[expert], bestTr - tr[expert]);
        tally.AddPair(0, true, bestTok - tok[expert], bestTok - tok[p.ClassicSuit], bestTr - tr[expert], bestTr - tr[p.ClassicSuit]);
        tally.Add(2, 0, true, bestTok - Mean(tok), bestTr - Mean(tr));
    }

    public override void CardPosition(ArenaCardPosition p)
    {
        int legal = solver.CardTricks(p.Hands, p.TrumpSuit, p.Leader, p.TrickSoFar, byCard);
        bool even = TableRules.IsOurTeam(p.Seat);
        bool sideChose = TableRules.IsOurTeam(p.Chooser) == even;
        int left = TableRules.HandSize - (p.Trick - 1);
        double bestTok = double.MinValue, bestTr = double.MinValue, sumTok = 0, sumTr = 0;
        for (int c = 1; c <= TableRules.DeckSize; c++)
        {
            if (byCard[c] < 0) continue;
            int side = p.SideTricks + (even ? byCard[c] : left - byCard[c]);
            tricks[c] = side;
            tokens[c] = ExpertPlayer.DealTokens(side, sideChose, p.LastRoundDraw);
            bestTok = Math.Max(bestTok, tokens[c]);
            bestTr = Math.Max(bestTr, tricks[c]);
            sumTok += tokens[c];
            sumTr += tricks[c];
        }
        bool choice = legal > 1;
        int stage = OracleTally.StageOf(p.Trick);
        int expert = p.Kind == ArenaSeat.Expert || !choice ? p.Played : shadow.ChooseCard(p.Knowledge);
        Check(p, p.ClassicCard);
        Check(p, expert);
        tally.Add(0, stage, choice, bestTok - tokens[p.ClassicCard], bestTr - tricks[p.ClassicCard]);
        tally.Add(1, stage, choice, bestTok - tokens[expert], bestTr - tricks[expert]);
        tally.AddPair(stage, choice, bestTok - tokens[expert], bestTok - tokens[p.ClassicCard], bestTr - tricks[expert], bestTr - tricks[p.ClassicCard]);
        tally.Add(2, stage, choice, bestTok - sumTok / legal, bestTr - sumTr / legal);
    }

    public override void DealEnded(int ourTricks, int otherTricks, int trumpChooser, bool lastRoundDrawBefore, FullRoundResult result) => tally.EndDeal();

        private void Check(ArenaCardPosition p, int card)
    {
        if (!TableRules.IsCard(card) || byCard[card] < 0)
            throw new InvalidOperationException($"seat {p.Seat} would play {card}, not a legal card of {BitOperations.PopCount(p.Hands[p.Seat - 1])} held");
    }

    private static double Max(Span<double> v)
    {
        double m = v[0];
        foreach (double x in v) m = Math.Max(m, x);
        return m;
    }

    private static double Mean(Span<double> v)
    {
        double s = 0;
        foreach (double x in v) s += x;
        return s / v.Length;
    }
}
