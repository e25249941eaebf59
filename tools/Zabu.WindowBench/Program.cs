using Zabu.WindowBench;

// The game beside a bare Raylib window on one X server, one figure a line.
// Usage: Zabu.WindowBench [--seconds S] [--display N] [--game DLL] [--reference DLL] [--startup-only] [--starts N] [--games N] [--players N]
//   --seconds S      how long each CPU figure is measured (default 60)
//   --display N      the X server number to start (default: one the server finds free itself)
//   --game DLL       the desktop build to measure (default: src/Zabu.Desktop published with its linux-x64 profile,
//                    as the packages are: self-contained, trimmed, precompiled; the bare window is published
//                    self-contained beside it)
//   --reference DLL  the build whose flights' CPU is the reference (default: --game drawing every frame)
//   --startup-only   only the first frame and peak memory, over N starts of each (--starts, default 3)
//   --games N        games played one after another in one window for the memory figure (default 20)
//   --players N      only this: N whole autoplay games at the game's own pace with classic computer players and
//                    N with expert ones, in turn; the game's CPU a deal for each kind and their ratio
// Needs Xvfb and xdotool; PulseAudio and its null sink for the menu's music (without it the menu is measured silent).
// Internal: Zabu.WindowBench bare PICTURE SECONDS runs the bare window itself, and
// Zabu.WindowBench text PICTURE FONTS SECONDS the bare window with the text stack (fonts from the FONTS folder).
if (args.Length > 0 && args[0] is "bare" or "text")
{
    int at = args[0] == "bare" ? 2 : 3;
    if (args.Length != at + 1 || !double.TryParse(args[at], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0))
    {
        Console.Error.WriteLine("usage: Zabu.WindowBench bare PICTURE SECONDS | text PICTURE FONTS SECONDS");
        return 2;
    }
    return BareWindow.Run(args[1], seconds, at == 3 ? args[2] : null);
}

if (args.Contains("--help") || args.Contains("-h")) { Console.WriteLine(BenchOptions.Usage); return 0; }
var (options, error) = BenchOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"Zabu.WindowBench: {error}\n{BenchOptions.Usage}");
    return 2;
}
return new SideBySide(options).Run();
