using Zabu.Rules;

namespace Zabu.Frontend;

/// <summary>The sound switch shared by the menu and both tables: stored as "on"/"off" under key "4".</summary>
public static class SoundSetting
{
    public const string On = "on", Off = "off";

    /// <summary>At scene start: an absent setting is repaired to "on"; any value but "on" is off.</summary>
    public static bool ReadAtStart()
    {
        bool on;
        if (PlayerPrefs.HasKey(PlayerPrefabKeys.Sound)) on = PlayerPrefs.GetString(PlayerPrefabKeys.Sound) == On;
        else
        {
            PlayerPrefs.SetString(PlayerPrefabKeys.Sound, On);
            on = true;
        }
        GameData.sound = on;
        VolumeSetting.Apply();
        return on;
    }

    /// <summary>The sound button: a stored value other than "on" turns sound on; "on" or nothing turns it off.</summary>
    public static bool Toggle()
    {
        bool on = PlayerPrefs.HasKey(PlayerPrefabKeys.Sound) && PlayerPrefs.GetString(PlayerPrefabKeys.Sound) != On;
        PlayerPrefs.SetString(PlayerPrefabKeys.Sound, on ? On : Off);
        GameData.sound = on;
        return on;
    }
}
