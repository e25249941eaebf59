using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zabu.Ai;
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Table;

/// <summary>
/// A table snapshot as a file: one JSON object with the schema's version first. Only the plain
/// reader and writer of the JSON library are used, as for the settings: the menu reads the file
/// at its start, before its first frame.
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

    private static RoundCue CueNamed(string name) =>
        name == "Kapothi" ? RoundCue.Sweep
        : name != nameof(RoundCue.Sweep) && Enum.TryParse<RoundCue>(name, out var cue) ? cue
        : throw new FormatException("an unknown cue");

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] Write(TableSnapshot s)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteString("phase", s.phase.ToString().ToLowerInvariant());
            w.WriteString("kind", s.kind == ComputerKind.Expert ? "expert" : "classic");
            if (s.gameId != null) w.WriteString("gameId", s.gameId);
            if (s.startedAt is { } started) w.WriteString("startedAt", started);
            w.WriteNumber("deal", s.dealNumber);
            w.WriteNumber("nextDealer", s.nextDealer);
            w.WriteNumber("chooser", s.trumpChooser);
            w.WriteNumber("trump", s.trump);
            w.WriteBoolean("drawCarried", s.lastRoundDraw);
            w.WriteBoolean("firstChance", s.isFirstChance);
            w.WriteNumber("turnSeat", s.turnSeat);
            w.WriteNumber("leader", s.fourRoundFirstPlayer);
            w.WriteNumber("roundIndex", s.currentRoundIndex);
            w.WriteNumber("tricksDone", s.fullRoundCount);
            Ints(w, "roundCards", s.currentRoundCards);
            Ints(w, "centerCards", s.centerFourCards);
            Ints(w, "priority", s.priorityCards);
            Ints(w, "queue", s.chanceQueue);
            Hands(w, "hands", s.hands);
            Ints(w, "tokens", new[] { s.ourTeamPoints, s.otherTeamPoints });
            Ints(w, "dealTricks", s.dealTricks);
            Ints(w, "totalTricks", s.totalTricks);
            w.WriteNumber("leadMemory", s.classicLeadMemory);
            w.WriteStartObject("summary");
            // Keyed by the stored names, which older builds wrote and a renamed property keeps.
            foreach (var p in TableSnapshot.SummaryFields)
            {
                string key = GameSummaryData.StoredName(p);
                switch (p.GetValue(s.summary))
                {
                    case bool b: w.WriteBoolean(key, b); break;
                    case int n: w.WriteNumber(key, n); break;
                    case string t: w.WriteString(key, t); break;
                    case null: w.WriteNull(key); break;
                }
            }
            w.WriteEndObject();
            w.WriteStartArray("deals");
            foreach (var d in s.dealLog)
            {
                w.WriteStartObject();
                w.WriteNumber("deal", d.DealNumber);
                w.WriteNumber("chooser", d.Chooser);
                w.WriteNumber("trump", d.Trump);
                w.WriteBoolean("drawCarried", d.DrawCarried);
                Ints(w, "tokensBefore", new[] { d.OurTokensBefore, d.OtherTokensBefore });
                Hands(w, "hands", d.Hands);
                w.WriteStartArray("tricks");
                foreach (var t in s.TricksOf(d))
                {
                    w.WriteStartObject();
                    w.WriteNumber("leader", t.Leader);
                    Ints(w, "cards", t.Cards);
                    w.WriteNumber("winner", t.Winner);
                    w.WriteBoolean("cut", t.Cut);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                var result = ReferenceEquals(d, s.dealLog[^1]) ? s.lastDealResult : d.Result;
                if (result is { } r)
                {
                    w.WriteStartObject("result");
                    w.WriteString("cue", CueName(r.Cue));
                    Ints(w, "gained", new[] { r.OurTokensGained, r.OtherTokensGained });
                    Ints(w, "sweeps", new[] { r.OurSweeps, r.OtherSweeps });
                    w.WriteString("title", r.TitleKey);
                    w.WriteString("description", r.DescriptionKey);
                    w.WriteBoolean("lastRoundDraw", r.LastRoundDraw);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void Ints(Utf8JsonWriter w, string name, IEnumerable<int> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private static void Hands(Utf8JsonWriter w, string name, int[][] hands)
    {
        w.WriteStartArray(name);
        foreach (var h in hands)
        {
            w.WriteStartArray();
            foreach (var v in h) w.WriteNumberValue(v);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    /// <summary>The snapshot in the bytes; throws <see cref="FormatException"/> with the reason when they are not one this build can read.</summary>
    public static TableSnapshot Read(byte[] bytes)
    {
        object? root;
        try { root = Tree(bytes); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException)
        {
            throw new FormatException("not JSON: " + e.Message, e);
        }
        var o = Obj(root, "the file");
        long version = Long(o, "version");
        if (version > Version) throw new FormatException($"written by a newer build (layout {version})");
        if (version < 1) throw new FormatException($"an unknown layout {version}");
        var s = new TableSnapshot
        {
            phase = Str(o, "phase") switch
            {
                "trump" => TablePhase.Trump,
                "turn" => TablePhase.Turn,
                "dealend" => TablePhase.DealEnd,
                "result" => TablePhase.Result,
                var p => throw new FormatException($"an unknown moment \"{p}\""),
            },
            kind = Str(o, "kind") switch
            {
                "classic" => ComputerKind.Classic,
                "expert" => ComputerKind.Expert,
                var k => throw new FormatException($"an unknown kind of computer players \"{k}\""),
            },
            dealNumber = Int(o, "deal"),
            nextDealer = Int(o, "nextDealer"),
            trumpChooser = Int(o, "chooser"),
            trump = Int(o, "trump"),
            lastRoundDraw = Bool(o, "drawCarried"),
            isFirstChance = Bool(o, "firstChance"),
            turnSeat = Int(o, "turnSeat"),
            fourRoundFirstPlayer = Int(o, "leader"),
            currentRoundIndex = Int(o, "roundIndex"),
            fullRoundCount = Int(o, "tricksDone"),
            currentRoundCards = Ints(o, "roundCards", 4),
            centerFourCards = Ints(o, "centerCards", 4),
            priorityCards = Ints(o, "priority", 16),
            chanceQueue = Ints(o, "queue", -1),
            hands = Hands(o, "hands"),
            dealTricks = Ints(o, "dealTricks", 4),
            totalTricks = Ints(o, "totalTricks", 4),
            classicLeadMemory = Int(o, "leadMemory"),
        };
        // The record of games came after the first saved games: a game without it starts a record of its own.
        if (o.TryGetValue("gameId", out var id) && id is string gameId && gameId.Length is > 0 and <= 64) s.gameId = gameId;
        if (o.TryGetValue("startedAt", out var at) && at is string started
            && DateTimeOffset.TryParse(started, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var when))
            s.startedAt = when;
        var tokens = Ints(o, "tokens", 2);
        (s.ourTeamPoints, s.otherTeamPoints) = (tokens[0], tokens[1]);
        var summary = Obj(Field(o, "summary"), "summary");
        foreach (var p in TableSnapshot.SummaryFields)
        {
            string key = GameSummaryData.StoredName(p);
            if (!summary.TryGetValue(key, out var v)) throw new FormatException($"summary.{key} is missing");
            if (p.PropertyType == typeof(bool)) p.SetValue(s.summary, v is bool b ? b : throw new FormatException($"summary.{key} is not true or false"));
            else if (p.PropertyType == typeof(int)) p.SetValue(s.summary, AsInt(v, "summary." + key));
            else if (p.PropertyType == typeof(string)) p.SetValue(s.summary, v is null or string ? v : throw new FormatException($"summary.{key} is not text"));
        }
        foreach (var item in Arr(Field(o, "deals"), "deals"))
        {
            var d = Obj(item, "a deal");
            var before = Ints(d, "tokensBefore", 2);
            var record = new DealRecord
            {
                DealNumber = Int(d, "deal"),
                Chooser = Int(d, "chooser"),
                Trump = Int(d, "trump"),
                DrawCarried = Bool(d, "drawCarried"),
                OurTokensBefore = before[0],
                OtherTokensBefore = before[1],
                Hands = Hands(d, "hands"),
            };
            foreach (var ti in Arr(Field(d, "tricks"), "tricks"))
            {
                var t = Obj(ti, "a trick");
                record.Tricks.Add(new TrickRecord(Int(t, "leader"), Ints(t, "cards", 4), Int(t, "winner"), Bool(t, "cut")));
            }
            if (d.TryGetValue("result", out var ro) && ro != null)
            {
                var r = Obj(ro, "a result");
                var gained = Ints(r, "gained", 2);
                var sweeps = Ints(r, "sweeps", 2);
                record.Result = new FullRoundResult(
                    CueNamed(Str(r, "cue")),
                    gained[0], gained[1], sweeps[0], sweeps[1], Str(r, "title"), Str(r, "description"), Bool(r, "lastRoundDraw"));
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

    // A small tree of the file: objects, arrays, whole numbers, texts and truth values.
    private static object? Tree(byte[] bytes)
    {
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 16 });
        if (!r.Read()) throw new JsonException("the file is empty");
        var value = Value(ref r);
        if (r.Read()) throw new JsonException("more follows the object");
        return value;
    }

    private static object? Value(ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                var o = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    var name = r.GetString()!;
                    r.Read();
                    if (!o.TryAdd(name, Value(ref r))) throw new JsonException($"\"{name}\" appears twice");
                }
                return o;
            case JsonTokenType.StartArray:
                var a = new List<object?>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) a.Add(Value(ref r));
                return a;
            case JsonTokenType.Number:
                return r.TryGetInt64(out var n) ? n : throw new JsonException("a number that is not a whole number");
            case JsonTokenType.String: return r.GetString();
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Null: return null;
            default: throw new JsonException($"unexpected {r.TokenType}");
        }
    }

    private static Dictionary<string, object?> Obj(object? v, string what) => v as Dictionary<string, object?> ?? throw new FormatException($"{what} is not an object");
    private static List<object?> Arr(object? v, string what) => v as List<object?> ?? throw new FormatException($"{what} is not a list");
    private static object? Field(Dictionary<string, object?> o, string name) => o.TryGetValue(name, out var v) ? v : throw new FormatException($"\"{name}\" is missing");
    private static string Str(Dictionary<string, object?> o, string name) => Field(o, name) as string ?? throw new FormatException($"\"{name}\" is not text");
    private static bool Bool(Dictionary<string, object?> o, string name) => Field(o, name) is bool b ? b : throw new FormatException($"\"{name}\" is not true or false");
    private static long Long(Dictionary<string, object?> o, string name) => Field(o, name) is long n ? n : throw new FormatException($"\"{name}\" is not a whole number");
    private static int Int(Dictionary<string, object?> o, string name) => AsInt(Field(o, name), name);
    private static int AsInt(object? v, string name) => v is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n : throw new FormatException($"\"{name}\" is not a whole number of the usual size");

    /// <param name="length">the number of values the list must hold; below 0 for any up to eight</param>
    private static int[] Ints(Dictionary<string, object?> o, string name, int length)
    {
        var a = Arr(Field(o, name), name);
        if (length >= 0 ? a.Count != length : a.Count > 8) throw new FormatException($"\"{name}\" holds {a.Count} values");
        return a.Select(v => AsInt(v, name)).ToArray();
    }

    private static int[][] Hands(Dictionary<string, object?> o, string name)
    {
        var a = Arr(Field(o, name), name);
        if (a.Count != 4) throw new FormatException($"\"{name}\" holds {a.Count} hands");
        return a.Select(h =>
        {
            var cards = Arr(h, name);
            if (cards.Count != 8) throw new FormatException($"a hand of \"{name}\" holds {cards.Count} cards");
            return cards.Select(v => AsInt(v, name)).ToArray();
        }).ToArray();
    }
}
