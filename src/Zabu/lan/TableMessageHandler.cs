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
        // A joiner's own trump call and card are set and laid only when the host's word comes back
        // (one the host's computer made for it while it was away comes the same way), so that
        // echo is always acted on; its first lead then comes with the host's turn message.
        if (fromSelf && !host && msg.msgCode is NetworkMessageCode.SelectedTrump or NetworkMessageCode.PlayedCard) fromSelf = false;
        // A table not yet seated waits for its seats: a game already under way comes with the table.
        if (!host && !t.isSeated && msg.msgCode is not (NetworkMessageCode.StartGame or NetworkMessageCode.RejoinState))
        {
            t.Log("[Client] " + msg.msgCode.TraceName() + " dropped: this table is not seated yet");
            return;
        }
        // Only the host announces the game; the relay passes nothing else in a joiner's name, and
        // a kind of the host's that names anybody else is dropped here too.
        if (IsHostsKind(msg.msgCode) && msg.from != GamePlay.HostConnectionId)
        {
            t.Log(side + " " + msg.msgCode.TraceName() + " dropped: not from the host but from " + msg.from);
            return;
        }
        switch (msg.msgCode)
        {
            case NetworkMessageCode.StartGame:
                if (host) return;
                t.Log("[Client] StartGame command Received");
                t.OrderPlayers(msg.from, msg.data);
                if (t.isSeated) t.PlayAt(HostSpeed.OfStart(msg.data, t.Log), "[Client]");
                if (t.isSeated) LanRecordInfo.ReadStart(t, msg.data);
                break;
            case NetworkMessageCode.PlayerCardSet:
                if (fromSelf) return;
                ReceiveCardSet(msg);
                break;
            case NetworkMessageCode.SelectedTrump:
                ReceiveTrump(msg, fromSelf);
                break;
            case NetworkMessageCode.PlayedCard:
                if (fromSelf || (host && msg.from < 0)) return;
                ReceivePlayedCard(msg, msg.from == own);
                break;
            case NetworkMessageCode.NextCardPlayChance:
                if (fromSelf) return;
                t.Log("[Client] NextCardPlayChance command Received.");
                // While a card of this seat's is on its way the turn is taken; a refusal comes before the turn is offered again.
                if (t.PlayerIdConIdMap.TryGetValue(1, out int me) && msg.data == NetworkMessage.Decimal(me) && t.cardOnTheWay == 0) t.OwnTurnArrived();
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
                TableRules.ResetDealTricks(t.state);
                t.UpdatePointLabels();
                t.roundResultPopupGameObj?.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
                t.trumpWaitingPopup?.SetActive(true);
                break;
            case NetworkMessageCode.ChooseTrumps:
                t.Log("[Client] ChoseTrumbs command Received");
                if (t.PlayerIdConIdMap.TryGetValue(1, out int mine) && msg.to == mine) t.ShowTrumpSelectPopup();
                break;
            case NetworkMessageCode.GameOver:
                t.Log("[Client] GameOver command Received");
                if (host) return;
                t.manager?.SetGameOver();
                t.OpenGameResult(t.state.ourTokens >= t.winningPoints);
                break;
            case NetworkMessageCode.PlayerDropped:
            case NetworkMessageCode.PlayerRejoined:
                // The host showed it as it sent it.
                if (host || !SeatingCodec.TryInt(msg.data, out int place)) return;
                t.Log("[Client] " + msg.msgCode + " command Received. CID:" + place);
                t.ShowSeatPlayedByComputer(t.SeatOf(place), msg.msgCode == NetworkMessageCode.PlayerDropped);
                break;
            case NetworkMessageCode.RejoinState:
                if (host) return;
                if (t.isSeated)
                {
                    t.Log("[Client] RejoinState dropped: this table is seated already");
                    return;
                }
                if (RejoinSnapshot.TryParse(msg.data) is not { } snapshot || !RejoinHandover.Apply(t, snapshot))
                {
                    t.Log("[Client] RejoinState dropped: it does not read as this table's");
                    return;
                }
                t.Log("[Client] RejoinState command Received. Deal " + snapshot.deal);
                break;
            case NetworkMessageCode.DealHands:
                if (host) return;
                ReceiveDealHands(msg);
                break;
            case NetworkMessageCode.CardRefused:
            {
                if (host) return;
                var parts = msg.data.Split('|');
                if (parts.Length != 2 || !SeatingCodec.TryInt(parts[0], out int refused))
                {
                    t.Log("[Client] CardRefused dropped: " + GamePlay.Clip(msg.data));
                    return;
                }
                t.Log("[Client] CardRefused command Received. Card: " + refused);
                t.CardRefused(refused, parts[1]);
                break;
            }
            case NetworkMessageCode.ReadyToContinue:
                break;
            default:
                t.Log(side + " Unknown message code dropped: " + (int)msg.msgCode);
                break;
        }
    }

    private static bool IsHostsKind(NetworkMessageCode code) => code is NetworkMessageCode.StartGame or NetworkMessageCode.PlayerCardSet
        or NetworkMessageCode.NextCardPlayChance or NetworkMessageCode.CollectPlayedCards or NetworkMessageCode.Continue
        or NetworkMessageCode.ChooseTrumps or NetworkMessageCode.GameOver or NetworkMessageCode.PlayerDropped
        or NetworkMessageCode.PlayerRejoined or NetworkMessageCode.RejoinState or NetworkMessageCode.DealHands or NetworkMessageCode.CardRefused;

    private void ReceiveCardSet(NetworkMessage msg)
    {
        var t = _table;
        // This machine is sent its own hand alone; the other seats' stay unknown until the deal is played out.
        var hand = CardSetCodec.TryReadOwn(msg.data, NetworkMessage.Decimal(t.ownConnectionId), out var why);
        if (hand == null)
        {
            t.Log("[Client] PlayerCardSet dropped: " + why);
            return;
        }
        t.Log("[Client] PlayerCardSet command Received");
        t.CountDeal();
        t.JoinerDealt();
        t.trumpWaitingPopup?.SetActive(true);
        t.SetHand(1, hand);
        for (int s = 2; s <= 4; s++) t.SetHand(s, new int[8]);
        t.Log("[Client]My cards: " + string.Join(",", hand));
    }

    /// <summary>The deal's hands as dealt, sent once its last card is down: the record and the review get them.</summary>
    private void ReceiveDealHands(NetworkMessage msg)
    {
        var t = _table;
        var hands = CardSetCodec.TryRead(msg.data, idText =>
        {
            for (int s = 1; s <= 4; s++)
                if (t.PlayerIdConIdMap.TryGetValue(s, out int id) && NetworkMessage.Decimal(id) == idText) return s;
            return 0;
        }, out var why);
        var record = t.dealLog.Count > 0 && t.dealLog[^1].DealNumber == t.dealNumber ? t.dealLog[^1] : null;
        // The host's own word on this machine's hand must be the hand it was dealt.
        if (hands == null || record == null || !hands[0].Order().SequenceEqual(record.Hands[0].Order()))
        {
            t.Log("[Client] DealHands dropped: " + (why ?? "it is not this deal's"));
            return;
        }
        t.Log("[Client] DealHands command Received");
        for (int s = 1; s < 4; s++) hands[s].CopyTo(record.Hands[s], 0);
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
        if (!host) t.trumpChooser = k;
        if (fromSelf) return;
        bool joinerChose = host && t.PlayerIdConIdMap[k] > 0;
        t.Log((joinerChose ? "[Server]" : "[Client]") + " Selectedtrump command Received. Trumb: " + msg.data);
        t.popupBackgroundGameObj?.SetActive(false);
        t.clientConnSuccessPopup?.SetActive(false);
        t.lobbyPopupBg?.SetActive(false);
        t.trumpWaitingPopup?.SetActive(false);
        // The host set its own computer seats' trumps when it decided them; their echo only tidies the table.
        if (!(host && msg.from < 0)) t.FillPriorityCardsForTrumpSuit(suit);
        t.SortMyCards();
        t.ShowAllMyCards();
        t.DisableMyCards();
        // The first lead is handed out once the trumps are set here: a computer playing that seat decides from them.
        if (joinerChose) t.host!.JoinerChoseTrump(k);
        else if (!host) t.TrumpCalledBy(k);
    }

    private void ReceivePlayedCard(NetworkMessage msg, bool forMe)
    {
        var t = _table;
        int k = t.SeatOf(msg.from);
        var parts = msg.data.Split('|');
        if (k == 0 || (k == 1 && !forMe) || parts.Length != 2 || !SeatingCodec.TryInt(parts[0], out int card) || !TableRules.IsCard(card)
            || !bool.TryParse(parts[1], out bool lead) || t.centerFourCards[k - 1] != 0 || t.currentRoundIndex >= 4)
        {
            t.Log(side + " PlayedCard dropped: " + GamePlay.Clip(msg.data));
            return;
        }
        t.Log("[Client] PlayedCard command Received. From: " + msg.from);
        var hand = t.HandOf(k);
        int slot = Array.IndexOf(hand, card);
        if (k == 1 && slot < 0)
        {
            t.Log("[Client] PlayedCard dropped: not in this hand: " + GamePlay.Clip(msg.data));
            return;
        }
        // Every table keeps the other seats' hands as dealt; the card is marked played there too.
        if (k != 1 && slot >= 0) hand[slot] = TableRules.PlayedMarker;
        if (lead)
        {
            t.FillPriorityCardsWithLeadSuit(card);
            t.isFirstChance = false;
            t.fourRoundFirstPlayer = k - 1;
        }
        t.PlaceCard(k, card);
        t.Log("[Client]PlayerID: " + k + " Card: " + msg.data);
    }
}
