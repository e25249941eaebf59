using System.Collections;

namespace Zabu.Engine;

/// <summary>Yielded by a waiting routine to resume once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds
{
    public double seconds { get; }
    public WaitForSeconds(double seconds) => this.seconds = seconds;
    // A single-precision literal (0.6f) is meant as the decimal it was written as, not 0.6000000238.
    public WaitForSeconds(float seconds) => this.seconds = double.IsFinite(seconds) ? (double)(decimal)seconds : seconds;
}

/// <summary>Handle of a running waiting routine.</summary>
public sealed class Coroutine
{
    internal readonly IEnumerator routine;
    internal readonly Component? owner;
    internal double dueTime;
    internal long dueFrame;
    // Set while the routine sleeps in a timed wait: the next wait is counted from this due time,
    // not from the later frame that happened to resume it, so waits in a row fall due at exact sums.
    internal bool resumedFromWait;
    public bool isDone { get; internal set; }

    internal Coroutine(IEnumerator routine, Component? owner) { this.routine = routine; this.owner = owner; }

    /// <summary>A handle of a routine that was refused: it is done and never runs.</summary>
    internal static Coroutine Refused(IEnumerator routine) => new(routine, null) { isDone = true };

    public void Stop() => isDone = true;
}

/// <summary>
/// Runs the waiting routines of one scene. A routine runs synchronously to its first wait in
/// the call that starts it; afterwards it resumes in the frame whose game time reaches its due
/// time (a plain `yield return null` resumes next frame). Routines die with their scene. A
/// routine that throws is logged and ends; the others and the frame go on.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly GameClock _clock;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _snapshot = new();

    public CoroutineScheduler(GameClock clock) => _clock = clock;

    private const double DueTolerance = 1e-6;

    public int count => _running.Count;

    /// <summary>
    /// While it says so for a routine's owner, that routine stands still: it is not resumed, and a
    /// timed wait keeps what was left of it (a game paused goes on exactly where it stood).
    /// </summary>
    public Func<Component?, bool>? holds { get; set; }

    public Coroutine Start(IEnumerator routine, Component? owner)
    {
        var co = new Coroutine(routine, owner);
        _running.Add(co);
        Step(co);
        return co;
    }

    private void Step(Coroutine co)
    {
        if (co.isDone) return;
        bool more;
        try
        {
            more = co.routine.MoveNext();
        }
        catch (Exception e)
        {
            co.isDone = true;
            Fault.Report($"a waiting routine of {OwnerName(co)}", e, co.routine);
            return;
        }
        if (!more) { co.isDone = true; return; }
        double from = co.resumedFromWait ? co.dueTime : _clock.time;
        switch (co.routine.Current)
        {
            case WaitForSeconds w:
                co.dueTime = from + w.seconds;
                co.resumedFromWait = true;
                break;
            default:
                co.dueTime = _clock.time;
                co.resumedFromWait = false;
                break;
        }
        co.dueFrame = _clock.frameCount + 1;
    }

    private static string OwnerName(Coroutine co) =>
        co.owner == null ? "no component" : $"{co.owner.GetType().Name} on {co.owner.gameObject.path}";

    /// <summary>Resumes every routine that is due, in the order they were started.</summary>
    public void ResumeDue()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var co in _snapshot)
        {
            if (co.isDone) continue;
            if (holds != null && holds(co.owner))
            {
                co.dueTime += _clock.deltaTime;
                continue;
            }
            // Sums of frame steps can land a rounding error short of the exact due time; a microsecond is no lateness a player sees.
            if (_clock.frameCount >= co.dueFrame && _clock.time + DueTolerance >= co.dueTime) Step(co);
        }
        _running.RemoveAll(c => c.isDone);
    }

    public void StopAllOwnedBy(Component owner)
    {
        foreach (var co in _running) if (ReferenceEquals(co.owner, owner)) co.isDone = true;
    }

    public void StopAll()
    {
        foreach (var co in _running) co.isDone = true;
        _running.Clear();
    }
}
