using System.Globalization;
using System.Text.RegularExpressions;
using Zabu.ResumeCheck;

// Kills the real game window at random moments of whole single-player games and continues each
// game from the menu's "Continue the game", checking after every kill that the game kept holds
// every trick played up to the last one completed, that the continued table starts from there,
// and at each game's end that its summary counts every deal.
//   --games N      games to play (50)
//   --seed S       the random moments of the kills (1)
//   --parallel P   games at once, each window on an Xvfb of its own (3)
//   --out DIR      the games' settings, saved games and logs
//   --scale X      ZABU_TIME_SCALE of the windows, on top of the table's fast speed (10)
static string? Option(string[] a, string name) { int i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : null; }
int Int(string name, int fallback) => Option(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

var options = new CheckOptions(
    Games: Int("--games", 50),
    Seed: Int("--seed", 1),
    Parallel: Int("--parallel", 3),
    Out: Option(args, "--out") ?? Path.Combine(Path.GetTempPath(), "zabu-resumecheck"),
    Scale: Int("--scale", 10),
    Game: Option(args, "--game") ?? GameRun.DefaultGame());
if (!File.Exists(options.Game)) { Console.Error.WriteLine($"no game at {options.Game}: build src/Zabu.Desktop first, or pass --game"); return 2; }
Directory.CreateDirectory(options.Out);

var reports = new GameReport[options.Games];
var clock = System.Diagnostics.Stopwatch.StartNew();
int next = -1;
var workers = Enumerable.Range(0, Math.Max(1, options.Parallel)).Select(w => Task.Run(() =>
{
    using var display = PrivateDisplay.Start();
    for (int g; (g = Interlocked.Increment(ref next)) < options.Games;)
    {
        reports[g] = new GameRun(options, g + 1, display.Name, new Random(options.Seed * 1000 + g)).Play();
        Console.WriteLine(reports[g].Line());
    }
})).ToArray();
Task.WaitAll(workers);

int kills = reports.Sum(r => r.Kills), midDeal = reports.Sum(r => r.KillsMidDeal), atCall = reports.Sum(r => r.KillsAtTrumpCall),
    atResult = reports.Sum(r => r.KillsAtResult), beforeKept = reports.Sum(r => r.KillsBeforeKept);
int finished = reports.Count(r => r.Finished), faults = reports.Sum(r => r.Problems.Count);
Console.WriteLine($"games: {options.Games}, finished {finished}; kills: {kills} ({midDeal} mid-deal, {atCall} at the player's trump call, {atResult} at a deal's result, {beforeKept} before anything was kept)");
Console.WriteLine($"tricks checked after kills: {reports.Sum(r => r.TricksChecked)}; deals in the summaries: {reports.Sum(r => r.Deals)}; wall {clock.Elapsed.TotalMinutes:0.0} min");
Console.WriteLine($"problems: {faults}");
foreach (var r in reports) foreach (var p in r.Problems.Take(3)) Console.WriteLine($"  game {r.Game}: {p}");
return faults == 0 && finished == options.Games ? 0 : 1;
