/*
 * Runs the packaging tool once in a child process and lets tests inspect the archives it leaves in
 * a temporary folder. The constructor does the whole run and keeps the exit code and the captured
 * text without judging them, so a test has to check exitCode itself. ArchivePath rebuilds an
 * archive's file name from the version and runtime id, and Read unpacks that archive into memory.
 * Dispose disposes the temporary folder, so archives must be read before then.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;
using Zabu.Tests.Support;
using Zabu.Tests.Window;

namespace Zabu.Tests.Packaging;

/// <summary>
/// The four archives, made once for all packaging tests by the packaging command itself.
/// This is the suite's most expensive fixture: four self-contained publishes (a few seconds
/// each once the game is built in Release) and their archives, quickly compressed.
/// </summary>
public sealed class PackagedBuilds : IDisposable
{
    public static readonly string[] Rids = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    private readonly TempDir _dir = new();
    public string outDir => _dir["dist"];
    public string version { get; }
    public string output { get; }
    public int exitCode { get; }

    public PackagedBuilds()
    {
        // Single throws unless the props file holds exactly one Version element, so the names
        // ArchivePath builds rest on one value.
        var props = XDocument.Load(Path.Combine(WindowRunner.RepoRoot, "Directory.Build.props"));
        version = props.Descendants("Version").Single().Value.Trim();
        // The tests run from bin/<config>/<framework>, so the parent folder's name is the
        // configuration: bin/Release/net10.0 gives Release. The tool must already be built in that
        // same configuration.
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var tool = Path.Combine(WindowRunner.RepoRoot, "tools", "Zabu.Package", "bin", config, "net10.0", "Zabu.Package.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = WindowRunner.RepoRoot };
        foreach (var a in new[] { tool, "--out", outDir, "--fast" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the tool runs; if one filled up unread, the tool would
        // block on writing and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            // true kills the child processes too, such as publishes the tool has started.
            p.Kill(true);
            throw new TimeoutException("packaging did not finish in 10 minutes");
        }
        exitCode = p.ExitCode;
        output = stdout.Result + err.Result;
    }

    public string ArchivePath(string rid) =>
        Path.Combine(outDir, $"zabu-{version}-{rid}" + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));

    /// <summary>Every file of an archive: its path, its Unix mode (zip: none) and its bytes.</summary>
    public Dictionary<string, (UnixFileMode mode, byte[] data)> Read(string rid)
    {
        var files = new Dictionary<string, (UnixFileMode, byte[])>(StringComparer.Ordinal);
        var path = ArchivePath(rid);
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
            {
                // A zip marks a folder by a trailing slash; only files are collected.
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                files[e.FullName.Replace('\\', '/')] = (0, m.ToArray());
            }
            return files;
        }
        using var file = File.OpenRead(path);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } entry)
        {
            // Folders and links are passed over, so the result holds regular files alone.
            if (entry.EntryType != TarEntryType.RegularFile) continue;
            using var m = new MemoryStream();
            // An empty file has no data stream and ends up as a zero-length array. The copy is
            // made before the next entry is read, because the reader moves forward through the
            // compressed stream.
            entry.DataStream?.CopyTo(m);
            files[entry.Name] = (entry.Mode, m.ToArray());
        }
        return files;
    }

    public void Dispose() => _dir.Dispose();
}
