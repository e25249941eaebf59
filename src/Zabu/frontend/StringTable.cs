using System.Text;
using System.Xml;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// The string table of one running game, in the stored language. Loading reads the language's
/// resource: every "string" element at any depth, keyed by its "name".
/// </summary>
public sealed class StringTable
{
    private readonly GameHost _host;
    private Dictionary<string, string>? _english;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public StringTable(GameHost host) => _host = host;

    /// <summary>The loaded table: each key's text in the current language.</summary>
    public Dictionary<string, string> entries { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Loads the table of the stored language (empty text when none is stored).</summary>
    public void Load() => Load(_host.Settings.GetString(PlayerPrefs.Key(StoredKeys.Language)));

    public void Load(string language)
    {
        _host.Settings.SetString(PlayerPrefs.Key(StoredKeys.Language), language);
        entries = new Dictionary<string, string>(StringComparer.Ordinal);
        var res = _host.Resources;
        // Every language's table is read, as always: a missing one is reported whichever is chosen.
        TextAsset? asset = null;
        foreach (var l in Languages.All)
        {
            var text = res.LoadText(l.stringsPath);
            if (l.code == language) asset = text;
        }
        if (asset == null)
        {
            if (Languages.Find(language) == null) Log.Warn($"strings: stored language \"{language}\" is not {Codes()}; the table stays empty");
            else Log.Error($"strings: the table for {language} is missing");
            return;
        }
        // A damaged table is as good as a missing one: the player is told a reinstall mends it.
        if (!Parse(asset.text, entries, language)) res.ReportDamaged(asset.name, "is damaged");
    }

    private static string Codes() => string.Join(", ", Languages.All.Take(Languages.All.Count - 1).Select(l => l.code)) + " or " + Languages.All[^1].code;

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
    public string Get(string key)
    {
        if (entries.TryGetValue(key, out var text)) return text;
        if (_reportedMissing.Add(key)) Log.Error($"strings: no text for key \"{key}\" in the current table");
        if (_english == null)
        {
            _english = new Dictionary<string, string>(StringComparer.Ordinal);
            var en = _host.Resources.LoadText(Languages.English.stringsPath);
            if (en != null) Parse(en.text, _english, Languages.English.code);
        }
        return _english.TryGetValue(key, out var fallback) ? fallback : key;
    }

    /// <summary>The about screen's markup rule: every "&amp;lt;" becomes "&lt;" so the entry's tags take effect.</summary>
    public string GetWithMarkup(string key) => Get(key).Replace("&lt;", "<", StringComparison.Ordinal);
}
