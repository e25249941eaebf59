/*
 * Exercises the profile popup of the main menu: when Save refuses, what it stores, which scene it
 * opens and what the popup shows on reopening. OpenFromSinglePlayer reaches the popup through the
 * single player button, which works as long as the stored profile is incomplete; tests with a
 * complete profile open it by its animation or by the profile button. The stored name is filled in
 * one second after the popup opens, so several waits are set just before or after that moment.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

public class ProfilePopupTests
{
    private const string Popup = "PlayerProfilePopup";

    private static TestGame Menu(SettingsStore s) => new(s, host =>
    {
        TestGame.Bare(host, GlobalData.SINGLE_PLAYER_SCENE);
        TestGame.Bare(host, GlobalData.MULTI_PLAYER_SCENE);
    });

    /// <summary>
    /// The caller owns the returned game and must dispose it, which the tests do with a
    /// discard-like using variable. The settings must lack a name or a picture, or the click would
    /// go to the table.
    /// </summary>
    private static (TestGame g, PlayerProfilePopupScript p) OpenFromSinglePlayer(SettingsStore s)
    {
        var g = Menu(s);
        g.h.Frame();
        g.h.Click("SafeArea/Menu/SinglePlayerBtn");
        g.h.Wait(0.2f);
        return (g, g.h.Get<PlayerProfilePopupScript>(Popup));
    }

    private static SettingsStore English() { var s = new SettingsStore(); s.SetString("1", "EN"); return s; }

    private static void TypeName(HeadlessHost h, string name)
    {
        h.Click(Popup + "/NameField");
        h.Type(name);
    }

    /// <summary>
    /// A pic of 0 means that no picture is clicked, and a null name that nothing is typed. A name
    /// of spaces alone counts as missing.
    /// </summary>
    [Theory]
    [InlineData(null, 4, "enter_your_name")]
    [InlineData("   ", 4, "enter_your_name")]
    [InlineData("Nimal", 0, "select_profile_pic")]
    public void Save_refuses_a_missing_name_or_picture_and_stores_nothing(string? name, int pic, string message)
    {
        var (g, p) = OpenFromSinglePlayer(English());
        using var _ = g;
        if (name != null) TypeName(g.h, name);
        if (pic > 0) g.h.Click($"{Popup}/Pictures/Pic{pic}");
        g.h.Click(Popup + "/SaveBtn");
        Assert.Equal(g.h.Strings().entries[message], p.ValidationTxt!.text);
        Assert.False(g.store.HasKey("2"));
        Assert.False(g.store.HasKey("3"));
        // Longer than the fade, so a scene change wrongly started by Save would have finished and
        // been seen.
        g.h.Wait(1f);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, g.h.scene.name);
    }

    [Fact]
    public void A_valid_save_after_the_single_player_button_stores_the_name_untrimmed_and_opens_the_table()
    {
        var (g, p) = OpenFromSinglePlayer(English());
        using var _ = g;
        Assert.True(g.h.Find(Popup).activeInHierarchy);
        Assert.Equal(g.h.Strings().entries["player_profile"], p.Title!.text);
        TypeName(g.h, " Nimal ");
        g.h.Click($"{Popup}/Pictures/Pic3");
        // The second pick must undo the first. Picture numbers start at 1 and the button array at
        // 0, so Pic3 is index 2 and Pic5 index 4.
        g.h.Click($"{Popup}/Pictures/Pic5");
        Assert.Equal(PlayerProfilePopupScript.PlainColor, p.ProfilePicButtons[2].color);
        Assert.Equal(PlayerProfilePopupScript.HighlightColor, p.ProfilePicButtons[4].color);
        Assert.Equal(5, p.ProfPicID);
        g.h.Click(Popup + "/SaveBtn");
        // The spaces around the name are kept, although a name of nothing but spaces is refused.
        Assert.Equal(" Nimal ", g.store.GetString("2"));
        Assert.Equal(5, g.store.GetInt("3"));
        g.h.Wait(0.65f);
        Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, g.h.scene.name);
    }

    [Fact]
    public void Reopening_marks_the_stored_picture_again_and_shows_the_stored_name_a_second_later()
    {
        var s = English();
        s.SetInt("3", 7);                 // a picture without a name still opens the popup
        var (g, p) = OpenFromSinglePlayer(s);
        using var _ = g;
        Assert.Equal(7, p.ProfPicID);
        Assert.Equal(PlayerProfilePopupScript.HighlightColor, p.ProfilePicButtons[6].color);
        // With the 0.2 s spent opening, the one-second mark has passed; as no name is stored, the
        // hint is expected in place of a name.
        g.h.Wait(1.0f);
        Assert.Equal(g.h.Strings().entries["enter_your_name"], p.PlayerNameHintTxt!.text);

        g.h.Click($"{Popup}/Pictures/Pic9");
        g.h.Click(Popup + "/BackBtn");
        g.h.Wait(0.3f);
        Assert.False(g.h.Find(Popup).activeSelf);
        Assert.Equal(PlayerProfilePopupScript.PlainColor, p.ProfilePicButtons[8].color);
        Assert.True(p.startSinglePlayerAfterSave);            // the back press keeps the request

        // The single player request is still set, so this click adds a second one. The picture
        // must come back as the stored 7, not as the abandoned 9.
        g.h.Click("SafeArea/Menu/MultiPlayerBtn");
        g.h.Wait(0.2f);
        Assert.Equal(7, p.ProfPicID);
        Assert.Equal(PlayerProfilePopupScript.HighlightColor, p.ProfilePicButtons[6].color);
        Assert.Equal(PlayerProfilePopupScript.PlainColor, p.ProfilePicButtons[8].color);
        Assert.Null(p.PlayerName);
        TypeName(g.h, "Ravi");
        g.h.Click(Popup + "/SaveBtn");
        g.h.Wait(0.65f);
        Assert.Equal(GlobalData.MULTI_PLAYER_SCENE, g.h.scene.name);   // multiplayer wins when both were asked for
    }

    [Fact]
    public void Stored_name_appears_after_one_second_and_counts_as_the_name_given()
    {
        var s = English();
        s.SetInt("3", 2);
        s.SetString("2", "<b>Saman</b>");
        var g = Menu(s);
        using var _ = g;
        g.h.Frame();
        var p = g.h.Get<PlayerProfilePopupScript>(Popup);
        // The profile is complete here, so the single player button would skip the popup; starting
        // its show animation opens it directly.
        g.h.Find(Popup).GetComponent<Zabu.Effects.PopupShowHideAnim>()!.StartShowAnim();
        // At 0.9 s the name must still be empty; the further 0.15 s make 1.05 s, just past the
        // moment it appears.
        g.h.Wait(0.9f);
        Assert.Equal("", p.PlayerNameMainTxt!.text);
        g.h.Wait(0.15f);
        Assert.Equal("<b>Saman</b>", p.PlayerNameMainTxt.text);
        Assert.False(p.PlayerNameMainTxt.richText);            // a typed name is shown as typed
        // Reopening to change only the picture must not ask for the name again.
        Assert.Equal("<b>Saman</b>", p.PlayerName);
    }

    [Theory]
    [InlineData("Saman")]
    [InlineData(null)]
    public void A_cancelled_edit_is_gone_when_the_popup_opens_again(string? stored)
    {
        var s = English();
        s.SetInt("3", 2);
        if (stored != null) s.SetString("2", stored);
        var g = Menu(s);
        using var _ = g;
        var h = g.h;
        h.Frame();
        var p = h.Get<PlayerProfilePopupScript>(Popup);
        h.Click("SafeArea/Menu/ProfileBtn");
        // Waits past the one-second fill, so that the stored name is already in the field and
        // cannot arrive later over the typed one.
        h.Wait(1.1);
        TypeName(h, "Discarded");
        h.Click(Popup + "/BackBtn");
        h.Wait(0.3);

        h.Click("SafeArea/Menu/ProfileBtn");
        h.Wait(0.2);
        // Checked twice: shortly after reopening, so the discarded text does not even flash up,
        // and again after the delayed fill has run.
        Assert.Equal(stored ?? "", p.PlayerNameMainTxt!.text);
        h.Wait(1);
        Assert.Equal(stored ?? "", p.PlayerNameMainTxt.text);
        h.Click(Popup + "/SaveBtn");
        // Save keeps what is stored, or asks for a name: the discarded one is never stored.
        Assert.Equal(stored != null, g.store.HasKey("2"));
        if (stored != null) Assert.Equal(stored, g.store.GetString("2"));
        else Assert.Equal(h.Strings().entries["enter_your_name"], p.ValidationTxt!.text);
    }
}
