using System.Diagnostics;

namespace Zabu.Desktop;

/// <summary>
/// Keeps the loop at its frame rate whether or not a frame was drawn: sleeps until the next
/// frame is due, counting from when the previous one was due, so an overslept frame is made up
/// by a shorter wait. Where vsync already held the frame back there is nothing left to wait.
/// </summary>
internal sealed class FramePacer
{
    private readonly double _period;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;

    public FramePacer(double period)
    {
        _period = period;
        _next = period;
    }

    public void Wait()
    {
        double now = _clock.Elapsed.TotalSeconds;
        // Far behind (a long frame, the machine asleep): start counting afresh instead of racing to catch up.
        if (now - _next > _period) _next = now;
        double wait = _next - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        _next += _period;
    }
}
