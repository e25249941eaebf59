using Zabu.WindowBench;

// The game beside a bare Raylib window on one X server, one figure a line.
// Usage: Zabu.WindowBench [--seconds S] [--display N] [--game DLL] [--reference DLL] [--startup-only] [--starts N]
//   --seconds S      how long each CPU figure is measured (default 60)
//   --display N      the X server number to start (default: the first free from 170)
//   --game DLL       the desktop build to measure (default: src/Zabu.Desktop published as a player's build is,
//                    precompiled; the bare window is always published the same way)
//   --reference DLL  the build whose flights' CPU is the reference (default: --game drawing every frame)
//   --startup-only   only the first frame and peak memory, over N starts of each (--starts, default 3)
// Needs Xvfb and xdotool; PulseAudio and its null sink for the menu's music (without it the menu is measured silent).
// Internal: Zabu.WindowBench bare PICTURE SECONDS runs the bare window itself, and
// Zabu.WindowBench text PICTURE FONTS SECONDS the bare window with the text stack (fonts from the FONTS folder).
if (args.Length >= 3 && args[0] == "bare")
    return BareWindow.Run(args[1], double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
if (args.Length >= 4 && args[0] == "text")
    return BareWindow.Run(args[1], double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), args[2]);

var options = BenchOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("usage: Zabu.WindowBench [--seconds S] [--display N] [--game DLL] [--reference DLL] [--startup-only] [--starts N]");
    return 64;
}
return new SideBySide(options).Run();
