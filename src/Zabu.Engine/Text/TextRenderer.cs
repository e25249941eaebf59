using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Zabu.Engine;

/// <summary>
/// Shapes text with HarfBuzz (so Sinhala and Tamil conjuncts and vowel signs come out right),
/// lays it out in a label's box (alignment, word wrap, auto-size) and rasterizes it with Skia.
/// Characters the label's font lacks are drawn from the fallback fonts, in the same weight.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private readonly Dictionary<SKTypeface, SKShaper> _shapers = new();
    private readonly List<FontAsset> _fallbacks = new();

    /// <summary>How many textures were rasterized so far: steady frames must not raise it.</summary>
    public long rasterCount { get; private set; }

    public void AddFallback(FontAsset font)
    {
        if (!_fallbacks.Contains(font)) _fallbacks.Add(font);
    }

    private SKShaper ShaperFor(SKTypeface tf)
    {
        if (!_shapers.TryGetValue(tf, out var s)) _shapers[tf] = s = new SKShaper(tf);
        return s;
    }

    // Classes, not structs: lists of them then run on the framework's precompiled shared code
    // instead of being compiled at run time before the first frame.
    private sealed record Segment(string text, SKTypeface typeface, uint rgba, float width);
    private sealed class Line { public List<Segment> segs = new(); public float width; public SKTypeface? face; }

    /// <summary>Renders the key's text into a texture of the key's pixel size.</summary>
    public Texture2D Render(in TextStyleKey key)
    {
        rasterCount++;
        int w = Math.Max(1, key.pixelWidth), h = Math.Max(1, key.pixelHeight);
        float boxW = w, boxH = h;
        var (size, lines) = Fit(key, boxW, boxH);

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var (ascent, lineH) = Metrics(key.font.regular, size, key.lineSpacing);
            int hAlign = (int)key.alignment % 3;
            float first = FirstBaseline(key, ascent, lineH, lines.Count, boxH);
            using var paint = new SKPaint { IsAntialias = true };
            for (int li = 0; li < lines.Count; li++)
            {
                var line = lines[li];
                float x = hAlign switch { 0 => 0, 1 => (boxW - line.width) / 2, _ => boxW - line.width };
                float baseline = first + li * lineH;
                foreach (var seg in line.segs)
                {
                    using var font = MakeFont(seg.typeface, size);
                    paint.Color = new SKColor((byte)(seg.rgba >> 24), (byte)(seg.rgba >> 16), (byte)(seg.rgba >> 8), (byte)seg.rgba);
                    DrawShaped(canvas, seg, font, x, baseline, paint);
                    x += seg.width;
                }
            }
        }
        return Texture2D.FromBitmap(bitmap, "text:" + (key.text.Length > 24 ? key.text[..24] : key.text));
    }

    /// <summary>Measures how big the text would be at the given size (canvas units), without rasterizing.</summary>
    public TextMetrics Measure(in TextStyleKey key)
    {
        var (size, lines) = Fit(key, Math.Max(1, key.pixelWidth), Math.Max(1, key.pixelHeight));
        var (ascent, lineH) = Metrics(key.font.regular, size, key.lineSpacing);
        float width = 0;
        foreach (var l in lines) width = Math.Max(width, l.width);
        float last = lines.Count == 0 ? 0 : lines[^1].width;
        float first = FirstBaseline(key, ascent, lineH, lines.Count, Math.Max(1, key.pixelHeight));
        return new TextMetrics(width / key.pixelScale, lineH * lines.Count / key.pixelScale, size / key.pixelScale, last / key.pixelScale, lines.Count)
        {
            firstBaseline = first / key.pixelScale,
        };
    }

    /// <summary>How far below a box's middle a single centred line of this font and size has its baseline.</summary>
    public float CentredBaseline(FontAsset font, float size, float lineSpacing)
    {
        var (ascent, lineH) = Metrics(font.regular, size, lineSpacing);
        return ascent - lineH / 2;
    }

    /// <summary>The first line's baseline from the box's top: the key's own, or from the vertical alignment.</summary>
    private static float FirstBaseline(in TextStyleKey key, float ascent, float lineH, int lineCount, float boxH)
    {
        if (!float.IsNaN(key.baseline)) return key.baseline - (lineCount - 1) * lineH / 2;
        float total = lineH * lineCount;
        float y0 = ((int)key.alignment / 3) switch { 0 => 0, 1 => (boxH - total) / 2, _ => boxH - total };
        return y0 + ascent;
    }

    /// <summary>The lines at the key's size or, with auto-size, at the largest whole pixel size that fits the box.</summary>
    private (float size, List<Line> lines) Fit(in TextStyleKey key, float boxW, float boxH)
    {
        var runs = key.richText ? Markup.Parse(key.text, key.bold) : new List<StyledRun> { new(key.text, key.bold, null) };
        float size = key.fontSize * key.pixelScale;
        if (key.autoSize)
        {
            int lo = Math.Max(1, (int)MathF.Floor(key.fontSizeMin * key.pixelScale));
            int hi = Math.Max(lo, (int)MathF.Ceiling(key.fontSizeMax * key.pixelScale));
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Fits(Layout(runs, key, mid, boxW), key, mid, boxW, boxH)) lo = mid; else hi = mid - 1;
            }
            size = lo;
        }
        return (size, Layout(runs, key, size, boxW));
    }

    private static SKFont MakeFont(SKTypeface tf, float size) =>
        new(tf, size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };

    private static (float ascent, float lineHeight) Metrics(SKTypeface tf, float size, float spacing)
    {
        using var f = MakeFont(tf, size);
        var m = f.Metrics;
        float asc = -m.Ascent, desc = m.Descent;
        return (asc, (asc + desc + m.Leading) * spacing);
    }

    private static bool Fits(List<Line> lines, in TextStyleKey key, float size, float boxW, float boxH)
    {
        var (_, lineH) = Metrics(key.font.regular, size, key.lineSpacing);
        if (lineH * lines.Count > boxH + 0.5f) return false;
        foreach (var l in lines) if (l.width > boxW + 0.5f) return false;
        return true;
    }

    private void DrawShaped(SKCanvas canvas, Segment seg, SKFont font, float x, float y, SKPaint paint)
    {
        var result = ShaperFor(seg.typeface).Shape(seg.text, x, y, font);
        if (result.Codepoints.Length == 0) return;
        var glyphs = new ushort[result.Codepoints.Length];
        for (int i = 0; i < glyphs.Length; i++) glyphs[i] = (ushort)result.Codepoints[i];
        using var builder = new SKTextBlobBuilder();
        builder.AddPositionedRun(glyphs, font, result.Points);
        using var blob = builder.Build();
        if (blob != null) canvas.DrawText(blob, 0, 0, paint);
    }

    private float ShapedWidth(string text, SKTypeface tf, float size)
    {
        using var font = MakeFont(tf, size);
        return ShaperFor(tf).Shape(text, font).Width;
    }

    private List<Line> Layout(List<StyledRun> runs, in TextStyleKey key, float size, float boxW)
    {
        // Words are the break opportunities; a word may carry several styles and fonts.
        var lines = new List<Line> { new() };
        var word = new List<Segment>(); // not measured yet: widths 0
        // Spaces between words of one face are measured in that face, not the label's: fonts differ
        // widely in how wide a space is. Between faces the label's own space stands. A line's
        // leading spaces are dropped.
        int pendingSpaces = 0;
        var regular = key.font.regular;
        SKTypeface spaceFace = regular;
        uint baseRgba = key.rgba;

        void FlushWord(TextStyleKey k)
        {
            if (word.Count == 0) return;
            var segs = new List<Segment>();
            float ww = 0;
            foreach (var chunk in word)
            {
                float sw = ShapedWidth(chunk.text, chunk.typeface, size);
                segs.Add(chunk with { width = sw });
                ww += sw;
            }
            var firstFace = word[0].typeface;
            var lastFace = word[^1].typeface;
            word.Clear();
            var line = lines[^1];
            float space = 0;
            if (pendingSpaces > 0 && line.segs.Count > 0)
                space = ShapedWidth(new string(' ', pendingSpaces), ReferenceEquals(line.face, firstFace) ? firstFace : spaceFace, size);
            pendingSpaces = 0;
            // A word wider than a whole line is broken between its characters so that none of it
            // runs out of sight; labels that size themselves shrink instead.
            if (k.wordWrap && !k.autoSize && ww > boxW)
            {
                if (line.segs.Count > 0) { line = new Line(); lines.Add(line); }
                BreakWord(segs, lines, size, boxW);
                lines[^1].face = lastFace;
                return;
            }
            if (k.wordWrap && line.segs.Count > 0 && line.width + space + ww > boxW)
            {
                line = new Line();
                lines.Add(line);
                space = 0;
            }
            if (space > 0)
            {
                var last = line.segs[^1];
                line.segs[^1] = last with { width = last.width + space };
                line.width += space;
            }
            line.segs.AddRange(segs);
            line.width += ww;
            line.face = lastFace;
        }

        foreach (var run in runs)
        {
            var tfBase = run.bold ? key.font.bold : regular;
            uint rgba = run.rgba ?? baseRgba;
            var sb = new System.Text.StringBuilder();
            SKTypeface? current = null;
            void EndChunk()
            {
                if (sb.Length > 0 && current != null) word.Add(new Segment(sb.ToString(), current, rgba, 0));
                sb.Clear();
            }
            for (int i = 0; i < run.text.Length; i++)
            {
                char ch = run.text[i];
                if (ch == '\n')
                {
                    EndChunk(); FlushWord(key);
                    lines.Add(new Line());
                    pendingSpaces = 0;
                    current = null;
                    continue;
                }
                if (ch == ' ' || ch == '\t')
                {
                    EndChunk(); FlushWord(key);
                    if (pendingSpaces == 0) spaceFace = tfBase;
                    pendingSpaces++;
                    current = null;
                    continue;
                }
                int cp = ch;
                if (char.IsHighSurrogate(ch) && i + 1 < run.text.Length) cp = char.ConvertToUtf32(ch, run.text[i + 1]);
                // Punctuation and digits stay in the face of the text they follow, where it has them,
                // so "Zabu: a" in a Sinhala label is Latin throughout, spaces included.
                var previous = current ?? (word.Count > 0 ? word[^1].typeface : lines[^1].face);
                SKTypeface tf = current != null && IsJoiner(cp) ? current
                    : previous != null && IsNeutral(cp) && previous.GetGlyph(cp) != 0 && InWeight(previous, run.bold, key.font) ? previous
                    : PickFace(tfBase, run.bold, cp);
                if (current != null && !ReferenceEquals(tf, current)) EndChunk();
                current = tf;
                sb.Append(ch);
                if (cp > 0xFFFF) sb.Append(run.text[++i]);
            }
            EndChunk();
        }
        FlushWord(key);
        return lines;
    }

    /// <summary>Lays a too-long word out over as many lines as it needs, cutting only between whole characters.</summary>
    private void BreakWord(List<Segment> segs, List<Line> lines, float size, float boxW)
    {
        var line = lines[^1];
        foreach (var seg in segs)
        {
            var piece = new System.Text.StringBuilder();
            float pw = 0;
            var e = System.Globalization.StringInfo.GetTextElementEnumerator(seg.text);
            while (e.MoveNext())
            {
                var ch = e.GetTextElement();
                float cw = ShapedWidth(ch, seg.typeface, size);
                if (line.width + pw + cw > boxW && (line.segs.Count > 0 || piece.Length > 0))
                {
                    if (piece.Length > 0) { line.segs.Add(seg with { text = piece.ToString(), width = pw }); line.width += pw; }
                    line = new Line();
                    lines.Add(line);
                    piece.Clear();
                    pw = 0;
                }
                piece.Append(ch);
                pw += cw;
            }
            if (piece.Length > 0) { line.segs.Add(seg with { text = piece.ToString(), width = pw }); line.width += pw; }
        }
    }

    // Marks and joiners shape with the letter before them, whatever font that came from.
    private static bool IsJoiner(int cp) =>
        cp is 0x200C or 0x200D || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) is
            System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;

    /// <summary>Whether a face is the label's or a fallback's face of the given weight.</summary>
    private bool InWeight(SKTypeface face, bool bold, FontAsset font)
    {
        if (ReferenceEquals(face, bold ? font.bold : font.regular)) return true;
        foreach (var f in _fallbacks) if (ReferenceEquals(face, bold ? f.bold : f.regular)) return true;
        return false;
    }

    private static bool IsNeutral(int cp) =>
        System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) is
            System.Globalization.UnicodeCategory.DecimalDigitNumber or System.Globalization.UnicodeCategory.OtherPunctuation
            or System.Globalization.UnicodeCategory.DashPunctuation or System.Globalization.UnicodeCategory.OpenPunctuation
            or System.Globalization.UnicodeCategory.ClosePunctuation or System.Globalization.UnicodeCategory.InitialQuotePunctuation
            or System.Globalization.UnicodeCategory.FinalQuotePunctuation or System.Globalization.UnicodeCategory.MathSymbol;

    private SKTypeface PickFace(SKTypeface primary, bool bold, int cp)
    {
        if (primary.GetGlyph(cp) != 0) return primary;
        foreach (var f in _fallbacks)
        {
            var face = bold ? f.bold : f.regular;
            if (face.GetGlyph(cp) != 0) return face;
        }
        return primary;
    }

    public void Dispose()
    {
        foreach (var s in _shapers.Values) s.Dispose();
        _shapers.Clear();
    }
}

/// <summary>How laid-out text measures: its block, the size auto-size chose, and where its last line ends.</summary>
public readonly record struct TextMetrics(float width, float height, float fontSize, float lastLineWidth, int lineCount)
{
    /// <summary>The first line's baseline, from the top of the box.</summary>
    public float firstBaseline { get; init; }
}
