using System.Runtime.InteropServices;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// glibc's allocator raises its threshold for handing big blocks straight to the system each time
/// such a block is freed, so after the first picture's pixels go back, the next ones are carved from
/// the heap and stay resident there after they are freed. A fixed threshold keeps every big block
/// (decoded pictures, the driver's texture storage) a mapping of its own, returned the moment it is freed.
/// </summary>
internal static class MallocTuning
{
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Blocks of this size and more are mapped on their own.</summary>
    internal const int BigBlock = 256 * 1024;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A player's own tuning of the allocator wins.
        if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null
            || Environment.GetEnvironmentVariable("GLIBC_TUNABLES")?.Contains("mmap_threshold", StringComparison.Ordinal) == true) return;
        try
        {
            if (MallOpt(M_MMAP_THRESHOLD, BigBlock) != 1) Log.Info("the allocator's threshold for big blocks could not be set");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such threshold to tune): nothing to do.
        }
    }
}
