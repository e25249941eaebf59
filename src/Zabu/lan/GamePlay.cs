using System.Collections;
using System.Globalization;
using System.Text;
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
/// is the authority: it seats everybody, deals, asks for trumps, hands out the turns and plays
/// the seats nobody holds. Every table places the cards, judges and collects the tricks and
/// settles the deals itself; they keep in step through table messages, handled one per frame
/// and never while the animation gate is closed.
/// </summary>
public sealed class GamePlay : GamePlayBase
{
    public const float FirstDealDelay = 1f, ComputerTrumpDelay = 3.5f, ContinueDelay = 4f;
    public const float CardGate = 0.3f, FlightsGate = 1f;
    public const string AllMachines = "-1";

    // Scene objects.
    public List<Label> PlayerNameGameObjs = new();
    public GameObject? clientWaitingPopup, clientConnSuccessPopup, trumbWaitingPopup;
    /// <summary>The lobby's own dimming, which the join status popup leaves behind on a joiner.</summary>
    public GameObject? lobbyPopupBg;
    public Label? LogTaceGameObj;
    public Label? trumbPopupTitleText, roundResultContinueBtnTxt, nwConnPopupTitle, nwConnPopupDiscription;
    public AnimTimer? animTimer;

    // LAN state.
    public PlayerBehaviour? myPlayer;
    public NetworkMessage message = new();
    public Dictionary<int, int> PlayerIdConIdMap = new();
    public Dictionary<int, string> PlayerIdPlayerNameMap = new();
    public Dictionary<int, int> PlayerIdProfPicMap = new();
    public Dictionary<int, string> PlayerIdGroupColorMap = new();
    public Queue<string> commandMsgQueue = new();
    public bool imTheServer;

    /// <summary>Host only: the joiner asked for trumps and not yet answered, or null.</summary>
    private int? _awaitingTrumpFrom;
    /// <summary>Host only: the joiner whose turn is open and whose card has not yet come, or null.</summary>
    private int? _awaitingCardFrom;
    /// <summary>The local player may play one card now; cleared by that card.</summary>
    private bool _ownTurnOpen;
    private bool _subscribed;
    /// <summary>This table's own trick collection is running; later messages wait for its end.</summary>
    private bool _collecting;

    /// <summary>Turns (deals so far, tricks per seat, tokens) written after each deal, for the checks of whole games.</summary>
    public static event Action<GamePlay>? DealSettled;
    /// <summary>A trick judged on this table: the four cards by seat and the winner's seat index.</summary>
    public static event Action<GamePlay, int[], int>? TrickJudged;

    /// <summary>Every message text this table sends, and every text its queue takes in, with the moment (stopwatch ticks): for the LAN runner's latency figures.</summary>
    public static event Action<string, long>? Sent, Queued;

    public const int HostConnectionId = 0;

    public int ownConnectionId => myPlayer?.playerConnectionId ?? 0;

    public void SetImServer() => imTheServer = true;

    /// <summary>A seat a person holds goes by that person's name; the others by their place.</summary>
    public override string SeatName(int seat) =>
        seat != 1 && PlayerIdPlayerNameMap.TryGetValue(seat, out var name) && !string.IsNullOrEmpty(name) ? name : base.SeatName(seat);

    public override bool ourTeamIsRed => PlayerIdGroupColorMap.TryGetValue(1, out var colour) && colour == "R";

    /// <summary>Only the host knows its choice of computer players; no message carries it.</summary>
    public override bool knowsComputerKind => imTheServer;

    protected override void Awake()
    {
        PlayerBehaviour.OnMessage += OnPlayerMessageReceive;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) PlayerBehaviour.OnMessage -= OnPlayerMessageReceive;
        _subscribed = false;
        if (PlayerBehaviour.HostRelayFilter == (Func<PlayerBehaviour, string, bool>)HostRelayCheck) PlayerBehaviour.HostRelayFilter = null;
    }

    protected override void Start()
    {
        ApplyStoredSound();
        myPlayer = PlayerBehaviour.LocalPlayer ?? myPlayer;
        _ = new GameData();
        if (imTheServer)
        {
            PlayerBehaviour.HostRelayFilter = HostRelayCheck;
            // The host's choice of computer players plays every seat that nobody holds.
            computerSeats = NewComputerSeats();
            AssignPalyerConnectionIDs();
            string seating = SeatingText();
            OrderPlayers(-1, seating);
            SendMsg(new NetworkMessage(ownConnectionId, -1, NetworkMessageCode.StartGame, seating), "[Server] To all, StartGame, " + SeatingText());
            StartCoroutine(DelayDealerStart());
        }
        else if (PlayerIdConIdMap.Count == 0) clientWaitingPopup?.SetActive(true);
        HideAllMyCards();
    }

    /// <summary>The queue step: one received message per frame, none while the animation gate is closed.</summary>
    protected override void Update()
    {
        // Besides the gate, the queue waits for this table's own collection to end: a joiner
        // starts it a card gate later than the host, and the next turn must not open before
        // its last flight has landed.
        if (AnimTimer.IsAnimTimerRunning || _collecting || commandMsgQueue.Count == 0) return;
        // A joiner's own player object may come a little after its table wakes (a slow link);
        // until then nothing can be told apart as its own, so the queue waits for it.
        myPlayer ??= PlayerBehaviour.LocalPlayer;
        if (myPlayer == null) return;
        ProcessReceivedNetworkMsg(commandMsgQueue.Dequeue());
    }

    public void OnPlayerMessageReceive(PlayerBehaviour fromPlayer, string message)
    {
        commandMsgQueue.Enqueue(message);
        // The game is decided the moment its end arrives, though the queue may hand it over a
        // little later: the host may already be leaving for its summary, and that must not
        // read as a lost connection here.
        if (!imTheServer && NetworkMessage.TryParse(message, out var m) && m.msgCode == NetworkMessageCode.GameOver && m.from == HostConnectionId)
            NetworkManagerZabu.Instance?.SetGameOver();
        Queued?.Invoke(message, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    /// <summary>The trace: the engine's log and the maintainer's overlay (<see cref="LogTaceGameObj"/>).</summary>
    public void Log(string msg) => LanTrace.Write(msg + "\n");

    private void SendMsg(NetworkMessage msg, string trace)
    {
        message = msg;
        string text = msg.ToJson();
        Sent?.Invoke(text, System.Diagnostics.Stopwatch.GetTimestamp());
        myPlayer?.Send(text);
        Log(trace);
    }

    // ---- seating -----------------------------------------------------------------------

    /// <summary>Host: the registered players and the computer places, shuffled into the turn order.</summary>
    public void AssignPalyerConnectionIDs()
    {
        int[] ids = { -1, -2, -3, -4 };
        int[] pics = { -1, -1, -1, -1 };
        string[] names = { "", "", "", "" };
        var conns = NetworkManagerZabu.connectionIDs;
        for (int k = 0; k < conns.Count && k < 4; k++)
        {
            ids[k] = conns[k];
            pics[k] = k < NetworkManagerZabu.profPicIDList.Count ? NetworkManagerZabu.profPicIDList[k] : -1;
            names[k] = SafeName(k < NetworkManagerZabu.PlayerNameList.Count ? NetworkManagerZabu.PlayerNameList[k] : "");
        }
        for (int k = 0; k < 4; k++)
        {
            int r = SharedRandom.Range(0, 4);
            (ids[k], ids[r]) = (ids[r], ids[k]);
            (pics[k], pics[r]) = (pics[r], pics[k]);
            (names[k], names[r]) = (names[r], names[k]);
        }
        PlayerIdConIdMap.Clear();
        PlayerIdProfPicMap.Clear();
        PlayerIdPlayerNameMap.Clear();
        for (int s = 1; s <= 4; s++)
        {
            PlayerIdConIdMap[s] = ids[s - 1];
            PlayerIdProfPicMap[s] = pics[s - 1];
            PlayerIdPlayerNameMap[s] = names[s - 1];
        }
    }

    /// <summary>A name as it can travel in the seating lists: "," and "|" become their look-alikes.</summary>
    public static string SafeName(string? name) => (name ?? "").Replace(',', '\u201A').Replace('|', '\u00A6');

    private string SeatingText()
    {
        var ids = new string[4];
        var pics = new string[4];
        var names = new string[4];
        for (int s = 1; s <= 4; s++)
        {
            ids[s - 1] = NetworkMessage.Decimal(PlayerIdConIdMap.GetValueOrDefault(s, -s));
            pics[s - 1] = NetworkMessage.Decimal(PlayerIdProfPicMap.GetValueOrDefault(s, -1));
            names[s - 1] = PlayerIdPlayerNameMap.GetValueOrDefault(s, "");
        }
        return string.Join(",", ids) + "|" + string.Join(",", pics) + "|" + string.Join(",", names);
    }

    /// <summary>Reads the seating lists; false for anything but three lists of four with integer ids and pictures.</summary>
    public static bool TryReadSeating(string text, out int[] ids, out int[] pics, out string[] names)
    {
        ids = new int[4];
        pics = new int[4];
        names = new string[4];
        var parts = text.Split('|');
        if (parts.Length != 3) return false;
        var idItems = parts[0].Split(',');
        var picItems = parts[1].Split(',');
        var nameItems = parts[2].Split(',');
        if (idItems.Length != 4 || picItems.Length != 4 || nameItems.Length != 4) return false;
        for (int k = 0; k < 4; k++)
        {
            if (!TryInt(idItems[k], out ids[k]) || !TryInt(picItems[k], out pics[k])) return false;
            names[k] = nameItems[k];
        }
        return true;
    }

    /// <summary>Seats the four places around this table, this machine at seat 1.</summary>
    public void OrderPlayers(int serverConnID, string playerDetailsString)
    {
        if (!TryReadSeating(playerDetailsString, out var ids, out var pics, out var names))
        {
            Log("[Client] StartGame dropped: the seating does not parse");
            return;
        }
        PlayerIdConIdMap.Clear();
        PlayerIdProfPicMap.Clear();
        PlayerIdPlayerNameMap.Clear();
        int p = 0;
        string own = NetworkMessage.Decimal(ownConnectionId);
        for (int k = 0; k < 4; k++)
            if (NetworkMessage.Decimal(ids[k]) == own) { p = k; break; }
        for (int s = 1; s <= 4; s++)
        {
            PlayerIdConIdMap[s] = ids[p];
            PlayerIdProfPicMap[s] = pics[p];
            PlayerIdPlayerNameMap[s] = names[p];
            p = p == 3 ? 0 : p + 1;
        }
        Log("[Client] Player order<PID><CID>: " + MapText(PlayerIdConIdMap));
        Log("[Client] Player order<PID><ProfPicID>: " + MapText(PlayerIdProfPicMap));
        Log("[Client] Player order<PID><PlayerName>: " + MapText(PlayerIdPlayerNameMap));

        bool hostsTeam = serverConnID == -1 || serverConnID == PlayerIdConIdMap[3];
        string ours = hostsTeam ? "R" : "B", theirs = hostsTeam ? "B" : "R";
        PlayerIdGroupColorMap[1] = ours;
        PlayerIdGroupColorMap[3] = ours;
        PlayerIdGroupColorMap[2] = theirs;
        PlayerIdGroupColorMap[4] = theirs;
        SetPlayerNamePicGroup();
        clientWaitingPopup?.SetActive(false);
    }

    private static string MapText<T>(Dictionary<int, T> map)
    {
        var sb = new StringBuilder();
        for (int s = 1; s <= 4; s++)
        {
            if (s > 1) sb.Append(',');
            sb.Append('[').Append(s.ToString(CultureInfo.InvariantCulture)).Append(", ").Append(Convert.ToString(map[s], CultureInfo.InvariantCulture)).Append(']');
        }
        return sb.ToString();
    }

    private static readonly string[] SeatNameKeys = { "you_pl", "right_pl", "top_pl", "left_pl" };

    public void SetPlayerNamePicGroup()
    {
        var s = gameSummeryData;
        s.myName = PlayerIdPlayerNameMap[1];
        s.isMeBot = false;
        s.myProfPicID = PlayerIdProfPicMap[1];
        (s.isRightBot, s.rightName, s.rightProfPicID) = SummaryEntry(2);
        (s.isTopBot, s.topName, s.topProfPicID) = SummaryEntry(3);
        (s.isLeftBot, s.leftName, s.leftProfPicID) = SummaryEntry(4);

        var tokens = tokensPopup?.GetComponent<TokenPopup>();
        for (int seat = 1; seat <= 4; seat++)
        {
            int i = seat - 1;
            string name = PlayerIdPlayerNameMap[seat];
            if (i < PlayerNameGameObjs.Count)
            {
                var label = PlayerNameGameObjs[i];
                if (name.Length > 0)
                {
                    var style = label.gameObject.GetComponent<TextStyle>();
                    if (style != null) style.SetEnglish();
                    label.text = name;
                }
                else if (i > 0) label.text = LanguageManagerScript.Get(SeatNameKeys[i]);
            }
            int pic = PlayerIdProfPicMap[seat];
            if (i < PlayerPicGameObjs.Count) PlayerPicGameObjs[i].SetSprite("Images/ProfPics/" + (pic == -1 ? "100" : NetworkMessage.Decimal(pic)));
            string colour = PlayerIdGroupColorMap[seat];
            if (i < PlayerBackgroundObjs.Count)
                PlayerBackgroundObjs[i].GetComponent<Image>()?.SetSprite(colour == "R" ? "Images/ProfPics/RedBg" : "Images/ProfPics/BlueBg");
            tokens?.setTokenColor(colour);
        }
    }

    private (bool bot, string name, int pic) SummaryEntry(int seat)
    {
        string name = PlayerIdPlayerNameMap[seat];
        int pic = PlayerIdProfPicMap[seat];
        bool bot = name.Length == 0;
        return (bot, bot ? LanguageManagerScript.Get(SeatNameKeys[seat - 1]) : name, pic == -1 ? 100 : pic);
    }

    /// <summary>Seat 1..4 whose place has this connection id, 0 when none has.</summary>
    public int SeatOf(int connectionId)
    {
        for (int s = 1; s <= 4; s++)
            if (PlayerIdConIdMap.TryGetValue(s, out int id) && id == connectionId) return s;
        return 0;
    }

    private static int[] HandOf(int seat) => seat switch
    {
        1 => GameData.myCards,
        2 => GameData.rightCards,
        3 => GameData.topCards,
        _ => GameData.leftCards,
    };

    private static void SetHand(int seat, int[] hand)
    {
        switch (seat)
        {
            case 1: GameData.myCards = hand; break;
            case 2: GameData.rightCards = hand; break;
            case 3: GameData.topCards = hand; break;
            default: GameData.leftCards = hand; break;
        }
    }

    protected override bool IsComputerSeat(int seat) => PlayerIdConIdMap.GetValueOrDefault(seat, 0) < 0;

    // ---- the host's side of the deal cycle ---------------------------------------------

    public IEnumerator DelayDealerStart()
    {
        yield return new WaitForSeconds(FirstDealDelay);
        Dealer();
    }

    public override void DealCards()
    {
        base.DealCards();
        var sb = new StringBuilder();
        for (int s = 1; s <= 4; s++)
            sb.Append(NetworkMessage.Decimal(PlayerIdConIdMap[s])).Append(':').Append(string.Join(",", HandOf(s))).Append('|');
        string text = sb.ToString();
        SendMsg(new NetworkMessage(ownConnectionId, -1, NetworkMessageCode.PlayerCardSet, text), "[Server] To all, PlayerCardSet, " + text);
        trumbWaitingPopup?.SetActive(true);
    }

    protected override void BeginTrumpChoice(int player) => StartCoroutine(ChoseTrumbs(player));

    public IEnumerator ChoseTrumbs(int player)
    {
        int id = PlayerIdConIdMap[player];
        if (player == 1)
        {
            ShowtrumbSelectPopup();
            FillChanceQueueForMyFirstChance();
            chanceQueue.Dequeue();
            trumbChoser = 1;
            fourRoundFirstPlayer = 0;
            turnSeat = 1;
            yield break;
        }
        if (id < 0)
        {
            // An expert searches while the table waits; the classic choice is made when the wait ends.
            var decision = computerSeats.Kind == ComputerKind.Expert ? DecideComputerTrump(player) : null;
            yield return new WaitForSeconds(ComputerTrumpDelay);
            if (decision == null) AiPlayerChoseTrumbs(player);
            else
            {
                while (!decision.IsDone) yield return null;
                TakeComputerTrump(decision);
            }
            trumbWaitingPopup?.SetActive(false);
            SendMsg(new NetworkMessage(id, -1, NetworkMessageCode.Selectedtrump, NetworkMessage.Decimal(trumb)),
                "[Server] To all, Selectedtrump, PID:" + player + " CID:" + id + " trumb: " + trumb);
            FillChanceQueueFor(player);
            NextChance();
            yield break;
        }
        _awaitingTrumpFrom = id;
        SendMsg(new NetworkMessage(ownConnectionId, id, NetworkMessageCode.ChoseTrumbs, "CHOSE"),
            "[Server] To all, ChoseTrumbs, PID:" + player + " CID:" + id);
    }

    protected override void GiveRemoteTurn(int seat)
    {
        int id = PlayerIdConIdMap[seat];
        _awaitingCardFrom = id;
        SendMsg(new NetworkMessage(ownConnectionId, id, NetworkMessageCode.NextCardPlayChance, NetworkMessage.Decimal(id)),
            "[Server] To all, NextCardPlayChance, NxtPlayerCID:" + id);
    }

    protected override void OnTrickComplete()
    {
        _collecting = true;
        SendMsg(new NetworkMessage(ownConnectionId, -1, NetworkMessageCode.CollectPlayedCards, "COLLECT"), "[Server] To all, CollectPlayedCards");
    }

    protected override void AnnounceComputerCard(int player, int card)
    {
        int id = PlayerIdConIdMap[player];
        string data = NetworkMessage.Decimal(card) + "|" + Flag(isFirstChance);
        SendMsg(new NetworkMessage(id, -1, NetworkMessageCode.PlayedCard, data),
            "[Server] To all, PlayedCard, (AI) PID:" + player + " CID:" + id + " card: " + data);
    }

    private static string Flag(bool b) => b ? "True" : "False";

    public IEnumerator SendRoundResultPopupHideCommandWithDelay()
    {
        yield return new WaitForSeconds(ContinueDelay);
        SendMsg(new NetworkMessage(ownConnectionId, -1, NetworkMessageCode.Continue, "Continue"), "[Server] To all, Continue");
        roundResultPopupGameObj?.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
        trumbWaitingPopup?.SetActive(true);
        Dealer();
    }

    protected override void AfterRoundResultShown()
    {
        DealSettled?.Invoke(this);
        if (imTheServer) StartCoroutine(SendRoundResultPopupHideCommandWithDelay());
    }

    protected override void BeforeGameResultShown()
    {
        NetworkManagerZabu.Instance?.SetGameOver();
        SendMsg(new NetworkMessage(ownConnectionId, -1, NetworkMessageCode.GameOver, "GameOver"), "[Server] To all, GameOver");
    }

    protected override void OpenGameResultPopup(bool isWon)
    {
        var popup = gameResultPopup?.GetComponent<GameResultPopupScript>();
        if (isWon) popup?.GameWon(); else popup?.GameLost();
        trumbWaitingPopup?.SetActive(false);
        ShowPopup(gameResultPopup);
    }

    public override void ShowRoundResultPopup(string title, string discription)
    {
        ShowPopup(roundResultPopupGameObj);
        if (roundResultPopupTitle != null) roundResultPopupTitle.text = title;
        if (roundResultPopupDiscription != null) roundResultPopupDiscription.text = discription;
    }

    public override void FullRoundPopupContinueClickEvt() { }

    // ---- what differs at every table ---------------------------------------------------

    protected override void AfterCardCue() => animTimer?.StartCountdown(CardGate);

    protected override void AfterCardPlaced()
    {
        if (!imTheServer) return;
        isFirstChance = false;
        NextChance();
    }

    protected override void OnFlightsStart() => animTimer?.StartCountdown(FlightsGate);

    protected override void OnFlightsEnd()
    {
        _collecting = false;
        fullRoundCount++;
        isFirstChance = true;
    }

    protected override void NextTrick()
    {
        if (imTheServer) NextChance();
    }

    protected override void OnTrickJudged(int[] cards, int winner) => TrickJudged?.Invoke(this, cards, winner);

    // ---- the local player --------------------------------------------------------------

    public void ShowtrumbSelectPopup()
    {
        trumbWaitingPopup?.SetActive(false);
        ShowTrumpPopupWithCards();
        if (imTheServer) _ownTurnOpen = true;
    }

    public override void trumbClickEvt(int trumb)
    {
        SendMsg(new NetworkMessage(ownConnectionId, -1, NetworkMessageCode.Selectedtrump, NetworkMessage.Decimal(trumb)),
            "[Client] To all, Selectedtrump, PID:1 CID:" + ownConnectionId + " trumb: " + trumb);
        trumbPopupGameObj?.SetActive(false);
        trumbWaitingPopup?.SetActive(false);
        popupBackgroundGameObj?.SetActive(false);
        // The choice is this seat's: a joiner otherwise still holds the deal before's chooser until the echo.
        trumbChoser = 1;
        FillPriorityCardArrForTrumbSuite(trumb);
        SortMyCards();
        ShowAllMyCards();
        // The host's player leads at once; a joiner's first lead comes with the host's turn
        // message, so its cards stay locked until then and its card can never reach the host
        // before the host has handed it the turn.
        if (imTheServer) EnableMyCards(); else DisableMyCards();
    }

    public override void MyCardClickEvt(int cardIndex)
    {
        // One card per trick, and only on an open turn: the slot must still hold a card.
        if (!_ownTurnOpen || centerFourCards[0] != 0 || cardIndex < 0 || cardIndex >= 8 || !TableRules.IsCard(GameData.myCards[cardIndex])) return;
        _ownTurnOpen = false;
        base.MyCardClickEvt(cardIndex);
    }

    protected override void AnnounceOwnCard(int card)
    {
        string data = NetworkMessage.Decimal(card) + "|" + Flag(isFirstChance);
        SendMsg(new NetworkMessage(ownConnectionId, -1, NetworkMessageCode.PlayedCard, data), "[Server] To all, PlayedCard, " + data);
    }

    protected override void OnOwnTurnOffered() => _ownTurnOpen = true;

    // ---- received messages -------------------------------------------------------------

    public void ProcessReceivedNetworkMsg(string text)
    {
        if (!NetworkMessage.TryParse(text, out var msg))
        {
            Log((imTheServer ? "[Server]" : "[Client]") + " Malformed message dropped: " + Clip(text));
            return;
        }
        int own = ownConnectionId;
        if (msg.to != -1 && msg.to != own) return;
        bool fromSelf = msg.from == own;
        // Only the host announces the game; the relay passes nothing else in a joiner's name, and
        // a kind of the host's that names anybody else is dropped here too.
        if (IsHostsKind(msg.msgCode) && msg.from != HostConnectionId)
        {
            Log((imTheServer ? "[Server]" : "[Client]") + " " + msg.msgCode + " dropped: not from the host but from " + msg.from);
            return;
        }
        switch (msg.msgCode)
        {
            case NetworkMessageCode.StartGame:
                if (imTheServer) return;
                Log("[Client] StartGame command Received");
                OrderPlayers(msg.from, msg.data);
                break;
            case NetworkMessageCode.PlayerCardSet:
                if (fromSelf) return;
                ReceiveCardSet(msg);
                break;
            case NetworkMessageCode.Selectedtrump:
                ReceiveTrump(msg, fromSelf);
                break;
            case NetworkMessageCode.PlayedCard:
                if (fromSelf || (imTheServer && msg.from < 0)) return;
                ReceivePlayedCard(msg);
                break;
            case NetworkMessageCode.NextCardPlayChance:
                if (fromSelf) return;
                Log("[Client] NextCardPlayChance command Received.");
                if (PlayerIdConIdMap.TryGetValue(1, out int me) && msg.data == NetworkMessage.Decimal(me))
                {
                    _ownTurnOpen = true;
                    turnSeat = 1;
                    OfferOwnTurn();
                }
                break;
            case NetworkMessageCode.CollectPlayedCards:
                if (fromSelf) return;
                if (currentRoundIndex != 4)
                {
                    Log("[Client] CollectPlayedCards dropped: the trick has " + currentRoundIndex + " cards");
                    return;
                }
                Log("[Client] CollectPlayedCards command Received.");
                _collecting = true;
                StartCoroutine(CollectCenterCards());
                break;
            case NetworkMessageCode.Continue:
                if (imTheServer) return;
                Log("[Client] Continue command Received");
                TableRules.ResetDealTricks();
                UpdatePointLables();
                roundResultPopupGameObj?.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
                trumbWaitingPopup?.SetActive(true);
                break;
            case NetworkMessageCode.ChoseTrumbs:
                Log("[Client] ChoseTrumbs command Received");
                if (PlayerIdConIdMap.TryGetValue(1, out int mine) && msg.to == mine) ShowtrumbSelectPopup();
                break;
            case NetworkMessageCode.GameOver:
                Log("[Client] GameOver command Received");
                if (imTheServer) return;
                NetworkManagerZabu.Instance?.SetGameOver();
                OpenGameResultPopup(GameData.ourTeamPoints >= winningPoints);
                break;
            case NetworkMessageCode.ReadyToContinue:
                break;
            default:
                Log((imTheServer ? "[Server]" : "[Client]") + " Unknown message code dropped: " + (int)msg.msgCode);
                break;
        }
    }

    private static bool IsHostsKind(NetworkMessageCode code) => code is NetworkMessageCode.StartGame or NetworkMessageCode.PlayerCardSet
        or NetworkMessageCode.NextCardPlayChance or NetworkMessageCode.CollectPlayedCards or NetworkMessageCode.Continue
        or NetworkMessageCode.ChoseTrumbs or NetworkMessageCode.GameOver;

    private void ReceiveCardSet(NetworkMessage msg)
    {
        // Read all four hands before storing any, so a damaged payload changes nothing.
        var hands = new Dictionary<int, int[]>();
        foreach (var group in msg.data.Split('|'))
        {
            int colon = group.IndexOf(':');
            if (colon < 0) continue;
            int seat = 0;
            string idText = group[..colon];
            for (int s = 1; s <= 4; s++)
                if (PlayerIdConIdMap.TryGetValue(s, out int id) && NetworkMessage.Decimal(id) == idText) seat = s;
            if (seat == 0) continue;
            var items = group[(colon + 1)..].Split(',');
            var hand = new int[8];
            if (items.Length != 8 || !items.Select((t, k) => TryInt(t, out hand[k]) && TableRules.IsCard(hand[k])).All(ok => ok))
            {
                Log("[Client] PlayerCardSet dropped: a hand does not parse");
                return;
            }
            hands[seat] = hand;
        }
        if (hands.Count != 4 || hands.Values.SelectMany(h => h).Distinct().Count() != 32)
        {
            Log("[Client] PlayerCardSet dropped: the hands are not one deck");
            return;
        }
        Log("[Client] PlayerCardSet command Received");
        dealNumber++;
        trumbWaitingPopup?.SetActive(true);
        string[] labels = { "[Client]My cards: ", "[Client]Right cards: ", "[Client]Top cards: ", "[Client]Left cards: " };
        for (int s = 1; s <= 4; s++)
        {
            SetHand(s, hands[s]);
            Log(labels[s - 1] + string.Join(",", hands[s]));
        }
    }

    private void ReceiveTrump(NetworkMessage msg, bool fromSelf)
    {
        int k = SeatOf(msg.from);
        if (k == 0 || !TryInt(msg.data, out int suit) || suit is < 0 or > 3)
        {
            Log((imTheServer ? "[Server]" : "[Client]") + " Selectedtrump dropped: " + Clip(msg.data));
            return;
        }
        if (!imTheServer) trumbChoser = k;
        if (fromSelf) return;
        if (imTheServer && PlayerIdConIdMap[k] > 0)
        {
            Log("[Server] Selectedtrump command Received. Trumb: " + msg.data);
            FillChanceQueueFor(k);
            NextChance();
        }
        else Log("[Client] Selectedtrump command Received. Trumb: " + msg.data);
        popupBackgroundGameObj?.SetActive(false);
        clientConnSuccessPopup?.SetActive(false);
        lobbyPopupBg?.SetActive(false);
        trumbWaitingPopup?.SetActive(false);
        FillPriorityCardArrForTrumbSuite(suit);
        SortMyCards();
        ShowAllMyCards();
        DisableMyCards();
    }

    private void ReceivePlayedCard(NetworkMessage msg)
    {
        int k = SeatOf(msg.from);
        var parts = msg.data.Split('|');
        if (k is 0 or 1 || parts.Length != 2 || !TryInt(parts[0], out int card) || !TableRules.IsCard(card)
            || !bool.TryParse(parts[1], out bool lead) || centerFourCards[k - 1] != 0 || currentRoundIndex >= 4)
        {
            Log((imTheServer ? "[Server]" : "[Client]") + " PlayedCard dropped: " + Clip(msg.data));
            return;
        }
        Log("[Client] PlayedCard command Received. From: " + msg.from);
        // Every table keeps the other seats' hands as dealt; the card is marked played there too.
        var hand = HandOf(k);
        int slot = Array.IndexOf(hand, card);
        if (slot >= 0) hand[slot] = TableRules.PlayedMarker;
        if (lead)
        {
            FillPrirityCardsWithFirstChanceSuite(card);
            isFirstChance = false;
            fourRoundFirstPlayer = k - 1;
        }
        ReceiveCard(card, k);
        Log("[Client]PlayerID: " + k + " Card: " + msg.data);
    }

    // ---- the host's relay check --------------------------------------------------------

    /// <summary>
    /// Host: whether a joiner's command may go on to every machine. Only the two kinds a joiner
    /// sends, only in its own name, only when it was asked (its trump choice, or its open turn),
    /// and for a card only one still in its hand and legal in the trick.
    /// </summary>
    public bool HostRelayCheck(PlayerBehaviour sender, string text)
    {
        string? why = RelayRefusal(sender.playerConnectionId, text);
        if (why == null) return true;
        Log("[Server] Relay refused from CID:" + sender.playerConnectionId + ": " + why);
        return false;
    }

    private string? RelayRefusal(int senderId, string text)
    {
        if (!NetworkMessage.TryParse(text, out var msg)) return "malformed";
        if (msg.from != senderId) return "sent in another's name";
        if (msg.to != -1) return "addressed to one machine";
        int seat = SeatOf(senderId);
        if (seat is 0 or 1) return "no seat";
        switch (msg.msgCode)
        {
            case NetworkMessageCode.Selectedtrump:
                if (_awaitingTrumpFrom != senderId) return "not its trump choice";
                if (!TryInt(msg.data, out int suit) || suit is < 0 or > 3) return "no suit";
                _awaitingTrumpFrom = null;
                return null;
            case NetworkMessageCode.PlayedCard:
                if (_awaitingCardFrom != senderId) return "not its turn";
                var parts = msg.data.Split('|');
                if (parts.Length != 2 || !TryInt(parts[0], out int card) || !bool.TryParse(parts[1], out bool lead)) return "no card";
                if (lead != isFirstChance) return "wrong lead flag";
                var hand = HandOf(seat);
                int slot = Array.IndexOf(hand, card);
                if (!TableRules.IsCard(card) || slot < 0) return "card not in its hand";
                Span<bool> legal = stackalloc bool[8];
                TableRules.ValidCardSlots(hand, currentRoundCards, legal);
                if (!legal[slot]) return "card not legal";
                _awaitingCardFrom = null;
                return null;
            default:
                return "a kind a joiner does not send";
        }
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static string Clip(string? s) => s == null ? "" : s.Length <= 80 ? s : s[..80] + "...";
}
