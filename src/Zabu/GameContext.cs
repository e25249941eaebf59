using System.Runtime.CompilerServices;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Multiplayer.Lan;

namespace Zabu;

/// <summary>
/// What one running game keeps for its whole run beside its host: the string table, what one
/// scene leaves for the next, the demo and test settings read from the environment. One per
/// host, so that two games in one process (the tests, the in-memory LAN match) share none of it.
/// </summary>
public sealed class GameContext
{
    // Keyed weakly: a disposed host and its context go together.
    private static readonly ConditionalWeakTable<GameHost, GameContext> Contexts = new();

    /// <summary>The context of a host's game, made (and the environment read) the first time it is asked for.</summary>
    public static GameContext Of(GameHost host) => Contexts.GetValue(host, h => new GameContext(h));

    public GameHost host { get; }

    /// <summary>The text of the stored language, loaded by each scene that shows text.</summary>
    public StringTable Strings { get; }

    /// <summary>The one scene change under way, so that every screen can tell the scene is on its way out.</summary>
    public SceneChange SceneChange { get; }

    /// <summary>Demo mode: the table plays the local seat by itself (ZABU_AUTOPLAY=1).</summary>
    public bool AutoPlay { get; set; }

    /// <summary>The lobby's demo mode (ZABU_LAN: host:N or join:CODE), read only in demo mode.</summary>
    public string? LobbyMode { get; set; }

    /// <summary>The lobby's online demo mode (ZABU_ONLINE: host:N or join:CODE), read only in demo mode.</summary>
    public string? OnlineMode { get; set; }

    /// <summary>Brokers that replace the stored list (ZABU_BROKER), for tests and one's own broker.</summary>
    public string? BrokerOverride { get; set; }

    /// <summary>What the host's waiting popup asks for the machine's addresses; tests put their own lists here.</summary>
    public IHostAddressSource AddressSource { get; set; } = new SystemHostAddressSource();

    /// <summary>An address that overrides the waiting popup's choice (ZABU_LAN_ADDRESS), for tests and demo runs.</summary>
    public string? AddressOverride { get; set; }

    /// <summary>The makers' address as the environment names it (ZABU_CONTACT_ADDRESS); used only when it is a plain address.</summary>
    public string? ContactAddressOverride { get; set; }

    /// <summary>The wall clock the record of games opened for this game dates its files by (a damaged one set aside); tests set their own.</summary>
    public TimeProvider RecordClock { get; set; } = TimeProvider.System;

    /// <summary>Set by the menu's continue button when this machine hosted a network game it was stopped in: the LAN scene hosts it again.</summary>
    public bool ContinueNetworkGame { get; set; }
    /// <summary>Set by the menu's continue button; the next single-player table takes the saved game up.</summary>
    public bool ContinueAsked { get; set; }

    /// <summary>The record's identity of the game a table just finished; its deals are the ones the summary reviews.</summary>
    public string? LastGameId { get; set; }

    /// <summary>The deals of that game as its table kept them: the summary reviews them even while the record's writer still has the last ones.</summary>
    public IReadOnlyList<Rules.DealRecord>? LastGameDeals { get; set; }

    /// <summary>A past game for the summary to show from the record instead of the stored summary; null for the last finished game.</summary>
    public string? PastGameId { get; set; }

    /// <summary>A code to join as soon as the LAN scene opens again: the error popup's Rejoin.</summary>
    public string? RejoinCode { get; set; }

    /// <summary>The code this machine last joined with.</summary>
    public string? LastJoinCode { get; set; }

    /// <summary>The LAN code's diagnostic trace of this game: the log, the F3 overlay, and the tools that watch it.</summary>
    public LanTrace LanTrace { get; } = new();
    /// <summary>Whether cards are flying: the LAN table holds its queued messages back until they land.</summary>
    public bool AnimTimerRunning { get; set; }

    private Texture2D? _dim;
    /// <summary>The dimming picture behind popups: half-transparent white, tinted black by its animation.</summary>
    public Texture2D DimTexture => _dim ??= Texture2D.Solid(4, 4, new Color(1, 1, 1, 0.62f), "dim");

    private GameContext(GameHost host)
    {
        this.host = host;
        Strings = new StringTable(host);
        SceneChange = new SceneChange(host);
        ReadEnvironment(Environment.GetEnvironmentVariable);
    }

    /// <summary>The demo and test settings from the given variables: the process's when a game is configured, a test's own otherwise.</summary>
    public void ReadEnvironment(Func<string, string?> variable)
    {
        AutoPlay = variable("ZABU_AUTOPLAY") == "1";
        LobbyMode = variable("ZABU_LAN");
        OnlineMode = variable("ZABU_ONLINE");
        BrokerOverride = variable("ZABU_BROKER");
        AddressOverride = variable("ZABU_LAN_ADDRESS");
        ContactAddressOverride = variable("ZABU_CONTACT_ADDRESS");
    }
}

/// <summary>The running game's context from what belongs to one of its scenes.</summary>
public static class GameContextAccess
{
    public static GameContext Game(this Scene scene) => GameContext.Of(scene.host);

    public static GameContext Game(this GameObject go) =>
        GameContext.Of(go.scene?.host ?? throw new InvalidOperationException($"\"{go.path}\" is in no scene, so in no game"));

    public static GameContext Game(this Component c) => c.gameObject.Game();
}
