namespace Zabu.Engine;

/// <summary>
/// The clock of one running game. Only the host advances it, once per frame; a test host
/// advances it by exactly the step the test chooses. Time is summed in double precision: a
/// single-precision sum loses most of a frame step once a session has run for hours.
/// </summary>
public sealed class GameClock
{
    public double time { get; private set; }
    public float deltaTime { get; private set; }
    public long frameCount { get; private set; }

    public void Advance(double dt)
    {
        if (!(dt >= 0) || double.IsInfinity(dt)) throw new ArgumentOutOfRangeException(nameof(dt));
        deltaTime = (float)dt;
        time += dt;
        frameCount++;
    }
}

/// <summary>Game time of the running game, for components.</summary>
public static class Time
{
    public static double time => GameHost.Current?.Clock.time ?? 0;
    public static float deltaTime => GameHost.Current?.Clock.deltaTime ?? 0f;
    public static long frameCount => GameHost.Current?.Clock.frameCount ?? 0;
}
