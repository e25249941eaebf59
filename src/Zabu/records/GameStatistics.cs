using Zabu.Ai;
using Zabu.Rules;

namespace Zabu.Records;

/// <summary>Games played, won and lost in one group of games.</summary>
public readonly record struct GameCounts(int Played, int Won)
{
    public int Lost => Played - Won;
}

/// <summary>The figures of the statistics screen, from the finished games of the record in the order they were played.</summary>
public sealed class GameStatistics
{
    public GameCounts All { get; private init; }
    public GameCounts Classic { get; private init; }
    public GameCounts Expert { get; private init; }
    public GameCounts SinglePlayer { get; private init; }
    public GameCounts Lan { get; private init; }
    public int OurSweeps { get; private init; }
    public int OtherSweeps { get; private init; }
    /// <summary>This machine's side's tricks per deal when it called trumps, and when the other side did; null without such deals.</summary>
    public double? TricksWhenCalling { get; private init; }
    public double? TricksWhenNot { get; private init; }
    public int LongestWinRun { get; private init; }

    public static GameStatistics From(IReadOnlyList<StoredGame> games, Func<string, IReadOnlyList<DealRecord>> dealsOf)
    {
        var finished = games.Where(g => g.Finished && g.Summary != null).ToList();
        static GameCounts Count(IEnumerable<StoredGame> g) { var l = g.ToList(); return new GameCounts(l.Count, l.Count(Won)); }
        int run = 0, longest = 0;
        foreach (var g in finished)
        {
            run = Won(g) ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        long calling = 0, callingDeals = 0, not = 0, notDeals = 0;
        foreach (var g in finished)
            foreach (var d in dealsOf(g.Id))
            {
                if (!d.IsComplete) continue;
                if (TableRules.IsOurTeam(d.Chooser)) { calling += d.TricksOf(true); callingDeals++; }
                else { not += d.TricksOf(true); notDeals++; }
            }
        return new GameStatistics
        {
            All = Count(finished),
            Classic = Count(finished.Where(g => g.Kind == ComputerKind.Classic)),
            Expert = Count(finished.Where(g => g.Kind == ComputerKind.Expert)),
            SinglePlayer = Count(finished.Where(g => !g.Lan)),
            Lan = Count(finished.Where(g => g.Lan)),
            OurSweeps = finished.Sum(g => g.Summary!.ourTeamSweeps),
            OtherSweeps = finished.Sum(g => g.Summary!.otherTeamSweeps),
            TricksWhenCalling = callingDeals > 0 ? (double)calling / callingDeals : null,
            TricksWhenNot = notDeals > 0 ? (double)not / notDeals : null,
            LongestWinRun = longest,
        };
    }

    /// <summary>A game is won as its summary screen says: our team more tokens than the other.</summary>
    private static bool Won(StoredGame g) => g.Summary!.ourTeamPoints > g.Summary.otherTeamPoints;
}
