using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zabu.Frontend;
using Zabu.Summary;
using Zabu.Table;

namespace Zabu.ResumeCheck;

/// <summary>
/// One whole game, its window killed at random moments and continued from the menu each time,
/// until its summary. The trick lines the window logs (each written once the trick is kept)
/// make the game's history; after every kill the saved game must hold that history, trick for
/// trick, and may hold at most one trick more (kept in the moment before its line was logged).
/// </summary>
internal sealed class GameRun(CheckOptions o, int game, string display, Random rng)
{
    private static readonly Regex TrickLine = new(@"deal (\d+) trick (\d+): (\d+) (\d+) (\d+) (\d+) led by seat (\d), taken by seat (\d)", RegexOptions.CultureInvariant);
    private static readonly Regex TrumpsLine = new(@"deal (\d+): trumps (\d), called by seat (\d)", RegexOptions.CultureInvariant);
    private static readonly Regex ContinuedLine = new(@"continued the saved game at deal (\d+) after (\d+) tricks", RegexOptions.CultureInvariant);

    // At 1280x720 with a game to continue, "Continue the game" is the first of four buttons down the middle.
    private const int ContinueX = 640, ContinueY = 363;

    private readonly List<string> _history = new();                  // "deal.trick: cards led>won", in play order
    private readonly Dictionary<int, (int trump, int chooser)> _trumps = new();
    private List<string> _dealsAsDealt = new();                      // each deal's hands as dealt, from the last saved game read

    public static string DefaultGame()
    {
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zabu.slnx")))
                return Path.Combine(d.FullName, "src", "Zabu.Desktop", "bin", config, "net10.0", "Zabu.Desktop.dll");
        return "Zabu.Desktop.dll";
    }

    public GameReport Play()
    {
        var report = new GameReport(game);
        var dir = Path.Combine(o.Out, $"game{game}");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"1\":\"EN\",\"2\":\"Check\",\"3\":6,\"4\":\"off\",\"8\":\"fast\"}");
        var savedPath = Path.Combine(dir, SavedGame.FileName);
        bool fresh = true;
        (int deal, int tricks)? resumeAt = null;
        for (int run = 1; run <= 300 && !report.Finished; run++)
        {
            report.Runs++;
            using var w = Window.Start(o.Game, dir, display, fresh, o.Scale);
            if (!fresh)
            {
                if (!w.WaitFor("scene \"MainMenu\" settled", 60) || !w.Click(ContinueX, ContinueY))
                {
                    report.Problems.Add($"run {run}: the menu did not come up to be continued from");
                    return report;
                }
                var line = w.WaitFor(l => ContinuedLine.IsMatch(l), 30);
                var m = line == null ? null : ContinuedLine.Match(line);
                if (m == null || resumeAt is not { } at || int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) != at.deal || int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) != at.tricks)
                {
                    report.Problems.Add($"run {run}: continued at \"{line}\", the saved game was at deal {resumeAt?.deal} after {resumeAt?.tricks} tricks");
                    return report;
                }
            }
            fresh = false;
            // A random moment of play, counted from the table being up.
            bool over = w.WaitFor("scene \"GameSummery\" loaded", 1.5 + rng.NextDouble() * 8);
            if (over) w.WaitFor("scene \"GameSummery\" settled", 10);
            w.Kill();
            Take(w.Lines());
            if (over)
            {
                report.Finished = true;
                Finish(report, dir, savedPath);
                break;
            }
            report.Kills++;
            if (!File.Exists(savedPath) && JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")))?["5"] != null)
            {
                // Killed on the way to the summary: the game is over and its summary stored.
                report.KillsAtResult++;
                report.Finished = true;
                Finish(report, dir, savedPath);
                break;
            }
            if (!File.Exists(savedPath))
            {
                // Killed before the first deal was dealt: there is no game yet, a new one starts.
                report.KillsBeforeKept++;
                if (_history.Count > 0) report.Problems.Add($"run {run}: no saved game after {_history.Count} tricks");
                fresh = true;
                continue;
            }
            var kept = Check(report, run, savedPath);
            if (kept == null) return report;
            resumeAt = (kept.dealNumber, kept.lastDealTricks);
        }
        if (!report.Finished) report.Problems.Add("the game did not end within its runs");
        return report;
    }

    /// <summary>The trick and trump lines of a run, in the order logged.</summary>
    private void Take(string[] lines)
    {
        foreach (var l in lines)
        {
            if (TrickLine.Match(l) is { Success: true } t) _history.Add(Key(t));
            else if (TrumpsLine.Match(l) is { Success: true } c)
                _trumps[int.Parse(c.Groups[1].Value, CultureInfo.InvariantCulture)] = (int.Parse(c.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(c.Groups[3].Value, CultureInfo.InvariantCulture));
        }
    }

    private static string Key(Match t) =>
        $"{t.Groups[1].Value}.{t.Groups[2].Value}: {t.Groups[3].Value} {t.Groups[4].Value} {t.Groups[5].Value} {t.Groups[6].Value} {t.Groups[7].Value}>{t.Groups[8].Value}";

    /// <summary>The saved game after a kill: readable, possible, and holding the whole history logged.</summary>
    private TableSnapshot? Check(GameReport report, int run, string path)
    {
        TableSnapshot kept;
        try { kept = TableSnapshotJson.Read(File.ReadAllBytes(path)); }
        catch (FormatException e) { report.Problems.Add($"run {run}: the saved game cannot be read: {e.Message}"); return null; }
        if (TableSnapshotCheck.Problem(kept) is { } problem) { report.Problems.Add($"run {run}: the saved game does not hold together: {problem}"); return null; }
        switch (kept.phase)
        {
            case TablePhase.Turn or TablePhase.DealEnd: report.KillsMidDeal++; break;
            case TablePhase.Trump: report.KillsAtTrumpCall++; break;
            default: report.KillsAtResult++; break;
        }
        var inFile = new List<string>();
        foreach (var d in kept.dealLog)
        {
            int n = 0;
            foreach (var t in kept.TricksOf(d))
                inFile.Add($"{d.DealNumber}.{++n}: {string.Join(" ", t.Cards)} {t.Leader + 1}>{t.Winner + 1}");
            if (_trumps.TryGetValue(d.DealNumber, out var called) && called != (d.Trump, d.Chooser))
                report.Problems.Add($"run {run}: deal {d.DealNumber}'s trumps were {called}, the saved game says {(d.Trump, d.Chooser)}");
        }
        bool same = inFile.Count >= _history.Count && inFile.Take(_history.Count).SequenceEqual(_history) && inFile.Count <= _history.Count + 1;
        if (!same)
        {
            var at = inFile.Zip(_history).TakeWhile(p => p.First == p.Second).Count();
            report.Problems.Add($"run {run}: the saved game holds {inFile.Count} tricks, {_history.Count} were played; they part at trick {at + 1}: " +
                $"\"{inFile.ElementAtOrDefault(at)}\" against \"{_history.ElementAtOrDefault(at)}\"");
            return null;
        }
        // A trick kept in the moment before its line was written is part of the game all the same.
        if (inFile.Count > _history.Count) _history.Add(inFile[^1]);
        report.TricksChecked += inFile.Count;
        // The same deals as before, dealt the same.
        var dealt = kept.dealLog.Select(d => $"{d.DealNumber} {d.Chooser} {d.Trump} {string.Join(",", d.Hands.SelectMany(h => h))}").ToList();
        if (!dealt.Take(_dealsAsDealt.Count).SequenceEqual(_dealsAsDealt.Take(dealt.Count)))
            report.Problems.Add($"run {run}: a deal of the saved game is not the one dealt before");
        _dealsAsDealt = dealt;
        return kept;
    }

    /// <summary>The game's end: its summary counts every trick of every deal, and nothing is left to continue.</summary>
    private void Finish(GameReport report, string dir, string savedPath)
    {
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")))!;
        var s = GameSummaryData.FromXml((string?)settings["5"]);
        if (s == null) { report.Problems.Add("no summary was stored"); return; }
        var bySeat = new int[5];
        foreach (var h in _history) bySeat[h[^1] - '0']++;
        int deals = _history.Select(h => h[..h.IndexOf('.')]).Distinct().Count();
        report.Deals = deals;
        var counted = new[] { s.myTotPoints, s.rightTotPoints, s.topTotPoints, s.leftTotPoints };
        if (!counted.SequenceEqual(bySeat.Skip(1)) || counted.Sum() != 8 * deals || _history.Count != 8 * deals)
            report.Problems.Add($"the summary counts {string.Join("/", counted)} tricks by seat; {deals} deals played {string.Join("/", bySeat.Skip(1))} ({_history.Count} tricks)");
        if (Math.Max(s.ourTeamPoints, s.otherTeamPoints) < 10) report.Problems.Add($"the summary's tokens {s.ourTeamPoints}:{s.otherTeamPoints} end no game");
        if (File.Exists(savedPath)) report.Problems.Add("the finished game is still offered to continue");
    }
}
