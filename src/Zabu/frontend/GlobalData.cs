namespace Zabu.Frontend;

/// <summary>The scene names and the transition trigger every screen uses.</summary>
public static class GlobalData
{
    public static readonly string MAIN_MENU_SCENE = "MainMenu";
    public static readonly string SINGLE_PLAYER_SCENE = "SingleplayerGamePlay";
    public static readonly string MULTI_PLAYER_SCENE = "MultiplayerGamePlay";
    /// <summary>The name keeps its first spelling: logs, checks and ZABU_START_SCENE scripts look for it.</summary>
    public static readonly string GAME_SUMMARY_SCENE = "GameSummery";
    public static readonly string SCENE_ANIM_END_TRIGGER = "end";
}

/// <summary>The stored settings; a setting is stored under the decimal text of its number.</summary>
public enum StoredKeys
{
    Language = 1,
    PlayerName = 2,
    ProfilePicID = 3,
    Sound = 4,
    GameSummary = 5,
    /// <summary>"classic" (also when absent) or "expert": the kind of computer players.</summary>
    ComputerPlayers = 6,
    /// <summary>The seat token of the LAN game this machine was last seated in, which gets its seat back after a lost connection.</summary>
    LanSeatToken = 7,
    /// <summary>"slow", "normal" (also when absent or anything else) or "fast": the pace of the table.</summary>
    GameSpeed = 8,
    /// <summary>"on" or "off" (also when absent): the deal result goes on by itself after a few seconds.</summary>
    AutoContinue = 9,
    /// <summary>0..100, 100 when absent: the music's level in percent.</summary>
    MusicVolume = 10,
    /// <summary>0..100, 100 when absent: the sound effects' level in percent.</summary>
    EffectsVolume = 11,
    /// <summary>The connection code of the LAN game whose seat token is stored: where that seat is asked for again.</summary>
    LanSeatCode = 12,
    /// <summary>The MQTT brokers online tables are tried through, one address after another (mqtts://host:port); the public ones when absent.</summary>
    OnlineBrokers = 13,
}
