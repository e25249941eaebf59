using System.Diagnostics;
using System.Globalization;
using Zabu;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Table;

// Figures for the engine and the game, printed, never asserted:
//   game [--no-draw] [--games N]   whole single-player games in the headless host at 60 steps a game second
//   menu [--seconds S]              steady frames at the main menu with music and an animating popup
//   memory [--games N]              whole games in one run, menu to summary and back, as the demo plays them:
//                                   resident memory and live textures after each
//   relay [--frame-ms F] [--messages N]  the LAN relay joiner -> host -> joiner on loopback, peers polling once a frame
//   settings DIR [--writes N]       settings writes to DIR as the game makes them; prints "done K" after
//                                   each write K is on disk (the last written number goes on across runs)
//   record DIR [--games N] [--stall]  arena games into the record of games in DIR, deal by deal as a table writes
//                                   them; prints "open", then "stored GAME DEAL TEXT end" once each deal is on disk
//                                   and "finished GAME end" with the deal that ends a game; with --stall the file
//                                   refuses writes now and then, and a deal is reported once it is in the record
//                                   or kept in the pending file beside it
//   stats DIR [--games N]           the statistics screen's reads over a record of N games made in DIR (kept for the next run):
//                                   the figures, the first page, a game's deals and the last page, timed, and the memory
//   solver [--games N] [--cards C]  the expert's exact solver on N random deals with C cards played at random:
//                                   positions a deal and time, one thread
//   fresh [--decisions N] [--nodes N]  each card decision of seeded arena games asked of a new expert and of one
//                                   used before (same seed): how many differ
//   review [--deals N]              the deal review from each seat's view on arena deals: seconds a deal, one thread
// Exit codes: 0 done, 2 for arguments it cannot use (with a line saying why).
const string Usage = "usage: Zabu.Bench [game [--no-draw] [--games N] | menu [--seconds S] | memory [--games N] |\n" +
                     "                   relay [--frame-ms F] [--messages N] | settings DIR [--writes N] | record DIR [--games N] [--stall] |\n" +
                     "                   stats DIR [--games N] | solver [--games N] [--cards C] | fresh [--decisions N] [--nodes N] |\n" +
                     "                   review [--deals N]]";
if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(Usage); return 0; }
Log.EchoToStderr = false;
var mode = args.Length > 0 ? args[0] : "game";
var (options, dir) = mode switch
{
    "game" => (new[] { "--games", "--no-draw" }, false),
    "menu" => (new[] { "--seconds" }, false),
    "memory" => (new[] { "--games" }, false),
    "relay" => (new[] { "--frame-ms", "--messages" }, false),
    "settings" => (new[] { "--writes" }, true),
    "record" => (new[] { "--games", "--stall" }, true),
    "stats" => (new[] { "--games" }, true),
    "solver" => (new[] { "--games", "--cards" }, false),
    "fresh" => (new[] { "--decisions", "--nodes" }, false),
    "review" => (new[] { "--deals" }, false),
    _ => (null, false),
};
if (options == null) return Refuse($"no mode \"{mode}\"");
if (dir && (args.Length < 2 || args[1].StartsWith('-'))) return Refuse($"{mode} needs the folder to write to");
var values = new Dictionary<string, int>();
for (int i = dir ? 2 : 1; i < args.Length; i++)
{
    if (!options.Contains(args[i])) return Refuse($"{mode} takes no \"{args[i]}\"");
    if (args[i] is "--no-draw" or "--stall") continue;
    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1)
        return Refuse($"{args[i]} needs a whole number of at least 1");
    values[args[i]] = v;
    i++;
}
int Arg(string name, int fallback) => values.TryGetValue(name, out var v) ? v : fallback;

switch (mode)
{
    case "game": Games(Arg("--games", 5), !args.Contains("--no-draw")); break;
    case "menu": Menu(Arg("--seconds", 20)); break;
    case "memory": MemoryRun.Run(Arg("--games", 10)); break;
    case "relay": RelayBench.Run(Arg("--frame-ms", 16), Arg("--messages", 2000)); break;
    case "settings": SettingsWrites(args[1], Arg("--writes", 500)); break;
    case "record": RecordWrites.Run(args[1], Arg("--games", 1000), args.Contains("--stall")); break;
    case "stats": StatisticsReads.Run(args[1], Arg("--games", 10000)); break;
    case "solver": SolverBench.Run(Arg("--games", 300), values.TryGetValue("--cards", out var c) ? c : 0); break;
    case "review": SeatReviewBench.Run(Arg("--deals", 30)); break;
    case "fresh": FreshCheck.Run(Arg("--decisions", 3200), Arg("--nodes", (int)Zabu.Ai.ExpertBudget.Arena.CardNodes)); break;
}
return 0;

static int Refuse(string why)
{
    Console.Error.WriteLine($"Zabu.Bench: {why}\n{Usage}");
    return 2;
}

static HeadlessHost NewHost()
{
    var store = new SettingsStore();
    store.SetString("1", "EN");
    store.SetString("2", "Bench");
    store.SetInt("3", 5);
    store.SetString("4", "on");
    var h = new HeadlessHost(store);
    ZabuGame.Configure(h.host);
    return h;
}

static void Games(int games, bool draw)
{
    var walls = new List<double>();
    long frames = 0;
    for (int n = 0; n < games; n++)
    {
        SharedRandom.Seed(1000 + n);
        using var h = NewHost();
        h.renderer.drawing = draw;
        var rng = new Random(n);
        var sw = Stopwatch.StartNew();
        h.host.Boot(GlobalData.SINGLE_PLAYER_SCENE);
        long f0 = h.host.Clock.frameCount;
        while (!TableAutoPlay.Shown(h.scene, "GameResultPopup"))
        {
            var next = TableAutoPlay.NextClick(h.scene, k => rng.Next(k));
            if (next != null) h.Click(next); else h.Frame();
        }
        sw.Stop();
        walls.Add(sw.Elapsed.TotalMilliseconds);
        frames += h.host.Clock.frameCount - f0;
        Console.WriteLine($"game {n + 1}: {sw.Elapsed.TotalMilliseconds:0} ms wall, {h.time:0} s of game time, {h.host.Clock.frameCount - f0} frames");
    }
    walls.Sort();
    Console.WriteLine($"whole game (drawing {(draw ? "on" : "off")}): median {walls[walls.Count / 2]:0} ms, max {walls[^1]:0} ms over {games} games, {frames / games} frames a game");
}

static void Menu(int seconds)
{
    using var h = NewHost();
    h.host.Boot(GlobalData.MAIN_MENU_SCENE);
    h.Wait(1);
    var about = h.scene.Find("AboutPopup")!;
    var anim = about.GetComponent<Zabu.Effects.PopupShowHideAnim>()!;
    var proc = Process.GetCurrentProcess();
    // Warm up: every text of the menu and the popup rasterized once.
    anim.StartShowAnim();
    h.Wait(0.5f);
    anim.StartHideAnim();
    h.Wait(0.5f);
    h.host.Stats.Reset();
    long raster0 = h.host.Text.renderer.rasterCount;
    for (int cycle = 0; cycle < seconds * 2; cycle++)
    {
        anim.StartShowAnim();
        h.Wait(0.25f);
        anim.StartHideAnim();
        h.Wait(0.25f);
    }
    proc.Refresh();
    Console.WriteLine(h.host.Stats.Describe());
    Console.WriteLine($"texts rasterized during the steady run: {h.host.Text.renderer.rasterCount - raster0}");
    Console.WriteLine($"music playing: {h.scene.Find("SoundManager/mainMenuBg")!.GetComponent<AudioSource>()!.isPlaying}");
    Console.WriteLine($"resident memory: {proc.WorkingSet64 / (1024 * 1024)} MB");
}

static void SettingsWrites(string dir, int writes)
{
    var store = new SettingsStore(dir, exclusive: true);
    int from = int.TryParse(store.GetString("5").Split(' ')[0], out var last) ? last : 0;
    // A record-sized value, so a write takes as long as the game's longest.
    var padding = new string('r', 1200);
    var times = new List<double>();
    var sw = new Stopwatch();
    for (int k = from + 1; k <= from + writes; k++)
    {
        sw.Restart();
        store.SetString("5", $"{k} {padding}");
        sw.Stop();
        times.Add(sw.Elapsed.TotalMilliseconds);
        Console.WriteLine($"done {k}");
    }
    times.Sort();
    Console.WriteLine($"settings write: median {times[times.Count / 2]:0.00} ms, p99 {times[(int)(times.Count * 0.99)]:0.00} ms over {times.Count} writes of {new FileInfo(store.filePath!).Length} bytes");
}
