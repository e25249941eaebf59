using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Summary;
using Zabu.Tests.Support;
using Zabu.Tests.Table;

namespace Zabu.Tests.Frontend;

/// <summary>
/// The screens' texts as laid out in the real scenes: every text fits at the size its label was
/// designed for, siblings share sizes, labels of a row share a baseline, and captions written in
/// their own script keep their own font.
/// </summary>
[Collection(GameCollection.Name)]
public class TextFitTests
{
    private static IEnumerable<Label> Labels(GameObject go)
    {
        if (go.GetComponent<Label>() is { } l) yield return l;
        foreach (var c in go.children)
            foreach (var inner in Labels(c)) yield return inner;
    }

    private static float Designed(Label l) => l.enableAutoSizing ? l.fontSizeMax : l.fontSize;

    private static void AssertAllFit(IEnumerable<Label> labels, string lang)
    {
        var shrunk = labels.Where(l => !string.IsNullOrEmpty(l.text))
            .Select(l => (l, m: l.Measure()))
            .Where(p => p.m.fontSize < Designed(p.l) - 0.01f)
            .Select(p => $"{p.l.gameObject.path} at {p.m.fontSize} of {Designed(p.l)}: {p.l.text}")
            .ToList();
        Assert.True(shrunk.Count == 0, $"{lang}: shrunk to fit:\n" + string.Join("\n", shrunk));
    }

    private static TestGame Menu(string lang)
    {
        var s = new SettingsStore();
        s.SetString("1", lang);
        var g = new TestGame(s);
        g.h.Frame();
        return g;
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_about_contact_and_language_popups_show_every_text_at_its_designed_size(string lang)
    {
        using var g = Menu(lang);
        var h = g.h;
        h.Click("SafeArea/Menu/AboutBtn");
        h.Wait(0.3f);
        Assert.True(h.Get<AboutPopupScript>("AboutPopup").filled);
        h.Click("AboutPopup/ContactBtn");
        h.Wait(0.3f);
        foreach (var popup in new[] { "AboutPopup", "ContactUsPopup", "LanguagePopup" })
            AssertAllFit(Labels(h.Find(popup)), lang);
    }

    private static GameSummeryData Record() => new()
    {
        isMeBot = true, isTopBot = true, isLeftBot = true, isRightBot = true,
        myProfPicID = 4, topProfPicID = 100, leftProfPicID = 100, rightProfPicID = 100,
        ourTeamPoints = 10, otherTeamPoints = 7, ourTeamKapothi = 1, otherTeamKapothi = 0,
        myTotPoints = 21, topTotPoints = 13, leftTotPoints = 10, rightTotPoints = 12, myTotCuts = 4, topTotCuts = 2, leftTotCuts = 3, rightTotCuts = 1,
    };

    private static TestGame Summary(string lang)
    {
        var s = new SettingsStore();
        s.SetString("1", lang);
        s.SetString("5", Record().ToXml());
        var g = new TestGame(s, scene: GlobalData.GAME_SUMMERY_SCENE);
        LanguageManagerScript.LoadLanguageStrings();
        g.h.Frame();
        return g;
    }

    private static void FillSeatNames(GameSummeryScript s)
    {
        // A single-player summary names the seats in the language.
        string[] keys = ["you_pl", "top_pl", "left_pl", "right_pl"];
        var names = new[] { s.ptPlOneName, s.ptPlTwoName, s.ptPlThreeName, s.ptPlFourName };
        for (int i = 0; i < 4; i++) names[i]!.text = LanguageManagerScript.Get(keys[i]);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_summary_screen_shows_every_caption_at_its_designed_size(string lang)
    {
        using var g = Summary(lang);
        g.h.Wait(1.1f);
        FillSeatNames(g.h.Get<GameSummeryScript>("Summary"));
        AssertAllFit(Labels(g.h.scene.root), lang);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_seat_names_and_the_summary_button_fit_at_their_designed_size(string lang)
    {
        using var t = new TableFixture(lang: lang);
        string[] keys = ["you_pl", "right_pl", "top_pl", "left_pl"];
        var names = Enumerable.Range(1, 4).Select(i => t.h.Get<Label>($"SafeArea/Seats/Seat{i}/Name/Text")).ToArray();
        for (int i = 0; i < 4; i++) names[i].text = LanguageManagerScript.Get(keys[i]);
        var popup = t.h.Get<GameResultPopupScript>("GameResultPopup");
        popup.gameObject.SetActive(true);
        popup.GameWon();
        t.h.Frame();
        Assert.Equal(LanguageManagerScript.Strings["game_summery"], popup.SummeryBtnTxt!.text);
        Assert.Equal(Fonts.For(lang).name, popup.SummeryBtnTxt.font!.name);
        Assert.All(names, n => Assert.Equal(Fonts.For(lang).name, n.font!.name));
        AssertAllFit(names.Append(popup.SummeryBtnTxt), lang);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void Every_deal_result_fits_its_popup_at_the_designed_size(string lang)
    {
        using var t = new TableFixture(lang: lang);
        var title = t.gp.roundResultPopupTitle!;
        var description = t.gp.roundResultPopupDiscription!;
        // Shown as in play, so its labels take the language's font.
        var popup = title.gameObject;
        while (popup.GetComponent<Zabu.Effects.PopupShowHideAnim>() == null) popup = popup.parent!;
        popup.SetActive(true);
        t.h.Frame();
        Assert.Equal(Fonts.For(lang).name, description.font!.name);
        string[] titles = ["we_won", "we_lost", "draw_round", "nill_round"];
        string[] descriptions = ["won_three_tokens", "lost_three_tokens", "trump_by_us_won_one", "trump_by_us_won_two", "trump_by_us_draw_won_two",
            "trump_by_others_lost_one", "trump_by_others_lost_two", "trump_by_others_draw_lost_two", "no_tokens"];
        var shrunk = new List<string>();
        foreach (var (label, keys) in new[] { (title, titles), (description, descriptions) })
            foreach (var key in keys)
            {
                label.text = LanguageManagerScript.Get(key);
                float size = label.Measure().fontSize;
                if (size < Designed(label) - 0.01f) shrunk.Add($"{key} at {size} of {Designed(label)}");
            }
        Assert.True(shrunk.Count == 0, $"{lang}: " + string.Join("; ", shrunk));
    }

    [Fact]
    public void A_long_caption_makes_its_whole_column_smaller_and_leaves_the_numbers_alone()
    {
        using var g = Summary("TM");
        var h = g.h;
        h.Wait(1.1f);
        var s = h.Get<GameSummeryScript>("Summary");
        var captions = new[] { s.wtRemainingTokensTxt, s.wtHandsWonTxt, s.wtHandsLostTxt, s.wtKapothiHandsTxt,
            s.ltRemainingTokensTxt, s.ltHandsWonTxt, s.ltHandsLostTxt, s.ltKapothiHandsTxt }.Select(l => l!).ToArray();
        var numbers = new[] { s.wtRemainingTokens, s.wtHandsWon, s.ltKapothiHands }.Select(l => l!).ToArray();
        h.Frame();
        float numberSize = numbers[0].renderedFontSize;
        Assert.All(captions, l => Assert.Equal(Designed(l), l.renderedFontSize, 0.01f));

        s.ltKapothiHandsTxt!.text = "எட்டுக் கைகளையும் ஒரே சுற்றில் வென்ற சுற்றுகள்";
        h.Frame();
        float longFits = s.ltKapothiHandsTxt.renderedFontSize;
        Assert.True(longFits < Designed(s.ltKapothiHandsTxt) - 2, $"the long caption fits at {longFits}");
        Assert.All(captions, l => Assert.Equal(longFits, l.renderedFontSize, 0.01f));
        Assert.All(numbers, l => Assert.Equal(numberSize, l.renderedFontSize, 0.01f));
    }

    /// <summary>Where the label's first baseline lies on the canvas (y up).</summary>
    private static float Baseline(Label l) => BaselineOnCanvas(l);

    private static float BaselineOnCanvas(Label l)
    {
        var m = l.Measure();
        var r = l.transform.worldRect;
        return r.yMax - m.firstBaseline * (r.height / l.transform.localRect.height);
    }

    private static void AssertRow(string what, params Label?[] row)
    {
        var b = row.Select(l => Baseline(l!)).ToArray();
        Assert.True(b.Max() - b.Min() < 0.5f, $"{what}: baselines at {string.Join(", ", b.Select(x => x.ToString("0.0")))}");
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void An_about_milestones_date_and_text_share_a_baseline(string lang)
    {
        using var g = Menu(lang);
        var h = g.h;
        h.Click("SafeArea/Menu/AboutBtn");
        h.Wait(0.6f);
        var a = h.Get<AboutPopupScript>("AboutPopup");
        AssertRow("milestone 1", a.milestone1Date, a.milestone1Dis1);
        AssertRow("milestone 2", a.milestone2Date, a.milestone2Dis1);
        AssertRow("milestone 3", a.milestone3Date, a.milestone3Dis1);
        AssertRow("milestone 4", a.milestone4Date, a.milestone4Dis1);
        AssertRow("milestone 5", a.milestone5Date, a.milestone5Dis1);
        AssertRow("milestone 6", a.milestone6Date, a.milestone6Dis1);
    }

    [Theory]
    [InlineData("SN")]
    [InlineData("TM")]
    public void A_summary_caption_and_its_number_share_a_baseline(string lang)
    {
        using var g = Summary(lang);
        g.h.Wait(1.1f);
        var s = g.h.Get<GameSummeryScript>("Summary");
        FillSeatNames(s);
        AssertRow("remaining", s.wtRemainingTokensTxt, s.wtRemainingTokens);
        AssertRow("won", s.wtHandsWonTxt, s.wtHandsWon);
        AssertRow("lost", s.ltHandsLostTxt, s.ltHandsLost);
        AssertRow("kapothi", s.ltKapothiHandsTxt, s.ltKapothiHands);
        AssertRow("headings", s.ptPlayerTxt, s.ptPlHandsWonTxt, s.ptPlTrumpHandsTxt);
        AssertRow("player row", s.ptPlThreeName, s.ptPlThreeHandsWon, s.ptPlThreeTumpHands);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_language_popups_captions_keep_their_own_scripts_font_whatever_is_stored(string lang)
    {
        using var g = Menu(lang);
        var h = g.h;
        h.Click("SafeArea/Menu/LanguageBtn");
        h.Wait(0.5f);
        Assert.True(h.Find("LanguagePopup").activeInHierarchy);
        Assert.Equal(Fonts.SinhalaPath, h.Get<Label>("LanguagePopup/SinhalaBtn/Text").font!.name);
        Assert.Equal(Fonts.EnglishPath, h.Get<Label>("LanguagePopup/EnglishBtn/Text").font!.name);
        Assert.Equal(Fonts.TamilPath, h.Get<Label>("LanguagePopup/TamilBtn/Text").font!.name);
        Assert.All(new[] { "SinhalaBtn", "EnglishBtn", "TamilBtn" }, b => Assert.True(h.Get<Label>($"LanguagePopup/{b}/Text").bold));
        // Other styled labels still follow the stored language.
        Assert.Equal(Fonts.For(lang).name, h.Get<Label>("SafeArea/Menu/AboutBtn/Text").font!.name);
    }
}
