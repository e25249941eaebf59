using System.Globalization;
using System.Text.Json;
using Zabu.Ai;
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Records;

/// <summary>
/// One finished deal on its way into the record, with all it needs to be written at any later
/// moment exactly as it would have been at once: the game's header, the summary as it stood after
/// the deal, and when the game ended (the game's end is dated when it happened, not when written).
/// </summary>
public sealed record DealWrite(GameHeader Game, DealRecord Deal, GameSummaryData Summary, bool GameOver, DateTimeOffset At)
{
    /// <summary>The deal's place in the record: a write of the same deal again replaces it, never adds it twice.</summary>
    public string Key => $"{Game.Id}/{Deal.DealNumber}";

    // ---- the pending file: one write a line, as JSON ----------------------------------

    public string ToLine()
    {
        var r = Deal.Result!.Value;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("game", Game.Id);
            w.WriteString("started", Game.StartedAt);
            w.WriteBoolean("lan", Game.Lan);
            if (Game.Kind is { } k) w.WriteString("kind", k.ToString());
            if (Game.Version != null) w.WriteString("version", Game.Version);
            w.WriteNumber("deal", Deal.DealNumber);
            w.WriteNumber("chooser", Deal.Chooser);
            w.WriteNumber("trump", Deal.Trump);
            w.WriteBoolean("carried", Deal.DrawCarried);
            w.WriteNumber("oursBefore", Deal.OurTokensBefore);
            w.WriteNumber("theirsBefore", Deal.OtherTokensBefore);
            w.WriteString("hands", DealCodec.Hands(Deal.Hands));
            w.WriteString("tricks", DealCodec.Tricks(Deal.Tricks));
            w.WriteNumber("computerSeats", Deal.ComputerSeats);
            if (Deal.CallerCards is { } seen) w.WriteString("callerCards", string.Join(',', seen.Select(c => c.ToString(CultureInfo.InvariantCulture))));
            w.WriteNumber("cue", (int)r.Cue);
            w.WriteNumber("oursWon", r.OurTokensGained);
            w.WriteNumber("theirsWon", r.OtherTokensGained);
            w.WriteNumber("ourSweeps", r.OurSweeps);
            w.WriteNumber("otherSweeps", r.OtherSweeps);
            w.WriteString("title", r.TitleKey);
            w.WriteString("description", r.DescriptionKey);
            w.WriteBoolean("draw", r.LastRoundDraw);
            w.WriteString("summary", Summary.ToXml());
            w.WriteBoolean("over", GameOver);
            w.WriteString("at", At);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A line of the pending file read back, or null for one that is not whole (cut short when the disk filled).</summary>
    public static DealWrite? FromLine(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            var hands = DealCodec.ReadHands(o.GetProperty("hands").GetString());
            var tricks = DealCodec.ReadTricks(o.GetProperty("tricks").GetString());
            var summary = GameSummaryData.FromXml(o.GetProperty("summary").GetString());
            if (hands == null || tricks == null || summary == null) return null;
            ComputerKind? kind = o.TryGetProperty("kind", out var k) && Enum.TryParse<ComputerKind>(k.GetString(), out var kk) ? kk : null;
            int[]? seen = o.TryGetProperty("callerCards", out var cc) ? DealCodec.ReadCards(cc.GetString(), 4) : null;
            var deal = new DealRecord
            {
                DealNumber = o.GetProperty("deal").GetInt32(),
                Chooser = o.GetProperty("chooser").GetInt32(),
                Trump = o.GetProperty("trump").GetInt32(),
                DrawCarried = o.GetProperty("carried").GetBoolean(),
                OurTokensBefore = o.GetProperty("oursBefore").GetInt32(),
                OtherTokensBefore = o.GetProperty("theirsBefore").GetInt32(),
                Hands = hands,
                ComputerSeats = o.GetProperty("computerSeats").GetInt32(),
                CallerCards = seen,
                Result = new FullRoundResult((RoundCue)o.GetProperty("cue").GetInt32(), o.GetProperty("oursWon").GetInt32(), o.GetProperty("theirsWon").GetInt32(),
                    o.GetProperty("ourSweeps").GetInt32(), o.GetProperty("otherSweeps").GetInt32(), o.GetProperty("title").GetString()!,
                    o.GetProperty("description").GetString()!, o.GetProperty("draw").GetBoolean()),
            };
            deal.Tricks.AddRange(tricks);
            if (!deal.IsComplete) return null;
            var header = new GameHeader(o.GetProperty("game").GetString()!, o.GetProperty("started").GetDateTimeOffset(), o.GetProperty("lan").GetBoolean(), kind,
                o.TryGetProperty("version", out var v) ? v.GetString() : null);
            return new DealWrite(header, deal, summary, o.GetProperty("over").GetBoolean(), o.GetProperty("at").GetDateTimeOffset());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
