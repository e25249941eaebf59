using System.Diagnostics;
using System.Globalization;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Arena;

/// <summary>
/// How much better than the classic rule a trump call from four cards could be once it knows
/// how the table's own shuffle spreads the cards (<see cref="DealPrior"/>): choosers and their
/// first four cards are taken from real shuffles; for each, deals of the other 28 cards are drawn
/// evenly and weighed by the shuffle's chances, played out exactly under all four suits, and the
/// best suit's weighted average less the classic suit's is the bound (from above: the best of
/// averages carries the deals' luck). The same deals unweighed are the control, and a rule chosen
/// on half the deals and scored on the other half says what such a call really gains.
/// </summary>
internal static class TrumpPriorBound
{
    public static void Run(int choosers, int deals, int threads, int seed)
    {
        // The choosers from the table's own shuffle, drawn before any thread starts.
        SharedRandom.Seed(seed);
        var deck = new int[TableRules.DeckSize];
        var cases = new (int seat, int[] four)[choosers];
        for (int i = 0; i < choosers; i++)
        {
            TableRules.ShuffleFullCardDeck(deck);
            int seat = 1 + i % 4;
            cases[i] = (seat, deck[(8 * (seat - 1))..(8 * (seat - 1) + 4)]);
        }
        var rows = new double[choosers, 6];
        var clock = Stopwatch.StartNew();
        int done = 0;
        Parallel.For(0, choosers, new ParallelOptions { MaxDegreeOfParallelism = threads }, () => new TrickSolver(), (i, _, solver) =>
        {
            var r = Work(solver, cases[i].seat, cases[i].four, deals, (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)i);
            for (int k = 0; k < 6; k++) rows[i, k] = r[k];
            if (Interlocked.Increment(ref done) % 50 == 0) Console.Error.WriteLine($"  {done}/{choosers} choosers, {clock.Elapsed.TotalSeconds:F0} s");
            return solver;
        }, _ => { });
        string[] names =
        [
            "bound, deals weighed by the shuffle", "bound, deals alike (control)",
            "chosen on half the weighed deals, scored on the other half (classic kept within 2 standard errors)",
            "the same, classic kept within 0", "the same with deals alike, within 2", "the same with deals alike, within 0",
        ];
        Console.WriteLine($"trump calls against the classic rule's, {choosers} choosers from the table's shuffle, {deals} deals each, seed {seed}, {clock.Elapsed.TotalSeconds:F0} s; tokens per call after a won deal:");
        for (int k = 0; k < 6; k++)
        {
            double sum = 0, squares = 0;
            for (int i = 0; i < choosers; i++) { sum += rows[i, k]; squares += rows[i, k] * rows[i, k]; }
            double mean = sum / choosers, se = Math.Sqrt(Math.Max(0, squares / choosers - mean * mean) / choosers);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {names[k]}: {mean:F4} ± {se:F4}"));
        }
    }

    private static double[] Work(TrickSolver solver, int seat, int[] four, int deals, ulong seed)
    {
        uint seen = 0;
        foreach (int v in four) seen |= 1u << (v - 1);
        int classic = ClassicModel.Call(four);
        var tokens = new double[4, deals];
        var weight = new double[deals];
        var rng = new ExpertRandom(seed);
        Span<int> unseen = stackalloc int[28];
        Span<uint> hands = stackalloc uint[4];   // by seat index, the chooser at seat - 1
        Span<uint> turned = stackalloc uint[4];  // the chooser first
        TrumpBookMaker.Unseen(seen, unseen);
        for (int i = 0; i < deals; i++)
        {
            TrumpBookMaker.Shuffle(rng, unseen);
            hands.Clear();
            hands[seat - 1] = seen;
            for (int k = 0; k < 28; k++)
            {
                int at = k < 4 ? seat - 1 : (seat + (k - 4) / 8) % 4;
                hands[at] |= 1u << unseen[k];
            }
            weight[i] = DealPrior.Weight(hands);
            for (int s = 0; s < 4; s++) turned[s] = hands[(seat - 1 + s) % 4];
            for (int t = 0; t < 4; t++)
            {
                solver.Load(turned, t, 0, ReadOnlySpan<int>.Empty);
                int final = ExpertPlayer.FinalBand(solver, -1, 0, TableRules.HandSize, sideIsEven: true);
                tokens[t, i] = ExpertPlayer.DealTokens(final, sideChose: true, lastRoundDraw: false);
            }
        }
        var alike = new double[deals];
        Array.Fill(alike, 1.0);
        int half = deals / 2;
        return
        [
            Bound(tokens, weight, classic, 0, deals), Bound(tokens, alike, classic, 0, deals),
            HeldOut(tokens, weight, classic, half, deals, 2), HeldOut(tokens, weight, classic, half, deals, 0),
            HeldOut(tokens, alike, classic, half, deals, 2), HeldOut(tokens, alike, classic, half, deals, 0),
        ];
    }

    private static double Bound(double[,] t, double[] w, int classic, int from, int to)
    {
        double best = double.MinValue;
        for (int s = 0; s < 4; s++) best = Math.Max(best, Mean(t, w, s, -1, from, to).mean);
        return best - Mean(t, w, classic, -1, from, to).mean;
    }

    private static double HeldOut(double[,] t, double[] w, int classic, int half, int deals, double within)
    {
        int a = Choose(t, w, classic, 0, half, within), b = Choose(t, w, classic, half, deals, within);
        return (Mean(t, w, a, classic, half, deals).mean + Mean(t, w, b, classic, 0, half).mean) / 2;
    }

    private static int Choose(double[,] t, double[] w, int classic, int from, int to, double within)
    {
        int best = classic;
        for (int s = 0; s < 4; s++)
            if (Mean(t, w, s, -1, from, to).mean > Mean(t, w, best, -1, from, to).mean) best = s;
        if (best == classic) return classic;
        var (lead, se) = Mean(t, w, best, classic, from, to);
        return lead <= within * se ? classic : best;
    }

    /// <summary>Weighted mean of suit a's tokens (less suit b's when b ≥ 0) over deals [from, to), with its standard error.</summary>
    private static (double mean, double se) Mean(double[,] t, double[] w, int a, int b, int from, int to)
    {
        if (a == b) return (0, 0);
        double sum = 0, weights = 0, weights2 = 0, squares = 0;
        for (int i = from; i < to; i++)
        {
            double x = t[a, i] - (b >= 0 ? t[b, i] : 0);
            sum += w[i] * x;
            squares += w[i] * x * x;
            weights += w[i];
            weights2 += w[i] * w[i];
        }
        double mean = sum / weights;
        double sd = Math.Sqrt(Math.Max(0, squares / weights - mean * mean));
        return (mean, sd / Math.Sqrt(weights * weights / weights2));
    }
}
