using SkiaSharp;

namespace Zabu.AssetGen;

/// <summary>
/// The game's own icon, for desktop menus and the Windows executable: two fanned cards on the
/// green felt. Drawn anew at each size (no scaled-down copies), so the small ones stay crisp.
/// </summary>
internal static class AppIcon
{
    /// <summary>The hicolor theme's usual sizes.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>What the Windows icon carries: the sizes Explorer and the taskbar ask for.</summary>
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    private const float Design = 512f;

    public static void Generate(string assetsDir)
    {
        var dir = Path.Combine(assetsDir, "Icon");
        foreach (var size in Sizes)
            Gfx.Save(Path.Combine(dir, $"zabu-{size}.png"), size, size, c => Draw(c, size));
        WriteIco(Path.Combine(dir, "zabu.ico"), IcoSizes.Select(s => (s, File.ReadAllBytes(Path.Combine(dir, $"zabu-{s}.png")))).ToList());
    }

    private static void Draw(SKCanvas c, int size)
    {
        c.Scale(size / Design);
        // Small icons get a rounder, simpler frame: a thin gold rim would blur away at 16 px.
        bool small = size <= 32;
        var tile = new SKRect(16, 16, 496, 496);
        using (var felt = Gfx.Radial(new SKPoint(256, 220), 340, [Gfx.Hex(0x1F8A4C), Gfx.Hex(0x0F5A32), Gfx.Hex(0x0A3D22)], [0, 0.6f, 1]))
            c.DrawRoundRect(tile, 96, 96, felt);
        if (!small)
            using (var rim = Gfx.Stroke(Gfx.Hex(0xE3B54A), 12))
                c.DrawRoundRect(SKRect.Inflate(tile, -14, -14), 84, 84, rim);

        Card(c, -16, 0);
        Card(c, 14, 1);
    }

    private static void Card(SKCanvas c, float degrees, int suit)
    {
        c.Save();
        c.RotateDegrees(degrees, 256, 420);
        var card = new SKRect(156, 96, 356, 396);
        using (var shadow = Gfx.Shadow(10, Gfx.Alpha(SKColors.Black, 0.4f)))
            c.DrawRoundRect(new SKRect(card.Left + 4, card.Top + 10, card.Right + 4, card.Bottom + 10), 26, 26, shadow);
        using (var face = Gfx.Fill(Cards.Cream))
            c.DrawRoundRect(card, 26, 26, face);
        using (var edge = Gfx.Stroke(Gfx.Hex(0xBFB59C), 4))
            c.DrawRoundRect(card, 26, 26, edge);
        using (var pip = Gfx.Fill(Pips.Colour(suit)))
        using (var path = Pips.At(suit, card.MidX, card.MidY, 150))
            c.DrawPath(path, pip);
        c.Restore();
    }

    /// <summary>An .ico whose entries are PNG images, as Windows has read them since Vista.</summary>
    private static void WriteIco(string path, IReadOnlyList<(int size, byte[] png)> images)
    {
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
    }
}
