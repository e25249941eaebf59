/*
 * Checks how the summary screen turns a stored game record into blocks, names, fonts and log
 * lines, and when it shows its no-record panel instead. Record builds a believable game, and Open
 * puts the XML text under key "5" and starts the game at the summary scene. The figures appear
 * only after a delay, so the tests wait about a second before reading them. The last test stands
 * apart and drives the table's result popup directly.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Summary;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

public class SummaryScreenTests
{
    /// <summary>
    /// The seats' tricks add up to 20 + 14 + 8 + 6 = 48, six whole deals of eight, and no seat has
    /// more cuts than tricks. Tests of refused records start from these sound figures and spoil
    /// them. With lan set, the player's own seat and the right seat are people with typed names.
    /// </summary>
    private static GameSummaryData Record(int ours, int theirs, bool lan = false) => new()
    {
        isMeBot = !lan, isTopBot = true, isLeftBot = true, isRightBot = !lan,
        myProfPicID = 4, topProfPicID = 30, leftProfPicID = 17, rightProfPicID = lan ? 8 : 9,
        myName = lan ? "Nimal & <Co>" : "You", topName = "Partner", leftName = "Left", rightName = lan ? "Kumari" : "Right",
        ourTeamPoints = ours, otherTeamPoints = theirs, ourTeamSweeps = 1,
        myTotPoints = 20, topTotPoints = 14, leftTotPoints = 8, rightTotPoints = 6, myTotCuts = 3, topTotCuts = 1, leftTotCuts = 2, rightTotCuts = 0,
    };

    /// <summary>
    /// The settings must be in the store before TestGame is built, since it starts straight in the
    /// summary scene. A null text leaves key "5" unset, which is a separate case from an empty
    /// record. Only one frame is run, so a caller can still see the screen before its figures
    /// appear.
    /// </summary>
    private static TestGame Open(string? storedText, string lang = "EN")
    {
        var s = new SettingsStore();
        s.SetString("1", lang);
        if (storedText != null) s.SetString("5", storedText);
        var g = new TestGame(s, scene: GlobalData.GAME_SUMMARY_SCENE);
        g.h.Strings().Load();
        g.h.Frame();
        return g;
    }

    /// <summary>
    /// Each block shows ten less the other side's tokens, held at zero. For 7 against 12 they win:
    /// their block shows 10 - 7 = 3, and ours would be 10 - 12 = -2, so it shows 0.
    /// </summary>
    [Theory]
    [InlineData(10, 6, true, "4", "0")]
    [InlineData(7, 12, false, "3", "0")]    // they passed 10 with a sweep: our remaining never shows below 0
    [InlineData(8, 8, false, "2", "2")]     // equal tokens put us in the losing block
    public void Blocks_follow_the_outcome_and_remaining_tokens_never_go_below_zero(int ours, int theirs, bool weWin, string winRemaining, string loseRemaining)
    {
        using var g = Open(Record(ours, theirs).ToXml());
        var h = g.h;
        var s = h.Get<GameSummaryScript>("Summary");
        Assert.Equal(h.Strings().entries["gm_sumry_winning_team"], s.wtWinningTeamTxt!.text);
        Assert.Equal("", s.wtRemainingTokens!.text);
        h.Wait(1.02f);
        Assert.Equal(winRemaining, s.wtRemainingTokens.text);
        Assert.Equal(loseRemaining, s.ltRemainingTokens!.text);
        var (ourName, ourWon, ourSweeps) = weWin ? (s.wtPlOneName, s.wtHandsWon, s.wtSweeps) : (s.ltPlOneName, s.ltHandsWon, s.ltSweeps);
        Assert.Equal("You", ourName!.text);
        // The block shows the team's sum: 20 tricks of the player's and 14 of the partner's.
        Assert.Equal("34", ourWon!.text);
        Assert.Equal("1", ourSweeps!.text);
        Assert.Equal(s.wtHandsWon!.text, s.ltHandsLost!.text);
        // Computer seats by their labels in the language of the day, whatever the record stored for them.
        Assert.Equal(new[] { "You", "Partner", "Left Player", "Right Player" }, new[] { s.ptPlOneName, s.ptPlTwoName, s.ptPlThreeName, s.ptPlFourName }.Select(l => l!.text));
        Assert.Equal("Images/ProfPics/17", s.ptPlThreeImg!.spritePath);
        // The log names its figures: no bare row of numbers.
        lock (g.log)
        {
            Assert.Contains(g.log, l => l.Contains("tricks won by seat (you, top, left, right): 20 14 8 6"));
            Assert.Contains(g.log, l => l.Contains("tricks won by trumping (you, top, left, right): 3 1 2 0"));
            Assert.DoesNotContain(g.log, l => l == "info: 20 14 8 6" || l.Contains("-------"));
        }
    }

    [Fact]
    public void Typed_names_take_the_English_font_and_seat_names_keep_the_language_font()
    {
        using var g = Open(Record(10, 4, lan: true).ToXml(), "SN");
        var s = g.h.Get<GameSummaryScript>("Summary");
        g.h.Wait(1.02f);
        // The ampersand and angle brackets must survive the trip through XML, and with rich text
        // off the label cannot read the brackets as a tag.
        Assert.Equal("Nimal & <Co>", s.ptPlOneName!.text);
        Assert.False(s.ptPlOneName.richText);
        Assert.Equal(Fonts.EnglishPath, s.ptPlOneName.font!.name);
        Assert.Equal(Fonts.EnglishPath, s.ptPlFourName!.font!.name);
        Assert.Equal(Languages.Sinhala.fontPath, s.ptPlTwoName!.font!.name);
        Assert.Equal(Languages.Sinhala.fontPath, s.ptPlThreeName!.font!.name);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("<GameSummeryData><ourTeamPoints>ten</ourTeamPoints></GameSummeryData>")]
    [InlineData("<Other/>")]
    public void Without_a_readable_record_the_screen_says_so_and_offers_the_way_back(string? stored)
    {
        using var g = Open(stored);
        var h = g.h;
        h.Wait(1.1f);
        Assert.True(h.Find("SafeArea/NoRecord").activeSelf);
        Assert.False(h.Find("SafeArea/Blocks").activeSelf);
        Assert.Equal(GameSummaryScript.NoRecordText("EN"), h.Get<GameSummaryScript>("Summary").noRecordTxt!.text);
        if (stored != null) Assert.False(g.store.HasKey("5"));                  // set aside: nothing unreadable stays offered
        h.host.Input.FeedKeyDown(KeyCode.Escape);                               // held down: one change all the same
        h.Wait(0.7f);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, h.scene.name);
    }

    [Theory]
    [InlineData("negative tricks")]
    [InlineData("negative tokens")]
    [InlineData("more tokens than a game gives")]
    [InlineData("more sweeps than tokens")]
    [InlineData("more cuts than tricks")]
    [InlineData("tricks that are no whole number of deals")]
    [InlineData("overflowing tricks")]
    [InlineData("a picture no seat has")]
    [InlineData("a name of ten thousand letters")]
    [InlineData("a name of one letter and thousands of marks")]
    public void A_record_no_game_could_give_shows_the_no_record_panel(string what)
    {
        var r = Record(10, 6);
        switch (what)
        {
            case "negative tricks": r.myTotPoints = -2; r.topTotPoints += 2; break;            // still 48 tricks in all
            case "negative tokens": r.otherTeamPoints = -5; break;                             // would show 15 remaining
            // The outcome test above accepts 12 tokens, so 13 lies just past the accepted range.
            case "more tokens than a game gives": r.ourTeamPoints = 13; break;
            case "more sweeps than tokens": r.ourTeamSweeps = 4; break;
            // The right seat won 6 tricks, so its 7 cuts can only be caught seat by seat: 13 cuts
            // in all are still far below 48 tricks.
            case "more cuts than tricks": r.rightTotCuts = 7; break;
            // One more trick makes 49, which eight does not divide.
            case "tricks that are no whole number of deals": r.leftTotPoints += 1; break;
            // In 32-bit arithmetic two int.MaxValue add up to -2, so all four seats would wrap
            // round to a modest total of 6.
            case "overflowing tricks": r.myTotPoints = int.MaxValue; r.topTotPoints = int.MaxValue; r.leftTotPoints = 2; break;
            case "a picture no seat has": r.leftProfPicID = 5000; break;
            case "a name of ten thousand letters": r.rightName = new string('n', 10_000); break;   // a megabyte never gets into the store at all
            // The marks combine with the P into a single visible letter, so a limit counted in
            // letters as seen would let these 5001 characters through.
            case "a name of one letter and thousands of marks": r.topName = "P" + new string('\u0301', 5000); break;
        }
        using var g = Open(r.ToXml());
        var h = g.h;
        h.Wait(1.1f);
        Assert.True(h.Find("SafeArea/NoRecord").activeSelf, what);
        Assert.False(h.Find("SafeArea/Blocks").activeSelf);
        Assert.Equal("", h.Get<GameSummaryScript>("Summary").wtHandsWon!.text);
        // A refused record is not kept either, so nothing can read its figures from the screen
        // later.
        Assert.Null(h.Get<GameSummaryScript>("Summary").record);
    }

    [Fact]
    public void Tamil_victory_poster_and_caption()
    {
        using var t = new TableFixture(lang: "TM");
        var popup = t.h.Get<GameResultPopupScript>("GameResultPopup");
        popup.GameWon();
        Assert.Equal("Images/GameSceneImgs/VictoryPosterTm", popup.WinPoster!.spritePath);
        Assert.Equal(t.h.Strings().entries["game_summery"], popup.SummaryBtnTxt!.text);
        // The check before this compares two readings of one string table and would pass on
        // English text too; a character from the Tamil Unicode block shows the caption is really
        // translated.
        Assert.Contains(popup.SummaryBtnTxt.text, c => c >= 0x0B80 && c <= 0x0BFF);
        // Called on the popup that has just shown a win, so that the victory poster has to be put
        // away again.
        popup.GameLost();
        Assert.Equal("Images/GameSceneImgs/LostTm", popup.LostPoster!.spritePath);
        Assert.False(popup.WinPoster.gameObject.activeSelf);
    }
}
