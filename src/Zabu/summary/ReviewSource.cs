using System.Runtime.CompilerServices;
using Zabu.Records;
using Zabu.Rules;

namespace Zabu.Summary;

/// <summary>
/// The reviews of a table's or a screen's deals, worked out beside the frame: each deal once with
/// every hand seen and once from each seat's own view, each on one worker. A table starts a deal's
/// as its result shows, so it is mostly ready when the player asks for it.
/// </summary>
public sealed class ReviewSource
{
    private readonly ConditionalWeakTable<DealRecord, Task<DealReview?>> open = new();
    private readonly ConditionalWeakTable<DealRecord, Task<SeatReview?>> seat = new();
    private readonly CancellationTokenSource cancel = new();
    private readonly ConditionalWeakTable<DealRecord, CancellationTokenSource> perDeal = new();

    /// <summary>Seats (bit s for seat s) every seat was told play by the classic rules, and those told they are experts.</summary>
    public int classicSeats, expertSeats;

    /// <summary>The hints given during a deal, by the deal; none when not known.</summary>
    public Func<DealRecord, IReadOnlyList<HintRecord>>? hints;

    /// <summary>The deal judged with every hand seen.</summary>
    public Task<DealReview?> Open(DealRecord deal)
    {
        var token = TokenOf(deal);
        return open.GetValue(deal, d => Task.Run(() => DealReview.Score(d), token));
    }

    /// <summary>The deal judged from each seat's view.</summary>
    public Task<SeatReview?> Seat(DealRecord deal)
    {
        var token = TokenOf(deal);
        return seat.GetValue(deal, d =>
        {
            // Read now, on the frame's thread: the table adds to its lists as it plays.
            var given = hints?.Invoke(d).ToList();
            int classic = classicSeats, expert = expertSeats;
            return Task.Run(() => SeatReview.Score(d, classic, expert, given, token), token);
        });
    }

    /// <summary>Both reviews of a deal begin.</summary>
    public void Start(DealRecord deal)
    {
        Open(deal);
        Seat(deal);
    }

    /// <summary>
    /// The table went on to the next deal: a review of <paramref name="deal"/> still being worked
    /// out stops, so the work stays within the time the result showed; asked for again, it starts anew.
    /// </summary>
    public void Abandon(DealRecord deal)
    {
        bool done = (!open.TryGetValue(deal, out var o) || o.IsCompleted) && (!seat.TryGetValue(deal, out var s) || s.IsCompleted);
        if (done) return;
        if (perDeal.TryGetValue(deal, out var c)) c.Cancel();
        perDeal.Remove(deal);
        open.Remove(deal);
        seat.Remove(deal);
    }

    /// <summary>Work still running is given up (its screen is gone).</summary>
    public void Stop() => cancel.Cancel();

    private CancellationToken TokenOf(DealRecord deal) =>
        perDeal.GetValue(deal, _ => CancellationTokenSource.CreateLinkedTokenSource(cancel.Token)).Token;
}
