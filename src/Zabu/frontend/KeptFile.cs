using System.Runtime.CompilerServices;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// A game kept beside the settings to be continued (the single-player game, the network game its
/// host was stopped in): one file per running game, written only by the copy that holds the
/// folder, and when it cannot be used moved aside (never deleted) with the menu told once.
/// </summary>
public static class KeptFile
{
    // One store per running game: tests run many games in one process, each on its own settings.
    private static readonly ConditionalWeakTable<GameHost, Dictionary<string, DataFile>> Files = new();

    /// <summary>The game's file of that name beside its settings (in memory when the settings are).</summary>
    public static DataFile For(GameHost host, string fileName)
    {
        var files = Files.GetValue(host, _ => new Dictionary<string, DataFile>(StringComparer.Ordinal));
        lock (files)
        {
            if (!files.TryGetValue(fileName, out var f))
                files[fileName] = f = new DataFile(host.Settings.filePath is { } settings ? Path.Combine(Path.GetDirectoryName(settings)!, fileName) : null);
            return f;
        }
    }

    /// <summary>A copy of the game sharing the settings' folder with another never writes there, as with the settings; it offers nothing either.</summary>
    public static bool Writable(GameHost host) => host.Settings.trouble != SettingsTrouble.InUse;

    /// <summary>A kept game that cannot be continued: set aside, logged with its reason, and the menu's notice told once.</summary>
    public static void SetAside(DataFile file, string what, string why)
    {
        var aside = file.SetAside();
        Debug.LogError($"{what} cannot be continued ({why}); " + (aside != null ? $"kept it as {aside}" : "left it as it is"));
        SettingsNotice.Tell("saved_game_damaged");
    }
}
