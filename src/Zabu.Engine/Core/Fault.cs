using System.Diagnostics;

namespace Zabu.Engine;

/// <summary>
/// What happens to an exception thrown by game code called from the frame (a component's
/// callback, a button handler, a waiting routine, a network poll): it is logged with its stack,
/// it ends only the call that threw, and the frame goes on. A fault that repeats every frame
/// (an Update that always throws) is logged the first time only, so the log stays readable.
/// </summary>
public static class Fault
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Seen = new();

    /// <summary>How many faults were caught since the process started, repeats included.</summary>
    public static long count { get; private set; }

    /// <summary>
    /// Logs the exception as thrown by what `where` names; the same kind from the same place of
    /// the same object (`source`) again is counted but not logged again.
    /// </summary>
    public static void Report(string where, Exception e, object? source = null)
    {
        string site = e.StackTrace is { } st ? FirstLine(st) : "";
        string key = $"{(source == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(source))}|{where}|{e.GetType().FullName}|{site}";
        bool first;
        if (GameHost.Current is { } host) host.FaultCount++;
        lock (Gate)
        {
            count++;
            // Bounded: a session that somehow meets ten thousand distinct faults starts remembering afresh.
            if (Seen.Count >= 10_000) Seen.Clear();
            first = Seen.Add(key);
        }
        if (first) Log.Error($"exception in {where}; only that call ends: {e}");
    }

    /// <summary>Logs a misuse that is not an exception, with the caller's stack.</summary>
    public static void Misuse(string message) => Log.Error($"{message}\n{new StackTrace(2, true)}");

    private static string FirstLine(string stack)
    {
        int nl = stack.IndexOf('\n');
        return (nl < 0 ? stack : stack[..nl]).Trim();
    }
}
