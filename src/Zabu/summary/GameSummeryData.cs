using System.Xml;
using System.Xml.Serialization;

namespace Zabu.Summary;

/// <summary>
/// The record of one finished game that the summary screen shows. Its XML form is what the
/// table stores under the settings key "5", so the property names and their order are the
/// element names and order of that text.
/// </summary>
public sealed class GameSummeryData
{
    public bool isMeBot { get; set; }
    public bool isLeftBot { get; set; }
    public bool isTopBot { get; set; }
    public bool isRightBot { get; set; }
    public int myProfPicID { get; set; }
    public int leftProfPicID { get; set; }
    public int topProfPicID { get; set; }
    public int rightProfPicID { get; set; }
    public string? myName { get; set; }
    public string? leftName { get; set; }
    public string? topName { get; set; }
    public string? rightName { get; set; }
    public int ourTeamPoints { get; set; }
    public int otherTeamPoints { get; set; }
    public int ourTeamKapothi { get; set; }
    public int otherTeamKapothi { get; set; }
    public int myTotPoints { get; set; }
    public int rightTotPoints { get; set; }
    public int topTotPoints { get; set; }
    public int leftTotPoints { get; set; }
    public int myTotCuts { get; set; }
    public int rightTotCuts { get; set; }
    public int topTotCuts { get; set; }
    public int leftTotCuts { get; set; }

    // Building a serializer generates code for the type, which takes a while: build it once,
    // and only when a record is first written or read, not whenever a record is created.
    private static class Xml
    {
        internal static readonly XmlSerializer Serializer = new(typeof(GameSummeryData));
    }

    /// <summary>
    /// The stored form: the serializer's default output into a string writer, so a utf-16
    /// declaration, the xsi/xsd namespace declarations and two-space indentation. Names that
    /// were never set are left out.
    /// </summary>
    public string ToXml()
    {
        using var writer = new StringWriter();
        Xml.Serializer.Serialize(writer, this);
        return writer.ToString();
    }

    /// <summary>
    /// Reads a stored record back. Anything that is not a readable record (empty, not XML,
    /// another root, a value of the wrong form) gives null: the stored text may come from an
    /// older build or a damaged store, and the summary screen must still open.
    /// </summary>
    public static GameSummeryData? FromXml(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;

        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            return Xml.Serializer.Deserialize(reader) as GameSummeryData;
        }
        catch (InvalidOperationException)
        {
            // The serializer wraps every content error (wrong root, malformed number, bad XML) in this.
            return null;
        }
        catch (XmlException)
        {
            return null;
        }
    }
}
