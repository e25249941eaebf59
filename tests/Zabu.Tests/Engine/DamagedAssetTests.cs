using SkiaSharp;
using Xunit;
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Engine;

public class DamagedAssetTests
{
    /// <summary>
    /// Builds a 16-bit PCM file of silence whose header fields can be overridden one by one. The
    /// overrides change only what the header says: dataSize: -8 still writes the real data after
    /// it. The default 100 mono samples give 200 data bytes, a RIFF size of 236 and a file of 244
    /// bytes.
    /// </summary>
    private static byte[] Wav(int channels = 1, int rate = 22050, int bits = 16, short format = 1, int? dataSize = null, int samples = 100, int? fmtSize = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = samples * channels * 2;
        // 36 is the rest of the header after the RIFF size: 4 for WAVE, 24 for the format chunk
        // and 8 for the data chunk's tag and size.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtSize ?? 16); w.Write(format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)bits);
        w.Write("data"u8); w.Write(dataSize ?? data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    /// <summary>
    /// Seeded, so a failing case fails with the same bytes on the next run.
    /// </summary>
    private static byte[] RandomBytes(int n, int seed) { var b = new byte[n]; new Random(seed).NextBytes(b); return b; }

    public static TheoryData<string, byte[]> DamagedSounds => new()
    {
        { "random bytes", RandomBytes(4096, 1) },
        { "random bytes after a RIFF header", "RIFF"u8.ToArray().Concat(RandomBytes(4092, 2)).ToArray() },
        { "a negative chunk size", Wav(dataSize: -8) },
        { "a data chunk longer than the file", Wav(dataSize: 1_000_000) },
        { "a format chunk longer than the file", Wav(fmtSize: int.MaxValue) },
        { "8-bit samples", Wav(bits: 8) },
        { "a compressed format", Wav(format: 2) },
        { "no channels", Wav(channels: 0) },
        { "a sample rate of zero", Wav(rate: 0) },
        { "no samples", Wav(samples: 0) },
        { "nothing but a header", Wav().Take(20).ToArray() },
        { "an empty file", Array.Empty<byte>() },
    };

    private static (T result, List<string> lines) Logged<T>(Func<T> load)
    {
        var lines = new List<string>();
        // Locked because a line may be logged from another thread while the list is being added
        // to.
        void L(string l) { lock (lines) lines.Add(l); }
        using var listening = Log.Listen(L);
        // load runs while the listener is still attached; it is detached only once the result is
        // ready.
        return (load(), lines);
    }

    [Theory]
    [MemberData(nameof(DamagedSounds))]
    public void A_damaged_sound_counts_as_missing_with_one_log_line(string what, byte[] file)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["Sounds"]);
        File.WriteAllBytes(dir["Sounds/cue.wav"], file);
        var res = new ResourceStore(dir.path);
        // Loaded twice, so the single line expected below also proves that a second request is not
        // reported again.
        var (clip, lines) = Logged(() => (res.LoadAudio("Sounds/cue"), res.LoadAudio("Sounds/cue")).Item1);
        Assert.True(clip == null, what);
        // Only lines naming this sound are counted, since the log is shared by the whole process.
        Assert.Single(lines, l => l.Contains("Sounds/cue"));
    }

    [Fact]
    public void A_sane_sound_is_read_with_its_length()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["Sounds"]);
        // 11025 frames in two channels are 22050 samples, or 44100 bytes. The length is expected
        // in frames, not in samples or bytes.
        File.WriteAllBytes(dir["Sounds/cue.wav"], Wav(channels: 2, rate: 22050, samples: 11025));
        var clip = new ResourceStore(dir.path).LoadAudio("Sounds/cue");
        Assert.NotNull(clip);
        Assert.Equal((2, 22050, 11025), (clip!.channels, clip.sampleRate, clip.sampleFrames));
    }

    private static byte[] Png(int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Green);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A real picture whose header is rewritten to claim another size, as a damaged file might.</summary>
    private static byte[] PngClaiming(int w, int h)
    {
        var png = Png(4, 4);
        // IHDR's width and height follow the signature (8), the length (4) and the tag (4); its CRC follows the 13 data bytes.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        // The checksum covers the tag and the data, 4 + 13 = 17 bytes from offset 12, so it has to
        // be computed after both sizes are written. With a matching checksum, the claimed size
        // itself is what gets judged.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, one bit at a time: start with all ones, shift right, apply the
    /// reflected polynomial whenever the bit shifted out was 1, and invert at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// 8193 is one more than the largest side accepted. At 4 bytes a pixel, 30000x30000 is 3.6
    /// billion bytes, more than an int can hold, while 20000x20000 is 1.6 billion and fits.
    /// 8000x8000 is within the side limit, so its size alone does not give it away.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedPictures => new()
    {
        { "random bytes", RandomBytes(4096, 3) },
        { "a cut-off file", Png(64, 64).Take(60).ToArray() },
        { "8193 pixels wide", Png(8193, 1) },
        { "8193 pixels high", Png(1, 8193) },
        { "a header claiming 30000x30000", PngClaiming(30000, 30000) },
        { "a header claiming 20000x20000", PngClaiming(20000, 20000) },
        { "a header claiming 8000x8000 over 4x4 of data", PngClaiming(8000, 8000) },
    };

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void A_damaged_or_oversized_picture_is_drawn_as_the_placeholder_with_one_log_line(string what, byte[] file)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["Images"]);
        File.WriteAllBytes(dir["Images/pic.png"], file);
        var res = new ResourceStore(dir.path);
        var (pixels, lines) = Logged(() =>
        {
            var tex = res.LoadTexture("Images/pic");
            // Read inside Logged, so a fault that only shows when the pixels are decoded is
            // counted too.
            var px = tex.pixels.ToArray();   // what the renderer asks for when it first draws it
            Assert.Same(tex, res.LoadTexture("Images/pic"));
            return (tex, px);
        });
        var (tex, px) = pixels;
        // The small placeholder itself, not a block the size the header claims.
        Assert.True(tex.width * tex.height <= 64 * 64, $"{what}: {tex.width}x{tex.height}");
        Assert.Equal(1, tex.mipLevels);
        // Four bytes a pixel and no smaller levels after them.
        Assert.Equal(tex.width * tex.height * 4, px.Length);
        // Placeholder magenta where the picture would be.
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, px[..4]);
        Assert.Single(lines, l => l.Contains("Images/pic"));
    }

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void A_damaged_picture_the_game_can_draw_is_drawn_as_its_stand_in(string what, byte[] file)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["Images"]);
        File.WriteAllBytes(dir["Images/pic.png"], file);
        var res = new ResourceStore(dir.path) { standIns = path => path == "Images/pic" ? () => Texture2D.Solid(3, 2, new Color(0, 0, 1, 1), "stand-in") : null };
        var tex = res.LoadTexture("Images/pic");
        var px = tex.pixels.ToArray();
        // Compared after the pixels were read, so damage found only on decoding has already had
        // its effect.
        Assert.True((tex.width, tex.height) == (3, 2), $"{what}: {tex.width}x{tex.height}");
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, px[..4]);
        Assert.Equal(["Images/pic"], res.missing);
    }

    [Fact]
    public void A_missing_picture_is_drawn_as_its_stand_in_and_one_without_a_stand_in_or_whose_stand_in_fails_as_the_placeholder()
    {
        using var dir = new TempDir();
        var res = new ResourceStore(dir.path)
        {
            standIns = path => path switch
            {
                "Images/card" => () => Texture2D.Solid(2, 2, new Color(0, 0, 1, 1), "stand-in"),
                "Images/broken" => () => throw new InvalidOperationException("no font"),
                _ => null,
            },
        };
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, res.LoadTexture("Images/card").pixels[..4].ToArray());
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, res.LoadTexture("Images/other").pixels[..4].ToArray());
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, res.LoadTexture("Images/broken").pixels[..4].ToArray());
        Assert.Equal(["Images/card", "Images/other", "Images/broken"], res.missing);
    }

    [Fact]
    public void A_picture_of_8192_on_a_side_is_still_a_picture()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["Images"]);
        // The largest side accepted, the counterpart of the 8193 cases.
        File.WriteAllBytes(dir["Images/pic.png"], Png(8192, 1));
        var tex = new ResourceStore(dir.path).LoadTexture("Images/pic");
        Assert.Equal((8192, 1), (tex.width, tex.height));
        // SKColors.Green is half-bright green, 0, 128, 0, and the pixels come in red, green, blue,
        // alpha order.
        Assert.Equal(new byte[] { 0, 128, 0, 255 }, tex.pixels[..4].ToArray());
    }

    /// <summary>Where a table of the font file begins, from its directory.</summary>
    private static int TableAt(byte[] font, string tag)
    {
        // The table count is at offset 4 and the 16-byte records start at 12, each holding tag,
        // checksum, offset and length. For the third record (i = 2), the tag is at 44 and the
        // offset at 52. Numbers are big-endian, and a tag that is not found throws.
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                return (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
        throw new ArgumentException(tag);
    }

    private static byte[] Installed(string face) => File.ReadAllBytes(Path.Combine(ResourceStore.DefaultRoot(), "Fonts", face + ".ttf"));

    private static byte[] WithByte(byte[] font, int at)
    {
        var b = (byte[])font.Clone();
        // XOR with a nonzero value is certain to change the byte; the clone keeps the caller's
        // array intact.
        b[at] ^= 0x5A;
        return b;
    }

    /// <summary>
    /// Each case holds a function instead of bytes, so the damage is applied to the installed face
    /// when the test runs. Cases hit both the regular and the bold file, since either must be able
    /// to replace the other.
    /// </summary>
    public static TheoryData<string, string, Func<byte[], byte[]>> DamagedFaces => new()
    {
        { "one byte of an outline", "English_1 SDF Bold", f => WithByte(f, TableAt(f, "glyf") + 1000) },
        { "one byte of the character map", "English_1 SDF Bold", f => WithByte(f, TableAt(f, "cmap") + 20) },
        { "one byte of the layout rules", "English_1 SDF", f => WithByte(f, TableAt(f, "GSUB") + 30) },
        { "cut off", "English_1 SDF", f => f[..(f.Length / 2)] },
        { "random bytes", "English_1 SDF Bold", _ => RandomBytes(50_000, 4) },
        { "an empty file", "English_1 SDF", _ => [] },
    };

    [Theory]
    [MemberData(nameof(DamagedFaces))]
    public void A_damaged_face_is_found_as_it_is_loaded_told_once_and_the_other_face_stands_in(string what, string face, Func<byte[], byte[]> damage)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["Fonts"]);
        // Both files are written and only the named one is damaged, so a sound face is there to
        // fall back on.
        foreach (var f in new[] { "English_1 SDF", "English_1 SDF Bold" })
            File.WriteAllBytes(dir[$"Fonts/{f}.ttf"], f == face ? damage(Installed(f)) : Installed(f));
        var res = new ResourceStore(dir.path);
        var (font, lines) = Logged(() => (res.LoadFont("Fonts/English_1 SDF"), res.LoadFont("Fonts/English_1 SDF")).Item1);
        var damaged = "Fonts/" + face;
        Assert.Equal([damaged], res.missing);
        // Every line logged counts here, so a second warning about anything else would fail the
        // test too.
        Assert.True(lines.Count == 1 && lines[0].StartsWith("warn:") && lines[0].Contains($"\"{damaged}\" is damaged ("), $"{what}: {string.Join(" | ", lines)}");
        // Both weights are drawn with the sound face.
        Assert.Same(font.regular, font.bold);
        // Rules out the platform's default typeface, which could also be the same object for both
        // weights.
        Assert.NotSame(SKTypeface.Default, font.regular);
        Assert.True(font.regular.GlyphCount > 0);
    }

    [Fact]
    public void The_installed_fonts_pass_the_check_with_both_faces()
    {
        var res = new ResourceStore(ResourceStore.DefaultRoot());
        var (fonts, lines) = Logged(() => new[] { "English_1 SDF", "Sinhala_1 SDF", "Tamil_1 SDF" }.Select(f => res.LoadFont("Fonts/" + f)).ToArray());
        Assert.Empty(lines);
        Assert.Empty(res.missing);
        // Were a bold face rejected, the regular would stand in for it and the two would be the
        // same object.
        Assert.All(fonts, f => Assert.NotSame(f.regular, f.bold));
    }
}
