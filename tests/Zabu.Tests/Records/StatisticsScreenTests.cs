/*
 * Drives the statistics screen and the game summary in a simulated game and compares their labels
 * and popups with values taken from the played or stored deals. Four tests prepare a record first,
 * open the statistics scene on it, wait for its read and then click on into reviews, summaries or
 * the main menu; one plays a game at a table and reaches the summary from the result popup. The
 * settings object joins the two sides: what is stored under it is what the scene opened with it
 * reads. Reads finish some time after the click or scene start, so a wait has to come before the
 * assertions.
 */
using System.Globalization;
using Xunit;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Records;
using Zabu.Rules;
using Zabu.Summary;
using Zabu.Tests.Support;

namespace Zabu.Tests.Records;

public class StatisticsScreenTests
{
    [Fact]
    public void The_figures_are_those_of_the_games_summaries_and_each_past_game_opens_its_summary_and_review()
    {
        // The shuffle draws from this shared generator, so it is seeded before the first game is
        // dealt; otherwise the figures would differ from run to run.
        SharedRandom.Seed(44);
        var settings = new SettingsStore();
        settings.SetString("1", "EN");
        var store = GameRecords.For(settings);
        var clock = new SetClock();
        // The remainders give every row of the figures some games: g = 3, 7 and 11 are LAN games
        // without a computer kind, the seven even ones are Classic, and 1, 5, 9 and 13 are Expert.
        // Fourteen games also make two full pages of six and a third page of two.
        for (int g = 0; g < 14; g++) RecordFixtures.PlayInto(store, lan: g % 4 == 3, kind: g % 4 == 3 ? null : g % 2 == 0 ? ComputerKind.Classic : ComputerKind.Expert, clock: clock);
        var games = store.Games();

        using var t = new TestGame(settings, scene: StatisticsScript.SceneName);
        var h = t.h;
        h.Frame();
        var screen = h.Get<StatisticsScript>("Statistics");
        h.WaitForWork(() => screen.loaded, 30, "the statistics read");
        h.Frame();
        string Cell(int r, int c) => h.Get<Label>($"SafeArea/Figures/Row{r}Col{c}").text;

        // The same figures worked out here from the summaries alone, in the order the games were played.
        var s = games.Select(g => (g, g.Summary!)).ToList();
        // The comparison is strict, and losses are worked out below as played minus won, so a game
        // with equal points would count as lost.
        bool Won(GameSummaryData x) => x.ourTeamPoints > x.otherTeamPoints;
        // The order has to match rows 1 to 5 on the screen: all, Classic, Expert, games not over
        // LAN, games over LAN. With the games above the played column reads 14, 7, 4, 11 and 3.
        var groups = new[] { s, s.Where(x => x.g.Kind == ComputerKind.Classic).ToList(), s.Where(x => x.g.Kind == ComputerKind.Expert).ToList(),
            s.Where(x => !x.g.Lan).ToList(), s.Where(x => x.g.Lan).ToList() };
        for (int r = 0; r < 5; r++)
        {
            int won = groups[r].Count(x => Won(x.Item2));
            Assert.Equal((groups[r].Count.ToString(), won.ToString(), (groups[r].Count - won).ToString()), (Cell(r + 1, 1), Cell(r + 1, 2), Cell(r + 1, 3)));
        }
        Assert.Equal($"Kapothi deals: your team {s.Sum(x => x.Item2.ourTeamSweeps)}, the other team {s.Sum(x => x.Item2.otherTeamSweeps)}",
            h.Get<Label>("SafeArea/Figures/Lines/Sweeps").text);
        // A game that isn't won sets the run back to 0 while longest keeps its peak: won, won,
        // lost, won gives runs of 1, 2, 0, 1 and a longest of 2. This holds only because s is in
        // playing order.
        int run = 0, longest = 0;
        foreach (var x in s) { run = Won(x.Item2) ? run + 1 : 0; longest = Math.Max(longest, run); }
        Assert.Equal($"Longest run of games won: {longest}", h.Get<Label>("SafeArea/Figures/Lines/Run").text);
        // Tricks per deal need the deals: the chooser of each and our side's tricks in it.
        var deals = games.SelectMany(g => store.Deals(g.Id)).ToList();
        // Chooser counts seats from 1 and Winner from 0, so our side is 1 and 3 in the one and 0
        // and 2 in the other. Average throws on an empty sequence, so the games must contain deals
        // called by both sides.
        var calling = deals.Where(d => d.Chooser is 1 or 3).Select(d => d.Tricks.Count(k => k.Winner % 2 == 0)).Average();
        var not = deals.Where(d => d.Chooser is 2 or 4).Select(d => d.Tricks.Count(k => k.Winner % 2 == 0)).Average();
        // The invariant culture fixes the decimal separator, so 4.5 is expected as "4.5" even on a
        // machine whose own culture writes a comma.
        Assert.Equal($"Your team’s tricks per deal when it called trumps: {calling.ToString("0.0", CultureInfo.InvariantCulture)}", h.Get<Label>("SafeArea/Figures/Lines/Calling").text);
        Assert.Equal($"Your team’s tricks per deal when the other team called them: {not.ToString("0.0", CultureInfo.InvariantCulture)}", h.Get<Label>("SafeArea/Figures/Lines/NotCalling").text);

        // Newest first; six to a page.
        Assert.Equal(games[^1].Id, screen.games[0].Id);
        Assert.True(h.Find("SafeArea/Games/Row6").activeSelf);
        // Pages count from 0, so the third page is 2, and the timeout message adds 1 for the
        // reader. Waiting for the page before going on keeps the next click and the row checks
        // from meeting the old page.
        void Turn(string button, int to)
        {
            h.Click("SafeArea/Games/" + button);
            h.WaitForWork(() => screen.page == to, 30, "page " + (to + 1));
            h.Frame();
        }
        Turn("NextBtn", 1);
        Turn("NextBtn", 2);
        Assert.True(h.Find("SafeArea/Games/Row2").activeSelf);
        Assert.False(h.Find("SafeArea/Games/Row3").activeSelf);    // 14 games: 6, 6 and 2
        Turn("PrevBtn", 1);
        Turn("PrevBtn", 0);

        // A row's review, then its summary from the record, and back.
        h.Click("SafeArea/Games/Row2/ReviewBtn");
        var review = h.Get<DealReviewScript>("DealReviewPopup");
        h.WaitForWork(() => review.isOpen, 30, "the row's deals read");
        // The popup opens before its scoring is done: ReviewOf(0) stays null until the first deal
        // has been scored, which gets its own, longer wait.
        h.WaitForWork(() => review.ReviewOf(0) != null, 60, "review scored");
        // The last segment of the sprite path is the card number, so it can be compared with the
        // first card of the first trick in the store. Rows are named from 1 and games indexed from
        // 0, hence Row2 and games[1].
        Assert.Equal(store.Deals(screen.games[1].Id)[0].Tricks[0].Cards[0], int.Parse(review.cards[0].spritePath!.Split('/')[^1]));
        h.PressKey(KeyCode.Escape);
        h.Wait(0.3);
        Assert.False(review.isOpen);
        // Taken now because the next click leaves the statistics scene, and the expected score and
        // deal count are worked out from this game.
        var second = screen.games[1];
        h.Click("SafeArea/Games/Row2/SummaryBtn");
        h.Wait(0.7);
        Assert.Equal(GlobalData.GAME_SUMMARY_SCENE, h.scene.name);
        var summaryScreen = h.Get<GameSummaryScript>("Summary");
        h.WaitForWork(() => summaryScreen.loaded && summaryScreen.deals.Count > 0, 30, "the past game read");
        var sum = second.Summary!;
        int dealCount = store.Deals(second.Id).Count;
        Assert.Equal($"Final score {sum.ourTeamPoints}–{sum.otherTeamPoints} · {dealCount} deals", h.Get<Label>("SafeArea/FinalScore/Text").text);
        Assert.Equal(dealCount, h.Get<GameSummaryScript>("Summary").deals.Count);
        Assert.Equal("Back", h.Get<Label>("SafeArea/BackBtn/Text").text);
        // A summary opened from the statistics returns there, while Escape on the statistics
        // screen goes to the main menu, so the two steps back end in different scenes.
        h.Click("SafeArea/BackBtn");
        h.Wait(0.7);
        Assert.Equal(StatisticsScript.SceneName, h.scene.name);
        h.PressKey(KeyCode.Escape);
        h.Wait(0.7);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, h.scene.name);
    }

    [Fact]
    public void After_a_game_the_summary_states_the_final_score_and_the_deals_and_reviews_them()
    {
        using var tf = new Table.TableFixture(seed: 9);
        tf.PlayUntil(() => tf.Shown("GameResultPopup"), 3600, "game result");
        // The expected values come from the live table, not from a store, and are picked up before
        // the click below replaces the table scene with the summary.
        int n = tf.gp.dealLog.Count;
        var first = tf.gp.dealLog[0];
        var state = tf.gp.state;
        tf.h.Click("GameResultPopup/SummaryBtn");
        tf.h.Wait(0.7);
        var h = tf.h;
        Assert.Equal(GlobalData.GAME_SUMMARY_SCENE, h.scene.name);
        Assert.Equal($"Final score {state.ourTokens}–{state.theirTokens} · {n} deals", h.Get<Label>("SafeArea/FinalScore/Text").text);
        h.Click("SafeArea/ReviewBtn");
        var review = h.Get<DealReviewScript>("DealReviewPopup");
        Assert.True(review.isOpen);
        // The review starts at deal 0, trick 0, and its card slots follow the index in Cards, so
        // slot 2 must show the first trick's Cards[2].
        Assert.Equal("Images/Cards/" + first.Tricks[0].Cards[2], review.cards[2].spritePath);
        // A deal has eight tricks: seven presses go from trick 0 to trick 7, and the eighth
        // crosses to trick 0 of the next deal.
        for (int k = 0; k < 8; k++) h.PressKey(KeyCode.Right);
        Assert.Equal((1, 0), (review.dealIndex, review.trickIndex));    // on into the second deal
        h.PressKey(KeyCode.Escape);                                      // closes the review, stays on the summary
        h.Wait(0.7);
        Assert.Equal(GlobalData.GAME_SUMMARY_SCENE, h.scene.name);
        Assert.False(review.isOpen);
    }

    /// <summary>The screen opened over a record, once its read is in.</summary>
    private static (TestGame game, StatisticsScript screen) Open(SettingsStore settings)
    {
        // The caller owns the returned game and has to dispose it, as the tests here do with a
        // using block around their assertions.
        var t = new TestGame(settings, scene: StatisticsScript.SceneName);
        t.h.Frame();
        var screen = t.h.Get<StatisticsScript>("Statistics");
        t.h.WaitForWork(() => screen.loaded, 30, "the statistics read");
        t.h.Frame();
        return (t, screen);
    }

    [Theory]
    [InlineData("SN")]
    [InlineData("EN")]
    [InlineData("TM")]
    public void A_record_that_cannot_be_read_says_so_on_the_screen_in_its_language_and_the_way_back_stays(string language)
    {
        using var dir = new TempDir();
        // The game's own mark and version, and tables of something else: it opens, and every read fails.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir[GameRecordStore.FileName]};Pooling=False"))
        {
            // Pooling is off so that disposing the connection really closes the file; a pooled
            // connection could still hold it when the game comes to open it.
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = $"CREATE TABLE notes (body TEXT); PRAGMA application_id = {RecordSchema.ApplicationId}; PRAGMA user_version = {RecordSchema.Latest};";
            c.ExecuteNonQuery();
        }
        var settings = new SettingsStore(dir.path);
        settings.SetString("1", language);
        var (t, screen) = Open(settings);
        using (t)
        {
            var h = t.h;
            // Open waits for loaded, so a failed read must set that flag too and not only
            // readFailed; otherwise the test would end in the timeout before reaching this point.
            Assert.True(screen.readFailed);
            var none = screen.noneTxt!;
            Assert.True(none.gameObject.activeInHierarchy);
            Assert.Equal(h.Strings().Get("stats_read_error"), none.text);
            // Guards the comparison above, which would also pass if the lookup gave back the bare
            // key for a language that lacks the text.
            Assert.NotEqual("stats_read_error", none.text);
            Assert.False(h.Find("SafeArea/Games").activeSelf);
            Assert.False(h.Find("SafeArea/Figures").activeSelf);
            Assert.Equal(h.Strings().Get("back_to_main"), h.Get<Label>("SafeArea/BackBtn/Text").text);
            Assert.Equal(h.Strings().Get("stats_title"), screen.titleTxt!.text);
            h.Click("SafeArea/BackBtn");
            h.Wait(0.7);
            Assert.Equal(GlobalData.MAIN_MENU_SCENE, h.scene.name);
        }
    }

    [Fact]
    public void Unfinished_games_are_listed_as_unfinished_counted_apart_and_their_deals_reviewable()
    {
        SharedRandom.Seed(45);
        var settings = new SettingsStore();
        settings.SetString("1", "EN");
        var store = GameRecords.For(settings);
        var clock = new SetClock();
        for (int g = 0; g < 3; g++) RecordFixtures.PlayInto(store, clock: clock);
        // A game left after three deals: its deals are written, its end never.
        var (_, deals, _) = RecordFixtures.PlayInto(GameRecordStore.InMemory(clock), clock: clock);
        // The deals come from a whole game played into a separate in-memory store, so that game
        // isn't in the record the screen reads. Only its first three deals reach the real store,
        // through this recorder and with gameOver false.
        var left = new GameRecorder { startedAt = clock.now };
        var summary = new GameSummaryData { isMeBot = true, isRightBot = true, isTopBot = true, isLeftBot = true };
        foreach (var d in deals.Take(3)) Assert.True(left.DealEnded(d, summary, ComputerKind.Classic, gameOver: false, store));
        // The writes have to be through before the screen opens, since it reads the record once at
        // the start and would otherwise miss deals.
        Assert.True(store.Flush());

        var (t, screen) = Open(settings);
        using (t)
        {
            var h = t.h;
            Assert.Equal("3", h.Get<Label>("SafeArea/Figures/Row1Col1").text);
            // Listed is the sum of the other two: three finished games and one unfinished make
            // four rows, but only the three enter the played figures.
            Assert.Equal((3, 1, 4), (screen.figures!.All.Played, screen.figures.Unfinished, screen.figures.Listed));
            Assert.Equal("Past games (1 unfinished)", h.Get<Label>("SafeArea/Games/Caption").text);
            // The newest first: the game left unfinished.
            Assert.Equal(left.gameId, screen.games[0].Id);
            var third = deals[2];
            // A stopped game shows the score after its last written deal, so the third deal's gain
            // is added to the tokens held before it: 2 before and 1 gained would show as 3.
            int ours = third.OurTokensBefore + third.Result!.Value.OurTokensGained, theirs = third.OtherTokensBefore + third.Result.Value.OtherTokensGained;
            Assert.Equal($"Stopped {ours}–{theirs}", h.Get<Label>("SafeArea/Games/Row1/Result").text);
            // A review needs only deals, so it stays available for the unfinished game, while the
            // summary button works just for the finished one in the next row.
            Assert.False(h.Get<Button>("SafeArea/Games/Row1/SummaryBtn").interactable);
            Assert.True(h.Get<Button>("SafeArea/Games/Row2/SummaryBtn").interactable);
            h.Click("SafeArea/Games/Row1/ReviewBtn");
            var review = h.Get<DealReviewScript>("DealReviewPopup");
            h.WaitForWork(() => review.isOpen, 30, "the unfinished game's deals read");
            // From deal 0, trick 0 the last trick of the third deal is 2 * 8 + 7 = 23 presses
            // away, so the 24th must leave the review where it is.
            for (int k = 0; k < 8 * 3; k++) h.PressKey(KeyCode.Right);
            Assert.Equal((2, 7), (review.dealIndex, review.trickIndex));   // three deals, no more
            Assert.Equal("Images/Cards/" + deals[2].Tricks[7].Cards[0], review.cards[0].spritePath);
        }
    }

    [Fact]
    public void A_game_played_in_Sinhala_shows_its_seats_in_Tamil_once_the_language_is_Tamil()
    {
        SharedRandom.Seed(46);
        using var dir = new TempDir();
        var settings = new SettingsStore(dir.path);
        settings.SetString("1", "SN");
        GameRecorder rec;
        string[] sinhala, tamil;
        using (var sn = new TestGame(settings, scene: StatisticsScript.SceneName))
        {
            // The labels follow the language loaded at the moment of the call, so the Sinhala ones
            // are read before the switch and the Tamil ones after it.
            sinhala = SeatNames.Labels(sn.h.Strings());
            var store = GameRecords.For(settings);
            // As a Sinhala table writes it: every seat with its Sinhala label.
            var played = RecordFixtures.PlayInto(store, names: sinhala);
            rec = played.recorder;
            // This is the only switch to Tamil in the test: the settings are never given "TM" here
            // directly, yet the second game below is expected to open in it.
            sn.h.Strings().Load("TM");
            tamil = SeatNames.Labels(sn.h.Strings());
        }
        // If the languages shared a label, a name left in Sinhala could pass as Tamil in the
        // checks below.
        Assert.Empty(sinhala.Intersect(tamil));
        var (t, screen) = Open(settings);
        using (t)
        {
            var h = t.h;
            Assert.Equal(rec.gameId, screen.games[0].Id);
            h.Click("SafeArea/Games/Row1/ReviewBtn");
            var review = h.Get<DealReviewScript>("DealReviewPopup");
            h.WaitForWork(() => review.isOpen, 30, "the game's deals read");
            for (int s = 0; s < 4; s++) Assert.Equal(tamil[s], review.seatNames[s].text);
            int chooser = GameRecords.For(settings).Deals(rec.gameId)[0].Chooser;
            // Chooser runs from 1 to 4 and the labels from 0 to 3, so chooser 1 is tamil[0].
            Assert.Equal(h.Strings().Get("score_trumps_by").Replace("{0}", tamil[chooser - 1]), review.trumpsTxt!.text);
            h.PressKey(KeyCode.Escape);
            h.Wait(0.3);
            h.Click("SafeArea/Games/Row1/SummaryBtn");
            h.Wait(0.7);
            var summary = h.Get<GameSummaryScript>("Summary");
            h.WaitForWork(() => summary.loaded, 30, "the past game read");
            // The names are read only once the detail delay has run out, with 0.1 added as a
            // margin.
            h.Wait(GameSummaryScript.DetailDelay + 0.1);
            // The fields are listed in seat order, which isn't the order of their numbers: One,
            // Four, Two, Three stand for seats 0, 1, 2 and 3, matching the order of the label
            // array.
            var shown = new[] { summary.ptPlOneName!, summary.ptPlFourName!, summary.ptPlTwoName!, summary.ptPlThreeName! }.Select(l => l.text).ToArray();
            Assert.Equal(tamil, shown);
        }
    }
}
