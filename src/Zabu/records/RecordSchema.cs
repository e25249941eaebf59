using Microsoft.Data.Sqlite;
using Zabu.Summary;

namespace Zabu.Records;

/// <summary>One step of the record's tables: its statements, then what they cannot say (a change worked out row by row).</summary>
public sealed record RecordStep(string Sql, Action<SqliteConnection, SqliteTransaction>? Rows = null)
{
    public void Run(SqliteConnection db, SqliteTransaction tx)
    {
        using (var c = db.CreateCommand())
        {
            c.Transaction = tx;
            c.CommandText = Sql;
            c.ExecuteNonQuery();
        }
        Rows?.Invoke(db, tx);
    }
}

/// <summary>
/// The record's tables, as steps from an empty file: step n brings a file of version n − 1 to
/// version n. A step once released is never changed; a change to the tables is a new step, so
/// a record kept by any earlier build of the game opens in this one with nothing lost.
/// </summary>
public static class RecordSchema
{
    /// <summary>Marks the file as this game's record (SQLite's application id): "Zabu".</summary>
    public const int ApplicationId = 0x5A616275;

    public static readonly RecordStep[] Steps =
    [
        // 1: games and their deals.
        new("""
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
        """),
        // 2: seats rather than their labels; who played each seat, per game and per deal; the four
        // cards the caller saw; the game's version; the summaries' declarations saying what their
        // bytes are; and what the statistics and the list read, indexed.
        new("""
        ALTER TABLE games ADD COLUMN computer_seats INTEGER;
        ALTER TABLE games ADD COLUMN version TEXT;
        ALTER TABLE deals ADD COLUMN computer_seats INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE deals ADD COLUMN caller_cards TEXT;
        CREATE INDEX games_by_start ON games (started_at);
        CREATE INDEX deals_figures ON deals (game_id, chooser, tricks_seat1, tricks_seat3, our_sweep, other_sweep);
        CREATE INDEX games_figures ON games (started_at, id, won, lan, computer_kind, our_tokens, other_tokens)
            WHERE finished_at IS NOT NULL AND summary IS NOT NULL;
        """, SeatsFromLabels),
    ];

    /// <summary>
    /// The labels an earlier build stored for seats without a typed name are read back to seats:
    /// the summary's flags say which seats carry a label (a computer seat; the player of a
    /// single-player game); those names go, and the computer's seats are kept as seats. A game
    /// without a summary (never finished) is told by its kind: every name of a single-player game
    /// is a label; a network game's names are kept, as its seats cannot be told apart.
    /// </summary>
    private static void SeatsFromLabels(SqliteConnection db, SqliteTransaction tx)
    {
        var rows = new List<(string id, string? summary, bool lan)>();
        using (var c = db.CreateCommand())
        {
            c.Transaction = tx;
            c.CommandText = "SELECT id, summary, lan FROM games";
            using var r = c.ExecuteReader();
            while (r.Read()) rows.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt32(2) != 0));
        }
        foreach (var (id, text, lan) in rows)
        {
            var summary = GameSummaryData.FromXml(text);
            using var u = db.CreateCommand();
            u.Transaction = tx;
            if (summary != null)
            {
                var named = summary.WithoutSeatLabels();
                u.CommandText = """
                    UPDATE games SET my_name = $me, right_name = $right, top_name = $top, left_name = $left, summary = $summary, computer_seats = $computers
                    WHERE id = $id
                    """;
                u.Parameters.AddWithValue("$me", (object?)named.myName ?? DBNull.Value);
                u.Parameters.AddWithValue("$right", (object?)named.rightName ?? DBNull.Value);
                u.Parameters.AddWithValue("$top", (object?)named.topName ?? DBNull.Value);
                u.Parameters.AddWithValue("$left", (object?)named.leftName ?? DBNull.Value);
                u.Parameters.AddWithValue("$summary", named.ToUtf8Xml());
                u.Parameters.AddWithValue("$computers", GameRecordStore.ComputerSeatsOf(summary));
            }
            else if (!lan)
                u.CommandText = "UPDATE games SET my_name = NULL, right_name = NULL, top_name = NULL, left_name = NULL, computer_seats = 14 WHERE id = $id";
            else continue;
            u.Parameters.AddWithValue("$id", id);
            u.ExecuteNonQuery();
        }
        // A deal's computer seats, where the game's are known, are the game's.
        using var d = db.CreateCommand();
        d.Transaction = tx;
        d.CommandText = "UPDATE deals SET computer_seats = coalesce((SELECT g.computer_seats FROM games g WHERE g.id = deals.game_id), 0)";
        d.ExecuteNonQuery();
    }

    public static int Latest => Steps.Length;
}
