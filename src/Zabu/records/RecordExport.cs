using System.Globalization;
using System.Text;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;

namespace Zabu.Records;

/// <summary>
/// The record written out for people and spreadsheets: <c>games.csv</c> (one game a line),
/// <c>deals.csv</c> (one deal a line, the hands and tricks with their cards written as on the
/// cards, such as <c>10♥</c>), and a folder <c>deals</c> with each deal as a few lines of text.
/// Seats are numbered as at the table: 1 you (bottom), 2 right, 3 partner (top), 4 left.
/// </summary>
public static class RecordExport
{
    private static readonly string[] Ranks = ["A", "K", "Q", "J", "10", "9", "8", "7"];
    private static readonly string[] Suits = ["♥", "♠", "♦", "♣"];

    /// <summary>A card as its corner shows it: rank then suit, such as <c>10♥</c> or <c>A♠</c>.</summary>
    public static string Card(int card) =>
        TableRules.IsCard(card) ? Ranks[TableRules.InSuitPosition(card) - 1] + Suits[TableRules.SuitOf(card)] : "";

    private static string Cards(IEnumerable<int> cards) => string.Join(' ', cards.Select(Card));

    /// <summary>The seats set in a mask of seat indexes, as seat numbers: "2 3 4".</summary>
    private static string Seats(int mask) => string.Join(' ', Enumerable.Range(0, 4).Where(i => (mask >> i & 1) != 0).Select(i => N(i + 1)));

    /// <summary>
    /// A new folder for an export: in the user's documents folder, or beside the record (or the
    /// working folder for a record in memory) where there is none.
    /// </summary>
    public static string DefaultFolder(GameRecordStore store, DateTimeOffset? at = null)
    {
        var docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments, Environment.SpecialFolderOption.DoNotVerify);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // On Linux without a documents folder the framework answers with the home folder itself: beside the record then.
        string parent = !string.IsNullOrEmpty(docs) && Directory.Exists(docs) && docs != home ? docs
            : store.path is { } p ? Path.GetDirectoryName(Path.GetFullPath(p))! : Directory.GetCurrentDirectory();
        var stamp = (at ?? store.Now).ToLocalTime().ToString("yyyy-MM-dd HHmmss", CultureInfo.InvariantCulture);
        var folder = Path.Combine(parent, "Zabu records " + stamp);
        for (int n = 2; Path.Exists(folder); n++) folder = Path.Combine(parent, $"Zabu records {stamp} ({n})");
        return folder;
    }

    /// <summary>Writes the whole record into <paramref name="folder"/> (made if need be); the folder, for the notice.</summary>
    public static string Write(GameRecordStore store, string folder, IReadOnlyList<string> seatLabels)
    {
        Directory.CreateDirectory(folder);
        var dealsFolder = Path.Combine(folder, "deals");
        Directory.CreateDirectory(dealsFolder);
        var games = store.Games(finishedOnly: false);
        var byId = games.ToDictionary(g => g.Id);
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

        using (var w = new StreamWriter(Path.Combine(folder, "games.csv"), false, utf8))
        {
            Row(w, "game", "started", "finished", "result", "network", "computer players", "version",
                "seat 1", "seat 2", "seat 3", "seat 4", "computer seats", "our tokens", "their tokens", "deals");
            foreach (var g in games)
            {
                var names = g.SeatNamesNow(seatLabels);
                Row(w, g.Id, Stamp(g.StartedAt), g.FinishedAt is { } f ? Stamp(f) : "",
                    !g.Finished ? "unfinished" : g.Won == true ? "won" : "lost", g.Lan ? "yes" : "no", g.Kind?.ToString().ToLowerInvariant() ?? "",
                    g.Version ?? "", names[0], names[1], names[2], names[3], g.ComputerSeats is { } c ? Seats(c) : "",
                    N(g.OurTokens), N(g.OtherTokens), N(g.DealCount));
            }
        }

        int dealCount = 0;
        using (var w = new StreamWriter(Path.Combine(folder, "deals.csv"), false, utf8))
        {
            Row(w, "game", "deal", "caller", "trumps", "caller saw", "after a draw", "our tokens before", "their tokens before",
                "our tokens won", "their tokens won", "tricks seat 1", "tricks seat 2", "tricks seat 3", "tricks seat 4",
                "hand seat 1", "hand seat 2", "hand seat 3", "hand seat 4", "tricks", "computer seats");
            store.EachDeal((id, d) =>
            {
                var r = d.Result!.Value;
                var tricks = string.Join(" | ", d.Tricks.Select(t => $"{N(t.Leader + 1)}: {Cards(Enumerable.Range(0, 4).Select(k => t.Cards[(t.Leader + k) & 3]))} > {N(t.Winner + 1)}"));
                Row(w, id, N(d.DealNumber), N(d.Chooser), Suits[d.Trump & 3], d.CallerCards is { } seen ? Cards(seen) : "",
                    d.DrawCarried ? "yes" : "no", N(d.OurTokensBefore), N(d.OtherTokensBefore), N(r.OurTokensGained), N(r.OtherTokensGained),
                    N(d.Tricks.Count(t => t.Winner == 0)), N(d.Tricks.Count(t => t.Winner == 1)), N(d.Tricks.Count(t => t.Winner == 2)), N(d.Tricks.Count(t => t.Winner == 3)),
                    Cards(d.Hands[0]), Cards(d.Hands[1]), Cards(d.Hands[2]), Cards(d.Hands[3]), tricks, Seats(d.ComputerSeats));
                if (byId.TryGetValue(id, out var g)) File.WriteAllText(Path.Combine(dealsFolder, $"{Stamp(g.StartedAt)[..10]} {id[..Math.Min(8, id.Length)]} deal {d.DealNumber:00}.txt"), DealText(g, d, seatLabels), utf8);
                dealCount++;
            });
        }
        Log.Info($"record: {games.Count} games and {dealCount} deals exported to {folder}");
        return folder;
    }

    /// <summary>A deal in a few lines: who called what, each seat's hand, every trick with its winner, the result.</summary>
    public static string DealText(StoredGame g, DealRecord d, IReadOnlyList<string> seatLabels)
    {
        var names = g.SeatNamesNow(seatLabels);
        string Seat(int index) => $"{N(index + 1)} {names[index]}{((d.ComputerSeats >> index & 1) != 0 && index != 0 ? " (computer)" : "")}";
        var r = d.Result!.Value;
        var sb = new StringBuilder();
        sb.Append($"Game {g.Id}, {Stamp(g.StartedAt)}, deal {N(d.DealNumber)}\n");
        sb.Append($"Tokens before: {N(d.OurTokensBefore)}-{N(d.OtherTokensBefore)}{(d.DrawCarried ? " (after a 4-4 draw)" : "")}\n");
        sb.Append($"Trumps {Suits[d.Trump & 3]} called by seat {Seat(d.Chooser - 1)}");
        if (d.CallerCards is { } seen) sb.Append($", who saw {Cards(seen)}");
        sb.Append('\n');
        for (int s = 0; s < 4; s++) sb.Append($"Seat {Seat(s)}: {Cards(d.Hands[s])}\n");
        for (int t = 0; t < d.Tricks.Count; t++)
        {
            var k = d.Tricks[t];
            sb.Append($"Trick {N(t + 1)}: {string.Join(", ", Enumerable.Range(0, 4).Select(i => (k.Leader + i) & 3).Select(i => $"{N(i + 1)} {Card(k.Cards[i])}"))}; taken by {N(k.Winner + 1)}{(k.Cut ? " (trumped)" : "")}\n");
        }
        sb.Append($"Tricks: your side {N(d.TricksOf(true))}, the other side {N(d.TricksOf(false))}; tokens won: your side {N(r.OurTokensGained)}, the other side {N(r.OtherTokensGained)}\n");
        return sb.ToString();
    }

    /// <summary>The seats' labels of a language's string file, for an export made without the game running; English words where one is missing.</summary>
    public static string[] LabelsFrom(string? stringsXml)
    {
        string[] labels = ["You", "Right Player", "Partner", "Left Player"];
        if (stringsXml == null) return labels;
        try
        {
            using var r = System.Xml.XmlReader.Create(new StringReader(stringsXml), new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null });
            while (r.Read())
                if (r.NodeType == System.Xml.XmlNodeType.Element && r.Name == "string" && Array.IndexOf(SeatNames.Keys, r.GetAttribute("name")) is var i and >= 0)
                    labels[i] = r.ReadElementContentAsString();
        }
        catch (System.Xml.XmlException e) { Log.Warn($"record: the seats' labels cannot be read for the export: {e.Message}"); }
        return labels;
    }

    private static void Row(StreamWriter w, params string[] fields)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) w.Write(',');
            var f = fields[i];
            if (f.AsSpan().IndexOfAny(",\"\r\n") >= 0) w.Write("\"" + f.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"");
            else w.Write(f);
        }
        w.Write("\r\n");
    }

    private static string Stamp(DateTimeOffset t) => t.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
