using System.Text;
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
        // A damaged table is as good as a missing one: the player is told a reinstall mends it.
        if (!Parse(asset.text, Strings, language)) res.ReportDamaged(asset.name, "is damaged");
    }

    // A class, not a tuple: a list over a struct cannot be precompiled, and the table is read before the first frame.
    private sealed record OpenString(int depth, StringBuilder text);

    /// <summary>Fills the table in document order; a fault stops the load there, keeping the entries before it. Whether it was whole.</summary>
    internal static bool Parse(string xml, Dictionary<string, string> into, string what)
    {
        // Read as a stream, not as a document tree: the table is needed before the first frame, and a
        // tree of every language's texts costs time and memory there. The whole text is still read
        // before anything is taken, so a fault anywhere leaves the table empty.
        var found = new List<(string? name, StringBuilder text)>();
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            // The "string" elements still open: character data goes to each, as an element's inner text holds its children's.
            var open = new List<OpenString>();
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element when reader.Name == "string":
                        var text = new StringBuilder();
                        found.Add((reader.GetAttribute("name"), text));
                        if (!reader.IsEmptyElement) open.Add(new OpenString(reader.Depth, text));
                        break;
                    case XmlNodeType.EndElement when open.Count > 0 && open[^1].depth == reader.Depth:
                        open.RemoveAt(open.Count - 1);
                        break;
                    // Whitespace-only character data between inner tags is part of the text ("<b>x</b> <i>y</i>" is "x y").
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                        foreach (var o in open) o.text.Append(reader.Value);
                        break;
                }
            }
        }
        catch (XmlException e)
        {
            into.Clear();
            Log.Error($"strings: the table for {what} is not well-formed XML ({e.Message}); it stays empty");
            return false;
        }
        foreach (var (name, text) in found)
        {
            if (name == null) { Log.Error($"strings: a \"string\" element without a name in {what}; load stopped there"); return false; }
            if (!into.TryAdd(name, text.ToString())) { Log.Error($"strings: key \"{name}\" appears twice in {what}; load stopped there"); return false; }
        }
        return true;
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
