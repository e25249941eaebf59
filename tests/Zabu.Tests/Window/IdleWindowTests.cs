using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;
using Zabu.Tests.Support;

using static Zabu.Tests.Window.Screenshot;

namespace Zabu.Tests.Window;

/// <summary>The real window at rest: it stops drawing, yet a click, a resize or a changed screen shows at once.</summary>
[Collection(QuietWindowCollection.Name)]
public class IdleWindowTests
{
    [WindowFact]
    public void An_idle_menu_stops_drawing_and_still_answers_a_click_and_a_resize_at_once()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":\"A\",\"3\":2,\"4\":\"off\"}");
        var (before, popup, resized) = (dir["before.png"], dir["popup.png"], dir["resized.png"]);
        var script = $@"
export ZABU_LOG=debug
$GAME --exit-after 9 > {dir["game.log"]} 2>&1 &
{WindowRunner.FindWindow}
xdotool mousemove 1200 700
sleep 3
import -window root {before}
xdotool mousemove 640 587 click 1
sleep 1
import -window root {popup}
xdotool windowsize --sync $win 1000 700
sleep 1
import -window root {resized}
xdotool key --window $win Escape
wait
cat {dir["game.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        // Most frames of a menu at rest are not drawn.
        var m = Regex.Match(output, @"(\d+) of (\d+) frames drawn");
        Assert.True(m.Success, output);
        int drawn = int.Parse(m.Groups[1].Value), frames = int.Parse(m.Groups[2].Value);
        Assert.True(frames > 200 && drawn * 3 < frames, $"{drawn} of {frames} frames drawn");
        // The click reached the game in the frame after it arrived, and that frame was drawn.
        Assert.Matches(@"press answered in the frame after it arrived, frame \d+, drawn", output);
        // What the window shows at rest is the menu; after the click, the about popup's cream face over the dimmed menu.
        Assert.True(Near(Pixel(before, 470, 587), 236, 190, 84, 30), "menu: " + Pixel(before, 470, 587));
        Assert.True(Near(Pixel(popup, 640, 300), 252, 248, 238), "popup: " + Pixel(popup, 640, 300));
        // After the resize (narrower than 16:9) the canvas is fitted again: bars in the menu's paper colour above and below it.
        Assert.True(Near(Pixel(resized, 500, 5), 244, 234, 212, 12), "bar: " + Pixel(resized, 500, 5));
        Assert.True(Near(Pixel(resized, 500, 350), 252, 248, 238), "popup after resize: " + Pixel(resized, 500, 350));
    }

    [WindowFact]
    public void A_frame_that_redraws_only_what_changed_is_pixel_for_pixel_the_whole_frame()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":\"A\",\"3\":2,\"4\":\"off\"}");
        // Each frame drawn in part is also drawn whole aside and the two compared, pixel for pixel:
        // the menu with its buttons hovered and a popup opening and closing, then a table in demo play
        // (cards flying, glows stepping, the trump logo, a trick collected, a resize in between).
        var script = $@"
export ZABU_CHECK_REDRAW=1
$GAME --exit-after 7 > {dir["menu.log"]} 2>&1 &
{WindowRunner.FindWindow}
sleep 1.5
for y in 387 487 587; do xdotool mousemove --window $win 640 $y; sleep 0.3; done
xdotool mousemove --window $win 640 587 click 1
sleep 1
xdotool key --window $win Escape
wait
ZABU_START_SCENE=SingleplayerGamePlay ZABU_AUTOPLAY=1 ZABU_TIME_SCALE=3 $GAME --exit-after 14 > {dir["table.log"]} 2>&1 &
{WindowRunner.FindWindow}
sleep 6
xdotool windowsize --sync $win 1100 700
wait
cat {dir["menu.log"]} {dir["table.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        var checks = Regex.Matches(output, @"redraw check: (\d+) frames redrawn in part, (\d+) of them unlike the whole");
        Assert.True(checks.Count == 2, output);
        foreach (Match m in checks)
        {
            Assert.True(int.Parse(m.Groups[1].Value) > 5, m.Value);
            Assert.True(m.Groups[2].Value == "0", output);
        }
    }
}
