using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Table;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The host's network game kept to be continued: networkgame.json beside the settings, written
/// whole after every trick and every deal's result, as the single-player game is. A host started
/// again offers "Continue the network game", opens the same table on the same port (so under the
/// same code) and gives each seat back to the machine whose token opens it. The tokens are kept
/// only as their hashes: the file never holds what would open a seat.
/// </summary>
public sealed class KeptNetworkGame
{
    public const string FileName = "networkgame.json";
    public const int Version = 1;
    public const int MaxBytes = TableSnapshotJson.MaxBytes + 64 * 1024;

    /// <summary>The port the host listened on; the code stands for the address and this port's table.</summary>
    public int port;
    /// <summary>The seating of the start message, in the host's order.</summary>
    public Seating seating = Seating.Empty;
    /// <summary>The host's speed as the options store it.</summary>
    public string speed = "normal";
    /// <summary>Per joiner's place, the hash of its seat token.</summary>
    public Dictionary<int, string> tokenHashes = new();
    /// <summary>The host's table, from its own seat.</summary>
    public TableSnapshot table = new();

    /// <summary>What a kept file holds in place of a seat token.</summary>
    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));


    /// <summary>Keeps the host's game to go on from; false when it cannot be written (the game goes on).</summary>
    public static bool Save(GameHost host, KeptNetworkGame kept) => KeptFile.Writable(host) && KeptFile.For(host, FileName).Write(kept.ToJson());

    /// <summary>The game is over or left on purpose: nothing is kept.</summary>
    public static void Discard(GameHost host)
    {
        if (KeptFile.Writable(host)) KeptFile.For(host, FileName).Delete();
    }

    /// <summary>Whether a kept game is there to offer (its content is checked when it is taken up).</summary>
    public static bool Exists(GameHost host) => KeptFile.Writable(host) && KeptFile.For(host, FileName).exists;

    /// <summary>
    /// The kept game, checked; null when there is none. One that cannot be used is set aside,
    /// logged with its reason, and the menu's notice told once, as a damaged saved game is.
    /// </summary>
    public static KeptNetworkGame? Load(GameHost host)
    {
        if (!KeptFile.Writable(host) || KeptFile.For(host, FileName) is not { exists: true } f) return null;
        string why;
        try
        {
            var bytes = f.Read(MaxBytes);
            if (bytes == null) return null;
            var kept = Read(bytes);
            var problem = TableSnapshotCheck.Problem(kept.table) ?? Problem(kept);
            if (problem == null) return kept;
            why = "its game could not have been played so: " + problem;
        }
        catch (Exception e) when (e is FormatException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            why = e.Message;
        }
        KeptFile.SetAside(f, "the kept network game", why);
        return null;
    }

    private static string? Problem(KeptNetworkGame k)
    {
        if (k.port is <= 0 or > 65535) return "no port";
        if (!k.seating.IsWhole) return "no seating";
        var ids = k.seating.ids;
        if (ids[0] != GamePlay.HostConnectionId) return "the host does not sit at its own first seat";
        if (k.table.phase is not (TablePhase.Turn or TablePhase.DealEnd or TablePhase.Result)) return "not a moment a network game is kept at";
        foreach (int id in ids.Where(id => id > 0))
            if (!k.tokenHashes.ContainsKey(id)) return "a joiner's seat has no token";
        return null;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new KeptNetworkFile
    {
        version = Version,
        port = port,
        seating = JsonSerializer.SerializeToElement(seating, SnapshotJsonContext.Files.Seating),
        speed = speed,
        tokens = tokenHashes.ToDictionary(kv => TableMessage.Decimal(kv.Key), kv => kv.Value),
        table = TableSnapshotJson.ToFile(table),
    }, SnapshotJsonContext.Files.KeptNetworkFile);

    /// <summary>The kept game in the bytes; a <see cref="FormatException"/> with the reason when they are not one this build can read.</summary>
    public static KeptNetworkGame Read(byte[] bytes)
    {
        var f = TableSnapshotJson.Parse(bytes, SnapshotJsonContext.Files.KeptNetworkFile);
        var k = new KeptNetworkGame
        {
            port = f.port,
            seating = ReadSeating(f.seating),
            speed = f.speed ?? "normal",
            table = TableSnapshotJson.FromFile(f.table ?? throw new FormatException("\"table\" is not an object")),
        };
        foreach (var (name, hash) in f.tokens ?? throw new FormatException("\"tokens\" is not an object"))
            if (int.TryParse(name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int place))
                k.tokenHashes[place] = hash ?? "";
        return k;
    }

    /// <summary>
    /// The seating as this build writes it (three lists), or as the first builds that kept network
    /// games did: one text of three lists of four, "|" between the lists and "," between the items.
    /// </summary>
    private static Seating ReadSeating(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
            return JsonSerializer.Deserialize(e, SnapshotJsonContext.Files.Seating) ?? throw new FormatException("no seating");
        if (e.ValueKind != JsonValueKind.String) throw new FormatException("no seating");
        var parts = e.GetString()!.Split('|');
        if (parts.Length < 3) throw new FormatException("the seating is not three lists");
        int Int(string t) => int.Parse(t, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture);
        return new Seating(parts[0].Split(',').Select(Int).ToArray(), parts[1].Split(',').Select(Int).ToArray(), parts[2].Split(','));
    }
}

#pragma warning disable IDE1006 // the members are the file's keys
/// <summary>networkgame.json, member for member in the order it has always been written.</summary>
internal sealed class KeptNetworkFile
{
    [System.Text.Json.Serialization.JsonRequired] public int version { get; set; }
    [System.Text.Json.Serialization.JsonRequired] public int port { get; set; }
    [System.Text.Json.Serialization.JsonRequired] public JsonElement seating { get; set; }
    [System.Text.Json.Serialization.JsonRequired] public string speed { get; set; } = "normal";
    [System.Text.Json.Serialization.JsonRequired] public Dictionary<string, string> tokens { get; set; } = new();
    [System.Text.Json.Serialization.JsonRequired] public SnapshotFile table { get; set; } = new();
}
#pragma warning restore IDE1006
