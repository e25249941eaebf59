using System.Runtime.InteropServices;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Zabu.WindowBench;

/// <summary>
/// What any game with this text stack pays before its menu shows: the fonts loaded from their
/// files, each caption shaped with HarfBuzz and rasterized by Skia into an RGBA picture, as the
/// game's text renderer does it (same font settings, same positioned glyph runs, the pixels read
/// back unpremultiplied for the upload).
/// </summary>
internal static class TextStack
{
    /// <summary>The main menu's three button captions, in the game's bold English face at the menu's size for a 1280x720 window.</summary>
    public static readonly string[] Captions = ["Single Player", "Multiplayer", "About"];
    private const float Scale = 1280f / 1920f;
    public const int BoxWidth = (int)(572 * Scale) + 1, BoxHeight = (int)(92 * Scale) + 1;
    private const float FontSize = 48 * Scale;

    public sealed record Picture(int width, int height, byte[] pixels);

    /// <summary>Loads the regular and bold faces as the game does (the captions use the bold one) and rasterizes each caption centred in its box.</summary>
    public static List<Picture> Render(string fontDir)
    {
        using var regular = SKTypeface.FromFile(Path.Combine(fontDir, "English_1 SDF.ttf")) ?? throw new FileNotFoundException("no English font in " + fontDir);
        using var bold = SKTypeface.FromFile(Path.Combine(fontDir, "English_1 SDF Bold.ttf")) ?? regular;
        using var shaper = new SKShaper(bold);
        var pictures = new List<Picture>();
        foreach (var text in Captions)
        {
            using var font = new SKFont(bold, FontSize) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };
            float width = shaper.Shape(text, font).Width;
            var m = font.Metrics;
            float ascent = -m.Ascent, lineHeight = -m.Ascent + m.Descent + m.Leading;
            float x = (BoxWidth - width) / 2, baseline = (BoxHeight - lineHeight) / 2 + ascent;

            using var bitmap = new SKBitmap(new SKImageInfo(BoxWidth, BoxHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { IsAntialias = true, Color = new SKColor(40, 28, 20) })
            {
                canvas.Clear(SKColors.Transparent);
                var shaped = shaper.Shape(text, x, baseline, font);
                var glyphs = new ushort[shaped.Codepoints.Length];
                for (int i = 0; i < glyphs.Length; i++) glyphs[i] = (ushort)shaped.Codepoints[i];
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(glyphs, font, shaped.Points);
                using var blob = builder.Build();
                if (blob != null) canvas.DrawText(blob, 0, 0, paint);
            }
            var info = new SKImageInfo(BoxWidth, BoxHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.BytesSize];
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                using var pixmap = bitmap.PeekPixels();
                if (!pixmap.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0)) throw new InvalidOperationException("cannot read the caption's pixels");
            }
            finally { handle.Free(); }
            pictures.Add(new Picture(BoxWidth, BoxHeight, pixels));
        }
        return pictures;
    }
}
