namespace Zabu.Engine;

/// <summary>
/// Diagnostic log: every line goes to stderr and, once a file is attached, to the log file
/// beside the settings. Tests can listen to the lines.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    public static event Action<string>? LineWritten;

    public static bool EchoToStderr { get; set; } = true;

    public static void AttachFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"[log] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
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
            if (EchoToStderr) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
        LineWritten?.Invoke(line);
    }
}

/// <summary>The engine-style log entry point the game code uses.</summary>
public static class Debug
{
    public static void Log(object? message) => Engine.Log.Info(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Engine.Log.Warn(message?.ToString() ?? "null");
    public static void LogError(object? message) => Engine.Log.Error(message?.ToString() ?? "null");
}
