using System.Diagnostics;
using System.Numerics;
using Zabu.Ai;
using Zabu.Engine;

namespace Zabu;

/// <summary>
/// Whether an expert that has decided before decides as a fresh one: card decisions of seeded
/// arena games (experts beside classic players and four experts), each asked of a new player
/// and of one long-used player with the same seed, in a shuffled order. Prints how many
/// decisions differ, in all and among positions with few deals left that the play weighs.
/// Work is split over threads, each with its own used player.
/// </summary>
internal static class FreshCheck
{
    public static void Run(int decisions, long nodes)
    {
        var sw = Stopwatch.StartNew();
        var positions = new List<ArenaCardPosition>();
        ArenaSeat[][] tables =
        [
            [ArenaSeat.Expert, ArenaSeat.Classic, ArenaSeat.Expert, ArenaSeat.Classic],
            [ArenaSeat.Classic, ArenaSeat.Expert, ArenaSeat.Classic, ArenaSeat.Expert],
            [ArenaSeat.Expert, ArenaSeat.Expert, ArenaSeat.Expert, ArenaSeat.Expert],
            [ArenaSeat.Expert, ArenaSeat.Classic, ArenaSeat.Classic, ArenaSeat.Classic],
        ];
        for (int g = 0; positions.Count < decisions; g++)
        {
            SharedRandom.Seed(7000 + g);
            var recorder = new Recorder();
            new ArenaGame(tables[g % tables.Length], (ulong)g, recorder, s => new ExpertPlayer(s, ExpertBudget.Fixed(100_000))).PlayGame();
            positions.AddRange(recorder.Cards.Where(p => BitOperations.PopCount(p.Knowledge.LegalCards()) > 1));
        }
        var rng = new Random(11);
        var order = positions.OrderBy(_ => rng.Next()).Take(decisions).ToArray();
        Console.WriteLine($"{order.Length} decisions from arena games in {sw.Elapsed.TotalSeconds:0} s; {nodes} positions a decision");

        int threads = Math.Max(1, Environment.ProcessorCount - 1);
        int differ = 0, listed = 0, listedDiffer = 0;
        var budget = ExpertBudget.Fixed(nodes);
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            var used = new ExpertPlayer(91, budget);
            var sampler = new DealSampler();
            for (int i = t; i < order.Length; i += threads)
            {
                var k = order[i].Knowledge;
                bool model = k.ClassicSeats != 0 || (k.ExpertSeats & (1 << k.Chooser)) != 0;
                bool few = model && sampler.Prepare(k, byRules: true) && sampler.Deals <= ExpertPlayer.ListLimit;
                bool same = new ExpertPlayer(91, budget).ChooseCard(Copy(k)) == used.ChooseCard(Copy(k));
                if (few) Interlocked.Increment(ref listed);
                if (!same)
                {
                    Interlocked.Increment(ref differ);
                    if (few) Interlocked.Increment(ref listedDiffer);
                }
            }
        });
        Console.WriteLine($"positions with at most {ExpertPlayer.ListLimit} deals weighed by the play: {listed}, differing {listedDiffer}");
        Console.WriteLine($"used vs fresh: {differ} of {order.Length} decisions differ ({sw.Elapsed.TotalSeconds:0} s)");
    }

    private static SeatKnowledge Copy(SeatKnowledge k)
    {
        var c = new SeatKnowledge();
        c.CopyFrom(k);
        return c;
    }

    private sealed class Recorder : ArenaObserver
    {
        public List<ArenaCardPosition> Cards { get; } = new();
        public override bool WantsPositions => true;
        public override void CardPosition(ArenaCardPosition position) => Cards.Add(position);
    }
}

/// <summary>The deal review from each seat's view on arena deals (four classic players): the time a deal takes on one thread, and what it marked.</summary>
internal static class SeatReviewBench
{
    public static void Run(int deals)
    {
        var log = new Zabu.Records.ArenaDealLog();
        for (int g = 0; log.deals.Count < deals; g++)
        {
            SharedRandom.Seed(9100 + g);
            new ArenaGame([ArenaSeat.Classic, ArenaSeat.Classic, ArenaSeat.Classic, ArenaSeat.Classic], (ulong)g, log).PlayGame();
        }
        var times = new List<double>();
        int marked = 0, judged = 0;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        foreach (var d in log.deals.Take(deals))
        {
            var sw = Stopwatch.StartNew();
            var r = Zabu.Records.SeatReview.Score(d, classicSeats: 0b11110, expertSeats: 0)!;
            times.Add(sw.Elapsed.TotalSeconds);
            judged += r.Cards.Count(c => c.Deals > 0);
            marked += r.Cards.Count(c => c.Marked);
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        times.Sort();
        Console.WriteLine($"seat review: {deals} deals, median {times[times.Count / 2]:0.00} s, max {times[^1]:0.00} s a deal on one thread ({cpu / deals:0.00} core-seconds a deal); {marked} of {judged} cards with a choice marked");
    }
}
