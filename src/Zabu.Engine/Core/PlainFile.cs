using System.Runtime.InteropServices;

namespace Zabu.Engine;

/// <summary>
/// Tells plain files from what may stand in their place: opening a named pipe waits for the
/// other end for ever, and reading a device may never end. The game's own files (settings, log)
/// are checked here before they are opened, without waiting.
/// </summary>
public static partial class PlainFile
{
    /// <summary>
    /// Whether something that is not a plain file (a named pipe, a socket, a device that cannot
    /// seek) stands at the path. Absent, a folder, or a file this process may not open: false,
    /// and the ordinary open says what is wrong.
    /// </summary>
    public static bool IsSpecial(string path)
    {
        if (OperatingSystem.IsWindows() || Directory.Exists(path) || !File.Exists(path)) return false;
        int nonBlocking = OperatingSystem.IsLinux() ? 0x800 : 0x4;            // O_NONBLOCK
        int closeOnExec = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;    // O_CLOEXEC
        int fd;
        try { fd = Open(path, nonBlocking | closeOnExec); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        if (fd < 0) return false;
        // A plain file (and a disk) can seek; a pipe, a socket or a terminal cannot.
        using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        try
        {
            using var fs = new FileStream(handle, FileAccess.Read, 1);
            return !fs.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return true; }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);
}
