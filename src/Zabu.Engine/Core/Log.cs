namespace Zabu.Engine;

/// <summary>
/// Diagnostic log: every line goes to stderr and, once a file is attached, to the log file
/// beside the settings. Tests can listen to the lines. Logging never throws: a file that
/// cannot be written is given up with one line on stderr and the game goes on. The file is
/// kept small: past <see cref="MaxFileBytes"/> it becomes the previous log (".1") and a new
/// one starts, so at most two files of that size are kept.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _path;
    private static long _written;
    public static event Action<string>? LineWritten;

    public static bool EchoToStderr { get; set; } = true;

    /// <summary>How large the current log may grow before it is rotated.</summary>
    public static long MaxFileBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>The previous log, kept beside the current one.</summary>
    public static string PreviousPath(string path) => path + ".1";

    public static void AttachFile(string path)
    {
        lock (Gate)
        {
            Drop();
            _path = path;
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

    public static void CloseFile()
    {
        lock (Gate) { Drop(); _path = null; }
    }

    /// <summary>Detail for the log file only, such as what a native library printed, kept off the terminal.</summary>
    public static void FileOnly(string message)
    {
        lock (Gate) _file?.WriteLine($"detail: {message}");
    }

    /// <summary>Whether debug lines are written (ZABU_LOG=debug): timings and details for maintainers.</summary>
    public static bool DebugEnabled { get; set; } = string.Equals(Environment.GetEnvironmentVariable("ZABU_LOG"), "debug", StringComparison.OrdinalIgnoreCase);

    public static void Debug(string message) { if (DebugEnabled) Write("debug", message); }
    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        var line = $"{level}: {message}";
        lock (Gate)
        {
            if (EchoToStderr) Stderr(line);
            if (_file != null)
            {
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
                    // A full disk or a vanished folder: the log stays on stderr only.
                    GiveUp($"cannot write the log file {_path}: {e.Message}; logging to stderr only from now on");
                }
            }
        }
        LineWritten?.Invoke(line);
    }

    private static void Open(string path)
    {
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _written = fs.Length;
        _file = new StreamWriter(fs, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    private static void Rotate()
    {
        Drop();
        File.Move(_path!, PreviousPath(_path!), overwrite: true);
        Open(_path!);
    }

    private static void GiveUp(string why)
    {
        Drop();
        Stderr($"[log] {why}");
    }

    /// <summary>Closes the file without letting a failed last flush escape.</summary>
    private static void Drop()
    {
        var f = _file;
        _file = null;
        _written = 0;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception) { try { f.BaseStream.Dispose(); } catch (Exception) { } }
    }

    private static void Stderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception) { }     // a closed stderr is no reason to stop the game
    }
}

/// <summary>The engine-style log entry point the game code uses.</summary>
public static class Debug
{
    public static void Log(object? message) => Engine.Log.Info(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Engine.Log.Warn(message?.ToString() ?? "null");
    public static void LogError(object? message) => Engine.Log.Error(message?.ToString() ?? "null");
}
