/*
 * Runs the built game in a real X11 window and checks it from the outside: by its exit code, its
 * printed lines, the pixels of screenshots, the settings file it leaves and the sound it plays.
 * Each test makes a temporary folder that serves as the game's config folder, passes a bash script
 * to WindowRunner.Run and reads the results back from that folder. The sound tests share
 * MenuLoudness, which stores settings first, records one short run and returns its loudness as a
 * number to compare.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using Xunit;
using Zabu.Tests.Support;

using static Zabu.Tests.Window.Screenshot;

namespace Zabu.Tests.Window;

[Collection(GameCollection.Name)]
public class WindowTests
{
    [WindowFact]
    public void First_run_opens_the_window_at_the_language_popup_and_quits_cleanly()
    {
        using var dir = new TempDir();
        var shot = dir["first.png"];
        var (code, output) = WindowRunner.Run($"$GAME --screenshot {shot} --after 1.5 --exit-after 2.5", dir.path);
        Assert.True(code == 0, output);
        Assert.Matches(@"first frame after \d+ ms", output);
        Assert.Matches(@"frame cost: median [\d.]+ ms, p99 [\d.]+ ms over \d+ frames", output);
        // The popup's cream face above its title, the dimmed menu around it.
        Assert.True(Near(Pixel(shot, 640, 250), 252, 248, 238), Pixel(shot, 640, 250).ToString());
        // This spot near the lower left corner must not be cream, or a blank cream window would
        // pass the check above.
        Assert.False(Near(Pixel(shot, 60, 650), 252, 248, 238));
        // Nobody has answered the popup, so key 4 must not be stored yet. A missing file passes as
        // well, because the && stops before anything is read.
        Assert.False(File.Exists(dir["settings.json"]) && JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!["4"] != null);
    }

    [WindowFact]
    public void A_player_picks_Tamil_with_the_mouse_and_the_menu_comes_back_in_Tamil()
    {
        using var dir = new TempDir();
        var shot = dir["menu.png"];
        // The game runs in the background so the script can go on to click in it, and its output
        // goes to a file that is printed at the end. The screenshot comes before Escape, while the
        // menu is still up.
        var script = $@"
$GAME --exit-after 8 > {dir["game.log"]} 2>&1 &
{WindowRunner.FindWindow}
sleep 1.5
xdotool mousemove --window $win 867 400 click 1
sleep 2
import -window root {shot}
xdotool key --window $win Escape
wait
cat {dir["game.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        // The script ends with cat, so the exit code above is that of cat; this line in the log is
        // what shows the game went through its own quit.
        Assert.Contains("quitting", output);
        var settings = JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!;
        Assert.Equal("TM", (string?)settings["1"]);
        Assert.Equal("on", (string?)settings["4"]);
        // The logo's gold and the green mode buttons are on screen.
        Assert.True(Near(Pixel(shot, 452, 387), 30, 110, 70, 30), Pixel(shot, 452, 387).ToString());
        Assert.True(Near(Pixel(shot, 452, 587), 236, 190, 84, 30), Pixel(shot, 452, 587).ToString());
    }

    /// <summary>Plays the menu for a few seconds into a private PulseAudio null sink and measures what it recorded.</summary>
    /// <param name="more">further stored settings, as JSON members</param>
    private static double MenuLoudness(TempDir dir, string sound, string more = "")
    {
        // The extra members are spliced in before the closing brace, so they must begin with a
        // comma: ,"10":25 with sound on gives {"1":"TM","2":"A","3":2,"4":"on","10":25}.
        File.WriteAllText(dir["settings.json"], $"{{\"1\":\"TM\",\"2\":\"A\",\"3\":2,\"4\":\"{sound}\"{more}}}");
        // The order matters: the socket must exist before pactl, parec and the game connect, and
        // the recorder must run before the game starts. The pause after the kill gives parec time
        // to finish its file, and sox prints its figures on stderr, hence the redirect.
        var script = $@"
export XDG_RUNTIME_DIR={dir["run"]}; mkdir -p $XDG_RUNTIME_DIR; chmod 700 $XDG_RUNTIME_DIR
export PULSE_RUNTIME_PATH=$XDG_RUNTIME_DIR/pulse
pulseaudio -D --exit-idle-time=-1 -n --load='module-null-sink sink_name=zabutest' --load=""module-native-protocol-unix socket=$PULSE_RUNTIME_PATH/native"" 2>/dev/null
for i in $(seq 1 50); do [ -S $PULSE_RUNTIME_PATH/native ] && break; sleep 0.1; done
export PULSE_SERVER=unix:$PULSE_RUNTIME_PATH/native
pactl set-default-sink zabutest
parec -d zabutest.monitor --file-format=wav {dir["rec.wav"]} & rp=$!
$GAME --exit-after 4
kill $rp; sleep 0.3
sox {dir["rec.wav"]} -n stat 2>&1
pulseaudio --kill
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        Assert.Contains("audio device ready", output);
        var m = System.Text.RegularExpressions.Regex.Match(output, @"RMS\s+amplitude:\s+([0-9.]+)");
        Assert.True(m.Success, output);
        return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [SoundWindowFact]
    public void The_menu_music_is_heard_when_sound_is_on_and_not_when_it_is_off()
    {
        using var on = new TempDir();
        // The two ranges lie a factor of ten apart, so a faint recording falls in neither and
        // fails.
        Assert.InRange(MenuLoudness(on, "on"), 0.005, 1);
        using var off = new TempDir();
        Assert.InRange(MenuLoudness(off, "off"), 0, 0.0005);
    }

    [SoundWindowFact]
    public void The_music_sounds_at_its_stored_level_and_the_switch_still_silences_it()
    {
        // Each run has a folder of its own, so settings, PulseAudio socket and recording do not
        // mix.
        using var full = new TempDir();
        double loud = MenuLoudness(full, "on", ",\"10\":100");
        using var quarter = new TempDir();
        double soft = MenuLoudness(quarter, "on", ",\"10\":25");
        // The level scales the samples: a quarter of the amplitude, give or take the recording's noise.
        Assert.InRange(soft / loud, 0.2, 0.3);
        // The level is stored at full here, so silence can only come from the switch.
        using var off = new TempDir();
        Assert.InRange(MenuLoudness(off, "off", ",\"10\":100"), 0, 0.0005);
    }
}
