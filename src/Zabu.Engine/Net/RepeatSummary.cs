namespace Zabu.Engine.Net;

/// <summary>
/// Lines that a hostile or broken peer can cause by the thousand (a refused command, a dropped
/// message) are written once, then summed up: at most one more line a second for each reason,
/// with how many there were. A flood then costs the log a few lines, not its whole history.
/// </summary>
public sealed class RepeatSummary
{
    public const double Window = 1;
    private readonly Func<double> _clock;
    private readonly Action<string> _write;
    private readonly Dictionary<string, (double since, string line, int more)> _open = new(StringComparer.Ordinal);

    public RepeatSummary(Func<double> clock, Action<string> write)
    {
        _clock = clock;
        _write = write;
    }

    /// <summary>Writes the line unless one for the same reason was written within the last second; then it is counted.</summary>
    public void Write(string reason, string line)
    {
        Flush();
        if (_open.TryGetValue(reason, out var open))
        {
            _open[reason] = (open.since, open.line, open.more + 1);
            return;
        }
        _open[reason] = (_clock(), line, 0);
        _write(line);
    }

    /// <summary>Writes the counts of the reasons whose second is over; call it now and then.</summary>
    /// <summary>Writes every count still open, its second over or not: the writer is going away.</summary>
    public void FlushAll()
    {
        foreach (var (_, (_, line, more)) in _open)
            if (more > 0) _write(line + " (" + more + " more like it in the last second)");
        _open.Clear();
    }

    public void Flush()
    {
        if (_open.Count == 0) return;
        double now = _clock();
        foreach (var (reason, (since, line, more)) in _open.ToList())
        {
            if (now - since < Window) continue;
            _open.Remove(reason);
            if (more > 0) _write(line + " (" + more + " more like it in the last second)");
        }
    }
}
