using System.Runtime.CompilerServices;
using Zabu.Engine;

namespace Zabu.Records;

/// <summary>
/// The record of games that goes with each settings store: a file beside settings.json, or one
/// in memory for a store that has no folder. It is opened once, on another thread when the menu
/// asks for it early, so the menu's first frame never waits for the file's check.
/// </summary>
public static class GameRecords
{
    private static readonly ConditionalWeakTable<SettingsStore, Task<GameRecordStore>> Open = new();

    /// <summary>The record of the running game's settings, or null outside a game.</summary>
    public static GameRecordStore? Current => GameHost.Current is { } h ? Of(GameContext.Of(h)) : null;

    /// <summary>The record of a game's settings, dated by the game's record clock.</summary>
    public static GameRecordStore Of(GameContext game) => For(game.host.Settings, game.RecordClock);

    /// <summary>Starts opening the record of a game's settings in the background, if it is not open yet.</summary>
    public static void OpenSoon(GameContext game) => Opening(game.host.Settings, game.RecordClock, background: true);

    /// <summary>The record of these settings, waiting for it to open when it is still opening; the clock dates it if it opens now.</summary>
    public static GameRecordStore For(SettingsStore settings, TimeProvider? clock = null) => Opening(settings, clock ?? TimeProvider.System, background: false).Result;

    /// <summary>The record, if it has finished opening; never waits.</summary>
    public static GameRecordStore? IfOpen(SettingsStore settings) =>
        Open.TryGetValue(settings, out var t) && t.IsCompletedSuccessfully ? t.Result : null;

    /// <summary>
    /// Closes the record of these settings as the game quits: what the writer still holds is
    /// written, or kept in the pending file for the next start.
    /// </summary>
    public static void Close(SettingsStore settings)
    {
        Task<GameRecordStore>? t;
        lock (Open)
        {
            if (!Open.TryGetValue(settings, out t)) return;
            Open.Remove(settings);
        }
        try { t.Result.Dispose(); }
        catch (Exception e) { Log.Error($"record: cannot close: {e.Message}"); }
    }

    private static Task<GameRecordStore> Opening(SettingsStore settings, TimeProvider clock, bool background)
    {
        lock (Open)
        {
            if (Open.TryGetValue(settings, out var t)) return t;
            Func<GameRecordStore> open = settings.filePath is { } file
                ? () => GameRecordStore.Open(Path.Combine(Path.GetDirectoryName(file)!, GameRecordStore.FileName),
                    mayRepair: settings.trouble != SettingsTrouble.InUse, clock)
                : () => GameRecordStore.InMemory(clock);
            t = background ? Task.Run(open) : Task.FromResult(open());
            Open.Add(settings, t);
            return t;
        }
    }
}
