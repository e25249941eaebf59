using SkiaSharp;

namespace Zabu.Engine;

/// <summary>
/// Loads resources by path without extension ("Images/ProfPics/7", "Strings/Strings_EN",
/// "Fonts/Tamil_1 SDF") from the assets folder. A missing resource is logged once; pictures
/// then come back as a visible placeholder, so nothing crashes for want of a file.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] ImageExt = { ".png", ".jpg" };
    private static readonly string[] TextExt = { ".xml", ".txt", ".json" };
    private static readonly string[] FontExt = { ".ttf", ".otf" };
    private static readonly string[] AudioExt = { ".wav" };

    private readonly Dictionary<string, object?> _cache = new();
    private readonly HashSet<string> _reportedMissing = new();
    private readonly List<string> _missingInOrder = new();

    public string root { get; }

    public ResourceStore(string root) => this.root = root;

    /// <summary>The assets folder beside the executable, or the one in the source tree when run from a build folder.</summary>
    public static string DefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("ZABU_ASSETS");
        if (!string.IsNullOrEmpty(env)) return env;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Images"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>
    /// Pictures the game can draw itself where their file is missing or damaged (a card face from its
    /// rank and suit): asked with a picture's path when it is first loaded, on the loading thread, it
    /// hands back a routine that draws the stand-in (which may run later, on any thread), or null for
    /// the plain placeholder.
    /// </summary>
    public Func<string, Func<Texture2D>?>? standIns { get; set; }

    /// <summary>Every resource found missing or unreadable so far, in the order they were found.</summary>
    public IReadOnlyList<string> missing { get { lock (_reportedMissing) return _missingInOrder.ToArray(); } }

    /// <summary>How many resources were found missing or unreadable so far (cheap enough to ask every frame).</summary>
    public int missingCount { get { lock (_reportedMissing) return _missingInOrder.Count; } }

    /// <summary>A resource that was found but cannot be used (a damaged string table): counted and logged as missing.</summary>
    public void ReportDamaged(string path, string why) => ReportMissing(path, why);

    public bool Exists(string path, string kind) => FindFile(path, ExtensionsOf(kind)) != null;

    private static string[] ExtensionsOf(string kind) => kind switch
    {
        "image" => ImageExt, "text" => TextExt, "font" => FontExt, "audio" => AudioExt,
        _ => throw new ArgumentException(kind),
    };

    private string? FindFile(string path, string[] extensions)
    {
        if (path.Contains("..") || Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(root, path + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private void ReportMissing(string path, string why)
    {
        // Pictures are decoded several at once while a scene is prepared.
        lock (_reportedMissing)
        {
            if (!_reportedMissing.Add(path)) return;
            _missingInOrder.Add(path);
        }
        Log.Warn($"resource \"{path}\" {why}");
    }

    /// <summary>
    /// Lets go of every picture loaded so far, once the scene that asked for them has ended:
    /// they leave memory and the graphics card with their scene, and the next scene loads what
    /// it shows afresh (pictures are decoded only when first drawn). Returns how many went.
    /// </summary>
    public int ReleasePictures()
    {
        // A plain loop: LINQ over the cache's pairs would be compiled at run time on the way to a scene.
        var keys = new List<string>();
        foreach (var entry in _cache)
            if (entry.Value is Texture2D tex)
            {
                tex.Dispose();
                keys.Add(entry.Key);
            }
        foreach (var key in keys) _cache.Remove(key);
        return keys.Count;
    }

    /// <summary>Pictures loaded and not let go of.</summary>
    public int pictureCount => _cache.Count(p => p.Value is Texture2D { disposed: false });

    public Texture2D LoadTexture(string path)
    {
        var key = "image:" + path;
        if (_cache.TryGetValue(key, out var hit) && hit is Texture2D { disposed: false } cached) return cached;
        Texture2D tex;
        var file = FindFile(path, ImageExt);
        var standIn = StandInFor(path);
        if (file == null)
        {
            ReportMissing(path, $"is missing; drawing {(standIn != null ? "a stand-in" : "a placeholder")}");
            tex = Stand(standIn, path);
        }
        else
        {
            // The size is read now; the pixels only when the picture is first drawn, so pictures
            // of popups never opened cost no memory.
            using var codec = OpenPicture(file);
            var drawn = standIn != null ? "a stand-in" : "a placeholder";
            if (codec == null)
            {
                ReportMissing(path, $"is not a readable picture; drawing {drawn}");
                tex = Stand(standIn, path);
            }
            else if (codec.Info.Width <= 0 || codec.Info.Height <= 0 || codec.Info.Width > MaxPictureSide || codec.Info.Height > MaxPictureSide)
            {
                // A damaged or absurd header must not ask for gigabytes of pixels.
                ReportMissing(path, $"is {codec.Info.Width}x{codec.Info.Height}, larger than {MaxPictureSide} on a side; drawing {drawn}");
                tex = Stand(standIn, path);
            }
            else
            {
                int w = codec.Info.Width, h = codec.Info.Height;
                tex = new Texture2D(w, h, MipChain.Wanted(path, w, h) ? MipChain.Levels(w, h) : 1, (dw, dh, levels) => Decode(file, path, dw, dh, levels), path,
                    standIn == null ? null : () => Stand(standIn, path));
            }
        }
        _cache[key] = tex;
        return tex;
    }

    private Func<Texture2D>? StandInFor(string path)
    {
        try { return standIns?.Invoke(path); }
        catch (Exception e) { Log.Error($"resource \"{path}\": no stand-in can be drawn ({e.Message})"); return null; }
    }

    /// <summary>The game's own drawing of a picture, else the placeholder: a stand-in that fails is no reason to stop.</summary>
    private static Texture2D Stand(Func<Texture2D>? standIn, string path)
    {
        if (standIn != null)
        {
            try { return standIn(); }
            catch (Exception e) { Log.Error($"resource \"{path}\": its stand-in could not be drawn ({e.Message}); drawing a placeholder"); }
        }
        return Texture2D.Placeholder(path);
    }

    /// <summary>The largest picture side accepted; a bigger picture counts as missing.</summary>
    public const int MaxPictureSide = 8192;

    private static SKCodec? OpenPicture(string file)
    {
        try { return SKCodec.Create(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>
    /// Decodes straight into a buffer with room for the picture's mipmap levels and fills them there,
    /// on whichever thread asks (a host decodes a scene's first pictures several at once, off the
    /// window's thread). A picture that turns out undecodable is drawn as the placeholder, with one log line.
    /// </summary>
    private PixelBuffer? Decode(string file, string path, int w, int h, int levels)
    {
        PixelBuffer? buffer = null;
        try
        {
            using var codec = OpenPicture(file);
            if (codec != null && codec.Info.Width == w && codec.Info.Height == h)
            {
                var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                buffer = new PixelBuffer(checked((int)MipChain.Bytes(w, h, levels)));
                if (codec.GetPixels(info, buffer.address) == SKCodecResult.Success)
                {
                    MipChain.Fill(buffer.span, w, h, levels);
                    return buffer;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or OutOfMemoryException or InvalidOperationException or OverflowException) { }
        buffer?.Dispose();
        ReportMissing(path, "could not be decoded; drawing a stand-in or a placeholder");
        return null;
    }

    public TextAsset? LoadText(string path)
    {
        var key = "text:" + path;
        if (_cache.TryGetValue(key, out var hit)) return (TextAsset?)hit;
        TextAsset? asset = null;
        var file = FindFile(path, TextExt);
        if (file == null) ReportMissing(path, "is missing");
        else
        {
            try { asset = ReadText(path, file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ReportMissing(path, "cannot be read: " + e.Message); }
        }
        _cache[key] = asset;
        return asset;
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A text file as UTF-8 (a byte-order mark skipped). Bytes that are not UTF-8 are read as U+FFFD
    /// and the asset says so, for its reader to leave out what they damaged; the file counts as damaged.
    /// </summary>
    private TextAsset ReadText(string path, string file)
    {
        var bytes = File.ReadAllBytes(file);
        int skip = bytes.AsSpan().StartsWith(System.Text.Encoding.UTF8.Preamble) ? 3 : 0;
        try { return new TextAsset(path, StrictUtf8.GetString(bytes, skip, bytes.Length - skip)); }
        catch (System.Text.DecoderFallbackException)
        {
            ReportMissing(path, "holds bytes that are not UTF-8 text");
            return new TextAsset(path, System.Text.Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip), wellEncoded: false);
        }
    }

    /// <summary>
    /// A font and its bold face, each checked as it is loaded. A damaged face is told (logged, and
    /// counted with the missing files for the player's notice) and the other face stands in for it;
    /// with neither, the system's default face.
    /// </summary>
    public FontAsset LoadFont(string path)
    {
        var key = "font:" + path;
        if (_cache.TryGetValue(key, out var hit) && hit is FontAsset f) return f;
        var regular = OpenFace(path, "the bold face");
        // A font shipped without a bold face is drawn in its regular face, as ever.
        var bold = OpenFace(path + " Bold", "the regular face");
        if (regular == null) ReportMissing(path, bold != null ? "is missing or damaged; using its bold face" : "is missing or damaged; using the system's default face");
        var font = new FontAsset(path, regular ?? bold ?? SKTypeface.Default, bold ?? regular);
        _cache[key] = font;
        return font;
    }

    /// <summary>One face from its file, or null when it is missing or damaged (a damaged one is reported with what stands in for it).</summary>
    private SKTypeface? OpenFace(string path, string instead)
    {
        var file = FindFile(path, FontExt);
        if (file == null) return null;
        string? why;
        try { why = FontCheck.Problem(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = "it cannot be read: " + e.Message; }
        var face = why == null ? SKTypeface.FromFile(file) : null;
        if (why == null && (face == null || face.GlyphCount == 0)) why = "the font library cannot use it";
        if (why == null) return face;
        face?.Dispose();
        ReportMissing(path, $"is damaged ({why}); using {instead} instead, or the system's default face");
        return null;
    }

    public AudioClip? LoadAudio(string path)
    {
        var key = "audio:" + path;
        if (_cache.TryGetValue(key, out var hit)) return (AudioClip?)hit;
        AudioClip? clip = null;
        var file = FindFile(path, AudioExt);
        if (file == null) ReportMissing(path, "is missing; that cue stays silent");
        else
        {
            clip = WavInfo.Read(path, file);
            if (clip == null) ReportMissing(path, "is not a 16-bit PCM WAV file; that cue stays silent");
        }
        _cache[key] = clip;
        return clip;
    }
}

/// <summary>
/// Reads the header of a PCM WAV file, enough to know its format and length. Anything but
/// 16-bit PCM with sizes that fit the file (random bytes, a negative or overlong chunk, no
/// samples) is refused, so the sound library is only ever handed sane files.
/// </summary>
internal static class WavInfo
{
    private const int MaxChannels = 8, MinRate = 1000, MaxRate = 384_000;

    public static AudioClip? Read(string name, string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            using var br = new BinaryReader(fs);
            long length = fs.Length;
            if (length < 12 || Tag(br) != "RIFF") return null;
            br.ReadUInt32();
            if (Tag(br) != "WAVE") return null;
            int channels = 0, rate = 0, bits = 0;
            bool format = false;
            while (fs.Position + 8 <= length)
            {
                var id = Tag(br);
                long size = br.ReadUInt32();
                // Read as unsigned: a "negative" size is one far past the end of the file.
                if (fs.Position + size > length) return null;
                long next = fs.Position + size + (size & 1);
                if (id == "fmt ")
                {
                    if (size < 16 || br.ReadInt16() != 1) return null;
                    channels = br.ReadInt16();
                    rate = br.ReadInt32();
                    br.ReadInt32(); br.ReadInt16();
                    bits = br.ReadInt16();
                    if (bits != 16 || channels < 1 || channels > MaxChannels || rate < MinRate || rate > MaxRate) return null;
                    format = true;
                }
                else if (id == "data")
                {
                    int frames = (int)(size / (2 * Math.Max(1, channels)));
                    return format && frames > 0 ? new AudioClip(name, file, rate, channels, frames) : null;
                }
                fs.Seek(Math.Min(next, length), SeekOrigin.Begin);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>A four-letter chunk tag; bytes that are not ASCII come back as '?', never as an error.</summary>
    private static string Tag(BinaryReader br) => System.Text.Encoding.ASCII.GetString(br.ReadBytes(4));
}
