/*
 * Holds the common drawing tools and a repeatable random generator. Save is the frame for a
 * picture: it makes a surface, runs the caller's drawing callback on it and writes the result as a
 * PNG. The other Gfx methods produce colours, paints and paths for use inside such callbacks;
 * paints and paths are new objects that the caller disposes. Rng stands apart and keeps its own
 * state, so its numbers depend only on the seed and the sequence of calls.
 */
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Zabu.AssetGen;

/// <summary>Drawing helpers shared by every picture: surfaces, paints, colours, shaped text.</summary>
internal static class Gfx
{
    // Highest zlib level with every filter tried: smallest files, and the encoder has no clock in it.
    private static readonly SKPngEncoderOptions PngOptions = new(SKPngEncoderFilterFlags.AllFilters, 9);

    /// <summary>
    /// Runs draw once, before returning, on a fully transparent canvas. The path needs a folder
    /// part; that folder is created if missing and an existing file is overwritten. With opaque
    /// set, draw should paint every pixel, since the image is then declared to have no
    /// transparency.
    /// </summary>
    public static void Save(string path, int width, int height, Action<SKCanvas> draw, bool opaque = false)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        // The pixmap looks straight into the surface's memory, so it has to be encoded while the
        // surface is still alive.
        using var pixmap = surface.PeekPixels() ?? throw new InvalidOperationException("surface has no pixels");
        using var data = pixmap.Encode(PngOptions) ?? throw new InvalidOperationException("PNG encoding failed");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>
    /// The byte casts pick out one channel each: 0xC8372D gives red 200, green 55 and blue 45.
    /// </summary>
    public static SKColor Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Moves each channel, alpha included, from a (t = 0) to b (t = 1): 100 and 200 at t = 0.25
    /// give 125. Keep t within 0 to 1, as nothing clamps it.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// White, or black in Dark, is given the colour's own alpha so that mixing leaves the
    /// transparency alone.
    /// </summary>
    public static SKColor Light(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Dark(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);
    /// <summary>
    /// Replaces the alpha and does not multiply it: 0.35 gives 89 whatever the colour had before.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)MathF.Round(255 * a));

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    /// <summary>
    /// The line is centred on the path, half its width on each side, and the round caps run half a
    /// width past open ends.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = color,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The gradient is tied to r in canvas coordinates and not to the shape drawn with it; beyond r
    /// the end colours continue.
    /// </summary>
    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom),
            [top, bottom], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Without stops the colours are spaced evenly; given stops need one entry per colour.
    /// </summary>
    public static SKPaint Radial(SKPoint centre, float radius, SKColor[] colors, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Shadow(float blur, SKColor color) => new()
    {
        IsAntialias = true,
        Color = color,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
    };

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    /// <summary>
    /// Shapes text with HarfBuzz (so conjuncts, vowel signs and ligatures come out right) and returns it as one path,
    /// baseline at y = 0, starting at x = 0.
    /// </summary>
    public static SKPath TextPath(SKTypeface face, string text, float size)
    {
        using var font = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var shaper = new SKShaper(face);
        var shaped = shaper.Shape(text, font);
        var path = new SKPath();
        for (var i = 0; i < shaped.Codepoints.Length; i++)
        {
            // After shaping, Codepoints holds glyph numbers of this font, not characters, hence
            // the cast. A glyph without an outline is skipped, and the next still lands correctly
            // because positions come from the shaper.
            using var glyph = font.GetGlyphPath((ushort)shaped.Codepoints[i]);
            if (glyph is not null)
                path.AddPath(glyph, shaped.Points[i].X, shaped.Points[i].Y);
        }
        return path;
    }

    /// <summary>Shaped text scaled to fit inside a box (keeping aspect, at most maxSize tall in font units) and centred on it.</summary>
    public static SKPath TextIn(SKTypeface face, string text, SKRect box, float maxSize)
    {
        var path = TextPath(face, text, maxSize);
        var b = path.TightBounds;
        // The cap of 1 means text is never enlarged. A path of 100 by 40 in a box of 38 by 38 gets
        // min(1, 0.38, 0.95) = 0.38.
        var scale = MathF.Min(1f, MathF.Min(box.Width / b.Width, box.Height / b.Height));
        // The order counts: the centre goes to the origin first, so scaling does not shift it, and
        // only then to the middle of the box.
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY)
            .PostConcat(SKMatrix.CreateScale(scale, scale))
            .PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY));
        path.Transform(m);
        return path;
    }

    public static SKPath Transformed(SKPath path, SKMatrix m)
    {
        // Works on a copy, so the path passed in keeps its shape.
        var p = new SKPath(path);
        p.Transform(m);
        return p;
    }
}

/// <summary>Small fixed-seed generator so every run draws the same confetti and noise.</summary>
internal sealed class Rng(ulong seed)
{
    /// <summary>
    /// The + 1 gives seed 0 a non-zero state; from zero, xorshift would return nothing but zeros.
    /// </summary>
    private ulong _state = seed * 0x9E3779B97F4A7C15UL + 1;

    public ulong Next()
    {
        // xorshift64*: tiny and fixed forever, whereas System.Random's algorithm may change between .NET versions.
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }

    /// <summary>
    /// Keeps the top 53 bits, as many as a double holds exactly, and scales them to 0 up to but not
    /// including 1.
    /// </summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
    public float Range(float lo, float hi) => lo + (float)NextDouble() * (hi - lo);
    /// <summary>
    /// Gives 0 to n - 1; n has to be positive, and zero throws.
    /// </summary>
    public int Int(int n) => (int)(Next() % (ulong)n);
}
