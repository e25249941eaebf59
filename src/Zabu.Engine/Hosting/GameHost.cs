using System.Diagnostics;
using System.Numerics;

namespace Zabu.Engine;

/// <summary>What a host needs from its machine: drawing, sound, links and settings.</summary>
public sealed record HostServices(IRenderer renderer, IAudioBackend audio, IDesktopServices desktop, SettingsStore settings, ResourceStore resources);

/// <summary>
/// Runs one game: its clock, its scenes and the frame. Each frame, in this order: input,
/// network poll, Update of every active component in tree order, due waiting routines,
/// layout and drawing, then a pending scene change. Everything runs on the calling thread.
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? _current;
    private static GameHost? _last;

    /// <summary>The game being run on this thread (the last one created, outside a frame).</summary>
    public static GameHost? Current => _current ?? _last;

    private readonly Dictionary<string, Action<Scene>> _scenes = new();
    private readonly List<Action> _pollers = new();
    private readonly List<DrawCommand> _draw = new();
    private readonly FrameStats _stats = new();
    private string? _pendingScene;
    private Button? _pressedButton;
    private Button? _hoveredButton;
    private InputField? _focused;

    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public IRenderer Renderer { get; }
    public IAudioBackend Audio { get; }
    public IDesktopServices Desktop { get; }
    public SettingsStore Settings { get; }
    public ResourceStore Resources { get; }
    public TextCache Text { get; }
    public ShapeCache Shapes { get; } = new();
    public Scene? CurrentScene { get; private set; }
    public bool QuitRequested { get; private set; }
    public Vector2 ScreenSize { get; set; } = new(Canvas.Width, Canvas.Height);
    public Rect? SafeArea { get; set; }
    public FrameStats Stats => _stats;
    public int SceneLoads { get; private set; }

    /// <summary>
    /// When set, a frame whose draw list is the one last handed to the renderer is not drawn again:
    /// everything that moves or changes on screen (tweens, flights, fades, routines' changes, new
    /// texts and pictures, hover and pressed tints, the caret's blink) changes the list itself, so
    /// nothing has to ask for a redraw. The frame's logic, input and sound run either way.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; }
    /// <summary>Whether the last frame was handed to the renderer.</summary>
    public bool LastFrameDrawn { get; private set; }
    public long FramesDrawn { get; private set; }
    /// <summary>What the last frame drew or would have drawn.</summary>
    public IReadOnlyList<DrawCommand> DrawList => _draw;
    public long FramesSkipped { get; private set; }
    private DrawCommand[] _presented = Array.Empty<DrawCommand>();
    private int _presentedCount;
    private bool _redrawRequested = true;

    /// <summary>Draws the next frame even if nothing in it changed: the window was exposed, resized or must be captured.</summary>
    public void RequestRedraw() => _redrawRequested = true;

    private FontAsset? _defaultFont;
    public FontAsset DefaultFont => _defaultFont ??= Resources.LoadFont(DefaultFontPath);
    public string DefaultFontPath { get; set; } = "Fonts/English_1 SDF";

    public GameHost(HostServices services)
    {
        Renderer = services.renderer;
        Audio = services.audio;
        Desktop = services.desktop;
        Settings = services.settings;
        Resources = services.resources;
        Text = new TextCache(new TextRenderer());
        _last = this;
    }

    /// <summary>Fonts to draw characters from when a label's own font lacks them.</summary>
    public void AddFallbackFont(string path) => Text.renderer.AddFallback(Resources.LoadFont(path));

    public void RegisterScene(string name, Action<Scene> build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Asks for a scene change; it happens at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) { Log.Error($"no scene named \"{name}\""); return; }
        _pendingScene = name;
    }

    /// <summary>Loads the first scene at once.</summary>
    public void Boot(string scene)
    {
        _current = this;
        LoadScene(scene);
        ApplyPendingScene();
    }

    public void AddPoller(Action poll) => _pollers.Add(poll);
    public void RemovePoller(Action poll) => _pollers.Remove(poll);

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of dt seconds of game time.</summary>
    public void Frame(float dt)
    {
        var prev = _current;
        _current = this;
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            Clock.Advance(dt);
            Input.BeginFrame();
            // Letters typed before a click in the same frame still belong to the field the click leaves.
            _focused?.HandleTyping(Input);
            HandlePointer();
            foreach (var p in _pollers.ToArray()) p();
            CurrentScene?.UpdateAll();
            CurrentScene?.Scheduler.ResumeDue();
            Audio.Update();
            if (Renderer is not NullRenderer { drawing: false }) BuildDrawList();
            bool draw = !SkipUnchangedFrames || _redrawRequested || !SameAsPresented();
            long t1 = Stopwatch.GetTimestamp();
            if (draw)
            {
                Renderer.Render(_draw);
                if (SkipUnchangedFrames) KeepPresented();
                _redrawRequested = false;
                FramesDrawn++;
            }
            else FramesSkipped++;
            LastFrameDrawn = draw;
            long t2 = Stopwatch.GetTimestamp();
            ApplyPendingScene();
            if (draw) _stats.Add(t1 - t0, t2 - t1);
            else _stats.AddSkipped(t1 - t0);
        }
        finally
        {
            _current = prev;
        }
    }

    /// <summary>
    /// Starts the current scene's components, lays it out and builds its draw list ahead of its first frame, so its texts
    /// are rasterized and its pictures decoded (several at once) before anything is drawn. A host
    /// may call it on another thread while its window opens; nothing else may use the game then.
    /// </summary>
    public void Prepare()
    {
        var prev = _current;
        _current = this;
        try
        {
            if (Renderer is NullRenderer { drawing: false }) return;
            // Start comes before the first Update either way; run now, the texts it sets are rasterized here too.
            CurrentScene?.StartPending();
            BuildDrawList();
            var pictures = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
            foreach (var c in _draw) if (c.texture != null) pictures.Add(c.texture);
            Parallel.ForEach(pictures, t => _ = t.pixels);
        }
        finally { _current = prev; }
    }

    private bool SameAsPresented()
    {
        if (_draw.Count != _presentedCount) return false;
        for (int i = 0; i < _presentedCount; i++)
            if (!_draw[i].Equals(_presented[i])) return false;
        return true;
    }

    private void KeepPresented()
    {
        if (_presented.Length < _draw.Count) _presented = new DrawCommand[Math.Max(_draw.Count, _presented.Length * 2)];
        _draw.CopyTo(_presented);
        // Let go of references beyond the new end, so released textures are not kept alive here.
        if (_presentedCount > _draw.Count) Array.Clear(_presented, _draw.Count, _presentedCount - _draw.Count);
        _presentedCount = _draw.Count;
    }

    private void ApplyPendingScene()
    {
        if (_pendingScene == null) return;
        var name = _pendingScene;
        _pendingScene = null;
        _pressedButton = _hoveredButton = null;
        _focused = null;
        CurrentScene?.Unload();
        var scene = new Scene(name, this);
        CurrentScene = scene;
        SceneLoads++;
        var prev = _current;
        _current = this;
        try
        {
            _scenes[name](scene);
            scene.Activate();
        }
        finally { _current = prev; }
        Log.Info($"scene \"{name}\" loaded");
    }

    private void BuildDrawList()
    {
        _draw.Clear();
        if (CurrentScene == null) return;
        float scale = Renderer.pixelScale;
        foreach (var go in CurrentScene.ActiveObjects())
        {
            foreach (var c in go.components)
            {
                if (c is not Graphic g || !g.isActiveAndEnabled) continue;
                g.Emit(_draw, scale, this);
            }
            if (_focused != null && ReferenceEquals(go, _focused.gameObject) && _focused.CaretRect() is { } caret)
                _draw.Add(new DrawCommand(null, caret.x, Canvas.Height - caret.yMax, caret.width, caret.height, new Color(0.1f, 0.1f, 0.1f, 1f)));
        }
    }

    /// <summary>The topmost object under a canvas point that catches clicks, if any, as the tree stands now.</summary>
    public GameObject? HitTest(Vector2 p)
    {
        if (CurrentScene == null) return null;
        var objects = CurrentScene.ActiveObjects();
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var go = objects[i];
            foreach (var c in go.components)
                if (c is Graphic { raycastTarget: true, isActiveAndEnabled: true } g && g.transform.worldRect.Contains(p)) return go;
        }
        return null;
    }

    private static T? FindUp<T>(GameObject? go) where T : Component
    {
        for (var n = go; n != null; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private void HandlePointer()
    {
        var hit = Input.pointer is { } p ? HitTest(p) : null;
        var button = FindUp<Button>(hit);
        if (button != null && !button.isActiveAndEnabled) button = null;
        if (!ReferenceEquals(button, _hoveredButton))
        {
            if (_hoveredButton != null) _hoveredButton.hovered = false;
            _hoveredButton = button;
            if (button != null) button.hovered = true;
        }
        if (Input.pointerPressed)
        {
            var field = FindUp<InputField>(hit);
            if (!ReferenceEquals(field, _focused)) { _focused?.Focus(false); _focused = field is { isActiveAndEnabled: true } ? field : null; _focused?.Focus(true); }
            _pressedButton = button is { interactable: true } ? button : null;
            if (_pressedButton != null) _pressedButton.pressed = true;
        }
        if (Input.pointerReleased)
        {
            var pressed = _pressedButton;
            _pressedButton = null;
            if (pressed != null)
            {
                pressed.pressed = false;
                if (ReferenceEquals(pressed, button) && pressed.interactable && pressed.isActiveAndEnabled) pressed.Click();
            }
        }
    }

    public void Dispose()
    {
        CurrentScene?.Unload();
        CurrentScene = null;
        Text.Clear();
        Shapes.Clear();
        Text.renderer.Dispose();
        if (ReferenceEquals(_last, this)) _last = null;
        // A game that has ended is nobody's current game, on this thread either.
        if (ReferenceEquals(_current, this)) _current = null;
    }
}

/// <summary>
/// Frame cost, for the log and benchmarks: the engine's own work (input, update, routines,
/// layout and building the draw list) apart from the renderer's (the graphics driver's share
/// of drawing it), so a software-rendered display does not hide what the engine costs.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _engineMs = new(), _renderMs = new();
    public IReadOnlyList<double> engineMs => _engineMs;
    public IReadOnlyList<double> renderMs => _renderMs;
    public int maxKept { get; set; } = 200_000;

    internal void Add(long engineTicks, long renderTicks)
    {
        AddSkipped(engineTicks);
        if (_renderMs.Count >= maxKept) _renderMs.RemoveRange(0, maxKept / 2);
        _renderMs.Add(renderTicks * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>A frame that ran its logic but drew nothing new: it counts for the engine, not for the renderer.</summary>
    internal void AddSkipped(long engineTicks)
    {
        if (_engineMs.Count >= maxKept) _engineMs.RemoveRange(0, maxKept / 2);
        _engineMs.Add(engineTicks * 1000.0 / Stopwatch.Frequency);
    }

    public void Reset() { _engineMs.Clear(); _renderMs.Clear(); }

    public (double median, double p99, int frames) Summary() => Summarize(_engineMs);
    public (double median, double p99, int frames) RenderSummary() => Summarize(_renderMs);

    private static (double median, double p99, int frames) Summarize(List<double> values)
    {
        if (values.Count == 0) return (0, 0, 0);
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], sorted.Length);
    }

    /// <summary>"frame cost: median X ms, p99 Y ms over N frames" for the engine's own work.</summary>
    public string Describe()
    {
        var (m, p, n) = Summary();
        return $"frame cost: median {m:0.000} ms, p99 {p:0.000} ms over {n} frames";
    }

    public string DescribeRender()
    {
        var (m, p, n) = RenderSummary();
        return $"render cost: median {m:0.000} ms, p99 {p:0.000} ms over {n} frames";
    }
}
