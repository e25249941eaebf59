using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// Everything a player coming back to a dropped seat needs to play on: the host's table as it
/// stands, in the same snapshot a kept game is (<see cref="Zabu.Table.TableSnapshot"/>, from the
/// host's seats), with only what that seat may know left in it; and the LAN table's own part:
/// the seating, which names each of the host's seats by its place's connection id so that each
/// table reads it from its own seat, the seats the computer plays for now, the host's speed.
/// It travels as JSON in a <see cref="RejoinStateMessage"/>. A member a later build adds is
/// passed over by this one; <see cref="Version"/> changes only when a member changes its meaning.
/// </summary>
public sealed class RejoinSnapshot
{
    public const int Version = 2;

    public int v { get; set; } = Version;
    /// <summary>The seating of the start message, in the host's order.</summary>
    public Seating seating { get; set; } = Seating.Empty;
    /// <summary>The places the host's computer plays for now, their players gone.</summary>
    public List<int> dropped { get; set; } = new();
    /// <summary>The host's speed as the options store it ("slow", "normal", "fast"); an earlier host writes none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? speed { get; set; }
    /// <summary>The game is decided.</summary>
    public bool over { get; set; }
    /// <summary>The host's table from its own seats, filtered to what the returning seat may know.</summary>
    [JsonIgnore]
    public Zabu.Table.TableSnapshot table { get; set; } = new();

    /// <summary>The table as the one snapshot file writes it.</summary>
    [JsonPropertyName("table")]
    public Zabu.Table.SnapshotFile tableFile
    {
        get => Zabu.Table.TableSnapshotJson.ToFile(table);
        set => table = Zabu.Table.TableSnapshotJson.FromFile(value ?? throw new FormatException("no table"));
    }

    /// <summary>Joiners' calls and cards the host had received and not yet acted on when it wrote this: to be handled first, in order.</summary>
    public List<PendingChoice> pending { get; set; } = new();

    // The record's part, beside the table (whose own game id, kind and deals before this one are
    // kept from the seat): the game's identity in every machine's record, its kind of computer
    // players and its start (Unix milliseconds); an earlier host sends none.
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? game { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? kind { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? started { get; set; }
    /// <summary>The deals played to their end, for the returning machine's record: those it missed are filled in. Never the deal under way.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<DealPlayed>? deals { get; set; }
    /// <summary>The places the computer has played in the deal under way (the returning one among them).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<int>? dealComputers { get; set; }

    /// <summary>A deal played to its end, in places' ids.</summary>
    public sealed class DealPlayed
    {
        public int number { get; set; }
        public int chooser { get; set; }
        public int trump { get; set; }
        public bool carried { get; set; }
        public int hostTokens { get; set; }
        public int otherTokens { get; set; }
        /// <summary>Each place's eight cards as dealt.</summary>
        public List<PlaceHand> hands { get; set; } = new();
        public List<TrickTaken> tricks { get; set; } = new();
        /// <summary>The places the computer played in the deal.</summary>
        public List<int> computers { get; set; } = new();
    }

    public sealed class PlaceHand
    {
        public int id { get; set; }
        public int[] cards { get; set; } = new int[8];
    }

    public sealed class TrickTaken
    {
        public int leader { get; set; }
        /// <summary>The four cards in the order they came, the leader's first.</summary>
        public int[] cards { get; set; } = new int[4];
        public int winner { get; set; }
        public bool cut { get; set; }
    }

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

    public string ToJson() => JsonSerializer.Serialize(this, Zabu.Table.SnapshotJsonContext.Files.RejoinSnapshot);

    /// <summary>Reads a snapshot; null for anything that is not one of this version with whole lists.</summary>
    public static RejoinSnapshot? TryParse(string text)
    {
        try
        {
            var s = JsonSerializer.Deserialize(text, Zabu.Table.SnapshotJsonContext.Files.RejoinSnapshot);
            if (s == null || s.v != Version || s.seating is not { IsWhole: true } || s.dropped == null || s.pending == null || s.pending.Any(p => p == null))
                return null;
            return s;
        }
        catch (JsonException) { return null; }
        catch (FormatException) { return null; }
        catch (NotSupportedException) { return null; }
    }
}

