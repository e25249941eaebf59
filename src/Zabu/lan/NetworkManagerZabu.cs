using Zabu.Effects;
using Zabu.Engine;
using Zabu.Engine.Net;
using Zabu.Engine.Net.Online;
using Zabu.Frontend;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The LAN scene's session manager. On the host: every connecting phone introduces itself with
/// a join message; the registered players are kept in join order for the table's seating and
/// shown in the four lobby slots; once the game has started only a seat's own player, known by
/// its token, gets in again, and a player whose connection ends leaves the seat to the host's
/// computer. On a joiner: it sends the join message, keeps its seat token, and shows the
/// connection-error popup with its cause when the connection ends.
/// </summary>
public sealed class NetworkManagerZabu : NetworkManager
{
    /// <summary>A free lobby slot's name, in the player's language.</summary>
    public static string WaitingText(StringTable strings) => strings.Get("lobby_waiting");
    public const string EmptyPicture = "Images/ProfPics/ProfPic";
    public const int MaxPictureNumber = 100;
    /// <summary>Seconds (on the network's clock) a connection may take to introduce itself before it is closed.</summary>
    public const float JoinDeadline = 3f;

    // The registered players in join order: the host's table reads them once when the game starts.
    public readonly List<int> connectionIDs = new();
    public readonly List<string> PlayerNameList = new();
    public readonly List<int> profPicIDList = new();

    // Kept once found: the session's last events may come after the scene has let the object go.
    private LanTrace? _lanTrace;
    private LanTrace? lanTrace => _lanTrace ??= gameObject.scene is { } scene ? scene.Game().LanTrace : null;

    /// <summary>This session's table messages.</summary>
    public TableRelay relay { get; }

    public NetworkManagerZabu() => relay = new TableRelay(() => session);

    public bool IsGameStarted { get; private set; }
    public bool IsHostStarted;

    /// <summary>
    /// The game has been decided on this machine. From then on players leave to their own
    /// summaries: a connection that ends is expected, not a failure, and must not cover the
    /// result with the connection-error popup.
    /// </summary>
    public bool IsGameOver { get; private set; }

    // Refusals are remembered per connection, so only the refused connection's own end clears one.
    private readonly HashSet<int> _refusedConnections = new();
    // Connections that have not introduced themselves yet, with the game time they came.
    private readonly Dictionary<int, double> _pending = new();
    // After the start: the seat (its place's id) each connection plays, and each seat's token.
    private readonly Dictionary<int, int> _placeOfConnection = new();
    // Keyed by the token's hash: what is kept to continue the game must not hold what opens a seat.
    private readonly Dictionary<string, int> _placeOfToken = new(StringComparer.Ordinal);

    /// <summary>The host's player left the game with Leave: the game is over for everybody.</summary>
    public bool leftOnPurpose;

    /// <summary>This scene joined to get a seat back (the error popup's Rejoin), not as a new player.</summary>
    public bool rejoining;

    /// <summary>A network game this host kept, to be taken up again once its own player is in.</summary>
    public KeptNetworkGame? kept;
    /// <summary>The kept game's seats are open to their tokens: the table takes the game up from here.</summary>
    public Action? keptGameResumed;
    /// <summary>The kept game's port is taken: this machine cannot host it now.</summary>
    public Action? keptCannotHost;

    // A kept game hosts at once, on the port it was played on: the code stands for it.
    protected override void Start()
    {
        if (kept == null || isNetworkActive || StartHost()) return;
        Log("[Server]Cannot host the kept network game: port " + settings.port + " is taken\n");
        kept = null;
        keptCannotHost?.Invoke();
    }

    /// <summary>Per joiner's place, the hash of the token that gets its seat back.</summary>
    public Dictionary<int, string> seatTokenHashes => _placeOfToken.ToDictionary(kv => kv.Value, kv => kv.Key);

    public int[] PlayerSlots = { -1, -1, -1, -1 };
    public Label?[] PlayerNames = new Label?[4];
    public Image?[] ProfPicIDs = new Image?[4];
    public SoundManager? soundManager;
    public Label? LogTraceGameObj;
    public GameObject? PopupBg;
    public GameObject? ClientJoinPopup;
    public GameObject? OnlineJoinPopup;
    public GameObject? ClientConnErrorPopup;
    public Button? StartGameBtn;
    /// <summary>The LAN table of this scene, told about seats that drop and come back.</summary>
    public GamePlay? table;

    /// <summary>Connections refused since the start whose end has not arrived yet.</summary>
    public IReadOnlyCollection<int> refusedConnections => _refusedConnections;
    public bool isConnectionRejected => _refusedConnections.Count > 0;
    /// <summary>Connections still to introduce themselves.</summary>
    public IReadOnlyCollection<int> pendingConnections => _pending.Keys;

    /// <summary>
    /// The join message: the stored name, then the stored picture number as a compact integer,
    /// then the seat token this machine holds (empty when none; the first builds sent no token).
    /// </summary>
    // The name the first builds sent it under (their class's full name), kept so those builds still join.
    [NetMessageName("Zabu.Multiplayer.Lan.NetworkManagerZabu+CreatePlayerMessage")]
    public sealed class CreatePlayerMessage : INetMessage
    {
        public string name = "";
        public int profPicID;
        public string rejoinToken = "";

        public void Serialize(NetWriter writer)
        {
            writer.Put(name);
            writer.PutVarInt(profPicID);
            writer.Put(rejoinToken);
        }

        public void Deserialize(NetReader reader)
        {
            name = reader.GetCheckedString(PlayerBehaviour.MaxNameLength);
            profPicID = reader.GetVarInt();
            rejoinToken = reader.AvailableBytes > 0 ? reader.GetCheckedString(SeatTokenMessage.MaxLength) : "";
        }
    }

    protected override void Awake()
    {
        playerTemplate = () => new PlayerBehaviour(relay);
        relay.trace = Log;
    }

    protected override void OnDestroy()
    {
        // Joiners are told the host left on purpose, so they do not offer to rejoin a game that is gone.
        // A host that stops in the middle of a game without leaving it (its window closed) keeps the
        // game to continue: its joiners are told it is away, and wait for it.
        // An online game is not kept (its code would have to be), so its host's end is the game's.
        bool away = IsGameStarted && !IsGameOver && !leftOnPurpose && online == null;
        if (session is { isHost: true } s)
            foreach (var c in s.connections.ToList())
                if (!c.isLocal) s.Disconnect(c, away ? JoinRefusal.HostAway : JoinRefusal.HostLeft);
        base.OnDestroy();
    }

    /// <summary>The lobby's start: from now on a seat's player is known by its connection and its token.</summary>
    public void SetGameStartStopState(bool state)
    {
        IsGameStarted = state;
        if (state) IssueSeatTokens();
    }

    /// <summary>The table calls this when the game is decided (the host as it announces it, a joiner on receipt).</summary>
    public void SetGameOver()
    {
        IsGameOver = true;
        if (session is { isHost: false }) LanRejoin.Forget();
    }

    public void ClearVariables()
    {
        clearPlayerInfoLists();
        for (int i = 0; i < PlayerSlots.Length; i++) PlayerSlots[i] = -1;
    }

    public void clearPlayerInfoLists()
    {
        connectionIDs.Clear();
        PlayerNameList.Clear();
        profPicIDList.Clear();
    }

    /// <summary>Writes to the engine's log and appends the text unchanged to the trace label.</summary>
    public void Log(string msg)
    {
        if (lanTrace is not { } trace)
        {
            Engine.Log.Info(msg.TrimEnd('\n'));
            return;
        }
        trace.Write(msg);
        if (!ReferenceEquals(LogTraceGameObj, trace.label)) LanTrace.Append(LogTraceGameObj, msg);
    }

    public override void Trace(string line) => Log(line + "\n");

    // ---- host ----

    public override void OnStartServer()
    {
        base.OnStartServer();
        RegisterServerHandler<CreatePlayerMessage>(OnCreatePlayer);
        if (session is { } s)
        {
            relay.ListenAsHost(s);
            relay.ListenAsClient(s);
        }
    }

    public override void OnStartHost()
    {
        base.OnStartHost();
        ClearVariables();
        _refusedConnections.Clear();
        _pending.Clear();
        _placeOfConnection.Clear();
        _placeOfToken.Clear();
        IsHostStarted = true;
    }

    public override void OnStopHost()
    {
        base.OnStopHost();
        IsHostStarted = false;
    }

    public override void OnServerConnect(NetConnection conn)
    {
        base.OnServerConnect(conn);
        Log("[Server]Client connected. ConnectionID: " + conn.connectionId + "\n");
        // Counted against nothing until it says who it is; it has a few seconds to do so.
        _pending[conn.connectionId] = session?.clock ?? 0;
    }

    /// <summary>The online table this scene hosts or joins; null on the local network.</summary>
    public OnlineTable? online => settings.online;

    /// <summary>Hosts an online table under its code, through the first broker of its list that answers.</summary>
    public bool StartOnlineHost(OnlineTable table)
    {
        settings.online = table;
        _onlineFailureShown = false;
        Log("online code: " + table.code + "\n");
        return StartHost();
    }

    /// <summary>Joins the online table of a code, through whichever broker of the list it is on.</summary>
    public void StartOnlineClient(OnlineTable table)
    {
        settings.online = table;
        StartClientOrFail();
    }

    private bool _onlineFailureShown;

    // What goes wrong below every connection at once (no broker, the broker gone) is the host's to show.
    private void WatchOnlineHost()
    {
        if (_onlineFailureShown || session is not { isHost: true, transport: MqttTransport { failure: not OnlineFailure.None } t }) return;
        _onlineFailureShown = true;
        var failure = t.failure == OnlineFailure.NoBroker ? LanFailure.NoBroker : LanFailure.BrokerLost;
        Log("[Server]Online: " + failure + "\n");
        if (IsGameOver) return;
        ClientJoinPopup?.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
        foreach (var name in new[] { "ServerWaitingPopup", "NetworkPopup" })
            if (gameObject.scene?.Find(name) is { activeSelf: true } popup) popup.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
        ShowError(failure, false);
    }

    protected override void Update()
    {
        WatchOnlineHost();
        // The relay's refusals are summed up by the table, which may not run yet; their counts are written from here.
        table?.host?.FlushRefusals();
        relay.FlushDrops();
        if (_pending.Count == 0 || session is not { isHost: true } s) return;
        foreach (var (id, since) in _pending.ToList())
        {
            if (s.clock - since < JoinDeadline || s.GetConnection(id) is not { } conn) continue;
            Refuse(conn, JoinRefusal.NoJoin, "it did not introduce itself");
        }
    }

    /// <summary>Closes a connection, telling it why; its end then only clears the refusal.</summary>
    private void Refuse(NetConnection conn, string reason, string why)
    {
        _pending.Remove(conn.connectionId);
        Log("[Server]Refused a connection: " + why + ". ConnectionID: " + conn.connectionId + "\n");
        if (conn.connectionId == 0) return;
        _refusedConnections.Add(conn.connectionId);
        session?.Disconnect(conn, reason);
    }

    public void OnCreatePlayer(NetConnection conn, CreatePlayerMessage createPlayerMessage)
    {
        if (!conn.isConnected || _refusedConnections.Contains(conn.connectionId)) return;
        if (connectionIDs.Contains(conn.connectionId) || _placeOfConnection.ContainsKey(conn.connectionId))
        {
            Log("[Server]Dropped a second join message. ConnectionID: " + conn.connectionId + "\n");
            return;
        }
        _pending.Remove(conn.connectionId);
        if (createPlayerMessage.profPicID is < 0 or > MaxPictureNumber)
        {
            Refuse(conn, JoinRefusal.BadJoin, "picture number " + createPlayerMessage.profPicID);
            return;
        }
        if (IsGameStarted)
        {
            Rejoin(conn, createPlayerMessage.rejoinToken);
            return;
        }
        int slot = Array.IndexOf(PlayerSlots, -1);
        if (slot < 0)
        {
            Refuse(conn, JoinRefusal.Full, "every slot is taken");
            return;
        }

        if (connectionIDs.Count > 0) soundManager?.playPlayerConnectSound();
        // Every machine shows this name on one line, as the host lists it here.
        string name = PlayerNameRules.Clean(createPlayerMessage.name);
        var player = InstantiatePlayer<PlayerBehaviour>();
        player.playerName = name;
        player.playerConnectionId = conn.connectionId;
        AddPlayerForConnection(conn, player);

        connectionIDs.Add(conn.connectionId);
        PlayerNameList.Add(name);
        profPicIDList.Add(createPlayerMessage.profPicID);

        if (PlayerNames[slot] is { } nameLabel) nameLabel.text = name;
        ProfPicIDs[slot]?.SetSprite("Images/ProfPics/" + createPlayerMessage.profPicID);
        PlayerSlots[slot] = conn.connectionId;

        if (connectionIDs.Count > 1 && StartGameBtn != null) StartGameBtn.interactable = true;
        if (kept != null && conn.connectionId == 0) ResumeKept(kept);
    }

    /// <summary>The kept game goes on: started already, each joiner's seat open to its own token only.</summary>
    private void ResumeKept(KeptNetworkGame game)
    {
        IsGameStarted = true;
        _placeOfToken.Clear();
        _placeOfConnection.Clear();
        foreach (var (place, hash) in game.tokenHashes) _placeOfToken[hash] = place;
        Log("[Server]The kept network game goes on; its seats wait for their players' tokens\n");
        keptGameResumed?.Invoke();
    }

    /// <summary>
    /// After the start only a seat's own player gets in: its token names the seat, the seat must
    /// have lost its connection, and the new connection then plays it under the seat's own id.
    /// </summary>
    private void Rejoin(NetConnection conn, string token)
    {
        if (token.Length == 0 || !_placeOfToken.TryGetValue(KeptNetworkGame.HashOf(token), out int place))
        {
            Refuse(conn, JoinRefusal.Started, "the game has started");
            Log("[Server]Disconnected client as game has started. ConnectionID: " + conn.connectionId + "\n");
            return;
        }
        // The token is the seat's own: a machine that holds it and comes in on a new connection
        // is that seat's player restarted, and its old connection (silent, not yet timed out)
        // gives way at once instead of keeping it out until the timeout.
        foreach (var (oldId, oldPlace) in _placeOfConnection.ToList())
        {
            if (oldPlace != place || oldId == conn.connectionId) continue;
            _placeOfConnection.Remove(oldId);
            Log("[Server]Seat " + place + " is taken over by a new connection; the old one is closed. ConnectionID: " + oldId + "\n");
            if (session?.GetConnection(oldId) is { } old)
            {
                DestroyPlayersForConnection(old);
                _refusedConnections.Add(oldId);
                session.Disconnect(old, JoinRefusal.Replaced);
            }
            // As for any lost connection: the computer makes what the seat owed, then the player is back.
            if (!IsGameOver) table?.host?.PlaceDropped(place);
        }
        int index = connectionIDs.IndexOf(place);
        var player = InstantiatePlayer<PlayerBehaviour>();
        player.playerName = index >= 0 ? PlayerNameList[index] : "";
        player.playerConnectionId = place;
        AddPlayerForConnection(conn, player);
        _placeOfConnection[conn.connectionId] = place;
        soundManager?.playPlayerConnectSound();
        Log("[Server]Player " + place + " is back. ConnectionID: " + conn.connectionId + "\n");
        table?.host?.PlaceRejoining(place);
    }

    /// <summary>The game starts: every joiner gets the token of its seat, which only it learns.</summary>
    public void IssueSeatTokens()
    {
        _placeOfToken.Clear();
        _placeOfConnection.Clear();
        if (session is not { isHost: true } s) return;
        foreach (int id in connectionIDs)
        {
            if (id == 0 || s.GetConnection(id) is not { } conn) continue;
            string token = LanRejoin.NewToken();
            _placeOfToken[KeptNetworkGame.HashOf(token)] = id;
            _placeOfConnection[id] = id;
            SendToClient(conn, new SeatTokenMessage { token = token });
        }
    }

    public override void OnServerDisconnect(NetConnection conn)
    {
        int id = conn.connectionId;
        _pending.Remove(id);
        if (_refusedConnections.Remove(id)) return;
        if (IsGameStarted)
        {
            if (!_placeOfConnection.Remove(id, out int place))
            {
                Log("[Server]Client left before joining. ConnectionID: " + id + "\n");
                return;
            }
            DestroyPlayersForConnection(conn);
            if (IsGameOver)
            {
                Log("[Server]Client left after the game. ConnectionID: " + id + "\n");
                return;
            }
            soundManager?.playPlayerDisconnectSound();
            Log("[Server]Player " + place + " lost the connection; the computer plays the seat. ConnectionID: " + id + "\n");
            table?.host?.PlaceDropped(place);
            return;
        }
        int index = connectionIDs.IndexOf(id);
        // A connection that never introduced itself holds no slot and no seat.
        if (index < 0)
        {
            Log("[Server]Client left before joining. ConnectionID: " + id + "\n");
            return;
        }
        soundManager?.playPlayerDisconnectSound();
        connectionIDs.RemoveAt(index);
        PlayerNameList.RemoveAt(index);
        profPicIDList.RemoveAt(index);
        int slot = Array.IndexOf(PlayerSlots, id);
        if (slot >= 0)
        {
            if (PlayerNames[slot] is { } nameLabel) nameLabel.text = WaitingText(this.Game().Strings);
            ProfPicIDs[slot]?.SetSprite(EmptyPicture);
            PlayerSlots[slot] = -1;
        }
        DestroyPlayersForConnection(conn);
        Log("[Server]Client disconnected\n. ConnectionID: " + id + "\n");
        if (connectionIDs.Count <= 1 && StartGameBtn != null) StartGameBtn.interactable = false;
    }

    // ---- client (the joiner, and the host's own client) ----

    public override void OnClientConnect(NetConnection conn)
    {
        base.OnClientConnect(conn);
        if (session is { isHost: false } joined)
        {
            RegisterClientHandler<SeatTokenMessage>(OnSeatToken);
            relay.ListenAsClient(joined);
        }
        SendToHost(new CreatePlayerMessage
        {
            name = PlayerNameRules.ForJoin(PlayerPrefs.GetString(StoredKeys.PlayerName)),
            profPicID = PlayerPrefs.GetInt(StoredKeys.ProfilePicID),
            rejoinToken = session is { isHost: false } ? LanRejoin.StoredToken : "",
        });
        if (ClientJoinPopup is { activeInHierarchy: true } popup) popup.GetComponent<ClientJoinPopupScript>()?.OnConnectedToServer();
        if (OnlineJoinPopup is { activeInHierarchy: true } onlinePopup) onlinePopup.GetComponent<OnlineJoinPopupScript>()?.OnConnectedToServer();
        Log("[Client]Connected to server.\n");
    }

    private void OnSeatToken(NetConnection from, SeatTokenMessage m)
    {
        if (m.token.Length == 0) return;
        LanRejoin.Store(m.token);
        // The code is kept with the token, so that the seat can be asked for from the menu too.
        if (this.Game().LastJoinCode is { Length: > 0 } code) LanRejoin.StoreCode(code);
        Log("[Client]Seat token received.\n");
    }

    /// <summary>Starts the client towards <see cref="NetworkManager.networkAddress"/>; a client that cannot start ends like a lost connection.</summary>
    public void StartClientOrFail()
    {
        if (!StartClient()) ClientConnectionEnded(LanFailure.NoHost);
    }

    // The package's own handling would stop the client; it is left running, as the scene's end stops it.
    public override void OnClientDisconnect(NetConnection conn) => ClientConnectionEnded(FailureOf(conn));

    private LanFailure FailureOf(NetConnection conn) => conn.endedBy switch
    {
        DisconnectCause.NoAnswer when online != null => LanFailure.NoTable,
        DisconnectCause.NoAnswer => LanFailure.NoHost,
        DisconnectCause.NoBroker => LanFailure.NoBroker,
        DisconnectCause.BrokerLost => LanFailure.BrokerLost,
        // The broker tells of a host whose connection died; an online game is not kept, so it is over.
        DisconnectCause.Timeout when online != null => LanFailure.HostLeft,
        DisconnectCause.Refused or DisconnectCause.Closed when conn.endReason != null => JoinRefusal.FailureOf(conn.endReason),
        _ => LanFailure.Lost,
    };

    /// <summary>Seconds a client knocks before it gives up, as the error popup tells it.</summary>
    public int noAnswerSeconds => (int)Math.Round(online?.tableSeconds ?? settings.connectAttempts * settings.connectRetryMs / 1000.0);

    private int SecondsOf(LanFailure failure) => failure == LanFailure.NoBroker ? (int)Math.Round(online?.brokerSeconds ?? 10) : noAnswerSeconds;

    private void ClientConnectionEnded(LanFailure failure)
    {
        if (IsGameOver)
        {
            Log("[Client]Disconnected from server after the game\n");
            return;
        }
        if (ClientJoinPopup is { activeInHierarchy: true } popup) popup.GetComponent<ClientJoinPopupScript>()?.HideClientJoinPopup();
        if (OnlineJoinPopup is { activeInHierarchy: true } onlinePopup) onlinePopup.GetComponent<OnlineJoinPopupScript>()?.HideClientJoinPopup();
        // A seat can be had back when this machine holds one and lost it, not when it was turned away for good.
        bool holdsSeat = LanRejoin.StoredToken.Length > 0;
        if (online != null)
        {
            // A table whose host has gone is gone for good: its code no longer opens anything.
            if (failure == LanFailure.HostLeft && holdsSeat) { LanRejoin.Forget(); holdsSeat = false; }
            // Online nothing waits for a host to come back: a lost connection to the broker is this machine's to mend.
            bool back = holdsSeat && failure is LanFailure.SeatBusy or LanFailure.BrokerLost or LanFailure.Lost && (failure != LanFailure.Lost || table is { isSeated: true });
            ShowError(failure, back);
            Log("[Client]Disconnected from server\n");
            Log("[Client]Cause: " + failure + (back ? ", the seat can be had back" : "") + "\n");
            return;
        }
        // A seated machine that lost the host, or a rejoin that found nobody at the code: the host
        // may be started again and take its game up, so the seat is asked for again and again.
        if (holdsSeat && ((failure == LanFailure.Lost && table is { isSeated: true }) || (failure == LanFailure.NoHost && rejoining)))
            failure = LanFailure.HostAway;
        bool rejoin = holdsSeat && failure is LanFailure.SeatBusy or LanFailure.HostAway;
        if (failure == LanFailure.HostAway && !holdsSeat) failure = LanFailure.Lost;
        ShowError(failure, rejoin);
        Log("[Client]Disconnected from server\n");
        Log("[Client]Cause: " + failure + (rejoin ? ", the seat can be had back" : "") + "\n");
    }

    /// <summary>The connection-error popup with its cause, and Rejoin where the seat can be had back.</summary>
    public void ShowError(LanFailure failure, bool rejoin)
    {
        ClientConnErrorPopup?.GetComponent<ClientConnErrorPopupScript>()?.Prepare(failure, rejoin, SecondsOf(failure));
        PopupBg?.GetComponent<PopupBgShowHideAnim>()?.StartShowAnim();
        ClientConnErrorPopup?.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
    }

    public override void OnClientError(int errorCode)
    {
        base.OnClientError(errorCode);
        Log("[Client]Error: " + errorCode + "\n");
    }
}
