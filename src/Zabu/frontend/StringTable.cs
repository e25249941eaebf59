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
        loaded = true;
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
        // A damaged table keeps what can be read; the player is told a reinstall mends the rest.
        if (!Parse(asset.text, entries, language, asset.wellEncoded)) res.ReportDamaged(asset.name, "is damaged");
        if (language == Languages.English.code) _english = WithBuiltIn(entries);
    }

    /// <summary>Whether a table has been loaded this run (an empty one for a code that is no language of the game).</summary>
    public bool loaded { get; private set; }

    private static string Codes() => string.Join(", ", Languages.All.Take(Languages.All.Count - 1).Select(l => l.code)) + " or " + Languages.All[^1].code;

    // A class, not a tuple: a list over a struct cannot be precompiled, and the table is read before the first frame.
    private sealed record OpenString(int depth, StringBuilder text);

    /// <summary>
    /// Fills the table in document order. A bad entry (one without a name, a key given twice, text
    /// from bytes that were not UTF-8, a stretch that is not well-formed) is left out and every
    /// other entry kept, so one damaged byte costs one text, not the table. Whether it was whole.
    /// </summary>
    internal static bool Parse(string xml, Dictionary<string, string> into, string what, bool wellEncoded = true)
    {
        // Read as a stream, not as a document tree: the table is needed before the first frame, and a
        // tree of every language's texts costs time and memory there.
        var found = new List<(string? name, StringBuilder text)>();
        var faults = new List<string>();
        try { Read(xml, ConformanceLevel.Document, found); }
        catch (XmlException e)
        {
            found.Clear();
            int lost = Salvage(xml, found);
            faults.Add($"not well-formed XML ({e.Message}); {lost} stretch{(lost == 1 ? "" : "es")} that cannot be read");
        }
        int before = into.Count;
        foreach (var (name, text) in found)
        {
            var t = text.ToString();
            if (name == null) faults.Add("a \"string\" element without a name");
            // A byte that was not UTF-8 reads as the replacement character: that text is not the one written.
            else if (!wellEncoded && (name.Contains('\uFFFD') || t.Contains('\uFFFD'))) faults.Add($"bytes that are not UTF-8 in \"{Short(name)}\"");
            else if (!into.TryAdd(name, t)) faults.Add($"key \"{Short(name)}\" given twice (the first kept)");
        }
        if (!wellEncoded && faults.Count == 0) faults.Add("bytes that are not UTF-8 outside every entry");
        if (faults.Count == 0) return true;
        const int listed = 3;
        Log.Error($"strings: the table for {what} is damaged ({string.Join("; ", faults.Take(listed))}{(faults.Count > listed ? $"; {faults.Count - listed} more" : "")}); " +
                  $"kept the {into.Count - before} entries that could be read, the others are shown in English");
        return false;
    }

    private static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s;

    private static readonly XmlReaderSettings DocumentSettings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
    private static readonly XmlReaderSettings FragmentSettings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, ConformanceLevel = ConformanceLevel.Fragment };

    /// <summary>Every "string" element of the text with its name and inner text; throws at the first fault.</summary>
    private static void Read(string xml, ConformanceLevel level, List<(string? name, StringBuilder text)> found)
    {
        using var reader = XmlReader.Create(new StringReader(xml), level == ConformanceLevel.Fragment ? FragmentSettings : DocumentSettings);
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

    /// <summary>
    /// Reads a text that is not well-formed entry by entry: each "string" element up to its end tag
    /// (or up to the next entry, when its end tag is damaged) is read on its own, and one that cannot
    /// be read is left out. Entries written inside comments stay out. How many stretches were left out.
    /// </summary>
    private static int Salvage(string xml, List<(string? name, StringBuilder text)> found)
    {
        var comments = Comments(xml);
        int lost = 0;
        for (int at = NextEntry(xml, 0, comments); at >= 0;)
        {
            int close = xml.IndexOf("</string>", at + 1, StringComparison.Ordinal);
            int next = NextEntry(xml, at + 1, comments);
            int end = next >= 0 && (close < 0 || next < close) ? next : close >= 0 ? close + "</string>".Length : xml.Length;
            var one = new List<(string? name, StringBuilder text)>();
            try
            {
                Read(xml[at..end], ConformanceLevel.Fragment, one);
                found.AddRange(one);
            }
            catch (XmlException) { lost++; }
            at = next;
        }
        return lost;
    }

    /// <summary>Where the next "string" start tag begins at or after <paramref name="from"/>, outside comments; −1 when none.</summary>
    private static int NextEntry(string xml, int from, List<(int start, int end)> comments)
    {
        for (int at = xml.IndexOf("<string", from, StringComparison.Ordinal); at >= 0; at = xml.IndexOf("<string", at + 1, StringComparison.Ordinal))
        {
            int after = at + "<string".Length;
            if (after < xml.Length && !(char.IsWhiteSpace(xml[after]) || xml[after] is '>' or '/')) continue;
            if (!comments.Exists(c => c.start < at && at < c.end)) return at;
        }
        return -1;
    }

    private static List<(int start, int end)> Comments(string xml)
    {
        var list = new List<(int, int)>();
        for (int at = xml.IndexOf("<!--", StringComparison.Ordinal); at >= 0; at = xml.IndexOf("<!--", at + 4, StringComparison.Ordinal))
        {
            int end = xml.IndexOf("-->", at + 4, StringComparison.Ordinal);
            list.Add((at, end < 0 ? xml.Length : end + 3));
            if (end < 0) break;
            at = end;
        }
        return list;
    }

    /// <summary>
    /// The text of a key. A key the table lacks is logged once and shown in English (the game's own
    /// copy of the English texts where the English table lacks it too), or as the key itself when no
    /// text has it, so that one gap never leaves a screen half filled.
    /// </summary>
    public string Get(string key)
    {
        if (entries.TryGetValue(key, out var text)) return text;
        if (_reportedMissing.Add(key)) Log.Error($"strings: no text for key \"{key}\" in the current table");
        if (_english == null)
        {
            var english = new Dictionary<string, string>(StringComparer.Ordinal);
            var en = _host.Resources.LoadText(Languages.English.stringsPath);
            if (en != null) Parse(en.text, english, Languages.English.code, en.wellEncoded);
            _english = WithBuiltIn(english);
        }
        return _english.TryGetValue(key, out var fallback) ? fallback : key;
    }

    /// <summary>A key's text in the table, or null; nothing is logged (for texts that are drawn only when they are there).</summary>
    public string? Find(string key) => entries.TryGetValue(key, out var text) ? text : null;

    /// <summary>The English texts as installed, each key they lack taken from the copy built into the game.</summary>
    private static Dictionary<string, string> WithBuiltIn(Dictionary<string, string> english)
    {
        var all = new Dictionary<string, string>(english, StringComparer.Ordinal);
        foreach (var (k, v) in BuiltInEnglish.Value) all.TryAdd(k, v);
        return all;
    }

    /// <summary>The English table as the game was built with it.</summary>
    internal const string BuiltInName = "Zabu.Strings_EN.xml";

    private static readonly Lazy<Dictionary<string, string>> BuiltInEnglish = new(() =>
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        using var stream = typeof(StringTable).Assembly.GetManifestResourceStream(BuiltInName);
        if (stream == null) { Log.Error("strings: the game's own copy of the English texts is missing"); return d; }
        using var reader = new StreamReader(stream);
        Parse(reader.ReadToEnd(), d, "the built-in English");
        return d;
    });

    /// <summary>The about screen's markup rule: every "&amp;lt;" becomes "&lt;" so the entry's tags take effect.</summary>
    public string GetWithMarkup(string key) => Get(key).Replace("&lt;", "<", StringComparison.Ordinal);
}
