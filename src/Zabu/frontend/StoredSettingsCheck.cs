using System.Globalization;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// Values no build of the game writes are dropped as the settings are read, the way a damaged
/// value is (the file copied aside, the player told), so that nothing later has to cope with
/// them: a picture number outside the profile popup's pictures would otherwise be drawn as a
/// missing picture and stored in the summary record, which then fails its own check.
/// </summary>
public static class StoredSettingsCheck
{
    /// <summary>The profile popup's pictures, numbered from 1.</summary>
    public const int PictureCount = 31;

    public static void Apply(GameHost host)
    {
        var store = host.Settings;
        var key = PlayerPrefs.Key(StoredKeys.ProfilePicID);
        if (!store.HasKey(key)) return;
        // A value that is not a whole number at all reads as 0, which is no picture either.
        int picture = store.GetInt(key);
        if (picture is >= 1 and <= PictureCount) return;
        var shown = store.GetString(key) is { Length: > 0 } text ? $"\"{text}\"" : picture.ToString(CultureInfo.InvariantCulture);
        var copy = store.DropDamaged(key, $"the picture number {shown} is not one of 1 to {PictureCount}");
        if (copy != null) host.Notices.Post(SettingsNotice.SettingsValuesReset, copy);
    }
}
