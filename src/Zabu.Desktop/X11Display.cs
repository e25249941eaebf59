using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// The X11 side of the window. Xlib's default error handler ends the process at once: when
/// something destroys our window from outside (rather than asking it to close), the next draw
/// raises such an error, so a handler notes it instead and the loop quits cleanly.
/// </summary>
internal static unsafe partial class X11Display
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

    // Generated marshalling (compiled ahead with the game) rather than a run-time stub for the string.
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Whether a window can be opened here. Raylib crashes instead of failing when there is no
    /// display or no OpenGL on it, so on Linux (where it only speaks X11) both are looked for
    /// first: the display answers, it has the GLX extension, and the GL library that speaks GLX
    /// loads and reports at least version 1.3, the least the window library asks for.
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
            try
            {
                if (XQueryExtension(d, "GLX", out _, out _, out _) == 0) { why = $"the X display {name} has no OpenGL (GLX extension missing)"; return false; }
                return GlxUsable(d, out why);
            }
            finally { XCloseDisplay(d); }
        }
        catch (DllNotFoundException) { why = "libX11 is not installed"; return false; }
        catch (EntryPointNotFoundException e) { why = $"libX11 lacks {e.Message}"; return false; }
    }

    private static bool GlxUsable(nint display, out string why)
    {
        why = "";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl))
        {
            why = "no OpenGL library (libGL.so.1 is not installed)";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var fn)) { why = "the OpenGL library has no GLX"; return false; }
            int major = 0, minor = 0;
            var query = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)fn;
            if (query(display, &major, &minor) == 0) { why = "GLX does not answer on this display"; return false; }
            if (major < 1 || (major == 1 && minor < 3)) { why = $"GLX {major}.{minor} is too old (1.3 is needed)"; return false; }
            return true;
        }
        finally { NativeLibrary.Free(gl); }
    }

    /// <summary>
    /// From here until the window is open, losing the display ends the process with the exit
    /// code of a window that cannot be opened, instead of Xlib's own exit or a crash inside the
    /// window library.
    /// </summary>
    public static void GuardOpening()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return;
        _opening = true;
        try { XSetIOErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnConnectionLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public const int CannotOpenExitCode = 2;
    private static volatile bool _opening;

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    public static void InstallErrorHandler()
    {
        _opening = false;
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
        if (_opening)
        {
            Log.Error("cannot open a window: the X display went away while the window was being opened");
            Log.CloseFile();
            ExitNow(CannotOpenExitCode);
        }
        // Xlib ends the process when this returns; at least the log says why.
        Log.Error("lost the connection to the X display; exiting");
        Log.CloseFile();
        return 0;
    }
}
