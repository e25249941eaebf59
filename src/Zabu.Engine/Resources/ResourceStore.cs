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

    public IReadOnlyCollection<string> missing => _reportedMissing;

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
        if (_reportedMissing.Add(path)) Log.Warn($"resource \"{path}\" {why}");
    }

    public Texture2D LoadTexture(string path)
    {
        var key = "image:" + path;
        if (_cache.TryGetValue(key, out var hit) && hit is Texture2D { disposed: false } cached) return cached;
        Texture2D tex;
        var file = FindFile(path, ImageExt);
        if (file == null)
        {
            ReportMissing(path, "is missing; drawing a placeholder");
            tex = Texture2D.Placeholder(path);
        }
        else
        {
            // The size is read now; the pixels only when the picture is first drawn, so pictures
            // of popups never opened cost no memory.
            using var codec = SKCodec.Create(file);
            if (codec == null)
            {
                ReportMissing(path, "is not a readable picture; drawing a placeholder");
                tex = Texture2D.Placeholder(path);
            }
            else tex = new Texture2D(codec.Info.Width, codec.Info.Height, (w, h) => Decode(file, path, w, h), path);
        }
        _cache[key] = tex;
        return tex;
    }

    private byte[] Decode(string file, string path, int w, int h)
    {
        using var bmp = SKBitmap.Decode(file);
        if (bmp != null && bmp.Width == w && bmp.Height == h) return Texture2D.PixelsOf(bmp, path);
        ReportMissing(path, "could not be decoded; drawing a placeholder");
        var magenta = new byte[w * h * 4];
        for (int i = 0; i < magenta.Length; i += 4) { magenta[i] = 255; magenta[i + 2] = 255; magenta[i + 3] = 255; }
        return magenta;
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
            try { asset = new TextAsset(path, File.ReadAllText(file)); }
            catch (IOException e) { ReportMissing(path, "cannot be read: " + e.Message); }
        }
        _cache[key] = asset;
        return asset;
    }

    public FontAsset LoadFont(string path)
    {
        var key = "font:" + path;
        if (_cache.TryGetValue(key, out var hit) && hit is FontAsset f) return f;
        SKTypeface? regular = null, bold = null;
        var file = FindFile(path, FontExt);
        if (file != null) regular = SKTypeface.FromFile(file);
        var boldFile = FindFile(path + " Bold", FontExt);
        if (boldFile != null) bold = SKTypeface.FromFile(boldFile);
        if (regular == null)
        {
            ReportMissing(path, "is missing; using the system's default face");
            regular = SKTypeface.Default;
        }
        var font = new FontAsset(path, regular, bold);
        _cache[key] = font;
        return font;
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

/// <summary>Reads the header of a PCM WAV file, enough to know its format and length.</summary>
internal static class WavInfo
{
    public static AudioClip? Read(string name, string file)
    {
        try
        {
            using var br = new BinaryReader(File.OpenRead(file));
            if (new string(br.ReadChars(4)) != "RIFF") return null;
            br.ReadInt32();
            if (new string(br.ReadChars(4)) != "WAVE") return null;
            int channels = 0, rate = 0, bits = 0;
            while (br.BaseStream.Position + 8 <= br.BaseStream.Length)
            {
                var id = new string(br.ReadChars(4));
                int size = br.ReadInt32();
                if (id == "fmt ")
                {
                    var fmt = br.ReadInt16();
                    channels = br.ReadInt16();
                    rate = br.ReadInt32();
                    br.ReadInt32(); br.ReadInt16();
                    bits = br.ReadInt16();
                    if (fmt != 1) return null;
                    br.BaseStream.Seek(size - 16, SeekOrigin.Current);
                }
                else if (id == "data")
                {
                    if (bits != 16 || channels == 0) return null;
                    return new AudioClip(name, file, rate, channels, size / (2 * channels));
                }
                else br.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException) { }
        return null;
    }
}
