using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zabu.Ai;
using Zabu.Engine;

namespace Zabu.Arena;

/// <summary>
/// Plays whole headless games between two sides of computer players (or a random baseline) and
/// prints how they went and how fast; every deal sequence is played once from each side of the
/// table, so the seats' own advantage cancels. See <see cref="ArenaOptions.Usage"/>.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var (opt, error) = ArenaOptions.Parse(args);
        if (opt == null)
        {
            Console.Error.WriteLine($"{error}\n{ArenaOptions.Usage}");
            return 2;
        }
        if (opt.Help)
        {
            Console.WriteLine(ArenaOptions.Usage);
            return 0;
        }

        if (opt.PriorBound > 0)
        {
            TrumpPriorBound.Run(opt.PriorBound, opt.BookDeals, opt.Jobs, opt.Seed);
            return 0;
        }

        if (opt.MakeTrumpBook != null)
        {
            TrumpBookMaker.Make(opt.MakeTrumpBook, opt.BookDeals, opt.Jobs, opt.Seed);
            return 0;
        }

        if (opt.Shard >= 0)
        {
            var mine = Play(opt, opt.Shard, opt.Shards, quiet: true);
            File.WriteAllText(opt.Out ?? throw new InvalidOperationException("a worker writes to --out"), JsonSerializer.Serialize(mine));
            return 0;
        }

        var totals = opt.Jobs == 1 ? Play(opt, 0, 1, quiet: false) : PlayInWorkers(opt);
        totals.Print(opt);
        return 0;
    }

    /// <summary>The game pairs p with p mod shards = shard, each dealt from its own seed, first side at seats 1+3 then 2+4.</summary>
    private static ArenaTotals Play(ArenaOptions opt, int shard, int shards, bool quiet)
    {
        var totals = new ArenaTotals();
        ArenaObserver? oracle = opt.Oracle ? new DecisionOracle(totals.Oracle, seed => NewExpert(opt, seed)) : null;
        int pairs = opt.Pairs;
        int step = Math.Max(1, pairs / 10);
        var clock = Stopwatch.StartNew();
        var decisionClock = opt.CpuTime ? ThreadClock.Milliseconds() ?? throw new InvalidOperationException("this system does not tell a thread's processor time") : null;
        for (int p = shard; p < pairs; p += shards)
        {
            for (int seating = 0; seating < 2; seating++)
            {
                // Both games of a pair start from the same deck generator (and, as every game does, fresh classic players): the same deals, whoever sits where.
                SharedRandom.Seed(PairSeed(opt.Seed, p));
                ulong expertSeed = (ulong)(uint)opt.Seed * 1_000_003UL + (ulong)(2 * p + seating);
                int firstSideSeats = seating == 0 ? 1 : 0; // seat number mod 2 of the first side's seats
                var game = new ArenaGame(opt.SeatsFor(seating), expertSeed, oracle,
                    (seat, seed) => NewExpert(opt, seed, seat % 2 == firstSideSeats ? opt.NodesNorthSouth : opt.NodesEastWest));
                game.DecisionTimed = totals.AddDecision;
                game.Clock = decisionClock;
                game.PlayGame();
                totals.Add(game, seating);
            }
            if (!quiet && (p + 1) % step == 0)
                Console.Error.WriteLine($"  {totals.Games}/{2 * pairs} games, {totals.Deals} deals, {clock.Elapsed.TotalSeconds:F1} s");
        }
        totals.Seconds = clock.Elapsed.TotalSeconds;
        return totals;
    }

    /// <summary>An expert on the side's own budget when it has one, else on --nodes, else on the arena's.</summary>
    private static ExpertPlayer NewExpert(ArenaOptions opt, ulong seed, long sideNodes = 0)
    {
        long nodes = sideNodes > 0 ? sideNodes : opt.Nodes;
        return new(seed, (nodes > 0 ? ExpertBudget.Fixed(nodes) : ExpertBudget.Arena) with { TrumpBook = !opt.NoTrumpBook });
    }

    private static int PairSeed(int seed, int pair)
    {
        ulong z = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)pair * 0xBF58476D1CE4E5B9UL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>Runs the shares in separate processes, each single-threaded, and sums what they report.</summary>
    private static ArenaTotals PlayInWorkers(ArenaOptions opt)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"zabu-arena-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        var workers = new List<(Process process, string file)>();
        var clock = Stopwatch.StartNew();
        try
        {
            for (int shard = 0; shard < opt.Jobs; shard++)
            {
                string file = Path.Combine(dir, $"shard{shard.ToString(CultureInfo.InvariantCulture)}.json");
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
                // Started through the host (dotnet Zabu.Arena.dll) the program itself comes first.
                if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
                    psi.ArgumentList.Add(typeof(Program).Assembly.Location);
                foreach (string a in opt.WorkerArgs(shard, file)) psi.ArgumentList.Add(a);
                workers.Add((Process.Start(psi)!, file));
            }
            var totals = new ArenaTotals();
            foreach (var (process, file) in workers)
            {
                process.WaitForExit();
                if (process.ExitCode != 0) throw new InvalidOperationException($"a worker process ended with {process.ExitCode}");
                totals.Merge(JsonSerializer.Deserialize<ArenaTotals>(File.ReadAllText(file))!);
                Console.Error.WriteLine($"  {totals.Games}/{2 * opt.Pairs} games, {clock.Elapsed.TotalSeconds:F1} s");
            }
            totals.Seconds = clock.Elapsed.TotalSeconds;
            return totals;
        }
        finally
        {
            foreach (var (process, _) in workers)
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
            }
            Directory.Delete(dir, recursive: true);
        }
    }
}
