using System.Runtime.InteropServices;

namespace Zabu.Desktop;

/// <summary>
/// Catches what native code prints on the process's stdout and stderr during one call, by
/// pointing those descriptors at a temporary file for its length. Elsewhere than Linux the
/// call simply runs.
/// </summary>
internal static partial class NativeOutput
{
    [DllImport("libc.so.6", EntryPoint = "dup")] private static extern int Dup(int fd);
    [DllImport("libc.so.6", EntryPoint = "dup2")] private static extern int Dup2(int oldFd, int newFd);
    [DllImport("libc.so.6", EntryPoint = "close")] private static extern int Close(int fd);
    [DllImport("libc.so.6", EntryPoint = "fflush")] private static extern int FFlush(nint stream);
    // Generated marshalling (compiled ahead with the game) rather than a run-time stub for the string.
    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)] private static partial int Open(string path, int flags, int mode);

    private const int WriteOnly = 1, Truncate = 0x200;

    /// <summary>
    /// Runs the call on a thread of its own and returns what it printed (empty when nothing, or
    /// when it could not be caught), and whether it ended within the time limit. A call that has
    /// not ended by then is left running, and the descriptors are given back to the process anyway:
    /// the game's own lines must not vanish into the file while a device keeps it waiting.
    /// </summary>
    public static (string said, bool ended) Capture(Action call, TimeSpan limit)
    {
        if (!OperatingSystem.IsLinux()) return ("", RunFor(call, limit));
        string path;
        int fd;
        try
        {
            path = Path.GetTempFileName();
            fd = Open(path, WriteOnly | Truncate, 0x180);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return ("", RunFor(call, limit));
        }
        if (fd < 0) { File.Delete(path); return ("", RunFor(call, limit)); }
        Console.Out.Flush();
        Console.Error.Flush();
        FFlush(0);
        int savedOut = Dup(1), savedErr = Dup(2);
        Dup2(fd, 1);
        Dup2(fd, 2);
        bool ended = false;
        try { ended = RunFor(call, limit); }
        finally
        {
            // C's stdout is buffered when it is not a terminal: out with it before the descriptors go back
            // (not past a call still running, which may hold the stream).
            if (ended) FFlush(0);
            Dup2(savedOut, 1);
            Dup2(savedErr, 2);
            Close(savedOut);
            Close(savedErr);
            Close(fd);
        }
        try { return (File.ReadAllText(path), ended); }
        catch (IOException) { return ("", ended); }
        finally { try { File.Delete(path); } catch (IOException) { } }
    }

    /// <summary>Runs the call on a background thread and waits for it at most the limit; an exception it throws is thrown here.</summary>
    private static bool RunFor(Action call, TimeSpan limit)
    {
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try { call(); }
            catch (Exception e) { failed = e; }
        }) { IsBackground = true, Name = "native call" };
        thread.Start();
        if (!thread.Join(limit)) return false;
        if (failed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
        return true;
    }
}
