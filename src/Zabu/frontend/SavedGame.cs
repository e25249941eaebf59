using System.Runtime.CompilerServices;
using Zabu.Engine;
using Zabu.Table;

namespace Zabu.Frontend;

/// <summary>
/// The single-player game kept to be continued: savedgame.json beside the settings, written
/// whole after every trick. The menu offers it as "Continue the game"; leaving the table on
/// purpose and finishing the game remove it. A file that cannot be read, or whose game could not
/// have been played so, is moved aside (never deleted) and the menu says so once.
/// </summary>
public static class SavedGame
{
    public const string FileName = "savedgame.json";

    // One store per running game: tests run many games in one process, each on its own settings.
    private static readonly ConditionalWeakTable<GameHost, DataFile> Files = new();

    private static DataFile? File()
    {
        var host = GameHost.Current;
        if (host == null) return null;
        return Files.GetValue(host, h => new DataFile(h.Settings.filePath is { } settings ? Path.Combine(Path.GetDirectoryName(settings)!, FileName) : null));
    }

    /// <summary>A copy of the game sharing the settings' folder with another never writes there, as with the settings.</summary>
    private static bool Writable => GameHost.Current?.Settings.trouble != SettingsTrouble.InUse;

    /// <summary>Keeps the table's state to go on from; false when it cannot be written (the game goes on).</summary>
    public static bool Save(TableSnapshot snapshot)
    {
        if (!Writable || File() is not { } f) return false;
        return f.Write(TableSnapshotJson.Write(snapshot));
    }

    /// <summary>The game is over or left on purpose: nothing is kept.</summary>
    public static void Discard()
    {
        if (Writable) File()?.Delete();
    }

    /// <summary>
    /// The saved game, checked; null when there is none. One that cannot be used is set aside,
    /// logged with its reason, and the menu's notice told once.
    /// </summary>
    public static TableSnapshot? Load()
    {
        // The copy that holds the folder may be playing it: a second copy offers nothing.
        if (!Writable || File() is not { } f || !f.exists) return null;
        string why;
        try
        {
            var bytes = f.Read(TableSnapshotJson.MaxBytes);
            if (bytes == null) return null;
            var snapshot = TableSnapshotJson.Read(bytes);
            var problem = TableSnapshotCheck.Problem(snapshot);
            if (problem == null) return snapshot;
            why = "its game could not have been played so: " + problem;
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            why = e.Message;
        }
        var aside = f.SetAside();
        Debug.LogError($"the saved game cannot be continued ({why}); " + (aside != null ? $"kept it as {aside}" : "left it as it is"));
        SettingsNotice.Tell("saved_game_damaged");
        return null;
    }
}
