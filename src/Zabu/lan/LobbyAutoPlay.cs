using Zabu.Engine;
using Zabu.Table;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The lobby's demo mode (ZABU_AUTOPLAY=1 with ZABU_LAN): "host:N" hosts and presses start once
/// N players, the host included, are in; "join:CODE" types CODE on the keypad and presses join.
/// It presses only controls that are shown and pressable, as a player would.
/// </summary>
public sealed class LobbyAutoPlay : Component
{
    public int hostPlayers;
    /// <summary>The lobby whose players the host counts before it starts.</summary>
    public NetworkManagerZabu? lobby;
    public string? joinCode;
    public float pause = 0.25f;
    /// <summary>Hosts or joins an online table (ZABU_ONLINE) rather than one on this network.</summary>
    public bool online;
    private double _nextAt;
    private bool _done;

    public static LobbyAutoPlay? Parse(string? mode)
    {
        if (string.IsNullOrWhiteSpace(mode)) return null;
        var parts = mode.Trim().Split(':', 2);
        if (parts.Length == 2 && parts[0] == "host" && int.TryParse(parts[1], out int n) && n is >= 2 and <= 4)
            return new LobbyAutoPlay { hostPlayers = n };
        if (parts.Length == 2 && parts[0] == "join" && parts[1].Length == ConnectionCode.Length &&
            parts[1].ToUpperInvariant().All(c => ConnectionCode.Letters.Contains(c)))
            return new LobbyAutoPlay { joinCode = parts[1].ToUpperInvariant() };
        Log.Warn($"ZABU_LAN \"{mode}\" is neither host:N (N 2..4) nor join:CODE (eight letters of {ConnectionCode.Letters}); the lobby waits for a player");
        return null;
    }

    /// <summary>ZABU_ONLINE: "host:N" hosts an online table and starts with N players; "join:CODE" pastes the code and joins.</summary>
    public static LobbyAutoPlay? ParseOnline(string? mode)
    {
        if (string.IsNullOrWhiteSpace(mode)) return null;
        var parts = mode.Trim().Split(':', 2);
        if (parts.Length == 2 && parts[0] == "host" && int.TryParse(parts[1], out int n) && n is >= 2 and <= 4)
            return new LobbyAutoPlay { hostPlayers = n, online = true };
        if (parts.Length == 2 && parts[0] == "join" && Engine.Net.Online.OnlineCode.Read(parts[1], out _) == Engine.Net.Online.OnlineCode.Reading.Valid)
            return new LobbyAutoPlay { joinCode = parts[1], online = true };
        Log.Warn($"ZABU_ONLINE \"{mode}\" is neither host:N (N 2..4) nor join:CODE (a whole online code); the lobby waits for a player");
        return null;
    }

    private bool Press(string path)
    {
        var b = gameObject.scene?.Find(path)?.GetComponent<Button>();
        if (b is not { interactable: true, isActiveAndEnabled: true }) return false;
        b.Click();
        _nextAt = Time.time + pause;
        return true;
    }

    protected override void Update()
    {
        if (Time.time < _nextAt || (_done && joinCode == null)) return;
        if (online && gameObject.scene?.Find("NetworkPopup")?.GetComponent<NetworkPopupScript>() is { isActiveAndEnabled: true, online: false } && Press("NetworkPopup/ModeOnlineBtn")) return;
        if (hostPlayers > 0)
        {
            if (Press("NetworkPopup/StartBtn")) return;
            if (lobby != null && lobby.connectionIDs.Count >= hostPlayers && Press("ServerWaitingPopup/StartBtn")) _done = true;
            return;
        }
        if (joinCode == null) return;
        // A joiner that lost its seat's connection takes it back, as a player would.
        if (TableAutoPlay.Shown(gameObject.scene!, LanNames.ConnectionErrorPopup) && Press(LanNames.ConnectionErrorPopup + "/RejoinBtn")) return;
        if (_done) return;
        if (Press("NetworkPopup/JoinBtn")) return;
        if (online)
        {
            var field = gameObject.scene?.Find("OnlineJoinPopup")?.GetComponent<OnlineJoinPopupScript>();
            if (field == null || !field.isActiveAndEnabled) return;
            // The code comes as a player's paste would: whole, with its dashes.
            if (field.typed.Length == 0) { field.Type(joinCode); _nextAt = Time.time + pause; return; }
            if (Press("OnlineJoinPopup/JoinBtn")) _done = true;
            return;
        }
        var popup = gameObject.scene?.Find("ClientJoinPopup")?.GetComponent<ClientJoinPopupScript>();
        if (popup == null || !popup.isActiveAndEnabled) return;
        if (popup.connectionKey.Length < joinCode.Length)
        {
            Press("ClientJoinPopup/KeyPad/Key" + joinCode[popup.connectionKey.Length]);
            return;
        }
        if (Press("ClientJoinPopup/JoinBtn")) _done = true;
    }
}
