namespace Zabu.Engine;

/// <summary>
/// A picture's mipmap levels made on the processor, each level filtered from the one above
/// the way the graphics driver's own generation does it (a linear blit to half the size, down
/// to 1x1), so pictures look the same. Uploading the levels with the picture spares the driver
/// generating them, which a software renderer pays for dearly the first times it does; making
/// them where a picture is decoded keeps that work off the window's thread as well.
/// </summary>
public static class MipChain
{
    /// <summary>
    /// Whether a picture gets levels: pictures (cards, avatars) are mostly drawn smaller than they are.
    /// Text is rasterized for the window's scale and drawn 1:1, and full-screen backgrounds are never
    /// drawn much smaller than they are, so neither keeps levels.
    /// </summary>
    public static bool Wanted(string name, int width, int height) =>
        !name.StartsWith("text:", StringComparison.Ordinal) && (width > 1 || height > 1) && Math.Max(width, height) < 1024;

    /// <summary>How many levels a full chain of a width x height picture has.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        for (int m = Math.Max(width, height); m > 1; m >>= 1) n++;
        return n;
    }

    /// <summary>The bytes of the first <paramref name="levels"/> levels, one after the other (RGBA, 8 bits a channel).</summary>
    public static long Bytes(int width, int height, int levels)
    {
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        return total;
    }

    /// <summary>All levels, the picture itself first, one after the other in one new buffer.</summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, out int levels)
    {
        levels = Levels(width, height);
        var all = new byte[Bytes(width, height, levels)];
        pixels[..(width * height * 4)].CopyTo(all);
        Fill(all, width, height, levels);
        return all;
    }

    /// <summary>Fills the levels after the first in a buffer that holds the picture at its start and room for the rest.</summary>
    public static void Fill(Span<byte> all, int width, int height, int levels)
    {
        if (all.Length < Bytes(width, height, levels)) throw new ArgumentException("the buffer is too small for the levels", nameof(all));
        int src = 0, sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2), dst = src + sw * sh * 4;
            Downsample(all, src, sw, sh, dst, dw, dh);
            (src, sw, sh) = (dst, dw, dh);
        }
    }

    // Eight-bit weights and rounding, as the driver's fixed-point filtering of 8-bit pictures does it:
    // with these the levels match the driver's own bit for bit (checked on screenshots of the menu).
    private static int Lerp(int a, int b, int w) => a + (((b - a) * w + 128) >> 8);

    /// <summary>Linear filtering at each target texel's centre, edges clamped: rows first, then columns.</summary>
    private static void Downsample(Span<byte> buf, int src, int sw, int sh, int dst, int dw, int dh)
    {
        float sx = (float)sw / dw, sy = (float)sh / dh;
        for (int y = 0; y < dh; y++)
        {
            float v = (y + 0.5f) * sy - 0.5f;
            int y0 = (int)MathF.Floor(v);
            float fy = v - y0;
            int y1 = Math.Min(y0 + 1, sh - 1);
            y0 = Math.Clamp(y0, 0, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                float u = (x + 0.5f) * sx - 0.5f;
                int x0 = (int)MathF.Floor(u);
                float fx = u - x0;
                int x1 = Math.Min(x0 + 1, sw - 1);
                x0 = Math.Clamp(x0, 0, sw - 1);
                int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4, c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                int o = dst + (y * dw + x) * 4;
                int wx = (int)(fx * 256), wy = (int)(fy * 256);
                for (int k = 0; k < 4; k++)
                {
                    int top = Lerp(buf[a + k], buf[b + k], wx), bottom = Lerp(buf[c + k], buf[d + k], wx);
                    buf[o + k] = (byte)Lerp(top, bottom, wy);
                }
            }
        }
    }
}
