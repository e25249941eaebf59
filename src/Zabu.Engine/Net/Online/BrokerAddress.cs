using System.Globalization;

namespace Zabu.Engine.Net.Online;

/// <summary>One MQTT broker: mqtts://host:port (TLS, port 8883 unless given) or mqtt://host:port (plain, 1883), for one's own broker nearby.</summary>
public sealed record BrokerAddress(string host, int port, bool tls)
{
    /// <summary>
    /// Well-known free public brokers that take TLS connections, tried in this order. They are other
    /// people's services: the table's messages pass through them sealed, so they carry only ciphertext.
    /// </summary>
    public static readonly string DefaultList = "mqtts://broker.hivemq.com:8883 mqtts://broker.emqx.io:8883 mqtts://test.mosquitto.org:8886";

    public override string ToString() => (tls ? "mqtts://" : "mqtt://") + host + ":" + port.ToString(CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out BrokerAddress broker)
    {
        broker = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        bool tls;
        if (text.StartsWith("mqtts://", StringComparison.OrdinalIgnoreCase)) { tls = true; text = text[8..]; }
        else if (text.StartsWith("mqtt://", StringComparison.OrdinalIgnoreCase)) { tls = false; text = text[7..]; }
        else return false;
        text = text.TrimEnd('/');
        int port = tls ? 8883 : 1883;
        int colon = text.LastIndexOf(':');
        // An IPv6 address stands in brackets: [::1]:1883.
        if (colon > 0 && colon > text.LastIndexOf(']'))
        {
            if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
            text = text[..colon];
        }
        text = text.Trim('[', ']');
        if (text.Length == 0 || text.Any(c => char.IsWhiteSpace(c) || c is '/' or '@' or '?' or '#')) return false;
        broker = new BrokerAddress(text, port, tls);
        return true;
    }

    /// <summary>
    /// The brokers of a list written one after another (spaces, commas or lines between them); what is
    /// not a broker's address is left out and named in <paramref name="rejected"/>.
    /// </summary>
    public static List<BrokerAddress> ParseList(string? text, List<string>? rejected = null)
    {
        var list = new List<BrokerAddress>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var part in text.Split([' ', ',', ';', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (TryParse(part, out var b)) { if (!list.Contains(b)) list.Add(b); }
            else rejected?.Add(part);
        }
        return list;
    }
}

/// <summary>What an online session needs to find its table: the code, and the brokers to try.</summary>
public sealed class OnlineTable
{
    public OnlineTable(string code, IReadOnlyList<BrokerAddress> brokers)
    {
        if (OnlineCode.Read(code, out var canonical) != OnlineCode.Reading.Valid) throw new ArgumentException("not an online code", nameof(code));
        this.code = OnlineCode.Written(canonical);
        canonicalCode = canonical;
        this.brokers = brokers;
    }

    /// <summary>The code as it is written, in groups.</summary>
    public string code { get; }
    public string canonicalCode { get; }
    public IReadOnlyList<BrokerAddress> brokers { get; }

    /// <summary>Seconds for reaching a broker, every one on the list tried, in all.</summary>
    public double brokerSeconds = 10;
    /// <summary>Seconds a joiner that reached a broker waits for the table to answer.</summary>
    public double tableSeconds = 5;
    /// <summary>Seconds between the broker's keep-alive pings: a peer whose network is gone is given up after one and a half.</summary>
    public int keepAliveSeconds = 5;
}
