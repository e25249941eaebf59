// Stand-ins for the session layer's public surface until that branch is merged; removed then.
using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// Carries LAN messages inside one process: a player's Send raises the static OnMessage, which each
/// GamePlay table queues, while the manager's log lines pass through LanTrace to the engine's log.
/// </summary>
public class PlayerBehaviour : Component
{
    public string playerName = "";
    public int playerConnectionId;
    public bool isLocalPlayer { get; set; }
    public static PlayerBehaviour? LocalPlayer { get; set; }
    /// <summary>
    /// Static, so it outlives any scene; a subscriber must detach when destroyed, as GamePlay does
    /// in OnDestroy.
    /// </summary>
    public static event Action<PlayerBehaviour, string>? OnMessage;
    public static Func<PlayerBehaviour, string, bool>? HostRelayFilter;
    /// <summary>
    /// Subscribers run before this returns, the sender's own table included; without subscribers
    /// the text is dropped.
    /// </summary>
    public void Send(string text) => OnMessage?.Invoke(this, text);
}

public class NetworkManagerZabu : Component
{
    public static List<int> connectionIDs = new();
    public static List<string> PlayerNameList = new();
    public static List<int> profPicIDList = new();
    public static NetworkManagerZabu? Instance;
    public bool IsGameStarted { get; private set; }
    public void SetGameStartStopState(bool started) => IsGameStarted = started;
    public bool IsHostStarted;
    public void Log(string msg) => LanTrace.Write(msg);
}

public static class LanTrace
{
    public static void Write(string msg) => Debug.Log(msg);
}

public sealed class LobbyPopups
{
    public GameObject? ClientConnSuccessPopup, PopupBg, ClientConnErrorPopup;
    public SoundManager? soundManager;
    /// <summary>
    /// Ignores its arguments and leaves the fields null, so callers must null-check them.
    /// </summary>
    public static LobbyPopups Build(GameObject canvas, GameObject lanTable, Action setImServer) => new();
}
