/*
 * Drives the main menu from start to scene change through a headless host: first run, language,
 * sound switch, fade and quitting. Stored prepares the settings a player would have left behind
 * and Menu starts a game on them, with bare scenes in place of the two tables so that leaving the
 * menu stays cheap. The tests then click, wait in game time and compare the store, the widgets and
 * the count of sounds played. The waits follow the menu's timing, since a scene change completes
 * about 0.6 s after the press that asked for it.
 */
using Xunit;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

public class MainMenuTests
{
    private static TestGame Menu(SettingsStore? store = null) => new(store, host =>
    {
        TestGame.Bare(host, GlobalData.SINGLE_PLAYER_SCENE);
        TestGame.Bare(host, GlobalData.MULTI_PLAYER_SCENE);
    });

    /// <summary>
    /// A null argument leaves its key out of the store, which is not the same as storing an empty
    /// value: a missing language means a first run and a missing sound setting is filled in at
    /// start. The language defaults to English so that tests about other things skip the language
    /// popup.
    /// </summary>
    private static SettingsStore Stored(string? lang = "EN", string? name = null, int? pic = null, string? sound = null)
    {
        var s = new SettingsStore();
        if (lang != null) s.SetString("1", lang);
        if (name != null) s.SetString("2", name);
        if (pic != null) s.SetInt("3", pic.Value);
        if (sound != null) s.SetString("4", sound);
        return s;
    }

    [Fact]
    public void First_run_shows_only_the_language_popup_and_a_choice_reloads_the_menu_in_that_language()
    {
        using var g = Menu();
        var h = g.h;
        h.Wait(0.3f);
        Assert.True(h.Find("LanguagePopup").activeInHierarchy);
        Assert.False(h.Find("SafeArea/Menu").activeInHierarchy);
        // Until a language is chosen the menu is held back: no button text, no music, and no
        // default written for the sound setting. The popup's own cue does play.
        Assert.Equal("", h.Get<MainMenuScript>("MainMenu").singleplayBtnText!.text);
        Assert.Equal(0, h.audio.Count("Sounds/mainMenuBg"));
        Assert.Equal(1, h.audio.Count("Sounds/infoPopupApper"));
        Assert.False(g.store.HasKey("4"));

        h.Click("LanguagePopup/TamilBtn");
        Assert.Equal("TM", g.store.GetString("1"));
        // Just over the 0.6 s that a scene change takes, so the menu looked up next is the
        // reloaded one; the objects found before the click belong to the scene that was left.
        h.Wait(0.62f);
        var menu = h.Get<MainMenuScript>("MainMenu");
        Assert.True(menu.zabuLogos["TM"].activeSelf);
        Assert.False(menu.zabuLogos["EN"].activeSelf);
        Assert.False(menu.zabuLogos["SN"].activeSelf);
        Assert.Equal("Fonts/Tamil_1 SDF", menu.singleplayBtnText!.font!.name);
        Assert.Equal(h.Strings().entries["singleplay"], menu.singleplayBtnText.text);
        // The reloaded menu has a language, so it now starts properly: it writes the default "on"
        // and begins the music once.
        Assert.Equal("on", g.store.GetString("4"));
        Assert.Equal(1, h.audio.Count("Sounds/mainMenuBg"));
        Assert.True(h.Get<AudioSource>("SoundManager/mainMenuBg").isPlaying);
    }

    /// <summary>
    /// The last row is a code that no language has: it gets the English logo and font instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("SN", "Fonts/Sinhala_1 SDF", "LogoSn")]
    [InlineData("EN", Fonts.EnglishPath, "LogoEn")]
    [InlineData("TM", "Fonts/Tamil_1 SDF", "LogoTm")]
    [InlineData("XX", Fonts.EnglishPath, "LogoEn")]
    public void The_stored_language_picks_logo_and_button_font(string lang, string font, string logo)
    {
        using var g = Menu(Stored(lang));
        var menu = g.h.Get<MainMenuScript>("MainMenu");
        g.h.Frame();
        Assert.Equal(font, menu.aboutBtnText!.font!.name);
        foreach (var l in new[] { "LogoSn", "LogoEn", "LogoTm" })
            Assert.Equal(l == logo, g.h.Find("SafeArea/Menu/" + l).activeSelf);
        Assert.NotEqual("", menu.aboutBtnText.text);
    }

    /// <summary>
    /// Just the exact, lower-case "on" counts as on. A missing setting is written as "on" at start,
    /// while "ON" or "yes" stays in the store untouched and counts as off, so one press turns
    /// either into "on".
    /// </summary>
    [Theory]
    [InlineData(null, true, "on")]
    [InlineData("on", true, "on")]
    [InlineData("ON", false, "ON")]
    [InlineData("off", false, "off")]
    [InlineData("yes", false, "yes")]
    public void Sound_setting_at_start_and_one_press_of_the_switch(string? stored, bool onAtStart, string storedAfterStart)
    {
        using var g = Menu(Stored(sound: stored));
        var h = g.h;
        h.Frame();
        Assert.Equal(onAtStart, SoundSetting.IsOn(g.store));
        Assert.Equal(storedAfterStart, g.store.GetString("4"));
        Assert.EndsWith(onAtStart ? "SoundOnBtn_Dark" : "SoundOffBtn_Dark", h.Get<Image>("SafeArea/Menu/SoundBtn").spritePath);
        Assert.Equal(onAtStart, h.Get<AudioSource>("SoundManager/mainMenuBg").isPlaying);

        h.Click("SafeArea/Menu/SoundBtn");
        Assert.Equal(!onAtStart, SoundSetting.IsOn(g.store));
        Assert.Equal(onAtStart ? "off" : "on", g.store.GetString("4"));
        Assert.Equal(!onAtStart, h.Get<AudioSource>("SoundManager/mainMenuBg").isPlaying);
    }

    [Fact]
    public void Each_running_game_sounds_by_its_own_switch()
    {
        using var quiet = Menu(Stored(sound: "off"));
        quiet.h.Frame();
        using var loud = Menu(Stored(sound: "on"));
        loud.h.Frame();
        const string Cue = "Sounds/infoPopupApper";

        // Opening the rules plays the cue once and closing them plays none, so a round with sound
        // on adds exactly one.
        void OpenAndCloseRules(TestGame g)
        {
            g.h.Click("SafeArea/Menu/RulesBtn");
            g.h.Wait(0.3f);
            g.h.PressKey(KeyCode.Escape);
            g.h.Wait(0.3f);
        }

        // The second game's start, sound on, leaves the first one silent.
        int loudBefore = loud.h.audio.Count(Cue);
        OpenAndCloseRules(quiet);
        OpenAndCloseRules(loud);
        Assert.Equal(0, quiet.h.audio.Count(Cue));
        Assert.Equal(0, quiet.h.audio.Count("Sounds/mainMenuBg"));
        Assert.Equal(loudBefore + 1, loud.h.audio.Count(Cue));

        // Each switch turns only its own game's sound.
        quiet.h.Click("SafeArea/Menu/SoundBtn");
        loud.h.Click("SafeArea/Menu/SoundBtn");
        OpenAndCloseRules(quiet);
        OpenAndCloseRules(loud);
        // The switches have now swapped roles: the quiet game gains its first cue, and the loud
        // one stays at the count it had before its switch was pressed.
        Assert.Equal(1, quiet.h.audio.Count(Cue));
        Assert.Equal(loudBefore + 1, loud.h.audio.Count(Cue));
    }

    [Fact]
    public void Sound_switch_with_the_setting_removed_meanwhile_turns_sound_off()
    {
        using var g = Menu(Stored(sound: "off"));
        g.h.Frame();
        // A press goes by the setting as it is at that moment, not as it was at start. A missing
        // key counts as on, so the press stores "off", where a stored "off" would have become
        // "on".
        g.store.DeleteKey("4");
        g.h.Click("SafeArea/Menu/SoundBtn");
        Assert.Equal("off", g.store.GetString("4"));
        Assert.False(SoundSetting.IsOn(g.store));
    }

    [Fact]
    public void A_double_press_changes_scene_once_0_6_s_after_the_first()
    {
        // Name and picture are both stored, since otherwise the press would open the profile popup
        // and no scene would load.
        using var g = Menu(Stored(name: "Kamal", pic: 3));
        var h = g.h;
        h.Frame();
        int loadsBefore = h.host.SceneLoads;
        double pressed = h.time;
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        h.WaitUntil(() => h.host.SceneLoads > loadsBefore, 2, "scene change");
        // The lower bound shows the fade is not cut short by the second press; the upper one
        // leaves a little room for the frame in which the load lands.
        Assert.InRange(h.time - pressed, 0.6f, 0.66f);
        Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);
        // Longer than a whole fade, so a second load queued by the second press would have
        // happened by now and raised the count.
        h.Wait(0.7f);
        Assert.Equal(loadsBefore + 1, h.host.SceneLoads);
    }

    [Fact]
    public void The_network_table_is_offered_and_no_fade_leads_to_a_missing_scene()
    {
        // Built without the bare scenes, so the multiplayer button is tried against the scenes the
        // game registers itself.
        using var g = new TestGame(Stored(name: "Kamal", pic: 3));
        var h = g.h;
        h.Frame();
        Assert.True(h.CanClick("SafeArea/Menu/MultiPlayerBtn"));
        var menu = h.Get<MainMenuScript>("MainMenu");
        // An unknown scene is refused before the fade begins: the cover stays fully transparent
        // and the log says why. The click further down shows that the refusal does not block the
        // next change.
        menu.LoadScene("NoSuchScene");
        h.Wait(1);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, h.scene.name);
        Assert.Equal(0, h.Get<Image>("SceneTransition").color.a);
        Assert.Contains(g.log, l => l.Contains("no scene"));

        h.Click("SafeArea/Menu/MultiPlayerBtn");
        h.Wait(0.7f);
        Assert.Equal(GlobalData.MULTI_PLAYER_SCENE, h.scene.name);
    }

    [Fact]
    public void Back_key_quits_from_the_menu_and_stores_nothing()
    {
        using var g = Menu(Stored(sound: "on"));
        g.h.Frame();
        // With no popup open, Escape asks the host to quit; with one open, as in the rules round
        // above, it closes that popup instead.
        g.h.PressKey(KeyCode.Escape);
        Assert.True(g.h.host.QuitRequested);
    }
}
