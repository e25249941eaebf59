using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;

namespace Zabu.Package;

/// <summary>
/// Builds the archives a player downloads: a self-contained publish of the desktop game for one
/// platform, the platform's extras beside it, packed as zabu-VERSION-RID.tar.gz (.zip for Windows)
/// under a top folder of the same name.
/// </summary>
internal sealed class Packager
{
    public static readonly string[] AllRids = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    /// <summary>The desktop entry, icon and AppStream id.</summary>
    public const string AppId = "org.zabu.Zabu";

    private readonly string _repo;
    public string version { get; }
    /// <summary>The day the version was released (yyyy-mm-dd).</summary>
    public string releaseDate { get; }

    public Packager(string repoRoot)
    {
        _repo = repoRoot;
        version = ReadProperty(repoRoot, "Version");
        releaseDate = ReadProperty(repoRoot, "ReleaseDate");
        if (!DateOnly.TryParseExact(releaseDate, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _))
            throw new InvalidOperationException($"Directory.Build.props: <ReleaseDate> \"{releaseDate}\" is no date such as 2026-12-25");
    }

    /// <summary>A property set once for the whole build in Directory.Build.props, such as the version.</summary>
    public static string ReadProperty(string repoRoot, string name)
    {
        var props = XDocument.Load(Path.Combine(repoRoot, "Directory.Build.props"));
        var v = props.Descendants(name).Select(e => e.Value.Trim()).FirstOrDefault(s => s.Length > 0);
        return v ?? throw new InvalidOperationException($"Directory.Build.props sets no <{name}>");
    }

    public static string? FindRepoRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zabu.slnx"))) return d.FullName;
        return null;
    }

    public string BaseName(string rid) => $"zabu-{version}-{rid}";

    /// <summary>"name: 24.9 MB (24,912,345 bytes)": megabytes of a million bytes, as download pages count them.</summary>
    public static string SizeLine(string archive)
    {
        long bytes = new FileInfo(archive).Length;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Path.GetFileName(archive)}: {bytes / 1e6:0.0} MB ({bytes:N0} bytes)");
    }
    public static bool IsWindows(string rid) => rid.StartsWith("win", StringComparison.Ordinal);
    public string ArchiveName(string rid) => BaseName(rid) + (IsWindows(rid) ? ".zip" : ".tar.gz");

    /// <summary>Publishes and lays out one platform's folder under work/; returns the folder.</summary>
    public string Stage(string rid, string work, TextWriter log)
    {
        var stage = Path.Combine(work, BaseName(rid));
        if (Directory.Exists(stage)) Directory.Delete(stage, true);
        Publish(rid, stage, log);
        // Debugging symbols are for the developers' builds; a player never needs them.
        foreach (var pdb in Directory.GetFiles(stage, "*.pdb", SearchOption.AllDirectories)) File.Delete(pdb);
        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            StripLinuxNatives(stage, log);
            AddLinuxDesktopFiles(stage);
        }
        // The macOS natives come built for both Mac processors in one file: each archive keeps its own.
        if (rid.StartsWith("osx", StringComparison.Ordinal)) MachOSlices.ThinAll(stage, MachOSlices.CpuOf(rid));
        return stage;
    }

    /// <summary>
    /// The natives' symbol tables are for their developers' debuggers: they go, except the window
    /// library's, in which the game finds the functions that give it every click as it happens.
    /// </summary>
    private static void StripLinuxNatives(string stage, TextWriter log)
    {
        foreach (var so in Directory.GetFiles(stage, "*.so").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(so) == "libraylib.so") continue;
            var psi = new ProcessStartInfo("strip") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("--strip-unneeded");
            psi.ArgumentList.Add(so);
            try
            {
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) log.WriteLine($"strip {Path.GetFileName(so)}: {err.Trim()} (kept as it is)");
            }
            catch (System.ComponentModel.Win32Exception)
            {
                log.WriteLine("strip (GNU binutils) is not installed: the natives keep their symbol tables and the archive is larger");
                return;
            }
        }
    }

    private void Publish(string rid, string stage, TextWriter log)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
        {
            "publish", Path.Combine(_repo, "src", "Zabu.Desktop", "Zabu.Desktop.csproj"),
            $"-p:PublishProfile={rid}", $"-p:PublishDir={stage}{Path.DirectorySeparatorChar}",
            "-m:4", "-nodeReuse:false", "-nologo", "-v:q",
        }) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        log.WriteLine($"publishing {rid}");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start dotnet");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish for {rid} failed ({p.ExitCode}):\n{output}{err.Result}");
    }

    /// <summary>A menu entry, the icons at the hicolor sizes and the AppStream metadata, with a script that installs them for the user.</summary>
    private void AddLinuxDesktopFiles(string stage)
    {
        var linux = Path.Combine(_repo, "packaging", "linux");
        var share = Path.Combine(stage, "share");
        Directory.CreateDirectory(Path.Combine(share, "applications"));
        File.Copy(Path.Combine(linux, AppId + ".desktop"), Path.Combine(share, "applications", AppId + ".desktop"));
        Directory.CreateDirectory(Path.Combine(share, "metainfo"));
        var meta = File.ReadAllText(Path.Combine(linux, AppId + ".metainfo.xml"))
            .Replace("@VERSION@", version, StringComparison.Ordinal).Replace("@DATE@", releaseDate, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(share, "metainfo", AppId + ".metainfo.xml"), meta);
        foreach (var png in Directory.GetFiles(Path.Combine(_repo, "assets", "Icon"), "zabu-*.png"))
        {
            var size = Path.GetFileNameWithoutExtension(png)["zabu-".Length..];
            var dir = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.Copy(png, Path.Combine(dir, AppId + ".png"));
        }
        var install = Path.Combine(stage, "install-desktop-entry.sh");
        File.Copy(Path.Combine(linux, "install-desktop-entry.sh"), install);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(install, File.GetUnixFileMode(install) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
    }

    /// <summary>Packs a staged folder, the folder itself as the archive's top entry; returns the archive's path.</summary>
    public string Pack(string rid, string stage, string outDir, CompressionLevel level)
    {
        Directory.CreateDirectory(outDir);
        var archive = Path.Combine(outDir, ArchiveName(rid));
        if (File.Exists(archive)) File.Delete(archive);
        if (IsWindows(rid))
        {
            ZipFile.CreateFromDirectory(stage, archive, level, includeBaseDirectory: true);
            return archive;
        }
        using var file = File.Create(archive);
        using var gz = new GZipStream(file, level);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax, leaveOpen: false);
        var root = Path.GetDirectoryName(stage)!;
        WriteTree(tar, root, stage, rid);
        return archive;
    }

    /// <summary>
    /// Writes the tree in a fixed order with fixed modes: executables (the game, scripts) get
    /// 0755, everything else 0644, whatever the machine that
    /// packs them did with its own file modes.
    /// </summary>
    private void WriteTree(TarWriter tar, string root, string dir, string rid)
    {
        var rel = Path.GetRelativePath(root, dir).Replace('\\', '/') + "/";
        tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, rel) { Mode = Mode(0b111_101_101) });
        foreach (var f in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(root, f).Replace('\\', '/');
            using var data = File.OpenRead(f);
            var entry = new PaxTarEntry(TarEntryType.RegularFile, name)
            {
                Mode = Mode(IsExecutable(Path.GetFileName(f), dir == Path.Combine(root, BaseName(rid))) ? 0b111_101_101 : 0b110_100_100),
                DataStream = data,
            };
            tar.WriteEntry(entry);
        }
        foreach (var d in Directory.GetDirectories(dir).Order(StringComparer.Ordinal)) WriteTree(tar, root, d, rid);
    }

    private static UnixFileMode Mode(int bits) => (UnixFileMode)bits;

    private static bool IsExecutable(string name, bool topLevel) =>
        topLevel && (name == "Zabu.Desktop" || name.EndsWith(".sh", StringComparison.Ordinal));
}
