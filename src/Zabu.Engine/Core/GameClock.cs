namespace Zabu.Engine;

/// <summary>
/// The clock of one running game. Only the host advances it, once per frame; a test host
/// advances it by exactly the step the test chooses.
/// </summary>
public sealed class GameClock
{
    public float time { get; private set; }
    public float deltaTime { get; private set; }
    public long frameCount { get; private set; }

    public void Advance(float dt)
    {
        if (dt < 0) throw new ArgumentOutOfRangeException(nameof(dt));
        deltaTime = dt;
        time += dt;
        frameCount++;
    }
}

/// <summary>Game time of the running game, for components.</summary>
public static class Time
{
    public static float time => GameHost.Current?.Clock.time ?? 0f;
    public static float deltaTime => GameHost.Current?.Clock.deltaTime ?? 0f;
    public static long frameCount => GameHost.Current?.Clock.frameCount ?? 0;
}
