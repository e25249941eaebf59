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
    private static int Main(string[] args)
    {
        int games = 1000;
        int seed = 1;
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
            Console.Error.WriteLine($"unknown or incomplete argument '{arg}'. Usage: Zabu.Arena --games N --seed S");
            return 2;
        }
        if (games < 1)
        {
            Console.Error.WriteLine("--games must be at least 1");
            return 2;
        }

        SharedRandom.Seed(seed);
        var totals = new ArenaTotals();
        int progressStep = games >= 10_000 ? games / 10 : int.MaxValue;

        var clock = Stopwatch.StartNew();
        for (int g = 1; g <= games; g++)
        {
            var game = new ArenaGame();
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
        return 0;
    }
}

/// <summary>Figures summed over every game of a run.</summary>
internal sealed class ArenaTotals
{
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
        Console.WriteLine($"game wins   seats 1+3 (random + computer): {Pct(ourGames, games)}   seats 2+4 (computers): {Pct(otherGames, games)}");
        Console.WriteLine($"final tokens per game   seats 1+3: {Avg(ourTokens, games)}   seats 2+4: {Avg(otherTokens, games)}");
        Console.WriteLine($"caller's side wins a decided deal: {Pct(callerWins, decided)} of {decided}");
        for (int seat = 1; seat <= 4; seat++)
            Console.WriteLine($"  caller seat {seat}: {Pct(callerWinsByChooser[seat], decidedByChooser[seat])} of {decidedByChooser[seat]}");
        Console.WriteLine($"draws (4-4): {Pct(drawn, Deals)} of deals");
        Console.WriteLine($"kapothi: seats 1+3 {Pct(ourKapothi, Deals)}   seats 2+4 {Pct(otherKapothi, Deals)} of deals");
        Console.WriteLine($"tricks per deal   seat 1: {Avg(tricks[0], Deals)}  seat 2: {Avg(tricks[1], Deals)}  seat 3: {Avg(tricks[2], Deals)}  seat 4: {Avg(tricks[3], Deals)}");
        Console.WriteLine($"cuts per deal     seat 1: {Avg(cuts[0], Deals)}  seat 2: {Avg(cuts[1], Deals)}  seat 3: {Avg(cuts[2], Deals)}  seat 4: {Avg(cuts[3], Deals)}");
    }
}
