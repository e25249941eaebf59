// Zabu on the desktop: a native window for the game.
//
// Flags, for maintainers' checks (a player needs none):
//   --screenshot PATH      save a PNG of the window once, and keep running
//   --after SECONDS        when to take it, counted from the window opening (default 2)
//   --exit-after SECONDS   quit cleanly after that long, as if the window were closed
//   --window WxH           initial window size (default 1280x720)
//   --draw-every-frame     draw each frame even when nothing on screen changed (a reference for comparisons)
//   --sound-check FILE     play one 16-bit WAV on the audio device without a window, then exit
//                          (exit code 0 when it played, 1 when there is no device or the file is unreadable)
//   --loop SECONDS         with --sound-check: play it as a looping stream for that long
//   --export-records DIR   write the record of games into DIR (games.csv, deals.csv, each deal as text), then exit
// Environment, for maintainers: ZABU_START_SCENE opens that scene instead of the menu (a scene's name:
// MainMenu, SingleplayerGamePlay, MultiplayerGamePlay, GameSummery or GameSummary, Statistics...; any other
// name is logged with the names there are, and the menu opens);
// ZABU_AUTOPLAY=1 lets the table play the local seat (ZABU_AUTOPLAY_HOLD: seconds on result popups;
// ZABU_AUTOPLAY_HINTS=1: it asks for the hint on each turn, holds it as long (ZABU_AUTOPLAY_HINT_HOLD: seconds
// for the hint alone) and plays its card);
// ZABU_TIME_SCALE runs the game clock that many times faster than the wall clock (at most 20).
//
// ZABU_LOG=debug adds debug lines (such as where the time before the first frame goes, and what memory holds
// once each scene has settled). ZABU_CHECK_REDRAW=1 draws each frame that is redrawn in part a second time,
// whole, and logs whether the two differ (slow: for checks of the renderer).
// Environment: ZABU_ASSETS points at another assets folder, ZABU_CONFIG_DIR at another folder for
// settings.json and zabu.log (a path that is not UTF-8 is refused: the run keeps its settings in memory). A signal to quit (TERM, INT, HUP, QUIT, USR1, USR2) quits; one that comes
// while the start still waits (on the sound device, a file, the display) ends the process at once.
// Exit codes: 0 after any clean quit or signal, 1 after an error (see the log),
// 2 when no window can be opened (no display, no OpenGL on it, or the display lost while opening), 64 for unknown arguments.
using System.Diagnostics;
using Zabu.Desktop;

// First of all: the allocator's settings hold for the threads and blocks made after them.
MallocTuning.Apply();
var processStart = Process.GetCurrentProcess().StartTime;
var (options, error) = DesktopOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(error);
    return error == DesktopOptions.Usage ? 0 : 64;
}
if (options.exportRecordsDir != null) return ExportRecords.Run(options.exportRecordsDir);
return options.soundCheckFile != null ? SoundCheck.Run(options.soundCheckFile, options.soundCheckLoop) : new DesktopHost(options, processStart).Run();
