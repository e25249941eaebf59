using Xunit;
using Zabu.Tests.Support;
using static Zabu.Tests.Window.Screenshot;

namespace Zabu.Tests.Window;

/// <summary>A kept game never replaced without asking, and clicks with no time between press and release, in the real window.</summary>
[Collection(QuietWindowCollection.Name)]
public class KeptGameAndClickWindowTests
{
    private static void Store(TempDir dir) =>
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":6,\"4\":\"off\"}");

    [WindowFact]
    public void Single_Player_over_a_game_left_mid_way_asks_first_and_Back_or_Escape_keep_its_file_byte_for_byte()
    {
        using var dir = new TempDir();
        Store(dir);
        string first = dir["first.log"], second = dir["second.log"], kept = dir["kept.json"], saved = dir["savedgame.json"];
        var (asked, back) = (dir["asked.png"], dir["back.png"]);
        // The table plays itself into its second deal and the window is closed mid-game. At 1280x720 with the
        // continue button shown, Single Player is at (640, 453); the question's Back at (913, 473); (233, 200)
        // lies on the question's face, left of its words.
        var script = $@"
ZABU_START_SCENE=SingleplayerGamePlay ZABU_AUTOPLAY=1 ZABU_TIME_SCALE=20 $GAME > {first} 2>&1 &
gp=$!
for i in $(seq 1 600); do grep -q 'deal 2 trick 1:' {first} && break; sleep 0.2; done
kill -TERM $gp; wait $gp
cp {saved} {kept}
$GAME --exit-after 40 > {second} 2>&1 &
gp=$!
{WindowRunner.FindWindow}
for i in $(seq 1 100); do grep -q 'scene ""MainMenu"" settled' {second} && break; sleep 0.2; done
sleep 0.5
xdotool mousemove --window $win 640 453 click 1
sleep 1.5
import -window root {asked}
xdotool key --window $win Escape
sleep 1.5
cmp -s {saved} {kept} && echo 'kept as it was after Escape'
xdotool mousemove --window $win 640 453 click 1
sleep 1.5
xdotool mousemove --window $win 913 473 click 1
sleep 1.5
import -window root {back}
cmp -s {saved} {kept} && echo 'kept as it was after Back'
kill -TERM $gp; wait $gp
cat {second}
";
        var (code, output) = WindowRunner.Run(script, dir.path, timeoutSeconds: 200);
        Assert.True(code == 0, output);
        Assert.Contains("deal 2 trick 1:", File.ReadAllText(first));
        Assert.Contains("kept as it was after Escape", output);
        Assert.Contains("kept as it was after Back", output);
        Assert.DoesNotContain("scene \"SingleplayerGamePlay\" loaded", output);
        Assert.True(Near(Pixel(asked, 233, 200), 252, 248, 238, 6), "the question's face: " + Pixel(asked, 233, 200));
        Assert.False(Near(Pixel(back, 233, 200), 252, 248, 238, 6), "the menu again: " + Pixel(back, 233, 200));
    }

    [WindowFact]
    public void Clicks_with_no_hold_press_Leave_Yes_and_a_sound_levels_track()
    {
        using var dir = new TempDir();
        Store(dir);
        string log = dir["game.log"];
        var left = dir["leave.png"];
        // Each click's press and release go out back to back. At 1280x720: the leave control at (960, 60),
        // the question's Yes at (507, 460); in the menu the gear at (1047, 60) and the music level's track a
        // quarter of its way along at (767, 437).
        var script = $@"
ZABU_START_SCENE=SingleplayerGamePlay $GAME --exit-after 40 > {log} 2>&1 &
gp=$!
{WindowRunner.FindWindow}
for i in $(seq 1 100); do grep -q 'scene ""SingleplayerGamePlay"" settled' {log} && break; sleep 0.2; done
sleep 0.5
xdotool mousemove --window $win 960 60 mousedown 1 mouseup 1
sleep 1
import -window root {left}
xdotool mousemove --window $win 507 460 mousedown 1 mouseup 1
for i in $(seq 1 50); do grep -q 'scene ""MainMenu"" settled' {log} && break; sleep 0.2; done
sleep 0.5
xdotool mousemove --window $win 1047 60 mousedown 1 mouseup 1
sleep 1
xdotool mousemove --window $win 767 437 mousedown 1 mouseup 1
sleep 1
kill -TERM $gp; wait $gp
cat {log}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        // The leave question (its red Yes) is up, then Yes takes the player to the menu.
        Assert.True(Near(Pixel(left, 507, 460), 196, 54, 48, 30), "Yes: " + Pixel(left, 507, 460));
        Assert.Contains("scene \"MainMenu\" loaded", output);
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!;
        int music = (int)settings["10"]!;
        Assert.InRange(music, 20, 30);
    }
}
