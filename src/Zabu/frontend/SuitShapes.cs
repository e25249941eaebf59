using SkiaSharp;

namespace Zabu.Frontend;

/// <summary>
/// The four suit shapes as vector paths in a box from -1 to 1 (y down): suit 0 hearts, 1 spades,
/// 2 diamonds, 3 clubs. The card pictures are drawn from them (the asset tool builds this file in)
/// and so is the plain card the game draws when a picture is missing.
/// </summary>
internal static class SuitShapes
{
    /// <summary>A new path of the suit's shape, centred at (x, y) and <paramref name="size"/> pixels tall, upside down when flipped.</summary>
    public static SKPath At(int suit, float x, float y, float size, bool flipped = false)
    {
        var p = new SKPath(Shapes[suit]);
        var k = (flipped ? -size : size) / 2f;
        p.Transform(SKMatrix.CreateScale(k, k).PostConcat(SKMatrix.CreateTranslation(x, y)));
        return p;
    }

    private static readonly SKPath[] Shapes = [Heart(), Spade(), Diamond(), Club()];

    private static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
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
        var p = Circle(0, -0.5f, r);
        p = p.Op(Circle(-0.5f, 0.1f, r), SKPathOp.Union)!;
        p = p.Op(Circle(0.5f, 0.1f, r), SKPathOp.Union)!;
        p = p.Op(Circle(0, 0f, 0.25f), SKPathOp.Union)!;
        var stem = new SKPath();
        stem.MoveTo(-0.08f, 0.05f);
        stem.CubicTo(-0.1f, 0.6f, -0.24f, 0.9f, -0.42f, 1f);
        stem.LineTo(0.42f, 1f);
        stem.CubicTo(0.24f, 0.9f, 0.1f, 0.6f, 0.08f, 0.05f);
        stem.Close();
        return p.Op(stem, SKPathOp.Union)!;
    }
}
