using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// Xlib's default error handler ends the process at once. When something destroys our window
/// from outside (rather than asking it to close), the next draw raises such an error; this
/// handler notes it instead, so the loop can quit cleanly.
/// </summary>
internal static unsafe class X11Errors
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

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return;
        try { XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>)&OnError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(nint display, XErrorEvent* e)
    {
        if (Interlocked.Increment(ref _reported) <= 3)
            Log.Warn($"X11 error {e->error_code} (request {e->request_code}.{e->minor_code}) on resource 0x{e->resourceid:x}");
        // Any error about a window or drawable means ours is gone: there is no other.
        if (e->error_code is BadWindow or BadDrawable || e->request_code >= 128) _lost = true;
        return 0;
    }
}
