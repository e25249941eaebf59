/*
 * Checks the game record against real files: what is written reads back the same, earlier schema
 * versions are brought up to date, files that cannot be used are moved aside or left alone, and an
 * export agrees with the store's own figures. Files come from arena games played through
 * RecordFixtures.PlayInto, from raw SQL in MakeVersionOne, or from bytes written directly.
 * GameRecordStore.Open then takes the file, and the tests compare its trouble, games and deals
 * with what went in. The round-trip and damage tests dispose one store before opening the next, so
 * the second knows only what reached the disk.
 */
using Microsoft.Data.Sqlite;
using Xunit;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Records;
using Zabu.Rules;
using Zabu.Summary;
using Zabu.Tests.Support;

namespace Zabu.Tests.Records;

/// <summary>
/// Each test works in a folder of its own, so no record is shared between them. SharedRandom is
/// shared, and only the two thousand-game tests seed it; the others compare with the deals PlayInto
/// returns, not with fixed results, so they hold whatever games come out.
/// </summary>
public class RecordStoreTests
{
    [Fact]
    public void A_thousand_arena_games_written_deal_by_deal_read_back_identically_from_the_file()
    {
        SharedRandom.Seed(20);
        using var dir = RecordFixtures.FastDir();
        var file = dir[GameRecordStore.FileName];
        // One clock serves the store and the recorders. PlayInto moves it on 95 seconds per deal,
        // so a game starts at the moment the one before ended: after ten deals from 18:30:00 the
        // next starts at 18:45:50.
        var clock = new SetClock();
        var expected = new List<(GameRecorder rec, List<DealRecord> deals, GameSummaryData summary, bool lan, ComputerKind? kind)>();
        using (var store = GameRecordStore.Open(file, clock: clock))
        {
            Assert.Equal(RecordTrouble.None, store.trouble);
            for (int g = 0; g < 1000; g++)
            {
                // The remainders cross both settings: 0 is single-player Classic, 1 single-player
                // Expert, 2 network Classic, 4 single-player with no kind, 5 network Expert and 14
                // network with no kind. All six pairings have come up by the fifteenth game, and
                // the pattern repeats after thirty.
                bool lan = g % 3 == 2;
                ComputerKind? kind = g % 5 == 4 ? null : g % 2 == 0 ? ComputerKind.Classic : ComputerKind.Expert;
                var (rec, deals, arena) = RecordFixtures.PlayInto(store, lan, kind, clock);
                expected.Add((rec, deals, arena.Summary, lan, kind));
            }
        }

        // The first store is disposed by now, so nothing it held in memory can answer for the
        // file.
        using var again = GameRecordStore.Open(file, clock: clock);
        Assert.Equal(RecordTrouble.None, again.trouble);
        var games = again.Games();
        Assert.Equal(expected.Count, games.Count);
        // Games are paired with what was expected by position alone, so this also requires Games()
        // to list them in the order they were played.
        for (int g = 0; g < games.Count; g++)
        {
            var (rec, deals, summary, lan, kind) = expected[g];
            var got = games[g];
            Assert.Equal(rec.gameId, got.Id);
            Assert.Equal(rec.startedAt, got.StartedAt);
            // Strictly later, because the clock has moved at least 95 seconds before a game's
            // first deal is reported.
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
        // Pooling=False closes the file together with the connection. A pooled connection would
        // keep it open after Dispose, while the tests go on to reopen the file, read its bytes or
        // have it moved.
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
        // Covers each starting point: from = 1 runs no further step here and leaves them all to
        // Open, from = 2 runs Steps[1] first, and from = Latest leaves Open nothing to upgrade.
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
                    // The step and its version number commit together, so the file cannot hold one
                    // without the other. The command must be given the transaction explicitly,
                    // since Microsoft.Data.Sqlite refuses to execute one without it while a
                    // transaction is open on the connection.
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
            // Flattening the seats gives 1 to 32 in order only if the groups kept both their seat
            // order and the order of cards within them.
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
            // No path means no file behind the store. PlayInto still asserts that each deal is
            // accepted and that Flush succeeds, so the store in memory has to work like one on
            // disk.
            Assert.Null(store.path);
            var (rec, deals, _) = RecordFixtures.PlayInto(store);
            Assert.Equal(deals.Count, store.Deals(rec.gameId).Count);
        }
        // Compared after the store is closed, so a write made on closing would show too, even one
        // that touched only the header.
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(dir.path, "*.damaged-*"));
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below; a name without a case would leave
    /// no file to set aside, and the SetAside assertion would fail.
    /// </summary>
    public static TheoryData<string> Damages => new() { "garbage", "truncated", "foreign", "folder", "scribbled" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_record_is_kept_aside_whole_and_a_new_one_starts(string damage)
    {
        using var dir = new TempDir();
        var file = dir[GameRecordStore.FileName];
        // Holds the exact bytes the file set aside must have. It stays null for the folder case,
        // which is checked through the file inside it instead.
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
                // The store is closed at the end of this statement, before the file's bytes are
                // read.
                using (var store = GameRecordStore.Open(file))
                    for (int g = 0; g < 3; g++) RecordFixtures.PlayInto(store);
                var bytes = File.ReadAllBytes(file);
                // The extra 100 bytes put the cut inside a page. With 4096-byte pages, a file of
                // 40960 bytes is cut at 20580, which is 100 bytes into its sixth page.
                if (damage == "truncated") original = bytes[..(bytes.Length / 2 + 100)];
                else
                {
                    // Pages after the header overwritten: the file still opens, its check fails.
                    original = bytes;
                    // Overwrites bytes 4396 to 12395. With 4096-byte pages the first page stays
                    // whole, and the second, third and fourth are hit. The file must be at least
                    // 12396 bytes long or AsSpan throws, hence the games played first. The array
                    // is changed in place, so it is both what gets written and what is expected
                    // back.
                    new Random(5).NextBytes(original.AsSpan(4096 + 300, 8000));
                }
                File.WriteAllBytes(file, original);
                break;
            // A sound SQLite database with none of the record's tables, so an integrity check
            // alone would find nothing wrong with it.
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
                // A directory stands where the file should be, so it has to be moved whole,
                // contents included.
                Directory.CreateDirectory(file);
                File.WriteAllText(Path.Combine(file, "inside.txt"), "kept");
                break;
        }

        using (var store = GameRecordStore.Open(file))
        {
            Assert.Equal(RecordTrouble.SetAside, store.trouble);
            // The new record takes over the usual name, and the old one moves to a longer name
            // beside it.
            Assert.Equal(file, store.path);
            var aside = store.setAsidePath!;
            Assert.StartsWith(file + ".damaged-", aside);
            if (original != null) Assert.Equal(original, File.ReadAllBytes(aside));
            else Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
            // Unfinished games are asked for as well, so nothing salvaged from the old file can go
            // unnoticed.
            Assert.Empty(store.Games(finishedOnly: false));
            var (rec, deals, _) = RecordFixtures.PlayInto(store);
            Assert.Equal(deals.Count, store.Deals(rec.gameId).Count);
        }
        // The new record is whole: the next start finds nothing wrong, and the game is there.
        using var next = GameRecordStore.Open(file);
        Assert.Equal(RecordTrouble.None, next.trouble);
        Assert.Single(next.Games());
        // Still exactly one entry, so the second start set nothing aside. File system entries are
        // counted, not files, because in the folder case the entry is a directory.
        Assert.Single(Directory.GetFileSystemEntries(dir.path, "*.damaged-*"));
    }

    [Fact]
    public void Another_copy_of_the_game_owning_the_folder_leaves_a_damaged_record_where_it_is()
    {
        using var dir = new TempDir();
        var file = dir[GameRecordStore.FileName];
        File.WriteAllText(file, "this is no database, and it is not this copy's to move");
        // With mayRepair false the trouble is CannotRead, where the garbage case above, opened
        // with the default, gives SetAside.
        using var store = GameRecordStore.Open(file, mayRepair: false);
        Assert.Equal(RecordTrouble.CannotRead, store.trouble);
        Assert.Equal("this is no database, and it is not this copy's to move", File.ReadAllText(file));
        Assert.Empty(Directory.GetFileSystemEntries(dir.path, "*.damaged-*"));
    }

    [Fact]
    public void The_step_to_seats_reads_stored_labels_back_to_seats_and_every_summary_declares_the_encoding_of_its_bytes()
    {
        using var dir = new TempDir();
        var file = dir[GameRecordStore.FileName];
        MakeVersionOne(file, "g1");
        // As the first version stored a finished single-player game played in Sinhala: its labels, a UTF-16 declaration.
        var old = new GameSummaryData { isMeBot = true, isRightBot = true, isTopBot = true, isLeftBot = true, myName = "ඔබ", rightName = "දකුණු කෙනා",
            topName = "සහකරු", leftName = "වම් කෙනා", ourTeamPoints = 10, otherTeamPoints = 7, myTotPoints = 8 };
        // Makes sure the starting point is the old form; if ToXml declared utf-8 already, the
        // check on the upgraded row's encoding would prove nothing.
        Assert.Contains("encoding=\"utf-16\"", old.ToXml());
        using (var db = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            // The UPDATE has no WHERE and must come first, while g1 is the only row. g2 gets the
            // same labels but no finish time or summary, so only its lan value can tell that they
            // are labels. g3 is a network game with two typed names and two seats left empty.
            c.CommandText = """
                UPDATE games SET my_name = $me, right_name = $right, top_name = $top, left_name = $left, summary = $summary;
                INSERT INTO games (id, started_at, lan, my_name, right_name, top_name, left_name) VALUES ('g2', '2026-01-03T00:00:00.000Z', 0, $me, $right, $top, $left);
                INSERT INTO games (id, started_at, lan, my_name, right_name) VALUES ('g3', '2026-01-04T00:00:00.000Z', 1, 'Nimal', 'Kumari');
                """;
            c.Parameters.AddWithValue("$me", old.myName);
            c.Parameters.AddWithValue("$right", old.rightName);
            c.Parameters.AddWithValue("$top", old.topName);
            c.Parameters.AddWithValue("$left", old.leftName);
            c.Parameters.AddWithValue("$summary", old.ToXml());
            c.ExecuteNonQuery();
        }
        using var store = GameRecordStore.Open(file);
        Assert.Equal(RecordTrouble.None, store.trouble);
        var games = store.Games(finishedOnly: false).ToDictionary(g => g.Id);
        // Finished: its flags say which seats carried labels. Unfinished single-player: every seat did. A network game's names stay.
        Assert.Equal(new string?[] { null, null, null, null }, games["g1"].Names);
        Assert.Equal(14, games["g1"].ComputerSeats);
        // The labels must go from the stored summary as well as from the name columns, while the
        // points beside them survive the rewriting.
        Assert.Null(games["g1"].Summary!.myName);
        Assert.Equal((10, 7, 8), (games["g1"].Summary!.ourTeamPoints, games["g1"].Summary!.otherTeamPoints, games["g1"].Summary!.myTotPoints));
        Assert.Equal(new string?[] { null, null, null, null }, games["g2"].Names);
        Assert.Equal(new string?[] { "Nimal", "Kumari", null, null }, games["g3"].Names);
        Assert.Equal(14, Assert.Single(store.Deals("g1")).ComputerSeats);

        // Played after the upgrade, so the checks below cover a row written by the current code as
        // well as a converted one. PlayInto flushes, so the row is there for the second connection
        // to read.
        var (rec, _, _) = RecordFixtures.PlayInto(store);
        // The column's bytes, as any XML reader given them takes them: the old row brought up to date and a new one.
        using var read = new SqliteConnection($"Data Source={file};Pooling=False;Mode=ReadOnly");
        read.Open();
        foreach (var id in new[] { "g1", rec.gameId })
        {
            using var c = read.CreateCommand();
            // The cast returns the stored bytes without turning them into a .NET string. Loaded
            // from a stream, the XML parser has to go by the declaration, so one that says utf-16
            // over UTF-8 bytes would fail; loaded from a string, the mismatch would pass.
            c.CommandText = "SELECT CAST(summary AS BLOB) FROM games WHERE id = $id";
            c.Parameters.AddWithValue("$id", id);
            var bytes = (byte[])c.ExecuteScalar()!;
            var doc = new System.Xml.XmlDocument();
            doc.Load(new MemoryStream(bytes));
            Assert.Equal("utf-8", ((System.Xml.XmlDeclaration)doc.FirstChild!).Encoding);
            Assert.Equal(GameSummaryData.StoredRootName, doc.DocumentElement!.Name);
        }
    }

    [Fact]
    public void An_export_of_a_thousand_games_reads_back_in_Pythons_csv_module_to_the_records_own_figures()
    {
        SharedRandom.Seed(21);
        using var dir = RecordFixtures.FastDir();
        using var store = GameRecordStore.Open(dir[GameRecordStore.FileName]);
        var clock = new SetClock();
        // Remainder 2 makes 333 of the thousand games network games, and the kinds split evenly at
        // 500 each.
        for (int g = 0; g < 1000; g++)
            RecordFixtures.PlayInto(store, lan: g % 3 == 2, kind: g % 2 == 0 ? ComputerKind.Classic : ComputerKind.Expert, clock: clock);
        var out_ = Path.Combine(dir.path, "export");
        var folder = RecordExport.Write(store, out_, ["You", "Right Player", "Partner", "Left Player"]);
        var f = store.Figures();
        var script = """
            import csv, sys, os
            folder = sys.argv[1]
            games = list(csv.DictReader(open(os.path.join(folder, 'games.csv'), encoding='utf-8', newline='')))
            deals = list(csv.DictReader(open(os.path.join(folder, 'deals.csv'), encoding='utf-8', newline='')))
            fin = [g for g in games if g['result'] != 'unfinished']
            won = lambda gs: sum(1 for g in gs if g['result'] == 'won')
            ranks = {'A', 'K', 'Q', 'J', '10', '9', '8', '7'}
            suits = {'\u2665', '\u2660', '\u2666', '\u2663'}
            cards = [c for d in deals for s in range(1, 5) for c in d['hand seat %d' % s].split(' ')]
            assert all(c[:-1] in ranks and c[-1] in suits for c in cards), 'a card that does not read'
            assert len(cards) == 32 * len(deals) and all(len(set(d['hand seat 1'].split() + d['hand seat 2'].split() + d['hand seat 3'].split() + d['hand seat 4'].split())) == 32 for d in deals)
            ours = lambda d: int(d['tricks seat 1']) + int(d['tricks seat 3'])
            calling = [ours(d) for d in deals if d['caller'] in ('1', '3')]
            other = [ours(d) for d in deals if d['caller'] in ('2', '4')]
            print(len(fin), won(fin),
                  len([g for g in fin if g['computer players'] == 'classic']), won([g for g in fin if g['computer players'] == 'classic']),
                  len([g for g in fin if g['network'] == 'yes']), won([g for g in fin if g['network'] == 'yes']),
                  sum(1 for d in deals if ours(d) == 8), sum(1 for d in deals if ours(d) == 0),
                  '%.6f' % (sum(calling) / len(calling)), '%.6f' % (sum(other) / len(other)), len(deals))
            """;
        var py = Path.Combine(dir.path, "check.py");
        File.WriteAllText(py, script);
        var psi = new System.Diagnostics.ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(py);
        psi.ArgumentList.Add(folder);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var said = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A failed assert in the script ends Python with a non-zero code, and its traceback
        // becomes this test's message.
        Assert.True(p.ExitCode == 0, errors);
        // Six decimals with a point in any culture, to match the script's %.6f. A null average
        // throws here, so the record must hold deals of both sorts.
        string F(double? v) => v!.Value.ToString("0.000000", System.Globalization.CultureInfo.InvariantCulture);
        int dealsInRecord = store.Games().Sum(g => g.DealCount);
        // The figures stand in the order the script prints them, so a change to one list needs the
        // same change in the other.
        Assert.Equal($"{f.All.Played} {f.All.Won} {f.Classic.Played} {f.Classic.Won} {f.Lan.Played} {f.Lan.Won} {f.OurSweeps} {f.OtherSweeps} {F(f.TricksWhenCalling)} {F(f.TricksWhenNot)} {dealsInRecord}",
            said.Trim());
        // A fixed number, because the comparison above would also pass if the store and the export
        // had both missed the same games.
        Assert.Equal(1000, f.All.Played);
        Assert.Equal(dealsInRecord, Directory.GetFiles(Path.Combine(folder, "deals")).Length);
    }
}
