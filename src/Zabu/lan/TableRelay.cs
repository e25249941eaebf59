using Zabu.Engine;
using Zabu.Engine.Net;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// One session's table messages on this machine. A joiner's table sends its own to the host; the
/// host's checks each (<see cref="hostFilter"/>) and sends it on, with its own, to the seated
/// machines it is for: every one (the host's own and the sender's included) or one place's alone.
/// A connection that has no seat is sent nothing. What arrives goes to the listening table, or
/// waits for it when the table is still waking up while the host has already started.
/// </summary>
public sealed class TableRelay
{
    private readonly Func<NetSession?> _session;
    private Action<TableMessage>? _onMessage;
    private readonly Queue<TableMessage> _kept = new();
    private RepeatSummary? _drops;

    public TableRelay(Func<NetSession?> session) => _session = session;

    /// <summary>This machine's own player object, once it exists.</summary>
    public PlayerBehaviour? localPlayer { get; private set; }

    /// <summary>
    /// On the host, consulted before a message from a joiner's connection (never the host's own)
    /// goes on: false drops it. Null relays everything.
    /// </summary>
    public Func<PlayerBehaviour, TableMessage, bool>? hostFilter { get; set; }

    /// <summary>Where the relay's own trouble is written: the session manager's trace.</summary>
    public Action<string>? trace { get; set; }

    /// <summary>Messages kept for a table that has not subscribed yet.</summary>
    public int keptCount => _kept.Count;

    /// <summary>Every message this machine's table is sent; what was kept goes to the first handler.</summary>
    public event Action<TableMessage>? OnMessage
    {
        add
        {
            if (value == null) return;
            _onMessage += value;
            while (_kept.Count > 0) value(_kept.Dequeue());
        }
        remove => _onMessage -= value;
    }

    // ---- the session's handlers -----------------------------------------------------------

    /// <summary>On every client, the host's own too: each kind is handed to the table as it arrives.</summary>
    public void ListenAsClient(NetSession session) => RegisterEveryKind(new Registrar(session, this, client: true));

    /// <summary>On the host: every kind a joiner's connection sends goes through the check, kinds a joiner never sends too, so that each is refused with its reason.</summary>
    public void ListenAsHost(NetSession session)
    {
        _drops = new RepeatSummary(() => session.clock, line => trace?.Invoke(line + "\n"));
        RegisterEveryKind(new Registrar(session, this, client: false));
    }

    // Spelled out, kind by kind: a player's trimmed build has no reflection to find them by.
    private static void RegisterEveryKind(Registrar r)
    {
        r.Add<StartGameMessage>();
        r.Add<PlayerCardSetMessage>();
        r.Add<SelectedTrumpMessage>();
        r.Add<PlayedCardMessage>();
        r.Add<NextCardPlayChanceMessage>();
        r.Add<CollectPlayedCardsMessage>();
        r.Add<ContinueMessage>();
        r.Add<ChooseTrumpsMessage>();
        r.Add<GameOverMessage>();
        r.Add<PlayerDroppedMessage>();
        r.Add<PlayerRejoinedMessage>();
        r.Add<RejoinStateMessage>();
        r.Add<DealHandsMessage>();
        r.Add<CardRefusedMessage>();
    }

    private readonly record struct Registrar(NetSession session, TableRelay relay, bool client)
    {
        public void Add<T>() where T : TableMessage, new()
        {
            var to = relay;
            if (client) session.RegisterClientHandler<T>((_, m) => to.Raise(m));
            else session.RegisterServerHandler<T>(to.FromJoiner);
        }
    }

    /// <summary>The sums of refused messages whose second is over are written.</summary>
    public void FlushDrops() => _drops?.Flush();

    // ---- sending ----------------------------------------------------------------------------

    /// <summary>
    /// Sends this machine's table message: a joiner's to the host, the host's to the machines it
    /// is for. False when it cannot go (no session, not connected).
    /// </summary>
    public bool Send(TableMessage m)
    {
        var session = _session();
        if (session is { isHost: true })
        {
            Relay(session, m);
            return true;
        }
        if (session != null && session.SendToHost(m)) return true;
        trace?.Invoke("[Client] Message not sent: this peer is not connected\n");
        return false;
    }

    private void FromJoiner(NetConnection conn, TableMessage m)
    {
        if (_session() is not { isHost: true } session) return;
        if (conn.isLocal)
        {
            Relay(session, m);
            return;
        }
        // Only a seated connection has a say: its player object names the place it plays.
        if (PlayerOf(session, conn.connectionId) is not { } player)
        {
            _drops?.Write("unseated " + conn.connectionId, "[Server] Dropped a table message from a connection without a seat. ConnectionID: " + conn.connectionId);
            return;
        }
        if (hostFilter is { } filter && !filter(player, m)) return;
        Relay(session, m);
    }

    private static PlayerBehaviour? PlayerOf(NetSession session, int connectionId)
    {
        foreach (var obj in session.objects)
            if (obj is PlayerBehaviour p && p.ownerConnectionId == connectionId) return p;
        return null;
    }

    /// <summary>
    /// A message for one place goes to that place's machine alone (a returning player's
    /// connection differs from the place's id); one for everybody to each seated machine once.
    /// </summary>
    private static void Relay(NetSession session, TableMessage m)
    {
        var sent = new HashSet<int>();
        foreach (var obj in session.objects)
        {
            if (obj is not PlayerBehaviour p) continue;
            if (m.to != TableMessage.Everybody && p.playerConnectionId != m.to) continue;
            if (!sent.Add(p.ownerConnectionId) || session.GetConnection(p.ownerConnectionId) is not { } conn) continue;
            session.SendToClient(conn, m);
            if (m.to != TableMessage.Everybody) return;
        }
    }

    // ---- receiving --------------------------------------------------------------------------

    internal void Raise(TableMessage m)
    {
        if (_onMessage is { } handlers)
        {
            handlers(m);
            return;
        }
        if (localPlayer == null) return;
        if (_kept.Count >= PlayerBehaviour.MaxKeptMessages)
        {
            _kept.Dequeue();
            Log.Warn("LAN: nobody listens to the table's messages; the oldest kept one was dropped");
        }
        _kept.Enqueue(m);
    }

    internal void LocalPlayerStarted(PlayerBehaviour player)
    {
        // What was kept belongs to an earlier session.
        _kept.Clear();
        localPlayer = player;
    }

    internal void PlayerGone(PlayerBehaviour player)
    {
        if (!ReferenceEquals(localPlayer, player)) return;
        localPlayer = null;
        _kept.Clear();
    }
}
