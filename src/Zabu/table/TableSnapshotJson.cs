using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zabu.Ai;
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Table;

/// <summary>
/// A table snapshot as a file: one JSON object with the schema's version first, written and read
/// by generated code (<see cref="SnapshotJsonContext"/>), the same code for the single-player
/// saved game and the host's kept network game. The layout is the one the first builds wrote, key
/// for key, so their files go on being continued.
/// </summary>
public static class TableSnapshotJson
{
    /// <summary>The version of the file's layout this build writes; an older one would be brought up to it when read.</summary>
    public const int Version = 1;
    /// <summary>A whole game's record takes some tens of kilobytes; anything much larger is not ours.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>
    /// A deal result's cue as a saved game names it. The sweep's cue was named in the rules' own
    /// word when these files were first written, and keeps that name in them.
    /// </summary>
    public static string CueName(RoundCue cue) => cue == RoundCue.Sweep ? "Kapothi" : cue.ToString();

    private static RoundCue CueNamed(string? name) =>
        name == "Kapothi" ? RoundCue.Sweep
        : name != null && name != nameof(RoundCue.Sweep) && Enum.TryParse<RoundCue>(name, out var cue) ? cue
        : throw new FormatException("an unknown cue");

    private static readonly string[] PhaseNames = { "trump", "turn", "dealend", "result" };

    public static byte[] Write(TableSnapshot s) => JsonSerializer.SerializeToUtf8Bytes(ToFile(s), SnapshotJsonContext.Files.SnapshotFile);

    /// <summary>The snapshot in the bytes; throws <see cref="FormatException"/> with the reason when they are not one this build can read.</summary>
    public static TableSnapshot Read(byte[] bytes) => FromFile(Parse(bytes, SnapshotJsonContext.Files.SnapshotFile));

    /// <summary>
    /// A file read by generated code: its version checked first (a newer build's file is said to
    /// be one), then the whole; anything that is not JSON of this layout is a <see cref="FormatException"/>.
    /// </summary>
    internal static T Parse<T>(byte[] bytes, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
    {
        try
        {
            var head = JsonSerializer.Deserialize(bytes, SnapshotJsonContext.Files.VersionOnly) ?? throw new FormatException("the file is not an object");
            if (head.version > Version) throw new FormatException($"written by a newer build (layout {head.version})");
            if (head.version < 1) throw new FormatException($"an unknown layout {head.version}");
            return JsonSerializer.Deserialize(bytes, info) ?? throw new FormatException("the file is not an object");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException or NotSupportedException)
        {
            throw new FormatException("not JSON of this layout: " + e.Message, e);
        }
    }

    internal static SnapshotFile ToFile(TableSnapshot s)
    {
        var f = new SnapshotFile
        {
            version = Version,
            phase = PhaseNames[(int)s.phase],
            kind = s.kind == ComputerKind.Expert ? "expert" : "classic",
            gameId = s.gameId,
            startedAt = s.startedAt,
            deal = s.dealNumber,
            nextDealer = s.nextDealer,
            chooser = s.trumpChooser,
            trump = s.trump,
            drawCarried = s.lastRoundDraw,
            firstChance = s.isFirstChance,
            turnSeat = s.turnSeat,
            leader = s.fourRoundFirstPlayer,
            roundIndex = s.currentRoundIndex,
            tricksDone = s.fullRoundCount,
            roundCards = s.currentRoundCards,
            centerCards = s.centerFourCards,
            priority = s.priorityCards,
            queue = s.chanceQueue,
            hands = s.hands,
            tokens = new[] { s.ourTeamPoints, s.otherTeamPoints },
            dealTricks = s.dealTricks,
            totalTricks = s.totalTricks,
            leadMemory = s.classicLeadMemory,
        };
        // Keyed by the stored names, which older builds wrote and a renamed property keeps.
        foreach (var p in TableSnapshot.SummaryFields)
            f.summary[GameSummaryData.StoredName(p)] = p.GetValue(s.summary) switch
            {
                bool b => JsonSerializer.SerializeToElement(b, SnapshotJsonContext.Files.Boolean),
                int n => JsonSerializer.SerializeToElement(n, SnapshotJsonContext.Files.Int32),
                string t => JsonSerializer.SerializeToElement(t, SnapshotJsonContext.Files.String),
                _ => JsonSerializer.SerializeToElement<string?>(null, SnapshotJsonContext.Files.String),
            };
        foreach (var d in s.dealLog)
        {
            var result = ReferenceEquals(d, s.dealLog[^1]) ? s.lastDealResult : d.Result;
            f.deals.Add(new DealFile
            {
                deal = d.DealNumber,
                chooser = d.Chooser,
                trump = d.Trump,
                drawCarried = d.DrawCarried,
                tokensBefore = new[] { d.OurTokensBefore, d.OtherTokensBefore },
                hands = d.Hands,
                tricks = s.TricksOf(d).Select(t => new TrickFile { leader = t.Leader, cards = t.Cards, winner = t.Winner, cut = t.Cut }).ToList(),
                result = result is { } r
                    ? new ResultFile
                    {
                        cue = CueName(r.Cue),
                        gained = new[] { r.OurTokensGained, r.OtherTokensGained },
                        sweeps = new[] { r.OurSweeps, r.OtherSweeps },
                        title = r.TitleKey,
                        description = r.DescriptionKey,
                        lastRoundDraw = r.LastRoundDraw,
                    }
                    : null,
            });
        }
        return f;
    }

    internal static TableSnapshot FromFile(SnapshotFile f)
    {
        int phase = Array.IndexOf(PhaseNames, f.phase);
        var s = new TableSnapshot
        {
            phase = phase >= 0 ? (TablePhase)phase : throw new FormatException($"an unknown moment \"{f.phase}\""),
            kind = f.kind switch
            {
                "classic" => ComputerKind.Classic,
                "expert" => ComputerKind.Expert,
                var k => throw new FormatException($"an unknown kind of computer players \"{k}\""),
            },
            dealNumber = f.deal,
            nextDealer = f.nextDealer,
            trumpChooser = f.chooser,
            trump = f.trump,
            lastRoundDraw = f.drawCarried,
            isFirstChance = f.firstChance,
            turnSeat = f.turnSeat,
            fourRoundFirstPlayer = f.leader,
            currentRoundIndex = f.roundIndex,
            fullRoundCount = f.tricksDone,
            currentRoundCards = Ints(f.roundCards, "roundCards", 4),
            centerFourCards = Ints(f.centerCards, "centerCards", 4),
            priorityCards = Ints(f.priority, "priority", 16),
            chanceQueue = Ints(f.queue, "queue", -1),
            hands = Hands(f.hands, "hands"),
            dealTricks = Ints(f.dealTricks, "dealTricks", 4),
            totalTricks = Ints(f.totalTricks, "totalTricks", 4),
            classicLeadMemory = f.leadMemory,
        };
        // The record of games came after the first saved games: a game without it starts a record of its own.
        if (f.gameId is { Length: > 0 and <= 64 } id) s.gameId = id;
        s.startedAt = f.startedAt;
        var tokens = Ints(f.tokens, "tokens", 2);
        (s.ourTeamPoints, s.otherTeamPoints) = (tokens[0], tokens[1]);
        var summary = f.summary ?? throw new FormatException("summary is not an object");
        foreach (var p in TableSnapshot.SummaryFields)
        {
            string key = GameSummaryData.StoredName(p);
            if (!summary.TryGetValue(key, out var v)) throw new FormatException($"summary.{key} is missing");
            if (p.PropertyType == typeof(bool))
                p.SetValue(s.summary, v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException($"summary.{key} is not true or false"));
            else if (p.PropertyType == typeof(int))
                p.SetValue(s.summary, v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw new FormatException($"\"summary.{key}\" is not a whole number of the usual size"));
            else if (p.PropertyType == typeof(string))
                p.SetValue(s.summary, v.ValueKind switch { JsonValueKind.String => v.GetString(), JsonValueKind.Null => null, _ => throw new FormatException($"summary.{key} is not text") });
        }
        foreach (var d in f.deals ?? throw new FormatException("\"deals\" is not a list"))
        {
            if (d == null) throw new FormatException("a deal is not an object");
            var before = Ints(d.tokensBefore, "tokensBefore", 2);
            var record = new DealRecord
            {
                DealNumber = d.deal,
                Chooser = d.chooser,
                Trump = d.trump,
                DrawCarried = d.drawCarried,
                OurTokensBefore = before[0],
                OtherTokensBefore = before[1],
                Hands = Hands(d.hands, "hands"),
            };
            foreach (var t in d.tricks ?? throw new FormatException("\"tricks\" is not a list"))
            {
                if (t == null) throw new FormatException("a trick is not an object");
                record.Tricks.Add(new TrickRecord(t.leader, Ints(t.cards, "cards", 4), t.winner, t.cut));
            }
            if (d.result is { } r)
            {
                var gained = Ints(r.gained, "gained", 2);
                var sweeps = Ints(r.sweeps, "sweeps", 2);
                record.Result = new FullRoundResult(CueNamed(r.cue), gained[0], gained[1], sweeps[0], sweeps[1],
                    r.title ?? throw new FormatException("\"title\" is not text"), r.description ?? throw new FormatException("\"description\" is not text"), r.lastRoundDraw);
            }
            s.dealLog.Add(record);
        }
        if (s.dealLog.Count > 0)
        {
            s.lastDealTricks = s.dealLog[^1].Tricks.Count;
            s.lastDealResult = s.dealLog[^1].Result;
        }
        return s;
    }

    /// <param name="length">the number of values the list must hold; below 0 for any up to eight</param>
    private static int[] Ints(int[]? values, string name, int length)
    {
        if (values == null) throw new FormatException($"\"{name}\" is not a list");
        if (length >= 0 ? values.Length != length : values.Length > 8) throw new FormatException($"\"{name}\" holds {values.Length} values");
        return values;
    }

    private static int[][] Hands(int[][]? hands, string name)
    {
        if (hands == null) throw new FormatException($"\"{name}\" is not a list");
        if (hands.Length != 4) throw new FormatException($"\"{name}\" holds {hands.Length} hands");
        foreach (var h in hands)
            if (h is not { Length: 8 }) throw new FormatException($"a hand of \"{name}\" holds {h?.Length ?? 0} cards");
        return hands;
    }
}

// The file's layout, member for member in the order it has always been written.
#pragma warning disable IDE1006 // the members are the file's keys

internal sealed class VersionOnly
{
    [JsonRequired] public int version { get; set; }
}

public sealed class SnapshotFile
{
    [JsonRequired] public int version { get; set; }
    [JsonRequired] public string phase { get; set; } = "";
    [JsonRequired] public string kind { get; set; } = "";
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? gameId { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public DateTimeOffset? startedAt { get; set; }
    [JsonRequired] public int deal { get; set; }
    [JsonRequired] public int nextDealer { get; set; }
    [JsonRequired] public int chooser { get; set; }
    [JsonRequired] public int trump { get; set; }
    [JsonRequired] public bool drawCarried { get; set; }
    [JsonRequired] public bool firstChance { get; set; }
    [JsonRequired] public int turnSeat { get; set; }
    [JsonRequired] public int leader { get; set; }
    [JsonRequired] public int roundIndex { get; set; }
    [JsonRequired] public int tricksDone { get; set; }
    [JsonRequired] public int[] roundCards { get; set; } = [];
    [JsonRequired] public int[] centerCards { get; set; } = [];
    [JsonRequired] public int[] priority { get; set; } = [];
    [JsonRequired] public int[] queue { get; set; } = [];
    [JsonRequired] public int[][] hands { get; set; } = [];
    [JsonRequired] public int[] tokens { get; set; } = [];
    [JsonRequired] public int[] dealTricks { get; set; } = [];
    [JsonRequired] public int[] totalTricks { get; set; } = [];
    [JsonRequired] public int leadMemory { get; set; }
    [JsonRequired] public Dictionary<string, JsonElement> summary { get; set; } = new(StringComparer.Ordinal);
    [JsonRequired] public List<DealFile> deals { get; set; } = new();
}

public sealed class DealFile
{
    [JsonRequired] public int deal { get; set; }
    [JsonRequired] public int chooser { get; set; }
    [JsonRequired] public int trump { get; set; }
    [JsonRequired] public bool drawCarried { get; set; }
    [JsonRequired] public int[] tokensBefore { get; set; } = [];
    [JsonRequired] public int[][] hands { get; set; } = [];
    [JsonRequired] public List<TrickFile> tricks { get; set; } = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public ResultFile? result { get; set; }
}

public sealed class TrickFile
{
    [JsonRequired] public int leader { get; set; }
    [JsonRequired] public int[] cards { get; set; } = [];
    [JsonRequired] public int winner { get; set; }
    [JsonRequired] public bool cut { get; set; }
}

public sealed class ResultFile
{
    [JsonRequired] public string cue { get; set; } = "";
    [JsonRequired] public int[] gained { get; set; } = [];
    [JsonRequired] public int[] sweeps { get; set; } = [];
    [JsonRequired] public string title { get; set; } = "";
    [JsonRequired] public string description { get; set; } = "";
    [JsonRequired] public bool lastRoundDraw { get; set; }
}
#pragma warning restore IDE1006

/// <summary>
/// The one serializer of the table's snapshots: the saved game, the host's kept network game and
/// the snapshot a returning player is handed. Generated code, as a player's trimmed build has no
/// reflection over the members; compact, non-ASCII letters as they are, a key twice refused.
/// </summary>
[JsonSerializable(typeof(VersionOnly))]
[JsonSerializable(typeof(SnapshotFile))]
[JsonSerializable(typeof(Zabu.Multiplayer.Lan.KeptNetworkFile))]
[JsonSerializable(typeof(Zabu.Multiplayer.Lan.Seating))]
[JsonSerializable(typeof(Zabu.Multiplayer.Lan.RejoinSnapshot))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(string))]
internal sealed partial class SnapshotJsonContext : JsonSerializerContext
{
    /// <summary>The context with the files' options; use this one, not <c>Default</c>.</summary>
    public static SnapshotJsonContext Files { get; } = new(new JsonSerializerOptions
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        AllowDuplicateProperties = false,
        MaxDepth = 16,
    });
}
