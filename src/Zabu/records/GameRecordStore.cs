using System.Globalization;
using Microsoft.Data.Sqlite;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Records;

/// <summary>
/// The record of every game played on this machine: one SQLite file beside the settings, its
/// tables brought up to date by <see cref="RecordSchema"/> when it opens. Each deal is written in
/// one transaction as it ends, the game's end in the same one as its last deal, so a crash loses
/// at most the deal under way. A damaged file is moved aside, never deleted, and a new record
/// starts; a file that cannot be opened at all is left alone and this run's games are kept in
/// memory only. Used from one thread at a time.
/// </summary>
public sealed class GameRecordStore : IDisposable
{
    public const string FileName = "records.db";

    // Primary result codes of SQLite.
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private SqliteConnection _db;
    private readonly TimeProvider _clock;

    // The provider finds its native library by reflection unless told here; named in code, a
    // trimmed build keeps it.
    static GameRecordStore() => SQLitePCL.Batteries_V2.Init();

    /// <summary>The file, or null for a record kept in memory only.</summary>
    public string? path { get; private set; }

    /// <summary>The first thing that went wrong since the record was opened; None while all is well.</summary>
    public RecordTrouble trouble { get; private set; }

    /// <summary>Set once the player has been told about <see cref="trouble"/>.</summary>
    public bool troubleShown { get; set; }

    /// <summary>Where a damaged file was put, when it was.</summary>
    public string? setAsidePath { get; private set; }

    private GameRecordStore(SqliteConnection db, string? path, TimeProvider clock)
    {
        _db = db;
        this.path = path;
        _clock = clock;
    }

    /// <summary>The wall clock the record dates its games by (the date a game was played is no game time).</summary>
    public DateTimeOffset Now => _clock.GetUtcNow();

    /// <summary>A record that lives only as long as this object.</summary>
    public static GameRecordStore InMemory(TimeProvider? clock = null)
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        var store = new GameRecordStore(db, null, clock ?? TimeProvider.System);
        store.Prepare();
        return store;
    }

    /// <summary>
    /// Opens (or starts) the record in a file. With <paramref name="mayRepair"/> false (another copy
    /// of the game owns the folder) a damaged file is left as it is and the record is kept in memory.
    /// </summary>
    public static GameRecordStore Open(string file, bool mayRepair = true, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        string? why = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            if (Directory.Exists(file)) why = "it is a folder, not a file";
            else return OpenFile(file, clock);
        }
        catch (RecordDamagedException e) { why = e.Message; }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase) { why = e.Message; }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"record: cannot open {file}: {e.Message}; it is left as it is and this run's games are kept in memory only");
            return WithTrouble(InMemory(clock), RecordTrouble.CannotRead);
        }

        if (!mayRepair)
        {
            Log.Error($"record: {file} is damaged ({why}); another copy of the game owns the folder, so it is left as it is");
            return WithTrouble(InMemory(clock), RecordTrouble.CannotRead);
        }
        var aside = SetAside(file, clock);
        if (aside == null)
        {
            Log.Error($"record: {file} is damaged ({why}) and cannot be moved aside; this run's games are kept in memory only");
            return WithTrouble(InMemory(clock), RecordTrouble.CannotWrite);
        }
        Log.Error($"record: {file} is damaged ({why}); kept it as {aside} and started a new record");
        try
        {
            var fresh = OpenFile(file, clock);
            fresh.setAsidePath = aside;
            return WithTrouble(fresh, RecordTrouble.SetAside);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or RecordDamagedException)
        {
            Log.Error($"record: cannot start a new record in {file}: {e.Message}; this run's games are kept in memory only");
            return WithTrouble(InMemory(clock), RecordTrouble.CannotWrite);
        }
    }

    private static GameRecordStore WithTrouble(GameRecordStore s, RecordTrouble t)
    {
        s.trouble = t;
        return s;
    }

    private static GameRecordStore OpenFile(string file, TimeProvider clock)
    {
        // No pool: a closed connection must let go of the file at once (it may be moved aside next).
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        try
        {
            db.Open();
            var store = new GameRecordStore(db, file, clock);
            store.Prepare();
            return store;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Checks the file is whole and ours, then brings its tables up to date, one step per transaction.</summary>
    private void Prepare()
    {
        // The rollback journal leaves the record one file at rest; every commit reaches the disk before it returns.
        Execute("PRAGMA busy_timeout = 3000; PRAGMA journal_mode = DELETE; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;");
        int version = Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        int app = Convert.ToInt32(Scalar("PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (version > 0 || app != 0)
        {
            if (app != RecordSchema.ApplicationId) throw new RecordDamagedException($"it is not a record of this game (application id {app})");
            var check = Convert.ToString(Scalar("PRAGMA quick_check"), CultureInfo.InvariantCulture);
            if (check != "ok") throw new RecordDamagedException($"its check says \"{check}\"");
        }
        else if (Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture) != 0)
            throw new RecordDamagedException("it holds tables of something else");
        if (version > RecordSchema.Latest)
            throw new SqliteException($"it was written by a newer game (version {version}; this one knows up to {RecordSchema.Latest})", 0);
        for (int v = version + 1; v <= RecordSchema.Latest; v++)
        {
            using var tx = _db.BeginTransaction();
            try { Execute(RecordSchema.Steps[v - 1], tx); }
            catch (SqliteException e) when (e.SqliteErrorCode == 1 /* SQLITE_ERROR: the tables are not what the version says */)
            {
                throw new RecordDamagedException($"its tables do not match version {version}: {e.Message}");
            }
            Execute($"PRAGMA application_id = {RecordSchema.ApplicationId}; PRAGMA user_version = {v};", tx);
            tx.Commit();
            if (path != null) Log.Info($"record: {path} brought to version {v}");
        }
    }

    /// <summary>The schema version the file is at.</summary>
    public int Version => Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);

    // Process-wide on purpose: two games of one process may share a folder (the second one only
    // reads it), and two set-asides within the same second must never pick the same name.
    // Only ever changed through Interlocked.
    private static int _asideCount;

    /// <summary>Moves the file (and its journal, which belongs to it) aside as records.db.damaged-(time)-(n); null when it cannot.</summary>
    private static string? SetAside(string file, TimeProvider clock)
    {
        SqliteConnection.ClearAllPools();
        var stamp = file + ".damaged-" + clock.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            var candidate = $"{stamp}-{Interlocked.Increment(ref _asideCount)}";
            if (Path.Exists(candidate)) continue;
            try
            {
                if (Directory.Exists(file)) Directory.Move(file, candidate);
                else File.Move(file, candidate);
                var journal = file + "-journal";
                if (File.Exists(journal)) File.Move(journal, candidate + "-journal");
                return candidate;
            }
            catch (IOException) when (Path.Exists(candidate) && !Path.Exists(file)) { return candidate; }
            catch (IOException) when (Path.Exists(candidate)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"record: cannot keep a copy as {candidate}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    // ---- writing ----------------------------------------------------------------------

    /// <summary>
    /// Writes a finished deal, and with <paramref name="gameOver"/> the game's end too, in one
    /// transaction. <paramref name="summary"/> is the table's summary record as it stands after the
    /// deal (names, pictures, counts); the game's tokens are those after the deal. False (and the
    /// trouble noted) when it could not be written; the game goes on either way.
    /// </summary>
    public bool WriteDeal(GameHeader game, DealRecord deal, GameSummaryData summary, bool gameOver)
    {
        if (deal.Result is not { } r) throw new ArgumentException("the deal has no result yet", nameof(deal));
        int ours = deal.OurTokensBefore + r.OurTokensGained, theirs = deal.OtherTokensBefore + r.OtherTokensGained;
        try
        {
            using var tx = _db.BeginTransaction();
            using (var g = Command("""
                INSERT INTO games (id, started_at, lan, computer_kind, my_name, right_name, top_name, left_name, our_tokens, other_tokens)
                VALUES ($id, $started, $lan, $kind, $me, $right, $top, $left, $ours, $theirs)
                ON CONFLICT (id) DO UPDATE SET my_name = $me, right_name = $right, top_name = $top, left_name = $left,
                    our_tokens = $ours, other_tokens = $theirs
                """, tx))
            {
                g.Parameters.AddWithValue("$id", game.Id);
                g.Parameters.AddWithValue("$started", Stamp(game.StartedAt));
                g.Parameters.AddWithValue("$lan", game.Lan ? 1 : 0);
                g.Parameters.AddWithValue("$kind", game.Kind is { } k ? k.ToString() : DBNull.Value);
                g.Parameters.AddWithValue("$me", (object?)summary.myName ?? DBNull.Value);
                g.Parameters.AddWithValue("$right", (object?)summary.rightName ?? DBNull.Value);
                g.Parameters.AddWithValue("$top", (object?)summary.topName ?? DBNull.Value);
                g.Parameters.AddWithValue("$left", (object?)summary.leftName ?? DBNull.Value);
                g.Parameters.AddWithValue("$ours", ours);
                g.Parameters.AddWithValue("$theirs", theirs);
                g.ExecuteNonQuery();
            }
            using (var d = Command("""
                INSERT OR REPLACE INTO deals (game_id, deal_number, chooser, trump, draw_carried, our_tokens_before, other_tokens_before,
                    hands, tricks, tricks_seat1, tricks_seat2, tricks_seat3, tricks_seat4, cue, our_tokens_won, other_tokens_won,
                    our_sweep, other_sweep, title_key, description_key, draw)
                VALUES ($id, $n, $chooser, $trump, $carried, $ours, $theirs, $hands, $tricks, $t1, $t2, $t3, $t4, $cue, $won, $lost,
                    $ourSweep, $otherSweep, $title, $description, $draw)
                """, tx))
            {
                var p = d.Parameters;
                p.AddWithValue("$id", game.Id);
                p.AddWithValue("$n", deal.DealNumber);
                p.AddWithValue("$chooser", deal.Chooser);
                p.AddWithValue("$trump", deal.Trump);
                p.AddWithValue("$carried", deal.DrawCarried ? 1 : 0);
                p.AddWithValue("$ours", deal.OurTokensBefore);
                p.AddWithValue("$theirs", deal.OtherTokensBefore);
                p.AddWithValue("$hands", DealCodec.Hands(deal.Hands));
                p.AddWithValue("$tricks", DealCodec.Tricks(deal.Tricks));
                for (int seat = 1; seat <= 4; seat++) p.AddWithValue("$t" + seat, deal.Tricks.Count(t => t.Winner == seat - 1));
                p.AddWithValue("$cue", (int)r.Cue);
                p.AddWithValue("$won", r.OurTokensGained);
                p.AddWithValue("$lost", r.OtherTokensGained);
                p.AddWithValue("$ourSweep", r.OurSweeps);
                p.AddWithValue("$otherSweep", r.OtherSweeps);
                p.AddWithValue("$title", r.TitleKey);
                p.AddWithValue("$description", r.DescriptionKey);
                p.AddWithValue("$draw", r.LastRoundDraw ? 1 : 0);
                d.ExecuteNonQuery();
            }
            if (gameOver)
            {
                // The record as the summary screen reads it, with the final tokens in.
                var final = GameSummaryData.FromXml(summary.ToXml()) ?? new GameSummaryData();
                final.ourTeamPoints = ours;
                final.otherTeamPoints = theirs;
                using var f = Command("UPDATE games SET finished_at = $at, won = $won, summary = $summary WHERE id = $id", tx);
                f.Parameters.AddWithValue("$at", Stamp(Now));
                f.Parameters.AddWithValue("$won", ours > theirs ? 1 : 0);
                f.Parameters.AddWithValue("$summary", final.ToXml());
                f.Parameters.AddWithValue("$id", game.Id);
                f.ExecuteNonQuery();
            }
            tx.Commit();
            return true;
        }
        catch (SqliteException e)
        {
            if (trouble == RecordTrouble.None) trouble = RecordTrouble.CannotWrite;
            Log.Error($"record: cannot write deal {deal.DealNumber} of game {game.Id}: {e.Message}");
            return false;
        }
    }

    // ---- reading ----------------------------------------------------------------------

    private const string GameColumns = """
        id, started_at, finished_at, lan, computer_kind, my_name, right_name, top_name, left_name, our_tokens, other_tokens, won, summary,
        (SELECT count(*) FROM deals d WHERE d.game_id = games.id)
        """;

    /// <summary>The games in the order they were started; with <paramref name="finishedOnly"/>, only those played to the end.</summary>
    public List<StoredGame> Games(bool finishedOnly = true)
    {
        using var c = Command($"SELECT {GameColumns} FROM games {(finishedOnly ? "WHERE finished_at IS NOT NULL" : "")} ORDER BY started_at, rowid");
        return ReadGames(c);
    }

    public StoredGame? Game(string id)
    {
        using var c = Command($"SELECT {GameColumns} FROM games WHERE id = $id");
        c.Parameters.AddWithValue("$id", id);
        return ReadGames(c).FirstOrDefault();
    }

    private static List<StoredGame> ReadGames(SqliteCommand c)
    {
        var list = new List<StoredGame>();
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            ComputerKind? kind = Enum.TryParse<ComputerKind>(Text(r, 4), out var k) ? k : null;
            list.Add(new StoredGame(
                r.GetString(0),
                ParseStamp(r.GetString(1)),
                r.IsDBNull(2) ? null : ParseStamp(r.GetString(2)),
                r.GetInt32(3) != 0,
                kind,
                [Text(r, 5), Text(r, 6), Text(r, 7), Text(r, 8)],
                r.GetInt32(9),
                r.GetInt32(10),
                r.IsDBNull(11) ? null : r.GetInt32(11) != 0,
                GameSummaryData.FromXml(Text(r, 12)),
                r.GetInt32(13)));
        }
        return list;
    }

    /// <summary>A game's deals in their order; a row that cannot be read back whole is left out, with a line in the log.</summary>
    public List<DealRecord> Deals(string gameId)
    {
        using var c = Command("""
            SELECT deal_number, chooser, trump, draw_carried, our_tokens_before, other_tokens_before, hands, tricks,
                cue, our_tokens_won, other_tokens_won, our_sweep, other_sweep, title_key, description_key, draw
            FROM deals WHERE game_id = $id ORDER BY deal_number
            """);
        c.Parameters.AddWithValue("$id", gameId);
        var list = new List<DealRecord>();
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            var hands = DealCodec.ReadHands(Text(r, 6));
            var tricks = DealCodec.ReadTricks(Text(r, 7));
            if (hands == null || tricks == null)
            {
                Log.Warn($"record: deal {r.GetInt32(0)} of game {gameId} cannot be read back; it is left out");
                continue;
            }
            var deal = new DealRecord
            {
                DealNumber = r.GetInt32(0),
                Chooser = r.GetInt32(1),
                Trump = r.GetInt32(2),
                DrawCarried = r.GetInt32(3) != 0,
                OurTokensBefore = r.GetInt32(4),
                OtherTokensBefore = r.GetInt32(5),
                Hands = hands,
                Result = new FullRoundResult((RoundCue)r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11), r.GetInt32(12),
                    r.GetString(13), r.GetString(14), r.GetInt32(15) != 0),
            };
            deal.Tricks.AddRange(tricks);
            list.Add(deal);
        }
        return list;
    }

    // ---- plumbing ---------------------------------------------------------------------

    private static string? Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static string Stamp(DateTimeOffset t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseStamp(string s) =>
        DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t : DateTimeOffset.UnixEpoch;

    private SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        var c = _db.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        return c;
    }

    private void Execute(string sql, SqliteTransaction? tx = null)
    {
        using var c = Command(sql, tx);
        c.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var c = Command(sql);
        return c.ExecuteScalar();
    }

    public void Dispose() => _db.Dispose();
}

/// <summary>The file is not a whole record of this game.</summary>
public sealed class RecordDamagedException(string message) : Exception(message);
