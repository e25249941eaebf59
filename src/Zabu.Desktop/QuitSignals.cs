using System.Runtime.InteropServices;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// The signals that ask the game to end: TERM, INT, HUP, QUIT, USR1 and USR2, all taken as a
/// request to quit. Once the frame loop runs, it notices the signal at its next frame and quits
/// the ordinary way. Before that the start may be waiting on something that never answers (a
/// sound server, a file on a hung network folder, the display), so the process ends at once,
/// after letting a settings write in progress finish; it ends the same way when the loop has not
/// ended a few seconds after the signal. Every write is atomic, so nothing saved is lost either way.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>How long the loop has, once signalled, to end the ordinary way.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2.5);
    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(1);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _signal, _looping;

    public QuitSignals()
    {
        foreach (var s in Signals())
        {
            try { _registrations.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
    }

    /// <summary>The signal received, by name, or null while none was.</summary>
    public string? received => Volatile.Read(ref _signal) is var s and not 0 ? Name((PosixSignal)s) : null;

    /// <summary>From here on the frame loop answers signals itself.</summary>
    public void LoopStarted() => Volatile.Write(ref _looping, 1);

    private static IEnumerable<PosixSignal> Signals()
    {
        yield return PosixSignal.SIGTERM;
        yield return PosixSignal.SIGINT;
        yield return PosixSignal.SIGHUP;
        yield return PosixSignal.SIGQUIT;
        // No names for these in the runtime: their numbers, which differ between the systems.
        if (OperatingSystem.IsLinux()) { yield return (PosixSignal)10; yield return (PosixSignal)12; }
        else if (OperatingSystem.IsMacOS()) { yield return (PosixSignal)30; yield return (PosixSignal)31; }
    }

    public static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM or PosixSignal.SIGINT or PosixSignal.SIGHUP or PosixSignal.SIGQUIT => s.ToString(),
        (PosixSignal)10 when OperatingSystem.IsLinux() => "SIGUSR1",
        (PosixSignal)12 when OperatingSystem.IsLinux() => "SIGUSR2",
        (PosixSignal)30 when OperatingSystem.IsMacOS() => "SIGUSR1",
        (PosixSignal)31 when OperatingSystem.IsMacOS() => "SIGUSR2",
        _ => $"signal {(int)s}",
    };

    private void OnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        if (Interlocked.CompareExchange(ref _signal, (int)ctx.Signal, 0) != 0) return;
        var name = Name(ctx.Signal);
        if (Volatile.Read(ref _looping) == 0)
        {
            EndNow($"signal {name} before the first frame");
            return;
        }
        new Thread(() =>
        {
            Thread.Sleep(QuitWait);
            EndNow($"signal {name}, and the game had not ended {QuitWait.TotalSeconds:0.#} s later");
        }) { IsBackground = true, Name = "quit watch" }.Start();
    }

    /// <summary>Ends the process with exit code 0, once no settings write is under way.</summary>
    private static void EndNow(string why)
    {
        bool settled = SettingsStore.HoldWrites(WriteWait);
        Log.Final($"quitting: {why}{(settled ? "" : "; a settings write was still waiting on the disk")}", WriteWait);
        if (OperatingSystem.IsWindows()) Environment.Exit(0);
        // At once, without the exit handlers: the other threads may be inside the graphics driver or
        // the runtime's own shutdown, and running the libraries' teardown under them can crash or hang.
        ExitNow(0);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
