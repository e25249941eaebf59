using System.IO.Compression;
using Zabu.Package;

// Makes the archives a player downloads, one per platform, and prints each one's size.
// Usage: Zabu.Package [--out DIR] [--rid RID]... [--keep-stage] [--fast]; exit code 2 for arguments it cannot use
//   --out DIR      where the archives go (default: dist)
//   --rid RID      one of linux-x64, win-x64, osx-x64, osx-arm64; repeat for several (default: all four)
//   --keep-stage   leave the unpacked folders in DIR/stage
//   --fast         compress quickly rather than small (for checks, not for release)
const string Usage = "usage: Zabu.Package [--out DIR] [--rid RID]... [--keep-stage] [--fast]";
if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(Usage); return 0; }
string outDir = "dist";
var rids = new List<string>();
bool keepStage = false;
var level = CompressionLevel.SmallestSize;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--rid" when i + 1 < args.Length: rids.Add(args[++i]); break;
        case "--keep-stage": keepStage = true; break;
        case "--fast": level = CompressionLevel.Fastest; break;
        default:
            Console.Error.WriteLine($"Zabu.Package: unknown or incomplete argument \"{args[i]}\"\n{Usage}");
            return 2;
    }
}
if (rids.Count == 0) rids.AddRange(Packager.AllRids);
if (rids.FirstOrDefault(r => !Packager.AllRids.Contains(r)) is { } unknown)
{
    Console.Error.WriteLine($"Zabu.Package: no build is made for \"{unknown}\"; known: {string.Join(", ", Packager.AllRids)}");
    return 2;
}

var repo = Packager.FindRepoRoot(Directory.GetCurrentDirectory()) ?? Packager.FindRepoRoot(AppContext.BaseDirectory);
if (repo == null)
{
    Console.Error.WriteLine("run this inside the Zabu repository (no Zabu.slnx found above here)");
    return 2;
}
outDir = Path.GetFullPath(outDir);
var packager = new Packager(repo);
var work = Path.Combine(outDir, "stage");
try
{
    foreach (var rid in rids)
    {
        var stage = packager.Stage(rid, work, Console.Out);
        var archive = packager.Pack(rid, stage, outDir, level);
        Console.WriteLine(Packager.SizeLine(archive));
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
finally
{
    if (!keepStage && Directory.Exists(work)) Directory.Delete(work, true);
}
return 0;
