using SkiaSharp;

namespace Zabu.Engine;

/// <summary>
/// A picture in memory, RGBA 8 bits per channel, unpremultiplied, rows top to bottom.
/// The renderer uploads it once by its id and may then drop the pixels.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId, _live;
    private static readonly List<int> Released = new();

    /// <summary>Textures made and not yet disposed, process-wide: what a renderer may still be holding.</summary>
    public static int liveCount => Volatile.Read(ref _live);

    public int id { get; } = Interlocked.Increment(ref _nextId);
    public int width { get; private set; }
    public int height { get; private set; }
    public string name { get; }
    private byte[]? _pixels;
    private PixelBuffer? _decoded;
    private Func<int, int, int, PixelBuffer?>? _decode;
    private Func<Texture2D>? _standIn;
    private bool _released;
    public bool disposed { get; private set; }

    /// <summary>How many mipmap levels the pixels hold, the picture itself first; 1 for a bare picture.</summary>
    public int mipLevels { get; private set; } = 1;

    /// <summary>
    /// The pixels, every level one after the other, decoded on first use for a picture loaded from
    /// a file; empty once released. A file that turns out undecodable becomes the small placeholder,
    /// size and all, rather than a picture-sized block of nothing. A decoded picture's span is valid
    /// until the pixels are released.
    /// </summary>
    public ReadOnlySpan<byte> pixels
    {
        get
        {
            EnsurePixels();
            return _decoded != null ? _decoded.span : _pixels;
        }
    }

    /// <summary>Whether pixels are at hand (decoded or made in memory) and not yet released.</summary>
    public bool hasPixels => _decoded is { freed: false } || _pixels != null;

    /// <summary>Decodes a picture from its file now (a host prepares a scene's pictures ahead of its first frame).</summary>
    public void EnsurePixels()
    {
        if (_pixels != null || _decoded != null || _decode == null || _released || disposed) return;
        var decoded = _decode(width, height, mipLevels);
        _decode = null;
        if (decoded != null && decoded.length == MipChain.Bytes(width, height, mipLevels))
        {
            _decoded = decoded;
            return;
        }
        decoded?.Dispose();
        var stand = _standIn?.Invoke() ?? Placeholder(name);
        _standIn = null;
        width = stand.width;
        height = stand.height;
        mipLevels = 1;
        _pixels = stand._pixels;
        stand.Dispose();
    }

    public Texture2D(int width, int height, byte[] pixels, string name)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        this.width = width; this.height = height; _pixels = pixels; this.name = name;
        Interlocked.Increment(ref _live);
    }

    /// <summary>
    /// A picture whose size is known and whose pixels, with that many mipmap levels, are decoded only
    /// when something draws it. The decoder gets the width, the height and the levels, and hands back
    /// a buffer of exactly those levels or null when the file cannot be decoded; the picture is then
    /// what <paramref name="standIn"/> draws (a bare picture), or the placeholder.
    /// </summary>
    public Texture2D(int width, int height, int mipLevels, Func<int, int, int, PixelBuffer?> decode, string name, Func<Texture2D>? standIn = null)
    {
        _standIn = standIn;
        if (mipLevels < 1 || mipLevels > MipChain.Levels(width, height)) throw new ArgumentOutOfRangeException(nameof(mipLevels));
        this.width = width; this.height = height; this.mipLevels = mipLevels; _decode = decode; this.name = name;
        Interlocked.Increment(ref _live);
    }

    /// <summary>Copies an SKBitmap of any colour type into an unpremultiplied RGBA texture.</summary>
    public static Texture2D FromBitmap(SKBitmap bitmap, string name) => new(bitmap.Width, bitmap.Height, PixelsOf(bitmap, name), name);

    /// <summary>The bitmap's pixels as unpremultiplied RGBA rows.</summary>
    public static byte[] PixelsOf(SKBitmap bitmap, string name)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = bytes)
            {
                using var pixmap = bitmap.PeekPixels();
                if (pixmap == null || !pixmap.ReadPixels(info, (nint)p, info.RowBytes, 0, 0))
                    throw new InvalidOperationException($"cannot read pixels of {name}");
            }
        }
        return bytes;
    }

    public static Texture2D Solid(int w, int h, Color c, string name)
    {
        var px = new byte[w * h * 4];
        var rgba = c.ToRgba32();
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(rgba >> 24); px[i + 1] = (byte)(rgba >> 16); px[i + 2] = (byte)(rgba >> 8); px[i + 3] = (byte)rgba;
        }
        return new Texture2D(w, h, px, name);
    }

    /// <summary>A magenta and black checker that makes a missing picture plain to see.</summary>
    public static Texture2D Placeholder(string name)
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool on = ((x / 8) + (y / 8)) % 2 == 0;
                int i = (y * n + x) * 4;
                px[i] = on ? (byte)255 : (byte)0; px[i + 1] = 0; px[i + 2] = on ? (byte)255 : (byte)0; px[i + 3] = 255;
            }
        return new Texture2D(n, n, px, "missing:" + name);
    }

    /// <summary>Called by a renderer that keeps its own copy on the graphics card.</summary>
    public void ReleasePixels()
    {
        _pixels = null;
        _decode = null;
        _standIn = null;
        _released = true;
        FreeDecoded();
    }

    private void FreeDecoded()
    {
        var d = _decoded;
        _decoded = null;
        d?.Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Interlocked.Decrement(ref _live);
        _pixels = null;
        _decode = null;
        FreeDecoded();
        lock (Released) Released.Add(id);
    }

    /// <summary>Ids of textures disposed since the last call, for the renderer to free.</summary>
    public static int[] TakeReleased()
    {
        lock (Released)
        {
            if (Released.Count == 0) return Array.Empty<int>();
            var ids = Released.ToArray();
            Released.Clear();
            return ids;
        }
    }
}
