/*
 * Starts the game's scenes in a headless host, brings up popups by clicks or by activating them,
 * and checks how their texts come out. The core is a comparison of the font size Measure arrives
 * at with the size Designed reads from the label; AssertAllFit does it for texts already shown,
 * ShrunkOn for a list of texts tried on one label. Menu and Summary build the starting state,
 * writing the language to the settings before the game is created. Other tests compare baselines,
 * gaps between headings and font names. The helpers are shared with the rest of the partial class.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Summary;
using Zabu.Tests.Support;
using Zabu.Tests.Table;
using Zabu.Table;

namespace Zabu.Tests.Frontend;

/// <summary>
/// The screens' texts as laid out in the real scenes: every text fits at the size its label was
/// designed for, siblings share sizes, labels of a row share a baseline, and captions written in
/// their own script keep their own font.
/// </summary>
public partial class TextFitTests
{
    /// <summary>
    /// Walks the tree depth first, an object's own label before its children's. Nothing here looks
    /// at whether an object is active, so labels of hidden popups are returned too. The walk is
    /// lazy: it happens when the caller enumerates it.
    /// </summary>
    private static IEnumerable<Label> Labels(GameObject go)
    {
        if (go.GetComponent<Label>() is { } l) yield return l;
        foreach (var c in go.children)
            foreach (var inner in Labels(c)) yield return inner;
    }

    /// <summary>
    /// For an auto-sizing label the upper limit is the intended size, because its current size may
    /// already have been reduced. With a maximum of 40 and a text shown at 31, the answer is 40 and
    /// the label counts as shrunk.
    /// </summary>
    private static float Designed(Label l) => l.enableAutoSizing ? l.fontSizeMax : l.fontSize;

    /// <summary>
    /// Labels with no text are passed over, so a screen whose texts were never filled in would
    /// pass; callers have to make sure the texts are there first. The margin of 0.01 absorbs
    /// rounding: against 40, a size of 39.995 passes and 39.9 fails. The labels need not belong to
    /// one popup or be active.
    /// </summary>
    private static void AssertAllFit(IEnumerable<Label> labels, string lang)
    {
        var shrunk = labels.Where(l => !string.IsNullOrEmpty(l.text))
            .Select(l => (l, m: l.Measure()))
            .Where(p => p.m.fontSize < Designed(p.l) - 0.01f)
            .Select(p => $"{p.l.gameObject.path} at {p.m.fontSize} of {Designed(p.l)}: {p.l.text}")
            .ToList();
        Assert.True(shrunk.Count == 0, $"{lang}: shrunk to fit:\n" + string.Join("\n", shrunk));
    }

    /// <summary>
    /// Opens the default scene of TestGame in the given language. The setting is written before the
    /// game is created so that it starts in that language, and one frame runs before it is handed
    /// over. The caller disposes of it.
    /// </summary>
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
        // AssertAllFit skips empty labels, so this makes sure that the popup has put its texts in;
        // otherwise the check below could pass without having measured them.
        Assert.True(h.Get<AboutPopupScript>("AboutPopup").filled);
        h.Click("AboutPopup/ContactBtn");
        h.Wait(0.3f);
        // The language popup is checked without being opened, which works because Labels also
        // walks inactive objects.
        foreach (var popup in new[] { "AboutPopup", "ContactUsPopup", "LanguagePopup" })
            AssertAllFit(Labels(h.Find(popup)), lang);
    }

    /// <summary>
    /// A finished game with fixed figures. Summary stores it as XML, so the tests of the summary
    /// screen start from the same result.
    /// </summary>
    private static GameSummaryData Record() => new()
    {
        isMeBot = true, isTopBot = true, isLeftBot = true, isRightBot = true,
        myProfPicID = 4, topProfPicID = 100, leftProfPicID = 100, rightProfPicID = 100,
        ourTeamPoints = 10, otherTeamPoints = 7, ourTeamSweeps = 1, otherTeamSweeps = 0,
        myTotPoints = 21, topTotPoints = 13, leftTotPoints = 10, rightTotPoints = 12, myTotCuts = 4, topTotCuts = 2, leftTotCuts = 3, rightTotCuts = 1,
    };

    private static TestGame Summary(string lang)
    {
        var s = new SettingsStore();
        s.SetString("1", lang);
        // Both the language and the game's record are in the settings before the scene is started,
        // as the game begins directly on the summary screen with no play before it.
        s.SetString("5", Record().ToXml());
        var g = new TestGame(s, scene: GlobalData.GAME_SUMMARY_SCENE);
        g.h.Strings().Load();
        g.h.Frame();
        return g;
    }

    private static void FillSeatNames(GameSummaryScript s)
    {
        // A single-player summary names the seats in the language.
        string[] keys = ["you_pl", "top_pl", "left_pl", "right_pl"];
        // Names and keys are paired by position: you, top, left, right. The seats on the table are
        // numbered in another order, you, right, top, left, so the two key lists cannot be
        // exchanged.
        var names = new[] { s.ptPlOneName, s.ptPlTwoName, s.ptPlThreeName, s.ptPlFourName };
        for (int i = 0; i < 4; i++) names[i]!.text = s.Game().Strings.Get(keys[i]);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_summary_screen_shows_every_caption_at_its_designed_size(string lang)
    {
        using var g = Summary(lang);
        g.h.Wait(1.1f);
        // Done before measuring, so that the seat names are checked in the tested language too.
        FillSeatNames(g.h.Get<GameSummaryScript>("Summary"));
        AssertAllFit(Labels(g.h.scene.root), lang);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_seat_names_and_the_summary_button_fit_at_their_designed_size(string lang)
    {
        using var t = new TableFixture(lang: lang);
        // In the order of Seat1 to Seat4 on the table, which the path below counts from 1. The
        // first key keeps the positions aligned though it is not used, because the loop that sets
        // the names starts at the second seat.
        string[] keys = ["you_pl", "right_pl", "top_pl", "left_pl"];
        var names = Enumerable.Range(1, 4).Select(i => t.h.Get<Label>($"SafeArea/Seats/Seat{i}/Name/Text")).ToArray();
        // The player's own plate wears the profile name, in the Latin font names are typed in; the others their seats' names.
        Assert.Equal("Tester", names[0].text);
        Assert.Equal(Fonts.EnglishPath, names[0].font!.name);
        for (int i = 1; i < 4; i++) names[i].text = t.h.Strings().Get(keys[i]);
        var popup = t.h.Get<GameResultPopupScript>("GameResultPopup");
        popup.gameObject.SetActive(true);
        // Calling this directly brings the popup to its winning state, with the caption on its
        // summary button, without a game being played to its end.
        popup.GameWon();
        t.h.Frame();
        Assert.Equal(t.h.Strings().entries["game_summery"], popup.SummaryBtnTxt!.text);
        Assert.Equal(Fonts.For(lang).name, popup.SummaryBtnTxt.font!.name);
        Assert.All(names.Skip(1), n => Assert.Equal(Fonts.For(lang).name, n.font!.name));
        AssertAllFit(names.Append(popup.SummaryBtnTxt), lang);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void Every_deal_result_fits_its_popup_at_the_designed_size(string lang)
    {
        using var t = new TableFixture(lang: lang);
        var title = t.gp.roundResultPopupTitle!;
        var description = t.gp.roundResultPopupDescription!;
        // Shown as in play, so its labels take the language's font.
        var popup = title.gameObject;
        while (popup.GetComponent<Zabu.Effects.PopupShowHideAnim>() == null) popup = popup.parent!;
        // By now popup is the title's nearest ancestor, or the title's own object, that carries
        // the show and hide animation. The climb stops at nothing else, so a title moved out of
        // such a popup would break it with a null parent.
        popup.SetActive(true);
        t.h.Frame();
        Assert.Equal(Fonts.For(lang).name, description.font!.name);
        // The keys are listed by hand, four titles and nine descriptions. They are tried
        // separately rather than as pairs, since each label has its own box. A new deal result is
        // covered here once its keys are added.
        string[] titles = ["we_won", "we_lost", "draw_round", "nill_round"];
        string[] descriptions = ["won_three_tokens", "lost_three_tokens", "trump_by_us_won_one", "trump_by_us_won_two", "trump_by_us_draw_won_two",
            "trump_by_others_lost_one", "trump_by_others_lost_two", "trump_by_others_draw_lost_two", "no_tokens"];
        var shrunk = new List<string>();
        foreach (var (label, keys) in new[] { (title, titles), (description, descriptions) })
            foreach (var key in keys)
            {
                // Measure is called straight after the text is set, with no frame in between, so
                // the thirteen texts can be tried in one pass.
                label.text = t.h.Strings().Get(key);
                float size = label.Measure().fontSize;
                if (size < Designed(label) - 0.01f) shrunk.Add($"{key} at {size} of {Designed(label)}");
            }
        Assert.True(shrunk.Count == 0, $"{lang}: " + string.Join("; ", shrunk));
    }

    /// <summary>The texts that <paramref name="label"/> fails to show at its designed size, each set on it in turn.</summary>
    private static List<string> ShrunkOn(Label label, IEnumerable<(string what, string text)> texts)
    {
        // The label keeps the last text tried, so a check of what the game itself wrote there must
        // come before this call. Unlike AssertAllFit it does not skip empty texts. The returned
        // list is open to the caller, who may add problems of another kind to it.
        var shrunk = new List<string>();
        foreach (var (what, text) in texts)
        {
            label.text = text;
            float size = label.Measure().fontSize;
            if (size < Designed(label) - 0.01f) shrunk.Add($"{what} at {size:0.#} of {Designed(label)}: {text}");
        }
        return shrunk;
    }

    /// <summary>Every line the hint can say: each hint text, with each seat and suit it may name.</summary>
    private static IEnumerable<(string what, string text)> HintLines(HeadlessHost h) =>
        h.Strings().entries.Keys.Where(k => k.StartsWith("hint_", StringComparison.Ordinal)).Order(StringComparer.Ordinal)
            .SelectMany(key => from seat in new[] { 2, 3, 4 } from suit in new[] { 0, 1, 2, 3 }
                               select (key, HintView.Text(h.Strings(), new Zabu.Ai.HintReason(key, seat, suit))))
            .Distinct();

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void Every_hint_says_its_one_line_at_the_designed_size_clear_of_the_lines_rounded_ends(string lang)
    {
        using var t = new TableFixture(lang: lang);
        var line = t.h.Find("SafeArea/HintLine");
        var text = t.h.Get<Label>("SafeArea/HintLine/Text");
        line.SetActive(true);
        t.h.Frame();
        Assert.Equal(Fonts.For(lang).name, text.font!.name);
        // HintLines crosses each hint with three seats and four suits, twelve combinations in all,
        // and drops repeats: a hint that names neither leaves one line, one that names just the
        // suit leaves at most four.
        var problems = ShrunkOn(text, HintLines(t.h));
        // The line is a pill: a text reaching into its rounded ends reads as squeezed against them.
        var pill = line.rect.localRect;
        // Half the height, the radius of a fully rounded end. Pill and text are both taken in
        // local units here, so no canvas scale comes in.
        float radius = pill.height / 2;
        foreach (var (what, said) in HintLines(t.h))
        {
            text.text = said;
            var m = text.Measure();
            // A centred text leaves half of the spare width at either end. In a pill 600 by 60 the
            // radius is 30: a text 530 wide leaves 35 and passes, one 550 wide leaves 25 and is
            // reported.
            float room = (pill.width - m.width) / 2;
            // Looked at first because a wrapped text is narrower than what it says; its width
            // would make the room at the ends seem larger than one line would leave.
            if (m.lineCount != 1) problems.Add($"{what} takes {m.lineCount} lines: {said}");
            else if (room < radius) problems.Add($"{what} ends {room:0} from the line's end, inside its rounded end of {radius:0}: {said}");
        }
        Assert.True(problems.Count == 0, $"{lang}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_table_names_either_kind_of_computer_player_and_who_took_the_last_trick_at_the_designed_size(string lang)
    {
        using var t = new TableFixture(lang: lang);
        t.h.Frame();
        var kind = t.h.Get<Label>("SafeArea/ComputerKind/Text");
        Assert.Equal(Fonts.For(lang).name, kind.font!.name);
        var strings = t.h.Strings();
        // Checks what the table wrote by itself, and has to come before ShrunkOn, which replaces
        // the label's text with its own candidates.
        Assert.Equal(SeatNames.Fill(strings, "table_players", strings.Get("options_classic")), kind.text);
        var shrunk = ShrunkOn(kind, new[] { "options_classic", "options_expert" }
            .Select(k => (k, SeatNames.Fill(strings, "table_players", strings.Get(k)))));

        var popup = t.h.Find("LastTrickPopup");
        popup.SetActive(true);
        var last = popup.GetComponent<LastTrickPopup>()!;
        // One winner goes through the popup's own method to prove the wording and the font. The
        // remaining seat names are then tried on the label directly, which tests their length
        // without setting a winner each time.
        last.SetLastTrickWinner(2);
        t.h.Frame();
        Assert.Equal(Fonts.For(lang).name, last.WinnerTxt!.font!.name);
        Assert.Equal(SeatNames.Fill(strings, "last_trick_winner", SeatNames.Of(strings, 2)), last.WinnerTxt.text);
        shrunk.AddRange(ShrunkOn(last.WinnerTxt, SeatNames.Keys.Select(k => (k, SeatNames.Fill(strings, "last_trick_winner", strings.Get(k))))));
        Assert.True(shrunk.Count == 0, $"{lang}:\n" + string.Join("\n", shrunk));
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_join_popup_and_the_joined_popup_show_every_text_at_its_designed_size(string lang)
    {
        using var lobby = new Zabu.Tests.Net.Lobby(language: lang);
        var h = lobby.h;
        h.Click("NetworkPopup/JoinBtn");
        h.Wait(0.5f);
        Assert.True(lobby.Shown("ClientJoinPopup"));
        var join = h.Get<Zabu.Multiplayer.Lan.ClientJoinPopupScript>("ClientJoinPopup");
        Assert.Equal(h.Strings().entries["clnt_join_popup_dis"], join.Description!.text);
        // Activated directly, so the popup can be measured without a client having joined a host.
        lobby.popups.ClientConnSuccessPopup.SetActive(true);
        h.Frame();
        var joined = h.Get<Zabu.Multiplayer.Lan.ClientJoinStatusPopupScript>("ClientJoinStatusPopup");
        Assert.Equal(h.Strings().entries["join_success"], joined.Title!.text);
        // Fonts are compared as well as sizes, because a text measured in the wrong font could fit
        // and still be wrong on the screen.
        Assert.All(new[] { join.Title!, join.Description, joined.Title, joined.Description! }, l => Assert.Equal(Fonts.For(lang).name, l.font!.name));
        AssertAllFit(Labels(h.Find("ClientJoinPopup")).Concat(Labels(h.Find("ClientJoinStatusPopup"))), lang);
    }

    /// <summary>
    /// Compares the free space over the contents with the space under them. English is not among
    /// the cases here.
    /// </summary>
    [Theory]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_first_run_language_popup_holds_its_title_and_choices_in_its_middle(string lang)
    {
        using var g = Menu(lang);
        var h = g.h;
        h.Click("SafeArea/Menu/LanguageBtn");
        h.Wait(0.5f);
        var popup = h.Find("LanguagePopup");
        var face = popup.rect.worldRect;
        var content = new[] { "Globe", "Title", "SinhalaBtn", "EnglishBtn", "TamilBtn" }.Select(n => popup.Find(n)!.rect.worldRect).ToArray();
        // The highest top and the lowest bottom of the five parts bound the contents, whatever
        // order they stand in. In a face from 100 to 700 with contents from 180 to 622, 78 is free
        // above and 80 below; a difference of 2 is within the allowed 4.
        float above = face.yMax - content.Max(r => r.yMax), below = content.Min(r => r.y) - face.y;
        Assert.True(Math.Abs(above - below) < 4, $"{above:0} above the contents, {below:0} below");
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_players_column_headings_stand_well_apart(string lang)
    {
        using var g = Summary(lang);
        g.h.Wait(1.1f);
        var s = g.h.Get<GameSummaryScript>("Summary");
        FillSeatNames(s);
        g.h.Frame();
        // Each heading is centred in its cell: its ink runs half its width either side of the middle.
        (float from, float to) Ink(Label l)
        {
            // Inside this test the local Ink hides the class's method of the same name. It gives
            // the span across and nothing of the height, and it ignores the label's alignment, so
            // it is right for centred headings alone.
            var r = l.transform.worldRect;
            float half = l.Measure().width * (r.width / l.transform.localRect.width) / 2;
            return (r.center.X - half, r.center.X + half);
        }
        var heads = new[] { s.ptPlayerTxt!, s.ptPlHandsWonTxt!, s.ptPlTrumpHandsTxt! }.Select(Ink).ToArray();
        for (int i = 1; i < heads.Length; i++)
        {
            // From the right end of one heading's ink to the left end of the next: headings at
            // 100..220 and 310..400 are 90 apart and pass the limit of 80. A negative gap would
            // mean that they overlap.
            float gap = heads[i].from - heads[i - 1].to;
            Assert.True(gap >= 80, $"{lang}: headings {i} and {i + 1} only {gap:0} apart");
        }
        var table = g.h.Find("SafeArea/Blocks/Players").rect.worldRect;
        Assert.True(heads[^1].to <= table.xMax - 40, $"{lang}: the last heading ends {table.xMax - heads[^1].to:0} from the table's edge");
    }

    /// <summary>
    /// Checks the shared sizing in two steps: first the captions all stand at their designed size,
    /// then one of them is made too long and the others must follow it down while the numbers stay
    /// as they were.
    /// </summary>
    [Fact]
    public void A_long_caption_makes_its_whole_column_smaller_and_leaves_the_numbers_alone()
    {
        using var g = Summary("TM");
        var h = g.h;
        h.Wait(1.1f);
        var s = h.Get<GameSummaryScript>("Summary");
        // The captions of the winners' and the losers' blocks are one group here: a long text in
        // either must shrink all eight.
        var captions = new[] { s.wtRemainingTokensTxt, s.wtHandsWonTxt, s.wtHandsLostTxt, s.wtSweepsTxt,
            s.ltRemainingTokensTxt, s.ltHandsWonTxt, s.ltHandsLostTxt, s.ltSweepsTxt }.Select(l => l!).ToArray();
        var numbers = new[] { s.wtRemainingTokens, s.wtHandsWon, s.ltSweeps }.Select(l => l!).ToArray();
        h.Frame();
        // Taken before the long caption is set, so that the numbers are compared with their own
        // earlier size and not with a fixed figure.
        float numberSize = numbers[0].renderedFontSize;
        Assert.All(captions, l => Assert.Equal(Designed(l), l.renderedFontSize, 0.01f));

        s.ltSweepsTxt!.text = "எட்டுக் கைகளையும் ஒரே சுற்றில் வென்ற சுற்றுகள்";
        h.Frame();
        float longFits = s.ltSweepsTxt.renderedFontSize;
        // The caption has to shrink by more than 2, or the comparison after it would prove
        // nothing: captions still at full size would all be equal anyway.
        Assert.True(longFits < Designed(s.ltSweepsTxt) - 2, $"the long caption fits at {longFits}");
        Assert.All(captions, l => Assert.Equal(longFits, l.renderedFontSize, 0.01f));
        Assert.All(numbers, l => Assert.Equal(numberSize, l.renderedFontSize, 0.01f));
    }

    /// <summary>Where the label's first baseline lies on the canvas (y up).</summary>
    private static float Baseline(Label l) => BaselineOnCanvas(l);

    /// <summary>
    /// The first baseline is measured downward from the top of the label in local units, while the
    /// canvas counts upward, so it is scaled and taken from the top edge. With the top at 500, a
    /// baseline 30 down and a label 80 high drawn 40 high, the answer is 500 - 30 * 0.5 = 485.
    /// </summary>
    private static float BaselineOnCanvas(Label l)
    {
        var m = l.Measure();
        var r = l.transform.worldRect;
        return r.yMax - m.firstBaseline * (r.height / l.transform.localRect.height);
    }

    /// <summary>
    /// Compares the spread between the highest and the lowest baseline, so labels of different
    /// sizes pass when they stand on the same line. Baselines at 485.0 and 485.3 pass, 485.0 and
    /// 485.6 fail. The row needs at least one label, because Max throws on an empty array.
    /// </summary>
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
        // The baseline is that of a text's first line, so a description that wraps is still
        // compared with its date by the line beside it.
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
        var s = g.h.Get<GameSummaryScript>("Summary");
        FillSeatNames(s);
        AssertRow("remaining", s.wtRemainingTokensTxt, s.wtRemainingTokens);
        AssertRow("won", s.wtHandsWonTxt, s.wtHandsWon);
        AssertRow("lost", s.ltHandsLostTxt, s.ltHandsLost);
        AssertRow("sweeps", s.ltSweepsTxt, s.ltSweeps);
        // Rows of the players' table have three labels, a name and two figures, and the spread is
        // taken over all three at once.
        AssertRow("headings", s.ptPlayerTxt, s.ptPlHandsWonTxt, s.ptPlTrumpHandsTxt);
        AssertRow("player row", s.ptPlThreeName, s.ptPlThreeHandsWon, s.ptPlThreeTrumpHands);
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
        // The font must stay the same whichever language is stored, since a caption written in its
        // own script may have no glyphs in another language's font. The last assertion is the
        // counterpart: an ordinary menu label has to change with the setting.
        Assert.Equal(Languages.Sinhala.fontPath, h.Get<Label>("LanguagePopup/SinhalaBtn/Text").font!.name);
        Assert.Equal(Fonts.EnglishPath, h.Get<Label>("LanguagePopup/EnglishBtn/Text").font!.name);
        Assert.Equal(Languages.Tamil.fontPath, h.Get<Label>("LanguagePopup/TamilBtn/Text").font!.name);
        Assert.All(new[] { "SinhalaBtn", "EnglishBtn", "TamilBtn" }, b => Assert.True(h.Get<Label>($"LanguagePopup/{b}/Text").bold));
        // Other styled labels still follow the stored language.
        Assert.Equal(Fonts.For(lang).name, h.Get<Label>("SafeArea/Menu/AboutBtn/Text").font!.name);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void Every_notice_of_the_network_table_and_the_host_away_popup_show_their_texts_at_their_designed_size(string lang)
    {
        var s = new SettingsStore();
        s.SetString("1", lang);
        s.SetString("2", "Kamal");
        s.SetInt("3", 4);
        using var g = new TestGame(s, scene: GlobalData.MULTI_PLAYER_SCENE);
        var h = g.h;
        h.Frame();
        var notice = h.scene.root.GetComponentInChildren<Zabu.Multiplayer.Lan.LanNotice>()!;
        // The name is given to all three texts; string.Format ignores an argument that a text has
        // no placeholder for, so a notice without a name goes through the same line.
        foreach (var text in new[] { "lan_card_refused_rule", "lan_card_refused_turn", "lan_player_back" }.Select(k => string.Format(System.Globalization.CultureInfo.InvariantCulture, h.Strings().Get(k), "Kamal")))
        {
            // The notices share one label, so each is shown, given a frame and measured before the
            // next replaces it.
            notice.Show(text);
            h.Frame();
            AssertAllFit([notice.text!], lang);
        }
        var error = h.Get<Zabu.Multiplayer.Lan.ClientConnErrorPopupScript>("ClientConnErrorPopup");
        foreach (var cause in new[] { Zabu.Multiplayer.Lan.LanFailure.HostAway, Zabu.Multiplayer.Lan.LanFailure.Replaced })
        {
            // Prepared while still hidden and then activated, so the frame lays out the texts of
            // this cause. The second argument is true for HostAway and false for Replaced, which
            // covers the popup in both forms.
            error.Prepare(cause, cause == Zabu.Multiplayer.Lan.LanFailure.HostAway, 5);
            error.gameObject.SetActive(true);
            h.Frame();
            AssertAllFit(Labels(error.gameObject), lang + " " + cause);
            // Hidden again so that the next cause also begins from a closed popup.
            error.gameObject.SetActive(false);
        }
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_options_the_keys_the_continue_button_and_every_tooltip_show_their_texts_at_their_designed_size(string lang)
    {
        using var g = Menu(lang);
        var h = g.h;
        h.Wait(0.3f);
        var continueBtn = h.Find("SafeArea/Menu/ContinueGameBtn");
        // Menu stores a language and no game to continue, so the button is switched on by hand to
        // be measured.
        continueBtn.SetActive(true);
        h.Frame();
        AssertAllFit(Labels(continueBtn), lang);
        // The same button continues a network game this machine hosted, or rejoins one it was seated in.
        var continueText = h.Get<Label>("SafeArea/Menu/ContinueGameBtn/Text");
        foreach (var key in new[] { "continue_network_game", "rejoin_network_game" })
        {
            continueText.text = h.Strings().Get(key);
            h.Frame();
            AssertAllFit([continueText], lang + " " + key);
        }
        h.Click("SafeArea/Menu/OptionsBtn");
        h.Wait(0.3f);
        AssertAllFit(Labels(h.Find("OptionsPopup")), lang);
        // Closes the options first, because the rules button clicked next belongs to the menu
        // behind them.
        h.PressKey(KeyCode.Escape);
        h.Wait(0.3f);
        h.Click("SafeArea/Menu/RulesBtn");
        h.Wait(0.3f);
        h.Click("RulesPopup/PageBtn");
        h.Frame();
        // The page button stands outside the keys page in the tree, so Labels would not reach it
        // and its caption is added separately.
        AssertAllFit(Labels(h.Find("RulesPopup/Keys")).Append(h.Get<Label>("RulesPopup/PageBtn/Text")), lang);

        // Each tooltip of the menu and the table, in the box it is shown in.
        var view = h.scene.root.GetComponentInChildren<TooltipView>()!;
        // Listed by hand: a new tooltip is measured here once its key is added.
        var keys = new[] { "tip_contact", "tip_rules", "tip_profile", "tip_language", "tip_sound", "tip_hint", "tip_undo", "tip_leave", "tip_last_trick", "tip_tokens", "tip_clear_code", "options_title", "options_close" };
        view.panel!.SetActive(true);
        // The panel is given its greatest width and keeps its height, so the texts are measured in
        // the widest box a tooltip may have.
        view.panel.rect.sizeDelta = new System.Numerics.Vector2(view.maxWidth, view.panel.rect.sizeDelta.Y);
        // All the tooltips go through one label, so each text is measured in the same step that
        // sets it; measuring afterwards would give the last one's size for every key.
        var shown = keys.Select(k => { view.text!.text = h.Strings().Get(k); return (k, m: view.text.Measure()); }).ToList();
        Assert.All(shown, p => Assert.True(p.m.fontSize >= Designed(view.text!) - 0.01f, $"{lang} {p.k} at {p.m.fontSize}"));
    }
}

