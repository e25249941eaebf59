using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// A banner at the top of every scene that tells the player, once a run, when the settings
/// cannot be kept on disk: the file cannot be read, a change cannot be written, or another
/// copy of the game holds the folder. The game goes on either way; only the player's changes
/// may not outlast this run. It never takes a click.
/// </summary>
public sealed class SettingsNotice : Component
{
    public GameObject? panel;
    public Label? noticeTxt;
    public const float ShowFor = 8f;
    private double _hideAt = double.NegativeInfinity;

    public static string KeyFor(SettingsTrouble t) => t switch
    {
        SettingsTrouble.CannotRead => "settings_cannot_read",
        SettingsTrouble.InUse => "settings_in_use",
        _ => "settings_cannot_write",
    };

    protected override void Awake() => panel?.SetActive(false);

    protected override void Update()
    {
        var store = GameHost.Current?.Settings;
        if (store != null && store.trouble != SettingsTrouble.None && !store.troubleShown)
        {
            store.troubleShown = true;
            if (noticeTxt != null) { noticeTxt.richText = false; noticeTxt.text = LanguageManagerScript.Get(KeyFor(store.trouble)); }
            panel?.SetActive(true);
            _hideAt = Time.time + ShowFor;
            Debug.Log($"settings notice shown: {store.trouble}");
        }
        if (panel != null && panel.activeSelf && Time.time >= _hideAt) panel.SetActive(false);
    }
}
