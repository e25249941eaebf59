/*
 * Checks that what is chosen in the options popup is stored, shown as chosen and obeyed by the
 * next table, and that a hint marks a playable card and explains it. The options tests begin with
 * OptionsOpen, click through the popup, then start a single player game from the same menu and
 * read the settings off the table. The hint test skips the menu and uses a TableFixture with a
 * fixed seed, so its deal can be repeated. It has to let real time pass as well as frames, because
 * the hint is worked out on another thread.
 */
using Xunit;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Table;
using Zabu.Tests.Support;
using Zabu.Tests.Table;

namespace Zabu.Tests.Frontend;

public class OptionsAndHintTests
{
    /// <summary>The menu in a language, a profile stored, and the options opened from the gear.</summary>
    private static TestGame OptionsOpen(string lang)
    {
        var store = new SettingsStore();
        store.SetString("1", lang);
        // Name and picture complete the profile, so the single player button pressed later leads
        // to the table and not to the profile popup.
        store.SetString("2", "Tester");
        store.SetInt("3", 2);
        var g = new TestGame(store);
        g.h.Wait(0.3f);
        g.h.Click("SafeArea/Menu/OptionsBtn");
        g.h.Wait(0.4f);
        return g;
    }

    [Theory]
    [InlineData("EN", "Expert")]
    [InlineData("SN", "ප්‍රවීණ")]
    [InlineData("TM", "நிபுணர்")]
    public void The_gear_opens_the_options_whose_choice_is_stored_and_named_at_the_next_table(string lang, string expertName)
    {
        using var g = OptionsOpen(lang);
        var (h, store) = (g.h, g.store);
        var options = h.Get<OptionsPopupScript>("OptionsPopup");
        Assert.True(h.Find("OptionsPopup").activeInHierarchy);
        Assert.Equal(h.Strings().entries["options_title"], options.Title!.text);
        // Nothing stored means classic, and the classic panel shows as chosen.
        Assert.False(store.HasKey("6"));
        Assert.Equal(OptionsPopupScript.Chosen, options.ClassicFace!.color);
        Assert.Equal(OptionsPopupScript.NotChosen, options.ExpertFace!.color);

        h.Click("OptionsPopup/ExpertBtn");
        Assert.Equal("expert", store.GetString("6"));
        Assert.Equal(OptionsPopupScript.Chosen, options.ExpertFace.color);
        Assert.Equal(expertName, options.ExpertName!.text);
        h.Click("OptionsPopup/CloseBtn");
        h.Wait(0.4f);
        Assert.False(h.Find("OptionsPopup").activeInHierarchy);

        // The earlier keys keep their meaning beside the new one.
        Assert.Equal(lang, store.GetString("1"));
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        // Outlasts the fade between the scenes; checked too early, the scene would still be the
        // menu.
        h.Wait(0.7f);
        Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);
        h.Frame();
        Assert.Equal(ComputerKind.Expert, h.Get<GamePlayBase>("Table").computerSeats.Kind);
        Assert.Contains(expertName, h.Find("SafeArea/ComputerKind/Text").GetComponent<Label>()!.text);

    }

    [Fact]
    public void The_speed_and_the_automatic_continue_are_stored_as_chosen_and_the_next_table_plays_by_them()
    {
        using var g = OptionsOpen("EN");
        var (h, store) = (g.h, g.store);
        var options = h.Get<OptionsPopupScript>("OptionsPopup");
        // Nothing stored: normal speed, no automatic continue.
        Assert.Equal(new[] { false, true, false }, options.SpeedFaces.Select(f => f!.color == OptionsPopupScript.Chosen));
        Assert.Equal(OptionsPopupScript.NotChosen, options.AutoContinueFace!.color);
        Assert.Equal(new[] { "Slow", "Normal", "Fast" }, options.SpeedNames.Select(l => l!.text));

        // Fast comes last on purpose: it is the value left in the store, and the table opened at
        // the end is expected to play by it.
        foreach (var (button, stored, chosen) in new[] { ("SlowBtn", "slow", 0), ("FastBtn", "fast", 2) })
        {
            h.Click("OptionsPopup/" + button);
            Assert.Equal(stored, store.GetString("8"));
            // Compares all three faces at once, so a face left lit by the previous choice fails as
            // well. For a chosen index of 2 the expected row is false, false, true.
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == chosen), options.SpeedFaces.Select(f => f!.color == OptionsPopupScript.Chosen));
        }
        h.Click("OptionsPopup/AutoContinueBtn");
        Assert.Equal("on", store.GetString("9"));
        Assert.Equal(OptionsPopupScript.Chosen, options.AutoContinueFace.color);
        h.Click("OptionsPopup/AutoContinueBtn");
        Assert.Equal("off", store.GetString("9"));
        // The third click turns the setting back on after the on and off just checked, since the
        // table must find it on.
        h.Click("OptionsPopup/AutoContinueBtn");
        h.Click("OptionsPopup/CloseBtn");
        h.Wait(0.4f);

        h.Click("SafeArea/Menu/SinglePlayerBtn");
        h.Wait(0.7f);
        h.Frame();
        var table = h.Get<Zabu.Singleplayer.GamePlay>("Table");
        Assert.Equal(GameSpeed.Fast, table.speed);
        Assert.Equal(TablePace.Rate(GameSpeed.Fast), h.host.Clock.rate);
        Assert.True(table.autoContinue);
    }

    [Theory]
    [InlineData("classic")]
    [InlineData("expert")]
    public void A_hint_marks_a_card_the_player_may_play_and_says_why_then_goes_with_the_turn(string kind)
    {
        using var t = new TableFixture(kind: kind, seed: 21);
        var h = t.h;
        var hint = h.Get<HintView>("Table");
        var view = h.Get<TableView>("Table");
        t.ChooseTrumps(0);
        h.Wait(0.3f);
        Assert.True(h.Get<Button>("SafeArea/HintBtn").interactable);

        int hints = 0;
        for (int turn = 0; turn < 6; turn++)
        {
            // Turn seat 1 is the player, whose cards are hands[0] and myCardGameObjs. Waiting for
            // an active, interactable card as well makes sure that a card can be played, not
            // merely that the turn has come.
            t.PlayUntil(() => t.gp.turnSeat == 1 && t.gp.myCardGameObjs.Any(b => b.interactable && b.gameObject.activeSelf), what: "the player's turn");
            h.Frame();
            // Even turns use the button and odd ones the H key, so both ways of asking are tried
            // three times.
            if (turn % 2 == 0) h.Click("SafeArea/HintBtn"); else h.PressKey(KeyCode.H);
            // The search runs on a worker thread: frames go on, a little apart, until it is shown.
            for (int frame = 0; hint.hintCard == 0 && frame < 20_000; frame++)
            {
                h.Frame();
                if (frame > 2) Thread.Sleep(1);
            }
            Assert.NotEqual(0, hint.hintCard);
            h.Frame();
            hints++;

            // A card's place in the hand is also the index of its button and of its gold frame.
            // IndexOf gives -1 when the hinted card is not in the hand, which the next check
            // catches.
            int slot = Array.IndexOf(t.gp.state.hands[0], hint.hintCard);
            Assert.True(slot >= 0);
            var button = t.gp.myCardGameObjs[slot];
            Assert.True(button.interactable);
            // The hinted card wears the gold frame, and it alone.
            for (int k = 0; k < 8; k++) Assert.Equal(k == slot, view.hintMarks[k].activeSelf);
            string line = h.Find("SafeArea/HintLine/Text").GetComponent<Label>()!.text;
            Assert.True(h.Find("SafeArea/HintLine").activeSelf);
            // A brace left in the line would mean a placeholder that was not filled in.
            Assert.DoesNotContain("{", line);
            // The filled-in part is unknown here, so only the text before the first brace is
            // compared: an entry such as "Play {0}" would match a line starting with "Play ".
            Assert.Contains(h.Strings().entries.Where(e => e.Key.StartsWith("hint_", StringComparison.Ordinal)).Select(e => e.Value),
                text => line.StartsWith(text.Split('{')[0], StringComparison.Ordinal));

            // Playing the hinted card ends the turn, which must clear the hint and disable the
            // button until the player's next turn.
            h.Click(TableFixture.Card(slot));
            h.Frame();
            Assert.Equal(0, hint.hintCard);
            Assert.False(h.Get<Button>("SafeArea/HintBtn").interactable);
        }
        Assert.Equal(6, hints);
    }
}
