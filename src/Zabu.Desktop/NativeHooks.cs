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

    /// <summary>Every function the game looks for, found in one reading of the library's symbol table.</summary>
    private static readonly string[] Known = { "glfwInit", "glfwGetError", SetMouseButtonCallback, "glfwSetWindowRefreshCallback" };

    private static readonly Lazy<nint[]> Resolved = new(() => Resolve(Known));

    /// <summary>The address of a function of libraylib, exported or not; 0 when it cannot be trusted or found.</summary>
    internal static nint Locate(string symbol)
    {
        int known = Array.IndexOf(Known, symbol);
        return known >= 0 ? Resolved.Value[known] : Resolve(new[] { symbol })[0];
    }

    /// <summary>The addresses of the named functions, in their order; 0 for one not found or not to be trusted.</summary>
    private static nint[] Resolve(string[] wanted)
    {
        var addresses = new nint[wanted.Length];
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return addresses;
            if (!NativeLibrary.TryGetExport(lib, Anchor, out var anchor)) return addresses;
            if (DlAddr(anchor, out var info) == 0 || info.fname == 0 || info.fbase == 0) return addresses;
            var path = Marshal.PtrToStringUTF8(info.fname);
            if (string.IsNullOrEmpty(path)) return addresses;
            var symbols = ElfSymbols.Find(path, [Anchor, .. wanted]);
            if (symbols == null || symbols[0] == 0 || info.fbase + (nint)symbols[0] != anchor) return addresses;
            for (int i = 0; i < wanted.Length; i++)
                if (symbols[i + 1] != 0) addresses[i] = info.fbase + (nint)symbols[i + 1];
            return addresses;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"native hooks unavailable: {e.Message}");
            return addresses;
        }
    }
}
