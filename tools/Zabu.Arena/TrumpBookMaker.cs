using System.Diagnostics;
using System.Globalization;
using Zabu.Ai;
using Zabu.Rules;

namespace Zabu.Arena;

/// <summary>
/// Works out the experts' trump calls ahead of time (<see cref="TrumpBook"/>): for each shape of
/// four cards a chooser can see, deals drawn evenly from the other 28 cards are played out exactly
/// under each suit it holds, the chooser leading, and the suit with the most tokens on average is
/// the call, both for a deal after a win and after a draw (which scores the same tricks
/// differently). The classic rule's suit stays the call unless the best suit leads it by more
/// than one standard error of their difference over the same deals. Every shape draws from its
/// own seed, so the book is the same for the same seed and number of deals, however many threads.
/// </summary>
internal static class TrumpBookMaker
{
    private const double KeepClassicWithin = 1.0;

    public static void Make(string path, int deals, int threads, int seed)
    {
        var shapes = TrumpBook.AllShapes().ToArray();
        var entries = new (uint shape, int call, int callAfterDraw)[shapes.Length];
        // Per shape and scoring: how many sets of four it stands for, and the book's average gain over the classic suit.
        var gains = new double[shapes.Length, 2];
        var differs = new bool[shapes.Length, 2];
        var clock = Stopwatch.StartNew();
        int done = 0;
        Parallel.For(0, shapes.Length, new ParallelOptions { MaxDegreeOfParallelism = threads },
            () => new TrickSolver(),
            (i, _, solver) =>
            {
                var (calls, gain) = Work(solver, shapes[i].Key, deals, (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ shapes[i].Key);
                entries[i] = (shapes[i].Key, calls[0], calls[1]);
                for (int d = 0; d < 2; d++)
                {
                    gains[i, d] = gain[d];
                    differs[i, d] = calls[d] != ClassicCall(shapes[i].Key);
                }
                int n = Interlocked.Increment(ref done);
                if (n % 200 == 0) Console.Error.WriteLine($"  {n}/{shapes.Length} shapes, {clock.Elapsed.TotalSeconds:F0} s");
                return solver;
            },
            _ => { });

        File.WriteAllText(path, TrumpBook.Format(entries));
        double sets = shapes.Sum(s => (double)s.Value);
        Console.WriteLine($"trump book: {shapes.Length} shapes of four cards, {deals} deals each, seed {seed}, {clock.Elapsed.TotalSeconds:F0} s, written to {path}");
        for (int d = 0; d < 2; d++)
        {
            double gain = 0, other = 0;
            for (int i = 0; i < shapes.Length; i++)
            {
                gain += shapes[i].Value * gains[i, d];
                if (differs[i, d]) other += shapes[i].Value;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(d == 0 ? "after a won deal" : "after a drawn deal")}: calls other than the classic rule's for {100 * other / sets:F1}% of the four cards a chooser may see; tokens gained per call over the classic suit, on the deals that chose it (so a little high) {gain / sets:F4}"));
        }
    }

    private static int ClassicCall(uint shape)
    {
        Span<int> four = stackalloc int[4];
        int n = 0;
        for (uint rest = TrumpBook.MaskOfShape(shape); rest != 0; rest &= rest - 1) four[n++] = System.Numerics.BitOperations.TrailingZeroCount(rest) + 1;
        return ClassicModel.Call(four);
    }

    /// <summary>The calls for one shape (its i-th holding is suit i), without and after a drawn deal, and each one's gain over the classic suit.</summary>
    private static (int[] calls, double[] gain) Work(TrickSolver solver, uint shape, int deals, ulong seed)
    {
        uint seen = TrumpBook.MaskOfShape(shape);
        int classic = ClassicCall(shape);
        // Suits alike in what was seen play alike: only the first of them is played out.
        var suits = new List<int>();
        for (int s = 0; s < 4; s++)
        {
            uint h = (seen >> (8 * s)) & 0xFF;
            if (h != 0 && !suits.Any(t => ((seen >> (8 * t)) & 0xFF) == h)) suits.Add(s);
        }
        var tokens = new double[2, 4, deals];
        var rng = new ExpertRandom(seed);
        Span<int> unseen = stackalloc int[28];
        Span<uint> hands = stackalloc uint[4];
        int u = 0;
        for (int c = 0; c < TableRules.DeckSize; c++) if ((seen & (1u << c)) == 0) unseen[u++] = c;
        for (int i = 0; i < deals; i++)
        {
            for (int k = unseen.Length - 1; k > 0; k--)
            {
                int j = rng.Below(k + 1);
                (unseen[k], unseen[j]) = (unseen[j], unseen[k]);
            }
            hands[0] = seen;
            hands[1] = hands[2] = hands[3] = 0;
            for (int k = 0; k < 28; k++)
            {
                int seat = k < 4 ? 0 : 1 + (k - 4) / 8;
                hands[seat] |= 1u << unseen[k];
            }
            foreach (int s in suits)
            {
                // The chooser is seat index 0 and leads the first trick.
                solver.Load(hands, s, 0, ReadOnlySpan<int>.Empty);
                int final = ExpertPlayer.FinalBand(solver, -1, 0, TableRules.HandSize, sideIsEven: true);
                for (int d = 0; d < 2; d++) tokens[d, s, i] = ExpertPlayer.DealTokens(final, sideChose: true, lastRoundDraw: d == 1);
            }
        }

        var calls = new int[2];
        var gain = new double[2];
        for (int d = 0; d < 2; d++)
        {
            int best = classic;
            double bestMean = Mean(tokens, d, classic, classic, deals);
            foreach (int s in suits)
            {
                double mean = Mean(tokens, d, s, s, deals);
                if (mean > bestMean) (best, bestMean) = (s, mean);
            }
            double lead = Mean(tokens, d, best, classic, deals);
            if (best != classic && lead <= KeepClassicWithin * Error(tokens, d, best, classic, deals, lead)) best = classic;
            calls[d] = best;
            gain[d] = best == classic ? 0 : Mean(tokens, d, best, classic, deals);
        }
        return (calls, gain);
    }

    /// <summary>The mean of suit a's tokens less suit b's over the deals (a's own mean when a = b).</summary>
    private static double Mean(double[,,] t, int d, int a, int b, int n)
    {
        double sum = 0;
        for (int i = 0; i < n; i++) sum += a == b ? t[d, a, i] : t[d, a, i] - t[d, b, i];
        return sum / n;
    }

    private static double Error(double[,,] t, int d, int a, int b, int n, double mean)
    {
        double squares = 0;
        for (int i = 0; i < n; i++)
        {
            double x = t[d, a, i] - t[d, b, i] - mean;
            squares += x * x;
        }
        return Math.Sqrt(squares / (n - 1) / n);
    }
}
