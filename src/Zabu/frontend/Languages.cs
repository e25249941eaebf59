using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// One language of the game: the code stored for it, its string table, its font, what the
/// language popup calls it, and the suffix of its pictures (the logo, the posters).
/// </summary>
/// <param name="latinScript">Written in Latin letters: English names and dates on the about screen sit well in its own font.</param>
/// <param name="noRecordText">The summary's line when there is no finished game: the string table has no entry for that state.</param>
public sealed record Language(string code, string englishName, string nativeName, string stringsPath, string fontPath, string pictureSuffix,
    bool latinScript, string noRecordText)
{
    public FontAsset Font(ResourceStore resources) => resources.LoadFont(fontPath);
}

/// <summary>The game's languages, in the order the language popup offers them. A new language is a string file, a font and a line here.</summary>
public static class Languages
{
    public static readonly Language Sinhala = new("SN", "Sinhala", "සිංහල", "Strings/Strings_SN", "Fonts/Sinhala_1 SDF", "Sn",
        latinScript: false, "පෙන්වීමට අවසන් වූ ක්‍රීඩාවක් තවම නැත.");
    public static readonly Language English = new("EN", "English", "English", "Strings/Strings_EN", Fonts.EnglishPath, "En",
        latinScript: true, "There is no finished game to show yet.");
    public static readonly Language Tamil = new("TM", "Tamil", "தமிழ்", "Strings/Strings_TM", "Fonts/Tamil_1 SDF", "Tm",
        latinScript: false, "காட்டுவதற்கு முடிந்த விளையாட்டு இன்னும் இல்லை.");

    public static readonly IReadOnlyList<Language> All = [Sinhala, English, Tamil];

    /// <summary>The language of a stored code; null for any other value (nothing chosen yet, or a damaged setting).</summary>
    public static Language? Find(string? code) => All.FirstOrDefault(l => l.code == code);

    /// <summary>The language of a stored code, English for any other value.</summary>
    public static Language OrEnglish(string? code) => Find(code) ?? English;
}
