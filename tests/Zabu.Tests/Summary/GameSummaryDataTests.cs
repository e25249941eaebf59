/*
 * Pins the XML text in which a GameSummaryData record is stored, for writing through ToXml and for
 * reading through FromXml. Fixed cases compare against a literal text in the earlier form, against
 * single elements and against inputs that must be rejected. The later cases use the framework's
 * XmlSerializer as the reference, so the record's own reader and writer have to agree with it on
 * random records and on odd but parseable texts. Filled supplies the sample record, and Values
 * turns a record into an array so that two records compare property by property.
 */
using System.Xml.Linq;
using Zabu.Summary;

namespace Zabu.Tests.Summary;

public class GameSummaryDataTests
{
    /// <summary>
    /// Element names as stored, which is why the sweep counts appear here as ourTeamKapothi and
    /// otherTeamKapothi while the properties are called ourTeamSweeps and otherTeamSweeps. The list
    /// is compared as a sequence, so moving an element fails too; note that pictures and names run
    /// me, left, top, right, but points and cuts run me, right, top, left.
    /// </summary>
    private static readonly string[] ElementOrder =
    [
        "isMeBot", "isLeftBot", "isTopBot", "isRightBot",
        "myProfPicID", "leftProfPicID", "topProfPicID", "rightProfPicID",
        "myName", "leftName", "topName", "rightName",
        "ourTeamPoints", "otherTeamPoints", "ourTeamKapothi", "otherTeamKapothi",
        "myTotPoints", "rightTotPoints", "topTotPoints", "leftTotPoints",
        "myTotCuts", "rightTotCuts", "topTotCuts", "leftTotCuts",
    ];

    /// <summary>
    /// Within each group of numbers the values differ (points 21 to 24, cuts 5 to 8), so two seats
    /// swapped in reading or writing change the result. The names carry &amp;, &lt; and &gt; to
    /// exercise escaping, and Sinhala letters to exercise text beyond ASCII. These values must stay
    /// in step with EarlierBuildsText.
    /// </summary>
    private static GameSummaryData Filled() => new()
    {
        isMeBot = true, isLeftBot = false, isTopBot = true, isRightBot = false,
        myProfPicID = 4, leftProfPicID = 17, topProfPicID = 30, rightProfPicID = 100,
        myName = "Nimal & Co", leftName = "<left>", topName = "සඳුනි", rightName = "a > b",
        ourTeamPoints = 10, otherTeamPoints = 6, ourTeamSweeps = 1, otherTeamSweeps = 2,
        myTotPoints = 21, rightTotPoints = 22, topTotPoints = 23, leftTotPoints = 24,
        myTotCuts = 5, rightTotCuts = 6, topTotCuts = 7, leftTotCuts = 8,
    };

    /// <summary>
    /// Reads the properties by reflection, so a newly added one joins each comparison without a
    /// change here. Both sides of a comparison list the properties in the same order, and strings,
    /// numbers and null compare by value.
    /// </summary>
    private static object?[] Values(GameSummaryData record) =>
        typeof(GameSummaryData).GetProperties().Select(p => p.GetValue(record)).ToArray();

    /// <summary>The record of <see cref="Filled"/> as earlier builds stored it, before the class and its sweep counts were renamed.</summary>
    private static readonly string EarlierBuildsText = string.Join(Environment.NewLine,
        "<?xml version=\"1.0\" encoding=\"utf-16\"?>",
        "<GameSummeryData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">",
        "  <isMeBot>true</isMeBot>", "  <isLeftBot>false</isLeftBot>", "  <isTopBot>true</isTopBot>", "  <isRightBot>false</isRightBot>",
        "  <myProfPicID>4</myProfPicID>", "  <leftProfPicID>17</leftProfPicID>", "  <topProfPicID>30</topProfPicID>", "  <rightProfPicID>100</rightProfPicID>",
        "  <myName>Nimal &amp; Co</myName>", "  <leftName>&lt;left&gt;</leftName>", "  <topName>සඳුනි</topName>", "  <rightName>a &gt; b</rightName>",
        "  <ourTeamPoints>10</ourTeamPoints>", "  <otherTeamPoints>6</otherTeamPoints>", "  <ourTeamKapothi>1</ourTeamKapothi>", "  <otherTeamKapothi>2</otherTeamKapothi>",
        "  <myTotPoints>21</myTotPoints>", "  <rightTotPoints>22</rightTotPoints>", "  <topTotPoints>23</topTotPoints>", "  <leftTotPoints>24</leftTotPoints>",
        "  <myTotCuts>5</myTotCuts>", "  <rightTotCuts>6</rightTotCuts>", "  <topTotCuts>7</topTotCuts>", "  <leftTotCuts>8</leftTotCuts>",
        "</GameSummeryData>");

    [Fact]
    public void A_record_of_earlier_builds_reads_whole_and_a_new_one_is_written_as_they_wrote_it()
    {
        GameSummaryData? read = GameSummaryData.FromXml(EarlierBuildsText);

        Assert.NotNull(read);
        // Checked by name because these two properties differ from their element names:
        // ourTeamKapothi 1 must arrive in ourTeamSweeps and otherTeamKapothi 2 in otherTeamSweeps.
        Assert.Equal((1, 2), (read.ourTeamSweeps, read.otherTeamSweeps));
        Assert.Equal(Values(Filled()), Values(read));
        // Exact string equality covers indentation, escaping, the namespace declarations and the
        // platform's line ends, not just the values.
        Assert.Equal(EarlierBuildsText, Filled().ToXml());
        Assert.Equal(EarlierBuildsText, read.ToXml());
    }

    [Fact]
    public void Every_property_round_trips_through_the_stored_text()
    {
        GameSummaryData original = Filled();

        GameSummaryData? read = GameSummaryData.FromXml(original.ToXml());

        Assert.NotNull(read);
        // Guards the comparison below, which would also pass for a property missing from both
        // sides. Adding a property means updating this count, ElementOrder and the literal text.
        Assert.Equal(24, Values(original).Length);
        Assert.Equal(Values(original), Values(read));
    }

    [Fact]
    public void Stored_text_is_the_serializers_utf16_form_with_one_element_per_property_in_order()
    {
        string text = Filled().ToXml();

        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>", text);
        XElement root = XDocument.Parse(text).Root!;
        Assert.Equal("GameSummeryData", root.Name.LocalName);
        Assert.Equal("http://www.w3.org/2001/XMLSchema-instance", root.GetNamespaceOfPrefix("xsi")?.NamespaceName);
        Assert.Equal("http://www.w3.org/2001/XMLSchema", root.GetNamespaceOfPrefix("xsd")?.NamespaceName);
        Assert.Equal(ElementOrder, root.Elements().Select(e => e.Name.LocalName));
        Assert.Equal("true", root.Element("isMeBot")!.Value);
        // The parsed value is unescaped again, while the checks on the raw text below show that
        // the escaping was really written.
        Assert.Equal("Nimal & Co", root.Element("myName")!.Value);
        // Line ends are normalised first, so the two-space indentation is checked alike on each
        // platform.
        Assert.Contains("\n  <isMeBot>true</isMeBot>", text.ReplaceLineEndings("\n"));
        Assert.Contains("<myName>Nimal &amp; Co</myName>", text);
        Assert.Contains("<leftName>&lt;left&gt;</leftName>", text);
    }

    [Fact]
    public void A_name_never_set_is_left_out_and_reads_back_as_no_text()
    {
        GameSummaryData record = Filled();
        record.topName = null;

        string text = record.ToXml();
        GameSummaryData? read = GameSummaryData.FromXml(text);

        // The element must be absent altogether: an empty one would read back as an empty string,
        // and null and empty would no longer be told apart.
        Assert.DoesNotContain("topName", text);
        Assert.Null(read!.topName);
        Assert.Equal("<left>", read.leftName);
    }

    [Fact]
    public void Negative_numbers_store_and_read_back()
    {
        // int.MinValue is the edge case, since it has no positive counterpart and breaks code that
        // negates a number before formatting it.
        var record = new GameSummaryData { otherTeamPoints = -3, leftTotCuts = int.MinValue, myProfPicID = -1 };

        string text = record.ToXml();
        GameSummaryData? read = GameSummaryData.FromXml(text);

        Assert.Contains("<otherTeamPoints>-3</otherTeamPoints>", text);
        Assert.Equal(Values(record), Values(read!));
    }

    [Fact]
    public void Unknown_elements_are_ignored_and_missing_ones_keep_their_defaults()
    {
        const string text = "<GameSummeryData><futureField>9</futureField><ourTeamPoints>7</ourTeamPoints><myName>Ravi</myName></GameSummeryData>";

        GameSummaryData? read = GameSummaryData.FromXml(text);

        Assert.NotNull(read);
        Assert.Equal(7, read.ourTeamPoints);
        Assert.Equal("Ravi", read.myName);
        // Comparing with a record that has only these two properties set shows that the other 22
        // kept their defaults and that futureField left no trace.
        Assert.Equal(Values(new GameSummaryData { ourTeamPoints = 7, myName = "Ravi" }), Values(read));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not xml at all")]
    [InlineData("<OtherRecord><ourTeamPoints>3</ourTeamPoints></OtherRecord>")]
    [InlineData("<GameSummeryData><ourTeamPoints>3</ourTeamPoints>")]
    [InlineData("<GameSummeryData><ourTeamPoints>three</ourTeamPoints></GameSummeryData>")]
    [InlineData("<GameSummeryData><isMeBot>yes</isMeBot></GameSummeryData>")]
    [InlineData("<!DOCTYPE GameSummeryData [<!ENTITY a \"x\">]><GameSummeryData><myName>&a;</myName></GameSummeryData>")]
    public void Text_that_is_not_a_readable_record_reads_as_null(string? text)
    {
        // One bad value rejects the whole record: "three" as a number or "yes" as a boolean gives
        // null, not a record with that property at its default. A wrong root name, an unclosed
        // root and a DOCTYPE end the same way.
        Assert.Null(GameSummaryData.FromXml(text));
    }

    /// <summary>The framework's own serializer, as earlier builds stored and read records: the yardstick for both directions.</summary>
    private static readonly System.Xml.Serialization.XmlSerializer Serializer = new(typeof(GameSummaryData));

    /// <summary>
    /// StringWriter reports UTF-16 as its encoding, which is where the declaration's
    /// encoding="utf-16" comes from.
    /// </summary>
    private static string SerializerText(GameSummaryData r)
    {
        using var w = new StringWriter();
        Serializer.Serialize(w, r);
        return w.ToString();
    }

    /// <summary>
    /// Gives null where the serializer throws, to match how FromXml reports unreadable text.
    /// Deserialize wraps parse and conversion errors in InvalidOperationException, and prohibiting
    /// DTDs makes a DOCTYPE an error.
    /// </summary>
    private static GameSummaryData? SerializerRead(string text)
    {
        try
        {
            using var r = System.Xml.XmlReader.Create(new StringReader(text), new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit });
            return Serializer.Deserialize(r) as GameSummaryData;
        }
        catch (InvalidOperationException) { return null; }
        catch (System.Xml.XmlException) { return null; }
    }

    [Fact]
    public void The_stored_text_is_the_serializers_own_character_for_character_and_each_reads_the_others()
    {
        // The fixed seed gives the same 400 records on each run, so a failure can be repeated.
        var rng = new Random(7);
        string?[] names = [null, "", " ", "Nimal & <Co>", "a > b", "සඳුනි", "கமலா", "tab\there", "  spaced  ", "\"quoted\" 'single'", "é\u0301"];
        int[] numbers = [0, 1, -1, 7, 10, 12, 100, int.MaxValue, int.MinValue];
        for (int n = 0; n < 400; n++)
        {
            var r = new GameSummaryData();
            foreach (var p in typeof(GameSummaryData).GetProperties())
            {
                // About one number in three is drawn from -50 to 499, the rest from the list with
                // the int extremes. The last branch assumes a string property; one of another type
                // would make SetValue throw.
                if (p.PropertyType == typeof(bool)) p.SetValue(r, rng.Next(2) == 1);
                else if (p.PropertyType == typeof(int)) p.SetValue(r, rng.Next(3) == 0 ? rng.Next(-50, 500) : numbers[rng.Next(numbers.Length)]);
                else p.SetValue(r, names[rng.Next(names.Length)]);
            }
            var theirs = SerializerText(r);
            Assert.Equal(theirs, r.ToXml());
            Assert.Equal(Values(r), Values(GameSummaryData.FromXml(theirs)!));
            Assert.Equal(Values(r), Values(SerializerRead(r.ToXml())!));
        }
    }

    [Theory]
    [InlineData("<GameSummeryData><ourTeamPoints> 7 </ourTeamPoints><isMeBot> 1 </isMeBot><isTopBot>0</isTopBot></GameSummeryData>")]
    [InlineData("<GameSummeryData><myName>Ravi</myName><ourTeamPoints>7</ourTeamPoints><isMeBot>true</isMeBot></GameSummeryData>")]
    [InlineData("<GameSummeryData><ourTeamPoints>7</ourTeamPoints><ourTeamPoints>9</ourTeamPoints></GameSummeryData>")]
    [InlineData("<GameSummeryData><myName /><topName></topName><leftName xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:nil=\"true\" /></GameSummeryData>")]
    [InlineData("<GameSummeryData>loose text<!-- a comment --><myName>Ravi<!-- inside --></myName><?pi x?></GameSummeryData>")]
    [InlineData("<GameSummeryData xmlns=\"urn:other\"><ourTeamPoints>7</ourTeamPoints></GameSummeryData>")]
    [InlineData("<GameSummeryData><ourTeamPoints xmlns=\"urn:other\">7</ourTeamPoints><otherTeamPoints>3</otherTeamPoints></GameSummeryData>")]
    [InlineData("<GameSummeryData><ourTeamPoints><b>7</b></ourTeamPoints></GameSummeryData>")]
    [InlineData("<GameSummeryData><ourTeamPoints>99999999999</ourTeamPoints></GameSummeryData>")]
    [InlineData("<GameSummeryData><ourTeamPoints>+7</ourTeamPoints></GameSummeryData>")]
    [InlineData("<GameSummeryData><myName><![CDATA[a <b>]]></myName></GameSummeryData>")]
    [InlineData("<GameSummeryData />")]
    [InlineData("<GameSummeryData><isMeBot>True</isMeBot></GameSummeryData>")]
    public void Any_text_reads_as_the_serializer_reads_it(string text)
    {
        var theirs = SerializerRead(text);
        var ours = GameSummaryData.FromXml(text);
        // Whether both sides reject the text is compared first, so the values are compared only
        // when both gave a record. For example, 99999999999 exceeds int.MaxValue and "True" is not
        // an XML boolean, so the serializer gives null and FromXml must as well.
        Assert.Equal(theirs == null, ours == null);
        if (theirs != null) Assert.Equal(Values(theirs), Values(ours!));
    }
}
