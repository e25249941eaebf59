/*
 * Runs the real game window from shell scripts under hard conditions: a full disk, a killed sound
 * server, damaged assets, a long typed text and a second copy on the same settings. Each test
 * builds a script, hands it to WindowRunner.Run, then checks the printed output, the settings file
 * and, where something must be seen, pixels of a screenshot. The disk tests wrap their script in
 * OnSmallDisk, which mounts the disk and copies its contents to "after" on the way out, so they
 * read the settings from there.
 */
using SkiaSharp;
using Xunit;
using Zabu.Tests.Support;

using static Zabu.Tests.Window.Screenshot;

namespace Zabu.Tests.Window;

/// <summary>A window test on a small disk of its own that it fills up: it needs to mount a tmpfs, which only root may.</summary>
public sealed class FullDiskWindowFactAttribute : FactAttribute
{
    public FullDiskWindowFactAttribute()
    {
        // A reason from WindowRunner comes first. With ZABU_REQUIRE_WINDOW_TESTS at 1 a user who
        // isn't root is not skipped either, so a mount that fails ends the script with code 3 and
        // fails the test.
        if (WindowRunner.Why() is { } why) Skip = why;
        else if (Environment.UserName != "root" && Environment.GetEnvironmentVariable("ZABU_REQUIRE_WINDOW_TESTS") != "1")
            Skip = "mounting a small tmpfs to fill up needs root";
    }
}

/// <summary>The real window on a machine that turns against it: a full disk, a sound server that dies.</summary>
[Collection(GameCollection.Name)]
public class HostileMachineWindowTests
{
    /// <summary>
    /// OnSmallDisk puts this text between single quotes in the shell, so a value with a single
    /// quote in it would break the script.
    /// </summary>
    private const string Saved = "{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":4,\"4\":\"on\"}";

    /// <summary>Every saved value is still there, whatever the layout the game rewrote the file in.</summary>
    private static void KeepsSaved(string path)
    {
        // Parsing and writing again evens out spaces and line breaks, but the order of the keys is
        // kept: a file with "2" before "1", or with a key more, does not match.
        var now = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.ToJsonString();
        Assert.Equal(System.Text.Json.Nodes.JsonNode.Parse(Saved)!.ToJsonString(), now);
    }

    // The notice band, in one of the places it takes (the top, under the top row of buttons, the bottom,
    // the middle of a 1280x720 window): nearly black, where the menu and the table are light or green.
    private static bool NoticeShown(string png) => new[] { 63, 153, 667, 360 }.Any(y => Pixel(png, 640, y) is var c && c.Red < 60 && c.Green < 60 && c.Blue < 60);

    /// <summary>Mounts a small tmpfs in the test folder, runs the body, copies out what is left on it and unmounts it.</summary>
    private static string OnSmallDisk(TempDir dir, string body) => $@"
M={dir["disk"]}; mkdir -p $M
mount -t tmpfs -o size=1m tmpfs $M || {{ echo 'cannot mount'; exit 3; }}
trap 'cp -r $M {dir["after"]} 2>/dev/null; umount $M' EXIT
export ZABU_CONFIG_DIR=$M
printf '%s' '{Saved}' > $M/settings.json
{body}
";

    /// <summary>
    /// dd has no count, so it writes until no space is left. $M is set by OnSmallDisk, so this
    /// works only inside its body.
    /// </summary>
    private const string Fill = "dd if=/dev/zero of=$M/filler bs=4k 2>/dev/null; sync";

    [FullDiskWindowFact]
    public void A_full_disk_at_start_keeps_what_was_saved_and_says_so_at_the_first_change()
    {
        using var dir = new TempDir();
        var shot = dir["full.png"];
        // The game's output goes to the test folder, outside the small disk, so it can still be
        // written once the disk is full.
        var script = OnSmallDisk(dir, $@"
{Fill}
$GAME > {dir["game.log"]} 2>&1 & gp=$!
{WindowRunner.FindWindow}
sleep 2
# Nothing is written while nothing changes; the sound switch is the first change.
grep -c 'settings: cannot write' {dir["game.log"]} | sed 's/^/writes failed before the change: /'
xdotool mousemove --window $win 1220 60 click 1
# One notice at a time: the record of games cannot be kept on the full disk either, and says so first.
for i in $(seq 1 150); do grep -q 'settings notice shown: settings_cannot_write' {dir["game.log"]} && break; sleep 0.1; done
sleep 0.5
import -window root {shot}
kill -TERM $gp
wait $gp; echo ""game exit $?""
cat {dir["game.log"]}
");
        var (code, output) = WindowRunner.Run(script, dir.path);
        // The script ends with cat, so its code says nothing of how the game ended; that is
        // printed as "game exit" and checked on its own.
        Assert.True(code == 0, output);
        Assert.Contains("game exit 0", output);
        // The count is taken after two seconds at rest and before the click, so a game that tried
        // to save its settings at start fails here.
        Assert.True(output.Contains("writes failed before the change: 0"), output);
        // Compared as plain text, more strictly than KeepsSaved: on a disk full from the start the
        // file must not have been rewritten even in another layout.
        Assert.Equal(Saved, File.ReadAllText(Path.Combine(dir["after"], "settings.json")));
        Assert.Contains("settings notice shown: settings_cannot_write", output);
        Assert.Single(output.Split('\n'), l => l.StartsWith("[log] "));
        // NoticeShown tries all four places of the band; the colour in the message is only that of
        // the top one.
        Assert.True(NoticeShown(shot), Pixel(shot, 640, 63).ToString());
    }

    [FullDiskWindowFact]
    public void A_disk_that_fills_during_play_loses_nothing_saved_before_and_the_game_plays_on()
    {
        using var dir = new TempDir();
        var shot = dir["during.png"];
        // Here the game starts on a disk with room and plays by itself for four seconds before the
        // filler runs, so its log file is already open on the disk when space runs out.
        var script = OnSmallDisk(dir, $@"
ZABU_START_SCENE=SingleplayerGamePlay ZABU_AUTOPLAY=1 $GAME > {dir["game.log"]} 2>&1 & gp=$!
{WindowRunner.FindWindow}
sleep 4
# On a full tmpfs the log's last page would still take a few KB: free its pages first, so the
# filler takes them and the game's next log line already finds the disk full.
fallocate --punch-hole --offset 0 --length 1M $M/zabu.log
{Fill}
xdotool mousemove --window $win 1220 60 click 1
sleep 3
import -window root {shot}
kill -TERM $gp
wait $gp; echo ""game exit $?""
cat {dir["game.log"]}
");
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        Assert.Contains("game exit 0", output);
        // The game may have rewritten the file while there was still room, so only the values are
        // compared, not the layout.
        KeepsSaved(Path.Combine(dir["after"], "settings.json"));
        Assert.Contains("cannot write", output);
        Assert.Contains("settings notice shown: settings_cannot_write", output);
        // The log file is given up once; the log goes on on stderr, cards and all, to the quit.
        Assert.Single(output.Split('\n'), l => l.StartsWith("[log] "));
        Assert.Contains("quitting: signal SIGTERM", output);
        Assert.True(NoticeShown(shot), Pixel(shot, 640, 360).ToString());
    }

    [SoundWindowFact]
    public void A_sound_server_killed_mid_game_still_lets_the_game_quit_cleanly()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], Saved);
        var script = $@"
{WindowRunner.SoundServer(dir["run"])}
ZABU_START_SCENE=SingleplayerGamePlay ZABU_AUTOPLAY=1 $GAME > {dir["game.log"]} 2>&1 & gp=$!
sleep 5
kill -9 $PULSE_PID
sleep 2
kill -TERM $gp
# A game that hangs on its way out is caught here rather than holding the test.
for i in $(seq 1 300); do kill -0 $gp 2>/dev/null || break; sleep 0.1; done
if kill -0 $gp 2>/dev/null; then echo 'game still running'; kill -9 $gp; fi
wait $gp; echo ""game exit $?""
cat {dir["game.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        // Shows that the game had its sound device at all; without it, killing the server would
        // prove nothing.
        Assert.Contains("audio device ready", output);
        // The script prints this when the game outlives 300 looks, 0.1 seconds apart, about 30
        // seconds after SIGTERM.
        Assert.DoesNotContain("game still running", output);
        Assert.Contains("game exit 0", output);
        Assert.Contains("quitting: signal SIGTERM", output);
        Assert.Contains("frame cost:", output);
        KeepsSaved(dir["settings.json"]);
    }
    [WindowFact]
    public void A_damaged_installation_is_named_on_screen_once()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], Saved);
        // The damage is done to a copy, which ZABU_ASSETS points the game to, so the repository's
        // own assets stay whole for the other tests.
        var assets = dir["assets"];
        var shot = dir["table.png"];
        var script = $@"
cp -r {WindowRunner.RepoRoot}/assets {assets}
printf 'not a picture' > '{assets}/Images/Cards/Suit2.png'
rm '{assets}/Strings/Strings_EN.xml'
ZABU_ASSETS={assets} ZABU_START_SCENE=SingleplayerGamePlay $GAME --screenshot {shot} --after 2 --exit-after 3
echo ""game exit $?""
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        Assert.Contains("game exit 0", output);
        // Two files are damaged, a picture that cannot be read and a strings file that is gone,
        // yet one notice must stand for both.
        Assert.Single(output.Split('\n'), l => l.Contains("settings notice shown: assets_missing"));
        Assert.True(NoticeShown(shot), Pixel(shot, 640, 360).ToString());
    }

    [WindowFact]
    public void A_long_message_wraps_and_its_last_line_is_in_sight()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], Saved);
        var shot = dir["contact.png"];
        var script = $@"
$GAME --exit-after 30 > {dir["game.log"]} 2>&1 & gp=$!
{WindowRunner.FindWindow}
sleep 1.5
xdotool mousemove --window $win 60 60 click 1
# Room for the popup to open and the field to take the focus on a busy machine.
sleep 2
xdotool mousemove --window $win 640 300 click 1
sleep 0.5
xdotool type --window $win '{new string('W', 90)}'
xdotool key --window $win Return
for l in $(seq 0 10); do xdotool type --window $win ""line $l""; xdotool key --window $win Return; done
xdotool type --window $win '{new string('M', 26)}'
sleep 1.5
import -window root {shot}
kill -TERM $gp; wait $gp; echo ""game exit $?""
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        Assert.Contains("game exit 0", output);
        using var bmp = SKBitmap.Decode(shot);
        bool Ink(int x, int y) => bmp.GetPixel(x, y) is var c && c.Red < 110 && c.Green < 110 && c.Blue < 110;
        // Counts dark pixels; x1 and y1 are left out, so 700 to 860 by 445 to 480 looks at 160 x
        // 35 = 5600 pixels.
        int InkIn(int x0, int x1, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (Ink(x, y)) n++;
            return n;
        }
        // The field spans x 273-1007, y 240-493 of the 1280x720 window. The last line, the long
        // row of Ms, sits at its bottom and reaches far to the right; the short lines above do not.
        Assert.True(InkIn(700, 860, 445, 480) > 40, "the last typed line is not at the bottom of the field");
        // A view that had not followed the typing could show the wide rows of Ws in this band, and
        // their ink would fail the test.
        Assert.True(InkIn(700, 860, 375, 440) == 0, "the lines above the last one are short");
        // Nothing of the text lies outside the field.
        Assert.Equal(0, InkIn(1010, 1040, 250, 490));
    }
    [WindowFact]
    public void A_second_copy_says_one_is_running_and_never_writes_over_the_first()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], Saved);
        var shot = dir["second.png"];
        // Both copies use the same settings folder. The second starts only after the first one's
        // window is found or the wait runs out, and it quits after 5 seconds against 12, so the
        // first is meant to be running all the while.
        var script = $@"
$GAME --exit-after 12 > {dir["first.log"]} 2>&1 & first=$!
for i in $(seq 1 50); do [ -n ""$(xdotool search --name '^Zabu$' 2>/dev/null)"" ] && break; sleep 0.2; done
$GAME --exit-after 5 > {dir["second.log"]} 2>&1 & second=$!
for i in $(seq 1 50); do [ $(xdotool search --name '^Zabu$' 2>/dev/null | wc -l) -ge 2 ] && break; sleep 0.2; done
sleep 2
win=$(xdotool search --name '^Zabu$' | tail -1)
xdotool windowactivate --sync $win 2>/dev/null; xdotool windowraise $win 2>/dev/null
# The second window's sound switch: the first copy's saved settings must not change.
xdotool mousemove --window $win 1220 60 click 1
sleep 0.5
import -window $win {shot}
wait $second; echo ""second exit $?""
wait $first; echo ""first exit $?""
cat {dir["second.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        Assert.Contains("second exit 0", output);
        Assert.Contains("first exit 0", output);
        Assert.Contains("settings notice shown: settings_in_use", output);
        // The picture is of the second window alone, not of the whole screen, so these positions
        // count from that window's own corner.
        Assert.True(NoticeShown(shot), Pixel(shot, 640, 63).ToString());
        // Beside the band, not under it: the rims of the profile and the options buttons.
        Assert.True(Near(Pixel(shot, 233, 27), 30, 110, 70), "profile button: " + Pixel(shot, 233, 27));
        Assert.True(Near(Pixel(shot, 1046, 27), 30, 110, 70), "options button: " + Pixel(shot, 1046, 27));
        // Read after both copies have ended, so a write made on the way out would show as well as
        // one made by the click.
        KeepsSaved(dir["settings.json"]);
    }
}
