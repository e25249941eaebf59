using Zabu.Engine;
using Zabu.Engine.Net;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The networked player object, one per connection, that carries the table's messages: the
/// owner sends a text as a command to the host, whose copy broadcasts it unchanged to every
/// client, the host's own and the sender's included, where it is raised as <see cref="TableRelay.OnMessage"/>.
/// </summary>
public sealed class PlayerBehaviour : NetworkBehaviour
{
    private const byte SendCommandId = 1, ReceiveBroadcastId = 2;
    /// <summary>UTF-16 units a name may take on the wire: a name of the profile's 20 characters, however they are written.</summary>
    public const int MaxNameLength = PlayerNameRules.MaxCharacters * Zabu.Engine.TextLimits.MaxUnitsPerCharacter;
    public const int MaxMessageLength = 8192;
    // Enough for many whole games; beyond it the oldest are dropped rather than memory grown without end.
    public const int MaxKeptMessages = 10_000;

    public string playerName = "";
    public int playerConnectionId;

    /// <summary>The table's messages of this session: who listens, what waits for a listener, the host's relay check.</summary>
    public TableRelay relay { get; }

    public PlayerBehaviour(TableRelay relay) => this.relay = relay;

    public override void SerializeFields(NetWriter writer)
    {
        writer.Put(playerName);
        writer.PutVarInt(playerConnectionId);
    }

    public override void DeserializeFields(NetReader reader)
    {
        playerName = reader.GetCheckedString(MaxNameLength);
        playerConnectionId = reader.GetVarInt();
    }

    /// <summary>A command to the host, which broadcasts the text unchanged; only the owner may send.</summary>
    public void Send(string text)
    {
        if (!SendCommand(SendCommandId, w => w.Put(text)))
            relay.trace?.Invoke($"[Client] Message not sent: this peer does not own player {playerConnectionId} or is not connected\n");
    }

    /// <summary>The host's broadcast of a text to every client.</summary>
    public void Receive(string text) => SendBroadcast(ReceiveBroadcastId, w => w.Put(text));

    protected override void OnCommand(byte command, NetReader reader, NetConnection from)
    {
        if (command != SendCommandId) throw new MalformedMessageException($"unknown command {command}");
        var text = reader.GetCheckedString(MaxMessageLength);
        if (!from.isLocal && relay.hostFilter is { } filter && !filter(this, text)) return;
        // A message for one place goes to that place's machine alone: nobody else may read a
        // hand, a turn or a table handed back to one seat.
        if (NetworkMessage.TryParse(text, out var m) && m.to != -1)
        {
            if (ConnectionOfPlace(m.to) is { } only) SendBroadcastTo(only, ReceiveBroadcastId, w => w.Put(text));
            return;
        }
        Receive(text);
    }

    /// <summary>The connection that plays a place now (a returning player's differs from the place's id); null when none does.</summary>
    private NetConnection? ConnectionOfPlace(int place)
    {
        if (session == null) return null;
        foreach (var obj in session.objects)
            if (obj is PlayerBehaviour p && p.playerConnectionId == place) return session.GetConnection(p.ownerConnectionId);
        return null;
    }

    protected override void OnBroadcast(byte command, NetReader reader)
    {
        if (command != ReceiveBroadcastId) throw new MalformedMessageException($"unknown broadcast {command}");
        relay.Raise(this, reader.GetCheckedString(MaxMessageLength));
    }

    protected override void OnStartLocalPlayer() => relay.LocalPlayerStarted(this);

    protected override void OnNetworkDestroy() => relay.PlayerGone(this);
}

/// <summary>
/// One session's table messages on this machine: the table that listens, the broadcasts that
/// arrived before it did (a table still waking up while the host has already started), the own
/// player object, and on the host the check each joiner's command must pass before it is relayed.
/// </summary>
public sealed class TableRelay
{
    private Action<PlayerBehaviour, string>? _onMessage;
    private readonly Queue<(PlayerBehaviour player, string text)> _kept = new();

    /// <summary>This machine's own player object, once it exists.</summary>
    public PlayerBehaviour? localPlayer { get; private set; }

    /// <summary>
    /// On the host, consulted before relaying a command from a joiner's connection (never the
    /// host's own): false drops it. Null relays everything.
    /// </summary>
    public Func<PlayerBehaviour, string, bool>? hostFilter { get; set; }

    /// <summary>Where the relay's own trouble is written: the session manager's trace.</summary>
    public Action<string>? trace { get; set; }

    /// <summary>Texts kept for a table that has not subscribed yet.</summary>
    public int keptCount => _kept.Count;

    /// <summary>Every broadcast text, with the object it arrived on; what was kept goes to the first handler.</summary>
    public event Action<PlayerBehaviour, string>? OnMessage
    {
        add
        {
            if (value == null) return;
            _onMessage += value;
            while (_kept.Count > 0)
            {
                var (player, text) = _kept.Dequeue();
                value(player, text);
            }
        }
        remove => _onMessage -= value;
    }

    internal void Raise(PlayerBehaviour player, string text)
    {
        if (_onMessage is { } handlers)
        {
            handlers(player, text);
            return;
        }
        if (localPlayer == null) return;
        if (_kept.Count >= PlayerBehaviour.MaxKeptMessages)
        {
            _kept.Dequeue();
            Log.Warn("LAN: nobody listens to the table's messages; the oldest kept one was dropped");
        }
        _kept.Enqueue((player, text));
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
