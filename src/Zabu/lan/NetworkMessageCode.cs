namespace Zabu.Multiplayer.Lan;

/// <summary>The kinds of table message, each with its number (a message class gives its kind as one of these).</summary>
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
    /// <summary>A joiner's connection ended: the host's computer plays its seat.</summary>
    PlayerDropped = 11,
    /// <summary>The player of a dropped seat is back and plays it again.</summary>
    PlayerRejoined = 12,
    /// <summary>The whole table as it stands, for the player coming back to the place <c>to</c> names.</summary>
    RejoinState = 13,
    /// <summary>The deal's four hands as dealt, once every card of it is on the table.</summary>
    DealHands = 14,
    /// <summary>The host did not take the card a joiner sent (to that joiner alone, with why).</summary>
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
