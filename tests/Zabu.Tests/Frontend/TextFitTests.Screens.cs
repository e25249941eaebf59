/*
 * Opens scenes in a headless game, puts the longest texts they can show on their labels and
 * compares where those texts land. A test gets its game from Statistics, Menu, Summary or a table
 * fixture, changes label texts, lets frames pass and then reads positions. Ink turns a label into
 * the rectangle its text covers on the canvas, and that rectangle is compared with neighbouring
 * ink or with an object's worldRect. Y grows upward, so yMax is a top edge and y a bottom edge.
 * Misplacements are mostly gathered in a list and asserted at the end, so one failing run names
 * them together.
 */
using System.Globalization;
using Xunit;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Records;
using Zabu.Summary;
using Zabu.Tests.Records;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

/// <summary>
/// The statistics, the deal review, the rules and keys pages, the options and the summary's
/// buttons: every text at its designed size with its longest value, each clear of what stands
/// beside it and of the tags drawn over the cards.
/// </summary>
public partial class TextFitTests
{
    /// <summary>Where a label's text is drawn on the canvas: its box narrowed to the text's measured size, placed as it is aligned.</summary>
    private static Rect Ink(Label l)
    {
        // Measure answers in the label's own units while worldRect is on the canvas, so k carries
        // one over to the other. A label 200 wide locally and 100 wide on the canvas gives k =
        // 0.5, and a text measured 80 wide covers 40. The same k is used for the height, which
        // holds as long as the label is scaled alike both ways.
        var m = l.Measure();
        var r = l.transform.worldRect;
        float k = r.width / l.transform.localRect.width;
        float w = m.width * k, h = m.height * k;
        // The alignment's number is read as a cell in a three by three grid: the remainder is the
        // column from the left, the quotient the row from the top. A value of 5 gives across 2 and
        // down 1, so the text ends at the right edge and is centred in height.
        int across = (int)l.alignment % 3, down = (int)l.alignment / 3;
        float x = across switch { 0 => r.x, 1 => r.center.X - w / 2, _ => r.xMax - w };
        float y = down switch { 0 => r.yMax - h, 1 => r.center.Y - h / 2, _ => r.y };
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: 0..10
    /// beside 10..20 is no collision.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// Rounded to whole units for the failure messages; the checks themselves compare the unrounded
    /// edges, so two printed numbers may look equal in a reported problem.
    /// </summary>
    private static string Show(Rect r) => $"[{r.x:0}..{r.xMax:0} x {r.y:0}..{r.yMax:0}]";

    /// <summary>The longest of the texts as this label shows them.</summary>
    private static string Widest(Label l, IEnumerable<string> texts) =>
        texts.Select(t => { l.text = t; return (t, w: l.Measure().width); }).MaxBy(p => p.w).t;

    /// <summary>
    /// Replaces {0}, {1} and so on in turn by plain text replacement. Unlike string.Format it does
    /// not throw when a placeholder has no value; the placeholder just stays in the text. A value
    /// that itself held "{1}" would be filled in by the next step, so values should not contain
    /// braces.
    /// </summary>
    private static string Fill(StringTable s, string key, params string[] values)
    {
        var text = s.Get(key);
        for (int i = 0; i < values.Length; i++) text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", values[i], StringComparison.Ordinal);
        return text;
    }

    /// <summary>
    /// Plays eight games into a record store and then opens the statistics scene on the same
    /// settings. The order matters: the language and the games have to be stored before the scene
    /// starts reading. The caller owns the returned game and disposes of it.
    /// </summary>
    private static TestGame Statistics(string lang)
    {
        // Seeded before the games are played, so draws from the shared generator start from the
        // same state in each run.
        SharedRandom.Seed(44);
        var settings = new SettingsStore();
        settings.SetString("1", lang);
        var store = GameRecords.For(settings);
        var clock = new SetClock();
        // Mixes the kinds so that the history has rows of each: games 3 and 7 are network games
        // without a computer kind, 0, 2, 4 and 6 are classic, 1 and 5 expert.
        for (int g = 0; g < 8; g++) RecordFixtures.PlayInto(store, lan: g % 4 == 3, kind: g % 4 == 3 ? null : g % 2 == 0 ? ComputerKind.Classic : ComputerKind.Expert, clock: clock);
        var t = new TestGame(settings, scene: StatisticsScript.SceneName);
        // The record is read beside the table: its rows show once it is in.
        var screen = t.h.Get<StatisticsScript>("Statistics");
        // Waits for both signs, the loaded flag and a visible first row, and then runs two more
        // frames so that callers measure rows that have been through a layout.
        t.h.WaitForWork(() => screen.loaded && screen.rows[0].activeSelf, 30, "the statistics read");
        t.h.Frame();
        t.h.Frame();
        return t;
    }

    /// <summary>A pill button's caption keeps clear of the pill's rounded ends.</summary>
    private static void AssertCaptionInPill(List<string> problems, GameObject button, string what)
    {
        var pill = button.rect.worldRect;
        var ink = Ink(button.Find("Text")!.GetComponent<Label>()!);
        // The room is the smaller of the gaps at the two ends, so a caption off to one side is
        // caught as well as one that is too long. The radius is half the height but at most 28,
        // and three quarters of it must stay free: a pill 40 high needs 15 at either end, one 80
        // high needs 21.
        float room = Math.Min(ink.x - pill.x, pill.xMax - ink.xMax), radius = Math.Min(pill.height / 2, 28);
        if (room < radius * 0.75f) problems.Add($"{what}: caption {room:0} from the pill's end (radius {radius:0})");
    }

    /// <summary>
    /// Overwrites what the scene loaded with the longest values, then checks font sizes over the
    /// whole scene, and after that the gaps in the lines under the table, the table, the history
    /// rows and the page arrows.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_statistics_show_every_text_at_its_designed_size_each_clear_of_its_neighbours(string lang)
    {
        using var g = Statistics(lang);
        var h = g.h;
        var s = h.Get<StatisticsScript>("Statistics");
        var strings = h.Strings();
        // The longest each cell can say: three-figure counts, two-figure results, the widest kind of game.
        foreach (var cell in s.cells) if (cell.font?.name == Fonts.EnglishPath) cell.text = "888";
        s.sweepsTxt!.text = Fill(strings, "stats_sweeps", "88", "88");
        s.callingTxt!.text = Fill(strings, "stats_calling", "8.8");
        s.notCallingTxt!.text = Fill(strings, "stats_not_calling", "8.8");
        s.runTxt!.text = Fill(strings, "stats_run", "88");
        for (int r = 0; r < StatisticsScript.RowsPerPage; r++)
        {
            // The recorded games have to fill the page. A hidden row here would mean that its
            // labels are measured in a state the player does not see.
            Assert.True(s.rows[r].activeSelf);
            // Widest tries the candidates on the label itself and leaves the last one there, so
            // the winner it returns has to be assigned back.
            s.rowKind[r].text = Widest(s.rowKind[r], new[] { "multiplay", "options_expert", "options_classic" }.Select(strings.Get));
            s.rowResult[r].text = Widest(s.rowResult[r], new[] { "stats_game_won", "stats_game_lost", "stats_game_unfinished" }.Select(k => Fill(strings, k, "12", "11")));
        }
        // The caption with unfinished games counted apart.
        s.gamesTxt!.text = Fill(strings, "stats_games_unfinished", "888");
        // Font sizes and boxes are read from the live objects below, so the changed texts need
        // frames to settle before anything is measured.
        h.Frame();
        h.Frame();
        AssertAllFit(Labels(h.scene.root), lang);

        var problems = new List<string>();
        // The lines under the table: each at the full size, one under another, inside their panel.
        var stack = h.Get<ParagraphStack>("SafeArea/Figures/Lines");
        var box = stack.transform.worldRect;
        // Null until the first line has been checked, since nothing stands above that one.
        Rect? above = null;
        foreach (var line in stack.paragraphs)
        {
            var ink = Ink(line);
            // Compared with the stack's maxSize because Designed takes a label without auto-sizing
            // at its current fontSize; a size lowered there would become its own standard and pass
            // AssertAllFit.
            if (line.fontSize < stack.maxSize - 0.01f) problems.Add($"{line.gameObject.name} at {line.fontSize} of {stack.maxSize}");
            if (ink.y < box.y - 0.5f || ink.yMax > box.yMax + 0.5f) problems.Add($"{line.gameObject.name} {Show(ink)} runs out of its box {Show(box)}");
            // With y growing upward, this line's top must not rise above the bottom of the line
            // before it. If that bottom is at 300, a top at 300.4 passes within the tolerance and
            // one at 301 is reported.
            if (above is { } a && ink.yMax > a.y + 0.5f) problems.Add($"{line.gameObject.name} runs into the line above it");
            above = ink;
        }
        // The table: headings apart, each row's caption clear of its first number.
        var heads = s.headTxt.Select(Ink).ToArray();
        // Checks the two gaps between the first three headings, each at least 16; the message
        // counts headings from 1.
        for (int c = 1; c < 3; c++)
            if (heads[c].x - heads[c - 1].xMax < 16) problems.Add($"headings {c} and {c + 1} {heads[c].x - heads[c - 1].xMax:0} apart");
        for (int r = 0; r < 5; r++)
        {
            float gap = Ink(s.cells[r, 1]).x - Ink(s.cells[r, 0]).xMax;
            if (gap < 16) problems.Add($"row {r + 1}: caption {gap:0} from its first number");
        }
        // A past game's row: date, kind and result apart, and clear of the two buttons.
        for (int r = 0; r < StatisticsScript.RowsPerPage; r++)
        {
            var row = s.rows[r];
            // Listed from left to right, so checking each part against the one before it keeps all
            // five apart. Texts count by their ink, the two buttons by their whole box. A part
            // added out of order would be reported as a collision.
            var parts = new (string what, Rect at)[]
            {
                ("date", Ink(s.rowDate[r])), ("kind", Ink(s.rowKind[r])), ("result", Ink(s.rowResult[r])),
                ("summary", row.Find("SummaryBtn")!.rect.worldRect), ("review", row.Find("ReviewBtn")!.rect.worldRect),
            };
            for (int i = 1; i < parts.Length; i++)
                if (parts[i].at.x - parts[i - 1].at.xMax < 10) problems.Add($"row {r + 1}: {parts[i - 1].what} {Show(parts[i - 1].at)} against {parts[i].what} {Show(parts[i].at)}");
            // The loop above compares neighbours and so says nothing about the row's own right
            // edge; the last part is held to that here.
            if (parts[^1].at.xMax > row.rect.worldRect.xMax + 0.5f) problems.Add($"row {r + 1}: the review button runs past the row");
            AssertCaptionInPill(problems, row.Find("SummaryBtn")!, $"row {r + 1} summary");
            AssertCaptionInPill(problems, row.Find("ReviewBtn")!, $"row {r + 1} review");
        }
        // The page arrows: a chevron that fills its button, not a small glyph lost in it.
        foreach (var name in new[] { "PrevBtn", "NextBtn" })
        {
            var button = h.Find("SafeArea/Games/" + name).rect.worldRect;
            var icon = h.Find($"SafeArea/Games/{name}/Icon");
            Assert.NotNull(icon.GetComponent<Image>()!.sprite);
            // An arrow must take at least 60 percent of its button's height: on a button 50 high,
            // an icon of 30 passes and one of 25 is reported.
            if (icon.rect.worldRect.height < 0.6f * button.height) problems.Add($"{name}: its arrow is {icon.rect.worldRect.height:0} of {button.height:0}");
        }
        Assert.True(problems.Count == 0, $"{lang}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Opens the review from the first history row and forces its fullest state on it. Font sizes
    /// go into one list and collisions into another, and both are reported together at the end.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_review_shows_every_text_at_its_designed_size_and_no_seat_name_under_a_best_card_or_its_tag(string lang)
    {
        using var g = Statistics(lang);
        var h = g.h;
        var strings = h.Strings();
        h.Click("SafeArea/Games/Row1/ReviewBtn");
        var review = h.Get<DealReviewScript>("DealReviewPopup");
        // Scoring goes on after the click, so the test waits for the first deal's review before it
        // puts its own texts on the labels.
        h.WaitForWork(() => review.ReviewOf(0) != null, 60, "review scored");
        h.Wait(0.3f);

        // Every seat as long as its name can be, every seat's card marked with the best one beside it.
        var names = SeatNames.Keys.Append("lan_seat_computer").Select(strings.Get).ToArray();
        for (int i = 0; i < 4; i++)
        {
            review.seatNames[i].text = Widest(review.seatNames[i], names);
            // Best cards, red frames and tags are switched on at all four seats together, so that
            // each name is tested against the most crowded table.
            review.bests[i].SetActive(true);
            review.costlyFrames[i].SetActive(true);
            review.bestTags[i].text = strings.Get("review_best");
        }
        // Measured on the first seat's label and reused for the other texts that name a seat.
        // Measuring leaves the last candidate on that label, which is why the longest name is put
        // back straight afterwards.
        string longestName = Widest(review.seatNames[0], names);
        review.seatNames[0].text = longestName;
        // Card numbers run from 1 to 32; the widest of their names is picked on the label that
        // will show it.
        var cards = Enumerable.Range(1, 32).Select(c => DealReviewScript.CardName(strings, c)).ToArray();
        string Card() => Widest(review.linesTxt!, cards);
        string card = Card();
        // The card and its count go in twice, as {0}, {1} and {2}, {3}, followed by the token
        // part. The list below sets two such lines at once, joined by a line break.
        string cost = longestName + ": " + Fill(strings, "review_cost_theirs", card, "8", card, "8") + " " + Fill(strings, "review_cost_tokens", "3");
        h.Frame();

        var shrunk = new List<string>();
        // Each text the review's labels can say, at its longest.
        var texts = new (Label label, string what, string text)[]
        {
            (review.titleTxt!, "title", Fill(strings, "review_title", "88")),
            (review.trumpsTxt!, "trumps", Fill(strings, "score_trumps_by", longestName)),
            (review.trickTxt!, "trick", Fill(strings, "review_trick", "8")),
            (review.takenTxt!, "taken", Fill(strings, "last_trick_winner", longestName)),
            (review.linesTxt!, "two costly cards", cost + "\n" + cost),
            (review.linesTxt!, "working", strings.Get("review_working")),
            (review.linesTxt!, "unavailable", strings.Get("review_unavailable")),
            (review.linesTxt!, "no loss", strings.Get("review_no_loss")),
            (review.summaryTxt!, "summary", Fill(strings, "review_summary", "8", "8")),
        };
        // One entry at a time, because the lines label appears several times with different texts
        // and can hold one text at a time.
        foreach (var (label, what, text) in texts) shrunk.AddRange(ShrunkOn(label, [(what, text)]));
        // The names and tags still carry the texts set in the loop above. This assertion ends the
        // test at once when it fails, before the collisions are looked at.
        AssertAllFit(review.seatNames.Concat(review.bestTags), lang);

        var problems = new List<string>();
        // Gathered for all seats before any name is tested, because a name can also run under a
        // neighbouring seat's card. Four marks at each of four seats make 16 rectangles for each
        // name to clear.
        var marks = new List<(string what, Rect at)>();
        for (int i = 0; i < 4; i++)
        {
            var best = review.bests[i];
            marks.Add(($"best card {i + 1}", best.Find("Ring")!.rect.worldRect));
            marks.Add(($"tag {i + 1}", best.Find("Badge")!.rect.worldRect));
            marks.Add(($"card {i + 1}", review.cards[i].transform.worldRect));
            marks.Add(($"red frame {i + 1}", review.costlyFrames[i].rect.worldRect));
            var badge = best.Find("Badge")!.rect.worldRect;
            var tag = Ink(review.bestTags[i]);
            // The tag's ink must stay at least 6 inside its badge at both ends.
            if (tag.x < badge.x + 6 || tag.xMax > badge.xMax - 6) problems.Add($"tag {i + 1} {Show(tag)} reaches the ends of its badge {Show(badge)}");
        }
        for (int i = 0; i < 4; i++)
        {
            var name = Ink(review.seatNames[i]);
            foreach (var (what, at) in marks)
                if (Overlap(name, at)) problems.Add($"seat name {i + 1} {Show(name)} under {what} {Show(at)}");
        }
        Assert.True(shrunk.Count == 0 && problems.Count == 0, $"{lang}:\n" + string.Join("\n", shrunk.Concat(problems)));
    }

    /// <summary>
    /// Turns the rules popup to its keys page and walks the rows. The objects are numbered from 1
    /// and the array from 0, so Key1 belongs to keyTexts[0]; the two must stay in step.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void Each_keys_row_says_what_its_key_does_beside_the_key_and_inside_its_row(string lang)
    {
        using var g = Menu(lang);
        var h = g.h;
        h.Click("SafeArea/Menu/RulesBtn");
        h.Wait(0.3f);
        h.Click("RulesPopup/PageBtn");
        h.Frame();
        var rules = h.Get<RulesPopupScript>("RulesPopup");
        var page = h.Find("RulesPopup/Keys");
        var problems = new List<string>();
        for (int i = 0; i < rules.keyTexts.Length; i++)
        {
            var cap = page.Find($"Key{i + 1}")!;
            var capBox = cap.rect.worldRect;
            var keys = Ink(cap.Find("Text")!.GetComponent<Label>()!);
            if (keys.x < capBox.x + 8 || keys.xMax > capBox.xMax - 8) problems.Add($"row {i + 1}: the keys {Show(keys)} reach the ends of their cap {Show(capBox)}");
            // Not every cap need have a picture; where there is none the pattern does not match
            // and the check is passed over.
            if (cap.Find("Picture") is { } picture && keys.xMax > picture.rect.worldRect.x - 8) problems.Add($"row {i + 1}: the keys run into their picture");
            var says = Ink(rules.keyTexts[i]);
            // The row is the description label's own box, so a text that wraps to too many lines
            // shows up as ink above or below it.
            var row = rules.keyTexts[i].transform.worldRect;
            if (says.x < capBox.xMax + 16) problems.Add($"row {i + 1}: its text starts {says.x - capBox.xMax:0} from the key");
            if (says.y < row.y - 0.5f || says.yMax > row.yMax + 0.5f) problems.Add($"row {i + 1}: its text {Show(says)} runs out of its row {Show(row)}");
        }
        Assert.True(problems.Count == 0, $"{lang}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Runs the same page checks in two places, from the menu and from a table in play, in each
    /// language.
    /// </summary>
    [Theory]
    [InlineData("EN", false)]
    [InlineData("SN", false)]
    [InlineData("TM", false)]
    [InlineData("EN", true)]
    [InlineData("SN", true)]
    [InlineData("TM", true)]
    public void Every_rule_is_shown_at_its_designed_size_hanging_under_its_bullet_on_as_many_pages_as_it_needs(string lang, bool atTable)
    {
        // One of the two games is created and the other stays null; a using declaration on null
        // disposes of nothing, so both can be declared side by side.
        using var menu = atTable ? null : Menu(lang);
        using var table = atTable ? new Zabu.Tests.Table.TableFixture(lang: lang) : null;
        var h = menu?.h ?? table!.h;
        if (atTable) { table!.ChooseTrumps(0); h.Wait(0.2f); }
        h.Click(atTable ? "SafeArea/RulesBtn" : "SafeArea/Menu/RulesBtn");
        h.Wait(0.3f);
        var rules = h.Get<RulesPopupScript>("RulesPopup");
        var stack = rules.body!;
        var box = stack.transform.worldRect;
        // Collects the index of each rule met while paging. Comparing it with 0, 1, 2 and so on at
        // the end proves that no rule is missing, repeated or out of order: three rules split as
        // 0, 1 and 2 pass, while 0, 1 and 1, 2 fail.
        var seen = new List<int>();
        var problems = new List<string>();
        for (int page = 0; page < stack.pageCount; page++)
        {
            if (page > 0) h.Click("RulesPopup/RulePages/NextBtn");
            h.Frame();
            Assert.Equal(page, stack.page);
            Assert.Equal(stack.pageCount > 1, h.Find("RulesPopup/RulePages").activeSelf);
            // With several pages the page buttons take a strip at the foot, so the text must end
            // higher. A box whose foot is at 100 with a footer of 60 lets the rules come down to
            // 160; on a single page they may reach 100.
            float bottom = stack.pageCount > 1 ? box.y + stack.footer : box.y;
            Rect? above = null;
            for (int i = 0; i < rules.paragraphs.Length; i++)
            {
                var p = rules.paragraphs[i];
                // Rules that belong to another page are inactive, and they must not be counted as
                // seen on this one.
                if (!p.gameObject.activeInHierarchy) continue;
                seen.Add(i);
                var ink = Ink(p);
                var bullet = Ink(stack.bullets[i]!);
                if (p.fontSize < stack.maxSize - 0.01f) problems.Add($"rule {i + 1} at {p.fontSize} of {stack.maxSize}");
                // The bullet in the indent on the first line; every line of the text starts right of it.
                if (bullet.xMax > p.transform.worldRect.x - 4) problems.Add($"rule {i + 1}: its bullet {Show(bullet)} reaches its text");
                // The ink covers the whole paragraph, so its top edge is the top of the first
                // line; matching tops within 1 puts the bullet there however many lines follow.
                if (Math.Abs(bullet.yMax - ink.yMax) > 1) problems.Add($"rule {i + 1}: its bullet is not on its first line");
                if (ink.y < bottom - 0.5f || ink.yMax > box.yMax + 0.5f) problems.Add($"rule {i + 1} {Show(ink)} runs out of the page {Show(box)}");
                if (above is { } a && ink.yMax > a.y - 4) problems.Add($"rule {i + 1} runs into the rule above it");
                above = ink;
            }
        }
        Assert.Equal(Enumerable.Range(0, rules.paragraphs.Length), seen);
        // At the menu a page of English holds every rule.
        if (lang == "EN" && !atTable) Assert.Equal(1, stack.pageCount);
        Assert.True(problems.Count == 0, $"{lang}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void Each_kind_of_computer_players_description_stands_clear_under_its_name_and_each_speed_clear_of_its_pills_ends(string lang)
    {
        using var g = Menu(lang);
        var h = g.h;
        h.Click("SafeArea/Menu/OptionsBtn");
        h.Wait(0.3f);
        var problems = new List<string>();
        foreach (var choice in new[] { "ClassicBtn", "ExpertBtn" })
        {
            var face = h.Find($"OptionsPopup/{choice}").rect.worldRect;
            var name = Ink(h.Get<Label>($"OptionsPopup/{choice}/Name/Text"));
            var dis = Ink(h.Get<Label>($"OptionsPopup/{choice}/Description/Text"));
            // The gap runs from the name's bottom down to the description's top. With the name
            // ending at 200, a description starting at 185 leaves 15 and passes, and one starting
            // at 195 leaves 5 and is reported.
            if (name.y - dis.yMax < 10) problems.Add($"{choice}: the description {Show(dis)} only {name.y - dis.yMax:0} under its name {Show(name)}");
            if (dis.y < face.y + 10) problems.Add($"{choice}: the description {Show(dis)} reaches the panel's foot {Show(face)}");
        }
        foreach (var speed in new[] { "SlowBtn", "NormalBtn", "FastBtn" }) AssertCaptionInPill(problems, h.Find($"OptionsPopup/{speed}"), speed);
        Assert.True(problems.Count == 0, $"{lang}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_summarys_two_buttons_stand_as_a_pair_centred_on_the_screen()
    {
        using var g = Summary("EN");
        g.h.Wait(1.1f);
        var review = g.h.Find("SafeArea/ReviewBtn").rect.worldRect;
        var back = g.h.Find("SafeArea/BackBtn").rect.worldRect;
        Assert.True(back.x - review.xMax >= 30, $"{back.x - review.xMax:0} between them");
        // Takes the middle of the span from the left edge of one button to the right edge of the
        // other, so the pair is centred even if the buttons differ in width. On a canvas 1000
        // wide, a pair from 300 to 700 would have its middle at 500.
        Assert.Equal(Canvas.Width / 2, (review.x + back.xMax) / 2, 1f);
        Assert.Equal(review.center.Y, back.center.Y, 0.5f);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_last_trick_controls_two_reasons_for_being_off_each_fit_its_hint(string lang)
    {
        using var t = new Zabu.Tests.Table.TableFixture(lang: lang);
        var hint = t.h.Find("SafeArea/LastTrickHint");
        // Switched on by hand so that its label is laid out before the two reasons are tried on
        // it.
        hint.SetActive(true);
        var text = t.h.Get<Label>("SafeArea/LastTrickHint/Text");
        t.h.Frame();
        var problems = ShrunkOn(text, new[] { "last_trick_none", "last_trick_off" }.Select(k => (k, t.h.Strings().Get(k))));
        Assert.True(problems.Count == 0, $"{lang}:\n" + string.Join("\n", problems));
    }
}
