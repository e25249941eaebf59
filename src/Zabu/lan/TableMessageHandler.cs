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

    public void Process(TableMessage msg)
    {
        var t = _table;
        int own = t.ownConnectionId;
        if (msg.to != TableMessage.Everybody && msg.to != own) return;
        bool fromSelf = msg.from == own;
        // A joiner's own trump call and card are set and laid only when the host's word comes back
        // (one the host's computer made for it while it was away comes the same way), so that
        // echo is always acted on; its first lead then comes with the host's turn message.
        if (fromSelf && !host && msg is SelectedTrumpMessage or PlayedCardMessage) fromSelf = false;
        // A table not yet seated waits for its seats: a game already under way comes with the table.
        if (!host && !t.isSeated && msg is not (StartGameMessage or RejoinStateMessage))
        {
            t.Log("[Client] " + msg.code.TraceName() + " dropped: this table is not seated yet");
            return;
        }
        // Only the host announces the game; the relay passes nothing else in a joiner's name, and
        // a kind of the host's that names anybody else is dropped here too.
        if (IsHostsKind(msg.code) && msg.from != GamePlay.HostConnectionId)
        {
            t.Log(side + " " + msg.code.TraceName() + " dropped: not from the host but from " + msg.from);
            return;
        }
        switch (msg)
        {
            case StartGameMessage start:
                if (host) return;
                t.Log("[Client] StartGame command Received");
                t.OrderPlayers(msg.from, start.seating);
                if (t.isSeated) t.PlayAt(HostSpeed.Read(start.speed, "StartGame", t.Log), "[Client]");
                if (t.isSeated) LanRecordInfo.ReadStart(t, start);
                break;
            case PlayerCardSetMessage deal:
                if (fromSelf) return;
                ReceiveCardSet(deal);
                break;
            case SelectedTrumpMessage call:
                ReceiveTrump(call, fromSelf);
                break;
            case PlayedCardMessage played:
                if (fromSelf || (host && msg.from < 0)) return;
                ReceivePlayedCard(played, msg.from == own);
                break;
            case NextCardPlayChanceMessage turn:
                if (fromSelf) return;
                t.Log("[Client] NextCardPlayChance command Received.");
                // While a card of this seat's is on its way the turn is taken; a refusal comes before the turn is offered again.
                if (t.PlayerIdConIdMap.TryGetValue(1, out int me) && turn.place == me && t.cardOnTheWay == 0) t.OwnTurnArrived();
                break;
            case CollectPlayedCardsMessage collect:
                if (fromSelf) return;
                if (t.currentRoundIndex != 4)
                {
                    t.Log("[Client] CollectPlayedCards dropped: the trick has " + t.currentRoundIndex + " cards");
                    return;
                }
                t.Log("[Client] CollectPlayedCards command Received.");
                // The winner's place is this table's seat; a place nobody holds here leaves the judgement to the rules.
                t.StartCollecting(collect.winner is { } place ? t.SeatOf(place) - 1 : -1, collect.cut);
                break;
            case ContinueMessage:
                if (host) return;
                t.Log("[Client] Continue command Received");
                TableRules.ResetDealTricks(t.state);
                t.UpdatePointLabels();
                t.roundResultPopupGameObj?.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
                t.trumpWaitingPopup?.SetActive(true);
                break;
            case ChooseTrumpsMessage:
                t.Log("[Client] ChoseTrumbs command Received");
                if (t.PlayerIdConIdMap.TryGetValue(1, out int mine) && msg.to == mine) t.ShowTrumpSelectPopup();
                break;
            case GameOverMessage:
                t.Log("[Client] GameOver command Received");
                if (host) return;
                t.manager?.SetGameOver();
                t.OpenGameResult(t.state.ourTokens >= t.winningPoints);
                break;
            case PlayerDroppedMessage dropped:
                // The host showed it as it sent it.
                if (host) return;
                t.Log("[Client] PlayerDropped command Received. CID:" + dropped.place);
                t.ShowSeatPlayedByComputer(t.SeatOf(dropped.place), true);
                break;
            case PlayerRejoinedMessage back:
                if (host) return;
                t.Log("[Client] PlayerRejoined command Received. CID:" + back.place);
                t.ShowSeatPlayedByComputer(t.SeatOf(back.place), false);
                break;
            case RejoinStateMessage rejoin:
                if (host) return;
                if (t.isSeated)
                {
                    t.Log("[Client] RejoinState dropped: this table is seated already");
                    return;
                }
                if (rejoin.snapshot is not { } snapshot || !RejoinHandover.Apply(t, snapshot))
                {
                    t.Log("[Client] RejoinState dropped: it does not read as this table's");
                    return;
                }
                t.Log("[Client] RejoinState command Received. Deal " + snapshot.table.dealNumber);
                break;
            case DealHandsMessage hands:
                if (host) return;
                ReceiveDealHands(hands);
                break;
            case CardRefusedMessage refused:
                if (host) return;
                if (!TableRules.IsCard(refused.card))
                {
                    t.Log("[Client] CardRefused dropped: " + GamePlay.Clip(refused.Payload));
                    return;
                }
                t.Log("[Client] CardRefused command Received. Card: " + refused.card);
                t.CardRefused(refused.card, refused.reason);
                break;
            default:
                t.Log(side + " Unknown message code dropped: " + (int)msg.code);
                break;
        }
    }

    private static bool IsHostsKind(NetworkMessageCode code) => code is NetworkMessageCode.StartGame or NetworkMessageCode.PlayerCardSet
        or NetworkMessageCode.NextCardPlayChance or NetworkMessageCode.CollectPlayedCards or NetworkMessageCode.Continue
        or NetworkMessageCode.ChooseTrumps or NetworkMessageCode.GameOver or NetworkMessageCode.PlayerDropped
        or NetworkMessageCode.PlayerRejoined or NetworkMessageCode.RejoinState or NetworkMessageCode.DealHands or NetworkMessageCode.CardRefused;

    private void ReceiveCardSet(PlayerCardSetMessage msg)
    {
        var t = _table;
        // This machine is sent its own hand alone; the other seats' stay unknown until the deal is played out.
        string? why = msg.place != t.ownConnectionId ? "no hand for this place"
            : !msg.hand.All(TableRules.IsCard) || msg.hand.Distinct().Count() != 8 ? "the hand does not parse" : null;
        if (why != null)
        {
            t.Log("[Client] PlayerCardSet dropped: " + why);
            return;
        }
        var hand = (int[])msg.hand.Clone();
        t.Log("[Client] PlayerCardSet command Received");
        t.CountDeal();
        t.JoinerDealt();
        t.trumpWaitingPopup?.SetActive(true);
        t.SetHand(1, hand);
        for (int s = 2; s <= 4; s++) t.SetHand(s, new int[8]);
        t.Log("[Client]My cards: " + string.Join(",", hand));
    }

    /// <summary>The deal's hands as dealt, sent once its last card is down: the record and the review get them.</summary>
    private void ReceiveDealHands(DealHandsMessage msg)
    {
        var t = _table;
        var hands = msg.HandsBySeat(t.SeatOf, out var why);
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

    private void ReceiveTrump(SelectedTrumpMessage msg, bool fromSelf)
    {
        var t = _table;
        int k = t.SeatOf(msg.from);
        int suit = msg.suit;
        if (k == 0 || suit is < 0 or > 3)
        {
            t.Log(side + " Selectedtrump dropped: " + GamePlay.Clip(msg.Payload));
            return;
        }
        if (!host) t.trumpChooser = k;
        if (fromSelf) return;
        bool joinerChose = host && t.PlayerIdConIdMap[k] > 0;
        t.Log((joinerChose ? "[Server]" : "[Client]") + " Selectedtrump command Received. Trumb: " + msg.Payload);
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

    private void ReceivePlayedCard(PlayedCardMessage msg, bool forMe)
    {
        var t = _table;
        int k = t.SeatOf(msg.from);
        int card = msg.card;
        if (k == 0 || (k == 1 && !forMe) || !TableRules.IsCard(card) || t.centerFourCards[k - 1] != 0 || t.currentRoundIndex >= 4)
        {
            t.Log(side + " PlayedCard dropped: " + GamePlay.Clip(msg.Payload));
            return;
        }
        t.Log("[Client] PlayedCard command Received. From: " + msg.from);
        var hand = t.HandOf(k);
        int slot = Array.IndexOf(hand, card);
        if (k == 1 && slot < 0)
        {
            t.Log("[Client] PlayedCard dropped: not in this hand: " + GamePlay.Clip(msg.Payload));
            return;
        }
        // Every table keeps the other seats' hands as dealt; the card is marked played there too.
        if (k != 1 && slot >= 0) hand[slot] = TableRules.PlayedMarker;
        if (msg.lead)
        {
            t.FillPriorityCardsWithLeadSuit(card);
            t.isFirstChance = false;
            t.fourRoundFirstPlayer = k - 1;
        }
        t.PlaceCard(k, card);
        t.Log("[Client]PlayerID: " + k + " Card: " + msg.Payload);
    }
}
