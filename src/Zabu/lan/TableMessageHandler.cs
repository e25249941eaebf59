using Zabu.Effects;
using Zabu.Rules;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// What a table does with one received message, on the host and on every joiner. A joiner's
/// table is driven entirely from here; on the host it hands on to <see cref="HostAuthority"/> at
/// a joiner's trump choice and (through the card's placing) at a joiner's card.
/// </summary>
public sealed class TableMessageHandler
{
    private readonly GamePlay _table;

    public TableMessageHandler(GamePlay table) => _table = table;

    private bool host => _table.imTheServer;
    private string side => host ? "[Server]" : "[Client]";

    public void Process(string text)
    {
        var t = _table;
        if (!NetworkMessage.TryParse(text, out var msg))
        {
            t.Log(side + " Malformed message dropped: " + GamePlay.Clip(text));
            return;
        }
        int own = t.ownConnectionId;
        if (msg.to != -1 && msg.to != own) return;
        bool fromSelf = msg.from == own;
        // Only the host announces the game; the relay passes nothing else in a joiner's name, and
        // a kind of the host's that names anybody else is dropped here too.
        if (IsHostsKind(msg.msgCode) && msg.from != GamePlay.HostConnectionId)
        {
            t.Log(side + " " + msg.msgCode + " dropped: not from the host but from " + msg.from);
            return;
        }
        switch (msg.msgCode)
        {
            case NetworkMessageCode.StartGame:
                if (host) return;
                t.Log("[Client] StartGame command Received");
                t.OrderPlayers(msg.from, msg.data);
                break;
            case NetworkMessageCode.PlayerCardSet:
                if (fromSelf) return;
                ReceiveCardSet(msg);
                break;
            case NetworkMessageCode.Selectedtrump:
                ReceiveTrump(msg, fromSelf);
                break;
            case NetworkMessageCode.PlayedCard:
                if (fromSelf || (host && msg.from < 0)) return;
                ReceivePlayedCard(msg);
                break;
            case NetworkMessageCode.NextCardPlayChance:
                if (fromSelf) return;
                t.Log("[Client] NextCardPlayChance command Received.");
                if (t.PlayerIdConIdMap.TryGetValue(1, out int me) && msg.data == NetworkMessage.Decimal(me)) t.OwnTurnArrived();
                break;
            case NetworkMessageCode.CollectPlayedCards:
                if (fromSelf) return;
                if (t.currentRoundIndex != 4)
                {
                    t.Log("[Client] CollectPlayedCards dropped: the trick has " + t.currentRoundIndex + " cards");
                    return;
                }
                t.Log("[Client] CollectPlayedCards command Received.");
                t.StartCollecting();
                break;
            case NetworkMessageCode.Continue:
                if (host) return;
                t.Log("[Client] Continue command Received");
                TableRules.ResetDealTricks();
                t.UpdatePointLables();
                t.roundResultPopupGameObj?.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
                t.trumbWaitingPopup?.SetActive(true);
                break;
            case NetworkMessageCode.ChoseTrumbs:
                t.Log("[Client] ChoseTrumbs command Received");
                if (t.PlayerIdConIdMap.TryGetValue(1, out int mine) && msg.to == mine) t.ShowtrumbSelectPopup();
                break;
            case NetworkMessageCode.GameOver:
                t.Log("[Client] GameOver command Received");
                if (host) return;
                NetworkManagerZabu.Instance?.SetGameOver();
                t.OpenGameResult(GameData.ourTeamPoints >= t.winningPoints);
                break;
            case NetworkMessageCode.ReadyToContinue:
                break;
            default:
                t.Log(side + " Unknown message code dropped: " + (int)msg.msgCode);
                break;
        }
    }

    private static bool IsHostsKind(NetworkMessageCode code) => code is NetworkMessageCode.StartGame or NetworkMessageCode.PlayerCardSet
        or NetworkMessageCode.NextCardPlayChance or NetworkMessageCode.CollectPlayedCards or NetworkMessageCode.Continue
        or NetworkMessageCode.ChoseTrumbs or NetworkMessageCode.GameOver;

    private void ReceiveCardSet(NetworkMessage msg)
    {
        var t = _table;
        // Read all four hands before storing any, so a damaged payload changes nothing.
        var hands = CardSetCodec.TryRead(msg.data, idText =>
        {
            int seat = 0;
            for (int s = 1; s <= 4; s++)
                if (t.PlayerIdConIdMap.TryGetValue(s, out int id) && NetworkMessage.Decimal(id) == idText) seat = s;
            return seat;
        }, out var why);
        if (hands == null)
        {
            t.Log("[Client] PlayerCardSet dropped: " + why);
            return;
        }
        t.Log("[Client] PlayerCardSet command Received");
        t.CountDeal();
        t.trumbWaitingPopup?.SetActive(true);
        string[] labels = { "[Client]My cards: ", "[Client]Right cards: ", "[Client]Top cards: ", "[Client]Left cards: " };
        for (int s = 1; s <= 4; s++)
        {
            GamePlay.SetHand(s, hands[s - 1]);
            t.Log(labels[s - 1] + string.Join(",", hands[s - 1]));
        }
    }

    private void ReceiveTrump(NetworkMessage msg, bool fromSelf)
    {
        var t = _table;
        int k = t.SeatOf(msg.from);
        if (k == 0 || !SeatingCodec.TryInt(msg.data, out int suit) || suit is < 0 or > 3)
        {
            t.Log(side + " Selectedtrump dropped: " + GamePlay.Clip(msg.data));
            return;
        }
        if (!host) t.trumbChoser = k;
        if (fromSelf) return;
        if (host && t.PlayerIdConIdMap[k] > 0)
        {
            t.Log("[Server] Selectedtrump command Received. Trumb: " + msg.data);
            t.host!.JoinerChoseTrump(k);
        }
        else t.Log("[Client] Selectedtrump command Received. Trumb: " + msg.data);
        t.popupBackgroundGameObj?.SetActive(false);
        t.clientConnSuccessPopup?.SetActive(false);
        t.lobbyPopupBg?.SetActive(false);
        t.trumbWaitingPopup?.SetActive(false);
        t.FillPriorityCardArrForTrumbSuite(suit);
        t.SortMyCards();
        t.ShowAllMyCards();
        t.DisableMyCards();
    }

    private void ReceivePlayedCard(NetworkMessage msg)
    {
        var t = _table;
        int k = t.SeatOf(msg.from);
        var parts = msg.data.Split('|');
        if (k is 0 or 1 || parts.Length != 2 || !SeatingCodec.TryInt(parts[0], out int card) || !TableRules.IsCard(card)
            || !bool.TryParse(parts[1], out bool lead) || t.centerFourCards[k - 1] != 0 || t.currentRoundIndex >= 4)
        {
            t.Log(side + " PlayedCard dropped: " + GamePlay.Clip(msg.data));
            return;
        }
        t.Log("[Client] PlayedCard command Received. From: " + msg.from);
        // Every table keeps the other seats' hands as dealt; the card is marked played there too.
        var hand = GamePlay.HandOf(k);
        int slot = Array.IndexOf(hand, card);
        if (slot >= 0) hand[slot] = TableRules.PlayedMarker;
        if (lead)
        {
            t.FillPrirityCardsWithFirstChanceSuite(card);
            t.isFirstChance = false;
            t.fourRoundFirstPlayer = k - 1;
        }
        t.ReceiveCard(card, k);
        t.Log("[Client]PlayerID: " + k + " Card: " + msg.data);
    }
}
