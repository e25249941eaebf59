using Zabu.Engine;
using Zabu.Engine.Net;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The networked player object, one per connection, that carries the table's messages: the
/// owner sends a text as a command to the host, whose copy broadcasts it unchanged to every
/// client, the host's own and the sender's included, where it is raised as <see cref="OnMessage"/>.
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

    private static Action<PlayerBehaviour, string>? _onMessage;
    private static readonly Queue<(PlayerBehaviour player, string text)> Kept = new();

    /// <summary>This process's own player object, once it exists.</summary>
    public static PlayerBehaviour? LocalPlayer { get; private set; }

    /// <summary>
    /// Every broadcast text, with the object it arrived on. Broadcasts that arrive once the own
    /// player object exists but before anybody listens (a table still waking up while the host
    /// has already started) are kept, in order, for the first handler that subscribes.
    /// </summary>
    public static event Action<PlayerBehaviour, string>? OnMessage
    {
        add
        {
            if (value == null) return;
            _onMessage += value;
            while (Kept.Count > 0)
            {
                var (player, text) = Kept.Dequeue();
                value(player, text);
            }
        }
        remove => _onMessage -= value;
    }

    /// <summary>
    /// On the host, consulted before relaying a command from a joiner's connection (never the
    /// host's own): false drops it. Null relays everything.
    /// </summary>
    public static Func<PlayerBehaviour, string, bool>? HostRelayFilter;

    /// <summary>Texts kept for a table that has not subscribed yet.</summary>
    public static int keptCount => Kept.Count;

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
            LanTrace.Write($"[Client] Message not sent: this peer does not own player {playerConnectionId} or is not connected\n");
    }

    /// <summary>The host's broadcast of a text to every client.</summary>
    public void Receive(string text) => SendBroadcast(ReceiveBroadcastId, w => w.Put(text));

    protected override void OnCommand(byte command, NetReader reader, NetConnection from)
    {
        if (command != SendCommandId) throw new MalformedMessageException($"unknown command {command}");
        var text = reader.GetCheckedString(MaxMessageLength);
        if (!from.isLocal && HostRelayFilter is { } filter && !filter(this, text)) return;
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
        Raise(this, reader.GetCheckedString(MaxMessageLength));
    }

    private static void Raise(PlayerBehaviour player, string text)
    {
        if (_onMessage is { } handlers)
        {
            handlers(player, text);
            return;
        }
        if (LocalPlayer == null) return;
        if (Kept.Count >= MaxKeptMessages)
        {
            Kept.Dequeue();
            Log.Warn("LAN: nobody listens to the table's messages; the oldest kept one was dropped");
        }
        Kept.Enqueue((player, text));
    }

    protected override void OnStartLocalPlayer()
    {
        // What was kept belongs to an earlier session.
        Kept.Clear();
        LocalPlayer = this;
    }

    protected override void OnNetworkDestroy()
    {
        if (!ReferenceEquals(LocalPlayer, this)) return;
        LocalPlayer = null;
        Kept.Clear();
    }
}
