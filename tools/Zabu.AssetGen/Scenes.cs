using SkiaSharp;

namespace Zabu.AssetGen;

/// <summary>
/// The two full-screen backgrounds: the light menu and the green felt table, designed on the
/// 1920x1080 canvas and saved at 1280x720. Soft as they are, they stretch without loss, and the
/// smaller picture keeps a third of the memory a full-size one costs the renderer.
/// </summary>
internal static class Scenes
{
    private const int W = 1920, H = 1080;
    private const int SavedW = 1280, SavedH = 720;

    public static void Generate(string imagesDir)
    {
        Gfx.Save(Path.Combine(imagesDir, "MainMenu", "Background.png"), SavedW, SavedH, Scaled(Menu), opaque: true);
        Gfx.Save(Path.Combine(imagesDir, "GameSceneImgs", "Table.png"), SavedW, SavedH, Scaled(Table), opaque: true);
    }

    private static Action<SKCanvas> Scaled(Action<SKCanvas> draw) => c =>
    {
        c.Scale((float)SavedW / W, (float)SavedH / H);
        draw(c);
    };

    private static void Menu(SKCanvas c)
    {
        // A top-to-bottom gradient keeps every row one colour, which PNG squeezes to almost nothing.
        var all = new SKRect(0, 0, W, H);
        using (var sand = Gfx.Vertical(all, Gfx.Hex(0xF8F0DE), Gfx.Hex(0xEBDBBA)))
            c.DrawRect(all, sand);

        using var ink = Gfx.Fill(Gfx.Alpha(Gfx.Hex(0xB08E5A), 0.13f));
        const float dx = 160, dy = 140;
        for (var row = 0; row * dy < H + dy; row++)
        {
            var offset = row % 2 == 0 ? 0 : dx / 2;
            for (var col = -1; col * dx < W + dx; col++)
            {
                var x = col * dx + offset + 40;
                var y = row * dy + 40;
                var suit = ((row * 3 + col) % 4 + 4) % 4;
                c.Save();
                c.RotateDegrees((row + col) % 2 == 0 ? -14 : 14, x, y);
                using var pip = Pips.At(suit, x, y, 46);
                c.DrawPath(pip, ink);
                c.Restore();
            }
        }
    }

    private static void Table(SKCanvas c)
    {
        var all = new SKRect(0, 0, W, H);
        // An elliptical light in the middle fading to a dark rim: the felt under a lamp.
        var local = SKMatrix.CreateScale(1.55f, 1f, W / 2f, H / 2f);
        using var felt = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(W / 2f, H / 2f), 720,
                [Gfx.Hex(0x2F8653), Gfx.Hex(0x226B41), Gfx.Hex(0x0F3F26), Gfx.Hex(0x0A2E1B)],
                [0, 0.45f, 0.85f, 1], SKShaderTileMode.Clamp, local),
        };
        c.DrawRect(all, felt);
    }
}
