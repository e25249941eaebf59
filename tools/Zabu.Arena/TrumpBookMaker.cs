using System.Diagnostics;
using System.Globalization;
using Zabu.Ai;
using Zabu.Rules;

namespace Zabu.Arena;

/// <summary>
/// Works out the experts' trump calls ahead of time (<see cref="TrumpBook"/>): for each shape of
/// four cards a chooser can see, deals drawn evenly from the other 28 cards are played out exactly
/// under each suit, the chooser leading, and the suit it holds with the most tokens on average is
/// the call, both for a deal after a win and after a draw (which scores the same tricks
/// differently). The classic rule's suit stays the call unless the best suit leads it by more
/// than <see cref="KeepClassicWithin"/> standard errors of their difference over the same deals:
/// a lead smaller than that is as likely the deals' luck as the suit's merit. Every shape draws
/// from its own seed, so the book is the same for the same seed and number of deals, however
/// many threads.
/// <para>
/// The same deals also say how much better than the classic rule any call made from four cards
/// could be against exact play of the real deal: the best suit's average less the classic suit's,
/// over the shapes as often as a chooser sees them. Picking the best of averages that carry the
/// deals' luck overstates it, so that figure is a bound from above; a rule chosen on half the
/// deals and scored on the other half gives what a book really gains.
/// </para>
/// </summary>
internal static class TrumpBookMaker
{
    /// <summary>Standard errors the best suit must lead the classic one by to be called instead.</summary>
    public const double KeepClassicWithin = 2.0;

    /// <summary>Thresholds whose calls are scored on held-out deals in the report.</summary>
    private static readonly double[] Thresholds = [0, 1, 2, 3];

    public static void Make(string path, int deals, int threads, int seed)
    {
        var shapes = TrumpBook.AllShapes().ToArray();
        var entries = new (uint shape, int call, int callAfterDraw)[shapes.Length];
        var results = new ShapeResult[shapes.Length];
        var clock = Stopwatch.StartNew();
        int done = 0;
        Parallel.For(0, shapes.Length, new ParallelOptions { MaxDegreeOfParallelism = threads },
            () => new TrickSolver(),
            (i, _, solver) =>
            {
                var r = Work(solver, shapes[i].Key, deals, (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ shapes[i].Key);
                results[i] = r;
                entries[i] = (shapes[i].Key, r.Calls[0], r.Calls[1]);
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
            double gain = 0, other = 0, bound = 0, boundHeld = 0;
            var heldOut = new double[Thresholds.Length];
            for (int i = 0; i < shapes.Length; i++)
            {
                var r = results[i];
                double w = shapes[i].Value;
                gain += w * r.Gain[d];
                if (r.Calls[d] != r.Classic) other += w;
                bound += w * r.Bound[d];
                boundHeld += w * r.BoundHeld[d];
                for (int k = 0; k < Thresholds.Length; k++) heldOut[k] += w * r.HeldOut[d, k];
            }
            var line = string.Create(CultureInfo.InvariantCulture,
                $"  {(d == 0 ? "after a won deal" : "after a drawn deal")}: calls other than the classic rule's for {100 * other / sets:F1}% of the four cards a chooser may see; tokens gained per call over the classic suit, on the deals that chose it (so a little high) {gain / sets:F4}");
            Console.WriteLine(line);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    bound from above on what any call from four cards gains over the classic suit, tokens per call: {bound / sets:F4} (any suit), {boundHeld / sets:F4} (a suit held)"));
            Console.WriteLine("    gain per call of a book chosen on half the deals, scored on the other half, by how many standard errors the classic suit is kept within: "
                + string.Join(", ", Thresholds.Select((k, j) => string.Create(CultureInfo.InvariantCulture, $"{k:F0}: {heldOut[j] / sets:F4}"))));
        }
    }

    private sealed record ShapeResult(int Classic, int[] Calls, double[] Gain, double[] Bound, double[] BoundHeld, double[,] HeldOut);

    private static int ClassicCall(uint shape)
    {
        Span<int> four = stackalloc int[4];
        int n = 0;
        for (uint rest = TrumpBook.MaskOfShape(shape); rest != 0; rest &= rest - 1) four[n++] = System.Numerics.BitOperations.TrailingZeroCount(rest) + 1;
        return ClassicModel.Call(four);
    }

    /// <summary>
    /// One shape (its i-th holding is suit i): the calls without and after a drawn deal, each
    /// one's gain over the classic suit, and the figures for the report.
    /// </summary>
    private static ShapeResult Work(TrickSolver solver, uint shape, int deals, ulong seed)
    {
        uint seen = TrumpBook.MaskOfShape(shape);
        int classic = ClassicCall(shape);
        // Suits alike in what was seen play alike on average: only the first of them is played out.
        // The suits not held at all are alike too, so one of them stands for every call of a suit not seen.
        var suits = new List<int>();
        int unheld = -1;
        for (int s = 0; s < 4; s++)
        {
            uint h = (seen >> (8 * s)) & 0xFF;
            if (h == 0)
            {
                if (unheld < 0) unheld = s;
                continue;
            }
            if (!suits.Any(t => ((seen >> (8 * t)) & 0xFF) == h)) suits.Add(s);
        }
        var played = unheld < 0 ? suits : [.. suits, unheld];
        var tokens = new double[2, 4, deals];
        var rng = new ExpertRandom(seed);
        Span<int> unseen = stackalloc int[28];
        Span<uint> hands = stackalloc uint[4];
        Unseen(seen, unseen);
        for (int i = 0; i < deals; i++)
        {
            Shuffle(rng, unseen);
            hands[0] = seen;
            hands[1] = hands[2] = hands[3] = 0;
            for (int k = 0; k < 28; k++)
            {
                int seat = k < 4 ? 0 : 1 + (k - 4) / 8;
                hands[seat] |= 1u << unseen[k];
            }
            foreach (int s in played)
            {
                // The chooser is seat index 0 and leads the first trick.
                solver.Load(hands, s, 0, ReadOnlySpan<int>.Empty);
                int final = ExpertPlayer.FinalBand(solver, -1, 0, TableRules.HandSize, sideIsEven: true);
                for (int d = 0; d < 2; d++) tokens[d, s, i] = ExpertPlayer.DealTokens(final, sideChose: true, lastRoundDraw: d == 1);
            }
        }

        var calls = new int[2];
        var gain = new double[2];
        var bound = new double[2];
        var boundHeld = new double[2];
        var heldOut = new double[2, Thresholds.Length];
        int half = deals / 2;
        for (int d = 0; d < 2; d++)
        {
            calls[d] = Choose(tokens, d, suits, classic, 0, deals, KeepClassicWithin);
            gain[d] = calls[d] == classic ? 0 : Mean(tokens, d, calls[d], classic, 0, deals);
            double classicMean = Mean(tokens, d, classic, classic, 0, deals);
            boundHeld[d] = suits.Max(s => Mean(tokens, d, s, s, 0, deals)) - classicMean;
            bound[d] = played.Max(s => Mean(tokens, d, s, s, 0, deals)) - classicMean;
            for (int k = 0; k < Thresholds.Length; k++)
            {
                // Chosen on one half, scored on the other, both ways round.
                int a = Choose(tokens, d, suits, classic, 0, half, Thresholds[k]);
                int b = Choose(tokens, d, suits, classic, half, deals, Thresholds[k]);
                double ga = a == classic ? 0 : Mean(tokens, d, a, classic, half, deals);
                double gb = b == classic ? 0 : Mean(tokens, d, b, classic, 0, half);
                heldOut[d, k] = (ga + gb) / 2;
            }
        }
        return new ShapeResult(classic, calls, gain, bound, boundHeld, heldOut);
    }

    /// <summary>The 28 card indexes a chooser who saw <paramref name="seen"/> does not know.</summary>
    internal static void Unseen(uint seen, Span<int> unseen)
    {
        int u = 0;
        for (int c = 0; c < TableRules.DeckSize; c++) if ((seen & (1u << c)) == 0) unseen[u++] = c;
    }

    /// <summary>An even shuffle of the cards (Fisher-Yates: the deals drawn here must be even, unlike the table's).</summary>
    internal static void Shuffle(ExpertRandom rng, Span<int> cards)
    {
        for (int k = cards.Length - 1; k > 0; k--)
        {
            int j = rng.Below(k + 1);
            (cards[k], cards[j]) = (cards[j], cards[k]);
        }
    }

    /// <summary>The suit with the most tokens over deals [from, to), unless it leads the classic one by no more than <paramref name="within"/> standard errors.</summary>
    private static int Choose(double[,,] t, int d, List<int> suits, int classic, int from, int to, double within)
    {
        int best = classic;
        double bestMean = Mean(t, d, classic, classic, from, to);
        foreach (int s in suits)
        {
            double mean = Mean(t, d, s, s, from, to);
            if (mean > bestMean) (best, bestMean) = (s, mean);
        }
        if (best == classic) return classic;
        double lead = Mean(t, d, best, classic, from, to);
        return lead <= within * Error(t, d, best, classic, from, to, lead) ? classic : best;
    }

    /// <summary>The mean of suit a's tokens less suit b's over deals [from, to) (a's own mean when a = b).</summary>
    private static double Mean(double[,,] t, int d, int a, int b, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += a == b ? t[d, a, i] : t[d, a, i] - t[d, b, i];
        return sum / (to - from);
    }

    private static double Error(double[,,] t, int d, int a, int b, int from, int to, double mean)
    {
        double squares = 0;
        int n = to - from;
        for (int i = from; i < to; i++)
        {
            double x = t[d, a, i] - t[d, b, i] - mean;
            squares += x * x;
        }
        return Math.Sqrt(squares / (n - 1) / n);
    }
}
