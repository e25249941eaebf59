using System.Reflection;
using System.Xml.Serialization;
using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Summary;

/// <summary>
/// The record of one finished game that the summary screen shows. Its XML form is what the
/// table stores under the settings key "5", so the property names and their order are the
/// element names and order of that text. Older builds wrote that text, and saved games, under
/// the names the attributes keep: the class and the sweep counts were renamed since, the stored
/// names were not.
/// </summary>
[XmlRoot("GameSummeryData")]
public sealed class GameSummaryData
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
    /// <summary>Deals a side won by taking all eight tricks (a kapothi, in the rules' own word).</summary>
    [XmlElement("ourTeamKapothi")]
    public int ourTeamSweeps { get; set; }
    [XmlElement("otherTeamKapothi")]
    public int otherTeamSweeps { get; set; }
    public int myTotPoints { get; set; }
    public int rightTotPoints { get; set; }
    public int topTotPoints { get; set; }
    public int leftTotPoints { get; set; }
    public int myTotCuts { get; set; }
    public int rightTotCuts { get; set; }
    public int topTotCuts { get; set; }
    public int leftTotCuts { get; set; }

    /// <summary>The name of the stored text's root element.</summary>
    public static readonly string StoredRootName = typeof(GameSummaryData).GetCustomAttribute<XmlRootAttribute>()!.ElementName;

    /// <summary>The name a property is stored under, as an XML element and as a key of a saved game's summary.</summary>
    public static string StoredName(PropertyInfo property) =>
        property.GetCustomAttribute<XmlElementAttribute>()?.ElementName is { Length: > 0 } stored ? stored : property.Name;

    /// <summary>The longest name a record may carry: typed names have 20 characters, seat names fewer.</summary>
    public const int MaxNameCharacters = 32;
    /// <summary>More deals than any game lasts (each deal that is not a draw gives a side a token).</summary>
    public const int MaxDeals = 1000;

    /// <summary>
    /// Whether every number could come from a finished game: tokens 0 to 12 (a side ends at 10,
    /// or at most 12 after a sweep from 9), a sweep is worth three tokens and eight tricks, a seat
    /// cuts no more tricks than it wins, every deal has eight tricks, and names are of a typed
    /// length. A record that fails is shown as no record at all rather than as nonsense.
    /// </summary>
    public bool IsPlausible()
    {
        static bool Tokens(int t) => t is >= 0 and <= 12;
        static bool Seat(int tricks, int cuts) => tricks >= 0 && cuts >= 0 && cuts <= tricks && tricks <= 8 * MaxDeals;
        static bool Pic(int id) => id is >= 0 and <= 100;
        static bool Name(string? n) => n == null || TextLimits.Fits(n, MaxNameCharacters);
        if (!Tokens(ourTeamPoints) || !Tokens(otherTeamPoints)) return false;
        if (ourTeamSweeps < 0 || otherTeamSweeps < 0 || 3L * ourTeamSweeps > ourTeamPoints || 3L * otherTeamSweeps > otherTeamPoints) return false;
        if (!Seat(myTotPoints, myTotCuts) || !Seat(rightTotPoints, rightTotCuts) || !Seat(topTotPoints, topTotCuts) || !Seat(leftTotPoints, leftTotCuts)) return false;
        long ours = (long)myTotPoints + topTotPoints, theirs = (long)leftTotPoints + rightTotPoints;
        if ((ours + theirs) % 8 != 0 || ours + theirs > 8L * MaxDeals) return false;
        if (ours < 8L * ourTeamSweeps || theirs < 8L * otherTeamSweeps) return false;
        if (!Pic(myProfPicID) || !Pic(leftProfPicID) || !Pic(topProfPicID) || !Pic(rightProfPicID)) return false;
        return Name(myName) && Name(leftName) && Name(topName) && Name(rightName);
    }

    /// <summary>
    /// The stored form (see <see cref="GameSummaryXml"/>): a utf-16 declaration, the xsi/xsd
    /// namespace declarations and two-space indentation. Names that were never set are left out.
    /// </summary>
    public string ToXml() => GameSummaryXml.Write(this);

    /// <summary>The same text declared as UTF-8, as the record of games keeps it (its texts are UTF-8 bytes).</summary>
    public string ToUtf8Xml() => GameSummaryXml.Write(this, utf8: true);

    /// <summary>A copy with the names of the seats that carry a seat's label rather than a typed name left out: the screens draw those in the language of the day.</summary>
    public GameSummaryData WithoutSeatLabels()
    {
        var copy = FromXml(ToXml()) ?? new GameSummaryData();
        if (copy.isMeBot) copy.myName = null;
        if (copy.isRightBot) copy.rightName = null;
        if (copy.isTopBot) copy.topName = null;
        if (copy.isLeftBot) copy.leftName = null;
        return copy;
    }

    /// <summary>
    /// The four names by seat index (bottom, right, top, left) as a screen shows them now: a seat
    /// that carries a label (a computer seat, or the player of a single-player game) gets its
    /// label in the current language, whatever language the game was played in.
    /// </summary>
    public string[] SeatNamesNow(StringTable strings) => SeatNamesNow(SeatNames.Labels(strings));

    /// <summary>The same with the four seats' labels given (bottom, right, top, left).</summary>
    public string[] SeatNamesNow(IReadOnlyList<string> labels) =>
    [
        isMeBot || string.IsNullOrEmpty(myName) ? labels[0] : myName,
        isRightBot || string.IsNullOrEmpty(rightName) ? labels[1] : rightName,
        isTopBot || string.IsNullOrEmpty(topName) ? labels[2] : topName,
        isLeftBot || string.IsNullOrEmpty(leftName) ? labels[3] : leftName,
    ];

    /// <summary>
    /// The record of the last finished game as stored under key "5", or null when there is none.
    /// A record that cannot be read, or holds what no game gives, is shown as none and set aside
    /// like any damaged setting: the settings file as it was is copied aside, the value dropped,
    /// and the player told once where the copy is.
    /// </summary>
    public static GameSummaryData? ReadStored()
    {
        if (!PlayerPrefs.HasKey(StoredKeys.GameSummary)) return null;
        var record = FromXml(PlayerPrefs.GetString(StoredKeys.GameSummary));
        var why = record == null ? "it cannot be read" : record.IsPlausible() ? null : "it holds numbers or names no game gives";
        if (why == null) return record;
        Debug.LogWarning($"summary: the stored record {why}; it is set aside");
        if (GameHost.Current is { } host && host.Settings.DropDamaged(PlayerPrefs.Key(StoredKeys.GameSummary), "the summary record " + why) is { } copy)
            host.Notices.Post(SettingsNotice.SummarySetAside, copy);
        return null;
    }

    /// <summary>
    /// Reads a stored record back. Anything that is not a readable record (empty, not XML,
    /// another root, a value of the wrong form) gives null: the stored text may come from an
    /// older build or a damaged store, and the summary screen must still open.
    /// </summary>
    public static GameSummaryData? FromXml(string? text) => string.IsNullOrWhiteSpace(text) ? null : GameSummaryXml.Read(text);
}
