using System.Diagnostics;
using System.Globalization;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Arena;

/// <summary>
/// Plays whole headless games, computer players at seats 2..4 against a random legal seat 1,
/// and prints how they went and how fast. Usage: --games N --seed S. The last line is "deals/s: N".
/// </summary>
internal static class Program
{
    private const string Usage =
        "Usage: Zabu.Arena --games N --seed S [--north-south classic|expert] [--east-west classic|expert] [--south random|classic|expert]";

    private static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(Usage); return 0; }
        int games = 1000;
        int seed = 1;
        string? northSouth = null, eastWest = null, south = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if ((arg == "--games" || arg == "--seed") && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                if (arg == "--games") games = value; else seed = value;
                i++;
                continue;
            }
            if ((arg == "--north-south" || arg == "--east-west") && i + 1 < args.Length && args[i + 1] is "classic" or "expert")
            {
                if (arg == "--north-south") northSouth = args[i + 1]; else eastWest = args[i + 1];
                i++;
                continue;
            }
            if (arg == "--south" && i + 1 < args.Length && args[i + 1] is "random" or "classic" or "expert")
            {
                south = args[i + 1];
                i++;
                continue;
            }
            Console.Error.WriteLine($"unknown or incomplete argument '{arg}'. {Usage}");
            return 2;
        }
        if (games < 1)
        {
            Console.Error.WriteLine("--games must be at least 1");
            return 2;
        }

        var kinds = SeatKinds(northSouth ?? "classic", eastWest ?? "classic", south);
        SharedRandom.Seed(seed);
        var totals = new ArenaTotals(kinds);
        int progressStep = games >= 10_000 ? games / 10 : games >= 500 ? games / 5 : int.MaxValue;

        var clock = Stopwatch.StartNew();
        for (int g = 1; g <= games; g++)
        {
            var game = new ArenaGame(kinds, (ulong)seed * 1_000_003UL + (ulong)g);
            game.DecisionTimed = totals.AddDecision;
            game.PlayGame();
            totals.Add(game);
            if (g % progressStep == 0)
                Console.Error.WriteLine($"  {g}/{games} games, {totals.Deals} deals, {clock.Elapsed.TotalSeconds:F1} s");
        }
        clock.Stop();

        totals.Print(games, seed);
        double seconds = clock.Elapsed.TotalSeconds;
        long perSecond = seconds > 0 ? (long)(totals.Deals / seconds) : 0;
        Console.WriteLine($"deals/s: {perSecond}");
        totals.PrintPairLine(games);
        return 0;
    }

    /// <summary>
    /// Seats 1..4 from the two sides' kinds. Classic against classic is the long-standing arena,
    /// whose seat 1 is the random baseline; once an expert plays, a classic side is classic at
    /// both its seats, so the expert meets the real computer players. --south overrides seat 1.
    /// </summary>
    private static ArenaSeat[] SeatKinds(string northSouth, string eastWest, string? south)
    {
        static ArenaSeat Kind(string k) => k == "expert" ? ArenaSeat.Expert : k == "random" ? ArenaSeat.Random : ArenaSeat.Classic;
        var ns = Kind(northSouth);
        var ew = Kind(eastWest);
        bool anyExpert = ns == ArenaSeat.Expert || ew == ArenaSeat.Expert || south == "expert";
        var seat1 = south != null ? Kind(south) : anyExpert ? ns : ArenaSeat.Random;
        return new[] { seat1, ew, ns, ew };
    }
}

/// <summary>Figures summed over every game of a run.</summary>
internal sealed class ArenaTotals(ArenaSeat[] kinds)
{
    private readonly List<double> classicTimes = new();
    private readonly List<double> expertTimes = new();
    private readonly List<double>[] expertByStage = Enumerable.Range(0, 9).Select(_ => new List<double>()).ToList().ToArray();
    private long ourDeals, otherDeals;

    private readonly long[] tricks = new long[4];
    private readonly long[] cuts = new long[4];
    private readonly long[] decidedByChooser = new long[5];
    private readonly long[] callerWinsByChooser = new long[5];

    public long Deals { get; private set; }
    private long ourGames, otherGames, drawn, decided, callerWins, ourKapothi, otherKapothi, ourTokens, otherTokens;
    private int longestGame;

    public void Add(ArenaGame game)
    {
        var s = game.Summary;
        if (game.Outcome == GameOutcome.Won) ourGames++; else otherGames++;
        Deals += game.Deals;
        ourDeals += game.OurDealsWon;
        otherDeals += game.OtherDealsWon;
        longestGame = Math.Max(longestGame, game.Deals);
        drawn += game.DrawnDeals;
        decided += game.DecidedDeals;
        callerWins += game.CallerSideWins;
        ourKapothi += s.ourTeamKapothi;
        otherKapothi += s.otherTeamKapothi;
        ourTokens += s.ourTeamPoints;
        otherTokens += s.otherTeamPoints;
        tricks[0] += s.myTotPoints; tricks[1] += s.rightTotPoints; tricks[2] += s.topTotPoints; tricks[3] += s.leftTotPoints;
        cuts[0] += s.myTotCuts; cuts[1] += s.rightTotCuts; cuts[2] += s.topTotCuts; cuts[3] += s.leftTotCuts;
        for (int seat = 1; seat <= 4; seat++)
        {
            decidedByChooser[seat] += game.DecidedByChooser[seat];
            callerWinsByChooser[seat] += game.CallerWinsByChooser[seat];
        }
    }

    public void Print(int games, int seed)
    {
        static string Pct(long part, long whole) => whole == 0 ? "-" : (100.0 * part / whole).ToString("F2", CultureInfo.InvariantCulture) + "%";
        static string Avg(long sum, long n) => n == 0 ? "-" : ((double)sum / n).ToString("F3", CultureInfo.InvariantCulture);

        Console.WriteLine($"games: {games}  seed: {seed}  deals: {Deals}  deals/game: {Avg(Deals, games)}  longest game: {longestGame} deals");
        Console.WriteLine($"seats 1..4: {string.Join(", ", kinds.Select(k => k.ToString().ToLowerInvariant()))}");
        Console.WriteLine($"seats 1+3 ({SideName(0)}): games won {ourGames} ({Pct(ourGames, games)}), deals won {ourDeals}, sweeps {ourKapothi}");
        Console.WriteLine($"seats 2+4 ({SideName(1)}): games won {otherGames} ({Pct(otherGames, games)}), deals won {otherDeals}, sweeps {otherKapothi}");
        Console.WriteLine($"classic decisions: {Times(classicTimes)}");
        Console.WriteLine($"expert decisions: {Times(expertTimes)}");
        if (expertTimes.Count > 0)
        {
            Console.WriteLine($"  expert trump choices: {Times(expertByStage[0])}");
            // A decision longer than a computer seat's delay holds the table back for what it takes beyond it.
            foreach (var speed in new[] { Zabu.Table.GameSpeed.Normal, Zabu.Table.GameSpeed.Fast })
                Console.WriteLine($"  expert decisions longer than the card delay at {speed.ToString().ToLowerInvariant()} speed ({Ms(Zabu.Table.TablePace.WallSeconds(Zabu.Table.TablePace.CardDelay, speed) * 1000)} ms): {expertTimes.Count(ms => ms > Zabu.Table.TablePace.WallSeconds(Zabu.Table.TablePace.CardDelay, speed) * 1000)}");
            for (int t = 1; t <= 8; t++) Console.WriteLine($"  expert cards, trick {t}: {Times(expertByStage[t])}");
        }
        Console.WriteLine($"game wins   seats 1+3 ({(kinds[0] == ArenaSeat.Random && kinds[2] == ArenaSeat.Classic ? "random + computer" : SideName(0))}): {Pct(ourGames, games)}   seats 2+4 ({(kinds[1] == ArenaSeat.Classic && kinds[3] == ArenaSeat.Classic ? "computers" : SideName(1))}): {Pct(otherGames, games)}");
        Console.WriteLine($"final tokens per game   seats 1+3: {Avg(ourTokens, games)}   seats 2+4: {Avg(otherTokens, games)}");
        Console.WriteLine($"caller's side wins a decided deal: {Pct(callerWins, decided)} of {decided}");
        for (int seat = 1; seat <= 4; seat++)
            Console.WriteLine($"  caller seat {seat}: {Pct(callerWinsByChooser[seat], decidedByChooser[seat])} of {decidedByChooser[seat]}");
        Console.WriteLine($"draws (4-4): {Pct(drawn, Deals)} of deals");
        Console.WriteLine($"kapothi: seats 1+3 {Pct(ourKapothi, Deals)}   seats 2+4 {Pct(otherKapothi, Deals)} of deals");
        Console.WriteLine($"tricks per deal   seat 1: {Avg(tricks[0], Deals)}  seat 2: {Avg(tricks[1], Deals)}  seat 3: {Avg(tricks[2], Deals)}  seat 4: {Avg(tricks[3], Deals)}");
        Console.WriteLine($"cuts per deal     seat 1: {Avg(cuts[0], Deals)}  seat 2: {Avg(cuts[1], Deals)}  seat 3: {Avg(cuts[2], Deals)}  seat 4: {Avg(cuts[3], Deals)}");
    }

    public void AddDecision(ArenaSeat kind, int stage, double ms)
    {
        if (kind == ArenaSeat.Expert)
        {
            expertTimes.Add(ms);
            expertByStage[stage].Add(ms);
        }
        else if (kind == ArenaSeat.Classic) classicTimes.Add(ms);
    }

    /// <summary>When a side is an expert pair: "expert vs classic: won W% of G games; decision median X ms, p99 Y ms".</summary>
    public void PrintPairLine(int games)
    {
        bool nsExpert = kinds[0] == ArenaSeat.Expert && kinds[2] == ArenaSeat.Expert;
        bool ewExpert = kinds[1] == ArenaSeat.Expert && kinds[3] == ArenaSeat.Expert;
        if (!nsExpert && !ewExpert) return;
        long won = nsExpert ? ourGames : otherGames;
        string other = nsExpert ? SideName(1) : SideName(0);
        string pct = (100.0 * won / games).ToString("F1", CultureInfo.InvariantCulture);
        Console.WriteLine($"expert vs {other}: won {pct}% of {games} games; decision median {Ms(Percentile(expertTimes, 0.5))} ms, p99 {Ms(Percentile(expertTimes, 0.99))} ms");
    }

    private string SideName(int side)
    {
        var a = kinds[side];
        var b = kinds[side + 2];
        return a == b ? a.ToString().ToLowerInvariant() : $"{a.ToString().ToLowerInvariant()}+{b.ToString().ToLowerInvariant()}";
    }

    private static string Times(List<double> times) => times.Count == 0 ? "none"
        : $"{times.Count}, median {Ms(Percentile(times, 0.5))} ms, p99 {Ms(Percentile(times, 0.99))} ms, max {Ms(Percentile(times, 1))} ms";

    private static string Ms(double ms) => ms.ToString(ms < 1 ? "F3" : "F1", CultureInfo.InvariantCulture);

    private static double Percentile(List<double> times, double q)
    {
        if (times.Count == 0) return 0;
        times.Sort();
        int i = (int)Math.Ceiling(q * times.Count) - 1;
        return times[Math.Clamp(i, 0, times.Count - 1)];
    }
}
