/*
 * Fills the five labels from the game's string table and plays the appear sound in OnEnable, so
 * both happen again at each activation; a label or sound manager left null is skipped.
 */
using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Table;

/// <summary>The pause menu's words, and its cue each time it appears.</summary>
public sealed class PauseMenuCaptions : Component
{
    public Label? title, resume, options, rules, leave;
    public SoundManager? soundManager;

    protected override void OnEnable()
    {
        var strings = this.Game().Strings;
        void Set(Label? l, string key) { if (l != null) l.text = strings.Get(key); }
        Set(title, "pause_title");
        Set(resume, "pause_resume");
        Set(options, "options_title");
        Set(rules, "pause_rules");
        Set(leave, "pause_leave");
        soundManager?.playInfoPopupAppearSound();
    }
}
