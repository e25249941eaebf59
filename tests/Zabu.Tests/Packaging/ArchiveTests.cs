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
        // The command reports each archive's size, in megabytes of a million bytes, and the bytes themselves.
        var said = System.Text.RegularExpressions.Regex.Match(_builds.output,
            $@"zabu-{System.Text.RegularExpressions.Regex.Escape(_builds.version)}-{rid}\.(tar\.gz|zip): ([\d.]+) MB \(([\d,]+) bytes\)");
        Assert.True(said.Success, _builds.output);
        long bytes = new FileInfo(path).Length;
        Assert.Equal(bytes, long.Parse(said.Groups[3].Value, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(Math.Round(bytes / 1e6, 1), double.Parse(said.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        // (The archives here are packed fast; the size a player downloads is the tool's at its smallest.)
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
        // On Linux the natives carry no symbol tables, but for the window library's, in which the game
        // finds the functions that give it every click as it happens.
        if (rid == "linux-x64")
            foreach (var (name, file) in files.Where(f => f.Key.EndsWith(".so", StringComparison.Ordinal)))
                Assert.True(HasSymbolTable(file.data) == name.EndsWith("/libraylib.so", StringComparison.Ordinal), $"{name}: symbol table {(HasSymbolTable(file.data) ? "kept" : "gone")}");
        // A Mac archive carries its processor's code only, not every library for both processors.
        if (rid.StartsWith("osx", StringComparison.Ordinal))
            Assert.All(files.Where(f => f.Key.EndsWith(".dylib", StringComparison.Ordinal)), f =>
                Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(f.Value.data) == 0xFEEDFACF, $"{f.Key} holds more than one processor's code"));
        // No other platform's natives ride along, and no debugging symbols.
        var foreign = rid switch
        {
            "win-x64" => new[] { ".so", ".dylib" },
            "linux-x64" => new[] { ".dylib", ".exe" },
            _ => new[] { ".so", ".exe" },
        };
        Assert.DoesNotContain(files.Keys, k => foreign.Any(f => k.EndsWith(f, StringComparison.Ordinal)) || k.EndsWith(".pdb", StringComparison.Ordinal));
        // Nor what no player runs: the runtime's debugging, dump, tracing and spare-collector natives.
        var unused = new System.Text.RegularExpressions.Regex(@"/(lib)?(mscordbi|mscordaccore|clrgc|clrgcexp|coreclrtraceptprovider|createdump|msquic|Microsoft\.DiaSymReader)");
        Assert.DoesNotContain(files.Keys, k => unused.IsMatch(k));
        // The framework trimmed to what the game uses: a few dozen of its assemblies, not its 180.
        var assemblies = files.Keys.Count(k => k.EndsWith(".dll", StringComparison.Ordinal) && !k.Contains("/assets/", StringComparison.Ordinal) && Path.GetFileName(k).StartsWith("System.", StringComparison.Ordinal));
        Assert.InRange(assemblies, 10, 90);
        // (System.Net.Http rides along now: the broker library that online tables go through is kept whole, and its WebSocket channel needs it.)
        Assert.DoesNotContain(files.Keys, k => k.EndsWith("/Microsoft.VisualBasic.Core.dll", StringComparison.Ordinal));
        Assert.Contains(files.Keys, k => k.EndsWith("/MQTTnet.dll", StringComparison.Ordinal));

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
        // The window's class, which the window test reads off the real window.
        Assert.Equal("Zabu", entry["StartupWMClass"]);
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
        var release = component.Element("releases")!.Element("release")!;
        Assert.Equal(_builds.version, (string?)release.Attribute("version"));
        var props = XDocument.Load(Path.Combine(WindowRunner.RepoRoot, "Directory.Build.props"));
        Assert.Equal(props.Descendants("ReleaseDate").Single().Value.Trim(), (string?)release.Attribute("date"));
        Assert.False(string.IsNullOrWhiteSpace(component.Element("summary")?.Value));
        Assert.True(files[top + "install-desktop-entry.sh"].mode.HasFlag(UnixFileMode.UserExecute));
    }

    [AppStreamFact]
    public void The_appstream_data_passes_the_validator()
    {
        var files = _builds.Read("linux-x64");
        var meta = files.Single(f => f.Key.EndsWith(".metainfo.xml", StringComparison.Ordinal));
        using var dir = new TempDir();
        var path = dir[Path.GetFileName(meta.Key)];
        File.WriteAllBytes(path, meta.Value.data);
        var psi = new System.Diagnostics.ProcessStartInfo("appstreamcli") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "validate", "--no-net", path }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, output + err.Result);
    }

    [Fact]
    public void The_windows_executable_is_a_windowed_program_with_the_game_icon()
    {
        var files = _builds.Read("win-x64");
        var exe = files[Top(_builds.version, "win-x64") + "Zabu.Desktop.exe"].data;
        // The PE optional header's subsystem: 2 is a windowed program, 3 a console one (a black window beside the game).
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68)));
        // The icon file's largest picture is embedded among the executable's resources.
        var ico = File.ReadAllBytes(Path.Combine(WindowRunner.RepoRoot, "assets", "Icon", "zabu.ico"));
        var big = IcoImages(ico).OrderByDescending(i => i.size).First();
        Assert.Equal(256, big.size);
        Assert.True(exe.AsSpan().IndexOf(big.data) >= 0, "the 256-pixel icon is not inside Zabu.Desktop.exe");
    }

    /// <summary>Whether a 64-bit ELF file has a section of the symbol table kind (SHT_SYMTAB, 2).</summary>
    private static bool HasSymbolTable(byte[] elf)
    {
        long shoff = BinaryPrimitives.ReadInt64LittleEndian(elf.AsSpan(0x28));
        int size = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A)), count = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        for (int i = 0; i < count; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(elf.AsSpan((int)(shoff + (long)i * size) + 4)) == 2) return true;
        return false;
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

    /// <summary>The linux-x64 archive unpacked in a fresh folder; the game's path.</summary>
    private string UnpackLinux(TempDir dir)
    {
        var unpacked = dir["unpacked"];
        Directory.CreateDirectory(unpacked);
        using (var file = File.OpenRead(_builds.ArchivePath("linux-x64")))
        using (var gz = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        return Path.Combine(unpacked, Top(_builds.version, "linux-x64"), "Zabu.Desktop");
    }

    /// <summary>
    /// Runs the script under an X server of its own without access control ($DISPLAY set to it): with
    /// nothing but DISPLAY and HOME passed on there is no XAUTHORITY to pass on. Its exit code and output.
    /// </summary>
    private static (int code, string output) OnOwnServer(TempDir dir, string body, int timeoutSeconds)
    {
        var script = $@"
# A number free here and in the abstract socket names, which other folders' servers share with this one.
n=$((200 + RANDOM % 600))
while [ -e /tmp/.X$n-lock ] || grep -q ""@/tmp/.X11-unix/X$n\b"" /proc/net/unix; do n=$((n + 1)); done
# -noreset: the probe below is a client too, and a server resetting after it refuses the next one for a moment.
Xvfb :$n -screen 0 1280x720x24 -nolisten tcp -noreset 2>/dev/null & xp=$!
trap 'kill $xp; wait $xp 2>/dev/null' EXIT
for i in $(seq 1 200); do DISPLAY=:$n xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
export DISPLAY=:$n
{body}
";
        File.WriteAllText(dir["run.sh"], script);
        var psi = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dir["run.sh"]);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); throw new TimeoutException("the unpacked game did not quit:\n" + err.Result); }
        return (p.ExitCode, stdout.Result + err.Result);
    }

    [WindowFact]
    public void The_unpacked_linux_build_starts_with_no_sdk_reaches_the_menu_and_its_window_matches_its_entry()
    {
        using var dir = new TempDir();
        var game = UnpackLinux(dir);
        var home = dir["home"];
        Directory.CreateDirectory(home);
        var shot = dir["menu.png"];
        // No dotnet on the PATH, no DOTNET_ROOT, no config folder override.
        var (code, output) = OnOwnServer(dir, $@"
env -i DISPLAY=$DISPLAY HOME={home} {game} --screenshot {shot} --after 2 --exit-after 4 & gp=$!
for i in $(seq 1 100); do win=$(xdotool search --name '^Zabu$' 2>/dev/null | head -1); [ -n ""$win"" ] && break; sleep 0.1; done
sleep 1
xprop -id $win WM_CLASS
xprop -id $win _NET_WM_ICON | head -1
wait $gp
", 90);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(home, ".config", "zabu", "zabu.log")), "the log is not in the home's config folder");
        Assert.Contains("scene \"MainMenu\" loaded", output);
        Assert.Contains("quitting: --exit-after", output);
        // The first-run language popup's cream face over the dimmed menu, as a player sees it.
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        var face = bmp.GetPixel(640, 250);   // above its title
        Assert.True(Math.Abs(face.Red - 252) < 24 && Math.Abs(face.Green - 248) < 24 && Math.Abs(face.Blue - 238) < 24, face.ToString());

        // The window's class (instance, class) names the entry's StartupWMClass, and it carries the drawn icons.
        var entry = System.Text.Encoding.UTF8.GetString(_builds.Read("linux-x64").Single(f => f.Key.EndsWith(".desktop", StringComparison.Ordinal)).Value.data);
        var wmClass = entry.Split('\n').Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
        var seen = System.Text.RegularExpressions.Regex.Match(output, @"WM_CLASS\(STRING\) = ""([^""]*)"", ""([^""]*)""");
        Assert.True(seen.Success, output);
        Assert.Equal(wmClass, seen.Groups[2].Value);
        Assert.Contains("Icon (16 x 16)", output);
    }

    [WindowFact]
    public void Whole_games_play_to_the_summary_on_the_unpacked_trimmed_build_classic_and_expert_alone_and_over_the_network()
    {
        using var dir = new TempDir();
        var game = UnpackLinux(dir);
        // Each game a home of its own with a profile; the two network games a host and a joiner each, on free ports.
        (string name, string computer, string lan)[] games =
        [
            ("classic", "classic", ""), ("expert", "expert", ""),
            ("hostc", "classic", $"host:2 {Zabu.LanPlay.LanMatch.FreePort()}"), ("hoste", "expert", $"host:2 {Zabu.LanPlay.LanMatch.FreePort()}"),
        ];
        var joiners = new[] { ("joinc", games[2].lan.Split(' ')[1]), ("joine", games[3].lan.Split(' ')[1]) };
        int pic = 3;
        foreach (var name in games.Select(g => g.name).Concat(joiners.Select(j => j.Item1)))
        {
            Directory.CreateDirectory(dir[$"{name}/.config/zabu"]);
            var kind = games.FirstOrDefault(g => g.name == name).computer == "expert" ? ",\"6\":\"expert\"" : "";
            File.WriteAllText(dir[$"{name}/.config/zabu/settings.json"], $"{{\"1\":\"EN\",\"2\":\"{name}\",\"3\":{pic++},\"4\":\"off\"{kind}}}");
        }
        // Nothing but the display, the home and the demo's own switches: the table plays the local seat, faster than life.
        string Start(string name, string demo) =>
            $"env -i DISPLAY=$DISPLAY HOME={dir[name]} ZABU_AUTOPLAY=1 ZABU_AUTOPLAY_HOLD=0.3 {demo} {game} --window 640x360 --exit-after 400 > {dir[name]}/out.txt 2>&1 &\n";
        const string Lan = "ZABU_TIME_SCALE=8 ZABU_START_SCENE=MultiplayerGamePlay ZABU_LAN_ADDRESS=127.0.0.1";
        var body = string.Concat(games.Select(g => g.lan == ""
                ? Start(g.name, "ZABU_TIME_SCALE=20 ZABU_START_SCENE=SingleplayerGamePlay")
                : Start(g.name, $"{Lan} ZABU_LAN={g.lan.Split(' ')[0]} ZABU_LAN_PORT={g.lan.Split(' ')[1]}")))
            + "sleep 3\n"
            + string.Concat(joiners.Select(j => Start(j.Item1, $"{Lan} ZABU_LAN=join:{Zabu.LanPlay.LanCode.ForLoopback()} ZABU_LAN_PORT={j.Item2}")))
            + $@"
all=""{string.Join(' ', games.Select(g => g.name).Concat(joiners.Select(j => j.Item1)))}""
for i in $(seq 1 1500); do
  n=0; for g in $all; do grep -q 'scene ""GameSummery"" loaded' {dir.path}/$g/.config/zabu/zabu.log 2>/dev/null && n=$((n + 1)); done
  [ $n = 6 ] && break; sleep 0.2
done
sleep 2
for j in $(jobs -p); do kill $j 2>/dev/null; done; wait
";
        var (_, output) = OnOwnServer(dir, body, 420);
        foreach (var name in games.Select(g => g.name).Concat(joiners.Select(j => j.Item1)))
        {
            var log = File.ReadAllText(dir[$"{name}/.config/zabu/zabu.log"]);
            Assert.True(log.Contains("scene \"GameSummery\" loaded"), $"{name} did not reach its summary:\n{output}\n{log[^Math.Min(3000, log.Length)..]}");
            // The summary read back the record its table stored, and nothing of the build was missing on the way.
            Assert.Contains("summary: tricks won by seat", log);
            Assert.DoesNotContain("exception in", log);
            Assert.DoesNotContain("is missing", log);
            Assert.DoesNotContain("summary: the stored record", log);
            // Every game went into the record of games (SQLite, its natives and all), with nothing to say about it.
            Assert.DoesNotContain("notice shown", log);
            Assert.True(new FileInfo(dir[$"{name}/.config/zabu/records.db"]).Length > 0, $"{name}: no record of games");
        }
        // The kinds asked for played.
        foreach (var (name, kind) in new[] { ("classic", "Classic"), ("expert", "Expert"), ("hostc", "Classic"), ("hoste", "Expert") })
            Assert.Contains($"computer players: {kind}", File.ReadAllText(dir[$"{name}/.config/zabu/zabu.log"]));
    }
}
