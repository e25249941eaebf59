/*
 * Fills the about screen's labels from the string table in a coroutine that OnEnable starts on the
 * first opening only. After a short wait the routine reads the stored language, which decides how
 * the founder and milestone labels are laid out, and then sets the texts common to both layouts.
 * Labels left unassigned are skipped, so a scene may omit some of them.
 */
using System.Collections;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>The about screen: the makers and six milestones, filled once, shortly after it first opens.</summary>
public sealed class AboutPopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public Label? title, msgLbl, nameLbl, founderLbl, ceoSnLbl, ceoEnLbl, milestoneTitle,
        milestone1Date, milestone1Dis1, milestone1Dis2, milestone2Date, milestone2Dis1,
        milestone3Date, milestone3Dis1, milestone3Dis2, milestone4Date, milestone4Dis1,
        milestone5Date, milestone5Dis1, milestone6Date, milestone6Dis1, buttonText;
    public SoundManager? soundManager;

    public const float FillDelay = 0.05f;
    public bool filled { get; private set; }

    // Filled when first active; a routine can only start once the object is enabled.
    private bool _pendingFill = true;

    protected override void OnEnable()
    {
        soundManager?.playInfoPopupAppearSound();
        if (_pendingFill)
        {
            // Cleared before the routine starts, so a later opening plays the sound again but
            // begins no second fill.
            _pendingFill = false;
            StartCoroutine(FillLater());
        }
    }

    private void Set(Label? l, string key) { if (l != null) l.text = Strings.Get(key); }
    private void SetMarkup(Label? l, string key) { if (l != null) { l.richText = true; l.text = Strings.GetWithMarkup(key); } }
    /// <summary>
    /// Does nothing when the label is missing or carries no TextStyle.
    /// </summary>
    private static void English(Label? l) => l?.GetComponent<TextStyle>()?.SetEnglish();

    private IEnumerator FillLater()
    {
        yield return new WaitForSeconds(FillDelay);
        Set(title, "about");
        Set(nameLbl, "about_name");
        Set(founderLbl, "about_founder");
        SetMarkup(msgLbl, "about_msg1");
        Set(ceoEnLbl, "about_tagline");
        var lang = PlayerPrefs.GetString(StoredKeys.Language);
        // Only a known language with a non-Latin script matches; an unknown or unset code makes
        // Find return null and takes the Latin layout below. The branches differ in whether
        // ceoSnLbl shows, which milestone 1 line may auto-size, and whether the first lines of
        // milestones 1 and 3 get the English style.
        if (Languages.Find(lang) is { latinScript: false })
        {
            Set(ceoSnLbl, "about_ceo");
            ceoSnLbl?.gameObject.SetActive(true);
            English(milestone1Dis1);
            if (milestone1Dis1 != null) milestone1Dis1.enableAutoSizing = true;
            Set(milestone1Dis1, "milestone1dis1");
            Set(milestone1Dis2, "milestone1dis2");
            English(milestone3Dis1);
            Set(milestone3Dis1, "milestone3dis1");
        }
        else
        {
            ceoSnLbl?.gameObject.SetActive(false);
            Set(milestone1Dis1, "milestone1dis1");
            if (milestone1Dis2 != null) milestone1Dis2.enableAutoSizing = true;
            Set(milestone1Dis2, "milestone1dis2");
            Set(milestone3Dis1, "milestone3dis1");
        }
        Set(milestone3Dis2, "milestone3dis2");
        Set(milestoneTitle, "milestones");
        Set(milestone1Date, "milestone1date");
        Set(milestone2Date, "milestone2date");
        SetMarkup(milestone2Dis1, "milestone2dis1");
        Set(milestone3Date, "milestone3date");
        Set(milestone4Date, "milestone4date");
        Set(milestone4Dis1, "milestone4dis1");
        Set(milestone5Date, "milestone5date");
        Set(milestone5Dis1, "milestone5dis1");
        Set(milestone6Date, "milestone6date");
        SetMarkup(milestone6Dis1, "milestone6dis1");
        Set(buttonText, "about_back");
        // Set last, so it reads true only once the whole routine has run.
        filled = true;
    }
}
