using Zabu.Frontend;
using Zabu.Table;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The host's speed, which every machine of a network table plays at: the word the options store
/// ("slow", "normal", "fast"), sent in the start message and in the snapshot a returning player gets. An earlier host sends none; that, or a word this build
/// does not know, plays at the normal speed and is said in the trace. A machine's own stored speed
/// is never changed by it.
/// </summary>
public static class HostSpeed
{
    /// <summary>The speed of a word from the host; normal, said in the log, when there is none or it names none.</summary>
    public static GameSpeed Read(string? word, string source, Action<string> log)
    {
        if (PaceSetting.TryParse(word, out var speed)) return speed;
        log(word == null
            ? "[Client] " + source + " names no speed: the table plays at normal speed"
            : "[Client] " + source + " names the speed \"" + GamePlay.Clip(word) + "\", which this table does not know: the table plays at normal speed");
        return GameSpeed.Normal;
    }
}
