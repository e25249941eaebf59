/*
 * Decodes screenshot files and samples or compares their pixels, so that tests can judge by colour
 * what the window drew.
 */
using SkiaSharp;
using Xunit;

namespace Zabu.Tests.Window;

/// <summary>Reading what a screenshot of the window shows.</summary>
public static class Screenshot
{
    public static SKColor Pixel(string png, int x, int y)
    {
        using var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        return bmp.GetPixel(x, y);
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel alone: with 24, a wanted red of 30
    /// accepts 6 to 54.
    /// </summary>
    public static bool Near(SKColor c, byte r, byte g, byte b, int tol = 24) =>
        Math.Abs(c.Red - r) <= tol && Math.Abs(c.Green - g) <= tol && Math.Abs(c.Blue - b) <= tol;

    /// <summary>The mean difference of the colour channels of two screenshots over a rectangle, 0..255.</summary>
    public static double MeanDifference(string pngA, string pngB, int x, int y, int w, int h)
    {
        using var a = SKBitmap.Decode(pngA);
        using var b = SKBitmap.Decode(pngB);
        Assert.NotNull(a);
        Assert.NotNull(b);
        double sum = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                SKColor p = a.GetPixel(i, j), q = b.GetPixel(i, j);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
        // Three channels per pixel: one pixel off by 30 in each, within a 10x10 rectangle, gives
        // 90 / 300 = 0.3.
        return sum / (3.0 * w * h);
    }
}

