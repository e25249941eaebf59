/*
 * Measures and draws labels whose text needs more than one font, and compares the results with
 * each other instead of with fixed pixel values. Tests of weight and spacing drive a TextRenderer
 * directly, through Renderer and Key. Tests of rows and groups boot a small scene in a headless
 * host, run a frame, and then read the labels or the drawn textures. Several tests first assert
 * that the difference they look for exists, since they would otherwise pass without proving
 * anything.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

/// <summary>How mixed scripts come out: weights, spaces, baselines and sizes across fonts.</summary>
public class TextLayoutTests
{
    private const string Sinhala = "Fonts/Sinhala_1 SDF", English = "Fonts/English_1 SDF", Tamil = "Fonts/Tamil_1 SDF";

    /// <summary>
    /// All three fonts are registered as fallbacks, so a label in one of them can draw the scripts
    /// of the others. The caller disposes the renderer.
    /// </summary>
    private static (ResourceStore res, TextRenderer tr) Renderer()
    {
        var res = new ResourceStore(ResourceStore.DefaultRoot());
        var tr = new TextRenderer();
        foreach (var f in new[] { English, Sinhala, Tamil }) tr.AddFallback(res.LoadFont(f));
        return (res, tr);
    }

    /// <summary>
    /// Text, font, size, weight and box are the inputs that vary; the rest is fixed, so two keys
    /// differ just in what a test compares.
    /// </summary>
    private static TextStyleKey Key(string text, FontAsset font, float size, bool bold = false, int w = 1600, int h = 200) =>
        new(text, font, size, false, size, size, false, false, bold, TextAlignment.Center, 0x000000FF, w, h, 1, 1);

    /// <summary>The mean length of the horizontal runs of ink: a stroke's width, in pixels.</summary>
    private static double StrokeWidth(Texture2D tex)
    {
        var px = tex.pixels!;
        long ink = 0, runs = 0;
        for (int y = 0; y < tex.height; y++)
        {
            // Starting afresh on each row keeps ink at the right edge from joining ink at the left
            // edge of the next. A row with three inked pixels, a gap and two more adds 5 to ink
            // and 2 to runs, a mean of 2.5.
            bool inside = false;
            for (int x = 0; x < tex.width; x++)
            {
                // The fourth byte of a pixel is its alpha; from half coverage up it counts as ink,
                // which leaves out the faint edge of smoothed strokes.
                bool on = px[(y * tex.width + x) * 4 + 3] >= 128;
                if (on) { ink++; if (!inside) runs++; }
                inside = on;
            }
        }
        Assert.True(runs > 0, "nothing was drawn");
        return (double)ink / runs;
    }

    [Theory]
    [InlineData(English, "භාෂාව", Sinhala)]
    [InlineData(English, "மொழி", Tamil)]
    [InlineData(Sinhala, "மொழி", Tamil)]
    [InlineData(Tamil, "සිංහල", Sinhala)]
    public void A_bold_label_draws_other_scripts_in_their_bold_face(string labelFont, string text, string scriptFont)
    {
        var (res, tr) = Renderer();
        using var _ = tr;
        var label = res.LoadFont(labelFont);
        var script = res.LoadFont(scriptFont);
        // Glyph 0 is the one a font gives for a character it lacks.
        Assert.Equal(0, label.regular.GetGlyph(text[0]));    // the label's own font cannot draw it: a fallback does

        double viaFallback = StrokeWidth(tr.Render(Key(text, label, 60, bold: true)));
        double ownBold = StrokeWidth(tr.Render(Key(text, script, 60, bold: true)));
        double ownRegular = StrokeWidth(tr.Render(Key(text, script, 60)));

        // The bold face must be clearly heavier first. With a regular stroke of 5 px the bold one
        // exceeds 6, and the 3 percent allowed below then stays well away from the regular weight.
        Assert.True(ownBold > ownRegular * 1.2, $"the bold face is not bolder: {ownBold:0.00} vs {ownRegular:0.00} px");
        Assert.InRange(viaFallback, ownBold * 0.97, ownBold * 1.03);
    }

    [Theory]
    [InlineData(Sinhala, English, "Zabu is a classic card game for four")]
    [InlineData(Sinhala, English, "Zabu: a trick-taking card game, for the desktop (1.0)")]
    [InlineData(English, Sinhala, "සබු සම්ප්‍රදායික කාඩ් ක්‍රීඩාවකි")]
    [InlineData(Tamil, Sinhala, "සබු සම්ප්‍රදායික කාඩ් ක්‍රීඩාවකි")]
    public void Spaces_take_the_width_of_the_text_around_them_not_the_labels_font(string labelFont, string textFont, string text)
    {
        var (res, tr) = Renderer();
        using var _ = tr;
        // The tolerance of one pixel covers the whole line, so a wrong space adds up: the first
        // text has seven spaces, and an error of 0.2 px in each already makes 1.4.
        float inOtherLabel = tr.Measure(Key(text, res.LoadFont(labelFont), 40)).width;
        float inOwnFont = tr.Measure(Key(text, res.LoadFont(textFont), 40)).width;
        Assert.InRange(inOtherLabel, inOwnFont - 1, inOwnFont + 1);
    }

    [Theory]
    [InlineData(Sinhala, "Zabu", "Zabu", English)]     // Latin words in a Sinhala label: the Latin space
    [InlineData(Sinhala, "Zabu:", "a", English)]      // punctuation stays with the Latin word it ends
    [InlineData(Sinhala, "Zabu", "0.1", English)]       // and digits with the Latin word before them
    [InlineData(Sinhala, "Zabu", "සබු", Sinhala)]       // between scripts: the label's own space
    [InlineData(Sinhala, "සබු", "Zabu", Sinhala)]
    [InlineData(English, "සබු", "සබු", Sinhala)]        // Sinhala words in a Latin label: the Sinhala space
    [InlineData(English, "සබු", "Zabu", English)]
    [InlineData(English, "සබු", "மொழி", English)]
    public void A_space_takes_the_face_of_the_words_on_both_sides_or_else_the_labels(string labelFont, string left, string right, string spaceFont)
    {
        var (res, tr) = Renderer();
        using var _ = tr;
        var label = res.LoadFont(labelFont);
        float Width(string t, FontAsset f) => tr.Measure(Key(t, f, 40)).width;
        // The width of the space is what the text gains when the two words are set apart instead
        // of joined.
        float space = Width(left + " " + right, label) - Width(left + right, label);
        var own = res.LoadFont(spaceFont);
        float expected = Width("x x", own) - Width("xx", own);
        // A Sinhala space has to be measured between Sinhala letters, because between two x's it
        // would take the Latin face, by the very rule tested here.
        if (spaceFont != English) expected = Width("ක ක", own) - Width("කක", own);
        Assert.InRange(space, expected - 0.5f, expected + 0.5f);
    }

    private sealed class Row
    {
        public HeadlessHost h = null!;
        public Label[] labels = null!;
    }

    /// <summary>Labels side by side in one 60-unit-high row, each in its own box, centred vertically.</summary>
    private static Row Scene((string font, float size, string text)[] cells, bool share)
    {
        var r = new Row { h = new HeadlessHost(new SettingsStore()) };
        // The draw commands of the last frame must be kept, since InkBottom searches them
        // afterwards.
        r.h.renderer.keepLast = true;
        foreach (var f in new[] { English, Sinhala, Tamil }) r.h.host.AddFallbackFont(f);
        r.h.host.RegisterScene("S", s =>
        {
            var row = new GameObject("Row", s.root);
            row.rect.Place(0.5f, 0.5f, 0, 0, 1800, 200);
            r.labels = cells.Select((c, i) =>
            {
                var go = new GameObject("L" + i, row);
                // Centres lie 400 apart and boxes are 380 wide, so neighbours do not overlap and
                // each label can be told by its position.
                go.rect.Place(0.5f, 0.5f, -600 + i * 400, 0, 380, 60);
                return go.AddComponent(new Label { text = c.text, font = r.h.host.Resources.LoadFont(c.font), fontSize = c.size, color = Color.black });
            }).ToArray();
            // Without the shared row each label stays centred in its own box, which gives the
            // comparison case.
            if (share) new BaselineRow(r.labels);
        });
        r.h.host.Boot("S");
        r.h.Frame();
        return r;
    }

    /// <summary>The lowest canvas row with ink in the label's drawn texture: the baseline of digits.</summary>
    private static int InkBottom(Row r, Label l)
    {
        var w = l.transform.worldRect;
        // Finds the label's text by its top left corner. World rectangles count upwards and draw
        // commands downwards, so the top edge is subtracted from the canvas height; Single fails
        // if no command or more than one matches.
        var cmd = r.h.renderer.last.Single(c => c.texture != null && c.texture.name.StartsWith("text:") &&
            MathF.Abs(c.x - w.x) < 0.01f && MathF.Abs(c.y - (Canvas.Height - w.yMax)) < 0.01f);
        var tex = cmd.texture!;
        // Scanning from the bottom row up makes the first inked pixel found the lowest one.
        for (int y = tex.height - 1; y >= 0; y--)
            for (int x = 0; x < tex.width; x++)
                if (tex.pixels![(y * tex.width + x) * 4 + 3] >= 128) return (int)MathF.Round(cmd.y) + y;
        throw new InvalidOperationException("the label drew nothing");
    }

    public static TheoryData<string, float, string, float> MixedRows => new()
    {
        { Tamil, 28, English, 28 },      // a Tamil date beside an English milestone
        { Tamil, 30, English, 36 },      // a Tamil caption beside its number
        { Sinhala, 30, English, 36 },
        { Sinhala, 34, Tamil, 34 },
    };

    [Theory]
    [MemberData(nameof(MixedRows))]
    public void Labels_of_one_row_share_a_baseline_whatever_their_fonts_and_sizes(string fontA, float sizeA, string fontB, float sizeB)
    {
        // Digits sit on the baseline in every font; each label draws them from whichever face has them.
        var cells = new[] { (fontA, sizeA, "2026"), (fontB, sizeB, "2026"), (English, 30f, "2026") };
        // The same cells without sharing must lie at least 2 px apart, or the check of the shared
        // row would show nothing.
        var apart = Scene(cells, share: false);
        using (apart.h)
        {
            var bottoms = apart.labels.Select(l => InkBottom(apart, l)).ToArray();
            Assert.True(bottoms.Max() - bottoms.Min() >= 2, $"the fixture does not show the fault: {string.Join(", ", bottoms)}");
        }
        var row = Scene(cells, share: true);
        using (row.h)
        {
            var bottoms = row.labels.Select(l => InkBottom(row, l)).ToArray();
            // One pixel is allowed because drawn positions are rounded to whole rows; the measured
            // baselines below are not, and must agree within half a pixel.
            Assert.True(bottoms.Max() - bottoms.Min() <= 1, $"baselines at {string.Join(", ", bottoms)}");
            var m = row.labels.Select(l => l.transform.worldRect.yMax - l.Measure().firstBaseline).ToArray();
            Assert.True(m.Max() - m.Min() < 0.5f, $"measured baselines at {string.Join(", ", m)}");
        }
    }

    [Fact]
    public void A_popup_scaling_in_does_not_redraw_a_row_that_shares_a_baseline()
    {
        var row = Scene(new[] { (Tamil, 28f, "டிசம்பர் 2026"), (English, 28f, "Zabu 0.1") }, share: true);
        using var _ = row.h;
        // Scene has already run a frame, so the count includes the first drawing of both labels.
        long before = row.h.host.Text.renderer.rasterCount;
        var parent = row.labels[0].gameObject.parent!;
        foreach (var s in new[] { 0.2f, 0.55f, 0.9f, 1f })
        {
            // The scale is set on the parent, as a popup would do it, and a frame is run at each
            // step; the texts must then be drawn from the textures they already have.
            parent.rect.localScale = new System.Numerics.Vector2(s, s);
            row.h.Frame();
        }
        Assert.Equal(before, row.h.host.Text.renderer.rasterCount);
    }

    [Fact]
    public void Punctuation_after_a_bold_word_keeps_the_weight_of_its_own_run()
    {
        var (res, tr) = Renderer();
        using var _ = tr;
        var en = res.LoadFont(English);
        TextStyleKey Rich(string t) => Key(t, en, 40) with { richText = true };
        // The comma outside the bold tag is as wide as a regular comma, not a bold one.
        float regularComma = tr.Measure(Key("Zabu,", en, 40)).width - tr.Measure(Key("Zabu", en, 40)).width;
        // The width of a comma is found by subtracting the word alone from the word with its
        // comma, once per weight. The two must differ by more than 0.3 px, or the last assertion
        // could not tell which weight was used.
        float boldComma = tr.Measure(Key("Zabu,", en, 40, bold: true)).width - tr.Measure(Key("Zabu", en, 40, bold: true)).width;
        Assert.NotEqual(regularComma, boldComma, 0.3f);
        float afterBold = tr.Measure(Rich("<b>Zabu</b>,")).width - tr.Measure(Rich("<b>Zabu</b>")).width;
        Assert.Equal(regularComma, afterBold, 0.3f);
    }

    [Fact]
    public void Sibling_labels_share_the_size_the_longest_text_fits_at_and_regain_it_when_it_goes()
    {
        var h = new HeadlessHost(new SettingsStore());
        using var _h = h;
        foreach (var f in new[] { English, Sinhala, Tamil }) h.host.AddFallbackFont(f);
        // Both variables are filled by the scene callback, so they can be used only after Boot.
        Label[] col = null!;
        Label? alone = null;
        h.host.RegisterScene("S", s =>
        {
            var texts = new[] { "வென்ற கைகள்", "துருப்பினால் வென்ற கைகள் அனைத்தும்", "வீரர்" };
            col = texts.Select((t, i) =>
            {
                var go = new GameObject("C" + i, s.root);
                go.rect.Place(0.5f, 0.5f, 0, 200 - i * 80, 360, 60);
                return go.AddComponent(new Label
                {
                    text = t, font = h.host.Resources.LoadFont(Tamil), fontSize = 34, fontSizeMax = 34, fontSizeMin = 12,
                    enableAutoSizing = true, enableWordWrapping = false,
                });
            }).ToArray();
            var other = new GameObject("Alone", s.root);
            other.rect.Place(0.5f, 0.5f, 0, -200, 360, 60);
            // Has the same text, font and box size as the first label of the column but stays
            // outside the group, so it shows the size that text reaches without siblings.
            alone = other.AddComponent(new Label { text = "வென்ற கைகள்", font = col[0].font, fontSize = 34, fontSizeMax = 34, fontSizeMin = 12, enableAutoSizing = true });
            new SizeGroup(col);
        });
        h.host.Boot("S");
        h.Frame();
        float longFits = col[1].Measure().fontSize;
        // The long text must really shrink, well below the maximum of 34, or equal sizes in the
        // column would prove nothing about the group.
        Assert.True(longFits < 30, $"the long text fits at {longFits}");
        Assert.All(col, l => Assert.Equal(longFits, l.renderedFontSize, 0.01f));
        Assert.Equal(34, alone!.renderedFontSize, 0.01f);     // not in the group: its own size

        col[1].gameObject.SetActive(false);                    // a hidden sibling no longer counts
        // The group's size is taken up in a frame, so one has to run after the label is hidden
        // before the others are back at 34.
        h.Frame();
        Assert.Equal(34, col[0].renderedFontSize, 0.01f);
        Assert.Equal(34, col[2].renderedFontSize, 0.01f);
    }
}
