using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Xunit;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Records;
using Zabu.Rules;
using Zabu.Tests.Support;

namespace Zabu.Tests.Records;

/// <summary>
/// The record's writer beside the table: a lock another program holds on the file, a full disk,
/// and a game closed while the file will not take its deals. The table never waits, and every
/// deal reaches the record once, in order, the game's end last.
/// </summary>
public class RecordWriterTests
{
    /// <summary>Plays one arena game into the store without waiting for the writer; its recorder and deals.</summary>
    private static (GameRecorder recorder, List<DealRecord> deals) Play(GameRecordStore store)
    {
        var recorder = new GameRecorder();
        var log = new ArenaDealLog();
        var arena = new ArenaGame(log);
        var s = arena.Summary;
        s.isMeBot = s.isRightBot = s.isTopBot = s.isLeftBot = true;
        (s.myName, s.rightName, s.topName, s.leftName) = ("You", "Right", "Partner", "Left");
        log.DealDone = deal =>
        {
            bool over = TableRules.CheckGameOver(arena.Table.ourTokens, arena.Table.theirTokens) != GameOutcome.Playing;
            Assert.True(recorder.DealEnded(deal, s, ComputerKind.Classic, over, store));
        };
        arena.PlayGame();
        return (recorder, log.deals);
    }

    /// <summary>Every deal of the game in the record once, whole, and the game finished with all of them.</summary>
    private static void AllThere(GameRecordStore store, GameRecorder recorder, List<DealRecord> deals)
    {
        var game = Assert.Single(store.Games(), g => g.Id == recorder.gameId);
        Assert.True(game.Finished);
        Assert.Equal(deals.Count, game.DealCount);
        var back = store.Deals(recorder.gameId);
        Assert.Equal(deals.Select(d => d.DealNumber), back.Select(d => d.DealNumber));
        for (int i = 0; i < deals.Count; i++) RecordFixtures.SameDeal(deals[i], back[i]);
    }

    private static SqliteConnection Other(string file)
    {
        var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        return db;
    }

    private static void Run(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("read")]
    [InlineData("exclusive")]
    public void A_lock_held_by_another_program_never_holds_the_table_and_every_deal_is_written_once_it_ends(string lockKind)
    {
        SharedRandom.Seed(71);
        using var dir = RecordFixtures.FastDir();
        var file = dir[GameRecordStore.FileName];
        using var store = GameRecordStore.Open(file);
        var earlier = Play(store);
        Assert.True(store.Flush());

        using var browser = Other(file);
        Assert.Equal("wal", (string)new SqliteCommand("PRAGMA journal_mode", browser).ExecuteScalar()!);
        using var tx = browser.BeginTransaction(deferred: lockKind == "read");
        if (lockKind == "read") Assert.Equal(earlier.deals.Count, Convert.ToInt32(new SqliteCommand("SELECT count(*) FROM deals", browser, tx).ExecuteScalar()));
        else Run(browser, "PRAGMA user_version");    // the exclusive lock is taken as the transaction begins

        // A whole game while the lock is held: every deal is handed over at once, whatever the file does.
        var (recorder, deals) = Play(store);
        if (lockKind == "read")
        {
            // A reader never holds the writer back: the deals are in while it still reads.
            Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
            AllThere(store, recorder, deals);
        }
        else
        {
            Assert.False(store.Flush(TimeSpan.FromSeconds(1)));
            Assert.Equal(deals.Count, store.QueuedDeals);
            Assert.DoesNotContain(store.Games(finishedOnly: false), g => g.Id == recorder.gameId);
        }
        tx.Rollback();
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        AllThere(store, recorder, deals);
        AllThere(store, earlier.recorder, earlier.deals);
        if (lockKind == "read") Assert.Equal(RecordTrouble.None, store.trouble);
    }

    /// <summary>A small disk of its own (tmpfs) when this process may mount one; null when it may not.</summary>
    private static string? SmallDisk(string at, int kilobytes)
    {
        Directory.CreateDirectory(at);
        var p = Process.Start(new ProcessStartInfo("mount", $"-t tmpfs -o size={kilobytes}k tmpfs {at}") { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode == 0 ? at : null;
    }

    [Fact]
    public void On_a_disk_filled_until_writes_fail_then_freed_every_deal_is_in_the_record_once()
    {
        SharedRandom.Seed(72);
        using var outer = new TempDir("/dev/shm");
        var said = new List<string>();
        using var listening = Log.Listen(l => { lock (said) said.Add(l); });
        var disk = SmallDisk(outer["disk"], 300);
        try
        {
            string file = Path.Combine(disk ?? outer.path, GameRecordStore.FileName);
            using var store = GameRecordStore.Open(file);
            var first = Play(store);
            Assert.True(store.Flush());
            var filler = Path.Combine(disk ?? outer.path, "filler");
            bool full = false;
            if (disk != null)
            {
                // Filled to the last block: nothing more goes on it.
                using (var f = new FileStream(filler, FileMode.Create))
                {
                    var block = new byte[4096];
                    try { while (true) { f.Write(block); f.Flush(); } }
                    catch (IOException) { }
                }
            }
            else
            {
                // No mount here: the writer's seam fails every write as a full disk would.
                store.beforeWrite = _ => { if (Volatile.Read(ref full) == false) throw new SqliteException("database or disk is full", 13); };
            }

            var (recorder, deals) = Play(store);
            Assert.False(store.Flush(TimeSpan.FromSeconds(1)));
            Assert.True(store.QueuedDeals > 0);
            Assert.Equal(RecordTrouble.CannotWrite, store.trouble);

            if (disk != null) File.Delete(filler);
            else Volatile.Write(ref full, true);
            Assert.True(store.Flush(TimeSpan.FromSeconds(30)), string.Join("\n", said));
            AllThere(store, recorder, deals);
            AllThere(store, first.recorder, first.deals);
            using var db = Other(file);
            Assert.Equal("ok", (string)new SqliteCommand("PRAGMA integrity_check", db).ExecuteScalar()!);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (disk != null) Process.Start("umount", disk)!.WaitForExit();
        }
    }

    [Fact]
    public void Deals_the_file_would_not_take_are_kept_beside_it_at_once_and_written_at_the_next_start_once()
    {
        SharedRandom.Seed(73);
        using var dir = RecordFixtures.FastDir();
        var file = dir[GameRecordStore.FileName];
        GameRecorder recorder;
        List<DealRecord> deals;
        List<DealRecord> before;
        GameRecorder beforeRecorder;
        var pending = file + GameRecordStore.PendingSuffix;
        using (var store = GameRecordStore.Open(file))
        {
            (beforeRecorder, before) = Play(store);
            Assert.True(store.Flush());
            store.beforeWrite = _ => throw new SqliteException("attempt to write a readonly database", 8);
            (recorder, deals) = Play(store);
            // Kept on disk while the game still runs, so that not even a killed process loses them.
            var watch = Stopwatch.StartNew();
            while (!(File.Exists(pending) && File.ReadAllLines(pending).Length == deals.Count) && watch.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
            Assert.Equal(deals.Count, File.ReadAllLines(pending).Length);
        }
        Assert.True(File.Exists(pending));

        using (var again = GameRecordStore.Open(file))
        {
            Assert.True(again.Flush());
            AllThere(again, recorder, deals);
            AllThere(again, beforeRecorder, before);
            Assert.False(File.Exists(pending));
        }
        // Once written, never again: a third start finds nothing pending and the same deals.
        using var third = GameRecordStore.Open(file);
        Assert.True(third.Flush());
        AllThere(third, recorder, deals);
        Assert.Equal(before.Count + deals.Count, third.Games().Sum(g => g.DealCount));
    }

    [Fact]
    public void The_writer_keeps_the_order_through_failures()
    {
        var written = new List<string>();
        int calls = 0;
        using var writer = new RecordWriter(w =>
        {
            // Every third try fails, as a file that is locked now and then.
            if (Interlocked.Increment(ref calls) % 3 == 0) throw new IOException("busy");
            lock (written) written.Add(w.Key);
        }) { FirstRetry = TimeSpan.FromMilliseconds(1), LongestRetry = TimeSpan.FromMilliseconds(5) };
        DealWrite Deal(string game, int n, bool over = false) => new(new GameHeader(game, DateTimeOffset.UnixEpoch, false, null),
            new DealRecord { DealNumber = n, Result = default(FullRoundResult) }, new Zabu.Summary.GameSummaryData(), over, DateTimeOffset.UnixEpoch);
        var expected = new List<string>();
        for (int n = 1; n <= 40; n++)
        {
            writer.Enqueue(Deal("a", n, over: n == 40));
            expected.Add($"a/{n}");
        }
        Assert.True(writer.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(expected, written);
        Assert.Equal(40, writer.WrittenCount);
    }
}
