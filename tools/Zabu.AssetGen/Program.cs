using Zabu.AssetGen;

// Regenerates every picture and sound under the given assets folder, byte for byte the same on each run.
// Usage: Zabu.AssetGen <assets-dir> [--fonts <dir with Noto TTFs>]
const string Usage = "usage: Zabu.AssetGen <assets-dir> [--fonts <noto-font-dir>]";
if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(Usage); return 0; }
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine(Usage);
    return 2;
}

var assets = Path.GetFullPath(args[0]);
var fontSource = Fonts.DefaultSource;
for (var i = 1; i < args.Length - 1; i++)
    if (args[i] == "--fonts")
        fontSource = args[i + 1];

var images = Path.Combine(assets, "Images");
var fonts = Path.Combine(assets, "Fonts");
var sounds = Path.Combine(assets, "Sounds");

Console.WriteLine("fonts");
Fonts.Copy(fontSource, fonts);
Fonts.Open(fonts);

Console.WriteLine("cards");
Cards.Generate(images);

Console.WriteLine("avatars");
Avatars.Generate(images);

Console.WriteLine("icons");
Icons.Generate(images);

Console.WriteLine("posters and logos");
Posters.Generate(images);

Console.WriteLine("backgrounds");
Scenes.Generate(images);

Console.WriteLine("application icon");
AppIcon.Generate(assets);

Console.WriteLine("sounds");
Sounds.Generate(sounds);

return 0;
