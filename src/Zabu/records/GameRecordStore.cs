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
/// one transaction as it ends, the game's end in the same one as its last deal, by a writer of its
/// own (<see cref="RecordWriter"/>), so the table never waits for the file; reads open connections
/// of their own, which the file's write-ahead log lets run beside the writer. Deals still unwritten
/// when the record closes are kept in a small pending file beside it and written at the next
/// start. A damaged file is moved aside, never deleted, and a new record starts; a file that
/// cannot be opened at all is left alone and this run's games are kept in memory only.
/// </summary>
public sealed class GameRecordStore : IDisposable
{
    public const string FileName = "records.db";

    // Primary result codes of SQLite.
    private const int SqliteCorrupt = 11, SqliteFull = 13, SqliteNotADatabase = 26;

    /// <summary>The pending file beside the record: deals that could not be written before the game closed.</summary>
    public const string PendingSuffix = ".pending";

    // The provider retries a busy file by itself up to its command timeout, and SQLite waits its
    // busy timeout inside each try: together they bound a write's wait to a few seconds, after
    // which the writer tries again later.
    private const int BusyMilliseconds = 1000, CommandSeconds = 2;

    private readonly SqliteConnection _db;
    private readonly TimeProvider _clock;
    // A record in memory has one connection, shared by the writer and the readers in turn.
    private readonly object _memoryGate = new();
    private RecordWriter? _writer;
    private bool _ownsPending;

    /// <summary>Called before each write, on the writer's thread: a test's way to make writes fail as a full disk would.</summary>
    public Action<DealWrite>? beforeWrite { get; set; }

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
        store.StartWriter(ownsPending: false);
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
            else return OpenFile(file, clock, mayRepair);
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
            var fresh = OpenFile(file, clock, ownsPending: true);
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

    private static GameRecordStore OpenFile(string file, TimeProvider clock, bool ownsPending)
    {
        var db = new SqliteConnection(ConnectionString(file, readOnly: false));
        try
        {
            db.Open();
            var store = new GameRecordStore(db, file, clock);
            store.Prepare();
            store.StartWriter(ownsPending);
            return store;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    // No pool: a closed connection must let go of the file at once (it may be moved aside next).
    private static string ConnectionString(string file, bool readOnly) => new SqliteConnectionStringBuilder
    {
        DataSource = file,
        Pooling = false,
        DefaultTimeout = CommandSeconds,
        Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
    }.ToString();

    /// <summary>Checks the file is whole and ours, then brings its tables up to date, one step per transaction.</summary>
    private void Prepare()
    {
        Execute($"PRAGMA busy_timeout = {BusyMilliseconds}; PRAGMA foreign_keys = ON; PRAGMA temp_store = MEMORY;");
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
        // Only a file of ours is changed: the write-ahead log lets the statistics read while a deal
        // is written, and a reader left open elsewhere (a database browser) never holds the writer
        // back. Every commit still reaches the disk before it counts.
        if (path != null)
        {
            var mode = Convert.ToString(Scalar("PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) Log.Warn($"record: {path} stays in journal mode {mode}");
        }
        // The log is folded back into the file every 64 KB and cut back to that size after, so a
        // nearly full disk is not filled by the log (a deal's commit is a few pages).
        Execute("PRAGMA synchronous = FULL; PRAGMA wal_autocheckpoint = 16; PRAGMA journal_size_limit = 65536;");
        for (int v = version + 1; v <= RecordSchema.Latest; v++)
        {
            using var tx = _db.BeginTransaction();
            try { RecordSchema.Steps[v - 1].Run(_db, tx); }
            catch (SqliteException e) when (e.SqliteErrorCode == 1 /* SQLITE_ERROR: the tables are not what the version says */)
            {
                throw new RecordDamagedException($"its tables do not match version {version}: {e.Message}");
            }
            using (var c = Command(_db, $"PRAGMA application_id = {RecordSchema.ApplicationId}; PRAGMA user_version = {v};", tx)) c.ExecuteNonQuery();
            tx.Commit();
            if (path != null) Log.Info($"record: {path} brought to version {v}");
        }
    }

    /// <summary>The schema version the file is at.</summary>
    public int Version => Read(db => Convert.ToInt32(Scalar(db, "PRAGMA user_version"), CultureInfo.InvariantCulture));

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
                // The journal and the write-ahead log belong to the file: it is whole only with them.
                foreach (var part in new[] { "-journal", "-wal", "-shm" })
                    if (File.Exists(file + part)) File.Move(file + part, candidate + part);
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

    private void StartWriter(bool ownsPending)
    {
        _ownsPending = ownsPending && path != null;
        _writer = new RecordWriter(WriteNow, "record writer");
        _writer.Failed += _ => { if (trouble == RecordTrouble.None) trouble = RecordTrouble.CannotWrite; };
        _writer.Written += _ => Written?.Invoke(_);
        _writer.Spilled += _ => KeptAside?.Invoke(_);
        if (!_ownsPending) return;
        // While the file will not take its deals, they are kept in the pending file too, so that not
        // even a killed process loses them; writing them again later replaces them, never adds them twice.
        _writer.Spill = waiting =>
        {
            if (waiting.Count > 0) return WritePending(waiting, quiet: true);
            RemovePending();
            return true;
        };
        // Deals a closed game could not write go first, before anything this run plays.
        var pending = ReadPending(PendingPath);
        if (pending.Count == 0)
        {
            if (File.Exists(PendingPath)) RemovePending();
            return;
        }
        Log.Info($"record: writing {pending.Count} deals kept from the last run in {PendingPath}");
        var writer = _writer;
        writer.Written += _ =>
        {
            // The last of the queue is in: nothing is pending any more.
            if (writer.Queued <= 1) RemovePending();
        };
        foreach (var w in pending) writer.Enqueue(w);
    }

    private void RemovePending()
    {
        try { File.Delete(PendingPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"record: cannot remove {PendingPath}: {e.Message}"); }
    }

    /// <summary>Called on the writer's thread after each deal is in the record.</summary>
    public event Action<DealWrite>? Written;

    /// <summary>Called on the writer's thread with deals that wait for a file that will not take them, once they are kept in the pending file.</summary>
    public event Action<List<DealWrite>>? KeptAside;

    /// <summary>Deals queued and not yet written.</summary>
    public int QueuedDeals => _writer?.Queued ?? 0;

    /// <summary>The pending file of this record.</summary>
    public string PendingPath => path + PendingSuffix;

    /// <summary>
    /// Hands a finished deal, and with <paramref name="gameOver"/> the game's end too, to the
    /// writer, which writes both in one transaction. <paramref name="summary"/> is the table's
    /// summary record as it stands after the deal (names, pictures, counts); the game's tokens are
    /// those after the deal. Never waits for the file: true once the deal is queued.
    /// </summary>
    public bool WriteDeal(GameHeader game, DealRecord deal, GameSummaryData summary, bool gameOver)
    {
        if (deal.Result is null) throw new ArgumentException("the deal has no result yet", nameof(deal));
        // A copy: the table goes on changing its summary while the deal waits.
        var copy = GameSummaryData.FromXml(summary.ToXml()) ?? new GameSummaryData();
        _writer!.Enqueue(new DealWrite(game, deal, copy, gameOver, Now));
        return true;
    }

    /// <summary>Waits until the writer has written every queued deal; false when the time ran out.</summary>
    public bool Flush(TimeSpan? timeout = null) => _writer!.Flush(timeout ?? TimeSpan.FromSeconds(30));

    /// <summary>The seats played by the computer, one bit a seat index, as the summary's flags say (seat 1 is this machine's player).</summary>
    public static int ComputerSeatsOf(GameSummaryData s) => (s.isRightBot ? 2 : 0) | (s.isTopBot ? 4 : 0) | (s.isLeftBot ? 8 : 0);

    /// <summary>One deal in one transaction, on the writer's thread; throws when it cannot be written.</summary>
    private void WriteNow(DealWrite w)
    {
        beforeWrite?.Invoke(w);
        if (path == null) { lock (_memoryGate) WriteNow(_db, w); return; }
        try { WriteNow(_db, w); }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteFull)
        {
            // The log is folded into the file and emptied, so that the space it held is there for the next try.
            try { using var c = Command(_db, "PRAGMA wal_checkpoint(TRUNCATE)"); c.ExecuteNonQuery(); }
            catch (SqliteException) { }
            throw;
        }
    }

    private static void WriteNow(SqliteConnection db, DealWrite w)
    {
        var (game, deal, summary, gameOver) = (w.Game, w.Deal, w.Summary, w.GameOver);
        var r = deal.Result!.Value;
        int ours = deal.OurTokensBefore + r.OurTokensGained, theirs = deal.OtherTokensBefore + r.OtherTokensGained;
        // Seats carry no labels in the record: a seat without a typed name is drawn with its label in the language of the day.
        var named = summary.WithoutSeatLabels();
        using var tx = db.BeginTransaction();
        using (var g = Command(db, """
            INSERT INTO games (id, started_at, lan, computer_kind, my_name, right_name, top_name, left_name, our_tokens, other_tokens,
                computer_seats, version)
            VALUES ($id, $started, $lan, $kind, $me, $right, $top, $left, $ours, $theirs, $computers, $version)
            ON CONFLICT (id) DO UPDATE SET my_name = $me, right_name = $right, top_name = $top, left_name = $left,
                our_tokens = $ours, other_tokens = $theirs, computer_seats = $computers,
                computer_kind = coalesce(computer_kind, $kind), version = coalesce(version, $version)
            """, tx))
        {
            g.Parameters.AddWithValue("$id", game.Id);
            g.Parameters.AddWithValue("$started", Stamp(game.StartedAt));
            g.Parameters.AddWithValue("$lan", game.Lan ? 1 : 0);
            g.Parameters.AddWithValue("$kind", game.Kind is { } k ? k.ToString() : DBNull.Value);
            g.Parameters.AddWithValue("$me", (object?)named.myName ?? DBNull.Value);
            g.Parameters.AddWithValue("$right", (object?)named.rightName ?? DBNull.Value);
            g.Parameters.AddWithValue("$top", (object?)named.topName ?? DBNull.Value);
            g.Parameters.AddWithValue("$left", (object?)named.leftName ?? DBNull.Value);
            g.Parameters.AddWithValue("$ours", ours);
            g.Parameters.AddWithValue("$theirs", theirs);
            g.Parameters.AddWithValue("$computers", ComputerSeatsOf(summary));
            g.Parameters.AddWithValue("$version", (object?)game.Version ?? DBNull.Value);
            g.ExecuteNonQuery();
        }
        using (var d = Command(db, """
            INSERT OR REPLACE INTO deals (game_id, deal_number, chooser, trump, draw_carried, our_tokens_before, other_tokens_before,
                hands, tricks, tricks_seat1, tricks_seat2, tricks_seat3, tricks_seat4, cue, our_tokens_won, other_tokens_won,
                our_sweep, other_sweep, title_key, description_key, draw, computer_seats, caller_cards)
            VALUES ($id, $n, $chooser, $trump, $carried, $ours, $theirs, $hands, $tricks, $t1, $t2, $t3, $t4, $cue, $won, $lost,
                $ourSweep, $otherSweep, $title, $description, $draw, $computers, $seen)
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
            p.AddWithValue("$computers", deal.ComputerSeats);
            p.AddWithValue("$seen", deal.CallerCards is { } seen ? string.Join(',', seen.Select(N)) : DBNull.Value);
            d.ExecuteNonQuery();
        }
        if (gameOver)
        {
            // The record as the summary screen reads it, with the final tokens in.
            named.ourTeamPoints = ours;
            named.otherTeamPoints = theirs;
            using var f = Command(db, "UPDATE games SET finished_at = $at, won = $won, summary = $summary WHERE id = $id", tx);
            f.Parameters.AddWithValue("$at", Stamp(w.At));
            f.Parameters.AddWithValue("$won", ours > theirs ? 1 : 0);
            f.Parameters.AddWithValue("$summary", named.ToUtf8Xml());
            f.Parameters.AddWithValue("$id", game.Id);
            f.ExecuteNonQuery();
        }
        tx.Commit();
        if (gameOver) Log.Info($"record: game {game.Id} finished after {deal.DealNumber} deals");
    }

    // ---- the pending file -------------------------------------------------------------

    private static List<DealWrite> ReadPending(string file)
    {
        var list = new List<DealWrite>();
        try
        {
            if (!File.Exists(file)) return list;
            int bad = 0;
            foreach (var line in File.ReadLines(file))
            {
                if (line.Length == 0) continue;
                if (DealWrite.FromLine(line) is { } w) list.Add(w);
                else bad++;
            }
            if (bad > 0) Log.Warn($"record: {bad} lines of {file} cannot be read; they are left out");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"record: cannot read {file}: {e.Message}");
        }
        return list;
    }

    /// <summary>Writes the deals still queued to the pending file, whole or not at all: a temporary file, flushed, renamed over the old one.</summary>
    private bool WritePending(List<DealWrite> left, bool quiet = false)
    {
        var temp = PendingPath + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(f, new System.Text.UTF8Encoding(false)))
            {
                foreach (var d in left) w.WriteLine(d.ToLine());
                w.Flush();
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, PendingPath, overwrite: true);
            if (!quiet) Log.Info($"record: {left.Count} deals could not be written before closing; kept in {PendingPath} for the next start");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"record: {left.Count} deals could not be written, nor kept in {PendingPath}: {e.Message}");
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { Log.Warn($"record: cannot remove {temp}: {again.Message}"); }
            return false;
        }
    }

    // ---- reading ----------------------------------------------------------------------

    /// <summary>
    /// Runs a read on a connection of its own (a file's readers never wait for the writer, nor it
    /// for them), or on the one connection of a record in memory, in turn with the writer.
    /// </summary>
    private T Read<T>(Func<SqliteConnection, T> read)
    {
        if (path == null) lock (_memoryGate) return read(_db);
        using var db = new SqliteConnection(ConnectionString(path, readOnly: true));
        db.Open();
        // The statistics sort a few megabytes at most: in memory, never in a temporary file on a disk that may be full.
        using (var c = Command(db, $"PRAGMA busy_timeout = {BusyMilliseconds}; PRAGMA temp_store = MEMORY;")) c.ExecuteNonQuery();
        return read(db);
    }

    private const string GameColumns = """
        id, started_at, finished_at, lan, computer_kind, my_name, right_name, top_name, left_name, our_tokens, other_tokens, won, summary,
        (SELECT count(*) FROM deals d WHERE d.game_id = games.id), computer_seats, version
        """;

    /// <summary>The games in the order they were started; with <paramref name="finishedOnly"/>, only those played to the end.</summary>
    public List<StoredGame> Games(bool finishedOnly = true) => Read(db =>
    {
        using var c = Command(db, $"SELECT {GameColumns} FROM games {(finishedOnly ? "WHERE finished_at IS NOT NULL" : "")} ORDER BY started_at, rowid");
        return ReadGames(c);
    });

    /// <summary>One page of every game, finished or not, the newest first.</summary>
    public List<StoredGame> GamesPage(int offset, int count) => Read(db =>
    {
        using var c = Command(db, $"SELECT {GameColumns} FROM games ORDER BY started_at DESC, rowid DESC LIMIT $count OFFSET $offset");
        c.Parameters.AddWithValue("$count", count);
        c.Parameters.AddWithValue("$offset", offset);
        return ReadGames(c);
    });

    public StoredGame? Game(string id) => Read(db =>
    {
        using var c = Command(db, $"SELECT {GameColumns} FROM games WHERE id = $id");
        c.Parameters.AddWithValue("$id", id);
        return ReadGames(c).FirstOrDefault();
    });

    /// <summary>The figures of the statistics screen in one query over the games and the deals' per-seat columns.</summary>
    public GameStatistics Figures() => Read(db =>
    {
        using var c = Command(db, GameStatistics.Query);
        using var r = c.ExecuteReader();
        r.Read();
        return GameStatistics.FromRow(r);
    });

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
                r.GetInt32(13))
            {
                ComputerSeats = r.IsDBNull(14) ? null : r.GetInt32(14),
                Version = Text(r, 15),
            });
        }
        return list;
    }

    /// <summary>A game's deals in their order; a row that cannot be read back whole is left out, with a line in the log.</summary>
    public List<DealRecord> Deals(string gameId) => Read(db =>
    {
        using var c = Command(db, $"SELECT {DealColumns} FROM deals d WHERE d.game_id = $id ORDER BY d.deal_number");
        c.Parameters.AddWithValue("$id", gameId);
        var list = new List<DealRecord>();
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            if (ReadDeal(r, 0) is { } deal) list.Add(deal);
            else Log.Warn($"record: deal {r.GetInt32(0)} of game {gameId} cannot be read back; it is left out");
        }
        return list;
    });

    /// <summary>A deal from its columns as <see cref="DealColumns"/> lists them, from column <paramref name="at"/>; null for one that cannot be read back whole.</summary>
    private static DealRecord? ReadDeal(SqliteDataReader r, int at)
    {
        var hands = DealCodec.ReadHands(Text(r, at + 6));
        var tricks = DealCodec.ReadTricks(Text(r, at + 7));
        if (hands == null || tricks == null) return null;
        var deal = new DealRecord
        {
            DealNumber = r.GetInt32(at),
            Chooser = r.GetInt32(at + 1),
            Trump = r.GetInt32(at + 2),
            DrawCarried = r.GetInt32(at + 3) != 0,
            OurTokensBefore = r.GetInt32(at + 4),
            OtherTokensBefore = r.GetInt32(at + 5),
            Hands = hands,
            Result = new FullRoundResult((RoundCue)r.GetInt32(at + 8), r.GetInt32(at + 9), r.GetInt32(at + 10), r.GetInt32(at + 11), r.GetInt32(at + 12),
                r.GetString(at + 13), r.GetString(at + 14), r.GetInt32(at + 15) != 0),
            ComputerSeats = r.IsDBNull(at + 16) ? 0 : r.GetInt32(at + 16),
            CallerCards = DealCodec.ReadCards(Text(r, at + 17), 4),
        };
        deal.Tricks.AddRange(tricks);
        return deal;
    }

    private const string DealColumns = """
        d.deal_number, d.chooser, d.trump, d.draw_carried, d.our_tokens_before, d.other_tokens_before, d.hands, d.tricks,
        d.cue, d.our_tokens_won, d.other_tokens_won, d.our_sweep, d.other_sweep, d.title_key, d.description_key, d.draw, d.computer_seats, d.caller_cards
        """;

    /// <summary>Every deal of the record, game by game in the order they were started, read as a stream (for the export).</summary>
    public void EachDeal(Action<string, DealRecord> each) => Read(db =>
    {
        using var c = Command(db, $"SELECT d.game_id, {DealColumns} FROM games g JOIN deals d ON d.game_id = g.id ORDER BY g.started_at, g.rowid, d.deal_number");
        using var r = c.ExecuteReader();
        while (r.Read())
            if (ReadDeal(r, 1) is { } deal) each(r.GetString(0), deal);
        return 0;
    });

    // ---- plumbing ---------------------------------------------------------------------

    private static string? Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Stamp(DateTimeOffset t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseStamp(string s) =>
        DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t : DateTimeOffset.UnixEpoch;

    private static SqliteCommand Command(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        return c;
    }

    private void Execute(string sql) { using var c = Command(_db, sql); c.ExecuteNonQuery(); }

    private object? Scalar(string sql) => Scalar(_db, sql);

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var c = Command(db, sql);
        return c.ExecuteScalar();
    }

    /// <summary>How long closing waits for a writer that cannot write before keeping its deals in the pending file.</summary>
    public static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Writes what is queued, waiting at most <see cref="CloseGrace"/> for a file that will not
    /// take it, keeps the rest in the pending file, and closes the file.
    /// </summary>
    public void Dispose()
    {
        if (_writer != null)
        {
            var left = _writer.Stop(CloseGrace);
            if (left.Count > 0)
            {
                if (_ownsPending) WritePending(left);
                else Log.Error($"record: {left.Count} deals could not be written{(path == null ? "" : "; another copy of the game owns the folder, so they are not kept")}");
            }
            _writer = null;
        }
        _db.Dispose();
    }
}

/// <summary>The file is not a whole record of this game.</summary>
public sealed class RecordDamagedException(string message) : Exception(message);
