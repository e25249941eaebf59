using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zabu.Engine;
using RlColor = Raylib_cs.Color;

namespace Zabu.Desktop;

/// <summary>
/// The game in a native window: opens it, runs one game frame per window frame, and on any way
/// out (window closed, a quit from the game, a signal to quit) leaves the loop and frees the
/// graphics card, the audio device and the window before the log is flushed. A signal before the
/// loop runs ends the process at once (see <see cref="QuitSignals"/>).
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>The table felt, shown in the bars around the canvas.</summary>
    public static readonly RlColor TableColor = new(16, 70, 40, 255);

    private const float MaxFrameStep = 0.1f;

    /// <summary>
    /// The window's title, which the window library also makes its X11 class (WM_CLASS): the
    /// desktop entry's StartupWMClass names it, so docks match the window to the entry.
    /// </summary>
    public const string WindowTitle = "Zabu";

    private readonly DesktopOptions _options;
    private readonly DateTime _processStart;

    public DesktopHost(DesktopOptions options, DateTime processStart)
    {
        _options = options;
        _processStart = processStart;
    }

    public int Run()
    {
        var folder = SettingsStore.Locate();
        if (folder.path != null) Log.AttachFile(Path.Combine(folder.path, "zabu.log"));
        Log.Info($"Zabu desktop starting on {RuntimeInformation.OSDescription}");
        // Never a folder of a look-alike name: the player's own settings would seem lost, and new ones scattered.
        if (folder.path == null)
            Log.Error($"settings: {folder.variable} names the folder {folder.refusedPath}, whose name holds bytes that are not UTF-8 text; " +
                      "no folder is used: this run's settings, record of games and log are kept in memory (and on stderr) only");
        Phase("runtime started, log open");
        using var signals = new QuitSignals();
        // Before anything of the window library runs on any thread: its own notes stay out of the terminal.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // Nothing of the game needs the window: the sound device (slow to answer: round trips to a
        // sound server), the game, its first scene and the first frame's texts and pictures are made
        // on other threads while the display is checked and the window is made.
        var audioOpening = Task.Run(RaylibAudio.Open);
        var (w, h) = _options.windowSize;
        var renderer = new RaylibRenderer { view = CanvasView.Fit(w, h) };
        var preparing = Task.Run(() => Prepare(folder, renderer, audioOpening, w, h));
        var icon = Task.Run(() => WindowIcon.Read(ResourceStore.DefaultRoot()));
        if (!X11Display.Available(out var noDisplay))
        {
            Log.Error($"cannot open a window: {noDisplay}");
            return Abandon(preparing);
        }
        X11Display.GuardOpening();
        if (!WindowLibrary.TryStart(out var noStart))
        {
            Log.Error($"cannot open a window: {noStart}");
            return Abandon(preparing);
        }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Phase("display checked");
        Raylib.InitWindow(w, h, WindowTitle);
        Phase("window created");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("cannot open a window (is a display available?)");
            return Abandon(preparing);
        }
        X11Display.InstallErrorHandler();
        PointerEvents.TryHook();
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        // The loop paces itself (FramePacer): Raylib's own wait only runs on frames that are drawn.
        Raylib.SetTargetFPS(0);
        WindowRefresh.TryHook();
        WindowIcon.Set(icon.Result);

        var (host, audio, failed) = preparing.Result;
        Phase("game ready");
        string reason;
        try
        {
            if (failed != null) throw new AggregateException(failed);
            signals.LoopStarted();
            reason = Loop(host, renderer, signals);
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an error: {(e is AggregateException { InnerException: { } inner } ? inner : e)}");
            Shutdown(host, renderer, audio);
            Log.Info(host.Stats.Describe());
            Log.CloseFile();
            return 1;
        }
        Log.Info($"quitting: {reason}; {host.FramesDrawn} of {host.FramesDrawn + host.FramesSkipped} frames drawn; {renderer.textureCount} textures on the card; {host.Text.renderer.rasterCount} texts rasterized; resident memory {Environment.WorkingSet / (1024 * 1024)} MB, managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024)} MB");
        Shutdown(host, renderer, audio);
        // The graphics driver's share, apart: on a software-rendered display it dwarfs the engine's own work.
        Log.Info(host.Stats.DescribeRender());
        Log.Info(host.Stats.Describe());
        Log.CloseFile();
        return 0;
    }

    /// <summary>No window after all: the game made meanwhile is let go of, the sound device closed.</summary>
    private static int Abandon(Task<(GameHost host, RaylibAudio audio, Exception? error)> preparing)
    {
        var (unused, unusedAudio, _) = preparing.Result;
        try { unused.Dispose(); } catch (Exception e) { Log.Error($"error while unloading the game: {e.Message}"); }
        CloseAudio(unusedAudio);
        Log.CloseFile();
        return 2;
    }

    /// <summary>The sound device, the game and its first scene, with the first frame laid out; an error in the game is handed back, not thrown.</summary>
    private (GameHost host, RaylibAudio audio, Exception? error) Prepare(SettingsFolder folder, RaylibRenderer renderer, Task<RaylibAudio> audioOpening, int w, int h)
    {
        // The fonts and the text stack load while the sound server answers.
        var fonts = Task.Run(SkiaSharp.SKTypeface.CreateDefault);
        var audio = audioOpening.Result;
        Phase("audio device opened");
        fonts.Wait();
        var host = new GameHost(new HostServices(renderer, audio, new WindowDesktopServices(),
            folder.path != null ? new SettingsStore(folder.path, exclusive: true) : SettingsStore.Refused(folder), new ResourceStore(ResourceStore.DefaultRoot())))
        {
            // Nothing new on screen, nothing drawn: the window keeps its last picture.
            SkipUnchangedFrames = !_options.drawEveryFrame,
            ScreenSize = new System.Numerics.Vector2(w, h),
            SafeArea = new Rect(0, 0, w, h),
        };
        // Maintainers may run the game clock faster than the wall clock, for checks of whole games in a window.
        host.Clock.UseEnvironmentScale();
        try
        {
            ZabuGame.Configure(host);
            Phase("game configured");
            // Maintainers may open another scene first (ZABU_START_SCENE), to look at it without playing up to it.
            host.Boot(ZabuGame.FirstScene(host, Environment.GetEnvironmentVariable("ZABU_START_SCENE")));
            Phase("first scene built");
            host.Prepare();
            Phase("first frame's texts and pictures prepared");
            return (host, audio, null);
        }
        catch (Exception e)
        {
            return (host, audio, e);
        }
    }

    private double _lastPhase;

    /// <summary>Where the time before the first frame goes, for maintainers (ZABU_LOG=debug).</summary>
    private void Phase(string what)
    {
        if (!Log.DebugEnabled) return;
        double now = (DateTime.Now - _processStart).TotalMilliseconds;
        lock (_phaseGate)
        {
            Log.Debug($"startup: {what} at {now:0} ms (+{now - _lastPhase:0} ms{(Environment.CurrentManagedThreadId == _mainThread ? "" : ", beside the window")}; {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} methods compiled on this thread so far)");
            _lastPhase = now;
        }
    }

    private readonly object _phaseGate = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    private int _collectedFor, _framesSinceLoad;

    private string Loop(GameHost host, RaylibRenderer renderer, QuitSignals signals)
    {
        var input = new DesktopInput();
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(1.0 / 60);
        bool firstFrameLogged = false, screenshotTaken = _options.screenshotPath == null;
        bool handCursor = false, focused = Raylib.IsWindowFocused();
        int lastW = -1, lastH = -1;
        double lastFrame = 0, lastDrawn = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose()) return "the window was closed";
            if (X11Display.windowLost) return "the window was destroyed";
            if (host.QuitRequested) return "the game asked to quit";
            if (signals.received is { } sig) return $"signal {sig}";
            if (_options.exitAfter is { } limit && clock.Elapsed.TotalSeconds >= limit) return $"--exit-after {limit} s";

            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Min(now - lastFrame, MaxFrameStep);
            lastFrame = now;

            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            var view = CanvasView.Fit(sw, sh);
            renderer.view = view;
            host.ScreenSize = new System.Numerics.Vector2(sw, sh);
            host.SafeArea = new Rect(0, 0, sw, sh);
            input.Feed(host.Input, view);
            if (input.fullScreenKey) ToggleFullScreen();

            // What the game cannot know: the window's picture was lost, resized, or is to be captured.
            bool screenshotDue = !screenshotTaken && now >= _options.screenshotAfter;
            bool focusNow = Raylib.IsWindowFocused();
            if (WindowRefresh.Take() || sw != lastW || sh != lastH || Raylib.IsWindowResized() || focusNow != focused || screenshotDue
                || (!WindowRefresh.hooked && now - lastDrawn >= 0.5))
                host.RequestRedraw();
            (lastW, lastH, focused) = (sw, sh, focusNow);

            renderer.letterbox = host.CurrentScene?.letterboxColor is { } bars ? RaylibRenderer.ToRaylib(bars) : TableColor;
            int loadsBefore = host.SceneLoads;
            host.Frame(firstFrameLogged ? dt : 0f);
            input.dropKeyPresses = host.SceneLoads != loadsBefore;
            if (!firstFrameLogged && renderer.framePending)
                Phase("first frame's logic and draw calls made");
            if (input.pressWaited >= 0 && Log.DebugEnabled)
                Log.Debug($"press answered in {(input.pressWaited == 0 ? "the frame after it arrived" : $"{input.pressWaited + 1} frames after it arrived")}, frame {host.FramesDrawn + host.FramesSkipped}, {(renderer.framePending ? "drawn" : "nothing to change")}");
            if (renderer.framePending)
            {
                if (screenshotDue)
                {
                    screenshotTaken = true;
                    SaveScreenshot(_options.screenshotPath!);
                }
                renderer.framePending = false;
                lastDrawn = now;
                Raylib.EndDrawing();
                if (!firstFrameLogged)
                {
                    firstFrameLogged = true;
                    Phase("first frame presented");
                    Log.Info($"first frame after {(DateTime.Now - _processStart).TotalMilliseconds:0} ms");
                }
            }
            else
            {
                // Nothing to present: the window keeps its picture; input and sound go on.
                renderer.Rest();
                Raylib.PollInputEvents();
            }

            // A scene's pictures are decoded, uploaded and their pixels let go in its first frames;
            // collecting once then hands that memory back instead of carrying it through play.
            if (host.SceneLoads != _collectedFor && ++_framesSinceLoad >= 30)
            {
                _collectedFor = host.SceneLoads;
                _framesSinceLoad = 0;
                System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                MallocTuning.Trim();
                // One line per scene, so a long session shows whether anything piles up.
                Log.Info($"scene \"{host.CurrentScene?.name}\" settled: {renderer.textureCount} textures on the card, resident memory {Environment.WorkingSet / (1024 * 1024)} MB");
                if (Log.DebugEnabled)
                {
                    Log.Debug($"compiled at run time so far: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompiledILBytes() / 1024} KB of IL, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms");
                    Log.Debug("memory: " + MemoryParts.Describe());
                }
            }

            bool hand = host.Input.pointer is { } p && IsOverButton(host.HitTest(p));
            if (hand != handCursor)
            {
                handCursor = hand;
                Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
            }
            pacer.Wait();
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
        // Deals still on their way to the record are written now, or kept for the next start.
        Zabu.Records.GameRecords.Close(host.Settings);
        renderer.Dispose();
        CloseAudio(audio);
        if (!X11Display.windowLost) Raylib.CloseWindow();
    }

    /// <summary>How long quitting waits for the audio device before leaving it behind.</summary>
    internal static readonly TimeSpan AudioCloseWait = TimeSpan.FromSeconds(1.5);

    private static void CloseAudio(RaylibAudio audio)
    {
        // A sound server that died under the device can leave its close waiting for ever on a
        // thread that never ends: close it aside and stop waiting, so that quitting always ends.
        var closing = new Thread(() =>
        {
            try { audio.Dispose(); }
            catch (Exception e) { Log.Error($"error while closing the audio device: {e.Message}"); }
        }) { IsBackground = true, Name = "audio close" };
        closing.Start();
        if (!closing.Join(AudioCloseWait)) Log.Warn($"the audio device did not close within {AudioCloseWait.TotalSeconds:0.#} s; it is left behind");
    }
}
