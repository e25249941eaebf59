using System.Collections;
using Zabu.Ai;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Table;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The host's side of the LAN table: it seats everybody, deals, asks for trumps, hands out the
/// turns, plays the seats nobody holds, and decides what a joiner may send. Every choice it makes
/// goes out as a table message; the table it belongs to shows and settles the game like any other.
/// </summary>
public sealed class HostAuthority
{
    private readonly GamePlay _table;

    /// <summary>The joiner asked for trumps and not yet answered, or null.</summary>
    public int? awaitingTrumpFrom { get; private set; }
    /// <summary>The joiner whose turn is open and whose card has not yet come, or null.</summary>
    public int? awaitingCardFrom { get; private set; }

    // Places whose player's connection ended, played by the computer until they come back.
    private readonly HashSet<int> _dropped = new();
    // Places whose player is back and waits for the table's state.
    private readonly HashSet<int> _rejoining = new();
    // From a deal's result until the next deal or the game's end: the table is between states.
    private bool _betweenDeals;
    private bool _over;

    // A hostile joiner can send thousands of refused commands a second; the log sums them up.
    private readonly Engine.Net.RepeatSummary _refusals;

    public HostAuthority(GamePlay table)
    {
        _table = table;
        _refusals = new Engine.Net.RepeatSummary(() => table.manager?.session?.clock ?? Time.time, table.Log);
    }

    /// <summary>Writes the counts of refusals whose second is over.</summary>
    public void FlushRefusals() => _refusals.Flush();

    /// <summary>The table goes: the refusals still being counted are written now, or their count would be lost.</summary>
    public void FlushAllRefusals() => _refusals.FlushAll();

    /// <summary>The places the computer plays for now, their players gone.</summary>
    public IReadOnlyCollection<int> droppedPlaces => _dropped;

    private int own => _table.ownConnectionId;

    /// <summary>
    /// The table starts: computer players of the stored kind, the host's stored speed (every
    /// machine plays at it), the seating, the start message, the first deal a second later.
    /// </summary>
    public void Begin()
    {
        if (_table.manager != null) _table.manager.relay.hostFilter = _table.HostRelayCheck;
        _table.computerSeats = _table.NewHostComputerSeats();
        var speed = PaceSetting.ReadSpeed();
        _table.PlayAt(speed, "[Server]");
        AssignPlayerConnectionIds();
        var seating = CurrentSeating();
        _table.OrderPlayers(-1, seating);
        var start = new StartGameMessage { from = own, seating = seating, speed = PaceSetting.Word(speed) };
        LanRecordInfo.FillStart(start, _table);
        _table.SendMsg(start, "[Server] To all, StartGame, " + CurrentSeating());
        _table.StartCoroutine(DelayDealerStart());
    }

    /// <summary>The game is decided.</summary>
    public bool over => _over;

    /// <summary>
    /// The kept game goes on, this machine started again: the host's speed, the seating as it was,
    /// the table where it was kept. Every joiner's seat is the computer's until its machine comes
    /// back with its token, as after any lost connection; then the table is handed to it.
    /// </summary>
    public void BeginKept(KeptNetworkGame kept)
    {
        var t = _table;
        var s = kept.table;
        if (t.manager != null) t.manager.relay.hostFilter = t.HostRelayCheck;
        t.PlayAt(PaceSetting.TryParse(kept.speed, out var speed) ? speed : GameSpeed.Normal, "[Server]");
        t.OrderPlayers(-1, kept.seating);
        t.TakeUp(s);
        for (int seat = 2; seat <= 4; seat++)
        {
            int place = t.PlayerIdConIdMap[seat];
            if (place <= 0 || !_dropped.Add(place)) continue;
            t.ShowSeatPlayedByComputer(seat, true, notice: false);
        }
        t.Log("[Server] The kept game goes on at deal " + s.dealNumber + " after " + s.lastDealTricks + " tricks of it (" + s.phase.ToString().ToLowerInvariant() + ")");
        t.GoOnFrom(s);
    }

    /// <summary>The registered players and the computer places, shuffled into the turn order.</summary>
    public void AssignPlayerConnectionIds()
    {
        int[] ids = { -1, -2, -3, -4 };
        int[] pics = { -1, -1, -1, -1 };
        string[] names = { "", "", "", "" };
        var lobby = _table.manager;
        var conns = lobby?.connectionIDs ?? new List<int> { 0 };
        for (int k = 0; k < conns.Count && k < 4; k++)
        {
            ids[k] = conns[k];
            pics[k] = lobby != null && k < lobby.profPicIDList.Count ? lobby.profPicIDList[k] : -1;
            names[k] = Seating.SafeName(lobby != null && k < lobby.PlayerNameList.Count ? lobby.PlayerNameList[k] : "");
        }
        for (int k = 0; k < 4; k++)
        {
            int r = SharedRandom.Range(0, 4);
            (ids[k], ids[r]) = (ids[r], ids[k]);
            (pics[k], pics[r]) = (pics[r], pics[k]);
            (names[k], names[r]) = (names[r], names[k]);
        }
        var t = _table;
        t.PlayerIdConIdMap.Clear();
        t.PlayerIdProfPicMap.Clear();
        t.PlayerIdPlayerNameMap.Clear();
        for (int s = 1; s <= 4; s++)
        {
            t.PlayerIdConIdMap[s] = ids[s - 1];
            t.PlayerIdProfPicMap[s] = pics[s - 1];
            t.PlayerIdPlayerNameMap[s] = names[s - 1];
        }
    }

    /// <summary>The seating as it stands, in this table's seat order.</summary>
    public Seating CurrentSeating()
    {
        var t = _table;
        var ids = new int[4];
        var pics = new int[4];
        var names = new string[4];
        for (int s = 1; s <= 4; s++)
        {
            ids[s - 1] = t.PlayerIdConIdMap.GetValueOrDefault(s, -s);
            pics[s - 1] = t.PlayerIdProfPicMap.GetValueOrDefault(s, -1);
            names[s - 1] = t.PlayerIdPlayerNameMap.GetValueOrDefault(s, "");
        }
        return new Seating(ids, pics, names);
    }

    public IEnumerator DelayDealerStart()
    {
        yield return new WaitForSeconds(TablePace.LanFirstDealDelay);
        _table.Dealer();
    }

    /// <summary>
    /// The deal just made: each joiner's machine is sent its own hand and nothing of anybody
    /// else's; the whole deal goes round only once it has been played out (<see cref="AnnounceTrickComplete"/>).
    /// </summary>
    public void AnnounceDeal()
    {
        var t = _table;
        _betweenDeals = false;
        t.Log("[Server]My cards: " + string.Join(",", t.HandOf(1)));
        for (int seat = 2; seat <= 4; seat++)
        {
            int id = t.PlayerIdConIdMap[seat];
            if (id <= 0) continue;
            t.SendMsg(new PlayerCardSetMessage { from = own, to = id, place = id, hand = (int[])t.HandOf(seat).Clone() },
                "[Server] To CID:" + id + ", PlayerCardSet");
        }
        t.trumpWaitingPopup?.SetActive(true);
    }

    public IEnumerator ChooseTrumps(int player)
    {
        var t = _table;
        int id = t.PlayerIdConIdMap[player];
        // Every machine shows whose call it is, as it shows whose card.
        t.SetTurnSeat(player);
        if (player == 1)
        {
            t.ShowTrumpSelectPopup();
            t.FillChanceQueueForMyFirstChance();
            t.chanceQueue.Dequeue();
            t.trumpChooser = 1;
            t.fourRoundFirstPlayer = 0;
            yield break;
        }
        if (id < 0)
        {
            // A player that searches does so while the table waits; the call is taken when the wait ends.
            var decision = t.DecideComputerTrump(player);
            yield return new WaitForSeconds(TablePace.LanComputerTrumpDelay);
            while (!decision.IsDone) yield return null;
            t.TakeTrump(decision);
            t.trumpWaitingPopup?.SetActive(false);
            t.SendMsg(new SelectedTrumpMessage { from = id, suit = t.trump },
                "[Server] To all, Selectedtrump, PID:" + player + " CID:" + id + " trumb: " + t.trump);
            t.QueueFor(player);
            t.NextChance();
            yield break;
        }
        if (_dropped.Contains(id))
        {
            t.StartCoroutine(ProxyTrump(player));
            yield break;
        }
        awaitingTrumpFrom = id;
        t.SendMsg(new ChooseTrumpsMessage { from = own, to = id },
            "[Server] To all, ChoseTrumbs, PID:" + player + " CID:" + id);
    }

    /// <summary>A joiner chose trumps: it leads the deal's first trick.</summary>
    public void JoinerChoseTrump(int seat)
    {
        _table.QueueFor(seat);
        _table.NextChance();
    }

    public void GiveRemoteTurn(int seat)
    {
        int id = _table.PlayerIdConIdMap[seat];
        if (_dropped.Contains(id))
        {
            _table.StartCoroutine(ProxyCard(seat));
            return;
        }
        awaitingCardFrom = id;
        _table.SendMsg(new NextCardPlayChanceMessage { from = own, to = id, place = id },
            "[Server] To all, NextCardPlayChance, NxtPlayerCID:" + id);
    }

    public void AnnounceTrickComplete()
    {
        var t = _table;
        // The deal's last card is down: nothing is secret any more, and every machine's record
        // and review get the hands as dealt before the deal is scored there.
        if (t.fullRoundCount == 7 && t.dealLog.Count > 0 && t.dealLog[^1].DealNumber == t.dealNumber)
        {
            int[] ids = Enumerable.Range(1, 4).Select(s => t.PlayerIdConIdMap[s]).ToArray();
            var hands = t.dealLog[^1].Hands.Select(h => (int[])h.Clone()).ToArray();
            t.SendMsg(new DealHandsMessage { from = own, places = ids, hands = hands }, "[Server] To all, DealHands");
        }
        // The host judges; every joiner collects the trick for the winner it is told.
        int winner = t.cycle.TrickWinner(out bool cut);
        t.SendMsg(new CollectPlayedCardsMessage { from = own, winner = t.PlayerIdConIdMap[winner + 1], cut = cut }, "[Server] To all, CollectPlayedCards");
    }

    public void AnnounceComputerCard(int player, int card)
    {
        int id = _table.PlayerIdConIdMap[player];
        var m = new PlayedCardMessage { from = id, card = card, lead = _table.isFirstChance };
        _table.SendMsg(m, "[Server] To all, PlayedCard, (AI) PID:" + player + " CID:" + id + " card: " + m.Payload);
    }

    public IEnumerator SendRoundResultPopupHideCommandWithDelay()
    {
        var t = _table;
        yield return new WaitForSeconds(TablePace.LanContinueDelay);
        t.SendMsg(new ContinueMessage { from = own }, "[Server] To all, Continue");
        t.roundResultPopupGameObj?.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
        t.trumpWaitingPopup?.SetActive(true);
        t.Dealer();
    }

    /// <summary>A deal's result is shown: until the next deal the table is between states.</summary>
    public void DealSettled() => _betweenDeals = true;

    public void AnnounceGameOver()
    {
        _over = true;
        _table.ForgetNetworkGame();
        _betweenDeals = false;
        _table.manager?.SetGameOver();
        _table.SendMsg(new GameOverMessage { from = own }, "[Server] To all, GameOver");
    }

    // ---- seats whose player is gone -------------------------------------------------------

    /// <summary>
    /// A joiner's connection ended: from where the game stands, the computer plays its seat on
    /// every machine, the decision it owed included.
    /// </summary>
    public void PlaceDropped(int place)
    {
        var t = _table;
        int seat = t.SeatOf(place);
        _rejoining.Remove(place);
        if (seat is 0 or 1 || _over || !_dropped.Add(place)) return;
        t.SendMsg(new PlayerDroppedMessage { from = own, place = place }, "[Server] To all, PlayerDropped, CID:" + place);
        t.ShowSeatPlayedByComputer(seat, true);
        if (awaitingTrumpFrom == place)
        {
            awaitingTrumpFrom = null;
            t.StartCoroutine(ProxyTrump(seat));
        }
        if (awaitingCardFrom == place)
        {
            awaitingCardFrom = null;
            t.StartCoroutine(ProxyCard(seat));
        }
    }

    /// <summary>The player of a place is connected again; it gets the table once the table stands still.</summary>
    public void PlaceRejoining(int place) => _rejoining.Add(place);

    /// <summary>
    /// The states a snapshot can be taken in: not while a trick is being collected, nor between a
    /// deal's result and the next deal, when the table is half-way from one state to the next.
    /// </summary>
    public bool Settled => !_table.collecting && !_betweenDeals;

    /// <summary>Every frame: a returning player gets the table as it stands, and from the next decision on plays again.</summary>
    public void SendDueSnapshots()
    {
        if (_rejoining.Count == 0 || !Settled) return;
        var t = _table;
        foreach (int place in _rejoining.ToList())
        {
            _rejoining.Remove(place);
            bool wasDropped = _dropped.Remove(place);
            var snapshot = RejoinHandover.Take(t, place, _dropped, _over);
            t.SendMsg(new RejoinStateMessage { from = own, to = place, snapshot = snapshot }, "[Server] To CID:" + place + ", RejoinState, deal " + t.dealNumber);
            if (!wasDropped || _over) continue;
            t.SendMsg(new PlayerRejoinedMessage { from = own, place = place }, "[Server] To all, PlayerRejoined, CID:" + place);
            t.ShowSeatPlayedByComputer(t.SeatOf(place), false);
        }
    }

    // The computer plays a gone player's seat as that player would: it sends the choice in the
    // seat's name and the table acts on it when it comes back, as on a joiner's own message.
    private IEnumerator ProxyTrump(int seat)
    {
        var t = _table;
        var decision = t.DecideComputerTrump(seat);
        yield return new WaitForSeconds(TablePace.LanComputerTrumpDelay);
        while (!decision.IsDone) yield return null;
        int id = t.PlayerIdConIdMap[seat];
        int suit = t.TakeComputerTrumpCall(decision);
        t.SendMsg(new SelectedTrumpMessage { from = id, suit = suit },
            "[Server] To all, Selectedtrump, (AI) PID:" + seat + " CID:" + id + " trumb: " + suit);
    }

    private IEnumerator ProxyCard(int seat)
    {
        var t = _table;
        bool lead = t.isFirstChance;
        var decision = t.DecideComputerCard(seat);
        if (lead && !decision.Searched) t.FillPriorityCardsWithLeadSuit(decision.Value);
        yield return new WaitForSeconds(t.cardPlayDelay);
        while (!decision.IsDone) yield return null;
        int card = t.TakeComputerCard(decision);
        int id = t.PlayerIdConIdMap[seat];
        var m = new PlayedCardMessage { from = id, card = card, lead = lead };
        t.SendMsg(m, "[Server] To all, PlayedCard, (AI) PID:" + seat + " CID:" + id + " card: " + m.Payload);
    }

    /// <summary>
    /// A seated joiner's trump call or card that the host did not take is answered, since a joiner
    /// sets and lays them only on the host's word: a card goes back to its hand there, with the
    /// reason, and what the host still waits for (the turn, the call) is asked for again. Other
    /// refused texts get no answer.
    /// </summary>
    private void AnswerRefusal(int senderId, TableMessage m, string why)
    {
        var t = _table;
        if (t.SeatOf(senderId) is 0 or 1 || m.from != senderId) return;
        if (m is SelectedTrumpMessage)
        {
            if (awaitingTrumpFrom == senderId)
                t.SendMsg(new ChooseTrumpsMessage { from = own, to = senderId }, "[Server] To CID:" + senderId + ", ChoseTrumbs again");
            return;
        }
        if (m is not PlayedCardMessage { card: var value } || !TableRules.IsCard(value)) return;
        string reason = awaitingCardFrom == senderId ? RefusedRule : RefusedTurn;
        t.SendMsg(new CardRefusedMessage { from = own, to = senderId, card = value, reason = reason },
            "[Server] To CID:" + senderId + ", CardRefused, " + value + ": " + why);
        if (awaitingCardFrom == senderId)
            t.SendMsg(new NextCardPlayChanceMessage { from = own, to = senderId, place = senderId },
                "[Server] To CID:" + senderId + ", NextCardPlayChance, NxtPlayerCID:" + senderId);
    }

    /// <summary>Why a card was refused, as the refused machine tells its player: the turn was still its own, or it was not.</summary>
    public const string RefusedRule = "rule", RefusedTurn = "turn";

    // ---- the relay check -------------------------------------------------------------------

    public RelayState RelayState()
    {
        var t = _table;
        return new RelayState(Enumerable.Range(1, 4).Select(s => t.PlayerIdConIdMap.GetValueOrDefault(s, 0)).ToArray(),
            awaitingTrumpFrom, awaitingCardFrom, t.isFirstChance, Enumerable.Range(1, 4).Select(t.HandOf).ToArray(), t.currentRoundCards);
    }

    /// <summary>Whether a joiner's command may go on to every machine; an answer uses up what it answers.</summary>
    public bool RelayCheck(int senderId, TableMessage m)
    {
        var verdict = RelayPolicy.Check(RelayState(), senderId, m);
        if (!verdict.relay)
        {
            _refusals.Write(senderId + ":" + verdict.refusal, "[Server] Relay refused from CID:" + senderId + ": " + verdict.refusal);
            AnswerRefusal(senderId, m, verdict.refusal!);
            return false;
        }
        if (verdict.answers == NetworkMessageCode.SelectedTrump) awaitingTrumpFrom = null;
        else awaitingCardFrom = null;
        return true;
    }
}
