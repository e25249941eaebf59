using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Tests.Support;
using Zabu.Tests.Table;

namespace Zabu.Tests.Frontend;

/// <summary>Playing without a mouse: the focus Tab and the arrows move, Enter and Space, and the table's own keys.</summary>
public class KeyboardTests
{
    private static TestGame Menu()
    {
        var s = new SettingsStore();
        s.SetString("1", "EN");
        s.SetString("2", "Kamal");
        s.SetInt("3", 4);
        var g = new TestGame(s);
        g.h.Wait(0.3);
        return g;
    }

    private static string? Focused(HeadlessHost h) => h.host.Keyboard.focused?.gameObject.name;

    private static void ShiftTab(HeadlessHost h)
    {
        h.host.Input.FeedKeyDown(KeyCode.Shift);
        h.PressKey(KeyCode.Tab);
        h.host.Input.FeedKeyUp(KeyCode.Shift);
    }

    /// <summary>The outline the window draws around the focused control, if any: four bars in the ring's colour.</summary>
    private static int RingBars(HeadlessHost h)
    {
        h.renderer.keepLast = true;
        h.Frame();
        return h.renderer.last.Count(c => c.texture == null && c.color.Equals(KeyboardFocus.RingColor));
    }

    [Fact]
    public void Tab_goes_round_the_menus_controls_in_reading_order_Shift_Tab_back_and_a_click_ends_it()
    {
        using var g = Menu();
        var h = g.h;
        Assert.Equal(0, RingBars(h));
        var order = new List<string?>();
        for (int i = 0; i < 11; i++) { h.PressKey(KeyCode.Tab); order.Add(Focused(h)); }
        // The first Tab goes to the main button (no game to continue: a new one); then on in reading order,
        // the top row from the left after the buttons down the middle; the multiplayer one is off in a build without it only.
        var expected = new List<string?> { "SinglePlayerBtn", "MultiPlayerBtn", "AboutBtn", "ContactBtn", "RulesBtn", "ProfileBtn", "StatisticsBtn", "OptionsBtn", "LanguageBtn", "SoundBtn", "SinglePlayerBtn" };
        Assert.Equal(expected, order);
        Assert.Equal(4, RingBars(h));
        ShiftTab(h);
        Assert.Equal("SoundBtn", Focused(h));
        while (Focused(h) != "AboutBtn") h.PressKey(KeyCode.Tab);
        h.PressKey(KeyCode.Left);                                   // arrows: the nearest on that side, if there is one
        Assert.Equal("AboutBtn", Focused(h));
        h.PressKey(KeyCode.Up);
        Assert.Equal("MultiPlayerBtn", Focused(h));
        h.ClickAt(new System.Numerics.Vector2(20, 20));
        Assert.Null(Focused(h));
        Assert.Equal(0, RingBars(h));
    }

    [Fact]
    public void In_a_popup_the_focus_stays_among_its_controls_Enter_presses_the_focused_one_and_else_the_popups_default()
    {
        using var g = Menu();
        var h = g.h;
        while (Focused(h) != "RulesBtn") h.PressKey(KeyCode.Tab);
        // Closed, a popup opened from the keyboard gives the focus back to the control that opened it.
        h.PressKey(KeyCode.Return);
        h.Wait(0.3);
        h.PressKey(KeyCode.Escape);
        h.Wait(0.3);
        Assert.False(h.Find("RulesPopup").activeSelf);
        Assert.Equal("RulesBtn", Focused(h));
        h.PressKey(KeyCode.Return);
        h.Wait(0.3);
        Assert.True(h.Find("RulesPopup").activeSelf);
        Assert.Null(Focused(h));                                    // what it was on is under the popup now
        var seen = new HashSet<string?>();
        for (int i = 0; i < 4; i++) { h.PressKey(KeyCode.Tab); seen.Add(Focused(h)); }
        Assert.Equal(new HashSet<string?> { "PageBtn", "CloseBtn" }, seen);
        while (Focused(h) != "PageBtn") h.PressKey(KeyCode.Tab);
        h.PressKey(KeyCode.Space);
        Assert.True(h.Get<RulesPopupScript>("RulesPopup").showingKeys);
        Assert.Equal(h.Strings().entries["keys_title"], h.Get<RulesPopupScript>("RulesPopup").Title!.text);
        h.ClickAt(new System.Numerics.Vector2(960, 540));           // nothing focused: Enter is the popup's default, its close
        h.PressKey(KeyCode.Return);
        h.Wait(0.3);
        Assert.False(h.Find("RulesPopup").activeSelf);

        // The profile by keyboard: Tab into the name, type (a space is a letter there), Enter saves.
        h.Click("SafeArea/Menu/ProfileBtn");
        h.Wait(1.2);
        while (Focused(h) != "NameField") h.PressKey(KeyCode.Tab);
        for (int i = 0; i < 5; i++) h.PressKey(KeyCode.Backspace);
        h.host.Input.FeedKeyDown(KeyCode.Space);
        h.Type("Ravi Kumar");
        Assert.True(h.Find("PlayerProfilePopup").activeSelf);
        h.PressKey(KeyCode.Return);                                 // ends the edit
        h.PressKey(KeyCode.Return);                                 // the popup's default: save
        Assert.Equal("Ravi Kumar", g.store.GetString("2"));
    }

    [Fact]
    public void At_the_table_the_number_keys_call_trumps_and_Enter_goes_on_from_each_result_to_the_summary()
    {
        using var t = new TableFixture();
        var (h, gp) = (t.h, t.gp);
        h.WaitUntil(() => t.Shown("TrumpPopup"), 2, "the trump popup");
        h.PressKey(KeyCode.Alpha3);
        Assert.Equal(Enumerable.Range(17, 8), gp.priorityCards.Take(8));

        // Enter at the leave confirmation keeps playing.
        h.Wait(0.3);
        h.Click("SafeArea/LeaveBtn");
        h.Wait(0.3);
        h.PressKey(KeyCode.Return);
        h.Wait(0.3);
        Assert.False(h.Find("LeaveGamePopup").activeSelf);
        Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);

        // The whole deal by keys: the first playable card of the hand each turn.
        var keys = Enumerable.Range(0, 8).Select(k => KeyCode.Alpha1 + k).ToArray();
        while (!t.Shown("RoundResultPopup"))
        {
            if (gp.turnSeat == 1 && gp.myCardGameObjs.Any(b => b.interactable))
                foreach (var k in keys) { h.PressKey(k); if (gp.turnSeat != 1) break; }
            else h.Frame();
        }
        Assert.Equal(8, gp.dealLog[0].Tricks.Count);
        int deal = gp.dealNumber;
        h.PressKey(KeyCode.Space);
        h.Wait(0.2);
        Assert.Equal(deal + 1, gp.dealNumber);

        gp.state.ourTokens = 10;
        t.PlayUntil(() => t.Shown("RoundResultPopup"), 600, "the second deal's result");
        h.PressKey(KeyCode.Return);
        h.WaitUntil(() => t.Shown("GameResultPopup"), 2, "the game's result");
        h.PressKey(KeyCode.Return);
        h.Wait(0.7);
        Assert.Equal(GlobalData.GAME_SUMMARY_SCENE, h.scene.name);
    }

    [Fact]
    public void While_the_keyboard_is_in_use_each_hand_card_wears_its_number_key_and_the_mouse_takes_them_off()
    {
        using var t = new Zabu.Tests.Table.TableFixture();
        var h = t.h;
        t.ChooseTrumps(0);
        h.Wait(0.5);
        string Numbers() => string.Join(" ", Enumerable.Range(1, 8).Select(k => h.Find($"SafeArea/Hand/Card{k}/Key"))
            .Where(b => b.activeInHierarchy).Select(b => b.Find("Text")!.GetComponent<Label>()!.text));
        Assert.Equal("", Numbers());
        h.PressKey(KeyCode.Tab);
        h.Frame();
        Assert.Equal("1 2 3 4 5 6 7 8", Numbers());
        // A card played: the numbers follow the hand as it closes up, from the left.
        h.PressKey(KeyCode.Alpha1);
        h.Wait(0.2);
        Assert.Equal("1 2 3 4 5 6 7", Numbers());
        h.host.Input.FeedPointer(new System.Numerics.Vector2(300, 300));
        h.Frame();
        h.host.Input.FeedPointer(new System.Numerics.Vector2(320, 300));
        h.Frame();
        Assert.Equal("", Numbers());
    }

    [Fact]
    public void A_control_the_keyboard_rests_on_says_what_it_is_for_as_on_a_hover()
    {
        using var g = Menu();
        var h = g.h;
        var tip = h.Find("Tooltip/Panel");
        while (Focused(h) != "ContactBtn") h.PressKey(KeyCode.Tab);
        h.Wait(Tooltip.Delay / 2);
        Assert.False(tip.activeSelf);
        h.Wait(Tooltip.Delay);
        Assert.True(tip.activeSelf);
        Assert.Equal(h.Strings().Get("tip_contact"), h.Get<Label>("Tooltip/Panel/Text").text);
        // On to a control with no tip of its own: the box goes.
        while (Focused(h) != "StatisticsBtn") h.PressKey(KeyCode.Tab);
        h.Wait(Tooltip.Delay * 2);
        Assert.False(tip.activeSelf);
    }

    [Fact]
    public void The_profile_opens_with_the_caret_in_the_name()
    {
        using var g = Menu();
        var h = g.h;
        h.Click("SafeArea/Menu/ProfileBtn");
        h.Wait(0.3);
        Assert.Same(h.Get<InputField>("PlayerProfilePopup/NameField"), h.host.Keyboard.focused);
        h.Type("Ravi");
        Assert.Equal("Ravi", h.Get<PlayerProfilePopupScript>("PlayerProfilePopup").PlayerName);
    }

    [Fact]
    public void In_the_options_Tab_goes_down_each_column_and_a_sound_level_takes_Home_End_and_the_page_keys()
    {
        using var g = Menu();
        var h = g.h;
        h.Click("SafeArea/Menu/OptionsBtn");
        h.Wait(0.3);
        var order = new List<string?>();
        for (int i = 0; i < 9; i++) { h.PressKey(KeyCode.Tab); order.Add(Focused(h)); }
        Assert.Equal(new List<string?> { "ClassicBtn", "ExpertBtn", "SlowBtn", "NormalBtn", "FastBtn", "AutoContinueBtn", "MusicLevel", "EffectsLevel", "CloseBtn" }, order);
        while (Focused(h) != "MusicLevel") h.PressKey(KeyCode.Tab);
        var steps = new (KeyCode key, int level)[] { (KeyCode.Home, 0), (KeyCode.PageUp, 25), (KeyCode.Right, 30), (KeyCode.PageUp, 50), (KeyCode.PageDown, 25), (KeyCode.End, 100), (KeyCode.PageUp, 100) };
        foreach (var (key, level) in steps)
        {
            h.PressKey(key);
            Assert.Equal(level, g.store.GetInt("10"));
        }
        Assert.Equal("MusicLevel", Focused(h));
    }
}
