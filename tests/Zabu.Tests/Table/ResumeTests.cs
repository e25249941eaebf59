/*
 * Plays games over several sessions on one folder: a TestGame is disposed to stand for a closed
 * window, and the next one opens the same folder at the menu. The saved game and the settings in
 * that folder are what links the sessions, so each session's block must end before the next
 * begins. Seeded generators drive the deals and the clicks. What was noted in one session, such as
 * the record, the game id, the hands and the tokens, is then compared with what the next one
 * shows.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Summary;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

/// <summary>A single-player game kept after every trick, offered at the menu and taken up again where it was.</summary>
public class ResumeTests
{
    /// <summary>
    /// Fills in the settings only when the folder has none, so a later session finds what an
    /// earlier one left. The kind is written whenever it is given, which lets a test change it
    /// between sessions.
    /// </summary>
    private static SettingsStore Store(TempDir dir, string? kind = null)
    {
        var s = new SettingsStore(dir.path);
        if (!s.HasKey("1"))
        {
            s.SetString("1", "EN");
            s.SetString("2", "Tester");
            s.SetInt("3", 6);
            s.SetString("4", "off");
        }
        if (kind != null) s.SetString("6", kind);
        return s;
    }

    /// <summary>A table started from the menu, as a player starts one.</summary>
    private static TestGame Menu(TempDir dir, string? kind = null)
    {
        var g = new TestGame(Store(dir, kind));
        g.h.Wait(0.3);
        return g;
    }

    /// <summary>
    /// Makes one move of automatic play: clicks what TableAutoPlay picks, or lets a frame pass when
    /// there is nothing to click. Tests call it in a loop until the state they want is reached, so
    /// a loop's condition must be one that play does come to.
    /// </summary>
    private static void Step(HeadlessHost h, Random rng)
    {
        var next = TableAutoPlay.NextClick(h.scene, n => rng.Next(n));
        if (next != null) h.Click(next); else h.Frame();
    }

    private static Zabu.Singleplayer.GamePlay Table(HeadlessHost h) => h.Get<Zabu.Singleplayer.GamePlay>("Table");

    /// <summary>The record of the game as a text, trick by trick, to compare two games by.</summary>
    private static string History(IEnumerable<DealRecord> deals, int tricksOfLast = int.MaxValue) => string.Join("\n", deals.Select((d, i) =>
        $"{d.DealNumber} {d.Chooser} {d.Trump} {string.Join(",", d.Hands.SelectMany(x => x))} | " +
        string.Join(" ", d.Tricks.Take(i == deals.Count() - 1 ? tricksOfLast : 8).Select(t => $"{t.Leader}:{string.Join(".", t.Cards)}>{t.Winner}"))));

    [Theory]
    [InlineData("classic", 2, 3)]
    [InlineData("classic", 1, 0)]
    [InlineData("expert", 3, 5)]
    public void A_game_left_without_leaving_is_offered_at_the_menu_and_goes_on_from_its_last_trick(string kind, int deal, int tricks)
    {
        using var dir = new TempDir();
        // Seeded before the table is opened, as the cards are dealt from the shared generator; the
        // clicks have a generator of their own.
        SharedRandom.Seed(5);
        string before, gameId;
        int[][] hands;
        (int our, int other) tokens;
        using (var g = Menu(dir, kind))
        {
            var h = g.h;
            Assert.False(h.Find("SafeArea/Menu/ContinueGameBtn").activeSelf);
            h.Click("SafeArea/Menu/SinglePlayerBtn");
            h.Wait(0.7);
            var gp = Table(h);
            var rng = new Random(1);
            // Past the wanted trick, with a card or two of the next one on the table.
            while (!(gp.dealNumber == deal && gp.dealLog.Count == deal && gp.dealLog[^1].Tricks.Count == tricks && gp.currentRoundIndex >= 1)) Step(h, rng);
            // Holds only finished tricks of the current deal: the cards already lying for the next
            // one are not in the record, so it can equal the record after the return.
            before = History(gp.dealLog);
            gameId = gp.recorder.gameId;
            // Read while the game is still running, with cards of the next trick on the table. The
            // file was written at the last trick, so its hands still hold those cards.
            var kept = TableSnapshotJson.Read(File.ReadAllBytes(dir[SavedGame.FileName]));
            hands = kept.hands;
            tokens = (Table(h).state.ourTokens, Table(h).state.theirTokens);
            // The window closes here: nothing is done on the way out.
        }

        // The setting now names the other kind of players, so the check on computerSeats below can
        // pass only if the kind came from the saved game.
        using (var g = Menu(dir, kind == "classic" ? "expert" : "classic"))
        {
            var h = g.h;
            Assert.True(h.CanClick("SafeArea/Menu/ContinueGameBtn"));
            h.Click("SafeArea/Menu/ContinueGameBtn");
            h.Wait(0.7);
            var gp = Table(h);
            Assert.Equal(before, History(gp.dealLog));
            Assert.Equal(deal, gp.dealNumber);
            Assert.Equal(gameId, gp.recorder.gameId);                // the same game goes on in the record of games
            Assert.Equal(kind == "expert" ? Zabu.Ai.ComputerKind.Expert : Zabu.Ai.ComputerKind.Classic, gp.computerSeats.Kind);   // the game keeps its players
            Assert.Equal(tokens, (Table(h).state.ourTokens, Table(h).state.theirTokens));
            // The trick under way when it was kept starts again; its cards are back in the hands.
            Assert.Equal(0, gp.currentRoundIndex);
            // Sorted on both sides, because it matters which cards a seat holds and not in what
            // order.
            Assert.Equal(hands.Select(x => x.OrderBy(c => c)), new[] { Table(h).state.hands[0], Table(h).state.hands[1], Table(h).state.hands[2], Table(h).state.hands[3] }.Select(x => x.OrderBy(c => c)));
            // The labels count the tricks taken in this deal; with 3 tricks kept, the four of them
            // must add up to 3.
            Assert.Equal(tricks, gp.PointLabelGameObjs.Sum(l => int.Parse(l.text)));

            var rng = new Random(2);
            // The experts take their time over a whole game: theirs is taken to the end of this deal.
            if (kind == "expert") { while (!TableAutoPlay.Shown(h.scene, "RoundResultPopup")) Step(h, rng); return; }
            while (h.scene.name != GlobalData.GAME_SUMMARY_SCENE) Step(h, rng);
            // The finished game leaves its summary as XML under setting "5".
            var summary = GameSummaryData.FromXml(g.store.GetString("5"))!;
            // Despite its name this is the sum of tricks over the four seats. Twelve whole deals
            // give 96, and 96 / 8 = 12; a trick lost or counted twice at the return would leave a
            // remainder.
            int deals = summary.myTotPoints + summary.rightTotPoints + summary.topTotPoints + summary.leftTotPoints;
            Assert.Equal(0, deals % 8);
            Assert.True(deals / 8 >= deal);
            Assert.False(File.Exists(dir[SavedGame.FileName]));       // a finished game is not offered again
        }
    }

    [Fact]
    public void A_game_left_at_its_trump_call_or_its_deal_result_comes_back_to_it_and_leaving_on_purpose_keeps_nothing()
    {
        using var dir = new TempDir();
        SharedRandom.Seed(8);
        int[] dealt;
        using (var g = Menu(dir))
        {
            var h = g.h;
            h.Click("SafeArea/Menu/SinglePlayerBtn");
            h.Wait(0.7);
            h.WaitUntil(() => TableAutoPlay.Shown(h.scene, "TrumpPopup"), 2, "the trump call");
            // A copy, so that nothing done to the table's own array can change what the next
            // session is compared with.
            dealt = (int[])Table(h).state.hands[0].Clone();
        }
        string result;
        using (var g = Menu(dir))
        {
            var h = g.h;
            h.Click("SafeArea/Menu/ContinueGameBtn");
            h.Wait(0.7);
            h.WaitUntil(() => TableAutoPlay.Shown(h.scene, "TrumpPopup"), 2, "the trump call again");
            Assert.Equal(dealt, Table(h).state.hands[0]);
            var gp = Table(h);
            var faces = gp.trumpCardGameObjs.Select(i => i.sprite).ToArray();
            // The call shows four of the eight cards, those at places 0, 2, 4 and 6 of the hand;
            // dealt[k] is the card's index among the deck's sprites.
            Assert.Equal(new[] { 0, 2, 4, 6 }.Select(k => gp.fullCardDeckSprites[dealt[k]]), faces);
            var rng = new Random(3);
            while (!TableAutoPlay.Shown(h.scene, "RoundResultPopup")) Step(h, rng);
            // The session ends with the popup still open and Continue not pressed, so the next one
            // has to come back to this very result.
            result = gp.roundResultPopupDescription!.text;
        }
        using (var g = Menu(dir))
        {
            var h = g.h;
            h.Click("SafeArea/Menu/ContinueGameBtn");
            h.Wait(0.7);
            var gp = Table(h);
            // The deal's result, scored once: shown again, with the tokens it gave, then the next deal.
            h.WaitUntil(() => TableAutoPlay.Shown(h.scene, "RoundResultPopup"), 1, "the deal's result again");
            Assert.Equal(result, gp.roundResultPopupDescription!.text);
            // Only one deal has been scored, so the total must equal its gain; scoring it a second
            // time on return would double it.
            Assert.Equal(gp.dealLog[0].Result!.Value.OurTokensGained, Table(h).state.ourTokens);
            h.Click("RoundResultPopup/ContinueBtn");
            h.Wait(0.3);
            Assert.Equal(2, gp.dealNumber);
            // Leaving by the button and a Yes gives the game up, unlike the closed windows above:
            // the file goes and the menu has nothing to continue.
            h.Click("SafeArea/LeaveBtn");
            h.Wait(0.3);
            h.Click("LeaveGamePopup/YesBtn");
            h.Wait(0.7);
            Assert.False(File.Exists(dir[SavedGame.FileName]));
            Assert.False(h.Find("SafeArea/Menu/ContinueGameBtn").activeSelf);
        }
    }

    [Fact]
    public void A_game_left_while_its_eighth_trick_flies_scores_the_deal_once_on_return_and_the_next_deal_has_all_eight_tricks()
    {
        using var dir = new TempDir();
        SharedRandom.Seed(13);
        using (var g = Menu(dir))
        {
            var h = g.h;
            h.Click("SafeArea/Menu/SinglePlayerBtn");
            h.Wait(0.7);
            var gp = Table(h);
            // Stops as soon as the eighth trick is counted, before the deal is scored; the null
            // result below confirms that moment.
            var rng = new Random(6);
            while (gp.fullRoundCount < 8) Step(h, rng);
            Assert.Null(gp.dealLog[0].Result);         // judged, still on the table
        }
        using (var g = Menu(dir))
        {
            var h = g.h;
            h.Click("SafeArea/Menu/ContinueGameBtn");
            h.Wait(0.7);
            var gp = Table(h);
            h.WaitUntil(() => TableAutoPlay.Shown(h.scene, "RoundResultPopup"), 1, "the deal's result");
            var r = gp.dealLog[0].Result!.Value;
            // Both sides are compared, so the gain must have been added exactly once whichever
            // side won.
            Assert.Equal((r.OurTokensGained, r.OtherTokensGained), (Table(h).state.ourTokens, Table(h).state.theirTokens));
            Assert.False(h.Find("SafeArea/Trump").activeSelf);
            var rng = new Random(7);
            while (gp.dealLog.Count < 2 || gp.dealLog[1].Result == null) Step(h, rng);
            // Eight tricks carried over from the first deal would end the second too early, which
            // its own count would show.
            Assert.Equal(8, gp.dealLog[1].Tricks.Count);
        }
    }

    [Fact]
    public void Single_player_with_a_game_kept_asks_first_and_back_or_escape_keep_the_file_byte_for_byte()
    {
        using var dir = new TempDir();
        SharedRandom.Seed(5);
        string gameId;
        using (var g = Menu(dir))
        {
            var h = g.h;
            h.Click("SafeArea/Menu/SinglePlayerBtn");
            h.Wait(0.7);
            var gp = Table(h);
            var rng = new Random(1);
            while (!(gp.dealNumber == 2 && gp.dealLog.Count == 2 && gp.dealLog[^1].Tricks.Count == 1)) Step(h, rng);
            gameId = gp.recorder.gameId;
        }
        // Read after the first session has closed; these bytes are the yardstick for both ways
        // back.
        var kept = File.ReadAllBytes(dir[SavedGame.FileName]);
        var snapshot = TableSnapshotJson.Read(kept);

        using (var g = Menu(dir))
        {
            var h = g.h;
            // Back, then the back key: the menu stays and the kept game is untouched.
            foreach (var back in new Action[] { () => h.Click("KeptGamePopup/BackBtn"), () => h.PressKey(KeyCode.Escape) })
            {
                h.Click("SafeArea/Menu/SinglePlayerBtn");
                h.Wait(0.3);
                Assert.True(h.Find("KeptGamePopup").activeSelf);
                // The score comes from the file itself, and deal 2 is where the loop above
                // stopped.
                Assert.Equal($"Abandon the game you left at deal 2, {snapshot.ourTeamPoints}–{snapshot.otherTeamPoints}?",
                    h.Get<Label>("KeptGamePopup/Title/Text").text);
                back();
                // Longer than the 0.7 allowed elsewhere for a change of scene, so a table that
                // opened late would be noticed.
                h.Wait(1);
                Assert.Equal(GlobalData.MAIN_MENU_SCENE, h.scene.name);
                Assert.False(h.Find("KeptGamePopup").activeSelf);
                Assert.Equal(kept, File.ReadAllBytes(dir[SavedGame.FileName]));
            }
            // Continue it: the kept game, where it was.
            h.Click("SafeArea/Menu/SinglePlayerBtn");
            h.Wait(0.3);
            h.Click("KeptGamePopup/ContinueBtn");
            h.Wait(0.7);
            Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);
            // The same id means the kept game was taken up, not a new one started at the same
            // deal.
            Assert.Equal(gameId, Table(h).recorder.gameId);
            Assert.Equal(2, Table(h).dealNumber);
        }

        // The game continued above was closed without leaving, so it is still kept and the
        // question comes up again.
        using (var g = Menu(dir))
        {
            var h = g.h;
            // Start a new one: given up on purpose, a new game from its first deal.
            h.Click("SafeArea/Menu/SinglePlayerBtn");
            h.Wait(0.3);
            h.Click("KeptGamePopup/NewBtn");
            h.Wait(0.7);
            Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);
            // A new id together with deal 1 shows that nothing of the kept game was carried over.
            Assert.NotEqual(gameId, Table(h).recorder.gameId);
            Assert.Equal(1, Table(h).dealNumber);
        }
    }
}

