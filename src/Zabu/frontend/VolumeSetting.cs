using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// The music's and the sound effects' levels, in percent under keys "10" and "11" (100 when
/// absent; a stored number outside 0..100 is held to it). The sound switch (key "4") still mutes
/// both; a level only scales what sounds.
/// </summary>
public static class VolumeSetting
{
    public const int Full = 100, Step = 10;

    public static int Read(SoundGroup group)
    {
        var key = KeyOf(group);
        return PlayerPrefs.HasKey(key) ? Math.Clamp(PlayerPrefs.GetInt(key), 0, Full) : Full;
    }

    /// <summary>Stores a level and makes it heard at once.</summary>
    public static void Write(SoundGroup group, int percent)
    {
        percent = Math.Clamp(percent, 0, Full);
        PlayerPrefs.SetInt(KeyOf(group), percent);
        Apply();
    }

    /// <summary>Makes a level heard without storing it (while a slider is being dragged).</summary>
    public static void Preview(SoundGroup group, int percent)
    {
        var levels = GameHost.Current?.AudioLevels;
        if (levels == null) return;
        float level = Math.Clamp(percent, 0, Full) / (float)Full;
        if (group == SoundGroup.Music) levels.music = level; else levels.effects = level;
    }

    /// <summary>Hands the stored levels to the game's sound, for every source of either kind.</summary>
    public static void Apply()
    {
        var levels = GameHost.Current?.AudioLevels;
        if (levels == null) return;
        levels.music = Read(SoundGroup.Music) / (float)Full;
        levels.effects = Read(SoundGroup.Effects) / (float)Full;
    }

    private static StoredKeys KeyOf(SoundGroup group) => group == SoundGroup.Music ? StoredKeys.MusicVolume : StoredKeys.EffectsVolume;
}
