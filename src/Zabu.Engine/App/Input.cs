using System.Numerics;

namespace Zabu.Engine;

public enum KeyCode
{
    None, Escape, Return, Backspace, Delete, Left, Right, Home, End, Tab, F11, F3,
    Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, Alpha0,
    H,
    Space, Up, Down, Z,
    /// <summary>Either shift key, held with another.</summary>
    Shift,
    /// <summary>Either control key (or, on a Mac, command), held with another.</summary>
    Control,
    /// <summary>With Control: paste.</summary>
    V,
    PageUp, PageDown,
}

/// <summary>What the player did in one frame: keys, pointer and typed characters.</summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new(), _down = new(), _downNext = new();
    // Held keys whose press was already acted on (or that were down when the scene changed): not held for anyone else until let go.
    private readonly HashSet<KeyCode> _spent = new();
    private readonly List<char> _typed = new(), _typedNext = new();
    private readonly List<KeyCode> _repeatNext = new(), _repeat = new();

    /// <summary>Pointer position on the canvas (y up), or null when outside the window.</summary>
    public Vector2? pointer { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerPressed { get; private set; }
    public bool pointerReleased { get; private set; }
    private bool _pressNext, _releaseNext;

    // Hosts feed events between frames; BeginFrame makes them this frame's input.
    public void FeedKeyDown(KeyCode k) { _downNext.Add(k); _held.Add(k); _repeatNext.Add(k); }
    public void FeedKeyRepeat(KeyCode k) => _repeatNext.Add(k);
    public void FeedKeyUp(KeyCode k) { _held.Remove(k); _spent.Remove(k); }
    public void FeedChar(char c) => _typedNext.Add(c);
    public void FeedPointer(Vector2? canvasPos) => pointer = canvasPos;
    public void FeedPointerDown() { _pressNext = true; pointerHeld = true; }
    public void FeedPointerUp() { _releaseNext = true; pointerHeld = false; }

    internal void BeginFrame()
    {
        _down.Clear(); foreach (var k in _downNext) _down.Add(k); _downNext.Clear();
        _typed.Clear(); _typed.AddRange(_typedNext); _typedNext.Clear();
        _repeat.Clear(); _repeat.AddRange(_repeatNext); _repeatNext.Clear();
        pointerPressed = _pressNext; pointerReleased = _releaseNext;
        _pressNext = _releaseNext = false;
    }

    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    /// <summary>
    /// Takes a press out of this frame: a control that acted on it keeps others from acting on it
    /// again, in this frame or (as a key still held) in the frames until it is let go.
    /// </summary>
    public void Consume(KeyCode k)
    {
        _down.Remove(k);
        if (_held.Contains(k)) _spent.Add(k);
    }

    /// <summary>Whether the key went down this frame, taking the press so that nothing else acts on it.</summary>
    public bool TakeKeyDown(KeyCode k)
    {
        if (!_down.Contains(k)) return false;
        Consume(k);
        return true;
    }

    public bool GetKey(KeyCode k) => (_held.Contains(k) && !_spent.Contains(k)) || _down.Contains(k);

    /// <summary>
    /// A new scene starts with no key press of the old one: what is pending is dropped and what is
    /// held counts only once let go and pressed again.
    /// </summary>
    internal void DropKeysForNewScene()
    {
        _down.Clear();
        _downNext.Clear();
        _repeatNext.Clear();
        _typedNext.Clear();
        foreach (var k in _held) _spent.Add(k);
    }
    public IReadOnlyList<char> typed => _typed;
    /// <summary>Key presses including auto-repeat, for text editing.</summary>
    public IReadOnlyList<KeyCode> editKeys => _repeat;
}

/// <summary>The running game's input, for components.</summary>
public static class Input
{
    public static bool GetKeyDown(KeyCode k) => GameHost.Current?.Input.GetKeyDown(k) ?? false;
    public static bool GetKey(KeyCode k) => GameHost.Current?.Input.GetKey(k) ?? false;
    /// <summary>Whether the key went down this frame, taking the press so that no other popup or screen acts on it.</summary>
    public static bool TakeKeyDown(KeyCode k) => GameHost.Current?.Input.TakeKeyDown(k) ?? false;
}
