using Raylib_cs;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// Tells when the window's contents were lost and must be drawn again (another window moved off
/// it, it was restored), which the loop cannot see when it skips unchanged frames. Taken from the
/// window library's refresh callback where it can be reached; elsewhere the loop redraws on a slow
/// timer instead.
/// </summary>
internal static class WindowRefresh
{
    private static unsafe delegate* unmanaged[Cdecl]<nint, void> _previous;
    private static bool _pending;

    public static bool hooked { get; private set; }

    public static unsafe void TryHook()
    {
        if (hooked || !OperatingSystem.IsLinux()) return;
        var address = NativeHooks.Locate("glfwSetWindowRefreshCallback");
        nint window = (nint)Raylib.GetWindowHandle();
        if (address == 0 || window == 0) { Log.Info("window: no refresh events; an unchanged frame is still drawn twice a second"); return; }
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, void>, delegate* unmanaged[Cdecl]<nint, void>>)address;
        _previous = set(window, &OnRefresh);
        hooked = true;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void OnRefresh(nint window)
    {
        // Called on the main thread while the window's events are polled.
        _pending = true;
        if (_previous != null) _previous(window);
    }

    /// <summary>Whether a refresh was asked for since the last call.</summary>
    public static bool Take()
    {
        bool p = _pending;
        _pending = false;
        return p;
    }
}
