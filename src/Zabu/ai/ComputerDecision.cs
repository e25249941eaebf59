namespace Zabu.Ai;

/// <summary>
/// A computer decision that may still be running beside the table: the table polls
/// <see cref="IsDone"/> from its waiting routine, may <see cref="Stop"/> it when its delay is
/// over, and takes the result on its own thread.
/// </summary>
public sealed class ComputerDecision
{
    private readonly Task<int>? task;
    private readonly SearchControl? control;
    private readonly int ready;

    private ComputerDecision(Task<int>? task, SearchControl? control, int ready, int seat, bool lead)
    {
        this.task = task;
        this.control = control;
        this.ready = ready;
        Seat = seat;
        Lead = lead;
    }

    /// <summary>A decision already made on the table's thread.</summary>
    public static ComputerDecision Done(int value, int seat, bool lead) => new(null, null, value, seat, lead);

    /// <summary>A decision made by a search on worker threads, which <paramref name="control"/> can stop.</summary>
    public static ComputerDecision Running(Task<int> search, SearchControl? control, int seat, bool lead) =>
        new(search, control, 0, seat, lead);

    public int Seat { get; }

    /// <summary>The card leads its trick.</summary>
    public bool Lead { get; }

    /// <summary>True once the value can be taken without waiting (or the search has failed).</summary>
    public bool IsDone => task == null || task.IsCompleted;

    /// <summary>The search ended with an exception instead of a value.</summary>
    public bool Failed => task is { IsFaulted: true } or { IsCanceled: true };

    /// <summary>What the search failed with, for the log.</summary>
    public string FailureText => task?.Exception?.GetBaseException().Message ?? "cancelled";

    /// <summary>The card value or trump suit; waits when asked early, and passes on the search's failure.</summary>
    public int Value => task == null ? ready : task.GetAwaiter().GetResult();

    /// <summary>True when the value was searched for beside the table (it was not made by the classic routines).</summary>
    public bool Searched => task != null;

    /// <summary>Asks the search to end at once with what it has found; nothing for a decision already made.</summary>
    public void Stop() => control?.Stop();

    /// <summary>Blocks up to <paramref name="milliseconds"/> for a search to end; true when it has.</summary>
    public bool Wait(int milliseconds)
    {
        if (task == null) return true;
        try
        {
            return task.Wait(milliseconds);
        }
        catch (AggregateException)
        {
            return true;
        }
    }
}
