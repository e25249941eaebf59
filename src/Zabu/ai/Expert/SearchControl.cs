namespace Zabu.Ai;

/// <summary>
/// The work one decision may still do, shared by the solvers searching for it on several
/// threads: positions handed out in small portions until the budget is spent or the table asks
/// the decision to stop (its delay is over), after which every search ends within a portion.
/// </summary>
public sealed class SearchControl
{
    /// <summary>Positions handed out at a time: small enough that a stop is obeyed within a fraction of a millisecond.</summary>
    public const long Portion = 4096;

    private long remaining;
    private volatile bool stopped;

    public SearchControl(long nodes) => remaining = nodes;

    public bool Stopped => stopped;

    /// <summary>Positions not yet handed out.</summary>
    public long Remaining => Interlocked.Read(ref remaining);

    /// <summary>No more positions for anyone: the decision goes with what it has.</summary>
    public void Stop() => stopped = true;

    /// <summary>Reuses the control for the next decision.</summary>
    public void Reset(long nodes)
    {
        Interlocked.Exchange(ref remaining, nodes);
        stopped = false;
    }

    /// <summary>A portion of positions, 0 when the budget is spent or the decision was stopped.</summary>
    public long Grant()
    {
        if (stopped) return 0;
        while (true)
        {
            long left = Interlocked.Read(ref remaining);
            if (left <= 0) return 0;
            long take = Math.Min(Portion, left);
            if (Interlocked.CompareExchange(ref remaining, left - take, left) == left) return take;
        }
    }
}
