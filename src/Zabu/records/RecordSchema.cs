namespace Zabu.Records;

/// <summary>
/// The record's tables, as steps from an empty file: step n brings a file of version n − 1 to
/// version n. A step once released is never changed; a change to the tables is a new step, so
/// a record kept by any earlier build of the game opens in this one with nothing lost.
/// </summary>
public static class RecordSchema
{
    /// <summary>Marks the file as this game's record (SQLite's application id): "Zabu".</summary>
    public const int ApplicationId = 0x5A616275;

    public static readonly string[] Steps =
    [
        // 1: games and their deals.
        """
        CREATE TABLE games (
            id            TEXT PRIMARY KEY,
            started_at    TEXT NOT NULL,
            finished_at   TEXT,
            lan           INTEGER NOT NULL,
            computer_kind TEXT,
            my_name       TEXT,
            right_name    TEXT,
            top_name      TEXT,
            left_name     TEXT,
            our_tokens    INTEGER NOT NULL DEFAULT 0,
            other_tokens  INTEGER NOT NULL DEFAULT 0,
            won           INTEGER,
            summary       TEXT
        );
        CREATE TABLE deals (
            game_id             TEXT NOT NULL REFERENCES games(id),
            deal_number         INTEGER NOT NULL,
            chooser             INTEGER NOT NULL,
            trump               INTEGER NOT NULL,
            draw_carried        INTEGER NOT NULL,
            our_tokens_before   INTEGER NOT NULL,
            other_tokens_before INTEGER NOT NULL,
            hands               TEXT NOT NULL,
            tricks              TEXT NOT NULL,
            tricks_seat1        INTEGER NOT NULL,
            tricks_seat2        INTEGER NOT NULL,
            tricks_seat3        INTEGER NOT NULL,
            tricks_seat4        INTEGER NOT NULL,
            cue                 INTEGER NOT NULL,
            our_tokens_won      INTEGER NOT NULL,
            other_tokens_won    INTEGER NOT NULL,
            our_sweep           INTEGER NOT NULL,
            other_sweep         INTEGER NOT NULL,
            title_key           TEXT NOT NULL,
            description_key     TEXT NOT NULL,
            draw                INTEGER NOT NULL,
            PRIMARY KEY (game_id, deal_number)
        );
        """,
    ];

    public static int Latest => Steps.Length;
}
