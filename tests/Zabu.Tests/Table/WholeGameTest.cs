/*
 * Plays one game from first start to summary through the interface alone, as a player with an
 * empty store would. Setup picks language, name and picture; then a loop clicks whatever
 * TableAutoPlay offers until the game result shows, keeping its own tally of deals, sweeps and
 * tokens. That tally is then checked against the stored summary, and the summary against the
 * labels on the summary scene.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Summary;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

public class WholeGameTest
{
    [Fact]
    public void A_player_goes_from_an_empty_store_through_a_whole_game_to_the_summary_and_back()
    {
        // Seeded before the game is built; with the fixed Random(7) for the clicks below, the run
        // can be repeated.
        SharedRandom.Seed(20261223);
        using var g = new TestGame();
        var h = g.h;

        h.Wait(0.3f);
        h.Click("LanguagePopup/EnglishBtn");
        h.Wait(0.65f);
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        h.Wait(0.2f);
        h.Click("PlayerProfilePopup/NameField");
        h.Type("Amaya & <Co>");
        h.Click("PlayerProfilePopup/Pictures/Pic4");
        h.Click("PlayerProfilePopup/SaveBtn");
        h.Wait(0.65f);
        Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);
        var state = h.Get<Zabu.Singleplayer.GamePlay>("Table").state;

        var rng = new Random(7);
        int deals = 0, sweeps = 0;
        bool resultSeen = false;
        var tokensAfterDeal = new List<(int ours, int theirs)>();
        // An hour of game time, not of real time, ends a game that gets stuck.
        double limit = h.time + 60 * 60;
        while (!TableAutoPlay.Shown(h.scene, "GameResultPopup"))
        {
            Assert.True(h.time < limit, "the game did not end within an hour of game time");
            bool resultNow = TableAutoPlay.Shown(h.scene, "RoundResultPopup");
            // The popup stays up over many passes, so only the pass on which it appears counts the
            // deal.
            if (resultNow && !resultSeen)
            {
                deals++;
                Assert.Equal(8, state.dealTricks[0] + state.dealTricks[1] + state.dealTricks[2] + state.dealTricks[3]);
                // Indexes 0 and 2 are partners. Their sum is 0 or 8 when one side took all eight
                // tricks, whichever side it was.
                if (state.dealTricks[0] + state.dealTricks[2] is 0 or 8) sweeps++;
                tokensAfterDeal.Add((state.ourTokens, state.theirTokens));
            }
            resultSeen = resultNow;
            var next = TableAutoPlay.NextClick(h.scene, n => rng.Next(n));
            // No click on offer means the table is busy, and a frame moves its time on.
            if (next != null) h.Click(next);
            else h.Frame();
        }
        Assert.True(state.ourTokens >= 10 || state.theirTokens >= 10);
        // At least two deals are required, or there would be no pair to compare; neither total may
        // ever fall.
        Assert.True(tokensAfterDeal.Count > 1 && tokensAfterDeal.Zip(tokensAfterDeal.Skip(1)).All(p => p.Second.ours >= p.First.ours && p.Second.theirs >= p.First.theirs));

        h.Click("GameResultPopup/SummaryBtn");
        var stored = GameSummaryData.FromXml(g.store.GetString("5"));
        Assert.NotNull(stored);
        h.Wait(0.65f);
        Assert.Equal(GlobalData.GAME_SUMMARY_SCENE, h.scene.name);
        var s = h.Get<GameSummaryScript>("Summary");
        Assert.Equal("", s.wtHandsWon!.text);                    // details come a second later
        h.Wait(1.02f);

        var r = stored!;
        // Eight tricks a deal, so five deals must add up to 40 over the four players.
        Assert.Equal(8 * deals, r.myTotPoints + r.rightTotPoints + r.topTotPoints + r.leftTotPoints);
        Assert.Equal(sweeps, r.ourTeamSweeps + r.otherTeamSweeps);
        Assert.Equal(s.wtHandsWon.text, s.ltHandsLost!.text);
        Assert.Equal(s.wtHandsLost!.text, s.ltHandsWon!.text);
        bool weWon = r.ourTeamPoints > r.otherTeamPoints;
        Assert.Equal((weWon ? r.myTotPoints + r.topTotPoints : r.leftTotPoints + r.rightTotPoints).ToString(), s.wtHandsWon.text);
        // The losers' tokens are ten less the winners' points and never below zero: 12 points give
        // 0, not -2.
        Assert.Equal(Math.Max(0, 10 - (weWon ? r.ourTeamPoints : r.otherTeamPoints)).ToString(), s.ltRemainingTokens!.text);
        Assert.Equal(h.Strings().entries["you_pl"], (weWon ? s.wtPlOneName : s.ltPlOneName)!.text);
        // The labels run player, top, left, right, so partners come first; this is not the order
        // of the seats.
        Assert.Equal(new[] { r.myTotPoints, r.topTotPoints, r.leftTotPoints, r.rightTotPoints }.Select(n => n.ToString()),
            new[] { s.ptPlOneHandsWon, s.ptPlTwoHandsWon, s.ptPlThreeHandsWon, s.ptPlFourHandsWon }.Select(l => l!.text));
        Assert.Equal(new[] { r.myTotCuts, r.topTotCuts, r.leftTotCuts, r.rightTotCuts }.Select(n => n.ToString()),
            new[] { s.ptPlOneTrumpHands, s.ptPlTwoTrumpHands, s.ptPlThreeTrumpHands, s.ptPlFourTrumpHands }.Select(l => l!.text));
        Assert.Equal("Images/ProfPics/4", s.ptPlOneImg!.spritePath);

        h.Click("SafeArea/BackBtn");
        h.Wait(0.65f);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, h.scene.name);
        // Checked last, so it covers the resources asked for in every scene visited.
        Assert.Empty(h.host.Resources.missing);
    }
}
