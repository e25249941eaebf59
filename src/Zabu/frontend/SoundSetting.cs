using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// The sound switch shared by the menu and both tables: stored as "on"/"off" under key "4" of the
/// running game's settings, which is where every cue reads it (<see cref="IsOn"/>).
/// </summary>
public static class SoundSetting
{
    public const string On = "on", Off = "off";

    /// <summary>Whether cues sound in the game with these settings: any stored value but "on" is off; none yet is on.</summary>
    public static bool IsOn(SettingsStore settings)
    {
        string key = PlayerPrefs.Key(StoredKeys.Sound);
        return !settings.HasKey(key) || settings.GetString(key) == On;
    }

    /// <summary>At scene start: an absent setting is repaired to "on"; any value but "on" is off.</summary>
    public static bool ReadAtStart()
    {
        bool on;
        if (PlayerPrefs.HasKey(StoredKeys.Sound)) on = PlayerPrefs.GetString(StoredKeys.Sound) == On;
        else
        {
            PlayerPrefs.SetString(StoredKeys.Sound, On);
            on = true;
        }
        VolumeSetting.Apply();
        return on;
    }

    /// <summary>The sound button: a stored value other than "on" turns sound on; "on" or nothing turns it off.</summary>
    public static bool Toggle()
    {
        bool on = PlayerPrefs.HasKey(StoredKeys.Sound) && PlayerPrefs.GetString(StoredKeys.Sound) != On;
        PlayerPrefs.SetString(StoredKeys.Sound, on ? On : Off);
        return on;
    }
}
