/*
 * Turns lists of numbers into two chart textures without keeping state between calls. Each method
 * draws on a transparent bitmap through a canvas, closes the canvas, then builds the texture from
 * the bitmap. StatisticsScript passes in the margins and token totals, shows the textures and
 * disposes them when it replaces them or is destroyed.
 */
using SkiaSharp;
using Zabu.Engine;

namespace Zabu.Summary;

/// <summary>The statistics screen's two plots, drawn with the game's own drawing library into pictures; their numbers are the screen's labels.</summary>
public static class StatisticsPlots
{
    private static readonly SKColor Us = new(44, 96, 190), Them = new(196, 54, 48), Axis = new(40, 36, 32, 110), Grid = new(40, 36, 32, 40);

    /// <summary>One bar a game, oldest first: up by the tokens the game was won by, down by those it was lost by; ±<paramref name="range"/> fills the height.</summary>
    public static Texture2D Results(IReadOnlyList<int> margins, int width, int height, int range = 12)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            // The 6 pixels keep a full bar off the edge: at height 300 and range 12 a token is
            // (150 - 6) / 12 = 12 pixels, so a margin of 5 reaches y = 90.
            float mid = height / 2f, unit = (height / 2f - 6) / range;
            using var grid = new SKPaint { Color = Grid, StrokeWidth = 2, IsAntialias = true };
            foreach (int v in new[] { -10, -5, 5, 10 }) c.DrawLine(0, mid - v * unit, width, mid - v * unit, grid);
            // At least one slot, so an empty list does not divide by zero and still gives a grid
            // and axis.
            float slot = width / (float)Math.Max(margins.Count, 1);
            using var fill = new SKPaint { IsAntialias = true };
            for (int i = 0; i < margins.Count; i++)
            {
                int m = Math.Clamp(margins[i], -range, range);
                fill.Color = m >= 0 ? Us : Them;
                float x = i * slot + slot * 0.15f, w = slot * 0.7f;
                // Y grows downwards, so a loss has its end below the middle; the two cases keep
                // the rectangle's top above its bottom.
                var r = m >= 0 ? new SKRect(x, mid - m * unit, x + w, mid) : new SKRect(x, mid, x + w, mid - m * unit);
                c.DrawRoundRect(r, Math.Min(4, w / 3), Math.Min(4, w / 3), fill);
            }
            // Drawn after the bars so that the zero line stays visible over their ends.
            using var axis = new SKPaint { Color = Axis, StrokeWidth = 3 };
            c.DrawLine(0, mid, width, mid, axis);
        }
        return Texture2D.FromBitmap(bitmap, "plot:results");
    }

    /// <summary>Each side's tokens after every deal, from 0 before the first; 0..<paramref name="top"/> fills the height.</summary>
    public static Texture2D Tokens(IReadOnlyList<(int ours, int theirs)> after, int width, int height, int top = 12)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            const float pad = 10;
            // Position 0 is the start before any deal, so n deals need n + 1 positions and the
            // last lands on the right padding.
            float X(int deal) => pad + (width - 2 * pad) * deal / Math.Max(after.Count, 1);
            // Totals above top are drawn at top: with height 300 and top 12, 6 tokens give y =
            // 150, and 12 or more give y = 10.
            float Y(int tokens) => height - pad - (height - 2 * pad) * Math.Min(tokens, top) / top;
            using var grid = new SKPaint { Color = Grid, StrokeWidth = 2, IsAntialias = true };
            foreach (int v in new[] { 5, 10 }) c.DrawLine(0, Y(v), width, Y(v), grid);
            using var axis = new SKPaint { Color = Axis, StrokeWidth = 3 };
            c.DrawLine(0, Y(0), width, Y(0), axis);
            // The second side is painted over the first where their lines meet.
            foreach (var (side, color) in new[] { (0, Us), (1, Them) })
            {
                using var path = new SKPath();
                path.MoveTo(X(0), Y(0));
                for (int d = 0; d < after.Count; d++) path.LineTo(X(d + 1), Y(side == 0 ? after[d].ours : after[d].theirs));
                using var pen = new SKPaint { Color = color, StrokeWidth = 6, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
                c.DrawPath(path, pen);
                using var dot = new SKPaint { Color = color, IsAntialias = true };
                for (int d = 0; d < after.Count; d++) c.DrawCircle(X(d + 1), Y(side == 0 ? after[d].ours : after[d].theirs), 7, dot);
            }
        }
        return Texture2D.FromBitmap(bitmap, "plot:tokens");
    }
}
