using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Records;

namespace Zabu.Desktop;

/// <summary>The record of games written out from the command line (<c>--export-records DIR</c>), as the statistics screen's button writes it.</summary>
internal static class ExportRecords
{
    public static int Run(string folder)
    {
        var settingsFolder = SettingsStore.Locate();
        if (settingsFolder.path is not { } configDir)
        {
            Console.Error.WriteLine($"the settings folder cannot be used: its name, {settingsFolder.refusedPath}, is not proper text");
            return 1;
        }
        var file = Path.Combine(configDir, GameRecordStore.FileName);
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"there is no record of games at {file}");
            return 1;
        }
        // The settings are only read: a game that is running keeps them, and its record is shared safely.
        var settings = new SettingsStore(configDir);
        var language = Languages.Find(settings.GetString(PlayerPrefs.Key(StoredKeys.Language))) ?? Languages.Find("EN")!;
        var resources = new ResourceStore(ResourceStore.DefaultRoot());
        var labels = RecordExport.LabelsFrom(resources.LoadText(language.stringsPath)?.text);
        using var store = GameRecordStore.Open(file, mayRepair: false);
        if (store.path == null)
        {
            Console.Error.WriteLine($"the record of games at {file} cannot be read (see the log)");
            return 1;
        }
        try
        {
            var written = RecordExport.Write(store, Path.GetFullPath(folder), labels);
            Console.WriteLine($"the record of games was written to {written}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write the record of games to {folder}: {e.Message}");
            return 1;
        }
    }
}
