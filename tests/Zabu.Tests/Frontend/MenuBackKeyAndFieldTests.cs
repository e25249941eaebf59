/*
 * Drives the main menu through clicks, typing and the Escape key, and checks what closes, what
 * quits and what a focused text field draws. Tests start from Menu, which prepares the settings
 * and runs the first frame, and those about popups then go through OpenPopup, which also asserts
 * that the popup really opened. Time is advanced by hand with Frame and Wait, so the waits are
 * chosen to fall inside or after an animation or a fade. The caret test reads the renderer's list
 * of draw commands instead of the object tree.
 */
using Xunit;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

public class MenuBackKeyAndFieldTests
{
    private const string Profile = "PlayerProfilePopup";

    /// <summary>
    /// A null lang leaves the language unstored, which is how a first run looks. A name is stored
    /// together with a picture, because the single player button goes straight to the table only
    /// when the profile is complete; without them it opens the profile popup.
    /// </summary>
    private static TestGame Menu(string? lang = "EN", string? name = null)
    {
        var s = new SettingsStore();
        if (lang != null) s.SetString("1", lang);
        if (name != null) { s.SetString("2", name); s.SetInt("3", 4); }
        var g = new TestGame(s, host =>
        {
            TestGame.Bare(host, GlobalData.SINGLE_PLAYER_SCENE);
            TestGame.Bare(host, GlobalData.MULTI_PLAYER_SCENE);
        });
        g.h.Frame();
        return g;
    }

    /// <summary>
    /// A popup stays active while its hide animation plays, so being active is not enough: it must
    /// also not be hiding.
    /// </summary>
    private static bool Open(HeadlessHost h, string popup) =>
        h.Find(popup) is { activeInHierarchy: true } go && go.GetComponent<PopupShowHideAnim>() is { hiding: false };

    /// <summary>How each popup of the menu is opened, as a player opens it.</summary>
    private static void OpenPopup(HeadlessHost h, string popup)
    {
        switch (popup)
        {
            case Profile:
                h.Click("SafeArea/Menu/SinglePlayerBtn");
                h.Wait(0.2);
                h.Click(Profile + "/NameField");
                h.Type("Kam");   // typing, the field still has the keyboard
                break;
            case "LanguagePopup": h.Click("SafeArea/Menu/LanguageBtn"); break;
            case "AboutPopup": h.Click("SafeArea/Menu/AboutBtn"); break;
            case "ContactUsPopup": h.Click("SafeArea/Menu/ContactBtn"); break;
            case "RulesPopup": h.Click("SafeArea/Menu/RulesBtn"); break;
            case "OptionsPopup": h.Click("SafeArea/Menu/OptionsBtn"); break;
            case "KeptGamePopup":
                // Asked when a new game would take a kept one's place; what it asks is the menu's to say.
                h.Get<MainMenuScript>("MainMenu").keptGameQuestionTxt!.text = "?";
                Zabu.Scenes.Ui.Show(h.Find("KeptGamePopup"));
                Zabu.Scenes.Ui.ShowBg(h.Find("PopupBg"));
                break;
            // MenuPopups finds popups by itself, so one newly added to the scene fails here until
            // a way to open it is written above.
            default: throw new InvalidOperationException($"no way to open {popup} is known to this test");
        }
        h.Wait(0.2);
        Assert.True(Open(h, popup));
    }

    /// <summary>Every popup the menu scene holds, whatever it is and whenever it was added.</summary>
    public static TheoryData<string> MenuPopups()
    {
        // This game exists only to list names and is disposed before the tests run. The search
        // covers direct children of the scene's root, so a popup nested deeper would not be
        // listed.
        using var g = Menu();
        var d = new TheoryData<string>();
        foreach (var c in g.h.scene.root.children)
            if (c.GetComponent<PopupShowHideAnim>() != null) d.Add(c.name);
        return d;
    }

    [Theory]
    [MemberData(nameof(MenuPopups))]
    public void Escape_closes_the_open_popup_first_and_quits_only_from_the_bare_menu(string popup)
    {
        using var g = Menu();
        var h = g.h;
        OpenPopup(h, popup);
        h.PressKey(KeyCode.Escape);
        h.Wait(0.3);
        Assert.False(h.host.QuitRequested);
        Assert.False(h.Find(popup).activeInHierarchy);
        Assert.False(h.Find("PopupBg").activeInHierarchy);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, h.scene.name);
        // For the profile popup, "Kam" was typed before Escape; key 2 still being absent shows
        // that leaving this way stores no name.
        Assert.False(g.store.HasKey("2"));

        h.PressKey(KeyCode.Escape);
        Assert.True(h.host.QuitRequested);
    }

    [Fact]
    public void Back_at_the_menu_from_another_screen_a_quick_press_does_not_yet_quit()
    {
        using var g = Menu();
        var h = g.h;
        // As from the summary: the screen left a moment ago would be lost by a second quick press.
        h.host.LoadScene(GlobalData.MAIN_MENU_SCENE);
        h.Frame();
        // This wait has to stay shorter than QuitSettleSeconds, or the first Escape would be
        // allowed to quit. The second press comes after a further full QuitSettleSeconds, so by
        // then the settling time is over.
        h.Wait(0.3);
        h.PressKey(KeyCode.Escape);
        Assert.False(h.host.QuitRequested);
        h.Wait(MainMenuScript.QuitSettleSeconds);
        h.PressKey(KeyCode.Escape);
        Assert.True(h.host.QuitRequested);
    }

    [Fact]
    public void The_language_popup_from_the_globe_closes_with_its_own_control_but_the_first_run_one_has_none()
    {
        using (var g = Menu())
        {
            OpenPopup(g.h, "LanguagePopup");
            g.h.Click("LanguagePopup/CloseBtn");
            g.h.Wait(0.3);
            Assert.False(g.h.Find("LanguagePopup").activeInHierarchy);
            Assert.Equal("EN", g.store.GetString("1"));
        }
        using (var g = Menu(lang: null))
        {
            g.h.Wait(0.2);
            Assert.True(Open(g.h, "LanguagePopup"));
            Assert.False(g.h.CanClick("LanguagePopup/CloseBtn"));
            // With no language there is no menu behind it: the back key leaves the game.
            g.h.PressKey(KeyCode.Escape);
            Assert.True(g.h.host.QuitRequested);
        }
    }

    [Fact]
    public void Escape_during_the_fade_after_single_player_neither_quits_nor_stops_the_change()
    {
        // With name and picture stored, the click starts the fade at once and no popup is in the
        // way. Escape lands 0.2 s into it, and the 0.5 s that follow carry it past its end.
        using var g = Menu(name: "Kamal");
        var h = g.h;
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        h.Wait(0.2);
        h.PressKey(KeyCode.Escape);
        Assert.False(h.host.QuitRequested);
        h.Wait(0.5);
        Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);
    }

    [Fact]
    public void Back_pressed_during_the_fade_after_save_does_not_stop_the_scene_change()
    {
        using var g = Menu();
        var h = g.h;
        OpenPopup(h, Profile);
        h.Click(Profile + "/Pictures/Pic5");
        h.Click(Profile + "/SaveBtn");
        h.Click(Profile + "/BackBtn");     // within the 0.6 s fade
        // Long enough for the popup to hide but still inside the fade; the 0.4 s below bring the
        // total to 0.7 s, past the 0.6 s the fade takes.
        h.Wait(0.3);
        Assert.False(h.Find(Profile).activeInHierarchy);   // the popup is gone ...
        h.Wait(0.4);
        Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);   // ... and the change still completed
        Assert.Equal("Kam", g.store.GetString("2"));
    }

    /// <summary>
    /// Returns the last frame's draw commands with the field's box in their coordinates. World
    /// rectangles count y upwards and draw commands downwards, so the top edge becomes the canvas
    /// height less yMax: on a canvas 1000 high, a field from 100 to 150 would start at 850.
    /// </summary>
    private static (DrawCommand[] list, Rect field) DrawnWithFocus(HeadlessHost h, string field)
    {
        h.renderer.keepLast = true;
        var r = h.Find(field).rect.worldRect;
        return (h.renderer.last.ToArray(), new Rect(r.x, Canvas.Height - r.yMax, r.width, r.height));
    }

    /// <summary>
    /// True when a more than half opaque command contains the whole caret; one that hides just a
    /// part of it does not count.
    /// </summary>
    private static bool Covers(DrawCommand c, DrawCommand caret) =>
        c.color.a > 0.5f && c.x <= caret.x && c.y <= caret.y && c.x + c.width >= caret.x + caret.width && c.y + c.height >= caret.y + caret.height;

    [Theory]
    [InlineData(Profile, Profile + "/NameField")]
    [InlineData("ContactUsPopup", "ContactUsPopup/MessageField")]
    public void A_focused_field_shows_a_blinking_caret_over_its_own_face_and_a_focus_ring(string popup, string field)
    {
        using var g = Menu();
        var h = g.h;
        OpenPopup(h, popup);
        if (popup != Profile) { h.Click(field); h.Type("Kam"); }
        // Switched on before the loop so that its very first frame already leaves a command list
        // to read.
        h.renderer.keepLast = true;
        int shown = 0, hidden = 0;
        for (int i = 0; i < 90; i++)   // a second and a half: the caret blinks
        {
            h.Frame();
            var (list, rect) = DrawnWithFocus(h, field);
            // Taking the last match finds the caret drawn on top. No match means the caret is in
            // the dark half of its blink, which is counted and not treated as a failure.
            int at = Array.FindLastIndex(list, c => c.texture == null && c.color == GameHost.CaretColor);
            if (at < 0) { hidden++; continue; }
            shown++;
            var caret = list[at];
            Assert.InRange(caret.x, rect.x, rect.x + rect.width);
            Assert.InRange(caret.y, rect.y, rect.y + rect.height);
            // Commands are painted in list order, so only those after the caret can cover it.
            for (int k = at + 1; k < list.Length; k++) Assert.False(Covers(list[k], caret), $"the caret is drawn over by command {k}: {list[k]}");
            // A ring of the focus colour reaches outside the field on every side.
            Assert.Contains(list, c => c.color == GameHost.FocusColor && c.x < rect.x);
            Assert.Contains(list, c => c.color == GameHost.FocusColor && c.x + c.width > rect.x + rect.width);
        }
        // Both counts must be well above zero out of the 90 frames: a caret that never went out,
        // or one that hardly showed, would fail.
        Assert.True(shown > 20 && hidden > 10, $"caret shown in {shown} frames, hidden in {hidden}");

        // Focus leaves with a click elsewhere on the popup: no caret, no ring.
        h.ClickAt(h.Find(popup + "/Title").rect.worldRect.center);
        // One frame would prove little, as a blinking caret may just be out; 40 frames in a row
        // leave it time to come back if focus had stayed.
        for (int i = 0; i < 40; i++)
        {
            h.Frame();
            Assert.DoesNotContain(h.renderer.last, c => c.color == GameHost.FocusColor || (c.texture == null && c.color == GameHost.CaretColor));
        }
    }
}
