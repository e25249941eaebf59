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
    private Func<int, int, byte[]?>? _decode;
    private bool _released;
    public bool disposed { get; private set; }

    /// <summary>
    /// The pixels, decoded on first use for a picture loaded from a file; null once released.
    /// A file that turns out undecodable becomes the small placeholder, size and all, rather
    /// than a picture-sized block of nothing.
    /// </summary>
    public byte[]? pixels
    {
        get
        {
            if (_pixels == null && _decode != null && !_released && !disposed)
            {
                var decoded = _decode(width, height);
                _decode = null;
                if (decoded == null)
                {
                    var stand = Placeholder(name);
                    width = stand.width;
                    height = stand.height;
                    decoded = stand._pixels;
                    stand.Dispose();
                }
                _pixels = decoded;
            }
            return _pixels;
        }
    }

    public Texture2D(int width, int height, byte[] pixels, string name)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        this.width = width; this.height = height; _pixels = pixels; this.name = name;
        Interlocked.Increment(ref _live);
    }

    /// <summary>A picture whose size is known and whose pixels are decoded only when something draws it.</summary>
    public Texture2D(int width, int height, Func<int, int, byte[]?> decode, string name)
    {
        this.width = width; this.height = height; _decode = decode; this.name = name;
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
    public void ReleasePixels() { _pixels = null; _decode = null; _released = true; }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Interlocked.Decrement(ref _live);
        _pixels = null;
        _decode = null;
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
