using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// Everything a player coming back to a dropped seat needs to play on, as the host's table
/// stands: places are named by their connection ids, as in every table message, so each table
/// reads it from its own seat. It travels as JSON in a <see cref="RejoinStateMessage"/>.
/// A member a later build adds (a setting of the host's table, say) is passed over by this one;
/// <see cref="Version"/> changes only when a member changes its meaning.
/// </summary>
public sealed class RejoinSnapshot
{
    public const int Version = 1;

    public int v { get; set; } = Version;
    /// <summary>The seating of the start message, in the host's order.</summary>
    public Seating seating { get; set; } = Seating.Empty;
    /// <summary>The places the host's computer plays for now, their players gone.</summary>
    public List<int> dropped { get; set; } = new();
    /// <summary>The deal under way, from 1; 0 before the first.</summary>
    public int deal { get; set; }
    public int hostTokens { get; set; }
    public int otherTokens { get; set; }
    /// <summary>Deals each side swept; the keys are the names earlier builds send and read.</summary>
    [JsonPropertyName("hostKapothi")]
    public int hostSweeps { get; set; }
    [JsonPropertyName("otherKapothi")]
    public int otherSweeps { get; set; }
    /// <summary>The last deal was a 4-4 draw.</summary>
    public bool draw { get; set; }
    /// <summary>The place that calls trumps in this deal (0 also for the host: see <see cref="deal"/>).</summary>
    public int chooser { get; set; }
    /// <summary>The trump suit 0..3, or -1 while it is still being chosen.</summary>
    public int trump { get; set; } = -1;
    /// <summary>The returning place's eight cards as dealt.</summary>
    public int[] hand { get; set; } = new int[8];
    /// <summary>Per place: tricks in this deal, tricks and trumped tricks in the whole game.</summary>
    public List<PlaceCounts> counts { get; set; } = new();
    /// <summary>The deal's tricks taken so far, in order.</summary>
    public List<TrickTaken> tricks { get; set; } = new();
    /// <summary>The trick under way: who led it and its cards in the order they came.</summary>
    public int leader { get; set; }
    public List<int> current { get; set; } = new();
    /// <summary>The place whose turn it is, if any.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? turn { get; set; }
    /// <summary>The host's speed as the options store it ("slow", "normal", "fast"); an earlier host writes none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? speed { get; set; }
    /// <summary>The game is decided.</summary>
    public bool over { get; set; }
    /// <summary>Joiners' calls and cards the host had received and not yet acted on when it wrote this: to be handled first, in order.</summary>
    public List<PendingChoice> pending { get; set; } = new();

    /// <summary>A trump call (<see cref="trump"/>) or a card, in the name of the place <see cref="from"/>.</summary>
    public sealed class PendingChoice
    {
        public int from { get; set; }
        public int? trump { get; set; }
        public int card { get; set; }
        public bool lead { get; set; }

        public static PendingChoice? Of(TableMessage m) => m switch
        {
            SelectedTrumpMessage call => new PendingChoice { from = call.from, trump = call.suit },
            PlayedCardMessage played => new PendingChoice { from = played.from, card = played.card, lead = played.lead },
            _ => null,
        };

        public TableMessage ToMessage() => trump is int suit
            ? new SelectedTrumpMessage { from = from, suit = suit }
            : new PlayedCardMessage { from = from, card = card, lead = lead };
    }

    public sealed class PlaceCounts
    {
        public int id { get; set; }
        public int dealTricks { get; set; }
        public int tricks { get; set; }
        public int cuts { get; set; }
    }

    public sealed class TrickTaken
    {
        public int leader { get; set; }
        /// <summary>The four cards in the order they came, the leader's first.</summary>
        public int[] cards { get; set; } = new int[4];
        public int winner { get; set; }
        public bool cut { get; set; }
    }

    public string ToJson() => JsonSerializer.Serialize(this, Zabu.Table.SnapshotJsonContext.Files.RejoinSnapshot);

    /// <summary>Reads a snapshot; null for anything that is not one of this version with whole lists.</summary>
    public static RejoinSnapshot? TryParse(string text)
    {
        try
        {
            var s = JsonSerializer.Deserialize(text, Zabu.Table.SnapshotJsonContext.Files.RejoinSnapshot);
            if (s == null || s.v != Version || s.seating is not { IsWhole: true } || s.hand is not { Length: 8 } || s.dropped == null || s.counts == null || s.tricks == null
                || s.current == null || s.pending == null || s.pending.Any(p => p == null) || s.tricks.Any(t => t?.cards is not { Length: 4 }) || s.counts.Any(c => c == null))
                return null;
            return s;
        }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
    }
}

