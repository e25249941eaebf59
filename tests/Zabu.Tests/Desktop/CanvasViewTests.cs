/*
 * Checks how a 1920 by 1080 canvas is fitted into a window of another shape. Fit picks one scale
 * and the offsets that centre the canvas, and the tests then send points and rectangles through
 * the resulting view. WindowToCanvas returns points with y up, while CanvasToWindow and
 * TextureDestination take rectangles with y down, so the expected values flip y against 1080 where
 * the two meet.
 */
using System.Numerics;
using Xunit;
using Zabu.Desktop;

namespace Zabu.Tests.Desktop;

public class CanvasViewTests
{
    [Fact]
    public void FullHdWindowShowsTheCanvasOneToOne()
    {
        var v = CanvasView.Fit(1920, 1080);
        Assert.Equal(1f, v.scale);
        Assert.Equal(0f, v.offsetX);
        Assert.Equal(0f, v.offsetY);
    }

    [Fact]
    public void TallWindowGetsBarsAboveAndBelow()
    {
        // The width is the tighter fit: 1000/1920 is about 0.521 against 800/1080, about 0.741.
        // That leaves 237.5 pixels of height; half is 118.75, and the expected 118 shows rounding
        // down, not to nearest.
        var v = CanvasView.Fit(1000, 800);
        Assert.Equal(1000f / 1920f, v.scale, 5);
        Assert.Equal(0f, v.offsetX);
        Assert.Equal(118f, v.offsetY); // (800 - 562.5) / 2, on a whole pixel
        var r = v.canvasRect;
        Assert.Equal(1000f, r.width, 3);
        Assert.Equal(562.5f, r.height, 3);
    }

    [Fact]
    public void WideWindowGetsBarsLeftAndRight()
    {
        // The height limits the scale to 1, so 2560 - 1920 = 640 pixels remain, 320 on each side.
        var v = CanvasView.Fit(2560, 1080);
        Assert.Equal(1f, v.scale);
        Assert.Equal(320f, v.offsetX);
        Assert.Equal(0f, v.offsetY);
    }

    [Fact]
    public void WindowPointsMapToTheCanvasWithYUp()
    {
        var v = CanvasView.Fit(1280, 720);
        Assert.Equal(new Vector2(0, 1080), v.WindowToCanvas(0, 0));
        Assert.Equal(new Vector2(1920, 0), v.WindowToCanvas(1280, 720));
        Assert.Equal(new Vector2(960, 540), v.WindowToCanvas(640, 360));
        // The demo button's centre, 40% up the canvas.
        var p = v.WindowToCanvas(640, 432)!.Value;
        Assert.Equal(960f, p.X, 3);
        Assert.Equal(1080f - 432f * 1.5f, p.Y, 3);
    }

    [Fact]
    public void PointsOnTheBarsOrOutsideAreNoCanvasPoint()
    {
        var v = CanvasView.Fit(1000, 800);
        Assert.Null(v.WindowToCanvas(500, 50));      // top bar
        Assert.Null(v.WindowToCanvas(500, 790));     // bottom bar
        Assert.Null(v.WindowToCanvas(-1, 400));      // left of the window
        // NaN fails every ordered comparison, so a check that only looks for points outside the
        // bounds would let it through.
        Assert.Null(v.WindowToCanvas(float.NaN, 400));
        Assert.NotNull(v.WindowToCanvas(500, 118));  // first canvas row
    }

    [Fact]
    public void CanvasRectanglesAndWindowPointsAgree()
    {
        var v = CanvasView.Fit(1000, 800);
        // The centre lies at 750 + 210 = 960 across and 593 + 55 = 648 down, which is 1080 - 648 =
        // 432 with y up.
        var r = v.CanvasToWindow(750, 593, 420, 110); // the demo button, y down
        var centre = v.WindowToCanvas(r.x + r.width / 2, r.y + r.height / 2)!.Value;
        Assert.Equal(960f, centre.X, 2);
        Assert.Equal(1080f - 648f, centre.Y, 2);
    }

    [Fact]
    public void TexturesMadeForTheScaleLandPixelForPixel()
    {
        var v = CanvasView.Fit(1280, 720);
        // 301 x 75 canvas units at 2/3 scale is 200.67 x 50 pixels; text comes rasterized at 201 x 50.
        var d = v.TextureDestination(100.3f, 200.2f, 301, 75, 201, 50);
        // The size comes from the texture, not from the 200.67 computed, and the corner is rounded
        // from (66.87, 133.47) to (67, 133), so no texel is resampled.
        Assert.Equal(201f, d.width);
        Assert.Equal(50f, d.height);
        Assert.Equal(MathF.Round(100.3f * 2 / 3f), d.x);
        Assert.Equal(MathF.Round(200.2f * 2 / 3f), d.y);
    }

    [Fact]
    public void LargerTexturesAreScaledIntoTheirRectangle()
    {
        var v = CanvasView.Fit(1280, 720);
        // The texture is three times the 160 by 224 target, so here the scaled rectangle decides
        // the size.
        var d = v.TextureDestination(300, 150, 240, 336, 480, 672); // a card picture drawn small
        Assert.Equal(160f, d.width, 3);
        Assert.Equal(224f, d.height, 3);
        Assert.Equal(200f, d.x, 3);
        Assert.Equal(100f, d.y, 3);
    }

    [Fact]
    public void DegenerateWindowSizesStillGiveAUsableView()
    {
        var v = CanvasView.Fit(0, 0);
        Assert.True(v.scale > 0);
        Assert.True(float.IsFinite(v.offsetX) && float.IsFinite(v.offsetY));
    }
}
