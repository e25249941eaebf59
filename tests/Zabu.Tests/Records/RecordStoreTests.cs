using Microsoft.Data.Sqlite;
using Xunit;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Records;
using Zabu.Rules;
using Zabu.Summary;
using Zabu.Tests.Support;

namespace Zabu.Tests.Records;

public class RecordStoreTests
{
    [Fact]
    public void A_thousand_arena_games_written_deal_by_deal_read_back_identically_from_the_file()
    {
        SharedRandom.Seed(20);
        using var dir = RecordFixtures.FastDir();
        var file = dir[GameRecordStore.FileName];
        var clock = new SetClock();
        var expected = new List<(GameRecorder rec, List<DealRecord> deals, GameSummaryData summary, bool lan, ComputerKind? kind)>();
        using (var store = GameRecordStore.Open(file, clock: clock))
        {
            Assert.Equal(RecordTrouble.None, store.trouble);
            for (int g = 0; g < 1000; g++)
            {
                bool lan = g % 3 == 2;
                ComputerKind? kind = g % 5 == 4 ? null : g % 2 == 0 ? ComputerKind.Classic : ComputerKind.Expert;
                var (rec, deals, arena) = RecordFixtures.PlayInto(store, lan, kind, clock);
                expected.Add((rec, deals, arena.Summary, lan, kind));
            }
        }

        using var again = GameRecordStore.Open(file, clock: clock);
        Assert.Equal(RecordTrouble.None, again.trouble);
        var games = again.Games();
        Assert.Equal(expected.Count, games.Count);
        for (int g = 0; g < games.Count; g++)
        {
            var (rec, deals, summary, lan, kind) = expected[g];
            var got = games[g];
            Assert.Equal(rec.gameId, got.Id);
            Assert.Equal(rec.startedAt, got.StartedAt);
            Assert.True(got.FinishedAt > got.StartedAt);
            Assert.Equal((lan, kind, deals.Count), (got.Lan, got.Kind, got.DealCount));
            Assert.Equal((summary.ourTeamPoints, summary.otherTeamPoints, summary.ourTeamPoints > summary.otherTeamPoints),
                (got.OurTokens, got.OtherTokens, got.Won == true));
            // Seats, not labels: a seat without a typed name is kept without one, and drawn with its label in the language of the day.
            var named = summary.WithoutSeatLabels();
            Assert.Equal(new[] { named.myName, named.rightName, named.topName, named.leftName }, got.Names);
            // The stored summary is the record the summary screen reads, field for field.
            Assert.Equal(named.ToXml(), got.Summary!.ToXml());
            var back = again.Deals(got.Id);
            Assert.Equal(deals.Count, back.Count);
            for (int d = 0; d < deals.Count; d++) RecordFixtures.SameDeal(deals[d], back[d]);
        }
    }

    /// <summary>A file as the first version of the record left it, with one game and one deal in it.</summary>
    private static void MakeVersionOne(string file, string gameId)
    {
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = RecordSchema.Steps[0].Sql + $"""
            ;PRAGMA application_id = {RecordSchema.ApplicationId}; PRAGMA user_version = 1;
            INSERT INTO games (id, started_at, finished_at, lan, computer_kind, my_name, our_tokens, other_tokens, won)
                VALUES ('{gameId}', '2026-01-02T03:04:05.000Z', '2026-01-02T03:40:00.000Z', 0, 'Expert', 'You', 10, 7, 1);
            INSERT INTO deals VALUES ('{gameId}', 1, 1, 2, 0, 0, 0,
                '1,2,3,4,5,6,7,8|9,10,11,12,13,14,15,16|17,18,19,20,21,22,23,24|25,26,27,28,29,30,31,32', '', 0, 0, 0, 0,
                3, 0, 0, 0, 0, 'draw_round', 'no_tokens', 1);
            """;
        c.ExecuteNonQuery();
    }

    [Fact]
    public void A_record_of_every_earlier_version_opens_brought_up_to_date_with_nothing_lost()
    {
        for (int from = 1; from <= RecordSchema.Latest; from++)
        {
            using var dir = new TempDir();
            var file = dir[GameRecordStore.FileName];
            MakeVersionOne(file, "g1");
            // Later steps as an earlier build of the game would have run them.
            using (var db = new SqliteConnection($"Data Source={file};Pooling=False"))
            {
                db.Open();
                for (int v = 2; v <= from; v++)
                {
                    using var tx = db.BeginTransaction();
                    RecordSchema.Steps[v - 1].Run(db, tx);
                    using var c = db.CreateCommand();
                    c.Transaction = tx;
                    c.CommandText = $"PRAGMA user_version = {v};";
                    c.ExecuteNonQuery();
                    tx.Commit();
                }
            }
            using var store = GameRecordStore.Open(file);
            Assert.Equal(RecordTrouble.None, store.trouble);
            Assert.Equal(RecordSchema.Latest, store.Version);
            var game = Assert.Single(store.Games());
            Assert.Equal(("g1", ComputerKind.Expert, 10, 7, true, 1), (game.Id, game.Kind, game.OurTokens, game.OtherTokens, game.Won, game.DealCount));
            Assert.Equal(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero), game.StartedAt);
            var deal = Assert.Single(store.Deals("g1"));
            Assert.Equal((2, true, "no_tokens"), (deal.Trump, deal.Result!.Value.LastRoundDraw, deal.Result.Value.DescriptionKey));
            Assert.Equal(Enumerable.Range(1, 32), deal.Hands.SelectMany(h => h));
        }
    }

    [Fact]
    public void A_record_from_a_newer_game_is_left_as_it_is_and_this_run_keeps_its_games_in_memory()
    {
        using var dir = new TempDir();
        var file = dir[GameRecordStore.FileName];
        MakeVersionOne(file, "g1");
        using (var db = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = $"PRAGMA user_version = {RecordSchema.Latest + 1}";
            c.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(file);
        using (var store = GameRecordStore.Open(file))
        {
            Assert.Equal(RecordTrouble.CannotRead, store.trouble);
            Assert.Null(store.path);
            var (rec, deals, _) = RecordFixtures.PlayInto(store);
            Assert.Equal(deals.Count, store.Deals(rec.gameId).Count);
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(dir.path, "*.damaged-*"));
    }

    public static TheoryData<string> Damages => new() { "garbage", "truncated", "foreign", "folder", "scribbled" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_record_is_kept_aside_whole_and_a_new_one_starts(string damage)
    {
        using var dir = new TempDir();
        var file = dir[GameRecordStore.FileName];
        byte[]? original = null;
        switch (damage)
        {
            case "garbage":
                original = new byte[5000];
                new Random(3).NextBytes(original);
                File.WriteAllBytes(file, original);
                break;
            case "truncated":
            case "scribbled":
                using (var store = GameRecordStore.Open(file))
                    for (int g = 0; g < 3; g++) RecordFixtures.PlayInto(store);
                var bytes = File.ReadAllBytes(file);
                if (damage == "truncated") original = bytes[..(bytes.Length / 2 + 100)];
                else
                {
                    // Pages after the header overwritten: the file still opens, its check fails.
                    original = bytes;
                    new Random(5).NextBytes(original.AsSpan(4096 + 300, 8000));
                }
                File.WriteAllBytes(file, original);
                break;
            case "foreign":
                using (var db = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    db.Open();
                    using var c = db.CreateCommand();
                    c.CommandText = "CREATE TABLE notes (body TEXT); INSERT INTO notes VALUES ('not a game');";
                    c.ExecuteNonQuery();
                }
                original = File.ReadAllBytes(file);
                break;
            case "folder":
                Directory.CreateDirectory(file);
                File.WriteAllText(Path.Combine(file, "inside.txt"), "kept");
                break;
        }

        using (var store = GameRecordStore.Open(file))
        {
            Assert.Equal(RecordTrouble.SetAside, store.trouble);
            Assert.Equal(file, store.path);
            var aside = store.setAsidePath!;
            Assert.StartsWith(file + ".damaged-", aside);
            if (original != null) Assert.Equal(original, File.ReadAllBytes(aside));
            else Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
            Assert.Empty(store.Games(finishedOnly: false));
            var (rec, deals, _) = RecordFixtures.PlayInto(store);
            Assert.Equal(deals.Count, store.Deals(rec.gameId).Count);
        }
        // The new record is whole: the next start finds nothing wrong, and the game is there.
        using var next = GameRecordStore.Open(file);
        Assert.Equal(RecordTrouble.None, next.trouble);
        Assert.Single(next.Games());
        Assert.Single(Directory.GetFileSystemEntries(dir.path, "*.damaged-*"));
    }

    [Fact]
    public void Another_copy_of_the_game_owning_the_folder_leaves_a_damaged_record_where_it_is()
    {
        using var dir = new TempDir();
        var file = dir[GameRecordStore.FileName];
        File.WriteAllText(file, "this is no database, and it is not this copy's to move");
        using var store = GameRecordStore.Open(file, mayRepair: false);
        Assert.Equal(RecordTrouble.CannotRead, store.trouble);
        Assert.Equal("this is no database, and it is not this copy's to move", File.ReadAllText(file));
        Assert.Empty(Directory.GetFileSystemEntries(dir.path, "*.damaged-*"));
    }
}
