using System.Globalization;
using Zabu.Engine.Net;
using Zabu.Rules;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// One table message: who it speaks for (a place's connection id), whom it is for (-1: every
/// seated machine, else one place's machine alone), and its kind's own typed fields. Each kind
/// is a class of its own under a fixed wire name, read once off the wire by the session.
/// </summary>
public abstract class TableMessage : INetMessage
{
    public const int Everybody = -1;

    public int from;
    public int to = Everybody;

    public abstract NetworkMessageCode code { get; }

    public void Serialize(NetWriter writer)
    {
        writer.PutVarInt(from);
        writer.PutVarInt(to);
        WriteFields(writer);
    }

    public void Deserialize(NetReader reader)
    {
        from = reader.GetVarInt();
        to = reader.GetVarInt();
        ReadFields(reader);
    }

    protected virtual void WriteFields(NetWriter writer) { }
    protected virtual void ReadFields(NetReader reader) { }

    /// <summary>The fields as a trace line shows them.</summary>
    public virtual string Payload => "";

    /// <summary>The message in one line: for the trace and the LAN runner's latency figures.</summary>
    public override string ToString() => code.TraceName() + " from " + from + " to " + to + (Payload.Length > 0 ? ": " + Payload : "");

    /// <summary>A number as every trace line and key writes it.</summary>
    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal static void PutCards(NetWriter w, int[] cards)
    {
        w.PutVarInt(cards.Length);
        foreach (int c in cards) w.PutVarInt(c);
    }

    /// <summary>A list of exactly <paramref name="count"/> values; any other length is a malformed message.</summary>
    internal static int[] GetCards(NetReader r, int count)
    {
        int n = r.GetVarInt();
        if (n != count) throw new MalformedMessageException($"{n} values where {count} belong");
        var cards = new int[n];
        for (int i = 0; i < n; i++) cards[i] = r.GetVarInt();
        return cards;
    }

    internal static bool GetBool(NetReader r)
    {
        if (!r.TryGetByte(out byte b) || b > 1) throw new MalformedMessageException("not a flag");
        return b == 1;
    }
}

/// <summary>The four places around the table in turn order: their connection ids, picture numbers (-1: a computer) and names (empty: a computer).</summary>
public sealed record Seating(int[] ids, int[] pictures, string[] names)
{
    /// <summary>
    /// A name as every machine seats it: "," and "|" become their look-alikes, as they always have,
    /// so that a name reads the same in the trace's lists, the summaries and every earlier record.
    /// </summary>
    public static string SafeName(string? name) => (name ?? "").Replace(',', '\u201A').Replace('|', '\u00A6');

    public static Seating Empty => new(new[] { -1, -2, -3, -4 }, new[] { -1, -1, -1, -1 }, new[] { "", "", "", "" });

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsWhole => ids is { Length: 4 } && pictures is { Length: 4 } && names is { Length: 4 } && names.All(n => n != null);

    public void Write(NetWriter w)
    {
        for (int k = 0; k < 4; k++)
        {
            w.PutVarInt(ids[k]);
            w.PutVarInt(pictures[k]);
            w.Put(names[k]);
        }
    }

    public static Seating Read(NetReader r)
    {
        var s = new Seating(new int[4], new int[4], new string[4]);
        for (int k = 0; k < 4; k++)
        {
            s.ids[k] = r.GetVarInt();
            s.pictures[k] = r.GetVarInt();
            s.names[k] = r.GetCheckedString(PlayerBehaviour.MaxNameLength);
        }
        return s;
    }

    /// <summary>The lists as the trace writes them: ids, pictures and names, each joined by ",", the three by "|".</summary>
    public override string ToString() => string.Join(",", ids.Select(TableMessage.Decimal)) + "|" + string.Join(",", pictures.Select(TableMessage.Decimal)) + "|" + string.Join(",", names);
}

/// <summary>
/// The host's table starts: the seating, the host's speed, which every machine plays at, and the
/// game as every machine's record names it (the host's id, kind of computer players and start),
/// so that the records of one network game describe one game.
/// </summary>
[NetMessageName("zabu.table.start-game")]
public sealed class StartGameMessage : TableMessage
{
    public const int MaxSpeedLength = 16;
    public const int MaxGameIdLength = 64;
    public const int MaxKindLength = 16;
    public Seating seating = Seating.Empty;
    /// <summary>The speed word the options store ("slow", "normal", "fast"); null when the host names none.</summary>
    public string? speed;
    /// <summary>The game's id in the host's record; null when the host names none (then each record keeps its own).</summary>
    public string? gameId;
    /// <summary>The host's kind of computer players as its name reads ("Classic", "Expert"), with <see cref="gameId"/>.</summary>
    public string? kind;
    /// <summary>When the host's game began, in Unix milliseconds, with <see cref="gameId"/>.</summary>
    public long startedAt;

    public override NetworkMessageCode code => NetworkMessageCode.StartGame;
    protected override void WriteFields(NetWriter w)
    {
        seating.Write(w);
        w.Put(speed != null ? (byte)1 : (byte)0);
        if (speed != null) w.Put(speed);
        w.Put(gameId != null ? (byte)1 : (byte)0);
        if (gameId == null) return;
        w.Put(gameId);
        w.Put(kind ?? "");
        w.Put(startedAt);
    }
    protected override void ReadFields(NetReader r)
    {
        seating = Seating.Read(r);
        speed = GetBool(r) ? r.GetCheckedString(MaxSpeedLength) : null;
        if (!GetBool(r)) return;
        gameId = r.GetCheckedString(MaxGameIdLength);
        kind = r.GetCheckedString(MaxKindLength);
        startedAt = r.GetLong();
    }
    public override string Payload => seating + (speed != null ? "|" + speed : "") + (gameId != null ? "|game " + gameId + " " + kind + " " + startedAt.ToString(CultureInfo.InvariantCulture) : "");
}

/// <summary>One place's own hand at a deal, sent to that place's machine alone.</summary>
[NetMessageName("zabu.table.player-card-set")]
public sealed class PlayerCardSetMessage : TableMessage
{
    /// <summary>The place whose hand it is.</summary>
    public int place;
    public int[] hand = new int[8];

    public override NetworkMessageCode code => NetworkMessageCode.PlayerCardSet;
    protected override void WriteFields(NetWriter w)
    {
        w.PutVarInt(place);
        PutCards(w, hand);
    }
    protected override void ReadFields(NetReader r)
    {
        place = r.GetVarInt();
        hand = GetCards(r, 8);
    }
    public override string Payload => place + ":" + string.Join(",", hand);
}

/// <summary>A place's trump call.</summary>
[NetMessageName("zabu.table.selected-trump")]
public sealed class SelectedTrumpMessage : TableMessage
{
    public int suit;

    public override NetworkMessageCode code => NetworkMessageCode.SelectedTrump;
    protected override void WriteFields(NetWriter w) => w.PutVarInt(suit);
    protected override void ReadFields(NetReader r) => suit = r.GetVarInt();
    public override string Payload => TableMessage.Decimal(suit);
}

/// <summary>A place's card, and whether it leads its trick as the sender's table holds it.</summary>
[NetMessageName("zabu.table.played-card")]
public sealed class PlayedCardMessage : TableMessage
{
    public int card;
    public bool lead;

    public override NetworkMessageCode code => NetworkMessageCode.PlayedCard;
    protected override void WriteFields(NetWriter w)
    {
        w.PutVarInt(card);
        w.Put(lead ? (byte)1 : (byte)0);
    }
    protected override void ReadFields(NetReader r)
    {
        card = r.GetVarInt();
        lead = GetBool(r);
    }
    /// <summary>As the trace lines have always written a card: its value, "|" and the lead flag.</summary>
    public override string Payload => TableMessage.Decimal(card) + "|" + (lead ? "True" : "False");
}

/// <summary>The host opens one place's turn (to that place's machine alone).</summary>
[NetMessageName("zabu.table.next-card-play-chance")]
public sealed class NextCardPlayChanceMessage : TableMessage
{
    public int place;

    public override NetworkMessageCode code => NetworkMessageCode.NextCardPlayChance;
    protected override void WriteFields(NetWriter w) => w.PutVarInt(place);
    protected override void ReadFields(NetReader r) => place = r.GetVarInt();
    public override string Payload => TableMessage.Decimal(place);
}

/// <summary>The trick's fourth card is down: every table collects it, for the winner the host judged.</summary>
[NetMessageName("zabu.table.collect-played-cards")]
public sealed class CollectPlayedCardsMessage : TableMessage
{
    /// <summary>The place (connection id) of the trick's winner as the host judged it; null when not said.</summary>
    public int? winner;
    /// <summary>The winner trumped a lead of another suit.</summary>
    public bool cut;

    public override NetworkMessageCode code => NetworkMessageCode.CollectPlayedCards;
    protected override void WriteFields(NetWriter w)
    {
        w.Put(winner.HasValue ? (byte)1 : (byte)0);
        if (winner is { } place) w.PutVarInt(place);
        w.Put(cut ? (byte)1 : (byte)0);
    }
    protected override void ReadFields(NetReader r)
    {
        winner = GetBool(r) ? r.GetVarInt() : null;
        cut = GetBool(r);
    }
}

/// <summary>A deal's result has been shown long enough: the next deal comes.</summary>
[NetMessageName("zabu.table.continue")]
public sealed class ContinueMessage : TableMessage
{
    public override NetworkMessageCode code => NetworkMessageCode.Continue;
}

/// <summary>One place is asked for its trump call (to that place's machine alone).</summary>
[NetMessageName("zabu.table.choose-trumps")]
public sealed class ChooseTrumpsMessage : TableMessage
{
    public override NetworkMessageCode code => NetworkMessageCode.ChooseTrumps;
}

/// <summary>A team has won: every table shows its result.</summary>
[NetMessageName("zabu.table.game-over")]
public sealed class GameOverMessage : TableMessage
{
    public override NetworkMessageCode code => NetworkMessageCode.GameOver;
}

/// <summary>A joiner's connection ended: the host's computer plays its place.</summary>
[NetMessageName("zabu.table.player-dropped")]
public sealed class PlayerDroppedMessage : TableMessage
{
    public int place;

    public override NetworkMessageCode code => NetworkMessageCode.PlayerDropped;
    protected override void WriteFields(NetWriter w) => w.PutVarInt(place);
    protected override void ReadFields(NetReader r) => place = r.GetVarInt();
    public override string Payload => TableMessage.Decimal(place);
}

/// <summary>The player of a dropped place is back and plays it again.</summary>
[NetMessageName("zabu.table.player-rejoined")]
public sealed class PlayerRejoinedMessage : TableMessage
{
    public int place;

    public override NetworkMessageCode code => NetworkMessageCode.PlayerRejoined;
    protected override void WriteFields(NetWriter w) => w.PutVarInt(place);
    protected override void ReadFields(NetReader r) => place = r.GetVarInt();
    public override string Payload => TableMessage.Decimal(place);
}

/// <summary>
/// The table as it stands, for the player coming back to the place <see cref="TableMessage.to"/>
/// names. The snapshot travels as its JSON text and is read as it arrives; one that does not
/// read is null, and the table says so.
/// </summary>
[NetMessageName("zabu.table.rejoin-state")]
public sealed class RejoinStateMessage : TableMessage
{
    /// <summary>The snapshot's longest text: the deals played to their end ride with it for the record, and a text's bytes must stay within 64 KiB.</summary>
    public const int MaxLength = 60_000;
    public RejoinSnapshot? snapshot;

    public override NetworkMessageCode code => NetworkMessageCode.RejoinState;
    protected override void WriteFields(NetWriter w) => w.Put(snapshot?.ToJson() ?? "");
    protected override void ReadFields(NetReader r) => snapshot = RejoinSnapshot.TryParse(r.GetCheckedString(MaxLength));
    public override string Payload => snapshot == null ? "(unreadable)" : "deal " + snapshot.table.dealNumber;
}

/// <summary>The deal's four hands as dealt, once every card of it is on the table: for the record and the review.</summary>
[NetMessageName("zabu.table.deal-hands")]
public sealed class DealHandsMessage : TableMessage
{
    /// <summary>The places' connection ids, in the host's seat order.</summary>
    public int[] places = new int[4];
    /// <summary>Their hands as dealt, in the same order.</summary>
    public int[][] hands = { new int[8], new int[8], new int[8], new int[8] };

    public override NetworkMessageCode code => NetworkMessageCode.DealHands;
    protected override void WriteFields(NetWriter w)
    {
        PutCards(w, places);
        foreach (var hand in hands) PutCards(w, hand);
    }
    protected override void ReadFields(NetReader r)
    {
        places = GetCards(r, 4);
        hands = new int[4][];
        for (int k = 0; k < 4; k++) hands[k] = GetCards(r, 8);
    }

    /// <summary>The hands on this table's seats 1..4, by the ids its seating gives them; null and why not unless they are four hands of one deck.</summary>
    public int[][]? HandsBySeat(Func<int, int> seatOfPlace, out string? why)
    {
        why = null;
        var bySeat = new int[4][];
        for (int k = 0; k < 4; k++)
        {
            int seat = seatOfPlace(places[k]);
            if (seat == 0) continue;
            if (!hands[k].All(TableRules.IsCard))
            {
                why = "a hand does not parse";
                return null;
            }
            bySeat[seat - 1] = hands[k];
        }
        if (bySeat.Any(h => h == null) || bySeat.SelectMany(h => h).Distinct().Count() != 32)
        {
            why = "the hands are not one deck";
            return null;
        }
        return bySeat;
    }

    public override string Payload => string.Join("|", places.Select((p, k) => p + ":" + string.Join(",", hands[k])));
}

/// <summary>The host did not take the card a joiner sent (to that joiner alone), and why: the turn was still its own, or not.</summary>
[NetMessageName("zabu.table.card-refused")]
public sealed class CardRefusedMessage : TableMessage
{
    public const int MaxReasonLength = 16;
    public int card;
    public string reason = "";

    public override NetworkMessageCode code => NetworkMessageCode.CardRefused;
    protected override void WriteFields(NetWriter w)
    {
        w.PutVarInt(card);
        w.Put(reason);
    }
    protected override void ReadFields(NetReader r)
    {
        card = r.GetVarInt();
        reason = r.GetCheckedString(MaxReasonLength);
    }
    public override string Payload => card + "|" + reason;
}
