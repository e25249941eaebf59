/*
 * Makes sure a large enough record exists, then times the reads on it in three rounds. Make plays
 * a first batch of games through GameRecordStore, closes it, and multiplies the rows with plain
 * SQL on a connection of its own. Run opens the store only after that, so making the record is not
 * part of the timings.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Zabu.Ai;
using Zabu.Records;

/// <summary>
/// The statistics screen's reads over a large record: a record of N games is made in DIR (arena
/// games written as a table writes them, then copied under new ids up to N), then the screen's
/// reads are timed as it makes them (the figures, the first page, a game's deals, the last page)
/// and the resident memory is printed before, at and after them.
/// </summary>
internal static class StatisticsReads
{
    /// <summary>
    /// The number of games really played, and also the size of a full batch of copies.
    /// </summary>
    private const int Played = 200;

    public static void Run(string dir, int games)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, GameRecordStore.FileName);
        Make(file, games);
        // The second collection frees what the finalizers of the first let go. A new Process
        // object each time gives a fresh reading.
        long Resident() { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); return Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024); }

        var open = Stopwatch.StartNew();
        using var store = GameRecordStore.Open(file);
        open.Stop();
        // Taken after opening but before the first read, so the difference printed at the end
        // leaves out the cost of opening.
        long before = Resident();
        Console.WriteLine($"record of {store.Figures().Listed} games: opened and checked in {open.ElapsedMilliseconds} ms (beside the menu); resident {before} MB");
        for (int round = 1; round <= 3; round++)
        {
            // This watch runs on through three reads, so the first page is a difference: 12 ms
            // after the figures and 15 ms after the page give 3 ms. The last page has its own
            // watch and is not in the screen's total.
            var sw = Stopwatch.StartNew();
            var f = store.Figures();
            double figures = sw.Elapsed.TotalMilliseconds;
            var page = store.GamesPage(0, 6);
            double first = sw.Elapsed.TotalMilliseconds - figures;
            var deals = store.Deals(page[0].Id);
            double shown = sw.Elapsed.TotalMilliseconds;
            var t = Stopwatch.StartNew();
            // The offset of the last six games: 9994 for 10000 games, and 0 for a record of fewer
            // than six.
            var last = store.GamesPage(Math.Max(0, f.Listed - 6), 6);
            double lastPage = t.Elapsed.TotalMilliseconds;
            Console.WriteLine($"round {round}: figures {figures:0.0} ms, first page {first:0.0} ms, its first game's {deals.Count} deals, screen's data in {shown:0.0} ms; " +
                $"last page {lastPage:0.0} ms ({last.Count} games); {f.All.Played} finished, {f.All.Won} won, longest run {f.LongestWinRun}; resident {Resident()} MB");
        }
        Console.WriteLine($"resident after the reads: {Resident()} MB ({Resident() - before:+0;-0} MB against before them)");
    }

    /// <summary>A record of the given size: a few hundred real games, copied under new ids and later dates.</summary>
    private static void Make(string file, int games)
    {
        if (File.Exists(file))
        {
            using var existing = GameRecordStore.Open(file);
            // A record that is already larger is kept as it is, so the reads may cover more games
            // than were asked for.
            if (existing.Figures().Listed >= games) return;
        }
        // The pattern also takes files beside the record whose names begin with its name, so a
        // journal left from the old database is not met by the new one.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(file)!, GameRecordStore.FileName + "*")) File.Delete(f);
        var sw = Stopwatch.StartNew();
        using (var store = GameRecordStore.Open(file))
        {
            for (int g = 0; g < Math.Min(Played, games); g++)
            {
                var recorder = new GameRecorder();
                var log = new ArenaDealLog();
                var arena = new ArenaGame(log);
                arena.Summary.isMeBot = arena.Summary.isRightBot = arena.Summary.isTopBot = arena.Summary.isLeftBot = true;
                log.DealDone = deal =>
                {
                    bool over = Zabu.Rules.TableRules.CheckGameOver(arena.Table.ourTokens, arena.Table.theirTokens) != Zabu.Rules.GameOutcome.Playing;
                    // The kind alternates only as a label in the record; the arena is set up alike
                    // for both.
                    recorder.DealEnded(deal, arena.Summary, g % 2 == 0 ? ComputerKind.Classic : ComputerKind.Expert, over, store);
                };
                arena.PlayGame();
            }
            // Deals are queued for writing, and the SQL below reads the file directly, so they
            // have to be on disk first.
            store.Flush(TimeSpan.FromMinutes(5));
        }
        // Without pooling, disposing the connection really closes the file before Run opens it.
        using (var db = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            db.Open();
            // For 500 games, 200 are played, copy 1 adds 200 and copy 2 the last 100.
            for (int copy = 1; copy * Played < games; copy++)
            {
                int n = Math.Min(Played, games - copy * Played);
                using var tx = db.BeginTransaction();
                using var c = db.CreateCommand();
                c.Transaction = tx;
                // The lowest rowids are the played games, as copies are added after them. Copy 2
                // of game "a" becomes "a-2", two hours later, and its deals get the same suffix so
                // that they still belong to it. The insert into deals names no columns, so its
                // SELECT must follow the table's column order whenever the schema changes.
                // Dropping picked lets the next round create it again.
                c.CommandText = $"""
                    CREATE TEMP TABLE picked AS SELECT id FROM games ORDER BY rowid LIMIT {n};
                    INSERT INTO games (id, started_at, finished_at, lan, computer_kind, my_name, right_name, top_name, left_name, our_tokens, other_tokens, won, summary, computer_seats, version)
                        SELECT id || '-{copy}', strftime('%Y-%m-%dT%H:%M:%fZ', started_at, '+{copy} hours'), strftime('%Y-%m-%dT%H:%M:%fZ', finished_at, '+{copy} hours'),
                            lan, computer_kind, my_name, right_name, top_name, left_name, our_tokens, other_tokens, won, summary, computer_seats, version
                        FROM games WHERE id IN (SELECT id FROM picked);
                    INSERT INTO deals SELECT game_id || '-{copy}', deal_number, chooser, trump, draw_carried, our_tokens_before, other_tokens_before, hands, tricks,
                            tricks_seat1, tricks_seat2, tricks_seat3, tricks_seat4, cue, our_tokens_won, other_tokens_won, our_sweep, other_sweep, title_key,
                            description_key, draw, computer_seats, caller_cards
                        FROM deals WHERE game_id IN (SELECT id FROM picked);
                    DROP TABLE picked;
                    """;
                c.ExecuteNonQuery();
                tx.Commit();
            }
            // Moves the write-ahead log into the main file and empties it, so the size printed
            // below covers the copies too.
            using var v = db.CreateCommand();
            v.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            v.ExecuteNonQuery();
        }
        Console.WriteLine($"made a record of {games} games in {sw.Elapsed.TotalSeconds:0.0} s ({new FileInfo(file).Length / (1024 * 1024)} MB)");
    }
}
