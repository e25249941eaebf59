using System.Runtime.InteropServices;
using Raylib_cs;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// Finds functions of the window library built into libraylib that the library does not
/// export, from its symbol table. The address is trusted only if the same table also puts an
/// exported function exactly where the loader put it.
/// </summary>
internal static unsafe partial class NativeHooks
{
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint fname, fbase, sname, saddr;
    }

    // Generated marshalling (compiled ahead with the game) rather than a run-time stub for the out parameter.
    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int DlAddrLibc(nint address, out DlInfo info);

    [LibraryImport("libdl.so.2", EntryPoint = "dladdr")]
    private static partial int DlAddrLibdl(nint address, out DlInfo info);

    private static int DlAddr(nint address, out DlInfo info)
    {
        try { return DlAddrLibc(address, out info); }
        catch (EntryPointNotFoundException) { return DlAddrLibdl(address, out info); }
    }

    private const string Anchor = "GetWindowHandle";
    private const string SetMouseButtonCallback = "glfwSetMouseButtonCallback";

    public static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> GlfwSetMouseButtonCallback()
    {
        var address = Locate(SetMouseButtonCallback);
        return (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)address;
    }

    internal static nint Locate(string symbol)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return 0;
            if (!NativeLibrary.TryGetExport(lib, Anchor, out var anchor)) return 0;
            if (DlAddr(anchor, out var info) == 0 || info.fname == 0 || info.fbase == 0) return 0;
            var path = Marshal.PtrToStringUTF8(info.fname);
            if (string.IsNullOrEmpty(path)) return 0;
            var symbols = ElfSymbols.Find(path, new[] { Anchor, symbol });
            if (symbols is not [var anchorOffset and not 0, var offset and not 0]) return 0;
            if (info.fbase + (nint)anchorOffset != anchor) return 0;
            return info.fbase + (nint)offset;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"native hooks unavailable: {e.Message}");
            return 0;
        }
    }
}
