using System.Globalization;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// Whether the record of games beside the settings has a path longer than SQLite can open: its
/// paths, the journal's too ("records.db-journal"), may be at most 512 bytes, so a settings folder
/// of more than 493 bytes keeps no record.
/// </summary>
public static class RecordPath
{
    /// <summary>The longest path SQLite opens, in bytes.</summary>
    public const int MaxBytes = 512;

    /// <summary>The longest settings folder whose record SQLite can open, in bytes (its texts for the player name it).</summary>
    public const int FolderMaxBytes = MaxBytes - 19; // "/records.db-journal"

    /// <summary>How many bytes long the settings folder's path is, when that is too long for the record; else null.</summary>
    public static string? TooLong(SettingsStore store)
    {
        if (store.filePath is not { } settings) return null;
        int bytes = System.Text.Encoding.UTF8.GetByteCount(Path.GetFullPath(Path.GetDirectoryName(settings)!));
        return bytes > FolderMaxBytes ? bytes.ToString(CultureInfo.InvariantCulture) : null;
    }
}
