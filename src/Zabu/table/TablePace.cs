namespace Zabu.Table;

/// <summary>How fast the table plays, chosen in the options.</summary>
public enum GameSpeed
{
    Slow,
    /// <summary>The table's own timings, unchanged.</summary>
    Normal,
    Fast,
}

/// <summary>
/// Every timing of a table, in game seconds, in one place: both tables and the arena read them
/// here. They are the timings of the normal pace; a speed is a rate of the game clock, so Slow
/// and Fast stretch or shrink all of them alike (and the flights and fades that go with them)
/// without a single wait being written twice.
/// </summary>
public static class TablePace
{
    /// <summary>A computer seat's turn to its card on the table, for leads and follows alike.</summary>
    public const float CardDelay = 1f;
    /// <summary>The fourth card of a trick to the first card flying to the winner.</summary>
    public const float TrickHold = 1.5f;
    /// <summary>The waits after each of the four cards flown to a trick's winner.</summary>
    public static readonly float[] CollectWaits = { 0.2f, 0.12f, 0.2f, 0.5f };
    /// <summary>The deal to the trump popup, when the player calls.</summary>
    public const float TrumpPopupDelay = 0.5f;
    /// <summary>The deal result's continue (or the last deal's end) to the game result popup.</summary>
    public const float GameResultDelay = 0.2f;
    /// <summary>The deal result popup to its continue pressing itself, when the player chose so.</summary>
    public const float AutoContinueDelay = 4f;
    /// <summary>At a network table: the table's start to the first deal.</summary>
    public const float LanFirstDealDelay = 1f;
    /// <summary>At a network table: a computer chooser's turn to its trump call, as long as a person would think.</summary>
    public const float LanComputerTrumpDelay = 3.5f;
    /// <summary>At a network table: the deal result to the host's continue on every machine.</summary>
    public const float LanContinueDelay = 4f;
    /// <summary>At a network table: a card laid down to the next message handled, so each card is seen.</summary>
    public const float LanCardGate = 0.3f;
    /// <summary>At a network table: a trick's flights to its winner to the next message handled.</summary>
    public const float LanFlightsGate = 1f;

    /// <summary>Wall seconds per game second at a speed: each timing lasts this many times its normal length.</summary>
    public static double Factor(GameSpeed speed) => speed switch
    {
        GameSpeed.Slow => 1.5,
        GameSpeed.Fast => 0.5,
        _ => 1,
    };

    /// <summary>The game clock's rate at a speed: game seconds per wall second.</summary>
    public static double Rate(GameSpeed speed) => 1 / Factor(speed);

    /// <summary>How long a timing lasts on the wall clock at a speed.</summary>
    public static double WallSeconds(double gameSeconds, GameSpeed speed) => gameSeconds * Factor(speed);
}
