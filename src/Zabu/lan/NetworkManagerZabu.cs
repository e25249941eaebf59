using Zabu.Effects;
using Zabu.Engine;
using Zabu.Engine.Net;
using Zabu.Frontend;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The LAN scene's session manager. On the host: every connecting phone introduces itself with
/// a join message; the registered players are kept in join order for the table's seating and
/// shown in the four lobby slots; connections are refused once the game has started; a player
/// who leaves a running game ends it for everybody. On a joiner: it sends the join message and
/// shows the connection-error popup when the connection ends.
/// </summary>
public sealed class NetworkManagerZabu : NetworkManager
{
    public const string WaitingText = "Waiting...";
    public const string EmptyPicture = "Images/ProfPics/ProfPic";
    public const int MaxPictureNumber = 100;

    // One copy per process: the host's table reads them once when the game starts.
    public static List<int> connectionIDs = new();
    public static List<string> PlayerNameList = new();
    public static List<int> profPicIDList = new();

    /// <summary>The running LAN scene's manager.</summary>
    public static NetworkManagerZabu? Instance { get; private set; }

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

    public int[] PlayerSlots = { -1, -1, -1, -1 };
    public Label?[] PlayerNames = new Label?[4];
    public Image?[] ProfPicIDs = new Image?[4];
    public SoundManager? soundManager;
    public Label? LogTaceGameObj;
    public GameObject? PopupBg;
    public GameObject? ClientJoinPopup;
    public GameObject? ClientConnErrorPopup;
    public Button? StartGameBtn;

    /// <summary>Connections refused since the start whose end has not arrived yet.</summary>
    public IReadOnlyCollection<int> refusedConnections => _refusedConnections;
    public bool isConnectionRejected => _refusedConnections.Count > 0;

    /// <summary>The join message: the stored name, then the stored picture number as a compact integer.</summary>
    // The name the first builds sent it under (their class's full name), kept so those builds still join.
    [NetMessageName("Zabu.Multiplayer.Lan.NetworkManagerZabu+CreatePlayerMessage")]
    public sealed class CreatePlayerMessage : INetMessage
    {
        public string name = "";
        public int profPicID;

        public void Serialize(NetWriter writer)
        {
            writer.Put(name);
            writer.PutVarInt(profPicID);
        }

        public void Deserialize(NetReader reader)
        {
            name = reader.GetCheckedString(PlayerBehaviour.MaxNameLength);
            profPicID = reader.GetVarInt();
        }
    }

    protected override void Awake()
    {
        Instance = this;
        playerPrefab = () => new PlayerBehaviour();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        // The filter belongs to this scene's table; the next visit's table sets its own.
        PlayerBehaviour.HostRelayFilter = null;
    }

    public void SetGameStartStopState(bool state) => IsGameStarted = state;

    /// <summary>The table calls this when the game is decided (the host as it announces it, a joiner on receipt).</summary>
    public void SetGameOver() => IsGameOver = true;

    public void ClearValiables()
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
        LanTrace.Write(msg);
        if (!ReferenceEquals(LogTaceGameObj, LanTrace.label)) LanTrace.Append(LogTaceGameObj, msg);
    }

    public override void Trace(string line) => Log(line + "\n");

    // ---- host ----

    public override void OnStartServer()
    {
        base.OnStartServer();
        RegisterServerHandler<CreatePlayerMessage>(OnCreatePlayer);
    }

    public override void OnStartHost()
    {
        base.OnStartHost();
        ClearValiables();
        _refusedConnections.Clear();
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
        if (!IsGameStarted) return;
        _refusedConnections.Add(conn.connectionId);
        session?.Disconnect(conn);
        Log("[Server]Disconnected client as game has started. ConnectionID: " + conn.connectionId + "\n");
    }

    public void OnCreatePlayer(NetConnection conn, CreatePlayerMessage createPlayerMessage)
    {
        if (!conn.isConnected || _refusedConnections.Contains(conn.connectionId)) return;
        if (connectionIDs.Contains(conn.connectionId))
        {
            Log("[Server]Dropped a second join message. ConnectionID: " + conn.connectionId + "\n");
            return;
        }
        if (createPlayerMessage.profPicID is < 0 or > MaxPictureNumber)
        {
            Log("[Server]Dropped a join message with picture number " + createPlayerMessage.profPicID + ". ConnectionID: " + conn.connectionId + "\n");
            return;
        }
        int slot = Array.IndexOf(PlayerSlots, -1);
        // Once started, or with every seat taken, a newcomer has no place: it is refused like a late joiner.
        if (IsGameStarted || slot < 0)
        {
            Log("[Server]Refused a join message: " + (IsGameStarted ? "the game has started" : "every slot is taken") + ". ConnectionID: " + conn.connectionId + "\n");
            if (!conn.isLocal)
            {
                _refusedConnections.Add(conn.connectionId);
                session?.Disconnect(conn);
            }
            return;
        }

        if (connectionIDs.Count > 0) soundManager?.playPlayerConnectSound();
        var player = InstantiatePlayer<PlayerBehaviour>();
        player.playerName = createPlayerMessage.name;
        player.playerConnectionId = conn.connectionId;
        AddPlayerForConnection(conn, player);

        connectionIDs.Add(conn.connectionId);
        PlayerNameList.Add(createPlayerMessage.name);
        profPicIDList.Add(createPlayerMessage.profPicID);

        if (PlayerNames[slot] is { } nameLabel) nameLabel.text = createPlayerMessage.name;
        ProfPicIDs[slot]?.SetSprite("Images/ProfPics/" + createPlayerMessage.profPicID);
        PlayerSlots[slot] = conn.connectionId;

        if (connectionIDs.Count > 1 && StartGameBtn != null) StartGameBtn.interactable = true;
    }

    public override void OnServerDisconnect(NetConnection conn)
    {
        int id = conn.connectionId;
        if (_refusedConnections.Remove(id)) return;
        int index = connectionIDs.IndexOf(id);
        // A connection that never introduced itself holds no slot and no seat.
        if (index < 0)
        {
            Log("[Server]Client left before joining. ConnectionID: " + id + "\n");
            return;
        }
        if (!IsGameStarted)
        {
            soundManager?.playPlayerDisconnectSound();
            connectionIDs.RemoveAt(index);
            PlayerNameList.RemoveAt(index);
            profPicIDList.RemoveAt(index);
            int slot = Array.IndexOf(PlayerSlots, id);
            if (slot >= 0)
            {
                if (PlayerNames[slot] is { } nameLabel) nameLabel.text = WaitingText;
                ProfPicIDs[slot]?.SetSprite(EmptyPicture);
                PlayerSlots[slot] = -1;
            }
            DestroyPlayersForConnection(conn);
            Log("[Server]Client disconnected\n. ConnectionID: " + id + "\n");
            if (connectionIDs.Count <= 1 && StartGameBtn != null) StartGameBtn.interactable = false;
        }
        else if (IsGameOver)
        {
            Log("[Server]Client left after the game. ConnectionID: " + id + "\n");
        }
        else if (IsHostStarted)
        {
            StopHost();
            PopupBg?.GetComponent<PopupBgShowHideAnim>()?.StartShowAnim();
            ClientConnErrorPopup?.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
        }
    }

    // ---- client (the joiner, and the host's own client) ----

    public override void OnClientConnect(NetConnection conn)
    {
        base.OnClientConnect(conn);
        SendToHost(new CreatePlayerMessage
        {
            name = PlayerPrefs.GetString(PlayerPrefabKeys.PlayerName),
            profPicID = PlayerPrefs.GetInt(PlayerPrefabKeys.ProfilePicID),
        });
        if (ClientJoinPopup is { activeInHierarchy: true } popup) popup.GetComponent<ClientJoinPopupScript>()?.OnConnectedToServer();
        Log("[Client]Connected to server.\n");
    }

    /// <summary>Starts the client towards <see cref="NetworkManager.networkAddress"/>; a client that cannot start ends like a lost connection.</summary>
    public void StartClientOrFail()
    {
        if (!StartClient()) ClientConnectionEnded();
    }

    // The package's own handling would stop the client; it is left running, as the scene's end stops it.
    public override void OnClientDisconnect(NetConnection conn) => ClientConnectionEnded();

    private void ClientConnectionEnded()
    {
        if (IsGameOver)
        {
            Log("[Client]Disconnected from server after the game\n");
            return;
        }
        if (ClientJoinPopup is { activeInHierarchy: true } popup) popup.GetComponent<ClientJoinPopupScript>()?.HideClientJoinPopup();
        PopupBg?.GetComponent<PopupBgShowHideAnim>()?.StartShowAnim();
        ClientConnErrorPopup?.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
        Log("[Client]Disconnected from server\n");
    }

    public override void OnClientError(int errorCode)
    {
        base.OnClientError(errorCode);
        Log("[Client]Error: " + errorCode + "\n");
    }
}
