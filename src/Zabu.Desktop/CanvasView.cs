using System.Numerics;
using Zabu.Engine;

namespace Zabu.Desktop;

/// <summary>
/// Where the 1920x1080 canvas sits in a window of any size: scaled to fit whole, centred, with
/// bars on the sides that do not match its shape. Pure arithmetic, so the mapping can be tested
/// without a window.
/// </summary>
internal readonly record struct CanvasView(float windowWidth, float windowHeight, float scale, float offsetX, float offsetY)
{
    public static CanvasView Fit(float windowWidth, float windowHeight)
    {
        float w = Math.Max(1f, windowWidth), h = Math.Max(1f, windowHeight);
        float scale = Math.Min(w / Canvas.Width, h / Canvas.Height);
        // Whole-pixel offsets keep 1:1 textures (text) on the pixel grid.
        float ox = MathF.Floor((w - Canvas.Width * scale) / 2f);
        float oy = MathF.Floor((h - Canvas.Height * scale) / 2f);
        return new CanvasView(w, h, scale, ox, oy);
    }

    /// <summary>The canvas area in window pixels (y down).</summary>
    public RectF canvasRect => new(offsetX, offsetY, Canvas.Width * scale, Canvas.Height * scale);

    /// <summary>
    /// A window point (pixels, origin top left, y down) as a canvas point with y up and the
    /// origin at the lower left, or null when it falls on a bar or outside the window.
    /// </summary>
    public Vector2? WindowToCanvas(float px, float py)
    {
        if (!float.IsFinite(px) || !float.IsFinite(py) || scale <= 0) return null;
        float cx = (px - offsetX) / scale;
        float cyDown = (py - offsetY) / scale;
        if (cx < 0 || cx > Canvas.Width || cyDown < 0 || cyDown > Canvas.Height) return null;
        return new Vector2(cx, Canvas.Height - cyDown);
    }

    /// <summary>A canvas rectangle (y down, as draw commands give it) in window pixels.</summary>
    public RectF CanvasToWindow(float x, float y, float width, float height) =>
        new(offsetX + x * scale, offsetY + y * scale, width * scale, height * scale);

    /// <summary>
    /// Where to draw a texture of the given pixel size over a canvas rectangle. When the texture
    /// was made for this scale (text is rasterized at window resolution) it lands pixel for pixel
    /// on whole pixels, so it stays sharp instead of being resampled by a fraction.
    /// </summary>
    public RectF TextureDestination(float x, float y, float width, float height, int textureWidth, int textureHeight)
    {
        var r = CanvasToWindow(x, y, width, height);
        if (MathF.Abs(r.width - textureWidth) <= 1.5f && MathF.Abs(r.height - textureHeight) <= 1.5f)
            return new RectF(MathF.Round(r.x), MathF.Round(r.y), textureWidth, textureHeight);
        return r;
    }
}

/// <summary>A rectangle in window pixels, y down.</summary>
internal readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
}
