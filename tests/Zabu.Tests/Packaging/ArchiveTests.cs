using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;
using SkiaSharp;
using Xunit;
using Zabu.Tests.Support;
using Zabu.Tests.Window;

namespace Zabu.Tests.Packaging;

/// <summary>What a player downloads: one archive per platform, each able to run on its own.</summary>
public class ArchiveTests : IClassFixture<PackagedBuilds>
{
    private readonly PackagedBuilds _builds;

    public ArchiveTests(PackagedBuilds builds)
    {
        _builds = builds;
        Assert.True(builds.exitCode == 0, builds.output);
    }

    private static string Top(string version, string rid) => $"zabu-{version}-{rid}/";

    /// <summary>The executable, the three native libraries and the runtime, as each platform names them.</summary>
    public static TheoryData<string, string, string[]> Platforms => new()
    {
        { "linux-x64", "Zabu.Desktop", ["libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libcoreclr.so"] },
        { "win-x64", "Zabu.Desktop.exe", ["raylib.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "coreclr.dll"] },
        { "osx-x64", "Zabu.Desktop", ["libraylib.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib", "libcoreclr.dylib"] },
        { "osx-arm64", "Zabu.Desktop", ["libraylib.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib", "libcoreclr.dylib"] },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Each_archive_holds_the_game_its_assets_and_its_platforms_natives(string rid, string exe, string[] natives)
    {
        var path = _builds.ArchivePath(rid);
        Assert.True(File.Exists(path), $"no {path}; packaging said:\n{_builds.output}");
        // The command reports each archive's size.
        Assert.Matches($@"zabu-{System.Text.RegularExpressions.Regex.Escape(_builds.version)}-{rid}\.(tar\.gz|zip): [\d.]+ MB", _builds.output);
        var files = _builds.Read(rid);
        var top = Top(_builds.version, rid);
        Assert.All(files.Keys, k => Assert.StartsWith(top, k));

        Assert.True(files.ContainsKey(top + exe), $"{rid}: no {exe}");
        Assert.True(files.ContainsKey(top + "Zabu.Desktop.dll"));
        if (!rid.StartsWith("win", StringComparison.Ordinal))
            Assert.True(files[top + exe].mode.HasFlag(UnixFileMode.UserExecute), $"{exe} is not executable: {files[top + exe].mode}");
        foreach (var n in natives)
        {
            Assert.True(files.TryGetValue(top + n, out var lib), $"{rid}: no {n}");
            Assert.True(IsForPlatform(lib.data, rid), $"{rid}: {n} is built for another machine");
        }
        // No other platform's natives ride along, and no debugging symbols.
        var foreign = rid switch
        {
            "win-x64" => new[] { ".so", ".dylib" },
            "linux-x64" => new[] { ".dylib", ".exe" },
            _ => new[] { ".so", ".exe" },
        };
        Assert.DoesNotContain(files.Keys, k => foreign.Any(f => k.EndsWith(f, StringComparison.Ordinal)) || k.EndsWith(".pdb", StringComparison.Ordinal));

        // Every asset of the repository, byte for byte.
        var assets = Path.Combine(WindowRunner.RepoRoot, "assets");
        foreach (var f in Directory.GetFiles(assets, "*", SearchOption.AllDirectories))
        {
            var key = top + "assets/" + Path.GetRelativePath(assets, f).Replace('\\', '/');
            Assert.True(files.TryGetValue(key, out var packed), $"{rid}: {key} missing");
            Assert.True(packed.data.AsSpan().SequenceEqual(File.ReadAllBytes(f)), $"{rid}: {key} differs from the repository's");
        }
    }

    /// <summary>Whether a native binary's header names the platform's format and processor (a universal macOS binary may carry others too).</summary>
    private static bool IsForPlatform(byte[] d, string rid)
    {
        switch (rid)
        {
            case "linux-x64":
                return d.Length > 20 && d[0] == 0x7F && d[1] == 'E' && d[2] == 'L' && d[3] == 'F' && d[4] == 2 && BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(18)) == 0x3E;
            case "win-x64":
                if (d.Length < 0x40 || d[0] != 'M' || d[1] != 'Z') return false;
                int pe = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3C));
                return pe + 6 < d.Length && d[pe] == 'P' && d[pe + 1] == 'E' && BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 4)) == 0x8664;
            default:
                uint want = rid == "osx-arm64" ? 0x0100000Cu : 0x01000007u;
                if (d.Length < 8) return false;
                if (BinaryPrimitives.ReadUInt32LittleEndian(d) == 0xFEEDFACF) return BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(4)) == want;
                if (BinaryPrimitives.ReadUInt32BigEndian(d) != 0xCAFEBABE) return false;
                uint count = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(4));
                for (int i = 0; i < count && 8 + i * 20 + 4 <= d.Length; i++)
                    if (BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(8 + i * 20)) == want) return true;
                return false;
        }
    }

    [Fact]
    public void The_linux_archive_carries_a_menu_entry_hicolor_icons_and_appstream_metadata()
    {
        var files = _builds.Read("linux-x64");
        var top = Top(_builds.version, "linux-x64");
        var desktop = files.Single(f => f.Key.StartsWith(top + "share/applications/", StringComparison.Ordinal) && f.Key.EndsWith(".desktop", StringComparison.Ordinal));
        var entry = System.Text.Encoding.UTF8.GetString(desktop.Value.data).Split('\n')
            .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("[Desktop Entry]", System.Text.Encoding.UTF8.GetString(desktop.Value.data).Split('\n')[0]);
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Zabu", entry["Name"]);
        Assert.Contains("Game", entry["Categories"].Split(';'));
        Assert.Contains("Zabu.Desktop", entry["Exec"]);
        var icon = entry["Icon"];
        // The entry's icon exists at every usual size, as a PNG of exactly that size.
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var key = $"{top}share/icons/hicolor/{size}x{size}/apps/{icon}.png";
            Assert.True(files.TryGetValue(key, out var png), $"no {key}");
            using var bmp = SKBitmap.Decode(png.data);
            Assert.NotNull(bmp);
            Assert.Equal((size, size), (bmp.Width, bmp.Height));
            // Drawn, not blank: the middle is opaque.
            Assert.Equal(255, bmp.GetPixel(size / 2, size / 2).Alpha);
        }
        // AppStream: the same id as the desktop entry, and the build's version.
        var meta = files.Single(f => f.Key.StartsWith(top + "share/metainfo/", StringComparison.Ordinal) && f.Key.EndsWith(".metainfo.xml", StringComparison.Ordinal));
        var doc = XDocument.Parse(System.Text.Encoding.UTF8.GetString(meta.Value.data));
        var component = doc.Root!;
        Assert.Equal("desktop-application", (string?)component.Attribute("type"));
        Assert.Equal(icon, component.Element("id")!.Value);
        Assert.Equal(Path.GetFileName(desktop.Key), component.Element("launchable")!.Value);
        Assert.Equal(_builds.version, (string?)component.Element("releases")!.Element("release")!.Attribute("version"));
        Assert.False(string.IsNullOrWhiteSpace(component.Element("summary")?.Value));
        Assert.True(files[top + "install-desktop-entry.sh"].mode.HasFlag(UnixFileMode.UserExecute));
    }

    [Fact]
    public void The_windows_executable_carries_the_game_icon()
    {
        var files = _builds.Read("win-x64");
        var exe = files[Top(_builds.version, "win-x64") + "Zabu.Desktop.exe"].data;
        // The icon file's largest picture is embedded among the executable's resources.
        var ico = File.ReadAllBytes(Path.Combine(WindowRunner.RepoRoot, "assets", "Icon", "zabu.ico"));
        var big = IcoImages(ico).OrderByDescending(i => i.size).First();
        Assert.Equal(256, big.size);
        Assert.True(exe.AsSpan().IndexOf(big.data) >= 0, "the 256-pixel icon is not inside Zabu.Desktop.exe");
    }

    private static List<(int size, byte[] data)> IcoImages(byte[] ico)
    {
        var list = new List<(int, byte[])>();
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i);
            int size = e[0] == 0 ? 256 : e[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            list.Add((size, ico.AsSpan(offset, length).ToArray()));
        }
        return list;
    }

    [WindowFact]
    public void The_unpacked_linux_build_starts_with_no_sdk_and_reaches_the_menu()
    {
        using var dir = new TempDir();
        var unpacked = dir["unpacked"];
        Directory.CreateDirectory(unpacked);
        using (var file = File.OpenRead(_builds.ArchivePath("linux-x64")))
        using (var gz = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        var game = Path.Combine(unpacked, Top(_builds.version, "linux-x64"), "Zabu.Desktop");
        var home = dir["home"];
        Directory.CreateDirectory(home);
        var shot = dir["menu.png"];
        // A server of its own without access control: with nothing but DISPLAY and HOME set there is
        // no XAUTHORITY to pass on. No dotnet on the PATH, no DOTNET_ROOT, no config folder override.
        var script = $@"
# A number free here and in the abstract socket names, which other folders' servers share with this one.
n=$((200 + RANDOM % 600))
while [ -e /tmp/.X$n-lock ] || grep -q ""@/tmp/.X11-unix/X$n\b"" /proc/net/unix; do n=$((n + 1)); done
# -noreset: the probe below is a client too, and a server resetting after it refuses the next one for a moment.
Xvfb :$n -screen 0 1280x720x24 -nolisten tcp -noreset 2>/dev/null & xp=$!
for i in $(seq 1 200); do DISPLAY=:$n xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
env -i DISPLAY=:$n HOME={home} {game} --screenshot {shot} --after 2 --exit-after 3
code=$?
kill $xp; wait $xp 2>/dev/null
exit $code
";
        File.WriteAllText(dir["run.sh"], script);
        var psi = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dir["run.sh"]);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException("the unpacked game did not quit:\n" + err.Result); }
        int code = p.ExitCode;
        string output = stdout.Result + err.Result;
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(home, ".config", "zabu", "zabu.log")), "the log is not in the home's config folder");
        Assert.Contains("scene \"MainMenu\" loaded", output);
        Assert.Contains("quitting: --exit-after", output);
        // The first-run language popup's cream face over the dimmed menu, as a player sees it.
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        var face = bmp.GetPixel(640, 250);   // above its title
        Assert.True(Math.Abs(face.Red - 252) < 24 && Math.Abs(face.Green - 248) < 24 && Math.Abs(face.Blue - 238) < 24, face.ToString());
    }
}
