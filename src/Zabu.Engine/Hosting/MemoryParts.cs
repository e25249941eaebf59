using System.Runtime.InteropServices;

namespace Zabu.Engine;

/// <summary>
/// Where a process's memory is, as far as it can tell from inside: the collector's committed heap,
/// the C allocator's blocks in use and free (glibc), and the code compiled at run time. For the
/// log and the benchmarks, so a long session shows which of them grows.
/// </summary>
public static partial class MemoryParts
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 Mallinfo2();

    private static string Mb(double bytes) => (bytes / (1024.0 * 1024)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    public static string Describe()
    {
        string malloc = "";
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var m = Mallinfo2();
                malloc = $", malloc in use {Mb((double)m.uordblks + m.hblkhd)} MB ({Mb(m.hblkhd)} of it mapped apart), free in its arenas {Mb(m.fordblks)} MB";
            }
            catch (EntryPointNotFoundException) { }
        }
        return $"collector committed {Mb(GC.GetGCMemoryInfo().TotalCommittedBytes)} MB{malloc}, " +
               $"compiled at run time {System.Runtime.JitInfo.GetCompiledMethodCount()} methods";
    }
}
