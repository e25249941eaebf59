using Zabu.Engine.Net;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The networked player object, one per connection that has taken a seat: its name and the place
/// it plays. A connection without one is not seated, and is sent no table message.
/// </summary>
public sealed class PlayerBehaviour : NetworkBehaviour
{
    /// <summary>UTF-16 units a name may take on the wire: a name of the profile's 20 characters, however they are written.</summary>
    public const int MaxNameLength = PlayerNameRules.MaxCharacters * Zabu.Engine.TextLimits.MaxUnitsPerCharacter;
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

    protected override void OnStartLocalPlayer() => relay.LocalPlayerStarted(this);

    protected override void OnNetworkDestroy() => relay.PlayerGone(this);
}
