using Zabu.Engine;
using Zabu.Engine.Net.Online;

namespace Zabu.Frontend;

/// <summary>
/// The brokers an online table is tried through: ZABU_BROKER when set (tests and one's own broker),
/// else the stored list, else the well-known free public brokers. A list that holds no usable
/// address is said in the log and the next source is taken.
/// </summary>
public static class OnlineBrokers
{
    public static IReadOnlyList<BrokerAddress> For(GameContext game)
    {
        foreach (var (source, text) in new[] { ("ZABU_BROKER", game.BrokerOverride), ("the stored broker list", game.host.Settings.GetString(PlayerPrefs.Key(StoredKeys.OnlineBrokers))) })
        {
            if (string.IsNullOrWhiteSpace(text)) continue;
            var rejected = new List<string>();
            var list = BrokerAddress.ParseList(text, rejected);
            foreach (var r in rejected) Log.Warn($"online: {source} holds \"{r}\", which is not mqtts://host:port or mqtt://host:port; left out");
            if (list.Count > 0) return list;
        }
        return BrokerAddress.ParseList(BrokerAddress.DefaultList);
    }

    /// <summary>The list as the options show it: the stored one, or the default.</summary>
    public static string Shown(SettingsStore settings) =>
        settings.GetString(PlayerPrefs.Key(StoredKeys.OnlineBrokers)) is { Length: > 0 } s ? s : BrokerAddress.DefaultList;
}
