using System.Globalization;
using System.Xml;
using Zabu.Engine;

namespace Zabu.Summary;

/// <summary>
/// The stored text of a <see cref="GameSummaryData"/>, written and read with the plain XML writer
/// and reader in exactly the form the framework's object serializer gives and takes: a utf-16
/// declaration, the root with the xsi and xsd namespace declarations, one element per property
/// in declared order indented by two spaces, texts that were never set left out. Reading takes
/// what the serializer takes: elements in any order, the first of a repeated one, unknown ones
/// skipped, missing ones left at their default. The serializer itself is not used: it reaches
/// its records by reflection, and it would bring several megabytes of code generation into
/// every build for one record of 24 fields.
/// </summary>
internal static class GameSummaryXml
{
    private static readonly string Root = GameSummaryData.StoredRootName;
    private const string XsiNamespace = "http://www.w3.org/2001/XMLSchema-instance", XsdNamespace = "http://www.w3.org/2001/XMLSchema";

    /// <summary>One property: its element name, its text (null: left out), and how a text is taken back.</summary>
    private sealed record Field(string name, Func<GameSummaryData, string?> get, Action<GameSummaryData, string> set);

    /// <summary>The element of a property: its stored name, which for a renamed one is still the old name.</summary>
    private static string Element(string property) => GameSummaryData.StoredName(typeof(GameSummaryData).GetProperty(property)!);

    private static Field Flag(string name, Func<GameSummaryData, bool> get, Action<GameSummaryData, bool> set) =>
        new(Element(name), r => XmlConvert.ToString(get(r)), (r, s) => set(r, XmlConvert.ToBoolean(s)));

    private static Field Number(string name, Func<GameSummaryData, int> get, Action<GameSummaryData, int> set) =>
        new(Element(name), r => XmlConvert.ToString(get(r)), (r, s) => set(r, XmlConvert.ToInt32(s)));

    private static Field Text(string name, Func<GameSummaryData, string?> get, Action<GameSummaryData, string> set) => new(Element(name), get, set);

    // In the order the properties are declared, which is the order of the elements.
    private static readonly Field[] Fields =
    [
        Flag(nameof(GameSummaryData.isMeBot), r => r.isMeBot, (r, v) => r.isMeBot = v),
        Flag(nameof(GameSummaryData.isLeftBot), r => r.isLeftBot, (r, v) => r.isLeftBot = v),
        Flag(nameof(GameSummaryData.isTopBot), r => r.isTopBot, (r, v) => r.isTopBot = v),
        Flag(nameof(GameSummaryData.isRightBot), r => r.isRightBot, (r, v) => r.isRightBot = v),
        Number(nameof(GameSummaryData.myProfPicID), r => r.myProfPicID, (r, v) => r.myProfPicID = v),
        Number(nameof(GameSummaryData.leftProfPicID), r => r.leftProfPicID, (r, v) => r.leftProfPicID = v),
        Number(nameof(GameSummaryData.topProfPicID), r => r.topProfPicID, (r, v) => r.topProfPicID = v),
        Number(nameof(GameSummaryData.rightProfPicID), r => r.rightProfPicID, (r, v) => r.rightProfPicID = v),
        Text(nameof(GameSummaryData.myName), r => r.myName, (r, v) => r.myName = v),
        Text(nameof(GameSummaryData.leftName), r => r.leftName, (r, v) => r.leftName = v),
        Text(nameof(GameSummaryData.topName), r => r.topName, (r, v) => r.topName = v),
        Text(nameof(GameSummaryData.rightName), r => r.rightName, (r, v) => r.rightName = v),
        Number(nameof(GameSummaryData.ourTeamPoints), r => r.ourTeamPoints, (r, v) => r.ourTeamPoints = v),
        Number(nameof(GameSummaryData.otherTeamPoints), r => r.otherTeamPoints, (r, v) => r.otherTeamPoints = v),
        Number(nameof(GameSummaryData.ourTeamSweeps), r => r.ourTeamSweeps, (r, v) => r.ourTeamSweeps = v),
        Number(nameof(GameSummaryData.otherTeamSweeps), r => r.otherTeamSweeps, (r, v) => r.otherTeamSweeps = v),
        Number(nameof(GameSummaryData.myTotPoints), r => r.myTotPoints, (r, v) => r.myTotPoints = v),
        Number(nameof(GameSummaryData.rightTotPoints), r => r.rightTotPoints, (r, v) => r.rightTotPoints = v),
        Number(nameof(GameSummaryData.topTotPoints), r => r.topTotPoints, (r, v) => r.topTotPoints = v),
        Number(nameof(GameSummaryData.leftTotPoints), r => r.leftTotPoints, (r, v) => r.leftTotPoints = v),
        Number(nameof(GameSummaryData.myTotCuts), r => r.myTotCuts, (r, v) => r.myTotCuts = v),
        Number(nameof(GameSummaryData.rightTotCuts), r => r.rightTotCuts, (r, v) => r.rightTotCuts = v),
        Number(nameof(GameSummaryData.topTotCuts), r => r.topTotCuts, (r, v) => r.topTotCuts = v),
        Number(nameof(GameSummaryData.leftTotCuts), r => r.leftTotCuts, (r, v) => r.leftTotCuts = v),
    ];

    private static readonly XmlWriterSettings WriterSettings = new() { Indent = true, IndentChars = "  " };

    /// <summary>
    /// The stored text; with <paramref name="utf8"/> its declaration says UTF-8, for a store that
    /// keeps its texts as UTF-8 bytes (the record of games), so that a reader given those bytes takes them.
    /// </summary>
    public static string Write(GameSummaryData record, bool utf8 = false)
    {
        using var text = utf8 ? new Utf8StringWriter() : new StringWriter(CultureInfo.InvariantCulture);
        using (var w = XmlWriter.Create(text, WriterSettings))
        {
            w.WriteStartDocument();
            w.WriteStartElement(Root);
            w.WriteAttributeString("xmlns", "xsi", null, XsiNamespace);
            w.WriteAttributeString("xmlns", "xsd", null, XsdNamespace);
            foreach (var f in Fields)
                if (f.get(record) is { } value) w.WriteElementString(f.name, value);
            w.WriteEndElement();
        }
        return text.ToString();
    }

    /// <summary>A text writer whose declared encoding is UTF-8: the XML writer writes the declaration it is told.</summary>
    private sealed class Utf8StringWriter() : StringWriter(CultureInfo.InvariantCulture)
    {
        public override System.Text.Encoding Encoding => new System.Text.UTF8Encoding(false);
    }

    /// <summary>The record in the text, or null for anything that is not one (not XML, another root, a value of the wrong form).</summary>
    public static GameSummaryData? Read(string text)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = SettingsStore.MaxTextLength };
        try
        {
            using var r = XmlReader.Create(new StringReader(text), settings);
            if (r.MoveToContent() != XmlNodeType.Element || r.LocalName != Root || r.NamespaceURI.Length != 0) return null;
            var record = new GameSummaryData();
            if (r.IsEmptyElement) return record;
            var read = new bool[Fields.Length];
            r.ReadStartElement();
            while (r.MoveToContent() != XmlNodeType.EndElement)
            {
                int i = r.NodeType == XmlNodeType.Element && r.NamespaceURI.Length == 0 ? Array.FindIndex(Fields, f => f.name == r.LocalName) : -1;
                if (i < 0 || read[i]) { r.Skip(); continue; }
                read[i] = true;
                Fields[i].set(record, r.ReadElementContentAsString());
            }
            return record;
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException or InvalidOperationException)
        {
            return null;
        }
    }
}
