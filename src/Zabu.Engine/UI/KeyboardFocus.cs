namespace Zabu.Engine;

/// <summary>
/// Play without a mouse: Tab (Shift+Tab back) moves a visible focus through the controls a click
/// could reach now, the arrows move it on to the nearest one on their side (with nothing focused
/// they are left to the screen, which may use them itself), and Enter or Space presses it. With nothing focused, Enter or Space presses the default control the game names
/// for what is open. A click anywhere ends keyboard focus. A key the focus used is taken from the
/// frame, so no component acts on it a second time.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly GameHost _host;
    private readonly List<Component> _candidates = new();
    private readonly List<GameObject> _objects = new();

    internal KeyboardFocus(GameHost host) => _host = host;

    /// <summary>The control that has the focus: a button, or a field whose keyboard it is.</summary>
    public Component? focused { get; private set; }

    /// <summary>The object whose controls take the focus now (the popup on top), or null for the whole scene.</summary>
    public Func<Scene, GameObject?>? scopeOf { get; set; }

    /// <summary>The control Enter and Space press when nothing has the focus, or null for none.</summary>
    public Func<Scene, Button?>? defaultOf { get; set; }

    /// <summary>
    /// Where the first Tab goes when nothing has the focus (the screen's main control), or null
    /// for the first in order. Where it names one with no popup open, an arrow starts there too.
    /// </summary>
    public Func<Scene, Button?>? firstOf { get; set; }

    /// <summary>
    /// Whether the player is using the keyboard: since a number, Tab, arrow, Enter or Space, until
    /// the mouse is pressed or moved. Screens show keyboard aids (card numbers, tips) meanwhile.
    /// </summary>
    public bool inUse { get; private set; }

    // The controls pressed from the keyboard that opened what is on top, each with the scope it was in:
    // once that scope is on top again, the focus goes back to the control.
    private readonly List<(Component control, GameObject? scope)> _openers = new();
    private GameObject? _scope;
    private System.Numerics.Vector2? _lastPointer;
    private int _openerWait;
    private const int OpenerWaitFrames = 60;

    /// <summary>The ring's colour and width, drawn around the focused control.</summary>
    public static readonly Color RingColor = new(0.98f, 0.78f, 0.2f, 1f);
    public const float RingWidth = 7;

    internal void Clear()
    {
        focused = null;
        _openers.Clear();
        _scope = null;
    }

    private static readonly KeyCode[] KeyboardUse =
    {
        KeyCode.Tab, KeyCode.Left, KeyCode.Right, KeyCode.Up, KeyCode.Down, KeyCode.Return, KeyCode.Space,
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8,
    };

    internal void Handle(InputState input, Scene scene, InputField? typing)
    {
        if (input.pointerPressed) { focused = null; _openers.Clear(); }
        if (input.pointerPressed || (input.pointer is { } at && _lastPointer is { } was && at != was)) inUse = false;
        _lastPointer = input.pointer;
        foreach (var k in KeyboardUse) if (input.GetKeyDown(k)) { inUse = true; break; }
        // Most frames have no key of these and no focus: nothing to look for then.
        bool keyed = input.GetKeyDown(KeyCode.Tab) || input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space)
            || input.GetKeyDown(KeyCode.Left) || input.GetKeyDown(KeyCode.Right) || input.GetKeyDown(KeyCode.Up) || input.GetKeyDown(KeyCode.Down)
            || (focused != null && (input.GetKeyDown(KeyCode.Home) || input.GetKeyDown(KeyCode.End) || input.GetKeyDown(KeyCode.PageUp) || input.GetKeyDown(KeyCode.PageDown)));
        if (!keyed && focused == null && typing == null && _openers.Count == 0) return;
        _scope = scopeOf?.Invoke(scene);
        Collect(scene);
        ReturnToOpener();
        if (focused is Button && !_candidates.Contains(focused)) focused = null;
        if (focused is InputField f && !ReferenceEquals(f, typing)) focused = null;
        // A field clicked into holds the place from which Tab goes on.
        if (focused == null && typing != null) focused = typing;

        bool back = input.GetKey(KeyCode.Shift);
        if (input.GetKeyDown(KeyCode.Tab))
        {
            input.Consume(KeyCode.Tab);
            Move(back ? -1 : 1, scene);
        }
        else if (typing == null && focused?.gameObject.GetComponent<IKeyboardAdjustable>() is { } adjustable && Adjusted(input, adjustable)) { }
        else if (typing == null)
        {
            if (StartWithArrow(input, scene)) { }
            else if (Arrow(input, KeyCode.Right, 1, 0) || Arrow(input, KeyCode.Left, -1, 0) || Arrow(input, KeyCode.Down, 0, -1) || Arrow(input, KeyCode.Up, 0, 1)) { }
            else if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space)) Press(input, scene);
        }
        if (focused is InputField && !ReferenceEquals(focused, _host.focusedField)) focused = null;
    }

    /// <summary>The keys a level or other adjustable control takes while it has the focus.</summary>
    private static bool Adjusted(InputState input, IKeyboardAdjustable adjustable)
    {
        if (input.TakeKeyDown(KeyCode.Right)) adjustable.Adjust(1);
        else if (input.TakeKeyDown(KeyCode.Left)) adjustable.Adjust(-1);
        else if (input.TakeKeyDown(KeyCode.PageUp)) adjustable.AdjustPage(1);
        else if (input.TakeKeyDown(KeyCode.PageDown)) adjustable.AdjustPage(-1);
        else if (input.TakeKeyDown(KeyCode.End)) adjustable.AdjustToEnd(1);
        else if (input.TakeKeyDown(KeyCode.Home)) adjustable.AdjustToEnd(-1);
        else return false;
        return true;
    }

    /// <summary>A popup opened from the keyboard has closed: the control that opened it has the focus again.</summary>
    private void ReturnToOpener()
    {
        // Openers whose popup is no longer on top and whose own scope is not either are gone with what they opened.
        while (_openers.Count > 0)
        {
            var (control, scope) = _openers[^1];
            if (ReferenceEquals(scope, _scope))
            {
                // The popup and its dimming may still be on their way out, over the control, for a few frames.
                if (!_candidates.Contains(control) && ++_openerWait < OpenerWaitFrames) break;
                _openers.RemoveAt(_openers.Count - 1);
                _openerWait = 0;
                if (_candidates.Contains(control)) focused = control;
                continue;
            }
            // Still under what it opened, or what opened it went away altogether.
            if (scope != null && !scope.activeInHierarchy) { _openers.RemoveAt(_openers.Count - 1); continue; }
            break;
        }
    }

    /// <summary>With nothing framed and no popup open, an arrow frames the screen's main control, where it names one.</summary>
    private bool StartWithArrow(InputState input, Scene scene)
    {
        if (focused != null || _scope != null) return false;
        bool arrow = input.GetKeyDown(KeyCode.Left) || input.GetKeyDown(KeyCode.Right) || input.GetKeyDown(KeyCode.Up) || input.GetKeyDown(KeyCode.Down);
        if (!arrow || firstOf?.Invoke(scene) is not { } first || !_candidates.Contains(first)) return false;
        foreach (var k in new[] { KeyCode.Left, KeyCode.Right, KeyCode.Up, KeyCode.Down }) input.Consume(k);
        Focus(first);
        return true;
    }

    private void Press(InputState input, Scene scene)
    {
        var target = focused as Button ?? (defaultOf?.Invoke(scene) is { } d && Reachable(d) ? d : null);
        if (target == null) return;
        input.Consume(KeyCode.Return);
        input.Consume(KeyCode.Space);
        var scope = _scope;
        target.Click();
        // What the press opened takes the focus's place; the control gets it back once that closes.
        if (ReferenceEquals(focused, target) && !ReferenceEquals(scopeOf?.Invoke(scene), scope))
        {
            _openers.Add((target, scope));
            focused = null;
        }
    }

    /// <summary>The focusable controls of the scope in reading order: rows from the top, each from the left.</summary>
    private void Collect(Scene scene)
    {
        _candidates.Clear();
        var scope = scopeOf?.Invoke(scene);
        // The scene hands out one list it refills on every call, and the hit test below asks again.
        _objects.Clear();
        _objects.AddRange(scene.ActiveObjects());
        foreach (var go in _objects)
        {
            if (scope != null && !Within(go, scope)) continue;
            foreach (var c in go.components)
                if ((c is Button { interactable: true } || c is InputField) && c.isActiveAndEnabled && Reachable(c)) { _candidates.Add(c); break; }
        }
        var order = scope?.GetComponent<TabOrder>()?.controls;
        _candidates.Sort((a, b) =>
        {
            if (order != null)
            {
                int i = order.IndexOf(a), j = order.IndexOf(b);
                if (i >= 0 || j >= 0) return i < 0 ? 1 : j < 0 ? -1 : i.CompareTo(j);
            }
            var (p, q) = (a.transform.worldRect.center, b.transform.worldRect.center);
            // Within half a control's height counts as one row.
            if (Math.Abs(p.Y - q.Y) > Math.Min(a.transform.worldRect.height, b.transform.worldRect.height) / 2) return q.Y.CompareTo(p.Y);
            return p.X.CompareTo(q.X);
        });
    }

    private static bool Within(GameObject go, GameObject ancestor)
    {
        for (var n = go; n != null; n = n.parent) if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    /// <summary>Whether a click at the control's middle would reach it: nothing lies over it and nothing holds its input.</summary>
    private bool Reachable(Component c)
    {
        if (!CanvasGroup.Allows(c.gameObject)) return false;
        var hit = _host.HitTest(c.transform.worldRect.center);
        return hit != null && Within(hit, c.gameObject);
    }

    private void Move(int by, Scene scene)
    {
        if (_candidates.Count == 0) { focused = null; return; }
        // The first Tab goes to the screen's main control.
        if (focused == null && by > 0 && firstOf?.Invoke(scene) is { } first && _candidates.Contains(first)) { Focus(first); return; }
        int at = focused == null ? (by > 0 ? -1 : _candidates.Count) : _candidates.IndexOf(focused);
        Focus(_candidates[((at + by) % _candidates.Count + _candidates.Count) % _candidates.Count]);
    }

    /// <summary>The nearest control on the arrow's side of the focused one.</summary>
    private bool Arrow(InputState input, KeyCode key, int dx, int dy)
    {
        if (!input.GetKeyDown(key) || _candidates.Count == 0 || focused == null) return false;
        input.Consume(key);
        var from = focused.transform.worldRect.center;
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, focused)) continue;
            var d = c.transform.worldRect.center - from;
            float along = d.X * dx + d.Y * dy, across = Math.Abs(d.X * dy) + Math.Abs(d.Y * dx);
            // Only what lies roughly the way the arrow points: a control far off to the side is not "left".
            if (along <= 1 || across > along / 2) continue;
            // Straight ahead first: a control off to the side counts as farther.
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) Focus(best);
        return true;
    }

    /// <summary>Puts the focus on a control, as Tab would when it comes to it (a screen whose arrows start the focus).</summary>
    public void Focus(Component c)
    {
        focused = c;
        _host.FocusField(c as InputField);
    }
}
