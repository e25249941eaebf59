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

    /// <summary>The ring's colour and width, drawn around the focused control.</summary>
    public static readonly Color RingColor = new(0.98f, 0.78f, 0.2f, 1f);
    public const float RingWidth = 7;

    internal void Clear() => focused = null;

    internal void Handle(InputState input, Scene scene, InputField? typing)
    {
        if (input.pointerPressed) focused = null;
        // Most frames have no key of these and no focus: nothing to look for then.
        bool keyed = input.GetKeyDown(KeyCode.Tab) || input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space)
            || input.GetKeyDown(KeyCode.Left) || input.GetKeyDown(KeyCode.Right) || input.GetKeyDown(KeyCode.Up) || input.GetKeyDown(KeyCode.Down);
        if (!keyed && focused == null && typing == null) return;
        Collect(scene);
        if (focused is Button && !_candidates.Contains(focused)) focused = null;
        if (focused is InputField f && !ReferenceEquals(f, typing)) focused = null;
        // A field clicked into holds the place from which Tab goes on.
        if (focused == null && typing != null) focused = typing;

        bool back = input.GetKey(KeyCode.Shift);
        if (input.GetKeyDown(KeyCode.Tab))
        {
            input.Consume(KeyCode.Tab);
            Move(back ? -1 : 1);
        }
        else if (typing == null && focused?.gameObject.GetComponent<IKeyboardAdjustable>() is { } adjustable
                 && (input.GetKeyDown(KeyCode.Left) || input.GetKeyDown(KeyCode.Right)))
        {
            int by = input.GetKeyDown(KeyCode.Right) ? 1 : -1;
            input.Consume(KeyCode.Left);
            input.Consume(KeyCode.Right);
            adjustable.Adjust(by);
        }
        else if (typing == null)
        {
            if (Arrow(input, KeyCode.Right, 1, 0) || Arrow(input, KeyCode.Left, -1, 0) || Arrow(input, KeyCode.Down, 0, -1) || Arrow(input, KeyCode.Up, 0, 1)) { }
            else if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space)) Press(input, scene);
        }
        if (focused is InputField && !ReferenceEquals(focused, _host.focusedField)) focused = null;
    }

    private void Press(InputState input, Scene scene)
    {
        var target = focused as Button ?? (defaultOf?.Invoke(scene) is { } d && Reachable(d) ? d : null);
        if (target == null) return;
        input.Consume(KeyCode.Return);
        input.Consume(KeyCode.Space);
        target.Click();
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
        _candidates.Sort((a, b) =>
        {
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

    private void Move(int by)
    {
        if (_candidates.Count == 0) { focused = null; return; }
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
