using System.Runtime.InteropServices;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// Two settings of glibc's allocator for a process that is mostly one thread drawing. It gives
/// each thread that allocates an arena of its own, up to eight per core, each keeping what it once
/// held; a game's helpers (decoding, sound) allocate little and seldom, so two arenas serve all.
/// And it raises its threshold for handing big blocks straight to the system each time
/// such a block is freed, so after the first picture's pixels go back, the next ones are carved from
/// the heap and stay resident there after they are freed. A fixed threshold keeps every big block
/// (decoded pictures, the driver's texture storage) a mapping of its own, returned the moment it is freed.
/// </summary>
internal static class MallocTuning
{
    private const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

    /// <summary>Arenas shared by every thread started from here on.</summary>
    internal const int Arenas = 2;

    /// <summary>Blocks of this size and more are mapped on their own.</summary>
    internal const int BigBlock = 256 * 1024;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>
    /// Gives the system back the pages of the allocator's arenas that hold nothing, once a scene's
    /// pictures and texts have gone: freed small blocks otherwise keep them resident, and with each
    /// scene a little more of the heap is such free space.
    /// </summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static bool Tuned(string variable, string tunable) =>
        Environment.GetEnvironmentVariable(variable) != null
        || Environment.GetEnvironmentVariable("GLIBC_TUNABLES")?.Contains(tunable, StringComparison.Ordinal) == true;

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A player's own tuning of the allocator wins.
            if (!Tuned("MALLOC_MMAP_THRESHOLD_", "mmap_threshold") && MallOpt(M_MMAP_THRESHOLD, BigBlock) != 1)
                Log.Info("the allocator's threshold for big blocks could not be set");
            if (!Tuned("MALLOC_ARENA_MAX", "arena_max") && MallOpt(M_ARENA_MAX, Arenas) != 1)
                Log.Info("the allocator's number of arenas could not be set");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such threshold to tune): nothing to do.
        }
    }
}
