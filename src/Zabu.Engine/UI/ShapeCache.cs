using SkiaSharp;

namespace Zabu.Engine;

/// <summary>
/// Rounded rectangles drawn once by Skia with smooth edges, white so any tint colours them,
/// one texture per distinct size and radius at the window's resolution.
/// </summary>
public sealed class ShapeCache
{
    private readonly Dictionary<(int w, int h, int r), Texture2D> _shapes = new();
    private const int MaxKept = 512;

    public int count => _shapes.Count;

    public Texture2D RoundedRect(float width, float height, float radius, float pixelScale)
    {
        // Whole pixels, so sizes that differ by a fraction share one texture.
        int w = Math.Max(1, (int)MathF.Round(width * pixelScale)), h = Math.Max(1, (int)MathF.Round(height * pixelScale));
        int r = Math.Clamp((int)MathF.Round(radius * pixelScale), 0, Math.Min(w, h) / 2);
        if (_shapes.TryGetValue((w, h, r), out var tex)) return tex;
        if (_shapes.Count >= MaxKept) Clear();
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawRoundRect(new SKRect(0, 0, w, h), r, r, paint);
        }
        tex = Texture2D.FromBitmap(bmp, $"shape:{w}x{h}r{r}");
        _shapes[(w, h, r)] = tex;
        return tex;
    }

    public void Clear()
    {
        foreach (var t in _shapes.Values) t.Dispose();
        _shapes.Clear();
    }
}
