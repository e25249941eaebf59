using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>The running game's stored settings, addressed by <see cref="StoredKeys"/>.</summary>
public static class PlayerPrefs
{
    private static SettingsStore Store => (GameHost.Current ?? throw new InvalidOperationException("no running game")).Settings;

    /// <summary>"1" for Language and so on: the member's number, never its name.</summary>
    public static string Key(StoredKeys key) => ((int)key).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool HasKey(StoredKeys key) => Store.HasKey(Key(key));
    public static string GetString(StoredKeys key) => Store.GetString(Key(key));
    public static void SetString(StoredKeys key, string value) => Store.SetString(Key(key), value);
    public static int GetInt(StoredKeys key) => Store.GetInt(Key(key));
    public static void SetInt(StoredKeys key, int value) => Store.SetInt(Key(key), value);
    public static void DeleteKey(StoredKeys key) => Store.DeleteKey(Key(key));
    public static void DeleteAll() => Store.DeleteAll();
}
