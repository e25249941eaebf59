namespace Zabu.Summary;

/// <summary>
/// Which game the summary screen shows, carried across the scene change: the last finished game
/// (the stored summary record, as always), or a past game from the record of games, opened from
/// the statistics screen.
/// </summary>
public static class SummarySource
{
    /// <summary>The record's identity of the game its table just finished; its deals are the ones the screen reviews.</summary>
    public static string? lastGameId { get; set; }

    /// <summary>A past game to show from the record instead of the stored summary; null for the last finished game.</summary>
    public static string? pastGameId { get; set; }
}
