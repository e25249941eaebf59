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

    private static DataFile? File() => GameHost.Current is { } host ? KeptFile.For(host, FileName) : null;

    private static bool Writable => GameHost.Current is not { } host || KeptFile.Writable(host);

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
        KeptFile.SetAside(f, "the saved game", why);
        return null;
    }
}
