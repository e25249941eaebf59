namespace Zabu.Engine;

/// <summary>
/// Diagnostic log: every line goes to stderr and, once a file is attached, to the log file
/// beside the settings. Tests can listen to the lines. Logging never throws: a file that
/// cannot be written is given up with one line on stderr and the game goes on, and tried again
/// now and then (a full disk is often freed while the game runs). The file is
/// kept small: past <see cref="MaxFileBytes"/> it becomes the previous log (".1") and a new
/// one starts, so at most two files of that size are kept.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    // The process's own file: one log a run, beside the settings.
    private static readonly LogFile File = new(Stderr);
    public static event Action<string>? LineWritten;
    // Listeners that hear only their own work: the lines of the thread that started them and of
    // the work it set going (tasks, threads), so that games run side by side keep their lines apart.
    private static Capture[] _captures = [];
    private static readonly AsyncLocal<Capture?> Flowing = new();

    /// <summary>
    /// Hands every line written from here on, on this thread or in work started from it, to the
    /// listener, until the returned scope ends. Lines of other threads' work are not heard.
    /// </summary>
    public static IDisposable Listen(Action<string> listener)
    {
        var c = new Capture(listener, Environment.CurrentManagedThreadId, Flowing.Value);
        lock (Gate) _captures = [.. _captures, c];
        Flowing.Value = c;
        return c;
    }

    private sealed class Capture(Action<string> listener, int thread, Capture? outer) : IDisposable
    {
        public readonly Action<string> listener = listener;
        public readonly int thread = thread;
        public readonly Capture? outer = outer;

        public void Dispose()
        {
            lock (Gate) _captures = _captures.Where(c => !ReferenceEquals(c, this)).ToArray();
            if (ReferenceEquals(Flowing.Value, this)) Flowing.Value = outer;
        }
    }

    private static void Dispatch(string line)
    {
        var captures = _captures;
        if (captures.Length == 0) return;
        int thread = Environment.CurrentManagedThreadId;
        var flowing = Flowing.Value;
        foreach (var c in captures)
        {
            bool mine = c.thread == thread;
            for (var f = flowing; !mine && f != null; f = f.outer) mine = ReferenceEquals(f, c);
            if (mine) c.listener(line);
        }
    }

    /// <summary>How long a log file that could not be written is left before it is tried again.</summary>
    public static TimeSpan RetryAfter { get => File.RetryAfter; set => File.RetryAfter = value; }

    public static bool EchoToStderr { get; set; } = true;

    /// <summary>How large the current log may grow before it is rotated.</summary>
    public static long MaxFileBytes { get => File.MaxFileBytes; set => File.MaxFileBytes = value; }

    /// <summary>The previous log, kept beside the current one.</summary>
    public static string PreviousPath(string path) => LogFile.PreviousPath(path);

    public static void AttachFile(string path) => File.Attach(path);

    public static void CloseFile() => File.Close();

    /// <summary>
    /// The last line of a process that ends at once: written and the file closed if the log can be
    /// had within the wait (a thread stuck in the file system may hold it), else on stderr alone.
    /// </summary>
    public static void Final(string message, TimeSpan wait)
    {
        var line = $"info: {message}";
        if (EchoToStderr) Stderr(line);
        if (!File.Final(line, wait) && !EchoToStderr) Stderr(line);
    }

    /// <summary>Detail for the log file only, such as what a native library printed, kept off the terminal.</summary>
    public static void FileOnly(string message) => File.WriteLine($"detail: {message}");

    /// <summary>Whether debug lines are written (ZABU_LOG=debug): timings and details for maintainers.</summary>
    public static bool DebugEnabled { get; set; } = string.Equals(Environment.GetEnvironmentVariable("ZABU_LOG"), "debug", StringComparison.OrdinalIgnoreCase);

    public static void Debug(string message) { if (DebugEnabled) Write("debug", message); }
    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        var line = $"{level}: {message}";
        if (EchoToStderr) Stderr(line);
        File.WriteLine(line);
        LineWritten?.Invoke(line);
        Dispatch(line);
    }

    internal static void Stderr(string line)
    {
        try { lock (Gate) Console.Error.WriteLine(line); }
        catch (Exception) { }     // a closed stderr is no reason to stop the game
    }
}

/// <summary>
/// A log file: every line appended, never written over (another copy of the game may append to
/// the same file). A file that cannot be written is given up with one complaint and tried again
/// after <see cref="RetryAfter"/> (a full disk is often freed while the game runs). Past
/// <see cref="MaxFileBytes"/> it becomes the previous log (".1") and a new one starts, so at most
/// two files of that size are kept.
/// </summary>
public sealed class LogFile(Action<string> complain)
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private string? _path;
    private long _written;
    // Once the file is given up: when to try it again (Environment.TickCount64), and whether it was complained of.
    private long _retryAt = long.MaxValue;
    private bool _gaveUpSaid;

    public TimeSpan RetryAfter { get; set; } = TimeSpan.FromSeconds(30);
    public long MaxFileBytes { get; set; } = 2 * 1024 * 1024;

    public static string PreviousPath(string path) => path + ".1";

    public void Attach(string path)
    {
        lock (_gate)
        {
            Drop();
            _path = path;
            _gaveUpSaid = false;
            _retryAt = long.MaxValue;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes) File.Move(path, PreviousPath(path), overwrite: true);
                Open(path);
            }
            catch (Exception e)
            {
                GiveUp($"cannot open log file {path}: {e.Message}");
            }
        }
    }

    public void Close()
    {
        lock (_gate) { Drop(); _path = null; _retryAt = long.MaxValue; }
    }

    /// <summary>Writes the line and closes the file if the file can be had within the wait; false if it could not.</summary>
    public bool Final(string line, TimeSpan wait)
    {
        if (!Monitor.TryEnter(_gate, wait)) return false;
        try
        {
            try { _file?.WriteLine(line); } catch (Exception) { }
            Drop();
            _path = null;
            return true;
        }
        finally { Monitor.Exit(_gate); }
    }

    public void WriteLine(string line)
    {
        lock (_gate)
        {
            if (_file == null && _path != null && Environment.TickCount64 >= _retryAt) Reopen();
            if (_file == null) return;
            try
            {
                // Another copy of the game may append to the same file: write after its lines, never over them.
                _written = _file.BaseStream.Seek(0, SeekOrigin.End);
                if (_written + line.Length + 1 > MaxFileBytes) Rotate();
                _file?.WriteLine(line);
                _written += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            }
            catch (Exception e)
            {
                // A full disk or a vanished folder: the log stays on stderr until the file can be written again.
                GiveUp($"cannot write the log file {_path}: {e.Message}; logging to stderr only until it can be written again");
            }
        }
    }
    /// <summary>A file given up earlier is tried again; it says in itself that lines are missing, stderr hears nothing more.</summary>
    private void Reopen()
    {
        try
        {
            Open(_path!);
            _retryAt = long.MaxValue;
            _file!.WriteLine("warn: the log file can be written again; the lines since it was given up went to stderr only");
        }
        catch (Exception)
        {
            Drop();
            _retryAt = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
        }
    }

    private void Open(string path)
    {
        // A pipe in the log's place would hold the game before its first frame, waiting for a reader.
        if (PlainFile.IsSpecial(path)) throw new IOException("it is not a plain file");
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _written = fs.Length;
        _file = new StreamWriter(fs, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    private void Rotate()
    {
        Drop();
        File.Move(_path!, PreviousPath(_path!), overwrite: true);
        Open(_path!);
    }

    private void GiveUp(string why)
    {
        Drop();
        _retryAt = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
        // Said once a run: a disk that stays full would otherwise say it at every retry.
        if (_gaveUpSaid) return;
        _gaveUpSaid = true;
        complain($"[log] {why}");
    }

    /// <summary>Closes the file without letting a failed last flush escape.</summary>
    private void Drop()
    {
        var f = _file;
        _file = null;
        _written = 0;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception) { try { f.BaseStream.Dispose(); } catch (Exception) { } }
    }

}

/// <summary>The engine-style log entry point the game code uses.</summary>
public static class Debug
{
    public static void Log(object? message) => Engine.Log.Info(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Engine.Log.Warn(message?.ToString() ?? "null");
    public static void LogError(object? message) => Engine.Log.Error(message?.ToString() ?? "null");
}
