/*
 * Checks how pictures are loaded, how markup is split into runs and how text becomes textures. The
 * picture and shaping tests read the game's real assets through a ResourceStore, and the label
 * test boots a scene and watches the text renderer's rasterCount, which rises only when a text is
 * really drawn anew. Markup parsing needs neither and runs on plain strings.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

public class ResourcesAndTextTests
{
    [Fact]
    public void A_missing_picture_is_logged_once_and_drawn_as_a_placeholder()
    {
        var lines = new List<string>();
        void L(string l) => lines.Add(l);
        var listening = Log.Listen(L);
        // The finally detaches the listener even when an assertion throws, so a failed test does
        // not go on collecting the log of later ones.
        try
        {
            var res = new ResourceStore(ResourceStore.DefaultRoot());
            var a = res.LoadTexture("Images/Nothing/Here");
            var b = res.LoadTexture("Images/Nothing/Here");
            Assert.StartsWith("missing:", a.name);
            Assert.Same(a, b);
            Assert.Single(lines, l => l.Contains("Images/Nothing/Here"));
            Assert.Null(res.LoadText("Strings/Nope"));
            Assert.StartsWith("missing:", res.LoadTexture("../../etc/passwd").name);   // paths stay inside the assets folder
            var card = res.LoadTexture("Images/Cards/1");                              // size known at once, pixels when first drawn
            Assert.Equal((240, 336), (card.width, card.height));
            // A card comes decoded with its mipmap levels, the picture itself first.
            Assert.Equal(MipChain.Levels(240, 336), card.mipLevels);
            Assert.Equal(MipChain.Bytes(240, 336, card.mipLevels), card.pixels.Length);
            var picture = card.pixels[..(240 * 336 * 4)].ToArray();
            // Guards the comparison that follows: a picture of nothing but zeros would give zeros
            // at the smaller levels too and could match without anything having been decoded.
            Assert.Contains(picture, b => b != 0);
            // The levels made where it was decoded are the ones the renderer would make from the picture.
            Assert.Equal(MipChain.Build(picture, 240, 336, out _), card.pixels.ToArray());
            card.ReleasePixels();
            Assert.True(card.pixels.IsEmpty);
            Assert.False(card.hasPixels);
        }
        finally { listening.Dispose(); }
    }

    [Theory]
    [InlineData("plain <i>text</i>", false, new[] { "plain <i>text</i>" })]
    [InlineData("a <b>bold</b> word", false, new[] { "a ", "*bold", " word" })]
    [InlineData("<color=#ff0000>red</color> rest", false, new[] { "#red", " rest" })]
    [InlineData("x <color=nonsense>y", false, new[] { "x <color=nonsense>y" })]
    [InlineData("all bold", true, new[] { "*all bold" })]
    public void Markup_reads_bold_and_colour_and_leaves_anything_else_as_text(string text, bool bold, string[] expected)
    {
        var runs = Markup.Parse(text, bold);
        // Writes a run as one string, with * for bold and # for a colour of its own, whichever
        // colour that is. "a <b>bold</b> word" thus becomes "a ", "*bold", " word", while a colour
        // that cannot be read leaves its tag in the text as a single plain run.
        Assert.Equal(expected, runs.Select(r => (r.bold ? "*" : "") + (r.rgba != null ? "#" : "") + r.text));
    }

    [Fact]
    public void Labels_share_one_texture_per_text_and_style_and_redraw_only_on_change()
    {
        var h = new HeadlessHost(new SettingsStore());
        using var _h = h;
        Label? a = null, b = null;
        h.host.RegisterScene("S", s =>
        {
            var x = new GameObject("A", s.root); x.rect.Place(0.5f, 0.5f, 0, 0, 400, 80);
            a = x.AddComponent(new Label { text = "ශ්‍රී ලංකා", font = h.host.Resources.LoadFont("Fonts/Sinhala_1 SDF") });
            var y = new GameObject("B", s.root); y.rect.Place(0.5f, 0.3f, 0, 0, 400, 80);
            // Same text, font and box size as A, only placed lower, so both labels must get by
            // with the one rasterization counted below.
            b = y.AddComponent(new Label { text = "ශ්‍රී ලංකා", font = a.font });
        });
        h.host.Boot("S");
        var renderer = h.host.Text.renderer;
        h.Frame();
        long first = renderer.rasterCount;
        Assert.Equal(1, first);
        for (int i = 0; i < 30; i++) h.Frame();
        Assert.Equal(first, renderer.rasterCount);
        a!.text = "தமிழ்";
        // Only A's new text is drawn; B still shows the old one, so the count rises by one and not
        // by two.
        h.Frame();
        Assert.Equal(first + 1, renderer.rasterCount);
        b!.transform.localScale = new System.Numerics.Vector2(0.5f, 0.5f);   // scaling reuses the texture
        h.Frame();
        Assert.Equal(first + 1, renderer.rasterCount);
    }

    [Fact]
    public void Shaped_Sinhala_and_Tamil_use_real_glyphs_and_auto_size_fits_the_box()
    {
        var res = new ResourceStore(ResourceStore.DefaultRoot());
        using var tr = new TextRenderer();
        foreach (var (font, text) in new[] { ("Fonts/Sinhala_1 SDF", "ක්‍රීඩාව ආරම්භ කරන්න"), ("Fonts/Tamil_1 SDF", "விளையாட்டைத் தொடங்கு") })
        {
            var f = res.LoadFont(font);
            // Keeps the Sinhala and Tamil characters, dropping spaces and the zero-width joiner
            // (U+200D), which only steers shaping. Glyph 0 is the font's mark for a missing
            // character, so none of the rest may map to it.
            foreach (var ch in text.Where(c => c > 0x0B00 && c != 0x200D)) Assert.NotEqual(0, f.regular.GetGlyph(ch));
            var key = new TextStyleKey(text, f, 80, true, 10, 80, false, false, false, TextAlignment.Center, 0xFFFFFFFF, 300, 60, 1, 1);
            var (w, hgt, size, _, _) = tr.Measure(key);
            // The text has to fit the 300x60 box, with half a pixel allowed for rounding, and the
            // size below 80 shows that it was shrunk to do so.
            Assert.True(w <= 300.5f && hgt <= 60.5f, $"{w}x{hgt} at {size}");
            Assert.True(size < 80);
            var tex = tr.Render(key);
            // Pixels are four bytes with alpha last, at indexes 3, 7, 11 and so on; one nearly
            // opaque value proves that letters were painted.
            Assert.Contains(tex.pixels.ToArray().Where((_, i) => i % 4 == 3), alpha => alpha > 200);
        }
    }
}
