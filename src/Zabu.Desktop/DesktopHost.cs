using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zabu.Engine;
using RlColor = Raylib_cs.Color;

namespace Zabu.Desktop;

/// <summary>
/// The game in a native window: opens it, runs one game frame per window frame, and on any way
/// out (window closed, a quit from the game, SIGTERM or SIGINT) leaves the loop and frees the
/// graphics card, the audio device and the window before the log is flushed.
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>The table felt, shown in the bars around the canvas.</summary>
    public static readonly RlColor TableColor = new(16, 70, 40, 255);

    private const float MaxFrameStep = 0.1f;

    /// <summary>Game seconds per wall second (ZABU_TIME_SCALE), for maintainers' checks of whole games in a window.</summary>
    private static readonly float TimeScale =
        float.TryParse(Environment.GetEnvironmentVariable("ZABU_TIME_SCALE"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var scale) && scale is > 0 and <= 20 ? scale : 1f;
    private static int _signal;

    private readonly DesktopOptions _options;
    private readonly DateTime _processStart;

    public DesktopHost(DesktopOptions options, DateTime processStart)
    {
        _options = options;
        _processStart = processStart;
    }

    public int Run()
    {
        var configDir = SettingsStore.DefaultDirectory();
        Log.AttachFile(Path.Combine(configDir, "zabu.log"));
        Log.Info($"Zabu desktop starting on {RuntimeInformation.OSDescription}");
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var hup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);

        if (!X11Display.Available(out var noDisplay))
        {
            Log.Error($"cannot open a window: {noDisplay}");
            Log.CloseFile();
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (w, h) = _options.windowSize;
        Raylib.InitWindow(w, h, "Zabu");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("cannot open a window (is a display available?)");
            Log.CloseFile();
            return 2;
        }
        X11Display.InstallErrorHandler();
        PointerEvents.TryHook();
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetTargetFPS(60);

        var renderer = new RaylibRenderer();
        var audio = RaylibAudio.Open();
        var host = new GameHost(new HostServices(renderer, audio, new SystemDesktopServices(),
            new SettingsStore(configDir), new ResourceStore(ResourceStore.DefaultRoot())));
        string reason;
        try
        {
            ZabuGame.Configure(host);
            // Maintainers may open another scene first (ZABU_START_SCENE), to look at it without playing up to it.
            var start = Environment.GetEnvironmentVariable("ZABU_START_SCENE");
            host.Boot(!string.IsNullOrEmpty(start) && host.HasScene(start) ? start : ZabuGame.StartScene);
            reason = Loop(host, renderer);
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an error: {e}");
            Shutdown(host, renderer, audio);
            Log.Info(host.Stats.Describe());
            Log.CloseFile();
            return 1;
        }
        Log.Info($"quitting: {reason}; {renderer.textureCount} textures on the card; {host.Text.renderer.rasterCount} texts rasterized; resident memory {Environment.WorkingSet / (1024 * 1024)} MB, managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024)} MB");
        Shutdown(host, renderer, audio);
        // The graphics driver's share, apart: on a software-rendered display it dwarfs the engine's own work.
        Log.Info(host.Stats.DescribeRender());
        Log.Info(host.Stats.Describe());
        Log.CloseFile();
        return 0;
    }

    private static void OnSignal(PosixSignalContext ctx)
    {
        // The loop notices at its next frame and quits the ordinary way.
        ctx.Cancel = true;
        Interlocked.CompareExchange(ref _signal, (int)ctx.Signal, 0);
    }

    private int _collectedFor, _framesSinceLoad;

    private string Loop(GameHost host, RaylibRenderer renderer)
    {
        var input = new DesktopInput();
        var clock = Stopwatch.StartNew();
        bool firstFrameLogged = false, screenshotTaken = _options.screenshotPath == null;
        bool handCursor = false;
        while (true)
        {
            if (Raylib.WindowShouldClose()) return "the window was closed";
            if (X11Display.windowLost) return "the window was destroyed";
            if (host.QuitRequested) return "the game asked to quit";
            if (Volatile.Read(ref _signal) is var sig and not 0) return $"signal {(PosixSignal)sig}";
            if (_options.exitAfter is { } limit && clock.Elapsed.TotalSeconds >= limit) return $"--exit-after {limit} s";

            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            var view = CanvasView.Fit(sw, sh);
            renderer.view = view;
            host.ScreenSize = new System.Numerics.Vector2(sw, sh);
            host.SafeArea = new Rect(0, 0, sw, sh);
            input.Feed(host.Input, view);
            if (input.fullScreenKey) ToggleFullScreen();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(TableColor);
            host.Frame(Math.Min(Raylib.GetFrameTime(), MaxFrameStep) * TimeScale);
            if (!screenshotTaken && clock.Elapsed.TotalSeconds >= _options.screenshotAfter)
            {
                screenshotTaken = true;
                SaveScreenshot(_options.screenshotPath!);
            }
            Raylib.EndDrawing();

            if (!firstFrameLogged)
            {
                firstFrameLogged = true;
                Log.Info($"first frame after {(DateTime.Now - _processStart).TotalMilliseconds:0} ms");
            }
            // A scene's pictures are decoded, uploaded and their pixels let go in its first frames;
            // collecting once then hands that memory back instead of carrying it through play.
            if (host.SceneLoads != _collectedFor && ++_framesSinceLoad >= 30)
            {
                _collectedFor = host.SceneLoads;
                _framesSinceLoad = 0;
                System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            }

            bool hand = host.Input.pointer is { } p && IsOverButton(host.HitTest(p));
            if (hand != handCursor)
            {
                handCursor = hand;
                Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
            }
        }
    }

    private static bool IsOverButton(GameObject? hit)
    {
        for (var n = hit; n != null; n = n.parent)
            if (n.GetComponent<Button>() is { } b) return b.interactable && b.isActiveAndEnabled;
        return false;
    }

    private static void ToggleFullScreen()
    {
        // Borderless on the current monitor: no video mode change, and it works under X11
        // with or without a window manager.
        Raylib.ToggleBorderlessWindowed();
        Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen" : "windowed");
    }

    private static void SaveScreenshot(string path)
    {
        // Read the frame before it is presented: the batch must reach the framebuffer first.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(img, full)) Log.Info($"screenshot saved to {full}");
            else Log.Error($"cannot save a screenshot to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"cannot save a screenshot to {path}: {e.Message}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static void Shutdown(GameHost host, RaylibRenderer renderer, RaylibAudio audio)
    {
        // The scene's sources stop while the device is still open; its textures go before the window.
        try { host.Dispose(); }
        catch (Exception e) { Log.Error($"error while unloading the game: {e.Message}"); }
        renderer.Dispose();
        audio.Dispose();
        if (!X11Display.windowLost) Raylib.CloseWindow();
    }
}
