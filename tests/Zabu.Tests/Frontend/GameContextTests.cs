/*
 * Runs two menus side by side in one process and checks that what one game holds does not show up
 * in the other. Each test builds its games through Menu, which fills a settings store before the
 * TestGame starts, then drives them through the headless host and reads back labels, scene names
 * and the game's context. The later tests feed an environment lookup to one context and not to the
 * other, and walk a first run through each listed language. Every game is held by a using
 * declaration, so it is disposed when its test ends.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

/// <summary>Two games in one process keep apart what each run holds; the environment is read once, when a game is configured.</summary>
public class GameContextTests
{
    /// <summary>
    /// A null lang leaves key "1" unset, which makes the start a first run. A name is stored
    /// together with picture 4, because single player goes straight to its table only when a
    /// profile exists; without one it opens the profile popup.
    /// </summary>
    private static TestGame Menu(string? lang, string? name = null)
    {
        var s = new SettingsStore();
        if (lang != null) s.SetString("1", lang);
        if (name != null) { s.SetString("2", name); s.SetInt("3", 4); }
        return new TestGame(s, host =>
        {
            TestGame.Bare(host, GlobalData.SINGLE_PLAYER_SCENE);
            TestGame.Bare(host, GlobalData.MULTI_PLAYER_SCENE);
        });
    }

    [Fact]
    public void A_second_game_keeps_its_own_language_and_its_menu_answers_while_the_first_one_changes_scene()
    {
        using var en = Menu("EN", name: "Kamal");
        using var tm = Menu("TM");
        en.h.Frame();
        tm.h.Frame();
        Assert.Equal("Single Player", en.h.Get<MainMenuScript>("MainMenu").singleplayBtnText!.text);
        var tamil = tm.h.Get<MainMenuScript>("MainMenu").singleplayBtnText!.text;
        // The Tamil text is checked against that game's own string table, then against the English
        // words, so a silent fall back to English would not pass.
        Assert.Equal(tm.h.Strings().entries["singleplay"], tamil);
        Assert.NotEqual("Single Player", tamil);
        // Read again after the second game has loaded its strings: a table shared by both games
        // would now answer in Tamil.
        Assert.Equal("Single Player", en.h.Strings().Get("singleplay"));

        // The first game fades out towards its table; the second one's menu is not on its way out.
        en.h.Click("SafeArea/Menu/SinglePlayerBtn");
        // The scene changes about 0.6 s after the press, so 0.2 s lands inside the fade; the
        // further 0.5 s below brings the total to 0.7 s, past its end.
        en.h.Wait(0.2);
        Assert.True(en.h.Game().SceneChange.inProgress);
        Assert.False(tm.h.Game().SceneChange.inProgress);
        tm.h.PressKey(KeyCode.Escape);
        // Escape still quits from the second menu while the first game is fading, so a change of
        // scene in one game does not hold up the keys of the other.
        Assert.True(tm.h.host.QuitRequested);
        en.h.Wait(0.5);
        Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, en.h.scene.name);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, tm.h.scene.name);
    }

    [Fact]
    public void What_one_game_hands_its_next_scene_and_its_card_gate_stay_with_that_game()
    {
        using var a = Menu("EN");
        using var b = Menu("EN");
        var (ga, gb) = (a.h.Game(), b.h.Game());
        Assert.NotSame(ga, gb);
        Assert.Same(ga, GameContext.Of(a.h.host));
        // All four values are moved off their defaults, so that any one of them leaking would
        // break the tuple comparison on the second context.
        ga.ContinueAsked = true;
        ga.PastGameId = "past";
        ga.RejoinCode = "ABCDEFGH";
        ga.AnimTimerRunning = true;
        Assert.Equal((false, null, null, false), (gb.ContinueAsked, gb.PastGameId, gb.RejoinCode, gb.AnimTimerRunning));
        // Each game's popups are dimmed by a picture of its own host.
        Assert.NotSame(ga.DimTexture, gb.DimTexture);
        Assert.Same(ga.DimTexture, a.h.Get<Image>("PopupBg").sprite);
        Assert.Same(gb.DimTexture, b.h.Get<Image>("PopupBg").sprite);
        // A new scene of that game opens with the gate open again.
        a.h.host.LoadScene(GlobalData.MAIN_MENU_SCENE);
        a.h.Frame();
        Assert.False(ga.AnimTimerRunning);
    }

    [Fact]
    public void The_demo_and_address_settings_come_from_the_environments_variables()
    {
        string[] names = ["ZABU_AUTOPLAY", "ZABU_LAN", "ZABU_LAN_ADDRESS", "ZABU_CONTACT_ADDRESS", "ZABU_ONLINE", "ZABU_BROKER"];
        // Names and values are paired by position, so the two arrays must keep the same order; Zip
        // drops the tail of the longer one without complaint.
        var set = names.Zip(new[] { "1", "host:3", "127.0.0.1", "team@example.org", "host:2", "mqtt://127.0.0.1:1883" }).ToDictionary(p => p.First, p => p.Second);
        using var demo = Menu("EN");
        using var plain = Menu("EN");
        var (d, p) = (demo.h.Game(), plain.h.Game());
        // ReadEnvironment takes the lookup as a function, so a dictionary stands in for the
        // process's variables and parallel tests cannot disturb each other. A name that is not in
        // it gives null.
        d.ReadEnvironment(set.GetValueOrDefault);
        p.ReadEnvironment(_ => null);
        Assert.Equal((true, "host:3", "127.0.0.1", "team@example.org"), (d.AutoPlay, d.LobbyMode, d.AddressOverride, d.ContactAddressOverride));
        Assert.Equal((false, null, null, null), (p.AutoPlay, p.LobbyMode, p.AddressOverride, p.ContactAddressOverride));
        Assert.Equal(("host:2", "mqtt://127.0.0.1:1883"), (d.OnlineMode, d.BrokerOverride));
        Assert.Equal((null, null), (p.OnlineMode, p.BrokerOverride));
        // The brokers online tables go through: the override, else the stored list, else the public ones.
        Assert.Equal(["mqtt://127.0.0.1:1883"], OnlineBrokers.For(d).Select(b => b.ToString()));
        // The stored list is split at the space and the entry that is no broker address is
        // dropped: two entries go in, one broker comes out.
        plain.h.host.Settings.SetString("13", "mqtt://10.9.8.7:1999 not-a-broker");
        Assert.Equal(["mqtt://10.9.8.7:1999"], OnlineBrokers.For(p).Select(b => b.ToString()));
        // With neither an override nor a stored list left, the result must equal the parsed
        // default list, in the same order.
        plain.h.host.Settings.DeleteKey("13");
        Assert.Equal(Zabu.Engine.Net.Online.BrokerAddress.ParseList(Zabu.Engine.Net.Online.BrokerAddress.DefaultList), OnlineBrokers.For(p));
        Assert.Equal("team@example.org", ContactUsPopupScript.ContactAddress(d));
        Assert.Equal(ContactUsPopupScript.DefaultContactAddress, ContactUsPopupScript.ContactAddress(p));
    }

    /// <summary>
    /// Yields one test case per entry of Languages.All, so a language added there is tested without
    /// a change here.
    /// </summary>
    public static IEnumerable<object[]> EveryLanguage() => Languages.All.Select(l => new object[] { l.code });

    [Theory]
    [MemberData(nameof(EveryLanguage))]
    public void Every_language_of_the_list_is_offered_on_first_run_and_its_choice_dresses_the_menu(string code)
    {
        var language = Languages.Find(code)!;
        using var g = Menu(lang: null);
        var h = g.h;
        h.Wait(0.3);
        var button = "LanguagePopup/" + language.englishName + "Btn";
        Assert.Equal(language.nativeName, h.Get<Label>(button + "/Text").text);
        Assert.Equal(language.fontPath, h.Get<Label>(button + "/Text").font!.name);
        h.Click(button);
        Assert.Equal(code, g.store.GetString("1"));
        h.Wait(0.62);
        var menu = h.Get<MainMenuScript>("MainMenu");
        // One logo per language is looked up by its suffix, and just the chosen one may be active;
        // a language without its own logo object in the menu would fail here.
        foreach (var l in Languages.All) Assert.Equal(l == language, h.Find("SafeArea/Menu/Logo" + l.pictureSuffix).activeSelf);
        Assert.Equal(language.fontPath, menu.aboutBtnText!.font!.name);
        Assert.Equal(h.Strings().entries["about"], menu.aboutBtnText.text);
    }
}
