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
        SharedRandom.Seed(44);
        var settings = new SettingsStore();
        settings.SetString("1", "EN");
        var store = GameRecords.For(settings);
        var clock = new SetClock();
        for (int g = 0; g < 14; g++) RecordFixtures.PlayInto(store, lan: g % 4 == 3, kind: g % 4 == 3 ? null : g % 2 == 0 ? ComputerKind.Classic : ComputerKind.Expert, clock: clock);
        var games = store.Games();

        using var t = new TestGame(settings, scene: StatisticsScript.SceneName);
        var h = t.h;
        h.Frame();
        string Cell(int r, int c) => h.Get<Label>($"SafeArea/Figures/Row{r}Col{c}").text;

        // The same figures worked out here from the summaries alone, in the order the games were played.
        var s = games.Select(g => (g, g.Summary!)).ToList();
        bool Won(GameSummaryData x) => x.ourTeamPoints > x.otherTeamPoints;
        var groups = new[] { s, s.Where(x => x.g.Kind == ComputerKind.Classic).ToList(), s.Where(x => x.g.Kind == ComputerKind.Expert).ToList(),
            s.Where(x => !x.g.Lan).ToList(), s.Where(x => x.g.Lan).ToList() };
        for (int r = 0; r < 5; r++)
        {
            int won = groups[r].Count(x => Won(x.Item2));
            Assert.Equal((groups[r].Count.ToString(), won.ToString(), (groups[r].Count - won).ToString()), (Cell(r + 1, 1), Cell(r + 1, 2), Cell(r + 1, 3)));
        }
        Assert.Equal($"Kapothi deals: your team {s.Sum(x => x.Item2.ourTeamSweeps)}, the other team {s.Sum(x => x.Item2.otherTeamSweeps)}",
            h.Get<Label>("SafeArea/Figures/Lines/Sweeps").text);
        int run = 0, longest = 0;
        foreach (var x in s) { run = Won(x.Item2) ? run + 1 : 0; longest = Math.Max(longest, run); }
        Assert.Equal($"Longest run of games won: {longest}", h.Get<Label>("SafeArea/Figures/Lines/Run").text);
        // Tricks per deal need the deals: the chooser of each and our side's tricks in it.
        var deals = games.SelectMany(g => store.Deals(g.Id)).ToList();
        var calling = deals.Where(d => d.Chooser is 1 or 3).Select(d => d.Tricks.Count(k => k.Winner % 2 == 0)).Average();
        var not = deals.Where(d => d.Chooser is 2 or 4).Select(d => d.Tricks.Count(k => k.Winner % 2 == 0)).Average();
        Assert.Equal($"Your team’s tricks per deal when it called trumps: {calling.ToString("0.0", CultureInfo.InvariantCulture)}", h.Get<Label>("SafeArea/Figures/Lines/Calling").text);
        Assert.Equal($"Your team’s tricks per deal when the other team called them: {not.ToString("0.0", CultureInfo.InvariantCulture)}", h.Get<Label>("SafeArea/Figures/Lines/NotCalling").text);

        // Newest first; six to a page.
        var screen = h.Get<StatisticsScript>("Statistics");
        Assert.Equal(games[^1].Id, screen.games[0].Id);
        Assert.True(h.Find("SafeArea/Games/Row6").activeSelf);
        h.Click("SafeArea/Games/NextBtn");
        h.Click("SafeArea/Games/NextBtn");
        Assert.True(h.Find("SafeArea/Games/Row2").activeSelf);
        Assert.False(h.Find("SafeArea/Games/Row3").activeSelf);    // 14 games: 6, 6 and 2
        h.Click("SafeArea/Games/PrevBtn");
        h.Click("SafeArea/Games/PrevBtn");

        // A row's review, then its summary from the record, and back.
        h.Click("SafeArea/Games/Row2/ReviewBtn");
        var review = h.Get<DealReviewScript>("DealReviewPopup");
        h.WaitForWork(() => review.ReviewOf(0) != null, 60, "review scored");
        Assert.Equal(store.Deals(screen.games[1].Id)[0].Tricks[0].Cards[0], int.Parse(review.cards[0].spritePath!.Split('/')[^1]));
        h.PressKey(KeyCode.Escape);
        h.Wait(0.3);
        Assert.False(review.isOpen);
        var second = screen.games[1];
        h.Click("SafeArea/Games/Row2/SummaryBtn");
        h.Wait(0.7);
        Assert.Equal(GlobalData.GAME_SUMMARY_SCENE, h.scene.name);
        var sum = second.Summary!;
        int dealCount = store.Deals(second.Id).Count;
        Assert.Equal($"Final score {sum.ourTeamPoints}–{sum.otherTeamPoints} · {dealCount} deals", h.Get<Label>("SafeArea/FinalScore/Text").text);
        Assert.Equal(dealCount, h.Get<GameSummaryScript>("Summary").deals.Count);
        Assert.Equal("Back", h.Get<Label>("SafeArea/BackBtn/Text").text);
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
        Assert.Equal("Images/Cards/" + first.Tricks[0].Cards[2], review.cards[2].spritePath);
        for (int k = 0; k < 8; k++) h.PressKey(KeyCode.Right);
        Assert.Equal((1, 0), (review.dealIndex, review.trickIndex));    // on into the second deal
        h.PressKey(KeyCode.Escape);                                      // closes the review, stays on the summary
        h.Wait(0.7);
        Assert.Equal(GlobalData.GAME_SUMMARY_SCENE, h.scene.name);
        Assert.False(review.isOpen);
    }
}
