using SkiaSharp;

namespace Zabu.Engine;

/// <summary>
/// Smooth shapes drawn once by Skia, white so any tint colours them, at the window's resolution:
/// the discs whose quarters round the corners of rectangles.
/// </summary>
public sealed class ShapeCache
{
    private readonly Dictionary<(int w, int h, int r), Texture2D> _shapes = new();

    private const int MaxKept = 512;

    public int count => _shapes.Count;

    /// <summary>A smooth white disc of the given radius in pixels; its quarters are the corners of rounded rectangles.</summary>
    public Texture2D Disc(int radiusPx)
    {
        int r = Math.Max(1, radiusPx);
        if (_shapes.TryGetValue((-1, -1, r), out var tex)) return tex;
        if (_shapes.Count >= MaxKept) Clear();
        int d = 2 * r;
        using var bmp = new SKBitmap(new SKImageInfo(d, d, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawCircle(r, r, r, paint);
        }
        tex = Texture2D.FromBitmap(bmp, $"shape:disc{r}");
        _shapes[(-1, -1, r)] = tex;
        return tex;
    }

    public void Clear()
    {
        foreach (var t in _shapes.Values) t.Dispose();
        _shapes.Clear();
    }
}
