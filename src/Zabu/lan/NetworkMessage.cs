using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zabu.Multiplayer.Lan;

/// <summary>The kinds of table message, carried as their integer value.</summary>
public enum NetworkMessageCode
{
    StartGame = 1,
    PlayerCardSet = 2,
    SelectedTrump = 3,
    PlayedCard = 4,
    NextCardPlayChance = 5,
    CollectPlayedCards = 6,
    ReadyToContinue = 7,
    Continue = 8,
    ChooseTrumps = 9,
    GameOver = 10,
    /// <summary>A joiner's connection ended: the host's computer plays its seat (data: the place's id).</summary>
    PlayerDropped = 11,
    /// <summary>The player of a dropped seat is back and plays it again (data: the place's id).</summary>
    PlayerRejoined = 12,
    /// <summary>The whole table as it stands, for the player coming back to the place <c>to</c> names (data: <see cref="RejoinSnapshot"/>).</summary>
    RejoinState = 13,
    /// <summary>The deal's four hands as dealt, once every card of it is on the table (data: as <see cref="PlayerCardSet"/>, four groups).</summary>
    DealHands = 14,
    /// <summary>The host did not take the card a joiner sent (to: that joiner; data: the card, "|" and why).</summary>
    CardRefused = 15,
}

public static class NetworkMessageCodeNames
{
    /// <summary>
    /// The kind as the trace names it. Two kinds were renamed in the code since the trace lines
    /// were read by players' reports and checks; the trace keeps their earlier names.
    /// </summary>
    public static string TraceName(this NetworkMessageCode code) => code switch
    {
        NetworkMessageCode.SelectedTrump => "Selectedtrump",
        NetworkMessageCode.ChooseTrumps => "ChoseTrumbs",
        _ => code.ToString(),
    };
}

/// <summary>
/// One table message: who it speaks for, whom it is for (-1: every machine), its kind and its
/// payload. It travels as one compact JSON object whose members are named and ordered as the fields.
/// </summary>
[Serializable]
public sealed class NetworkMessage
{
    public int from;
    public int to;
    public NetworkMessageCode msgCode;
    public string data = "";

    public NetworkMessage() { }

    public NetworkMessage(int from, int to, NetworkMessageCode msgCode, string data)
    {
        this.from = from;
        this.to = to;
        this.msgCode = msgCode;
        this.data = data;
    }

    // Non-ASCII letters (names in Sinhala or Tamil) stay as they are; quotes, backslashes and
    // control characters get the standard escapes.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("from", from);
            w.WriteNumber("to", to);
            w.WriteNumber("msgCode", (int)msgCode);
            w.WriteString("data", data);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads a message; members are taken by name and a missing one keeps 0 or "". False, and
    /// no message, for anything that is not one JSON object whose known members have their
    /// types (integers that fit 32 bits, a string for data). Never throws.
    /// </summary>
    public static bool TryParse(string? text, out NetworkMessage message)
    {
        message = new NetworkMessage();
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            var m = new NetworkMessage();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "from":
                        if (!TryInt(p.Value, out m.from)) return false;
                        break;
                    case "to":
                        if (!TryInt(p.Value, out m.to)) return false;
                        break;
                    case "msgCode":
                        if (!TryInt(p.Value, out int code)) return false;
                        m.msgCode = (NetworkMessageCode)code;
                        break;
                    case "data":
                        if (p.Value.ValueKind != JsonValueKind.String) return false;
                        m.data = p.Value.GetString() ?? "";
                        break;
                }
            }
            message = m;
            return true;
        }
        catch (JsonException) { return false; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    /// <summary>Whether the code names one of the kinds.</summary>
    public bool IsKnownCode => msgCode is >= NetworkMessageCode.StartGame and <= NetworkMessageCode.CardRefused;

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
