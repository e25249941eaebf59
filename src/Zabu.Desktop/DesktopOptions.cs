/*
 * Turns the command line into one immutable set of options, or into a line of text for the user.
 * Parse walks the arguments once, starting from the defaults and replacing the record at each
 * flag, so a repeated flag keeps its last value. Values that fail their check end the walk at
 * once, and exactly one half of the returned pair is non-null. DesktopHost reads the window,
 * screenshot, exit and drawing settings from the result.
 */
using System.Globalization;

namespace Zabu.Desktop;

/// <summary>The command line, for maintainers' checks; a player starts the game with none.</summary>
internal sealed record DesktopOptions
{
    public string? screenshotPath { get; init; }
    /// <summary>
    /// Seconds on the frame loop's own clock, not since process start; without a screenshotPath the
    /// loop ignores it.
    /// </summary>
    public double screenshotAfter { get; init; } = 2.0;
    /// <summary>
    /// Null sets no limit. The loop tests this before it runs a frame, so 0 quits with nothing
    /// drawn.
    /// </summary>
    public double? exitAfter { get; init; }
    public string? soundCheckFile { get; init; }
    public double? soundCheckLoop { get; init; }
    public (int width, int height) windowSize { get; init; } = (1280, 720);
    /// <summary>Writes the record of games as CSV and text into this folder, then exits (no window).</summary>
    public string? exportRecordsDir { get; init; }
    /// <summary>Draws every frame, changed or not, as a reference for benchmarks and picture comparisons.</summary>
    public bool drawEveryFrame { get; init; }

    public const string Usage =
        "usage: Zabu [--screenshot PATH [--after SECONDS]] [--exit-after SECONDS] [--window WxH] [--draw-every-frame]\n" +
        "       Zabu --sound-check FILE.wav [--loop SECONDS]\n" +
        "       Zabu --export-records DIR";

    /// <summary>Reads the arguments; the error is a line for the user when they make no sense.</summary>
    public static (DesktopOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Moves the loop's own index, so a consumed value is not read again as a flag; null
            // when the arguments have run out.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            double? Seconds()
            {
                var v = Next();
                // The invariant culture keeps "1.5" one and a half under any locale. NaN fails d
                // >= 0, and infinity is caught by IsFinite.
                return v != null && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d) ? d : null;
            }
            switch (flag)
            {
                case "--screenshot":
                    if (Next() is not { Length: > 0 } path) return (null, "--screenshot needs a file path");
                    o = o with { screenshotPath = path };
                    break;
                case "--after":
                    if (Seconds() is not { } after) return (null, "--after needs a number of seconds");
                    o = o with { screenshotAfter = after };
                    break;
                case "--exit-after":
                    if (Seconds() is not { } exit) return (null, "--exit-after needs a number of seconds");
                    o = o with { exitAfter = exit };
                    break;
                case "--sound-check":
                    if (Next() is not { Length: > 0 } file) return (null, "--sound-check needs a WAV file");
                    o = o with { soundCheckFile = file };
                    break;
                case "--loop":
                    if (Seconds() is not { } loop) return (null, "--loop needs a number of seconds");
                    o = o with { soundCheckLoop = loop };
                    break;
                case "--window":
                    if (ParseSize(Next()) is not { } size) return (null, "--window needs a size such as 1280x720");
                    o = o with { windowSize = size };
                    break;
                case "--export-records":
                    if (Next() is not { Length: > 0 } dir) return (null, "--export-records needs a folder");
                    o = o with { exportRecordsDir = dir };
                    break;
                case "--draw-every-frame":
                    o = o with { drawEveryFrame = true };
                    break;
                // Help comes back in the error slot, with no options, so it also stops the
                // parsing.
                case "-h" or "--help":
                    return (null, Usage);
                default:
                    return (null, $"unknown argument \"{flag}\"\n{Usage}");
            }
        }
        // Checked only after all arguments are read, so --loop may come before --sound-check.
        if (o.soundCheckLoop != null && o.soundCheckFile == null) return (null, "--loop only goes with --sound-check");
        return (o, null);
    }

    /// <summary>
    /// Null for missing text, for other than two parts ("1280x720x2" gives three) and for sizes out
    /// of range.
    /// </summary>
    private static (int, int)? ParseSize(string? text)
    {
        var parts = text?.Split('x', 'X');
        if (parts is not { Length: 2 }) return null;
        // NumberStyles.None takes digits only: signs, spaces and separators fail, as does a number
        // too large for an int.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        return w is >= 160 and <= 16384 && h is >= 90 and <= 16384 ? (w, h) : null;
    }
}
