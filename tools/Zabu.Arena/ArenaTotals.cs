/*
 * Adds up the results and decision times of games, merges the totals of several processes and
 * prints the report. Add takes a finished game and AddDecision one timed decision, while Merge
 * folds in another instance and Print reads the sums. Add relies on the two games of a pair
 * reaching the same instance one after the other, seating 0 before seating 1, because the wins of
 * a half-played pair are carried between the calls. Decision times live in Times, with a private
 * array as a shortcut to the same lists.
 */
using System.Globalization;
using Zabu.Ai;
using Zabu.Rules;

namespace Zabu.Arena;

/// <summary>
/// Figures summed over the games of a run, by side (the first side and the second, whichever
/// seats they had) and by seats. Plain data, so worker processes can hand theirs over as JSON.
/// </summary>
internal sealed class ArenaTotals
{
    public long Games { get; set; }
    public long Deals { get; set; }
    public int LongestGame { get; set; }

    /// <summary>By side: 0 the first side, 1 the second.</summary>
    public long[] SideGames { get; set; } = new long[2];
    public long[] SideDeals { get; set; } = new long[2];
    public long[] SideSweeps { get; set; } = new long[2];
    public long[] SideTokens { get; set; } = new long[2];

    /// <summary>Games won by seats 1+3 and by seats 2+4, whoever sat there.</summary>
    public long[] SeatGames { get; set; } = new long[2];

    /// <summary>Pairs of games played (the same deals from both seatings), and by side the sum over pairs of the square of the games won in it.</summary>
    public long Pairs { get; set; }
    /// <summary>
    /// A side wins 0, 1 or 2 games of a pair, which adds 0, 1 or 4 here. PairError needs these
    /// squares for the variance, and unlike a variance they can simply be added up across
    /// processes.
    /// </summary>
    public long[] PairWinsSquared { get; set; } = new long[2];
    /// <summary>
    /// Wins by side in the pair under way, back at zero once it closes. Merge does not carry them
    /// over, so totals are to be merged between whole pairs.
    /// </summary>
    private readonly int[] pairWins = new int[2];

    public long Drawn { get; set; }
    public long Decided { get; set; }
    public long CallerWins { get; set; }
    /// <summary>
    /// Five entries so that seats 1 to 4 index directly; Add leaves entry 0 alone.
    /// </summary>
    public long[] DecidedByChooser { get; set; } = new long[5];
    public long[] CallerWinsByChooser { get; set; } = new long[5];
    public long[] Tricks { get; set; } = new long[4];
    public long[] Cuts { get; set; } = new long[4];
    public double Seconds { get; set; }

    /// <summary>Decision times in ms by "kind/what": trump, choice (cards with two or more legal), forced, trickN (with a choice).</summary>
    public Dictionary<string, List<double>> Times { get; set; } = new();

    public OracleTally Oracle { get; set; } = new();

    /// <summary>
    /// The game's own figures are told from seats 1+3; seating says which side sat there, and so
    /// where each figure belongs.
    /// </summary>
    public void Add(ArenaGame game, int seating)
    {
        var s = game.Summary;
        // The side at seats 1+3: the first side (0) in seating 0, the second (1) in seating 1. The
        // other side is 1 - nsSide.
        int nsSide = seating == 0 ? 0 : 1;
        bool nsWon = game.Outcome == GameOutcome.Won;
        Games++;
        Deals += game.Deals;
        LongestGame = Math.Max(LongestGame, game.Deals);
        SeatGames[nsWon ? 0 : 1]++;
        SideGames[nsWon ? nsSide : 1 - nsSide]++;
        pairWins[nsWon ? nsSide : 1 - nsSide]++;
        // Seating 1 closes the pair. If the first side won both games, its square grows by 4 and
        // the second side's by 0; if they won one each, both grow by 1. Resetting the wins keeps
        // them out of the next pair.
        if (seating == 1)
        {
            Pairs++;
            for (int side = 0; side < 2; side++)
            {
                PairWinsSquared[side] += pairWins[side] * pairWins[side];
                pairWins[side] = 0;
            }
        }
        SideDeals[nsSide] += game.OurDealsWon;
        SideDeals[1 - nsSide] += game.OtherDealsWon;
        SideSweeps[nsSide] += s.ourTeamSweeps;
        SideSweeps[1 - nsSide] += s.otherTeamSweeps;
        SideTokens[nsSide] += s.ourTeamPoints;
        SideTokens[1 - nsSide] += s.otherTeamPoints;
        Drawn += game.DrawnDeals;
        Decided += game.DecidedDeals;
        CallerWins += game.CallerSideWins;
        for (int seat = 1; seat <= 4; seat++)
        {
            DecidedByChooser[seat] += game.DecidedByChooser[seat];
            CallerWinsByChooser[seat] += game.CallerWinsByChooser[seat];
        }
        // Slots 0 to 3 are seats 1 to 4, in the order my, right, top, left; Print labels them so.
        Tricks[0] += s.myTotPoints; Tricks[1] += s.rightTotPoints; Tricks[2] += s.topTotPoints; Tricks[3] += s.leftTotPoints;
        Cuts[0] += s.myTotCuts; Cuts[1] += s.rightTotCuts; Cuts[2] += s.topTotCuts; Cuts[3] += s.leftTotCuts;
    }

    /// <summary>
    /// Stage 0 is the trump call and 1 to 8 the trick a card is played to.
    /// </summary>
    public void AddDecision(ArenaSeat kind, int stage, int choices, double ms)
    {
        if (stage == 0)
        {
            ListOf(kind, 0).Add(ms);
            return;
        }
        // Forced cards are kept apart whatever the trick, as their short times would pull down the
        // medians of real choices.
        if (choices < 2)
        {
            ListOf(kind, 1).Add(ms);
            return;
        }
        // A real choice is recorded twice, under "choice" and under its trick, so adding up all
        // the lists would count it double.
        ListOf(kind, 2).Add(ms);
        ListOf(kind, 2 + stage).Add(ms);
    }

    // Each decision lands in a list found by kind and what was decided, not by a key built for it:
    // at a few hundred thousand deals a second the key's text would cost more than the classic card.
    private const int TimeSlots = 11;
    /// <summary>
    /// One row of 11 slots for each of three kinds, so the kind's number must lie in 0 to 2. Trick
    /// 8 takes slot 10, the last of its row.
    /// </summary>
    private readonly List<double>?[] timeLists = new List<double>?[3 * TimeSlots];

    /// <summary>
    /// The first use of a slot fetches its list through Time, so the array and Times hold the same
    /// object. Putting a new list into Times later would leave this shortcut filling the old one.
    /// </summary>
    private List<double> ListOf(ArenaSeat kind, int slot) =>
        timeLists[(int)kind * TimeSlots + slot] ??= Time(kind.ToString().ToLowerInvariant() + "/" + SlotName(slot));

    /// <summary>
    /// These names are the second half of the keys Print looks up, so both must change together.
    /// Slot 3 is "trick1" and slot 10 "trick8".
    /// </summary>
    private static string SlotName(int slot) => slot switch
    {
        0 => "trump",
        1 => "forced",
        2 => "choice",
        _ => "trick" + (slot - 2).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// A key that is missing gets an empty list, so even a lookup for printing adds to Times.
    /// </summary>
    private List<double> Time(string key)
    {
        if (!Times.TryGetValue(key, out var list)) Times[key] = list = new List<double>();
        return list;
    }

    public void Merge(ArenaTotals o)
    {
        Games += o.Games;
        Deals += o.Deals;
        LongestGame = Math.Max(LongestGame, o.LongestGame);
        // Walks the length of the first array, so the second must be at least as long.
        static void Sum(long[] a, long[] b) { for (int i = 0; i < a.Length; i++) a[i] += b[i]; }
        Sum(SideGames, o.SideGames);
        Sum(SideDeals, o.SideDeals);
        Sum(SideSweeps, o.SideSweeps);
        Sum(SideTokens, o.SideTokens);
        Sum(SeatGames, o.SeatGames);
        Pairs += o.Pairs;
        Sum(PairWinsSquared, o.PairWinsSquared);
        Drawn += o.Drawn;
        Decided += o.Decided;
        CallerWins += o.CallerWins;
        Sum(DecidedByChooser, o.DecidedByChooser);
        Sum(CallerWinsByChooser, o.CallerWinsByChooser);
        Sum(Tricks, o.Tricks);
        Sum(Cuts, o.Cuts);
        // The longest time counts, not the sum, as for processes running side by side: 10 s and 12
        // s give 12 s, and deals/s is then the rate of them all together.
        Seconds = Math.Max(Seconds, o.Seconds);
        // Appends to the lists already here, which keeps the shortcuts in timeLists valid. The
        // order of the times does not matter, since Percentile sorts them.
        foreach (var (key, list) in o.Times) Time(key).AddRange(list);
        Oracle.Merge(o.Oracle);
    }

    public void Print(ArenaOptions opt)
    {
        static string Pct(long part, long whole) => whole == 0 ? "-" : (100.0 * part / whole).ToString("F2", CultureInfo.InvariantCulture) + "%";
        static string Avg(long sum, long n) => n == 0 ? "-" : ((double)sum / n).ToString("F3", CultureInfo.InvariantCulture);

        Console.WriteLine($"games: {Games} ({Games / 2} deal sequences, each played from both sides)  seed: {opt.Seed}  deals: {Deals}  deals/game: {Avg(Deals, Games)}  longest game: {LongestGame} deals");
        Console.WriteLine($"seats 1..4: {Seats(opt.SeatsFor(0))} in one game of each pair, {Seats(opt.SeatsFor(1))} in the other");
        if (opt.NodesNorthSouth > 0 || opt.NodesEastWest > 0)
        {
            // A side's own budget comes first, then the common --nodes, then the default.
            static string Budget(long side, long all) => side > 0 ? $"{side} positions" : all > 0 ? $"{all} positions" : "the arena's";
            Console.WriteLine($"expert budgets a decision: side 1 {Budget(opt.NodesNorthSouth, opt.Nodes)}, side 2 {Budget(opt.NodesEastWest, opt.Nodes)}");
        }
        for (int side = 0; side < 2; side++)
            Console.WriteLine($"side {side + 1} ({SideName(opt, side)}): games won {SideGames[side]} ({Pct(SideGames[side], Games)}), deals won {SideDeals[side]}, sweeps {SideSweeps[side]}, final tokens per game {Avg(SideTokens[side], Games)}");
        Console.WriteLine($"by seats: seats 1+3 won {Pct(SeatGames[0], Games)} of games, seats 2+4 {Pct(SeatGames[1], Games)}");
        Console.WriteLine(opt.CpuTime ? "decision times: processor time of the deciding thread" : "decision times: wall clock");
        foreach (var kind in new[] { "classic", "expert" })
        {
            // Tested before any TimesOf call for this kind, because those calls would themselves
            // create its keys.
            if (!Times.Keys.Any(k => k.StartsWith(kind + "/", StringComparison.Ordinal))) continue;
            Console.WriteLine($"{kind} trump calls: {TimesOf(kind + "/trump")}");
            Console.WriteLine($"{kind} cards with a choice: {TimesOf(kind + "/choice")}");
            Console.WriteLine($"{kind} forced cards: {TimesOf(kind + "/forced")}");
            if (kind != "expert") continue;
            for (int t = 1; t <= 8; t++) Console.WriteLine($"  expert cards with a choice, trick {t}: {TimesOf($"expert/trick{t}")}");
            // A decision longer than a computer seat's delay holds the table back for what it takes beyond it.
            var all = Time("expert/trump").Concat(Time("expert/choice")).Concat(Time("expert/forced")).ToList();
            // Joins trump, choice and forced but no trick lists, so each expert decision is
            // counted once against the delay.
            foreach (var speed in new[] { Zabu.Table.GameSpeed.Normal, Zabu.Table.GameSpeed.Fast })
            {
                double delay = Zabu.Table.TablePace.WallSeconds(Zabu.Table.TablePace.CardDelay, speed) * 1000;
                Console.WriteLine($"  expert decisions longer than the card delay at {speed.ToString().ToLowerInvariant()} speed ({Ms(delay)} ms): {all.Count(ms => ms > delay)}");
            }
        }
        Console.WriteLine($"caller's side wins a decided deal: {Pct(CallerWins, Decided)} of {Decided}");
        for (int seat = 1; seat <= 4; seat++)
            Console.WriteLine($"  caller seat {seat}: {Pct(CallerWinsByChooser[seat], DecidedByChooser[seat])} of {DecidedByChooser[seat]}");
        Console.WriteLine($"draws (4-4): {Pct(Drawn, Deals)} of deals");
        Console.WriteLine($"tricks per deal   seat 1: {Avg(Tricks[0], Deals)}  seat 2: {Avg(Tricks[1], Deals)}  seat 3: {Avg(Tricks[2], Deals)}  seat 4: {Avg(Tricks[3], Deals)}");
        Console.WriteLine($"cuts per deal     seat 1: {Avg(Cuts[0], Deals)}  seat 2: {Avg(Cuts[1], Deals)}  seat 3: {Avg(Cuts[2], Deals)}  seat 4: {Avg(Cuts[3], Deals)}");
        if (opt.Oracle) Oracle.Print();
        long perSecond = Seconds > 0 ? (long)(Deals / Seconds) : 0;
        Console.WriteLine($"deals/s: {perSecond}");
        PrintPairLine(opt);
    }

    /// <summary>With an expert pair on one side only: "expert vs classic: won W% of G games; ..." with its decision times.</summary>
    private void PrintPairLine(ArenaOptions opt)
    {
        var a = opt.SideA;
        var b = opt.SideB;
        bool aExpert = a.first == ArenaSeat.Expert && a.second == ArenaSeat.Expert;
        bool bExpert = b.first == ArenaSeat.Expert && b.second == ArenaSeat.Expert;
        // Goes on only if exactly one side has experts at both seats. A mixed pair such as random
        // beside expert does not count as an expert side.
        if (aExpert == bExpert) return;
        int side = aExpert ? 0 : 1;
        double won = (double)SideGames[side] / Games;
        // The two games of a pair share their deals, so the error is taken over pairs, not games.
        string pct = (100.0 * won).ToString("F1", CultureInfo.InvariantCulture) + "% ± " + (100.0 * PairError(side)).ToString("F1", CultureInfo.InvariantCulture);
        var trump = Time("expert/trump");
        var cards = Time("expert/choice");
        Console.WriteLine($"expert vs {SideName(opt, 1 - side)}: won {pct}% of {Games} games; trump calls median {Ms(Percentile(trump, 0.5))} ms, p99 {Ms(Percentile(trump, 0.99))} ms; cards with a choice median {Ms(Percentile(cards, 0.5))} ms, p99 {Ms(Percentile(cards, 0.99))} ms");
    }

    /// <summary>The standard error of a side's share of games won, from the spread of its wins over the pairs.</summary>
    private double PairError(int side)
    {
        // A single pair shows no spread, and the division by Pairs - 1 below needs at least two.
        if (Pairs < 2) return 0;
        double mean = (double)SideGames[side] / Pairs;
        // Sample variance of the wins per pair, taken from the sum of squares. Rounding could
        // bring it just below zero, which would turn the square root into NaN, hence the floor.
        double variance = Math.Max(0, (PairWinsSquared[side] - Pairs * mean * mean) / (Pairs - 1));
        // The mean is in wins per pair of two games, so half its error is the error of the share.
        // Pairs won 2, 1, 1 and 0 have mean 1 and squares summing to 6: the variance is 2/3, the
        // root of (2/3)/4 about 0.41, and the result about 0.20.
        return Math.Sqrt(variance / Pairs) / 2;
    }

        private static string Seats(ArenaSeat[] seats) => string.Join(", ", seats.Select(k => k.ToString().ToLowerInvariant()));

    private static string SideName(ArenaOptions opt, int side)
    {
        var (a, b) = side == 0 ? opt.SideA : opt.SideB;
        // One name when both seats are alike, otherwise both in seat order, as in
        // "random+classic".
        return a == b ? a.ToString().ToLowerInvariant() : $"{a.ToString().ToLowerInvariant()}+{b.ToString().ToLowerInvariant()}";
    }

    private string TimesOf(string key)
    {
        var times = Time(key);
        return times.Count == 0 ? "none"
            : $"{times.Count}, median {Ms(Percentile(times, 0.5))} ms, p99 {Ms(Percentile(times, 0.99))} ms, max {Ms(Percentile(times, 1))} ms";
    }

    /// <summary>
    /// Times under a millisecond get three decimals, since one decimal would show many of them as
    /// 0.0.
    /// </summary>
    private static string Ms(double ms) => ms.ToString(ms < 1 ? "F3" : "F1", CultureInfo.InvariantCulture);

    /// <summary>
    /// Nearest rank: the result is a time that was measured, not a value between two. Four times at
    /// q 0.5 give index 1, the lower of the middle two; five give index 2; q 1 gives the largest.
    /// The caller's list is sorted in place, so the order in which times were added is lost. An
    /// empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> times, double q)
    {
        if (times.Count == 0) return 0;
        times.Sort();
        int i = (int)Math.Ceiling(q * times.Count) - 1;
        return times[Math.Clamp(i, 0, times.Count - 1)];
    }
}
