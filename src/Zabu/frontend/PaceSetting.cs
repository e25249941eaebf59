using Zabu.Table;

namespace Zabu.Frontend;

/// <summary>
/// The table's pace as the player chose it: the speed under key "8" ("slow", "normal", "fast";
/// absent or anything else is normal) and the deal result's automatic continue under key "9"
/// ("on"; absent or anything else is off).
/// </summary>
public static class PaceSetting
{
    public const string Slow = "slow", Normal = "normal", Fast = "fast";

    public static GameSpeed ReadSpeed() =>
        PlayerPrefs.HasKey(StoredKeys.GameSpeed) && TryParse(PlayerPrefs.GetString(StoredKeys.GameSpeed), out var speed) ? speed : GameSpeed.Normal;

    public static void WriteSpeed(GameSpeed speed) => PlayerPrefs.SetString(StoredKeys.GameSpeed, Word(speed));

    /// <summary>A speed as it is stored, and as a network table's host tells it to the others.</summary>
    public static string Word(GameSpeed speed) => speed switch { GameSpeed.Slow => Slow, GameSpeed.Fast => Fast, _ => Normal };

    /// <summary>The speed a stored word names; false for anything else.</summary>
    public static bool TryParse(string? word, out GameSpeed speed)
    {
        (bool known, speed) = word switch
        {
            Slow => (true, GameSpeed.Slow),
            Normal => (true, GameSpeed.Normal),
            Fast => (true, GameSpeed.Fast),
            _ => (false, GameSpeed.Normal),
        };
        return known;
    }

    /// <summary>The string-table key naming a speed.</summary>
    public static string NameKey(GameSpeed speed) => speed switch
    {
        GameSpeed.Slow => "speed_slow",
        GameSpeed.Fast => "speed_fast",
        _ => "speed_normal",
    };

    public static bool ReadAutoContinue() =>
        PlayerPrefs.HasKey(StoredKeys.AutoContinue) && PlayerPrefs.GetString(StoredKeys.AutoContinue) == SoundSetting.On;

    public static void WriteAutoContinue(bool on) => PlayerPrefs.SetString(StoredKeys.AutoContinue, on ? SoundSetting.On : SoundSetting.Off);
}
