using Xunit;
using Zabu.Engine;
using Zabu.Effects;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

/// <summary>The table's speed: every timing of it stretched or shrunk alike, read off the host's clock step by step.</summary>
public class TablePaceTests
{
    /// <summary>Within one frame step after the moment, never before it.</summary>
    private static void AtMoment(double expected, double actual, string what) =>
        Assert.True(actual >= expected - 1e-6 && actual <= expected + 1.0 / 60 + 1e-6, $"{what}: {actual:0.0000} s, expected {expected:0.0000} s");

    [Theory]
    [InlineData("slow", 1.5)]
    [InlineData(null, 1.0)]
    [InlineData("normal", 1.0)]
    [InlineData("fast", 0.5)]
    public void Every_table_timing_lasts_the_speeds_factor_of_its_normal_length(string? stored, double f)
    {
        using var t = new TableFixture(speed: stored, autoContinue: true);
        var (h, gp) = (t.h, t.gp);
        var clock = h.host.Clock;
        Assert.Equal(1 / f, clock.rate, 9);
        double Until(Func<bool> condition)
        {
            for (int n = 0; !condition(); n++)
            {
                if (n > 60 * 60) throw new TimeoutException("no such moment within a minute");
                h.Frame();
            }
            return clock.unscaledTime;
        }

        double start = clock.unscaledTime;
        AtMoment(TablePace.TrumpPopupDelay * f, Until(() => h.Find("TrumpPopup").activeSelf) - start, "the trump popup");
        t.ChooseTrumps(0);
        h.Wait(0.5);
        h.Click(TableFixture.Card(0));
        double at = clock.unscaledTime;
        // Each computer seat's card after the one before: right, top, left.
        for (int seat = 2; seat <= 4; seat++)
        {
            int i = seat - 1;
            double next = Until(() => gp.centerFourCards[i] != 0 || gp.fullRoundCount > 0);
            AtMoment(TablePace.CardDelay * f, next - at, $"seat {seat}'s card");
            at = next;
        }
        // The trick stays, then flies to its winner card by card.
        var collect = gp.CenterCardGameObjs.Select(c => c.gameObject.GetComponent<CenterCardCollectAnim>()!).ToArray();
        int w = gp.collectingWinner;
        double wait = TablePace.TrickHold;
        for (int k = 0; k < 4; k++)
        {
            var card = collect[GamePlayBase.CollectOrder[w][k]];
            double flies = Until(() => card.startMoveAnim);
            AtMoment(wait * f, flies - at, $"flight {k + 1}");
            at = flies;
            wait = TablePace.CollectWaits[k];
        }

        // The deal's result goes on by itself; the game having been won, its result follows.
        t.PlayUntil(() => h.Find("RoundResultPopup").activeSelf, 600, "the deal's result");
        double shown = clock.unscaledTime;
        t.gp.state.ourTokens = 10;
        double pressed = Until(() => h.Find("RoundResultPopup").GetComponent<PopupShowHideAnim>()!.hiding);
        // However fast the table plays, the result stays long enough to be read.
        AtMoment(Math.Max(TablePace.AutoContinueDelay * f, Zabu.Singleplayer.GamePlay.AutoContinueLeastWallSeconds), pressed - shown, "the automatic continue");
        AtMoment(TablePace.GameResultDelay * f, Until(() => h.Find("GameResultPopup").activeSelf) - pressed, "the game's result");

        // A scene's pace is its own: the menu after the table runs at the normal rate.
        h.Wait(0.3);
        h.Click("GameResultPopup/SummaryBtn");
        h.WaitUntil(() => h.scene.name == GlobalData.GAME_SUMMARY_SCENE, 5, "the summary");
        Assert.Equal(1, clock.rate);
    }

    [Fact]
    public void The_automatic_continue_waits_while_a_popup_holds_the_table_and_is_off_unless_chosen()
    {
        using (var t = new TableFixture(autoContinue: true))
        {
            var h = t.h;
            t.PlayUntil(() => t.Shown("RoundResultPopup"), 600, "the deal's result");
            int deal = t.gp.dealNumber;
            h.Wait(1);
            h.Click("SafeArea/TokensBtn");
            h.Wait(TablePace.AutoContinueDelay + 1);
            Assert.Equal(deal, t.gp.dealNumber);
            h.Click("TokensPopup/CloseBtn");
            h.Wait(0.5);
            // Looking back at the deal holds it too.
            h.Click("RoundResultPopup/ReviewBtn");
            h.Wait(TablePace.AutoContinueDelay + 1);
            Assert.Equal(deal, t.gp.dealNumber);
            // Once it closes the wait starts again from its beginning: the whole wait to read the result again.
            h.PressKey(KeyCode.Escape);
            h.Wait(TablePace.AutoContinueDelay - 0.3);
            Assert.Equal(deal, t.gp.dealNumber);
            h.Wait(0.6);
            Assert.Equal(deal + 1, t.gp.dealNumber);
        }
        using (var t = new TableFixture())
        {
            t.PlayUntil(() => t.Shown("RoundResultPopup"), 600, "the deal's result");
            int deal = t.gp.dealNumber;
            t.h.Wait(TablePace.AutoContinueDelay * 3);
            Assert.Equal(deal, t.gp.dealNumber);
            Assert.False(t.h.Find("RoundResultPopup/AutoContinueBar").activeSelf);
        }
    }

    [Theory]
    [InlineData("slow", GameSpeed.Slow)]
    [InlineData(null, GameSpeed.Normal)]
    [InlineData("fast", GameSpeed.Fast)]
    public void After_a_popup_over_the_result_closes_the_result_stays_its_whole_wait_and_never_under_four_seconds(string? stored, GameSpeed speed)
    {
        using var t = new TableFixture(speed: stored, autoContinue: true);
        var h = t.h;
        double rate = h.host.Clock.rate;
        double whole = Zabu.Singleplayer.GamePlay.AutoContinueWallSeconds(speed);
        Assert.True(whole >= 4, $"{whole} s at {speed}");
        t.PlayUntil(() => t.Shown("RoundResultPopup"), 600, "the deal's result");
        int deal = t.gp.dealNumber;
        // Most of the wait passes, then the tokens are looked at.
        h.Wait((whole - 0.5) * rate);
        h.Click("SafeArea/TokensBtn");
        h.Wait(1 * rate);
        h.Click("TokensPopup/CloseBtn");
        h.Wait((whole - 0.2) * rate);
        Assert.Equal(deal, t.gp.dealNumber);
        h.Wait(0.4 * rate);
        Assert.Equal(deal + 1, t.gp.dealNumber);
    }
}
