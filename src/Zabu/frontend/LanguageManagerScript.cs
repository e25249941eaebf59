using System.Xml;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// The string table of the stored language, kept for the whole run. Loading reads the
/// language's resource: every "string" element at any depth, keyed by its "name".
/// </summary>
public sealed class LanguageManagerScript : Component
{
    public const string SN = "SN", EN = "EN", TM = "TM";

    public static TextAsset? Strings_SN, Strings_EN, Strings_TM;
    public static Dictionary<string, string> Strings { get; private set; } = new(StringComparer.Ordinal);

    private static Dictionary<string, string>? _english;
    private static readonly HashSet<string> ReportedMissing = new();

    /// <summary>Loads the table of the stored language (empty text when none is stored).</summary>
    public static void LoadLanguageStrings() => LoadLanguageStrings(PlayerPrefs.GetString(PlayerPrefabKeys.Language));

    public static void LoadLanguageStrings(string language)
    {
        PlayerPrefs.SetString(PlayerPrefabKeys.Language, language);
        Strings = new Dictionary<string, string>(StringComparer.Ordinal);
        var res = GameHost.Current!.Resources;
        Strings_SN = res.LoadText("Strings/Strings_SN");
        Strings_EN = res.LoadText("Strings/Strings_EN");
        Strings_TM = res.LoadText("Strings/Strings_TM");
        var asset = language switch { SN => Strings_SN, EN => Strings_EN, TM => Strings_TM, _ => null };
        if (asset == null)
        {
            if (language is not (SN or EN or TM)) Log.Warn($"strings: stored language \"{language}\" is not SN, EN or TM; the table stays empty");
            else Log.Error($"strings: the table for {language} is missing");
            return;
        }
        Parse(asset.text, Strings, language);
    }

    /// <summary>Fills the table in document order; a fault stops the load there, keeping the entries before it.</summary>
    internal static void Parse(string xml, Dictionary<string, string> into, string what)
    {
        try
        {
            // Whitespace-only character data between inner tags is part of the text ("<b>x</b> <i>y</i>" is "x y").
            var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = true };
            using (var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                doc.Load(reader);
            foreach (XmlElement el in doc.GetElementsByTagName("string"))
            {
                var name = el.GetAttributeNode("name");
                if (name == null) { Log.Error($"strings: a \"string\" element without a name in {what}; load stopped there"); return; }
                if (!into.TryAdd(name.Value, el.InnerText)) { Log.Error($"strings: key \"{name.Value}\" appears twice in {what}; load stopped there"); return; }
            }
        }
        catch (XmlException e)
        {
            into.Clear();
            Log.Error($"strings: the table for {what} is not well-formed XML ({e.Message}); it stays empty");
        }
    }

    /// <summary>
    /// The text of a key. A key the table lacks is logged once and shown in English, or as the
    /// key itself when English lacks it too, so that one gap never leaves a screen half filled.
    /// </summary>
    public static string Get(string key)
    {
        if (Strings.TryGetValue(key, out var text)) return text;
        if (ReportedMissing.Add(key)) Log.Error($"strings: no text for key \"{key}\" in the current table");
        if (_english == null)
        {
            _english = new Dictionary<string, string>(StringComparer.Ordinal);
            var en = GameHost.Current?.Resources.LoadText("Strings/Strings_EN");
            if (en != null) Parse(en.text, _english, EN);
        }
        return _english.TryGetValue(key, out var fallback) ? fallback : key;
    }

    /// <summary>The about screen's markup rule: every "&amp;lt;" becomes "&lt;" so the entry's tags take effect.</summary>
    public static string GetWithMarkup(string key) => Get(key).Replace("&lt;", "<", StringComparison.Ordinal);
}
