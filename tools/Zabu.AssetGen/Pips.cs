/*
 * Builds the four suit outlines once, when the class is first used, and hands out placed copies of
 * them for cards, posters and backgrounds. At picks an outline by suit number, then scales and
 * moves it through Gfx.Transformed, while Colour gives the matching ink. The caller does the
 * painting, so one path can serve for both a rim and a fill.
 */
using SkiaSharp;

namespace Zabu.AssetGen;

/// <summary>
/// The four suit shapes as vector paths in a box from -1 to 1 (y down), and the suit colours.
/// Suit 0 hearts (red), 1 spades (black), 2 diamonds (red), 3 clubs (black).
/// </summary>
internal static class Pips
{
    public static readonly SKColor Red = Gfx.Hex(0xC62828);
    public static readonly SKColor Black = Gfx.Hex(0x1E1F26);

    public static SKColor Colour(int suit) => suit % 2 == 0 ? Red : Black;

    /// <summary>
    /// The position in this array is the suit number, so its order must match the parity test in
    /// Colour.
    /// </summary>
    private static readonly SKPath[] Shapes = [Heart(), Spade(), Diamond(), Club()];

    /// <summary>The pip of a suit, centred at (x, y) and size pixels tall, upside down when flipped.</summary>
    public static SKPath At(int suit, float x, float y, float size, bool flipped = false)
    {
        // The shapes are 2 units tall, so half the size is the scale: size 52 gives 26, and the
        // spade's tip at -1 lands 26 pixels above y.
        var s = size / 2f;
        // A negative scale on both axes is a half turn about the centre, not a mirror image.
        var k = flipped ? -s : s;
        var m = SKMatrix.CreateScale(k, k).PostConcat(SKMatrix.CreateTranslation(x, y));
        return Gfx.Transformed(Shapes[suit], m);
    }

    private static SKPath Heart()
    {
        var p = new SKPath();
        p.MoveTo(0, -0.55f);
        p.CubicTo(0.15f, -0.95f, 0.55f, -1.02f, 0.8f, -0.86f);
        p.CubicTo(1.06f, -0.66f, 1.06f, -0.2f, 0.86f, 0.1f);
        p.CubicTo(0.62f, 0.46f, 0.22f, 0.72f, 0, 1f);
        p.CubicTo(-0.22f, 0.72f, -0.62f, 0.46f, -0.86f, 0.1f);
        p.CubicTo(-1.06f, -0.2f, -1.06f, -0.66f, -0.8f, -0.86f);
        p.CubicTo(-0.55f, -1.02f, -0.15f, -0.95f, 0, -0.55f);
        p.Close();
        return p;
    }

    private static SKPath Spade()
    {
        var p = new SKPath();
        p.MoveTo(0, -1f);
        p.CubicTo(-0.2f, -0.7f, -0.62f, -0.44f, -0.86f, -0.14f);
        p.CubicTo(-1.06f, 0.12f, -1f, 0.56f, -0.7f, 0.66f);
        p.CubicTo(-0.44f, 0.76f, -0.16f, 0.66f, -0.05f, 0.44f);
        p.CubicTo(-0.08f, 0.74f, -0.22f, 0.92f, -0.4f, 1f);
        p.LineTo(0.4f, 1f);
        p.CubicTo(0.22f, 0.92f, 0.08f, 0.74f, 0.05f, 0.44f);
        p.CubicTo(0.16f, 0.66f, 0.44f, 0.76f, 0.7f, 0.66f);
        p.CubicTo(1f, 0.56f, 1.06f, 0.12f, 0.86f, -0.14f);
        p.CubicTo(0.62f, -0.44f, 0.2f, -0.7f, 0, -1f);
        p.Close();
        return p;
    }

    private static SKPath Diamond()
    {
        var p = new SKPath();
        p.MoveTo(0, -1f);
        // The control point lies just inside the straight edge, which passes y -0.53 at x 0.36, so
        // the sides bow slightly inwards.
        p.QuadTo(0.36f, -0.42f, 0.76f, 0);
        p.QuadTo(0.36f, 0.42f, 0, 1f);
        p.QuadTo(-0.36f, 0.42f, -0.76f, 0);
        p.QuadTo(-0.36f, -0.42f, 0, -1f);
        p.Close();
        return p;
    }

    private static SKPath Club()
    {
        const float r = 0.43f;
        var p = Gfx.Circle(0, -0.5f, r);
        p = p.Op(Gfx.Circle(-0.5f, 0.1f, r), SKPathOp.Union)!;
        p = p.Op(Gfx.Circle(0.5f, 0.1f, r), SKPathOp.Union)!;
        // The side lobes stand 1.0 apart with a reach of 0.86, which leaves a slit between them;
        // this small disc closes it.
        p = p.Op(Gfx.Circle(0, 0f, 0.25f), SKPathOp.Union)!;
        var stem = new SKPath();
        stem.MoveTo(-0.08f, 0.05f);
        stem.CubicTo(-0.1f, 0.6f, -0.24f, 0.9f, -0.42f, 1f);
        stem.LineTo(0.42f, 1f);
        stem.CubicTo(0.24f, 0.9f, 0.1f, 0.6f, 0.08f, 0.05f);
        stem.Close();
        return p.Op(stem, SKPathOp.Union)!;
    }
}
