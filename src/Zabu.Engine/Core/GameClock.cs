using System.Globalization;

namespace Zabu.Engine;

/// <summary>
/// The clock of one running game. Only the host advances it, once per frame, by the seconds
/// that passed for the host (a test host by exactly the step the test chooses); game time
/// runs at <see cref="timeScale"/> times that. Time is summed in double precision: a
/// single-precision sum loses most of a frame step once a session has run for hours.
/// </summary>
public sealed class GameClock
{
    /// <summary>The fastest rate a maintainer may ask for: beyond it a frame's step would skip whole waits.</summary>
    public const double MaxHostScale = 20;
    public const string TimeScaleVariable = "ZABU_TIME_SCALE";

    /// <summary>Game seconds since the start.</summary>
    public double time { get; private set; }
    public float deltaTime { get; private set; }
    /// <summary>Host seconds since the start, whatever the rate: for what the player's own hand paces, such as a hover.</summary>
    public double unscaledTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public long frameCount { get; private set; }

    /// <summary>The maintainers' rate for the whole run (<see cref="TimeScaleVariable"/>); 1 unless asked for.</summary>
    public double hostScale { get; private set; } = 1;

    /// <summary>The game's own pace, set by the scene that runs; every scene starts at 1.</summary>
    public double rate
    {
        get => _rate;
        set
        {
            if (!(value > 0) || double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a rate is a positive number");
            _rate = value;
        }
    }
    private double _rate = 1;

    /// <summary>Game seconds per host second.</summary>
    public double timeScale => hostScale * _rate;

    public void Advance(double dt)
    {
        if (!(dt >= 0) || double.IsInfinity(dt)) throw new ArgumentOutOfRangeException(nameof(dt));
        double scaled = dt * timeScale;
        unscaledDeltaTime = (float)dt;
        unscaledTime += dt;
        deltaTime = (float)scaled;
        time += scaled;
        frameCount++;
    }

    /// <summary>
    /// Takes the maintainers' rate from <see cref="TimeScaleVariable"/>. A value that is not a
    /// number above 0 and at most <see cref="MaxHostScale"/> is said plainly in the log, and the
    /// clock keeps its normal rate.
    /// </summary>
    public void UseEnvironmentScale() => UseEnvironmentScale(Environment.GetEnvironmentVariable);

    /// <summary>The same from the given variables (a test's own, so the process's stay as they are).</summary>
    public void UseEnvironmentScale(Func<string, string?> variable)
    {
        var text = variable(TimeScaleVariable);
        if (string.IsNullOrEmpty(text)) return;
        if (TryParseScale(text, out var scale))
        {
            hostScale = scale;
            Log.Info($"{TimeScaleVariable}={text}: game time runs {scale.ToString(CultureInfo.InvariantCulture)} times as fast as the wall clock");
        }
        else
            Log.Error($"{TimeScaleVariable}=\"{text}\" is not a rate the clock can run at (a number above 0 and at most {MaxHostScale}); it runs at the normal rate");
    }

    /// <summary>Whether the text is a rate the clock can run at: a number above 0 and at most <see cref="MaxHostScale"/>.</summary>
    public static bool TryParseScale(string? text, out double scale) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) && scale is > 0 and <= MaxHostScale;
}

/// <summary>Game time of the running game, for components.</summary>
public static class Time
{
    public static double time => GameHost.Current?.Clock.time ?? 0;
    public static float deltaTime => GameHost.Current?.Clock.deltaTime ?? 0f;
    public static double unscaledTime => GameHost.Current?.Clock.unscaledTime ?? 0;
    public static long frameCount => GameHost.Current?.Clock.frameCount ?? 0;
}
