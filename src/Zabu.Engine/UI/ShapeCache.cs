using SkiaSharp;

namespace Zabu.Engine;

/// <summary>
/// Smooth shapes drawn once by Skia, white so any tint colours them, at the window's resolution:
/// the discs whose quarters round the corners of rectangles.
/// </summary>
public sealed class ShapeCache
{
    // By radius in pixels: an array needs no dictionary over a tuple key, which could not be
    // precompiled and would be compiled at run time on the way to the first frame.
    private Texture2D?[] _discs = new Texture2D?[64];

    private const int MaxKept = 512;

    public int count { get; private set; }

    /// <summary>A smooth white disc of the given radius in pixels; its quarters are the corners of rounded rectangles.</summary>
    public Texture2D Disc(int radiusPx)
    {
        int r = Math.Max(1, radiusPx);
        if (r < _discs.Length && _discs[r] is { } tex) return tex;
        if (count >= MaxKept) Clear();
        int d = 2 * r;
        using var bmp = new SKBitmap(new SKImageInfo(d, d, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawCircle(r, r, r, paint);
        }
        tex = Texture2D.FromBitmap(bmp, $"shape:disc{r}");
        if (r >= _discs.Length) Array.Resize(ref _discs, Math.Max(r + 1, _discs.Length * 2));
        _discs[r] = tex;
        count++;
        return tex;
    }

    public void Clear()
    {
        foreach (var t in _discs) t?.Dispose();
        Array.Clear(_discs);
        count = 0;
    }
}
