using Raylib_cs;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// Left-button presses and releases in the order they happened. Raylib only compares the button
/// between frames, so a quick click (press and release between two frames, as touchpad taps
/// and fast clicks give) would be lost; where the window library's own button callback can be
/// reached the events are taken from it instead, one by one.
/// </summary>
internal sealed class PointerEvents
{
    private static readonly Queue<bool> Pending = new();
    private static unsafe delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static bool _hooked;

    private readonly Queue<bool> _events = new();
    private readonly Queue<int> _arrived = new();
    private bool _down;
    private int _frame;

    /// <summary>How many frames the press fed this frame waited in the queue (0: it arrived since the last frame), or -1 when none was fed.</summary>
    public int pressWaited { get; private set; } = -1;

    public static bool exact => _hooked;

    /// <summary>Listens to every button event of the window, when this platform allows it.</summary>
    public static unsafe void TryHook()
    {
        if (_hooked || !OperatingSystem.IsLinux()) return;
        var set = NativeHooks.GlfwSetMouseButtonCallback();
        nint window = (nint)Raylib.GetWindowHandle();
        if (set == null || window == 0) { Log.Info("pointer: reading the button once a frame (very quick clicks may be missed)"); return; }
        _previous = set(window, &OnButton);
        _hooked = true;
        Log.Info("pointer: button events are read as they happen");
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void OnButton(nint window, int button, int action, int mods)
    {
        // Called on the main thread while the window's events are polled.
        if (button == 0 && action is 0 or 1 && Pending.Count < 64) Pending.Enqueue(action == 1);
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>Collects this frame's events (after the window's events were polled).</summary>
    public void Collect()
    {
        _frame++;
        if (_hooked)
        {
            while (Pending.TryDequeue(out var e)) Add(e);
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Add(true);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Add(false);
    }

    private void Add(bool press)
    {
        _events.Enqueue(press);
        if (press) _arrived.Enqueue(_frame);
    }

    /// <summary>Feeds at most one press and one release, press first, to the game for this frame.</summary>
    public void Feed(InputState input)
    {
        var (press, release) = TakeFrame(_events, ref _down);
        // The arrival frames follow the presses taken (fed or dropped); the oldest of them is reported.
        int left = 0;
        foreach (var e in _events) if (e) left++;
        pressWaited = -1;
        while (_arrived.Count > left)
        {
            int waited = _frame - _arrived.Dequeue();
            if (press) pressWaited = Math.Max(pressWaited, waited);
        }
        if (press) input.FeedPointerDown();
        if (release) input.FeedPointerUp();
    }

    /// <summary>
    /// Takes from the queue what one frame can carry: the game reads a press before a release,
    /// so a release followed by a new press (a quick second click) leaves the press for the next
    /// frame. Presses while down and releases while up are dropped.
    /// </summary>
    internal static (bool press, bool release) TakeFrame(Queue<bool> events, ref bool down)
    {
        bool press = false, release = false;
        while (events.TryPeek(out var isPress))
        {
            if (isPress)
            {
                if (down) { events.Dequeue(); continue; }
                if (press || release) break;
                press = true; down = true;
            }
            else
            {
                if (!down) { events.Dequeue(); continue; }
                release = true; down = false;
                events.Dequeue();
                break;
            }
            events.Dequeue();
        }
        return (press, release);
    }
}
