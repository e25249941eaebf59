using System.Globalization;
using System.Net;

namespace Zabu.Engine.Net;

/// <summary>The transport settings of a session: port, connection limit, where the host listens.</summary>
public sealed class NetSettings
{
    public const int DefaultPort = 7777;

    /// <summary>The port the host listens on and a client connects to; 0 lets the host take a free one.</summary>
    public int port = DefaultPort;

    /// <summary>
    /// Connections in all, the host's own included, whether or not they have said who they are:
    /// room for a table of players and for those still knocking. What takes a seat is the game's to count.
    /// </summary>
    public int maxConnections = 16;

    /// <summary>Where the host listens: every interface for a real table, loopback for tests.</summary>
    public IPAddress bindAddress = IPAddress.Any;

    /// <summary>How long a silent peer counts as still there.</summary>
    public int disconnectTimeoutMs = 5000;

    /// <summary>How often and how far apart a client asks a silent host before it gives up.</summary>
    public int connectAttempts = 10, connectRetryMs = 500;

    /// <summary>The online table this session plays at through a broker; null for the local network.</summary>
    public Online.OnlineTable? online;

    /// <summary>Only peers of this game get past the handshake.</summary>
    public string connectionKey = "zabu-lan-1";

    /// <summary>The defaults, with the port taken from ZABU_LAN_PORT when it holds one.</summary>
    public static NetSettings FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The same from the given variables (a test's own, so the process's stay as they are).</summary>
    public static NetSettings FromEnvironment(Func<string, string?> variable)
    {
        var s = new NetSettings();
        var env = variable("ZABU_LAN_PORT");
        if (!string.IsNullOrWhiteSpace(env))
        {
            if (int.TryParse(env, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536) s.port = p;
            else Log.Warn($"network: ZABU_LAN_PORT \"{env}\" is not a port; using {DefaultPort}");
        }
        return s;
    }
}
