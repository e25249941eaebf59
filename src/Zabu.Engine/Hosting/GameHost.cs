using System.Diagnostics;
using System.Numerics;

namespace Zabu.Engine;

/// <summary>What a host needs from its machine: drawing, sound, links and settings.</summary>
public sealed record HostServices(IRenderer renderer, IAudioBackend audio, IDesktopServices desktop, SettingsStore settings, ResourceStore resources);

/// <summary>
/// Runs one game: its clock, its scenes and the frame. Each frame, in this order: input,
/// network poll, Update of every active component in tree order, due waiting routines,
/// LateUpdate of the components updated, layout and drawing, then a pending scene change. Everything runs on the calling thread.
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? _current;
    // The last one made on this thread comes first: games on other threads (tests side by side) are not this thread's.
    [ThreadStatic] private static GameHost? _lastOnThread;
    private static GameHost? _last;

    /// <summary>The game being run on this thread (outside a frame, the last one created on it, else anywhere).</summary>
    public static GameHost? Current => _current ?? _lastOnThread ?? _last;

    private readonly Dictionary<string, Action<Scene>> _scenes = new();
    private readonly List<Action> _pollers = new();
    private readonly DrawCommandList _draw = new();
    private readonly FrameStats _stats = new();
    private string? _pendingScene;
    private Button? _pressedButton;
    private Button? _hoveredButton;
    private InputField? _focused;

    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public IRenderer Renderer { get; }
    public IAudioBackend Audio { get; }
    /// <summary>The player's music and sound-effect levels, read by every source as it sounds.</summary>
    public AudioLevels AudioLevels { get; } = new();
    public IDesktopServices Desktop { get; }
    public SettingsStore Settings { get; }
    /// <summary>What the game's network sessions run over; null for the real network (UDP).</summary>
    public Net.NetTransportFactory? NetTransport { get; set; }
    public ResourceStore Resources { get; }
    public TextCache Text { get; }
    public ShapeCache Shapes { get; } = new();
    /// <summary>What the player is to be told once this run.</summary>
    public NoticeBoard Notices { get; } = new();
    public Scene? CurrentScene { get; private set; }
    /// <summary>The keyboard's way through the controls: Tab, the arrows, Enter and Space.</summary>
    public KeyboardFocus Keyboard { get; }
    public bool QuitRequested { get; private set; }
    public Vector2 ScreenSize { get; set; } = new(Canvas.Width, Canvas.Height);
    public Rect? SafeArea { get; set; }
    public FrameStats Stats => _stats;
    public int SceneLoads { get; private set; }
    /// <summary>Exceptions from game code this game caught and logged, so that tests can insist on none.</summary>
    public int FaultCount { get; internal set; }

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
    private DrawCommand[] _presented = new DrawCommand[256];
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
        Keyboard = new KeyboardFocus(this);
        _last = this;
        _lastOnThread = this;
    }

    /// <summary>Fonts to draw characters from when a label's own font lacks them.</summary>
    public void AddFallbackFont(string path) => Text.renderer.AddFallback(Resources.LoadFont(path));

    public void RegisterScene(string name, Action<Scene> build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);
    /// <summary>The names of the scenes registered, in ordinal order.</summary>
    public IReadOnlyList<string> SceneNames => _scenes.Keys.Order(StringComparer.Ordinal).ToArray();
    /// <summary>Takes a scene out of the build, as a build without it would be (for checks of what the menu offers then).</summary>
    public void UnregisterScene(string name) => _scenes.Remove(name);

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

    /// <summary>
    /// Makes this the thread's current game until the returned scope ends, for work done between
    /// frames when several games share a thread (the in-memory network match).
    /// </summary>
    public IDisposable Enter()
    {
        var prev = _current;
        _current = this;
        return new Scope(() => _current = prev);
    }

    private sealed class Scope(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    public void AddPoller(Action poll) => _pollers.Add(poll);
    public void RemovePoller(Action poll) => _pollers.Remove(poll);

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of dt seconds of game time.</summary>
    public void Frame(double dt)
    {
        var prev = _current;
        _current = this;
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            Clock.Advance(dt);
            Input.BeginFrame();
            // Letters typed before a click in the same frame still belong to the field the click leaves.
            if (_focused != null)
            {
                try { _focused.HandleTyping(Input); }
                catch (Exception e) { Fault.Report($"an edit handler of {_focused.gameObject.path}", e, _focused); }
            }
            HandlePointer();
            if (CurrentScene != null)
            {
                try { Keyboard.Handle(Input, CurrentScene, _focused is { focused: true } typing ? typing : null); }
                catch (Exception e) { Fault.Report("the keyboard focus", e, Keyboard); }
            }
            foreach (var p in _pollers.ToArray())
            {
                try { p(); }
                catch (Exception e) { Fault.Report("a poll of the frame", e, p); }
            }
            CurrentScene?.UpdateAll();
            CurrentScene?.Scheduler.ResumeDue();
            CurrentScene?.LateUpdateAll();
            Audio.Update();
            if (Renderer is not NullRenderer { drawing: false }) BuildDrawList();
            var changed = SkipUnchangedFrames ? ChangedArea() : null;
            bool draw = !SkipUnchangedFrames || _redrawRequested || changed != null;
            long t1 = Stopwatch.GetTimestamp();
            if (draw)
            {
                // Only what changed, unless the whole picture must be made again (exposed, resized, captured).
                Renderer.Render(_draw, _redrawRequested ? null : changed);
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
            // A few at once: more threads decode little faster and each costs memory for the rest of the run.
            Parallel.ForEach(pictures, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 3) }, t => t.EnsurePixels());
        }
        finally { _current = prev; }
    }

    /// <summary>
    /// Where this frame's draw list differs from the one on screen: the area both the old and the
    /// new form of every changed command cover (draw coordinates, y down), or null when nothing
    /// changed. A command added or taken out shifts those after it, which then all count as changed.
    /// </summary>
    private Rect? ChangedArea()
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        void Add(in DrawCommand c)
        {
            x0 = Math.Min(x0, c.x); y0 = Math.Min(y0, c.y);
            x1 = Math.Max(x1, c.x + c.width); y1 = Math.Max(y1, c.y + c.height);
        }
        bool any = false;
        int common = Math.Min(_draw.Count, _presentedCount);
        for (int i = 0; i < common; i++)
        {
            var now = _draw[i];
            if (now.Equals(_presented[i])) continue;
            Add(now);
            Add(_presented[i]);
            any = true;
        }
        for (int i = common; i < _draw.Count; i++) { Add(_draw[i]); any = true; }
        for (int i = common; i < _presentedCount; i++) { Add(_presented[i]); any = true; }
        if (!any) return null;
        // A command with no finite extent (never drawn) still counts as a change somewhere: say everywhere.
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return new Rect(0, 0, Canvas.Width, Canvas.Height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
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
        Keyboard.Clear();
        Input.DropKeysForNewScene();
        CurrentScene?.Unload();
        // The ended scene's pictures, texts and corner discs go with it; its labels have let go of their texts.
        Resources.ReleasePictures();
        Text.EvictUnused();
        Shapes.Clear();
        var scene = new Scene(name, this);
        CurrentScene = scene;
        // A scene's pace is its own: a fast table leaves no fast menu behind it.
        Clock.rate = 1;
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

    /// <summary>The ring around the field that has the keyboard, and its caret's colour.</summary>
    public static readonly Color FocusColor = new(0.2f, 0.45f, 0.9f, 1f), CaretColor = new(0.1f, 0.1f, 0.1f, 1f);
    private const float FocusRingWidth = 8;

    private void BuildDrawList()
    {
        _draw.Clear();
        if (CurrentScene == null) return;
        float scale = Renderer.pixelScale;
        var focusedGo = _focused is { isActiveAndEnabled: true } ? _focused.gameObject : null;
        bool caretDue = false;
        foreach (var go in CurrentScene.ActiveObjects())
        {
            // The caret goes over the field's whole subtree (its face, its text), and under whatever lies above the field.
            if (caretDue && !IsWithin(go, focusedGo!)) { EmitCaret(); caretDue = false; }
            if (ReferenceEquals(go, focusedGo))
            {
                // Behind the field's own face, so only a ring around it shows.
                var r = go.rect.worldRect;
                float radius = go.GetComponent<Image>()?.cornerRadius ?? 0;
                var ring = new Rect(r.x - FocusRingWidth, r.y - FocusRingWidth, r.width + 2 * FocusRingWidth, r.height + 2 * FocusRingWidth);
                if (Renderer is NullRenderer) _draw.Add(new DrawCommand(null, ring.x, Canvas.Height - ring.yMax, ring.width, ring.height, FocusColor, radius + FocusRingWidth));
                else Image.EmitRounded(_draw, ring, FocusColor, radius + FocusRingWidth, scale, this);
                caretDue = true;
            }
            foreach (var c in go.components)
            {
                if (c is not Graphic g || !g.isActiveAndEnabled) continue;
                // One picture or text that cannot be drawn leaves a gap, not a stopped game.
                try { g.Emit(_draw, scale, this); }
                catch (Exception e) { Fault.Report(g.Where("drawing"), e, g); }
            }
        }
        if (caretDue) EmitCaret();
        if (Keyboard.focused is Button { isActiveAndEnabled: true } keyed) EmitFocusRing(keyed.transform.worldRect);
    }

    /// <summary>An outline around the control the keyboard is on, over everything else.</summary>
    private void EmitFocusRing(Rect r)
    {
        float w = KeyboardFocus.RingWidth, x = r.x - w, y = Canvas.Height - r.yMax - w, width = r.width + 2 * w, height = r.height + 2 * w;
        var c = KeyboardFocus.RingColor;
        _draw.Add(new DrawCommand(null, x, y, width, w, c));
        _draw.Add(new DrawCommand(null, x, y + height - w, width, w, c));
        _draw.Add(new DrawCommand(null, x, y + w, w, height - 2 * w, c));
        _draw.Add(new DrawCommand(null, x + width - w, y + w, w, height - 2 * w, c));
    }

    internal InputField? focusedField => _focused;

    /// <summary>Gives a field the keyboard (or none), as a click into it or away from it does.</summary>
    internal void FocusField(InputField? field)
    {
        if (ReferenceEquals(field, _focused)) return;
        var left = _focused;
        _focused = field is { isActiveAndEnabled: true } ? field : null;
        if (left != null)
        {
            try { left.Focus(false); }
            catch (Exception e) { Fault.Report($"an edit handler of {left.gameObject.path}", e, left); }
        }
        _focused?.Focus(true);
    }

    private static bool IsWithin(GameObject go, GameObject ancestor)
    {
        for (var n = go; n != null; n = n.parent) if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    private void EmitCaret()
    {
        if (_focused?.CaretRect() is { } caret)
            _draw.Add(new DrawCommand(null, caret.x, Canvas.Height - caret.yMax, caret.width, caret.height, CaretColor));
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
        // A subtree whose group is closed to input (a popup on its way out) still swallows the click.
        if (hit != null && !CanvasGroup.Allows(hit)) hit = null;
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
            FocusField(FindUp<InputField>(hit));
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
        if (ReferenceEquals(_lastOnThread, this)) _lastOnThread = null;
        // A disposed game is no longer the one running on this thread: a game created after it must not reach its settings.
        if (ReferenceEquals(_current, this)) _current = null;
    }
}

/// <summary>
/// Frame cost, for the log and benchmarks: the engine's own work (input, update, routines,
/// layout and building the draw list) apart from the renderer's (the graphics driver's share
/// of drawing it), so a software-rendered display does not hide what the engine costs. Kept
/// as histograms of 1 % wide bins, so a session of any length costs the same few kilobytes.
/// </summary>
public sealed class FrameStats
{
    private readonly Histogram _engine = new(), _render = new();

    internal void Add(long engineTicks, long renderTicks)
    {
        AddSkipped(engineTicks);
        _render.Add(renderTicks * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>A frame that ran its logic but drew nothing new: it counts for the engine, not for the renderer.</summary>
    internal void AddSkipped(long engineTicks) => _engine.Add(engineTicks * 1000.0 / Stopwatch.Frequency);

    public void Reset() { _engine.Reset(); _render.Reset(); }

    public (double median, double p99, int frames) Summary() => _engine.Summary();
    public (double median, double p99, int frames) RenderSummary() => _render.Summary();

    private sealed class Histogram
    {
        private const double Least = 0.001, Ratio = 1.01;   // 1 microsecond, then 1 % steps
        private static readonly double LogRatio = Math.Log(Ratio);
        private readonly int[] _bins = new int[1700];         // up to about 20 s a frame
        private int _count;

        public void Add(double ms)
        {
            int i = ms <= Least || !double.IsFinite(ms) ? 0 : (int)(Math.Log(ms / Least) / LogRatio) + 1;
            _bins[Math.Min(i, _bins.Length - 1)]++;
            _count++;
        }

        public void Reset() { Array.Clear(_bins); _count = 0; }

        public (double median, double p99, int frames) Summary() =>
            _count == 0 ? (0, 0, 0) : (At(_count / 2), At(Math.Min(_count - 1, (int)(_count * 0.99))), _count);

        /// <summary>The middle of the bin that holds the value of this rank.</summary>
        private double At(int rank)
        {
            int seen = 0;
            for (int i = 0; i < _bins.Length; i++)
            {
                seen += _bins[i];
                if (seen > rank) return i == 0 ? Least : Least * Math.Pow(Ratio, i - 0.5);
            }
            return Least * Math.Pow(Ratio, _bins.Length);
        }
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
