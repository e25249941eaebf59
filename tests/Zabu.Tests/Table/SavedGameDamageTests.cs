/*
 * Plays one game into its second deal, keeps the bytes of its saved file and builds the tests on
 * them. Some change a value in the JSON and follow it through reading, checking and writing;
 * others break the file in a named way and open the menu on it. Each test parses the shared bytes
 * anew, so its edits stay its own. A broken file must be moved aside unchanged and reported at one
 * start only, and a second copy of the game on the folder must leave the file alone.
 */
using System.Text;
using System.Text.Json.Nodes;
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

/// <summary>A saved game the game cannot use: set aside under a name of its own, said once at the menu, never half believed.</summary>
public class SavedGameDamageTests
{
    /// <summary>The saved game of a table stopped in its second deal, a few tricks in, as the file holds it.</summary>
    private static byte[] KeptMidDeal()
    {
        using var dir = new TempDir();
        SharedRandom.Seed(21);
        var s = new SettingsStore(dir.path);
        s.SetString("1", "EN");
        s.SetString("2", "Tester");
        s.SetInt("3", 6);
        s.SetString("4", "off");
        // Opens the table scene directly, without passing through the menu.
        using (var g = new TestGame(s, scene: GlobalData.SINGLE_PLAYER_SCENE))
        {
            var h = g.h;
            h.Frame();
            var gp = h.Get<Zabu.Singleplayer.GamePlay>("Table");
            var rng = new Random(4);
            // Stops with three tricks of deal 2 taken and two cards of the fourth on the table.
            // The file records the three tricks, which the tests below rely on.
            while (!(gp.dealNumber == 2 && gp.dealLog.Count == 2 && gp.dealLog[^1].Tricks.Count == 3 && gp.currentRoundIndex == 2))
            {
                var next = TableAutoPlay.NextClick(h.scene, n => rng.Next(n));
                if (next != null) h.Click(next); else h.Frame();
            }
        }
        // Read once the game has closed, but before the temporary folder is removed at the end of
        // the method.
        return File.ReadAllBytes(Path.Combine(dir.path, SavedGame.FileName));
    }

    /// <summary>
    /// The game is played at the first use and its bytes are then shared by the tests, which must
    /// not write into the array.
    /// </summary>
    private static readonly Lazy<byte[]> Kept = new(KeptMidDeal);

    [Fact]
    public void A_kept_game_reads_back_as_it_was_written_and_holds_together()
    {
        var bytes = Kept.Value;
        var snapshot = TableSnapshotJson.Read(bytes);
        Assert.Null(TableSnapshotCheck.Problem(snapshot));
        Assert.Equal(TablePhase.Turn, snapshot.phase);
        Assert.Equal(2, snapshot.dealNumber);
        Assert.Equal(3, snapshot.lastDealTricks);
        Assert.Equal(Encoding.UTF8.GetString(bytes), Encoding.UTF8.GetString(TableSnapshotJson.Write(snapshot)));
        // The number is taken from the raw JSON, so it is checked without help from the reader
        // under test.
        Assert.Equal(TableSnapshotJson.Version, (int)JsonNode.Parse(bytes)!["version"]!);
    }

    [Fact]
    public void The_summary_in_a_kept_game_keeps_the_keys_earlier_builds_wrote()
    {
        var node = JsonNode.Parse(Kept.Value)!;
        var summary = node["summary"]!.AsObject();
        // The comparison covers the order of the keys as well as their names.
        Assert.Equal(
            [
                "isMeBot", "isLeftBot", "isTopBot", "isRightBot", "myProfPicID", "leftProfPicID", "topProfPicID", "rightProfPicID",
                "myName", "leftName", "topName", "rightName", "ourTeamPoints", "otherTeamPoints", "ourTeamKapothi", "otherTeamKapothi",
                "myTotPoints", "rightTotPoints", "topTotPoints", "leftTotPoints", "myTotCuts", "rightTotCuts", "topTotCuts", "leftTotCuts",
            ],
            summary.Select(p => p.Key));

        // A sweep count under its earlier key is read into the renamed property and written back under that key.
        summary["ourTeamKapothi"] = 2;
        // The two sides get different counts, so swapping them would fail the check.
        summary["otherTeamKapothi"] = 1;
        var snapshot = TableSnapshotJson.Read(Encoding.UTF8.GetBytes(node.ToJsonString()));
        Assert.Equal((2, 1), (snapshot.summary.ourTeamSweeps, snapshot.summary.otherTeamSweeps));
        var written = JsonNode.Parse(TableSnapshotJson.Write(snapshot))!["summary"]!;
        Assert.Equal((2, 1), ((int)written["ourTeamKapothi"]!, (int)written["otherTeamKapothi"]!));
    }

    [Theory]
    [InlineData(Zabu.Rules.RoundCue.Sweep, "Kapothi")]
    [InlineData(Zabu.Rules.RoundCue.Won, "Won")]
    [InlineData(Zabu.Rules.RoundCue.Lost, "Lost")]
    [InlineData(Zabu.Rules.RoundCue.Draw, "Draw")]
    public void A_deal_results_cue_is_kept_under_the_name_earlier_builds_gave_it(Zabu.Rules.RoundCue cue, string name)
    {
        var node = JsonNode.Parse(Kept.Value)!;
        // Only the cue is replaced and the rest of the result stays, so it may not fit the deal.
        // That does no harm here, since the snapshot is read and written but not checked for
        // sense. "Kapothi" is the one stored name that differs from its enum value.
        node["deals"]![0]!["result"]!["cue"] = name;
        var snapshot = TableSnapshotJson.Read(Encoding.UTF8.GetBytes(node.ToJsonString()));
        Assert.Equal(cue, snapshot.dealLog[0].Result!.Value.Cue);
        Assert.Equal(name, (string)JsonNode.Parse(TableSnapshotJson.Write(snapshot))!["deals"]![0]!["result"]!["cue"]!);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_classic_players_memory_is_kept_under_its_key_and_goes_to_the_computer_players_of_the_table_taken_up(int stored, bool secondTrumpNext)
    {
        var node = JsonNode.Parse(Kept.Value)!;
        node["leadMemory"] = stored;
        var snapshot = TableSnapshotJson.Read(Encoding.UTF8.GetBytes(node.ToJsonString()));
        Assert.Null(TableSnapshotCheck.Problem(snapshot));

        // First direction: the stored 0 or 1 becomes the computer players' flag, false or true,
        // and is written back as the same number.
        var seats = TableRestore.Knowing(new Zabu.Rules.TableState(), snapshot, 0);
        Assert.Equal(secondTrumpNext, seats.Classic.secondTrumpNext);
        Assert.Equal(stored, (int)JsonNode.Parse(TableSnapshotJson.Write(snapshot))!["leadMemory"]!);

        // Other direction: the flag is set on a live table, and the captured snapshot must hold
        // the matching number.
        using var t = new TableFixture();
        t.gp.computerSeats.Classic.secondTrumpNext = secondTrumpNext;
        Assert.Equal(stored, TableSnapshot.Capture(t.gp, TablePhase.Trump, 1).classicLeadMemory);
    }

    /// <summary>Ways a file can be broken, from plain damage to a game that could not have been played.</summary>
    public static TheoryData<string> Damage() => new()
    {
        "not json", "empty", "newer build", "a field missing", "a winner changed", "a card twice in a deal",
        "tokens not from the deals", "the summary's tricks", "a card gone from a hand", "the wrong caller",
        "a card played that was not led suit", "too large",
    };

    /// <summary>
    /// Turns a name from Damage into the bytes of a broken file. Text that is no saved game at all
    /// is returned at once; the other cases edit the parsed JSON and leave the switch to be written
    /// out at the end. A name without a case here would come out as the sound game, so both lists
    /// have to change together.
    /// </summary>
    private static byte[] Damaged(string how)
    {
        var node = JsonNode.Parse(Kept.Value)!;
        var deals = node["deals"]!.AsArray();
        switch (how)
        {
            case "not json": return "{ \"version\": 1, \"phase\": "u8.ToArray();
            case "empty": return Array.Empty<byte>();
            case "newer build": node["version"] = 2; break;
            case "a field missing": node.AsObject().Remove("tokens"); break;
            case "a winner changed":
                var trick = deals[0]!["tricks"]![0]!;
                // Moves the winner one seat on, with 3 going to 0: still a valid seat, but not the
                // one that the cards make the winner.
                trick["winner"] = ((int)trick["winner"]! + 1) % 4;
                break;
            case "a card twice in a deal":
                var hands = deals[0]!["hands"]!.AsArray();
                // Seat 1 gets a card of seat 0, so one card is there twice and another is missing,
                // though each hand keeps its size.
                hands[1]![0] = (int)hands[0]![0]!;
                break;
            case "tokens not from the deals": node["tokens"] = new JsonArray(5, 0); break;
            // One whole deal and three tricks make 11 tricks in all, so 30 for one seat cannot
            // come from this game.
            case "the summary's tricks": node["summary"]!["myTotPoints"] = 30; break;
            case "a card gone from a hand":
                var mine = node["hands"]![0]!.AsArray();
                // Puts card 35 in the first place that does not hold it already. If the first
                // place has it, the second is changed, so the hand differs from the kept one
                // either way.
                for (int k = 0; k < 8; k++) if ((int)mine[k]! != 35) { mine[k] = 35; break; }
                break;
            // The call goes round from seat 0, so deal 2 belongs to seat 1. Both fields are set to
            // 3, so comparing them with each other would not show the error.
            case "the wrong caller": node["chooser"] = 3; node["nextDealer"] = 3; break;
            case "a card played that was not led suit":
                // Two cards of the first trick change places between seats: each now broke the rule of following suit, or was never held.
                var cards = deals[0]!["tricks"]![0]!["cards"]!.AsArray();
                (cards[0], cards[1]) = ((int)cards[1]!, (int)cards[0]!);
                break;
            // A space takes one byte in UTF-8, so this is 10 bytes over the limit.
            case "too large": return Encoding.UTF8.GetBytes(new string(' ', TableSnapshotJson.MaxBytes + 10));
        }
        return Encoding.UTF8.GetBytes(node.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_saved_game_that_cannot_be_used_is_set_aside_and_said_once_and_the_menu_offers_nothing(string how)
    {
        using var dir = new TempDir();
        var path = dir[SavedGame.FileName];
        var bytes = Damaged(how);
        File.WriteAllBytes(path, bytes);
        // Plain settings, written before the store opens, so that the notice at the menu is about
        // the saved game and not about them.
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":\"A\",\"3\":2,\"4\":\"off\"}");
        using (var g = new TestGame(new SettingsStore(dir.path)))
        {
            var h = g.h;
            h.Wait(0.2);
            Assert.False(h.Find("SafeArea/Menu/ContinueGameBtn").activeSelf);
            Assert.False(File.Exists(path));
            // The tail of the new name varies, so it is found by pattern; exactly one file must
            // match.
            var aside = Directory.GetFiles(dir.path, SavedGame.FileName + ".damaged-*");
            Assert.Single(aside);
            Assert.Equal(bytes, File.ReadAllBytes(aside[0]));          // kept as it was, not rewritten
            Assert.True(h.Find("SettingsNotice/Panel").activeInHierarchy);
            Assert.Equal(h.Strings().Get("saved_game_damaged"), h.Get<Label>("SettingsNotice/Panel/Text").text);
            Assert.Contains(g.log, l => l.Contains("the saved game cannot be continued", StringComparison.Ordinal));
        }
        // A second start on the same folder: the bad file no longer has the name the menu looks
        // for, so there is no notice and no further copy.
        using (var g = new TestGame(new SettingsStore(dir.path)))
        {
            g.h.Wait(0.2);
            Assert.False(g.h.Find("SettingsNotice/Panel").activeInHierarchy);   // said once
            Assert.Single(Directory.GetFiles(dir.path, SavedGame.FileName + ".damaged-*"));
        }
    }

    [Fact]
    public void A_second_copy_of_the_game_on_the_same_folder_neither_offers_nor_writes_the_saved_game()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir[SavedGame.FileName], Kept.Value);
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":\"A\",\"3\":2,\"4\":\"off\"}");
        // Opened first, so this store holds the folder and the game's own store below finds it in
        // use.
        var first = new SettingsStore(dir.path, exclusive: true);
        using var g = new TestGame(new SettingsStore(dir.path, exclusive: true));
        var h = g.h;
        h.Wait(0.2);
        Assert.Equal(SettingsTrouble.InUse, h.settings.trouble);
        Assert.False(h.Find("SafeArea/Menu/ContinueGameBtn").activeSelf);
        // A new game is kept from its first trump call on, so starting one is what would overwrite
        // the file if this copy were allowed to write.
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        h.Wait(1.5);
        Assert.Equal(Kept.Value, File.ReadAllBytes(dir[SavedGame.FileName]));   // the first copy's game is left alone
        // Keeps the first store from being collected before this point; without it the hold on the
        // folder could end while the second copy is still being tested.
        GC.KeepAlive(first);
    }
}
