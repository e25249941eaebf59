using System.Security.Cryptography;
using Zabu.Engine;
using Zabu.Engine.Net;
using Zabu.Frontend;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// How a joiner gets its seat back: the host gives each joiner a random token when the game
/// starts, the joiner keeps it in its settings, and a later join message that carries it is
/// taken for that seat's player. The token is a secret between the host and that one machine.
/// </summary>
public static class LanRejoin
{
    /// <summary>A new token: 128 random bits, unguessable, unrelated to the game's shared generator.</summary>
    public static string NewToken() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    /// <summary>The token this machine holds, or the empty text.</summary>
    public static string StoredToken => GameHost.Current is { } h ? h.Settings.GetString(PlayerPrefs.Key(StoredKeys.LanSeatToken)) : "";

    public static void Store(string token) => PlayerPrefs.SetString(StoredKeys.LanSeatToken, token);

    /// <summary>The code of the game the stored token is for: the menu offers to rejoin it, even after the program was closed.</summary>
    public static string StoredCode(SettingsStore settings) =>
        settings.GetString(PlayerPrefs.Key(StoredKeys.LanSeatToken)).Length > 0 ? settings.GetString(PlayerPrefs.Key(StoredKeys.LanSeatCode)) : "";

    public static void StoreCode(string code) => PlayerPrefs.SetString(StoredKeys.LanSeatCode, code);

    /// <summary>The game it was for is over.</summary>
    public static void Forget()
    {
        if (PlayerPrefs.HasKey(StoredKeys.LanSeatToken)) PlayerPrefs.DeleteKey(StoredKeys.LanSeatToken);
        if (PlayerPrefs.HasKey(StoredKeys.LanSeatCode)) PlayerPrefs.DeleteKey(StoredKeys.LanSeatCode);
    }
}

/// <summary>The host's token for one joiner's seat, sent to that machine alone when the game starts.</summary>
[NetMessageName("zabu.seat-token")]
public sealed class SeatTokenMessage : INetMessage
{
    public const int MaxLength = 64;
    public string token = "";

    public void Serialize(NetWriter writer) => writer.Put(token);
    public void Deserialize(NetReader reader) => token = reader.GetCheckedString(MaxLength);
}
