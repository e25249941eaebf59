/*
 * Builds a typed table message from a kind code and a short text, so that a test can state a whole
 * message on one line. Make chooses the message type by its code, reads the text inline or through
 * a helper, and stamps the sender and receiver last. Text missing a bar, colon or number throws
 * while it is being read.
 */
using System.Globalization;
using Zabu.Multiplayer.Lan;

namespace Zabu.Tests.Lan;

/// <summary>
/// Table messages for tests, written the short way the trace shows their fields: seating as
/// "ids|pictures|names[|speed]", a hand as "place:cards|", a card as "card|True", a refusal as
/// "card|reason", four hands as four "place:cards|" groups, a number for a suit or a place.
/// </summary>
public static class TestMessages
{
    /// <summary>
    /// Kinds without a body ignore the text. Make(7, -1, PlayedCard, "2|False") gives card 2, lead
    /// false, from 7 to -1.
    /// </summary>
    public static TableMessage Make(int from, int to, NetworkMessageCode code, string data)
    {
        TableMessage m = code switch
        {
            NetworkMessageCode.StartGame => Start(data),
            NetworkMessageCode.PlayerCardSet => Hand(data),
            NetworkMessageCode.SelectedTrump => new SelectedTrumpMessage { suit = Int(data) },
            NetworkMessageCode.PlayedCard => new PlayedCardMessage { card = Int(data.Split('|')[0]), lead = bool.Parse(data.Split('|')[1]) },
            NetworkMessageCode.NextCardPlayChance => new NextCardPlayChanceMessage { place = Int(data) },
            NetworkMessageCode.CollectPlayedCards => new CollectPlayedCardsMessage(),
            NetworkMessageCode.Continue => new ContinueMessage(),
            NetworkMessageCode.ChooseTrumps => new ChooseTrumpsMessage(),
            NetworkMessageCode.GameOver => new GameOverMessage(),
            NetworkMessageCode.PlayerDropped => new PlayerDroppedMessage { place = Int(data) },
            NetworkMessageCode.PlayerRejoined => new PlayerRejoinedMessage { place = Int(data) },
            NetworkMessageCode.RejoinState => new RejoinStateMessage { snapshot = RejoinSnapshot.TryParse(data) },
            NetworkMessageCode.DealHands => FourHands(data),
            NetworkMessageCode.CardRefused => new CardRefusedMessage { card = Int(data.Split('|')[0]), reason = data.Split('|')[1] },
            _ => throw new ArgumentException("no such kind: " + code),
        };
        m.from = from;
        m.to = to;
        return m;
    }

    /// <summary>
    /// Reads the first three groups and ignores a fourth, so Start can pass its whole text.
    /// </summary>
    public static Seating SeatingOf(string lists)
    {
        var parts = lists.Split('|');
        return new Seating(parts[0].Split(',').Select(Int).ToArray(), parts[1].Split(',').Select(Int).ToArray(), parts[2].Split(','));
    }

    private static StartGameMessage Start(string data)
    {
        var parts = data.Split('|');
        return new StartGameMessage { seating = SeatingOf(data), speed = parts.Length > 3 ? parts[3] : null };
    }

    /// <summary>
    /// "2:9,10|" gives place 2 and cards 9 and 10. A hand with no cards throws, because the empty
    /// piece is no number.
    /// </summary>
    private static PlayerCardSetMessage Hand(string data)
    {
        var group = data.TrimEnd('|');
        int colon = group.IndexOf(':');
        return new PlayerCardSetMessage { place = Int(group[..colon]), hand = group[(colon + 1)..].Split(',').Select(Int).ToArray() };
    }

    private static DealHandsMessage FourHands(string data)
    {
        // The closing bar goes first, or the split would leave an empty last group with no colon
        // to cut at. Places and hands keep the same order, index by index.
        var groups = data.TrimEnd('|').Split('|').Select(g => (place: Int(g[..g.IndexOf(':')]), cards: g[(g.IndexOf(':') + 1)..].Split(',').Select(Int).ToArray())).ToArray();
        return new DealHandsMessage { places = groups.Select(g => g.place).ToArray(), hands = groups.Select(g => g.cards).ToArray() };
    }

    /// <summary>
    /// A leading minus is allowed because computer players have negative ids, such as -3.
    /// </summary>
    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
