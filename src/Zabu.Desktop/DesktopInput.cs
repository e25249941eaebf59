using System.Numerics;
using Raylib_cs;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>Reads the window's keyboard, mouse and typed text each frame and feeds them to the game.</summary>
internal sealed class DesktopInput
{
    /// <summary>The keys the game knows, and the physical keys that produce each.</summary>
    internal static readonly (KeyboardKey key, KeyCode code)[] KeyMap =
    {
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return),
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Left, KeyCode.Left),
        (KeyboardKey.Right, KeyCode.Right),
        (KeyboardKey.Home, KeyCode.Home),
        (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.PageUp, KeyCode.PageUp),
        (KeyboardKey.PageDown, KeyCode.PageDown),
        (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.F11, KeyCode.F11),
        (KeyboardKey.F3, KeyCode.F3),
        (KeyboardKey.One, KeyCode.Alpha1), (KeyboardKey.Kp1, KeyCode.Alpha1),
        (KeyboardKey.Two, KeyCode.Alpha2), (KeyboardKey.Kp2, KeyCode.Alpha2),
        (KeyboardKey.Three, KeyCode.Alpha3), (KeyboardKey.Kp3, KeyCode.Alpha3),
        (KeyboardKey.Four, KeyCode.Alpha4), (KeyboardKey.Kp4, KeyCode.Alpha4),
        (KeyboardKey.Five, KeyCode.Alpha5), (KeyboardKey.Kp5, KeyCode.Alpha5),
        (KeyboardKey.Six, KeyCode.Alpha6), (KeyboardKey.Kp6, KeyCode.Alpha6),
        (KeyboardKey.Seven, KeyCode.Alpha7), (KeyboardKey.Kp7, KeyCode.Alpha7),
        (KeyboardKey.Eight, KeyCode.Alpha8), (KeyboardKey.Kp8, KeyCode.Alpha8),
        (KeyboardKey.Nine, KeyCode.Alpha9), (KeyboardKey.Kp9, KeyCode.Alpha9),
        (KeyboardKey.Zero, KeyCode.Alpha0), (KeyboardKey.Kp0, KeyCode.Alpha0),
        (KeyboardKey.H, KeyCode.H),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Up, KeyCode.Up),
        (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.Z, KeyCode.Z),
        (KeyboardKey.V, KeyCode.V),
        (KeyboardKey.LeftShift, KeyCode.Shift), (KeyboardKey.RightShift, KeyCode.Shift),
        (KeyboardKey.LeftControl, KeyCode.Control), (KeyboardKey.RightControl, KeyCode.Control),
        (KeyboardKey.LeftSuper, KeyCode.Control), (KeyboardKey.RightSuper, KeyCode.Control),
    };

    private readonly List<char> _chars = new(8);
    private readonly Queue<KeyboardKey> _queued = new();
    // Beyond a few frames' worth a backlog would act long after the keys were let go.
    private const int MaxQueued = 16;
    // Which of the mapped keys went down this frame, by key number: plain arrays and a scan of the
    // map, where a dictionary and a set over the key enum would be compiled at run time.
    private readonly bool[] _pressed = new bool[KeySpan()];
    private readonly PointerEvents _pointer = new();

    /// <summary>How many frames this frame's press waited after it arrived (0: none), or -1 without a press.</summary>
    public int pressWaited => _pointer.pressWaited;

    /// <summary>
    /// Set after a frame that changed the scene: the keys pressed while it was built were meant for
    /// the scene that went, and are not handed to the new one.
    /// </summary>
    public bool dropKeyPresses { get; set; }

    /// <summary>Whether F11 went down this frame (the window toggles full screen on it).</summary>
    public bool fullScreenKey { get; private set; }

    /// <summary>Feeds what happened since the last frame. Call once a frame, before the game's frame.</summary>
    public void Feed(InputState input, in CanvasView view)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        input.FeedPointer(Raylib.IsCursorOnScreen() ? view.WindowToCanvas(mouse.X, mouse.Y) : null);
        _pointer.Collect();
        _pointer.Feed(input);

        Array.Clear(_pressed);
        bool drop = dropKeyPresses;
        dropKeyPresses = false;
        if (drop) _queued.Clear();
        // Raylib queues every key press, even one released within the same frame; the game reads a
        // key's press once a frame and acts on one navigation key a frame (Tab, an arrow, Enter...).
        // So a second press of a key, or a second navigation key, waits for the next frame, with all
        // that came after it, in the order they came: a quick Tab, Tab, Enter is three steps, not one.
        // Other keys (letters' edits, the modifiers) go on at once, beside the typed text.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (drop || !TryMap(key, out _) || _queued.Count >= MaxQueued) continue;
            _queued.Enqueue(key);
        }
        bool navigated = false;
        while (_queued.TryPeek(out var next) && TryMap(next, out var nextCode))
        {
            bool navigation = IsNavigation(nextCode);
            if (_pressed[(int)next] || (navigation && navigated)) break;
            _queued.Dequeue();
            _pressed[(int)next] = true;
            navigated |= navigation;
            input.FeedKeyDown(nextCode);
        }
        fullScreenKey = _pressed[(int)KeyboardKey.F11];
        foreach (var (key, code) in KeyMap)
        {
            bool pressed = _pressed[(int)key];
            if (!pressed && Raylib.IsKeyPressedRepeat(key)) input.FeedKeyRepeat(code);
            if (Raylib.IsKeyReleased(key) || (pressed && !Raylib.IsKeyDown(key))) input.FeedKeyUp(code);
        }

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (drop) continue;
            _chars.Clear();
            AppendCodePoint(cp, _chars);
            foreach (var c in _chars) input.FeedChar(c);
        }
    }

    /// <summary>A key that moves or presses something on the screen: the game takes one of them a frame.</summary>
    internal static bool IsNavigation(KeyCode code) => code is KeyCode.Tab or KeyCode.Return or KeyCode.Space or KeyCode.Escape
        or KeyCode.Left or KeyCode.Right or KeyCode.Up or KeyCode.Down or KeyCode.Home or KeyCode.End or KeyCode.PageUp or KeyCode.PageDown;

    /// <summary>The game's key for a physical key, if the game knows it.</summary>
    internal static bool TryMap(KeyboardKey key, out KeyCode code)
    {
        foreach (var (k, c) in KeyMap)
            if (k == key) { code = c; return true; }
        code = default;
        return false;
    }

    private static int KeySpan()
    {
        int span = 0;
        foreach (var (k, _) in KeyMap) span = Math.Max(span, (int)k + 1);
        return span;
    }

    /// <summary>
    /// Adds a typed Unicode code point as UTF-16 (two chars above the basic plane). Control
    /// characters and values that are no character at all are dropped: keys carry those.
    /// </summary>
    internal static void AppendCodePoint(int codePoint, List<char> into)
    {
        if (codePoint < 0x20 || codePoint is >= 0x7F and < 0xA0) return;
        if (codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF) return;
        if (codePoint <= 0xFFFF) { into.Add((char)codePoint); return; }
        int v = codePoint - 0x10000;
        into.Add((char)(0xD800 + (v >> 10)));
        into.Add((char)(0xDC00 + (v & 0x3FF)));
    }
}
