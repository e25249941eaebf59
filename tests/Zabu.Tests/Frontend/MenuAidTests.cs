/*
 * Checks the help the menu gives around its play buttons: the profile popup and its validation
 * hints, the hint on a switched-off multiplayer button, and the rules popup. Each test starts a
 * game on a prepared store, works the popup by clicks and typing, and compares the texts, pictures
 * and stored values with what the player should see. Timing matters for the profile, whose stored
 * name is filled in about a second after the popup opens, so tests wait either past that moment or
 * deliberately short of it.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

/// <summary>What the menu offers a player beyond the modes: the profile to change, the rules, and why a control is off.</summary>
public class MenuAidTests
{
    private const string Popup = "PlayerProfilePopup";

    /// <summary>
    /// The multiplayer button depends on whether its scene is registered, so taking the scene out
    /// is how a build without network play is imitated.
    /// </summary>
    private static TestGame Menu(SettingsStore s, bool withLan = true) => new(s, host =>
    {
        TestGame.Bare(host, GlobalData.SINGLE_PLAYER_SCENE);
        if (withLan) TestGame.Bare(host, GlobalData.MULTI_PLAYER_SCENE);
        else host.UnregisterScene(GlobalData.MULTI_PLAYER_SCENE);
    });

    private static SettingsStore Stored(string lang = "EN", string? name = null, int? pic = null)
    {
        var s = new SettingsStore();
        s.SetString("1", lang);
        if (name != null) s.SetString("2", name);
        if (pic != null) s.SetInt("3", pic.Value);
        return s;
    }

    [Fact]
    public void The_profile_button_reopens_the_stored_profile_and_a_new_picture_saves_without_retyping_the_name()
    {
        // The blanks around the name are deliberate: it must come back into the field and go into
        // the store unchanged, not trimmed.
        using var g = Menu(Stored(name: " Saman ", pic: 2));
        var h = g.h;
        h.Frame();
        Assert.Equal("Images/ProfPics/2", h.Get<Image>("SafeArea/Menu/ProfileBtn/Pic").spritePath);

        h.Click("SafeArea/Menu/ProfileBtn");
        // Waits past the second after which the stored name appears in the field; read sooner, it
        // would not be there yet.
        h.Wait(1.05f);
        var p = h.Get<PlayerProfilePopupScript>(Popup);
        Assert.True(h.Find(Popup).activeInHierarchy);
        Assert.Equal(" Saman ", p.PlayerNameMainTxt!.text);
        // The buttons are counted from zero and the pictures from one, so stored picture 2 is
        // highlighted at index 1.
        Assert.Equal(PlayerProfilePopupScript.HighlightColor, p.ProfilePicButtons[1].color);

        h.Click($"{Popup}/Pictures/Pic9");
        h.Click(Popup + "/SaveBtn");
        // An empty validation text means the save was accepted: the filled-in name counts as
        // entered although nothing was typed.
        Assert.Equal("", p.ValidationTxt!.text);
        Assert.Equal(" Saman ", g.store.GetString("2"));
        Assert.Equal(9, g.store.GetInt("3"));
        h.Wait(0.7f);
        // Changing the profile is not asking for a table: the popup closes and the menu stays.
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, h.scene.name);
        Assert.False(h.Find(Popup).activeSelf);
        Assert.Equal("Images/ProfPics/9", h.Get<Image>("SafeArea/Menu/ProfileBtn/Pic").spritePath);
    }

    [Fact]
    public void The_profile_button_with_nothing_stored_shows_the_silhouette_and_a_name_typed_early_is_kept()
    {
        // A picture without a name is enough for the button to show it; the name is not needed.
        using var g = Menu(Stored(pic: 4));
        var h = g.h;
        h.Frame();
        Assert.Equal("Images/ProfPics/4", h.Get<Image>("SafeArea/Menu/ProfileBtn/Pic").spritePath);
        // The button follows the store while the menu runs: one frame after the key is gone it
        // shows the picture for no choice.
        g.store.DeleteKey("3");
        h.Frame();
        Assert.Equal("Images/ProfPics/ProfPic", h.Get<Image>("SafeArea/Menu/ProfileBtn/Pic").spritePath);

        g.store.SetString("2", "Old");
        g.store.SetInt("3", 4);
        h.Click("SafeArea/Menu/ProfileBtn");
        // Typing starts 0.3 s after opening, before the stored name arrives; the 1 s wait after it
        // then carries the test past that arrival, to about 1.3 s.
        h.Wait(0.3f);
        h.Click(Popup + "/NameField");
        h.Type("New");
        h.Wait(1f);
        // The stored name arriving a second later does not overwrite what the player typed.
        var p = h.Get<PlayerProfilePopupScript>(Popup);
        Assert.Equal("New", p.PlayerNameMainTxt!.text);
        Assert.Equal("New", p.PlayerName);
    }

    [Fact]
    public void The_red_name_hint_clears_once_a_name_is_typed_but_the_picture_hint_stays()
    {
        using var g = Menu(Stored());
        var h = g.h;
        h.Frame();
        // With no profile stored, this press opens the profile popup instead of starting a game.
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        h.Wait(0.2f);
        var p = h.Get<PlayerProfilePopupScript>(Popup);
        // Saving checks the name first and the picture second. Both are missing here, so the name
        // hint is the one that shows.
        h.Click(Popup + "/SaveBtn");
        Assert.Equal(h.Strings().entries["enter_your_name"], p.ValidationTxt!.text);
        h.Click(Popup + "/NameField");
        h.Type("  ");
        Assert.Equal(h.Strings().entries["enter_your_name"], p.ValidationTxt.text);   // blanks are still no name
        h.Type("K");
        Assert.Equal("", p.ValidationTxt.text);

        // The name is now good enough, so the same button moves on to the picture hint. Typing
        // more cannot cure a missing picture, so that hint has to survive the next key.
        h.Click(Popup + "/SaveBtn");
        Assert.Equal(h.Strings().entries["select_profile_pic"], p.ValidationTxt.text);
        h.Click(Popup + "/NameField");
        h.Type("a");
        Assert.Equal(h.Strings().entries["select_profile_pic"], p.ValidationTxt.text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Pointing_at_the_multiplayer_button_says_why_it_is_off_only_while_it_is(bool withLan, bool expectHint)
    {
        using var g = Menu(Stored(), withLan);
        var h = g.h;
        h.Frame();
        var hint = h.Find("SafeArea/Menu/MultiPlayerHint");
        Assert.False(hint.activeSelf);
        // Hovering is fed as a pointer position at the centre of the button, and the hint is
        // worked out in the frame that follows, so each move needs its own Frame call.
        h.host.Input.FeedPointer(h.Find("SafeArea/Menu/MultiPlayerBtn").rect.worldRect.center);
        h.Frame();
        Assert.Equal(expectHint, hint.activeSelf);
        if (expectHint) Assert.Equal(h.Strings().entries["multiplay_unavailable"], h.Get<Label>("SafeArea/Menu/MultiPlayerHint/Text").text);
        h.host.Input.FeedPointer(h.Find("SafeArea/Menu/SinglePlayerBtn").rect.worldRect.center);
        h.Frame();
        // Holds for both rows: the hint goes once the pointer leaves, and where the button works
        // it never showed.
        Assert.False(hint.activeSelf);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_rules_open_from_the_menu_in_the_stored_language_and_close_again(string lang)
    {
        using var g = Menu(Stored(lang));
        var h = g.h;
        h.Frame();
        // Counted before the click, because the start of the menu may have played the same cue.
        int cues = h.audio.Count("Sounds/infoPopupApper");
        h.Click("SafeArea/Menu/RulesBtn");
        h.Wait(0.3f);
        var rules = h.Get<RulesPopupScript>("RulesPopup");
        Assert.True(h.Find("RulesPopup").activeInHierarchy);
        Assert.Equal(cues + 1, h.audio.Count("Sounds/infoPopupApper"));
        Assert.Equal(h.Strings().entries["rules"], rules.Title!.text);
        // Compares whole sequences, so a paragraph that is missing, extra or out of order fails,
        // not just a wrong text.
        Assert.Equal(RulesPopupScript.ParagraphKeys.Select(k => h.Strings().entries[k]), rules.paragraphs.Select(p => p.text));
        Assert.All(rules.paragraphs, p => Assert.Equal(lang switch { "SN" => Languages.Sinhala.fontPath, "TM" => Languages.Tamil.fontPath, _ => Fonts.EnglishPath }, p.font!.name));
        Assert.False(h.CanClick("SafeArea/Menu/SinglePlayerBtn"));    // the dimming holds the menu while it shows

        h.Click("RulesPopup/CloseBtn");
        h.Wait(0.3f);
        Assert.False(h.Find("RulesPopup").activeSelf);
        // The dimming has to go together with the popup: left active, it would keep the menu's
        // buttons from being clicked.
        Assert.False(h.Find("PopupBg").activeSelf);
        Assert.True(h.CanClick("SafeArea/Menu/SinglePlayerBtn"));
    }
}
