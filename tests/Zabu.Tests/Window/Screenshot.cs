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

    public static bool Near(SKColor c, byte r, byte g, byte b, int tol = 24) =>
        Math.Abs(c.Red - r) <= tol && Math.Abs(c.Green - g) <= tol && Math.Abs(c.Blue - b) <= tol;
}
