using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// The X11 side of the window. Xlib's default error handler ends the process at once: when
/// something destroys our window from outside (rather than asking it to close), the next draw
/// raises such an error, so a handler notes it instead and the loop quits cleanly.
/// </summary>
internal static unsafe class X11Display
{
    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public nint display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    private const byte BadWindow = 3, BadDrawable = 9;
    private static volatile bool _lost;
    private static int _reported;

    public static bool windowLost => _lost;

    [DllImport("libX11.so.6")]
    private static extern nint XSetErrorHandler(nint handler);

    [DllImport("libX11.so.6")]
    private static extern nint XSetIOErrorHandler(nint handler);

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>
    /// Whether a window can be opened here. Raylib crashes instead of failing when there is no
    /// display, so on Linux (where it only speaks X11) one is looked for first.
    /// </summary>
    public static bool Available(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) { why = "no X display (DISPLAY is not set)"; return false; }
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) { why = $"cannot connect to the X display {name}"; return false; }
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { why = "libX11 is not installed"; return false; }
    }

    public static void InstallErrorHandler()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return;
        try
        {
            XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>)&OnError);
            XSetIOErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(nint display, XErrorEvent* e)
    {
        if (Interlocked.Increment(ref _reported) <= 3)
            Log.Warn($"X11 error {e->error_code} (request {e->request_code}.{e->minor_code}) on resource 0x{e->resourceid:x}");
        // An error about a window or drawable means ours is gone: the game has no other.
        if (e->error_code is BadWindow or BadDrawable) _lost = true;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnConnectionLost(nint display)
    {
        // Xlib ends the process when this returns; at least the log says why.
        Log.Error("lost the connection to the X display; exiting");
        Log.CloseFile();
        return 0;
    }
}
