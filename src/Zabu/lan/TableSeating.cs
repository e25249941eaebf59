/*
 * Turns the start message's four places into this machine's view of the table and paints it.
 * OrderPlayers fills the table's per-seat maps of connection ids, pictures, names and team
 * colours, all keyed 1 to 4, and then calls SetPlayerNamePicGroup, which reads them back into the
 * summary record and the seat plates. The maps live on the GamePlay object, not here, so the
 * painting step depends on their being filled first.
 */
using System.Globalization;
using System.Text;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Summary;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// Every table's seating: the four places of the start message turned so that this machine sits
/// at seat 1, the host's team in red, and the names, pictures and colours on the seat plates.
/// </summary>
public sealed class TableSeating
{
    /// <summary>
    /// Indexed by seat minus one, so the order must stay seat 1 to 4. The first key is never looked
    /// up, but it holds the others in place.
    /// </summary>
    private static readonly string[] SeatNameKeys = { "you_pl", "right_pl", "top_pl", "left_pl" };
    private readonly GamePlay _table;

    public TableSeating(GamePlay table) => _table = table;

    /// <summary>Seats the four places around this table, this machine at seat 1.</summary>
    public void OrderPlayers(int serverConnID, Seating seating)
    {
        var t = _table;
        // Checked before the maps are cleared, so a refused seating leaves the previous one
        // standing.
        if (!seating.IsWhole)
        {
            t.Log("[Client] StartGame dropped: the seating does not parse");
            return;
        }
        var (ids, pics, names) = (seating.ids, seating.pictures, seating.names);
        t.PlayerIdConIdMap.Clear();
        t.PlayerIdProfPicMap.Clear();
        t.PlayerIdPlayerNameMap.Clear();
        int p = 0;
        // If no place carries this machine's id, p stays 0 and the first place lands at seat 1.
        for (int k = 0; k < 4; k++)
            if (ids[k] == t.ownConnectionId) { p = k; break; }
        // Walks the places in a ring from p, which keeps the playing order. With this machine at
        // index 2, seats 1 to 4 take places 2, 3, 0 and 1.
        for (int s = 1; s <= 4; s++)
        {
            t.PlayerIdConIdMap[s] = ids[p];
            t.PlayerIdProfPicMap[s] = pics[p];
            t.PlayerIdPlayerNameMap[s] = names[p];
            p = p == 3 ? 0 : p + 1;
        }
        t.Log("[Client] Player order<PID><CID>: " + MapText(t.PlayerIdConIdMap));
        t.Log("[Client] Player order<PID><ProfPicID>: " + MapText(t.PlayerIdProfPicMap));
        t.Log("[Client] Player order<PID><PlayerName>: " + MapText(t.PlayerIdPlayerNameMap));

        // Seats 1 and 3 are partners, so this side is red when the id is -1 or belongs to the
        // partner at seat 3; otherwise it is blue.
        bool hostsTeam = serverConnID == -1 || serverConnID == t.PlayerIdConIdMap[3];
        string ours = hostsTeam ? "R" : "B", theirs = hostsTeam ? "B" : "R";
        t.PlayerIdGroupColorMap[1] = ours;
        t.PlayerIdGroupColorMap[3] = ours;
        t.PlayerIdGroupColorMap[2] = theirs;
        t.PlayerIdGroupColorMap[4] = theirs;
        SetPlayerNamePicGroup();
        t.clientWaitingPopup?.SetActive(false);
        // The table has started: a joiner's "Joined!" and the lobby's dimming go with the lobby.
        if (serverConnID != -1)
        {
            t.clientConnSuccessPopup?.SetActive(false);
            t.lobbyPopupBg?.SetActive(false);
        }
    }

    private static string MapText<T>(Dictionary<int, T> map)
    {
        var sb = new StringBuilder();
        // Counts the seats instead of enumerating the dictionary, so the log order is fixed, as in
        // "[1, 5],[2, 8],...".
        for (int s = 1; s <= 4; s++)
        {
            if (s > 1) sb.Append(',');
            sb.Append('[').Append(s.ToString(CultureInfo.InvariantCulture)).Append(", ").Append(Convert.ToString(map[s], CultureInfo.InvariantCulture)).Append(']');
        }
        return sb.ToString();
    }

    /// <summary>The summary record's seats and the seat plates: names, pictures, team colours.</summary>
    public void SetPlayerNamePicGroup()
    {
        var t = _table;
        var s = t.gameSummaryData;
        s.myName = t.PlayerIdPlayerNameMap[1];
        s.isMeBot = false;
        s.myProfPicID = t.PlayerIdProfPicMap[1];
        (s.isRightBot, s.rightName, s.rightProfPicID) = SummaryEntry(2);
        (s.isTopBot, s.topName, s.topProfPicID) = SummaryEntry(3);
        (s.isLeftBot, s.leftName, s.leftProfPicID) = SummaryEntry(4);

        var tokens = t.tokensPopup?.GetComponent<TokenPopup>();
        for (int seat = 1; seat <= 4; seat++)
        {
            int i = seat - 1;
            string name = t.PlayerIdPlayerNameMap[seat];
            // The plate lists may hold fewer than four entries; a seat without a plate is skipped.
            if (i < t.PlayerNameGameObjs.Count)
            {
                var label = t.PlayerNameGameObjs[i];
                if (name.Length > 0)
                {
                    var style = label.gameObject.GetComponent<TextStyle>();
                    if (style != null) style.SetEnglish();
                    label.text = name;
                }
                else if (i > 0) label.text = t.Game().Strings.Get(SeatNameKeys[i]);
            }
            int pic = t.PlayerIdProfPicMap[seat];
            if (i < t.PlayerPicGameObjs.Count) t.PlayerPicGameObjs[i].SetSprite("Images/ProfPics/" + (pic == -1 ? "100" : TableMessage.Decimal(pic)));
            string colour = t.PlayerIdGroupColorMap[seat];
            if (i < t.PlayerBackgroundObjs.Count)
                t.PlayerBackgroundObjs[i].GetComponent<Image>()?.SetSprite(colour == "R" ? "Images/ProfPics/RedBg" : "Images/ProfPics/BlueBg");
            tokens?.setTokenColor(colour);
        }
    }

    /// <summary>
    /// An empty name is what marks a seat as a bot. Seat 3 with name "" and picture -1 gives true,
    /// the "top_pl" text and picture 100.
    /// </summary>
    private (bool bot, string name, int pic) SummaryEntry(int seat)
    {
        string name = _table.PlayerIdPlayerNameMap[seat];
        int pic = _table.PlayerIdProfPicMap[seat];
        bool bot = name.Length == 0;
        return (bot, bot ? _table.Game().Strings.Get(SeatNameKeys[seat - 1]) : name, pic == -1 ? 100 : pic);
    }
}
