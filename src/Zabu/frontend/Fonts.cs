using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>The fonts by role: each language's own (see <see cref="Languages"/>), and the Latin one for names, numbers and codes.</summary>
public static class Fonts
{
    public const string EnglishPath = "Fonts/English_1 SDF";

    private static ResourceStore Res => GameHost.Current!.Resources;
    public static FontAsset English => Res.LoadFont(EnglishPath);

    /// <summary>The font for a language code; English for anything else.</summary>
    public static FontAsset For(string language) => Languages.OrEnglish(language).Font(Res);
}

/// <summary>
/// Sets its label's font from the stored language when the label first becomes active. With no
/// label set it changes nothing: a caption written in its own script keeps its own font.
/// </summary>
public sealed class TextStyle : Component
{
    public Label? text;

    protected override void Awake()
    {
        // Any value that is no language's keeps the font the label was designed with.
        if (text != null && Languages.Find(PlayerPrefs.GetString(StoredKeys.Language)) is { } language)
            text.font = language.Font(gameObject.scene!.host.Resources);
    }

    /// <summary>For a player's own name: typed in Latin letters whatever the language.</summary>
    public void SetEnglish() { if (text != null) text.font = Fonts.English; }
}
