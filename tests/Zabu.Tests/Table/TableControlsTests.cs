using Xunit;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

public class TableControlsTests
{
    private const string On = "Images/Buttons/SoundOnBtn", Off = "Images/Buttons/SoundOffBtn";

    /// <summary>The speaker pictures drawn in the last frame, by resource name.</summary>
    private static string[] SpeakersDrawn(HeadlessHost h)
    {
        h.renderer.keepLast = true;
        h.Frame();
        return h.renderer.last.Where(c => c.texture?.name is On or Off).Select(c => c.texture!.name).ToArray();
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    [InlineData("ON", false)]
    [InlineData(null, true)]
    public void The_speaker_drawn_follows_the_stored_setting_at_start_and_at_every_press(string? stored, bool onAtStart)
    {
        using var t = new TableFixture(sound: stored);
        var h = t.h;
        bool on = onAtStart;
        for (int press = 0; press < 3; press++)
        {
            Assert.Equal(new[] { on ? On : Off }, SpeakersDrawn(h));
            Assert.Equal(on, SoundSetting.IsOn(t.g.store));
            h.Click("SafeArea/SoundBtn");
            on = !on;
            Assert.Equal(on ? "on" : "off", t.g.store.GetString("4"));
        }
    }

    /// <summary>Brings the table to the moment the popup shows, by playing as a player would.</summary>
    private static void ReachPopup(TableFixture t, string popup)
    {
        if (popup == "GameResultPopup") { t.gp.state.ourTokens = 9; t.gp.state.theirTokens = 9; }
        t.PlayUntil(() => t.Shown(popup), 600, popup);
        Assert.True(t.h.Find("PopupBg").activeInHierarchy);
    }

    public static TheoryData<string, string> PopupsAndControls()
    {
        var d = new TheoryData<string, string>();
        foreach (var p in new[] { "TrumpPopup", "RoundResultPopup", "GameResultPopup" })
            foreach (var c in new[] { "SoundBtn", "TokensBtn", "LeaveBtn" }) d.Add(p, c);
        return d;
    }

    [Theory]
    [MemberData(nameof(PopupsAndControls))]
    public void The_any_time_controls_answer_over_every_table_popup_and_its_dimming(string popup, string control)
    {
        using var t = new TableFixture();
        var h = t.h;
        ReachPopup(t, popup);
        Assert.True(h.CanClick("SafeArea/" + control), $"{control} is covered by \"{h.host.HitTest(h.Find("SafeArea/" + control).rect.worldRect.center)?.path}\"");
        h.Click("SafeArea/" + control);
        h.Wait(0.2);
        switch (control)
        {
            case "SoundBtn":
                Assert.Equal("off", t.g.store.GetString("4"));
                Assert.False(SoundSetting.IsOn(t.g.store));
                // The looping waiting-for-trumps sound is silenced too.
                Assert.False(h.Get<AudioSource>("SoundManager/waitForTrumps").isPlaying);
                break;
            case "TokensBtn":
                Assert.True(t.Shown("TokensPopup"));
                // It lies above the table's popup: its close control is the one a click there reaches.
                Assert.True(h.CanClick("TokensPopup/CloseBtn"));
                h.Click("TokensPopup/CloseBtn");
                h.Wait(0.2);
                Assert.True(t.Shown(popup));
                break;
            case "LeaveBtn":
                Assert.True(t.Shown("LeaveGamePopup"));
                h.Click("LeaveGamePopup/YesBtn");
                h.Wait(0.65);
                Assert.Equal(GlobalData.MAIN_MENU_SCENE, h.scene.name);
                break;
        }
    }

    [Theory]
    [InlineData("TokensBtn", "TokensPopup", "LeaveBtn", "LeaveGamePopup")]
    [InlineData("LeaveBtn", "LeaveGamePopup", "TokensBtn", "TokensPopup")]
    [InlineData("RulesBtn", "RulesPopup", "TokensBtn", "TokensPopup")]
    [InlineData("RulesBtn", "RulesPopup", "LeaveBtn", "LeaveGamePopup")]
    public void An_any_time_popup_opened_over_another_replaces_it_and_what_was_under_them_stays(string first, string firstPopup, string second, string secondPopup)
    {
        using var t = new TableFixture();
        var h = t.h;
        ReachPopup(t, "TrumpPopup");
        h.Click("SafeArea/" + first);
        h.Wait(0.3);
        Assert.True(t.Shown(firstPopup));
        h.Click("SafeArea/" + second);
        h.Wait(0.3);
        // Only the newer one shows: no title or close control of the first peeks out around it.
        Assert.True(t.Shown(secondPopup));
        Assert.False(h.Find(firstPopup).activeInHierarchy, $"{firstPopup} still shows under {secondPopup}");
        var close = secondPopup == "LeaveGamePopup" ? "LeaveGamePopup/NoBtn" : secondPopup + "/CloseBtn";
        Assert.True(h.CanClick(close));
        h.Click(close);
        h.Wait(0.3);
        // Back where it began: at the table's own popup, still dimmed behind it.
        Assert.True(t.Shown("TrumpPopup"));
        Assert.True(h.Find("PopupBg").activeInHierarchy);
        Assert.False(h.Find(firstPopup).activeInHierarchy);
    }

    [Theory]
    [InlineData("SN", "දකුණු කෙනා", "සහකරු")]
    [InlineData("TM", "வலது வீரர்", "கூட்டாளி")]
    public void A_table_opened_as_the_first_scene_names_the_seats_in_the_stored_language(string lang, string right, string partner)
    {
        var store = new SettingsStore();
        store.SetString("2", "Tester");
        store.SetInt("3", 6);
        using var g = new TestGame(store, scene: GlobalData.SINGLE_PLAYER_SCENE, boot: false);
        // The English table is still loaded from before, as when the table is opened straight away.
        g.h.Strings().Load("EN");
        store.SetString("1", lang);
        g.h.host.Boot(GlobalData.SINGLE_PLAYER_SCENE);
        g.h.Frame();
        Assert.Equal(right, g.h.Get<Label>("SafeArea/Seats/Seat2/Name/Text").text);
        Assert.Equal(partner, g.h.Get<Label>("SafeArea/Seats/Seat3/Name/Text").text);
        // The player's own plate wears the profile name, in the Latin font names are typed in.
        var own = g.h.Get<Label>("SafeArea/Seats/Seat1/Name/Text");
        Assert.Equal("Tester", own.text);
        Assert.Same(g.h.host.Resources.LoadFont(Zabu.Frontend.Fonts.EnglishPath), own.font);
    }

    /// <summary>
    /// The top-right controls are drawn over every popup: a popup reaching under one would have its
    /// face cut by the control's dark disc, as the game's result and the last trick once were.
    /// </summary>
    [Fact]
    public void No_table_popup_reaches_under_the_controls_drawn_above_it()
    {
        using var t = new TableFixture();
        var h = t.h;
        var controls = new[] { "SoundBtn", "TokensBtn", "LastTrickBtn", "LeaveBtn" }.Select(c => (c, r: h.Find("SafeArea/" + c).rect.worldRect)).ToArray();
        var popups = h.scene.root.children.Where(go => go.GetComponent<PopupShowHideAnim>() != null).ToArray();
        Assert.Contains(popups, p => p.name == "GameResultPopup");
        Assert.Contains(popups, p => p.name == "LastTrickPopup");
        var faults = new List<string>();
        foreach (var popup in popups)
        {
            var r = popup.rect.worldRect;
            foreach (var (name, c) in controls)
                if (r.x < c.xMax && c.x < r.xMax && r.y < c.yMax && c.y < r.yMax)
                    faults.Add($"{popup.name} {r} reaches under {name} {c}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Continue_pressed_twice_quickly_starts_one_deal()
    {
        using var t = new TableFixture();
        var h = t.h;
        ReachPopup(t, "RoundResultPopup");
        int chooser = t.gp.trumpChooser;
        // The button's edge nearest the popup's centre stays under the pointer longest while the popup shrinks.
        var r = h.Find("RoundResultPopup/ContinueBtn").rect.worldRect;
        var at = new System.Numerics.Vector2(r.center.X, r.yMax - 6);
        h.ClickAt(at);
        h.ClickAt(at);      // during the popup's hide animation
        h.Wait(0.3);
        Assert.False(h.Find("RoundResultPopup").activeSelf);
        Assert.Equal(TableRules.NextDealer(chooser), t.gp.trumpChooser);
        Assert.Equal(0, t.gp.state.dealTricks[0] + t.gp.state.dealTricks[1] + t.gp.state.dealTricks[2] + t.gp.state.dealTricks[3]);
        // One deal: every seat's hand is whole, no card was played twice into one trick.
        Assert.All(t.gp.state.hands[0], c => Assert.InRange(c, 1, 32));
        Assert.True(t.gp.centerFourCards.Count(c => c != 0) <= 1);
    }

    [Theory]
    [InlineData("LeaveBtn", "LeaveGamePopup", "LeaveGamePopup/NoBtn")]
    [InlineData("TokensBtn", "TokensPopup", "TokensPopup/CloseBtn")]
    public void Under_a_confirmation_or_information_popup_nothing_of_the_table_takes_a_click_or_a_key(string control, string popup, string back)
    {
        using var t = new TableFixture();
        var (h, gp) = (t.h, t.gp);
        ReachPopup(t, "TrumpPopup");
        h.Click("SafeArea/" + control);
        h.Wait(0.3);
        // The part of a suit button that shows below the popup is dimmed and takes no click.
        for (int s = 0; s < 4; s++) Assert.False(h.CanClick($"TrumpPopup/Suit{s}"));
        var suit = h.Find("TrumpPopup/Suit0").rect.worldRect;
        h.ClickAt(new System.Numerics.Vector2(suit.center.X, suit.y + 8));
        for (int k = (int)KeyCode.Alpha1; k <= (int)KeyCode.Alpha8; k++) h.PressKey((KeyCode)k);
        h.Wait(0.5);
        Assert.True(t.Shown("TrumpPopup"));
        Assert.Equal(0, gp.priorityCards[0]);

        h.PressKey(KeyCode.Escape);           // the back key answers for the popup on top: No, or close
        h.Wait(0.3);
        Assert.False(h.Find(popup).activeSelf);
        t.ChooseTrumps(0);
        h.Wait(0.3);
        Assert.True(gp.turnSeat == 1 && gp.myCardGameObjs.All(b => b.interactable));
        h.Click("SafeArea/" + control);
        h.Wait(0.3);
        var view = h.Get<Zabu.Table.TableView>("Table");
        float restingY = view.handY;
        foreach (var k in new[] { KeyCode.Alpha1, KeyCode.Alpha5, KeyCode.H }) h.PressKey(k);
        h.Wait(1.5);
        Assert.All(t.gp.state.hands[0], c => Assert.NotEqual(TableRules.PlayedMarker, c));
        Assert.Equal(0, gp.currentRoundIndex);
        Assert.False(h.Find("SafeArea/HintLine").activeSelf);
        // Nothing beneath looks as if it would answer: no card stands lifted.
        Assert.All(gp.myCardGameObjs, b => Assert.Equal(restingY, b.transform.anchoredPosition.Y));

        h.Click(back);
        h.Wait(0.3);
        h.PressKey(KeyCode.Alpha1);
        Assert.Equal(TableRules.PlayedMarker, t.gp.state.hands[0][0]);
    }
}

