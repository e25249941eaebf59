using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>The three font resources, one per writing system.</summary>
public static class Fonts
{
    public const string SinhalaPath = "Fonts/Sinhala_1 SDF", EnglishPath = "Fonts/English_1 SDF", TamilPath = "Fonts/Tamil_1 SDF";

    private static ResourceStore Res => GameHost.Current!.Resources;
    public static FontAsset Sinhala => Res.LoadFont(SinhalaPath);
    public static FontAsset English => Res.LoadFont(EnglishPath);
    public static FontAsset Tamil => Res.LoadFont(TamilPath);

    /// <summary>The font for a language code; English for anything else.</summary>
    public static FontAsset For(string language) => language switch
    {
        LanguageManagerScript.SN => Sinhala,
        LanguageManagerScript.TM => Tamil,
        _ => English,
    };

    public static FontAsset ForStoredLanguage() => For(PlayerPrefs.GetString(PlayerPrefabKeys.Language));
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
        switch (PlayerPrefs.GetString(PlayerPrefabKeys.Language))
        {
            case LanguageManagerScript.EN: SetEnglish(); break;
            case LanguageManagerScript.SN: SetSinhala(); break;
            case LanguageManagerScript.TM: SetTamil(); break;
            // Any other value keeps the font the label was designed with.
        }
    }

    public void SetSinhala() { if (text != null) text.font = Fonts.Sinhala; }
    public void SetEnglish() { if (text != null) text.font = Fonts.English; }
    public void SetTamil() { if (text != null) text.font = Fonts.Tamil; }
}
