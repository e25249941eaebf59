using Zabu.Engine;
using Zabu.Records;

namespace Zabu.Frontend;

/// <summary>
/// A banner at the top of every scene that tells the player, once a run, when the settings
/// cannot be kept on disk: the file cannot be read, a change cannot be written, or another
/// copy of the game holds the folder; in the same way when the record of games was damaged
/// and set aside, or cannot be kept; and, once each, what else the game kept beside the
/// settings could not be used (<see cref="Tell"/>). The game goes on either way; only the
/// player's changes may not outlast this run. It never takes a click.
/// </summary>
public sealed class SettingsNotice : Component
{
    public GameObject? panel;
    public Label? noticeTxt;
    public const float ShowFor = 8f;
    private double _hideAt = double.NegativeInfinity;

    // What is still to be said, per running game; each is said once, after the one showing.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameHost, Queue<string>> Pending = new();

    /// <summary>Has the banner say a text (by its string-table key) once, in whatever scene shows next.</summary>
    public static void Tell(string textKey)
    {
        if (GameHost.Current is { } host) Pending.GetOrCreateValue(host).Enqueue(textKey);
    }

    public static string KeyFor(SettingsTrouble t) => t switch
    {
        SettingsTrouble.CannotRead => "settings_cannot_read",
        SettingsTrouble.InUse => "settings_in_use",
        _ => "settings_cannot_write",
    };

    public static string KeyFor(RecordTrouble t) => t switch
    {
        RecordTrouble.SetAside => "record_set_aside",
        RecordTrouble.CannotRead => "record_cannot_read",
        _ => "record_cannot_write",
    };

    protected override void Awake() => panel?.SetActive(false);

    protected override void Update()
    {
        var store = GameHost.Current?.Settings;
        if (store != null && store.trouble != SettingsTrouble.None && !store.troubleShown)
        {
            store.troubleShown = true;
            Show(KeyFor(store.trouble));
            Debug.Log($"settings notice shown: {store.trouble}");
        }
        // The record's notice waits for the settings' one to go: one line at a time.
        else if (store != null && panel is { activeSelf: false } && GameRecords.IfOpen(store) is { trouble: not RecordTrouble.None, troubleShown: false } record)
        {
            record.troubleShown = true;
            Show(KeyFor(record.trouble));
            Debug.Log($"record notice shown: {record.trouble}");
        }
        else if (panel is { activeSelf: false } && GameHost.Current is { } host && Pending.TryGetValue(host, out var queue) && queue.TryDequeue(out var key))
        {
            Show(key);
            Debug.Log($"notice shown: {key}");
        }
        if (panel != null && panel.activeSelf && Time.time >= _hideAt) panel.SetActive(false);
    }

    private void Show(string key)
    {
        if (noticeTxt != null) { noticeTxt.richText = false; noticeTxt.text = LanguageManagerScript.Get(key); }
        panel?.SetActive(true);
        _hideAt = Time.time + ShowFor;
    }
}
