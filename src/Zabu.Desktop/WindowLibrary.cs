using System.Runtime.InteropServices;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// Starts the window library built into Raylib before Raylib does. When the library cannot
/// start (the display refused it a moment after answering our own check), Raylib goes on
/// regardless and crashes; started here first, the failure is seen and reported, and a
/// passing hiccup of the display gets another try. Raylib's own start then finds it running.
/// </summary>
internal static unsafe class WindowLibrary
{
    private const int Attempts = 3;
    private const int PauseMs = 300;

    /// <summary>False, with the reason, when the window library cannot start.</summary>
    public static bool TryStart(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        var init = NativeHooks.Locate("glfwInit");
        // Without the library's own entry point we cannot look ahead; Raylib starts it as before.
        if (init == 0) return true;
        var getError = NativeHooks.Locate("glfwGetError");
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            if (((delegate* unmanaged[Cdecl]<int>)init)() != 0)
            {
                if (attempt > 1) Log.Info($"the window library started at attempt {attempt}");
                return true;
            }
            why = LastError(getError);
            if (attempt < Attempts) Thread.Sleep(PauseMs);
        }
        why = $"the window library cannot start{(why.Length > 0 ? ": " + why : "")}";
        return false;
    }

    private static string LastError(nint getError)
    {
        if (getError == 0) return "";
        byte* description = null;
        ((delegate* unmanaged[Cdecl]<byte**, int>)getError)(&description);
        return description == null ? "" : Marshal.PtrToStringUTF8((nint)description) ?? "";
    }
}
