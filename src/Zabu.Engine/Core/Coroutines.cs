using System.Collections;

namespace Zabu.Engine;

/// <summary>Yielded by a waiting routine to resume once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds
{
    public float seconds { get; }
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Handle of a running waiting routine.</summary>
public sealed class Coroutine
{
    internal readonly IEnumerator routine;
    internal readonly Component? owner;
    internal float dueTime;
    internal long dueFrame;
    public bool isDone { get; internal set; }

    internal Coroutine(IEnumerator routine, Component? owner) { this.routine = routine; this.owner = owner; }

    public void Stop() => isDone = true;
}

/// <summary>
/// Runs the waiting routines of one scene. A routine runs synchronously to its first wait in
/// the call that starts it; afterwards it resumes in the frame whose game time reaches its due
/// time (a plain `yield return null` resumes next frame). Routines die with their scene.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly GameClock _clock;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _snapshot = new();

    public CoroutineScheduler(GameClock clock) => _clock = clock;

    public int count => _running.Count;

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
        catch
        {
            co.isDone = true;
            throw;
        }
        if (!more) { co.isDone = true; return; }
        switch (co.routine.Current)
        {
            case WaitForSeconds w:
                co.dueTime = _clock.time + w.seconds;
                co.dueFrame = _clock.frameCount + 1;
                break;
            default:
                co.dueTime = _clock.time;
                co.dueFrame = _clock.frameCount + 1;
                break;
        }
    }

    /// <summary>Resumes every routine that is due, in the order they were started.</summary>
    public void ResumeDue()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var co in _snapshot)
        {
            if (co.isDone) continue;
            // Float sums of frame steps drift below the exact due time; a millionth of a second is no drift a player sees.
            if (_clock.frameCount >= co.dueFrame && _clock.time + 1e-5f >= co.dueTime) Step(co);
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
