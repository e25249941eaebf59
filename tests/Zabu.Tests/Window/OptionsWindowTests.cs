using System.Text.Json.Nodes;
using SkiaSharp;
using Xunit;
using Zabu.Tests.Support;

using static Zabu.Tests.Window.Screenshot;

namespace Zabu.Tests.Window;

[Collection(GameCollection.Name)]
public class OptionsWindowTests
{
    [WindowFact]
    public void The_gear_opens_the_options_and_a_click_on_expert_fills_its_panel_and_stores_it()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], "{\"1\":\"SN\",\"2\":\"A\",\"3\":2,\"4\":\"off\"}");
        string before = dir["before.png"], after = dir["after.png"];
        var script = $@"
$GAME --exit-after 7 > {dir["game.log"]} 2>&1 &
{WindowRunner.FindWindow}
sleep 2
xdotool mousemove --window $win 1047 60 click 1
sleep 1.2
import -window root {before}
xdotool mousemove --window $win 833 330 click 1
sleep 0.6
import -window root {after}
wait
cat {dir["game.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        // Classic is the stored default: its panel is the green one, the expert panel cream.
        Assert.True(Near(Pixel(before, 447, 330), 30, 110, 70), Pixel(before, 447, 330).ToString());
        Assert.True(Near(Pixel(before, 833, 330), 250, 244, 228), Pixel(before, 833, 330).ToString());
        Assert.True(Near(Pixel(after, 833, 330), 30, 110, 70), Pixel(after, 833, 330).ToString());
        Assert.True(Near(Pixel(after, 447, 330), 250, 244, 228), Pixel(after, 447, 330).ToString());
        Assert.Equal("expert", (string?)JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!["6"]);
        Assert.Equal("SN", (string?)JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!["1"]);
    }
}
