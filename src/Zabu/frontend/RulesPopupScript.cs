using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>How to play, in the player's language: filled each time it is shown, with the information cue.</summary>
public sealed class RulesPopupScript : Component
{
    /// <summary>The paragraphs, in the order a new player needs them.</summary>
    public static readonly string[] ParagraphKeys =
        { "rules_deck", "rules_deal", "rules_trumps", "rules_follow", "rules_trumping", "rules_scoring", "rules_sweep" };

    public Label? Title, Body;
    public SoundManager? soundManager;

    /// <summary>The whole text as one label shows it: one paragraph a line, so all share one size.</summary>
    public static string BodyText() => string.Join("\n", ParagraphKeys.Select(k => "•  " + LanguageManagerScript.Get(k)));

    protected override void OnEnable()
    {
        if (Title != null) Title.text = LanguageManagerScript.Get("rules");
        if (Body != null) Body.text = BodyText();
        soundManager?.playInfoPopupApperSound();
    }
}
