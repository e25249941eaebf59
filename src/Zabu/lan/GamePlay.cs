using System.Collections;
using System.Globalization;
using Zabu.Ai;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Summary;
using Zabu.Table;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The LAN table. Every machine has one and shows the game from its own seat. The host's table
/// is the authority (<see cref="HostAuthority"/>): it seats everybody, deals, asks for trumps,
/// hands out the turns and plays the seats nobody holds. Every table places the cards, judges and
/// collects the tricks and settles the deals itself; they keep in step through table messages
/// (<see cref="TableMessageHandler"/>), handled one per frame and never while the animation gate is closed.
/// </summary>
public sealed class GamePlay : GamePlayBase
{
    public const int HostConnectionId = 0;

    // Scene objects.
    public List<Label> PlayerNameGameObjs = new();
    public GameObject? clientWaitingPopup, clientConnSuccessPopup, trumpWaitingPopup;
    /// <summary>The lobby's own dimming, which the join status popup leaves behind on a joiner.</summary>
    public GameObject? lobbyPopupBg;
    public Label? LogTraceGameObj;
    public Label? trumpPopupTitleText, roundResultContinueBtnTxt, nwConnPopupTitle, nwConnPopupDescription;
    public AnimTimer? animTimer;
    /// <summary>The short notice at the top of the table: a player lost or back.</summary>
    public LanNotice? notice;
    /// <summary>Per seat index 1..3, the tag on the plate that says the computer plays that seat now.</summary>
    public List<GameObject> computerTags = new();

    /// <summary>The scene's session manager: the lobby's players, the session, the table's messages.</summary>
    public NetworkManagerZabu? manager;

    // LAN state.
    public PlayerBehaviour? myPlayer;
    /// <summary>The last table message this machine built.</summary>
    public TableMessage? message;
    public Dictionary<int, int> PlayerIdConIdMap = new();
    public Dictionary<int, string> PlayerIdPlayerNameMap = new();
    public Dictionary<int, int> PlayerIdProfPicMap = new();
    public Dictionary<int, string> PlayerIdGroupColorMap = new();
    public Queue<TableMessage> commandMsgQueue = new();
    public bool imTheServer;

    /// <summary>The host's authority; only the host's table has one that acts.</summary>
    public HostAuthority? host { get; private set; }
    private readonly TableMessageHandler _handler;
    private readonly TableSeating _seating;

    /// <summary>Trumps are known in the deal under way.</summary>
    public bool trumpChosen { get; private set; }
    /// <summary>This table's trick collection is running.</summary>
    public bool collecting => _collecting;

    /// <summary>All four places are known: the start message or a rejoin's snapshot has come.</summary>
    public bool isSeated => PlayerIdConIdMap.Count == 4;

    /// <summary>The seats whose player has gone, played by the host's computer.</summary>
    public IReadOnlyCollection<int> seatsPlayedByComputer => _byComputer;
    private readonly HashSet<int> _byComputer = new();

    /// <summary>The local player may play one card now; cleared by that card.</summary>
    private bool _ownTurnOpen;
    private bool _subscribed;
    /// <summary>This table's own trick collection is running; later messages wait for its end.</summary>
    private bool _collecting;

    /// <summary>Turns (deals so far, tricks per seat, tokens) written after each deal, for the checks of whole games.</summary>
    public event Action<GamePlay>? DealSettled;
    /// <summary>A trick judged on this table: the four cards by seat and the winner's seat index.</summary>
    public event Action<GamePlay, int[], int>? TrickJudged;

    /// <summary>Every message this table sends, and every one its queue takes in, with the moment (stopwatch ticks): for the LAN runner's latency figures.</summary>
    public event Action<TableMessage, long>? Sent, Queued;

    public GamePlay()
    {
        _handler = new TableMessageHandler(this);
        _seating = new TableSeating(this);
    }

    public int ownConnectionId => myPlayer?.playerConnectionId ?? 0;

    public void SetImServer() => imTheServer = true;

    /// <summary>A seat a person holds goes by that person's name; the others by their place.</summary>
    public override string SeatName(int seat) =>
        seat != 1 && PlayerIdPlayerNameMap.TryGetValue(seat, out var name) && !string.IsNullOrEmpty(name) ? name : base.SeatName(seat);

    public override bool ourTeamIsRed => PlayerIdGroupColorMap.TryGetValue(1, out var colour) && colour == "R";

    /// <summary>Only the host plays with its choice of computer players: a joiner is told it for its record alone (<see cref="hostKind"/>).</summary>
    public override bool knowsComputerKind => imTheServer;

    /// <summary>The host's kind of computer players, as its start message or snapshot says; for the record.</summary>
    public ComputerKind? hostKind { get; set; }

    protected override ComputerKind? recordedKind => imTheServer ? computerSeats.Kind : hostKind;

    protected override int ComputerSeatsNow => _byComputer.Aggregate(0, (mask, seat) => mask | 1 << (seat - 1));

    protected override void Awake()
    {
        if (manager == null) return;
        manager.relay.OnMessage += OnPlayerMessageReceive;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        host?.FlushAllRefusals();
        if (_subscribed && manager != null)
        {
            manager.relay.OnMessage -= OnPlayerMessageReceive;
            if (manager.relay.hostFilter == (Func<PlayerBehaviour, TableMessage, bool>)HostRelayCheck) manager.relay.hostFilter = null;
        }
        _subscribed = false;
    }

    protected override void Start()
    {
        ApplyStoredSound();
        myPlayer = manager?.relay.localPlayer ?? myPlayer;
        _centerHomes = CenterCardGameObjs.Select(c => c.transform.anchoredPosition).ToArray();
        // No hand before the deal; a kept game taken up shows its own.
        HideAllMyCards();
        if (imTheServer && manager?.kept is { } kept) (host ??= new HostAuthority(this)).BeginKept(kept);
        else if (imTheServer) (host ??= new HostAuthority(this)).Begin();
        else if (PlayerIdConIdMap.Count == 0) clientWaitingPopup?.SetActive(true);
    }

    /// <summary>The queue step: one received message per frame, none while the animation gate is closed.</summary>
    protected override void Update()
    {
        // Besides the gate, the queue waits for this table's own collection to end: a joiner
        // starts it a card gate later than the host, and the next turn must not open before
        // its last flight has landed.
        if (imTheServer) host?.SendDueSnapshots();
        if (this.Game().AnimTimerRunning || _collecting || commandMsgQueue.Count == 0) return;
        // A joiner's own player object may come a little after its table wakes (a slow link);
        // until then nothing can be told apart as its own, so the queue waits for it.
        myPlayer ??= manager?.relay.localPlayer;
        if (myPlayer == null) return;
        ProcessReceivedNetworkMsg(commandMsgQueue.Dequeue());
    }

    public void OnPlayerMessageReceive(TableMessage message)
    {
        commandMsgQueue.Enqueue(message);
        // The game is decided the moment its end arrives, though the queue may hand it over a
        // little later: the host may already be leaving for its summary, and that must not
        // read as a lost connection here.
        if (!imTheServer && message is GameOverMessage && message.from == HostConnectionId)
            manager?.SetGameOver();
        Queued?.Invoke(message, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    public void ProcessReceivedNetworkMsg(TableMessage message) => _handler.Process(message);

    /// <summary>The trace: the engine's log and the maintainer's overlay (<see cref="LogTraceGameObj"/>).</summary>
    public void Log(string msg)
    {
        if (lanTrace is { } trace) trace.Write(msg + "\n");
        else Engine.Log.Info(msg);
    }

    // Kept once found: a relay refusal may be summed up after the scene has let the table go.
    private LanTrace? _lanTrace;
    private LanTrace? lanTrace => _lanTrace ??= gameObject.scene is { } scene ? scene.Game().LanTrace : null;

    internal void SendMsg(TableMessage msg, string trace)
    {
        message = msg;
        Sent?.Invoke(msg, System.Diagnostics.Stopwatch.GetTimestamp());
        if (myPlayer != null) manager?.relay.Send(msg);
        Log(trace);
    }

    // ---- seating -----------------------------------------------------------------------

    /// <summary>Host: the registered players and the computer places, shuffled into the turn order.</summary>
    public void AssignPlayerConnectionIds() => (host ??= new HostAuthority(this)).AssignPlayerConnectionIds();

    public void OrderPlayers(int serverConnID, Seating seating) => _seating.OrderPlayers(serverConnID, seating);

    public void SetPlayerNamePicGroup() => _seating.SetPlayerNamePicGroup();

    /// <summary>Seat 1..4 whose place has this connection id, 0 when none has.</summary>
    public int SeatOf(int connectionId)
    {
        for (int s = 1; s <= 4; s++)
            if (PlayerIdConIdMap.TryGetValue(s, out int id) && id == connectionId) return s;
        return 0;
    }

    internal int[] HandOf(int seat) => state.hands[seat is >= 1 and <= 3 ? seat - 1 : 3];

    internal void SetHand(int seat, int[] hand) => state.hands[seat is >= 1 and <= 3 ? seat - 1 : 3] = hand;

    protected override bool IsComputerSeat(int seat) => PlayerIdConIdMap.GetValueOrDefault(seat, 0) < 0;

    // ---- what the helpers may do to the table ------------------------------------------

    internal ComputerSeats NewHostComputerSeats() => NewComputerSeats();
    internal void QueueFor(int seat) => FillChanceQueueFor(seat);
    internal void SetTurnSeat(int seat) => turnSeat = seat;
    internal void CountDeal() => SetDealNumber(dealNumber + 1);

    internal void SetDealNumber(int deal)
    {
        dealNumber = deal;
        trumpChosen = false;
    }

    internal void NoteCard(int seat, int card) => NoteCardPlayed(seat, card);

    /// <summary>Lays a card down at a seat as a received card; seat 1's comes out of its hand.</summary>
    internal void PlaceCard(int seat, int card)
    {
        if (seat != 1)
        {
            ReceiveCard(card, seat);
            return;
        }
        int slot = Array.IndexOf(state.hands[0], card);
        if (slot < 0) return;
        ReceiveCard(slot, 1);
        if (slot < myCardGameObjs.Count) myCardGameObjs[slot].gameObject.SetActive(false);
    }

    /// <summary>The last-trick popup shows a trick taken before this table came back.</summary>
    internal void ShowLastTrick(int[] cardsBySeat, int winner)
    {
        previousRoundCards = cardsBySeat;
        var popup = lastTrickPopup?.GetComponent<LastTrickPopup>();
        popup?.SetLastTrickCards(cardsBySeat.Select(CardFace).ToArray());
        popup?.SetLastTrickWinner(winner, SeatName(winner + 1));
    }

    /// <summary>These messages come before everything already queued.</summary>
    internal void HandleFirst(IEnumerable<TableMessage> messages)
    {
        var rest = commandMsgQueue.ToList();
        commandMsgQueue.Clear();
        foreach (var m in messages.Concat(rest)) commandMsgQueue.Enqueue(m);
    }

    /// <summary>
    /// A seat's plate while the host's computer plays for its gone player, and again once the
    /// player is back; every machine says so in a short notice.
    /// </summary>
    public void ShowSeatPlayedByComputer(int seat, bool byComputer, bool notice = true)
    {
        if (seat is < 2 or > 4 || !isSeated) return;
        if (byComputer ? !_byComputer.Add(seat) : !_byComputer.Remove(seat)) return;
        // The deal under way is played in part by the computer there: the record says so.
        if (byComputer && dealLog.Count > 0 && dealLog[^1].Result == null) dealLog[^1].ComputerSeats |= 1 << (seat - 1);
        string name = PlayerIdPlayerNameMap[seat];
        int i = seat - 1;
        // The name stays the player's: the seat is theirs to come back to.
        if (i - 1 < computerTags.Count) computerTags[i - 1].SetActive(byComputer);
        int pic = PlayerIdProfPicMap[seat];
        if (i < PlayerPicGameObjs.Count) PlayerPicGameObjs[i].SetSprite("Images/ProfPics/" + (byComputer || pic == -1 ? "100" : TableMessage.Decimal(pic)));
        if (notice) this.notice?.Show(string.Format(CultureInfo.InvariantCulture, this.Game().Strings.Get(byComputer ? "lan_player_dropped" : "lan_player_back"), name));
    }

    public override void FillPriorityCardsForTrumpSuit(int suit)
    {
        base.FillPriorityCardsForTrumpSuit(suit);
        trumpChosen = true;
    }
    internal void TakeTrump(ComputerDecision decision) => TakeComputerTrump(decision);

    /// <summary>A trump call is in: its caller leads the deal's first trick.</summary>
    internal void TrumpCalledBy(int seat) => turnSeat = seat;

    internal void OwnTurnArrived()
    {
        _ownTurnOpen = true;
        turnSeat = 1;
        OfferOwnTurn();
    }

    internal void StartCollecting(int winner = -1, bool cut = false)
    {
        _hostWinner = winner;
        _hostCut = cut;
        _collecting = true;
        StartCoroutine(CollectCenterCards());
    }

    // The trick's winner as the host judged it; −1 when the host did not say.
    private int _hostWinner = -1;
    private bool _hostCut;

    /// <summary>A joiner takes the trick's winner from the host's word; only the host judges, and a table that never heard it judges by the rules.</summary>
    protected override int JudgeTrick(out bool isCut)
    {
        int winner = _hostWinner;
        _hostWinner = -1;
        if (imTheServer || winner < 0) return base.JudgeTrick(out isCut);
        int own = cycle.TrickWinner(out bool ownCut);
        if (own != winner || ownCut != _hostCut) Log($"[Client] the host's trick winner {winner + 1} (cut {_hostCut}) is taken over this table's {own + 1} (cut {ownCut})");
        cycle.TakeTrick();
        isCut = _hostCut;
        return winner;
    }

    internal void OpenGameResult(bool isWon) => OpenGameResultPopup(isWon);

    /// <summary>This table's clock runs at the host's speed from now on; what this machine has stored stays as it is.</summary>
    internal void PlayAt(GameSpeed value, string side)
    {
        ApplySpeed(value);
        Log(side + " The table plays at " + PaceSetting.Word(value) + " speed");
    }

    internal static string Clip(string? s) => s == null ? "" : s.Length <= 80 ? s : s[..80] + "...";

    // ---- the host's side of the deal cycle ---------------------------------------------

    public IEnumerator DelayDealerStart() => host!.DelayDealerStart();

    public override void DealCards()
    {
        base.DealCards();
        trumpChosen = false;
        host?.AnnounceDeal();
    }

    protected override void BeginTrumpChoice(int player) => StartCoroutine(ChooseTrumps(player));

    public IEnumerator ChooseTrumps(int player) => host!.ChooseTrumps(player);

    protected override void GiveRemoteTurn(int seat) => host?.GiveRemoteTurn(seat);

    protected override void OnTrickComplete()
    {
        _collecting = true;
        host?.AnnounceTrickComplete();
    }

    protected override void AnnounceComputerCard(int player, int card) => host?.AnnounceComputerCard(player, card);

    public IEnumerator SendRoundResultPopupHideCommandWithDelay() => host!.SendRoundResultPopupHideCommandWithDelay();

    protected override void AfterRoundResultShown()
    {
        if (imTheServer) KeepNetworkGame(TableSnapshot.Capture(this, TablePhase.Result, 0));
        host?.DealSettled();
        DealSettled?.Invoke(this);
        if (imTheServer) StartCoroutine(SendRoundResultPopupHideCommandWithDelay());
    }

    protected override void BeforeGameResultShown() => host?.AnnounceGameOver();

    protected override void OpenGameResultPopup(bool isWon)
    {
        var popup = gameResultPopup?.GetComponent<GameResultPopupScript>();
        if (isWon) popup?.GameWon(); else popup?.GameLost();
        trumpWaitingPopup?.SetActive(false);
        ShowPopup(gameResultPopup);
    }

    public override void ShowRoundResultPopup(string title, string description)
    {
        ShowPopup(roundResultPopupGameObj);
        if (roundResultPopupTitle != null) roundResultPopupTitle.text = title;
        if (roundResultPopupDescription != null) roundResultPopupDescription.text = description;
    }

    public override void FullRoundPopupContinueClickEvt() { }

    // ---- what differs at every table ---------------------------------------------------

    protected override void AfterCardCue() => animTimer?.StartCountdown(TablePace.LanCardGate);

    protected override void AfterCardPlaced()
    {
        if (imTheServer)
        {
            cycle.TurnDone();
            NextChance();
            return;
        }
        // A joiner is told only of its own turns; the others' it knows from the turn order, as the host shows them.
        if (currentRoundIndex is > 0 and < 4) turnSeat = (fourRoundFirstPlayer + currentRoundIndex) % 4 + 1;
    }

    protected override void OnFlightsStart() => animTimer?.StartCountdown(TablePace.LanFlightsGate);

    protected override void OnFlightsEnd()
    {
        _collecting = false;
        cycle.TrickComplete();
        isFirstChance = true;
    }

    protected override void NextTrick()
    {
        if (imTheServer) NextChance();
        else turnSeat = _lastWinner + 1;
    }

    private int _lastWinner;

    protected override void OnTrickJudged(int[] cards, int winner)
    {
        if (imTheServer)
        {
            // The next trick as it will stand once this one is collected: the winner leads it. This
            // table counts the trick when its flights end, so the count is one ahead of it here.
            int done = fullRoundCount + 1;
            var s = TableSnapshot.Capture(this, done >= 8 ? TablePhase.DealEnd : TablePhase.Turn, winner + 1);
            s.fullRoundCount = done;
            // The cards go to the winner before the next lead: that trick starts on an empty table.
            Array.Clear(s.centerFourCards);
            s.isFirstChance = true;
            s.fourRoundFirstPlayer = winner;
            s.chanceQueue = s.chanceQueue.Skip(1).ToArray();
            KeepNetworkGame(s);
        }
        _lastWinner = winner;
        TrickJudged?.Invoke(this, cards, winner);
    }

    // ---- the host's game kept to be continued -------------------------------------------

    // Where the centre cards rest, for a table taken up again while one was flying.
    private System.Numerics.Vector2[] _centerHomes = [];

    // The first lead of a deal, once trumps are called (later tricks are kept as the trick before is judged).
    protected override void BeforeTurn(int seat)
    {
        if (imTheServer && isFirstChance && currentRoundIndex == 0 && fullRoundCount == 0) KeepNetworkGame(TableSnapshot.Capture(this, TablePhase.Turn, seat));
    }

    /// <summary>Host: the game as it stands goes to the kept file, to be taken up again should this machine stop.</summary>
    private void KeepNetworkGame(TableSnapshot s)
    {
        if (host is not { over: false } || manager?.session is not { localPort: > 0 } session || gameObject.scene is not { } scene) return;
        KeptNetworkGame.Save(scene.host, new KeptNetworkGame
        {
            port = session.localPort,
            seating = host.CurrentSeating(),
            speed = PaceSetting.Word(speed),
            tokenHashes = manager.seatTokenHashes,
            table = s,
        });
    }

    /// <summary>Host: the game is over or left on purpose; nothing is kept to go on with.</summary>
    internal void ForgetNetworkGame()
    {
        if (gameObject.scene is { } scene) KeptNetworkGame.Discard(scene.host);
    }

    /// <summary>Host: the kept table as it was, its computer players knowing the deal so far; nothing moves yet.</summary>
    internal void TakeUp(TableSnapshot s)
    {
        ApplySnapshot(s);
        ulong seed = s.kind == ComputerKind.Expert ? (ulong)SharedRandom.Range(0, int.MaxValue) : 0;
        computerSeats = TableRestore.Knowing(state, s, seed);
        TableRestore.Show(this, s, _centerHomes);
        trumpChosen = s.phase != TablePhase.Trump;
    }

    // The result was told and recorded before the stop: it shows again, and the next deal comes as it would have.
    protected override void ResultShownAgain()
    {
        host?.DealSettled();
        StartCoroutine(SendRoundResultPopupHideCommandWithDelay());
    }

    public override void BackToMainMenuClickEvt()
    {
        // A host that leaves on purpose ends the game for everybody: there is nothing to continue.
        if (imTheServer)
        {
            ForgetNetworkGame();
            if (manager != null) manager.leftOnPurpose = true;
        }
        base.BackToMainMenuClickEvt();
    }

    /// <summary>A joiner's deal: the host's seat calls the first deal's trumps and the call goes round from there.</summary>
    internal void JoinerDealt()
    {
        int hostSeat = SeatOf(HostConnectionId);
        if (hostSeat <= 0 || dealNumber <= 0) return;
        turnSeat = (hostSeat - 1 + dealNumber - 1) % 4 + 1;
        // The score plate names this deal's caller while the call is made, as the host's does.
        trumpChooser = turnSeat;
    }

    // ---- the local player --------------------------------------------------------------

    public void ShowTrumpSelectPopup()
    {
        trumpWaitingPopup?.SetActive(false);
        ShowTrumpPopupWithCards();
        if (imTheServer) _ownTurnOpen = true;
    }

    public override void trumpClickEvt(int trump)
    {
        SendMsg(new SelectedTrumpMessage { from = ownConnectionId, suit = trump },
            "[Client] To all, Selectedtrump, PID:1 CID:" + ownConnectionId + " trumb: " + trump);
        trumpPopupGameObj?.SetActive(false);
        trumpWaitingPopup?.SetActive(false);
        popupBackgroundGameObj?.SetActive(false);
        // A joiner's call is set when the host's word comes back, as its cards are: no table
        // can hold trumps the host did not take.
        if (!imTheServer) return;
        trumpChooser = 1;
        FillPriorityCardsForTrumpSuit(trump);
        SortMyCards();
        ShowAllMyCards();
        // The host's player leads at once.
        EnableMyCards();
    }

    public override void MyCardClickEvt(int cardIndex)
    {
        // One card per trick, and only on an open turn: the slot must still hold a card.
        if (!_ownTurnOpen || centerFourCards[0] != 0 || ownFlightSlot >= 0 || cardIndex < 0 || cardIndex >= 8 || !TableRules.IsCard(state.hands[0][cardIndex])) return;
        _ownTurnOpen = false;
        if (imTheServer)
        {
            base.MyCardClickEvt(cardIndex);
            return;
        }
        // A joiner's card leaves the hand at once but is laid only when the host's word comes
        // back, so no table can hold a card the host did not take.
        if (lastTrickBtn != null) lastTrickBtn.interactable = false;
        int card = state.hands[0][cardIndex];
        AnnounceOwnCard(card);
        DisableMyCards();
        StartOwnFlight(cardIndex);
        myCardGameObjs[cardIndex].gameObject.SetActive(false);
        ownFlightSlot = cardIndex;
    }

    /// <summary>The card on its way to the host, laid when its echo comes: its value, 0 when none.</summary>
    public int cardOnTheWay => ownFlightSlot >= 0 ? state.hands[0][ownFlightSlot] : 0;

    /// <summary>The host did not take the card on its way: it goes back to its slot, and the player is told why.</summary>
    internal void CardRefused(int card, string reason)
    {
        if (ownFlightSlot < 0 || state.hands[0][ownFlightSlot] != card) return;
        int slot = ownFlightSlot;
        ownFlightSlot = -1;
        // The centre place may already show a card the host's computer laid for this seat.
        if (centerFourCards[0] == 0) CenterCardGameObjs[0].gameObject.SetActive(false);
        if (slot < myCardGameObjs.Count) myCardGameObjs[slot].gameObject.SetActive(true);
        notice?.Show(this.Game().Strings.Get(reason == HostAuthority.RefusedRule ? "lan_card_refused_rule" : "lan_card_refused_turn"));
    }

    protected override void AnnounceOwnCard(int card)
    {
        var m = new PlayedCardMessage { from = ownConnectionId, card = card, lead = isFirstChance };
        SendMsg(m, "[Server] To all, PlayedCard, " + m.Payload);
    }

    protected override void OnOwnTurnOffered() => _ownTurnOpen = true;

    // ---- the host's relay check --------------------------------------------------------

    /// <summary>Host: whether a joiner's command may go on to every machine (<see cref="RelayPolicy"/>).</summary>
    public bool HostRelayCheck(PlayerBehaviour sender, TableMessage m) => (host ??= new HostAuthority(this)).RelayCheck(sender.playerConnectionId, m);
}
