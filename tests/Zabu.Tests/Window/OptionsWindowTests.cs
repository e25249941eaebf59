/*
 * Drives the options in the real window with scripted mouse clicks, then checks the result twice:
 * by panel colours in screenshots taken before and after the choices, and by the settings file
 * once the game has ended. The click and sample points hold only for a 1280x720 window.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using Xunit;
using Zabu.Tests.Support;

using static Zabu.Tests.Window.Screenshot;

namespace Zabu.Tests.Window;

[Collection(QuietWindowCollection.Name)]
public class OptionsWindowTests
{
    [WindowFact]
    public void The_gear_opens_the_options_and_clicks_on_expert_and_fast_fill_their_panels_and_store_them()
    {
        using var dir = new TempDir();
        // Keys 6 and 8 are left out on purpose, so the first picture shows the defaults and any
        // value found there later was written by the game.
        File.WriteAllText(dir["settings.json"], "{\"1\":\"SN\",\"2\":\"A\",\"3\":2,\"4\":\"off\"}");
        string before = dir["before.png"], after = dir["after.png"];
        // At 1280x720: the classic panel at (367, 253), the expert one at (367, 420); the speeds at
        // (743, 220), (913, 220) and (1083, 220).
        var script = $@"
$GAME --exit-after 8 > {dir["game.log"]} 2>&1 &
{WindowRunner.FindWindow}
sleep 2
xdotool mousemove --window $win 1047 60 click 1
sleep 1.2
import -window root {before}
xdotool mousemove --window $win 367 420 click 1
sleep 0.3
xdotool mousemove --window $win 1083 220 click 1
sleep 0.3
xdotool mousemove --window $win 640 700
sleep 0.6
import -window root {after}
wait
cat {dir["game.log"]}
";
        // The script moves the pointer to (640, 700) before the second picture, off the panels,
        // and waits for the game to exit before Run returns.
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        // Classic and normal are the stored defaults: their panels are the green ones, the others cream.
        (int x, int y, bool before, bool after)[] panels =
        {
            (135, 300, true, false), (135, 470, false, true),             // classic, expert (beside their texts)
            (680, 205, false, false), (850, 205, true, false), (1020, 205, false, true),   // slow, normal, fast
        };
        // Expert, for example, is (false, true): cream at (135, 470) before the clicks and green
        // after, while classic goes the other way.
        foreach (var (x, y, was, now) in panels)
        {
            Assert.True(was ? Near(Pixel(before, x, y), 30, 110, 70) : Near(Pixel(before, x, y), 250, 244, 228), $"before at ({x}, {y}): {Pixel(before, x, y)}");
            Assert.True(now ? Near(Pixel(after, x, y), 30, 110, 70) : Near(Pixel(after, x, y), 250, 244, 228), $"after at ({x}, {y}): {Pixel(after, x, y)}");
        }
        var stored = JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!;
        Assert.Equal("expert", (string?)stored["6"]);
        Assert.Equal("fast", (string?)stored["8"]);
        // The language was not touched, so storing the two choices must leave it as it was.
        Assert.Equal("SN", (string?)stored["1"]);
    }
}
