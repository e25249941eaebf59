using System.Globalization;
using Zabu.Engine;
using Zabu.Records;

namespace Zabu.Frontend;

/// <summary>
/// A band that tells the player, once a run, what went wrong with the game's files: settings that
/// cannot be kept on disk (unreadable, unwritable, in use by another copy), settings or a record
/// that were damaged and put aside (and where), a record of games that was set aside or cannot be
/// kept, a saved game that cannot be continued (<see cref="Tell"/>), parts of the installation
/// that are missing. The messages come from the host's notice board, one at a time; anything may
/// post one there. The band sits where it covers no control and never takes a click; the game
/// goes on either way.
/// </summary>
public sealed class SettingsNotice : Component
{
    private StringTable Strings => this.Game().Strings;

    public GameObject? panel;
    public Label? noticeTxt;
    public const float ShowFor = 8f;
    /// <summary>The band's size on the canvas: narrow enough to pass between the menu's corner buttons.</summary>
    public const float Width = 1040, Height = 140;

    public const string SettingsReset = "settings_reset", SettingsValuesReset = "settings_values_reset",
        SummarySetAside = "summary_set_aside", AssetsMissing = "assets_missing",
        SettingsPathUnusable = "settings_path_unusable", RecordPathTooLong = "record_path_too_long";

    // Where the band may go, tried in this order: across the top, just under the row of buttons
    // most screens keep at the top, near the bottom, across the middle (last: a popup's content
    // lies there, such as the cards to call trumps from).
    private static readonly (float anchorY, float y)[] Places =
        [(1, -20 - Height / 2), (1, -160 - Height / 2), (0, 10 + Height / 2), (0.5f, 0)];

    // What each message says when the string table itself cannot be read (a missing table is one of them).
    private static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["settings_cannot_read"] = "Your saved settings cannot be read. They are left untouched, and changes you make now last only until you close the game.",
        ["settings_cannot_write"] = "Your settings cannot be saved on this computer (the disk may be full). Changes last only until you close the game.",
        ["settings_in_use"] = "Zabu is already open in another window. Changes made here are not saved.",
        [SettingsReset] = "Your saved settings were damaged and have been reset. The damaged file is kept as {0}.",
        [SettingsValuesReset] = "Some of your saved settings were damaged and have been reset. A copy of the file as it was is kept as {0}.",
        [SummarySetAside] = "The record of your last game was damaged and cannot be shown. A copy of it is kept as {0}.",
        [AssetsMissing] = "Some of the game’s files are missing or damaged ({0}). Reinstalling the game mends this.",
        ["record_set_aside"] = "Your record of past games could not be read. It has been kept aside, and a new record starts now.",
        ["record_cannot_read"] = "Your record of past games cannot be opened. It is left untouched, and games played now are kept only until you close the game.",
        ["record_cannot_write"] = "Your games cannot be written to the record just now (the disk may be full). They are kept and written as soon as they can be.",
        [SettingsPathUnusable] = "The folder for your settings cannot be used: its name, {0}, is not proper text. Your settings and games are kept only until you close the game.",
        [RecordPathTooLong] = "Your record of past games cannot be opened: the path to its folder is {0} bytes long, and the most it may be is 493. Games played now are kept only until you close the game.",
        ["saved_game_damaged"] = "The game you left cannot be continued: its saved copy is damaged. The copy is kept aside, and a new game starts as usual.",
    };

    private Notice? _showing;
    private double _shownFor;

    /// <summary>Has the band say a text (by its string-table key) once a run, in whatever scene shows next.</summary>
    public static void Tell(string textKey) => GameHost.Current?.Notices.Post(textKey);

    public static string KeyFor(SettingsTrouble t) => t switch
    {
        SettingsTrouble.CannotRead => "settings_cannot_read",
        SettingsTrouble.InUse => "settings_in_use",
        SettingsTrouble.PathUnusable => SettingsPathUnusable,
        _ => "settings_cannot_write",
    };

    public static string KeyFor(RecordTrouble t) => t switch
    {
        RecordTrouble.SetAside => "record_set_aside",
        RecordTrouble.CannotRead => "record_cannot_read",
        _ => "record_cannot_write",
    };

    /// <summary>The text a notice shows: the player's language, else English.</summary>
    public static string Text(StringTable strings, Notice n)
    {
        var text = strings.Get(n.key);
        if (text == n.key && English.TryGetValue(n.key, out var english)) text = english;
        return text.Replace("{0}", n.detail, StringComparison.Ordinal);
    }

    protected override void Awake() => panel?.SetActive(false);

    protected override void Update()
    {
        if (GameHost.Current is not { } host || panel == null) return;
        Collect(host);
        // What was said in English before a language was chosen is said again in the chosen one.
        bool languageKnown = Languages.Find(PlayerPrefs.GetString(StoredKeys.Language)) != null && Strings.entries.Count > 0;
        if (languageKnown)
            foreach (var kept in host.Notices.TakeLater())
                if (Text(Strings, kept) != InEnglish(kept)) host.Notices.TellAgain(kept);
        if (_showing != null || host.Notices.Next() is not { } next) return;
        _showing = next;
        _shownFor = 0;
        if (!languageKnown) host.Notices.TellAgainLater(next);
        if (noticeTxt != null) { noticeTxt.richText = false; noticeTxt.text = Text(Strings, next); }
        Debug.Log($"settings notice shown: {next.key}");
    }

    /// <summary>The notice as it reads in English, the language it is told in before one is chosen.</summary>
    private static string InEnglish(Notice n) =>
        (English.TryGetValue(n.key, out var text) ? text : n.key).Replace("{0}", n.detail, StringComparison.Ordinal);

    // Placed once the frame's routines have run too: a popup or the hand they bring up is already there.
    protected override void LateUpdate()
    {
        if (_showing == null || panel == null) return;
        // A popup may open under the band: it moves out of the way, or waits while no place is free.
        bool placed = Place();
        if (panel.activeSelf != placed) panel.SetActive(placed);
        if (placed) _shownFor += Time.deltaTime;
        if (_shownFor >= ShowFor)
        {
            _showing = null;
            panel.SetActive(false);
        }
    }

    /// <summary>What the store and the resources have to say, posted once each (the board says each key once a run).</summary>
    private static void Collect(GameHost host)
    {
        var store = host.Settings;
        if (store.trouble != SettingsTrouble.None) host.Notices.Post(KeyFor(store.trouble), store.troubleDetail ?? "");
        if (store.damagedCopy is { } copy) host.Notices.Post(store.resetWhole ? SettingsReset : SettingsValuesReset, copy);
        // Asked without waiting: the record of games may still be opening.
        if (GameRecords.IfOpen(store) is { trouble: not RecordTrouble.None } record)
        {
            // A record that could not be opened because its path is too long says so: the player can do something about that.
            var tooLong = record.trouble == RecordTrouble.CannotRead ? RecordPath.TooLong(store) : null;
            if (tooLong == null ? host.Notices.Post(KeyFor(record.trouble)) : host.Notices.Post(RecordPathTooLong, tooLong))
            {
                record.troubleShown = true;
                if (tooLong != null) Log.Warn($"record: the settings folder's path is {tooLong} bytes long, longer than the {RecordPath.FolderMaxBytes} under which SQLite can open the record");
            }
        }
        if (host.Resources.missingCount > 0 && !host.Notices.WasPosted(AssetsMissing)) host.Notices.Post(AssetsMissing, Listed(host.Resources.missing));
    }

    /// <summary>The first few missing resources by name, and how many more.</summary>
    private static string Listed(IReadOnlyList<string> missing)
    {
        const int shown = 3;
        var names = string.Join(", ", missing.Take(shown));
        return missing.Count <= shown ? names : names + string.Format(CultureInfo.InvariantCulture, " +{0}", missing.Count - shown);
    }

    /// <summary>Puts the band in the first place that covers no control; false when every place covers one.</summary>
    private bool Place()
    {
        var rect = panel!.rect;
        foreach (var (anchorY, y) in Places)
        {
            rect.Place(0.5f, anchorY, 0, y, Width, Height);
            if (!CoversControl(rect.worldRect)) return true;
        }
        return false;
    }

    private bool CoversControl(Rect band)
    {
        if (gameObject.scene is not { } scene) return false;
        foreach (var go in scene.ActiveObjects())
        {
            // A control that cannot be pressed just now is a control all the same: it may be the next moment.
            if (go.GetComponent<Button>() == null && go.GetComponent<InputField>() == null) continue;
            var r = go.rect.worldRect;
            if (r.x < band.xMax && band.x < r.xMax && r.y < band.yMax && band.y < r.yMax) return true;
        }
        return false;
    }
}
