using Xunit;
using Zabu.Engine;
using Zabu.Table;

namespace Zabu.Tests.Table;

/// <summary>The back key at the table with nothing open: the pause menu, which holds the game, and the options of the game under way.</summary>
public class PauseMenuTests
{
    [Fact]
    public void Escape_pauses_the_table_the_options_change_its_speed_and_the_game_goes_on_from_where_it_stood()
    {
        using var t = new TableFixture();
        var (h, gp) = (t.h, t.gp);
        // The player's card is down: the right seat's card is on its way.
        t.PlayUntil(() => gp.centerFourCards[0] != 0 && gp.centerFourCards[1] == 0 && !t.Shown("RoundResultPopup"), 600, "the player's card led");
        h.PressKey(KeyCode.Escape);
        h.Wait(0.3);
        Assert.True(t.Shown("PauseMenu"));
        h.Wait(10);
        Assert.Equal(0, gp.centerFourCards[1]);

        // The options from it: the speed of this very game; the kind of players stays as it is.
        h.Click("PauseMenu/OptionsBtn");
        h.Wait(0.3);
        Assert.True(t.Shown("OptionsPopup"));
        Assert.False(t.Shown("PauseMenu"));
        Assert.False(h.CanClick("OptionsPopup/ExpertBtn"));
        h.Click("OptionsPopup/FastBtn");
        Assert.Equal(GameSpeed.Fast, gp.speed);
        Assert.Equal(2, h.host.Clock.rate, 9);
        // Closed, it goes back to the pause menu; the game still stands.
        h.PressKey(KeyCode.Escape);
        h.Wait(0.3);
        Assert.True(t.Shown("PauseMenu"));
        Assert.Equal(0, gp.centerFourCards[1]);

        // Resume (the back key too): the right seat's card comes one card delay later, at the new speed.
        h.PressKey(KeyCode.Escape);
        h.Wait(0.2);
        Assert.False(t.Shown("PauseMenu"));
        h.WaitUntil(() => gp.centerFourCards[1] != 0 || gp.fullRoundCount > 0, TablePace.CardDelay + 0.3, "the right seat's card");
    }

    [Fact]
    public void Rules_and_leave_open_from_the_pause_menu_and_come_back_to_it()
    {
        using var t = new TableFixture();
        var h = t.h;
        // Over the trump call the back key is the trump popup's, which keeps it: the call is made first.
        t.ChooseTrumps(0);
        h.Wait(0.5);
        h.PressKey(KeyCode.Escape);
        h.Wait(0.3);
        foreach (var (button, popup, back) in new[] { ("RulesBtn", "RulesPopup", "RulesPopup/CloseBtn"), ("LeaveBtn", "LeaveGamePopup", "LeaveGamePopup/NoBtn") })
        {
            h.Click("PauseMenu/" + button);
            h.Wait(0.3);
            Assert.True(t.Shown(popup));
            h.Click(back);
            h.Wait(0.3);
            Assert.True(t.Shown("PauseMenu"));
        }
        h.Click("PauseMenu/ResumeBtn");
        h.Wait(0.3);
        Assert.False(t.Shown("PauseMenu"));
        Assert.Equal(Zabu.Frontend.GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);
    }
}
