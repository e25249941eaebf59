using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;
using Zabu.Tests.Support;

using static Zabu.Tests.Window.Screenshot;

namespace Zabu.Tests.Window;

/// <summary>What the player sees and hears of the table's aids, in the real window.</summary>
[Collection(WindowCollection.Name)]
public class PlayerAidWindowTests
{
    private static SKColor Pixel(SKBitmap bmp, int x, int y) => bmp.GetPixel(x, y);

    /// <summary>The first row from y0 down where the column turns card-bright.</summary>
    private static int TopEdge(SKBitmap bmp, int x, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            var c = bmp.GetPixel(x, y);
            if (c.Red > 200 && c.Green > 190 && c.Blue > 170) return y;
        }
        return -1;
    }

    private static void Store(TempDir dir, string lang = "EN", string sound = "off") =>
        File.WriteAllText(dir["settings.json"], $"{{\"1\":\"{lang}\",\"2\":\"Nimal\",\"3\":6,\"4\":\"{sound}\"}}");

    [WindowFact]
    public void A_playable_card_under_the_mouse_rises_above_its_neighbours()
    {
        using var dir = new TempDir();
        Store(dir);
        var shot = dir["hover.png"];
        var before = dir["before.png"];
        // At 1280x720 the canvas is drawn at 2/3: the first suit of the trump popup sits at (440, 527),
        // the third card of the hand at x 500 and the sixth at x 780, their middles at y 603.
        var script = $@"
ZABU_START_SCENE=SingleplayerGamePlay $GAME --exit-after 10 > {dir["game.log"]} 2>&1 &
{WindowRunner.FindWindow}
sleep 2
xdotool mousemove --window $win 440 527 click 1
sleep 1
xdotool mousemove --window $win 640 300
sleep 0.4
import -window root {before}
xdotool mousemove --window $win 500 603
sleep 0.5
import -window root {shot}
wait
cat {dir["game.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        using var still = SKBitmap.Decode(before);
        using var hovered = SKBitmap.Decode(shot);
        Assert.True(still != null && hovered != null, output);
        int restThird = TopEdge(still, 500, 440, 640), restSixth = TopEdge(still, 780, 440, 640);
        int liftedThird = TopEdge(hovered, 500, 440, 640), sixth = TopEdge(hovered, 780, 440, 640);
        Assert.True(restThird > 0 && restSixth > 0 && liftedThird > 0 && sixth > 0, $"{restThird} {restSixth} {liftedThird} {sixth}\n{output}");
        Assert.InRange(Math.Abs(restThird - restSixth), 0, 2);           // all playable cards stand level at first
        Assert.InRange(sixth - liftedThird, 12, 20);                      // 24 canvas units further, at 2/3
        Assert.InRange(Math.Abs(sixth - restSixth), 0, 2);
    }

    [WindowFact]
    public void The_bars_beside_a_wide_window_take_the_scenes_colour()
    {
        using var menuDir = new TempDir();
        Store(menuDir);
        var (code, output) = WindowRunner.Run($"$GAME --window 1280x600 --screenshot {menuDir["menu.png"]} --after 1.5 --exit-after 2.5", menuDir.path);
        Assert.True(code == 0, output);
        using var tableDir = new TempDir();
        Store(tableDir);
        (code, output) = WindowRunner.Run($"$GAME --window 1280x600 --screenshot {tableDir["table.png"]} --after 1.5 --exit-after 2.5", tableDir.path,
            env: new Dictionary<string, string> { ["ZABU_START_SCENE"] = "SingleplayerGamePlay" });
        Assert.True(code == 0, output);

        // 1280x600 is wider than the canvas: about 106 px of bar on each side.
        using var menu = SKBitmap.Decode(menuDir["menu.png"]);
        using var table = SKBitmap.Decode(tableDir["table.png"]);
        Assert.Equal(1280, menu.Width);
        foreach (var (x, y) in new[] { (20, 30), (1260, 570) })
        {
            Assert.True(Near(Pixel(menu, x, y), 244, 234, 212, 12), $"menu bar at {x},{y}: {Pixel(menu, x, y)}");
            Assert.True(Near(Pixel(table, x, y), 16, 70, 40, 12), $"table bar at {x},{y}: {Pixel(table, x, y)}");
        }
        // The score plate's pale panel in the table's bottom-right corner, inside the canvas; the trump
        // popup's dimming lies over the table by now, so it is told from the felt by hue, not brightness.
        var plate = Pixel(table, 996, 472);
        var felt = Pixel(table, 1073, 433);
        byte lo = Math.Min(plate.Red, Math.Min(plate.Green, plate.Blue)), hi = Math.Max(plate.Red, Math.Max(plate.Green, plate.Blue));
        Assert.True(lo > 55 && hi - lo < 20, $"score plate: {plate}");
        Assert.True(felt.Green > felt.Red + 15, $"above the plate: {felt}");
    }

    [WindowFact]
    public void Without_a_sound_device_the_terminal_gets_one_line_about_it()
    {
        using var dir = new TempDir();
        Store(dir, sound: "on");
        // A PulseAudio address that leads nowhere: whatever this machine has, no device opens through it.
        var (code, output) = WindowRunner.Run("$GAME --exit-after 1.5", dir.path,
            env: new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent/zabu-no-pulse", ["AUDIODEV"] = "null" });
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("AUDIO:", output);
        var audioLines = output.Split('\n').Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(audioLines.Count == 1, string.Join("\n", audioLines));
        // What the libraries said is kept for whoever reads the log file.
        if (audioLines[0].Contains("no audio device", StringComparison.Ordinal))
            Assert.Contains("detail: audio:", File.ReadAllText(dir["zabu.log"]));
    }

    /// <summary>Records a few seconds of the game into a private PulseAudio null sink and returns the RMS of a steady stretch.</summary>
    private static double Loudness(TempDir dir, string? startScene)
    {
        Store(dir, "EN", "on");
        var start = startScene == null ? "" : $"ZABU_START_SCENE={startScene} ";
        var script = $@"
export XDG_RUNTIME_DIR={dir["run"]}; mkdir -p $XDG_RUNTIME_DIR; chmod 700 $XDG_RUNTIME_DIR
export PULSE_RUNTIME_PATH=$XDG_RUNTIME_DIR/pulse
pulseaudio -D --exit-idle-time=-1 -n --load='module-null-sink sink_name=zabuaid' --load=""module-native-protocol-unix socket=$PULSE_RUNTIME_PATH/native"" 2>/dev/null
for i in $(seq 1 50); do [ -S $PULSE_RUNTIME_PATH/native ] && break; sleep 0.1; done
export PULSE_SERVER=unix:$PULSE_RUNTIME_PATH/native
pactl set-default-sink zabuaid
parec -d zabuaid.monitor --file-format=wav {dir["rec.wav"]} & rp=$!
{start}$GAME --exit-after 8
kill $rp; sleep 0.3
sox {dir["rec.wav"]} -n trim 4 3 stat 2>&1
pulseaudio --kill
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        Assert.Contains("audio device ready", output);
        var m = Regex.Match(output, @"RMS\s+amplitude:\s+([0-9.]+)");
        Assert.True(m.Success, output);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [SoundWindowFact]
    public void The_waiting_for_trumps_loop_is_about_as_loud_as_the_menu_music()
    {
        using var menuDir = new TempDir();
        double menu = Loudness(menuDir, null);
        using var tableDir = new TempDir();
        // Deal 1 is the player's to call: the trump popup waits, and its loop plays, for the whole recording.
        double waiting = Loudness(tableDir, "SingleplayerGamePlay");
        Assert.InRange(menu, 0.005, 1);
        Assert.InRange(waiting / menu, 0.6, 1.5);
    }
}
