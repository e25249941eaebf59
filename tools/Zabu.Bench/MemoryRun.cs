/*
 * Plays games one after another in a single GameHost, driven by simulated clicks and fixed steps
 * of 1/60 second, and prints what stays in memory after each. Run boots the menu once; Click,
 * Until and Frames advance the host from there. The renderer fills its table of textures during
 * those frames, and Run reads it between them. Game 1 gives the baseline for the later games.
 */
using System.Diagnostics;
using Zabu;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Table;

/// <summary>
/// Many whole games in one process, from the menu through the table and the summary back to
/// the menu, drawn by a renderer that keeps textures as the window's does (uploaded once by
/// id, pixels then dropped, freed when the game disposes them). After each game, back at the
/// menu: the textures that renderer holds, the textures alive, and the resident set.
/// </summary>
internal static class MemoryRun
{
    private sealed class GpuLikeRenderer : IRenderer
    {
        private readonly Dictionary<int, string> _held = new();
        public IEnumerable<string> names => _held.Values;
        public float pixelScale => 1280f / 1920f;
        public int held => _held.Count;

        public void Render(IReadOnlyList<DrawCommand> commands)
        {
            // Released ids go first, so the count leaves out textures the game has freed since the
            // last render.
            foreach (var id in Texture2D.TakeReleased()) _held.Remove(id);
            foreach (var c in commands)
            {
                var t = c.texture;
                if (t == null || t.disposed || _held.ContainsKey(t.id)) continue;
                // Without pixels there is nothing to upload: the texture is not counted, and is
                // looked at again on the next render.
                if (t.pixels.IsEmpty) continue;
                _held.Add(t.id, t.name);
                t.ReleasePixels();
            }
        }
    }

    public static void Run(int games)
    {
        var store = new SettingsStore();
        store.SetString("1", "EN");
        store.SetString("2", "Bench");
        store.SetInt("3", 5);
        store.SetString("4", "on");
        var renderer = new GpuLikeRenderer();
        using var host = new GameHost(new HostServices(renderer, new RecordingAudio(), new RecordingDesktopServices(), store,
            new ResourceStore(ResourceStore.DefaultRoot())));
        ZabuGame.Configure(host);
        host.Boot(GlobalData.MAIN_MENU_SCENE);
        // One generator picks the clicks of the whole run, so the picks in game 3 depend on how
        // many games 1 and 2 used up. SharedRandom is seeded anew for each game, with 2001 for the
        // first.
        var rng = new Random(1);
        var proc = Process.GetCurrentProcess();
        long firstRss = 0;
        int firstHeld = 0;
        List<string> firstNames = new();
        for (int n = 1; n <= games; n++)
        {
            SharedRandom.Seed(2000 + n);
            Click(host, "SafeArea/Menu/SinglePlayerBtn");
            Until(host, () => host.CurrentScene!.name == GlobalData.SINGLE_PLAYER_SCENE, 5);
            while (!TableAutoPlay.Shown(host.CurrentScene!, "GameResultPopup"))
            {
                var next = TableAutoPlay.NextClick(host.CurrentScene!, k => rng.Next(k));
                // Both branches advance the host, a click by two frames, so the wait for the popup
                // moves on even when there is nothing to click.
                if (next != null) Click(host, next); else host.Frame(1.0 / 60);
            }
            Click(host, "GameResultPopup/SummaryBtn");
            Until(host, () => host.CurrentScene!.name == GlobalData.GAME_SUMMARY_SCENE, 5);
            Frames(host, 60);
            Click(host, "SafeArea/BackBtn");
            Until(host, () => host.CurrentScene!.name == GlobalData.MAIN_MENU_SCENE, 5);
            Frames(host, 60);
            // A blocking, compacting collection, so that garbage still waiting to be collected
            // does not pass for growth.
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();
            // Process caches its figures; without this, later games would print the working set
            // read after game 1.
            proc.Refresh();
            long rss = proc.WorkingSet64;
            // Names are compared only when the count differs from game 1: "+" marks a name new
            // since then, "-" one that is gone.
            if (n == 1) { firstRss = rss; firstHeld = renderer.held; firstNames = renderer.names.ToList(); }
            else if (renderer.held != firstHeld)
                Console.WriteLine("  against game 1: " + string.Join(", ", renderer.names.Except(firstNames).Select(x => "+" + x).Concat(firstNames.Except(renderer.names).Select(x => "-" + x))));
            Console.WriteLine($"game {n}: {renderer.held} textures held by the renderer, {Texture2D.liveCount} alive, {host.Text.count} texts cached, " +
                $"{host.Shapes.count} shapes, resident {rss / (1024.0 * 1024):0.0} MB ({(rss - firstRss) / (1024.0 * 1024):+0.0;-0.0} MB against game 1), " +
                $"managed {GC.GetTotalMemory(false) / (1024.0 * 1024):0.0} MB; {MemoryParts.Describe()}");
        }
        Console.WriteLine($"after {games} games: textures {(renderer.held == firstHeld ? "as after the first" : $"{renderer.held - firstHeld:+0;-0} against the first")}");
    }

    private static void Frames(GameHost host, int n) { for (int i = 0; i < n; i++) host.Frame(1.0 / 60); }

    private static void Until(GameHost host, Func<bool> done, double seconds)
    {
        // The limit runs on the host's clock, not wall time: 5 seconds are about 300 frames,
        // however slowly the machine draws them.
        double end = host.Clock.time + seconds;
        while (!done())
        {
            if (host.Clock.time > end) throw new TimeoutException("the run got stuck");
            host.Frame(1.0 / 60);
        }
    }

    private static void Click(GameHost host, string path)
    {
        var go = host.CurrentScene!.Find(path) ?? throw new InvalidOperationException($"no {path}");
        // Press and release each get a frame of their own, so the host sees the button down before
        // it sees it up.
        host.Input.FeedPointer(go.rect.worldRect.center);
        host.Input.FeedPointerDown();
        host.Frame(1.0 / 60);
        host.Input.FeedPointerUp();
        host.Frame(1.0 / 60);
    }
}
