using Zabu.Engine;

namespace Zabu.Records;

/// <summary>
/// The record's one writer: a thread of its own that takes finished deals from a queue, in the
/// order they came, and writes each in one transaction, so the table never waits for the file.
/// A write that fails (the file locked by another program past a short wait, a full disk, a
/// folder made read-only) keeps its deal at the head of the queue and is tried again a little
/// later, the wait growing to a few seconds; nothing behind it goes first, so a game's end is
/// always written after its deals. Nothing is dropped while the process lives.
/// </summary>
public sealed class RecordWriter : IDisposable
{
    private readonly Action<DealWrite> _write;
    private readonly LinkedList<DealWrite> _queue = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    private bool _stopping, _busy;
    private DateTimeOffset _stopBy;
    private int _failures;
    private string? _lastError;

    /// <summary>The wait after a first failed write; it doubles with each further failure up to <see cref="LongestRetry"/>.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>Called on the writer's thread after each deal is in the record.</summary>
    public event Action<DealWrite>? Written;

    /// <summary>Called on the writer's thread the first time a write fails after writes went well.</summary>
    public event Action<Exception>? Failed;

    /// <summary>
    /// Called on the writer's thread, after a failed write, with the deals then waiting (when they
    /// changed since the last call), and with none once the queue is empty again: so that a
    /// process killed while the file will not take its deals still has them on disk elsewhere.
    /// </summary>
    public Func<List<DealWrite>, bool>? Spill { get; set; }
    private int _spilled = -1;

    /// <summary>Deals written since the writer started.</summary>
    public int WrittenCount { get; private set; }

    public RecordWriter(Action<DealWrite> write, string name = "record writer")
    {
        _write = write;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Deals waiting to be written, the one being written included.</summary>
    public int Queued { get { lock (_gate) return _queue.Count; } }

    /// <summary>Queues a deal; a deal already waiting with the same place in the record is replaced where it stands.</summary>
    public void Enqueue(DealWrite w)
    {
        lock (_gate)
        {
            if (_stopping) throw new InvalidOperationException("the record's writer has stopped");
            for (var n = _queue.First; n != null; n = n.Next)
                if (n.Value.Key == w.Key && !(_busy && n == _queue.First)) { n.Value = w; return; }
            _queue.AddLast(w);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every queued deal is written; false when the time ran out first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTimeOffset.UtcNow + timeout;
        lock (_gate)
        {
            // A retry's wait is cut short: the caller wants the writes now.
            Monitor.PulseAll(_gate);
            while (_queue.Count > 0)
            {
                var left = until - DateTimeOffset.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>
    /// Stops the writer: it goes on trying the deals still queued for at most <paramref name="grace"/>,
    /// then ends. The deals it could not write, in their order.
    /// </summary>
    public List<DealWrite> Stop(TimeSpan grace)
    {
        lock (_gate)
        {
            if (!_stopping)
            {
                _stopping = true;
                _stopBy = DateTimeOffset.UtcNow + grace;
            }
            Monitor.PulseAll(_gate);
        }
        // The writer's own transaction may wait out one busy wait past the grace.
        _thread.Join(grace + TimeSpan.FromSeconds(5));
        lock (_gate) return _queue.ToList();
    }

    public void Dispose() => Stop(TimeSpan.Zero);

    // Called outside the queue's lock: the table may hand a deal over while the file is written.
    private void TrySpill(List<DealWrite> waiting)
    {
        try
        {
            if (Spill?.Invoke(waiting) == true && waiting.Count > 0) Spilled?.Invoke(waiting);
        }
        catch (Exception e) { Log.Error($"record: {e.Message}"); }
    }

    /// <summary>Called on the writer's thread once the deals waiting are kept in the pending file too.</summary>
    public event Action<List<DealWrite>>? Spilled;

    /// <summary>The queue as it stands when it changed since it was last kept aside; null when it did not.</summary>
    private List<DealWrite>? ToSpill()
    {
        if (_queue.Count == _spilled) return null;
        _spilled = _queue.Count;
        return _queue.ToList();
    }

    private void Run()
    {
        while (true)
        {
            DealWrite next;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0 || (_stopping && DateTimeOffset.UtcNow >= _stopBy && _failures > 0)) return;
                next = _queue.First!.Value;
                _busy = true;
            }
            Exception? error = null;
            try { _write(next); }
            catch (Exception e) { error = e; }
            // Told before it leaves the queue: whoever waits for the queue to empty finds every deal reported.
            if (error == null)
            {
                try { Written?.Invoke(next); } catch (Exception e) { Log.Error($"record: {e.Message}"); }
            }
            List<DealWrite>? spill = null;
            DateTimeOffset retryAt;
            lock (_gate)
            {
                _busy = false;
                if (error == null)
                {
                    _queue.RemoveFirst();
                    WrittenCount++;
                    if (_failures > 0) Log.Info($"record: writing again after {_failures} failed tries; {_queue.Count} deals still queued");
                    _failures = 0;
                    Monitor.PulseAll(_gate);
                    if (_queue.Count == 0 && _spilled >= 0) { _spilled = -1; spill = []; }
                    retryAt = DateTimeOffset.MinValue;
                }
                else
                {
                    if (_failures > 0 && error.Message != _lastError)
                        Log.Warn($"record: deal {next.Deal.DealNumber} of game {next.Game.Id} still cannot be written: {error.Message}");
                    _lastError = error.Message;
                    if (_failures == 0)
                    {
                        Log.Error($"record: cannot write deal {next.Deal.DealNumber} of game {next.Game.Id} now ({error.Message}); it stays queued and is tried again");
                        try { Failed?.Invoke(error); } catch (Exception e) { Log.Error($"record: {e.Message}"); }
                    }
                    _failures++;
                    spill = ToSpill();
                    var wait = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, FirstRetry.Ticks << Math.Min(_failures - 1, 16)));
                    if (_stopping) wait = TimeSpan.FromTicks(Math.Min(wait.Ticks, Math.Max(0, (_stopBy - DateTimeOffset.UtcNow).Ticks)));
                    retryAt = DateTimeOffset.UtcNow + wait;
                }
            }
            if (spill != null) TrySpill(spill);
            if (error != null)
            {
                if (_stopping && DateTimeOffset.UtcNow >= _stopBy) return;
                WaitBeforeRetry(retryAt);
            }
        }
    }

    /// <summary>Waits until the retry is due; a deal that comes meanwhile is kept aside with the others at once, a flush cuts the wait short.</summary>
    private void WaitBeforeRetry(DateTimeOffset until)
    {
        while (true)
        {
            List<DealWrite>? spill = null;
            bool go = false;
            lock (_gate)
            {
                var left = until - DateTimeOffset.UtcNow;
                if (left <= TimeSpan.Zero) go = true;
                else
                {
                    bool woken = Monitor.Wait(_gate, left);
                    spill = ToSpill();
                    if (spill == null && woken) go = true;
                }
            }
            if (spill != null) TrySpill(spill);
            if (go) return;
        }
    }
}
