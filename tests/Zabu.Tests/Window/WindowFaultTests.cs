using System.Text.Json.Nodes;
using SkiaSharp;
using Xunit;
using Zabu.Tests.Support;

namespace Zabu.Tests.Window;

/// <summary>What the player sees and does in the real window: the speaker icon, controls over popups, the caret, the back key, no GL.</summary>
[Collection(GameCollection.Name)]
public class WindowFaultTests
{

    private static double Brightness(SKBitmap bmp, int x, int y)
    {
        var c = bmp.GetPixel(x, y);
        return (c.Red + c.Green + c.Blue) / 3.0;
    }

    /// <summary>
    /// Points of the icon's window square where one speaker picture is solid and the other
    /// clear, found from the picture files themselves (around each point too, so edges do not count).
    /// </summary>
    private static List<(int x, int y)> OnlyIn(string solidIn, string clearIn, float left, float top, float size)
    {
        using var a = SKBitmap.Decode(Path.Combine(WindowRunner.RepoRoot, "assets", solidIn + ".png"));
        using var b = SKBitmap.Decode(Path.Combine(WindowRunner.RepoRoot, "assets", clearIn + ".png"));
        var points = new List<(int, int)>();
        for (int y = (int)top + 2; y < top + size - 2; y++)
            for (int x = (int)left + 2; x < left + size - 2; x++)
            {
                bool all = true;
                foreach (var (dx, dy) in new[] { (0f, 0f), (-0.35f, 0f), (0.35f, 0f), (0f, -0.35f), (0f, 0.35f) })
                    {
                        if (!all) break;
                        int u = (int)((x + dx + 0.5f - left) / size * a.Width), v = (int)((y + dy + 0.5f - top) / size * a.Height);
                        if (u < 0 || v < 0 || u >= a.Width || v >= a.Height) { all = false; break; }
                        all = a.GetPixel(u, v).Alpha > 200 && b.GetPixel(u, v).Alpha < 20;
                    }
                if (all) points.Add((x, y));
            }
        return points;
    }

    /// <summary>"on" or "off", by which speaker's own strokes are lit in the window.</summary>
    private static string SpeakerShown(string png)
    {
        using var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        // The sound control: 110 canvas units at the top right, 90 in from each edge; its icon is two thirds of it. Window 1280x720 = canvas x 2/3.
        float scale = 1280f / 1920f, size = 110 * 0.66f * scale, cx = (1920 - 90) * scale, cy = 90 * scale;
        float left = cx - size / 2, top = cy - size / 2;
        var waves = OnlyIn("Images/Buttons/SoundOnBtn", "Images/Buttons/SoundOffBtn", left, top, size);
        var cross = OnlyIn("Images/Buttons/SoundOffBtn", "Images/Buttons/SoundOnBtn", left, top, size);
        Assert.True(waves.Count > 5 && cross.Count > 5, $"{waves.Count} wave points, {cross.Count} cross points");
        double w = waves.Average(p => Brightness(bmp, p.x, p.y)), x = cross.Average(p => Brightness(bmp, p.x, p.y));
        if (w > 150 && x < 90) return "on";
        if (x > 150 && w < 90) return "off";
        return $"neither (waves {w:0}, cross {x:0})";
    }

    [WindowFact]
    public void The_speaker_icon_shows_the_stored_setting_and_a_click_over_the_trump_popup_switches_it()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":\"Tester\",\"3\":6,\"4\":\"off\"}");
        var script = $@"
ZABU_START_SCENE=SingleplayerGamePlay $GAME --exit-after 7 > {dir["game.log"]} 2>&1 &
{WindowRunner.FindWindow}
sleep 2.5
import -window root {dir["off.png"]}
xdotool mousemove --window $win 1220 60 click 1
xdotool mousemove --window $win 1220 200
sleep 0.8
import -window root {dir["on.png"]}
xdotool mousemove --window $win 1220 60 click 1
xdotool mousemove --window $win 1220 200
sleep 0.8
import -window root {dir["off2.png"]}
wait
cat {dir["game.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        Assert.Equal("off", SpeakerShown(dir["off.png"]));
        Assert.Equal("on", SpeakerShown(dir["on.png"]));
        Assert.Equal("off", SpeakerShown(dir["off2.png"]));
        Assert.Equal("off", (string?)JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!["4"]);
        // The trump popup was up all along: its cream face in the middle of the window.
        using var bmp = SKBitmap.Decode(dir["on.png"]);
        var face = bmp.GetPixel(640, 200);
        Assert.True(face.Red > 240 && face.Green > 235 && face.Blue > 220, face.ToString());
    }

    [WindowFact]
    public void A_typed_name_shows_a_caret_and_a_focus_ring_and_Escape_closes_the_profile_popup_before_it_quits()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"4\":\"off\"}");
        var script = $@"
$GAME --exit-after 12 > {dir["game.log"]} 2>&1 &
{WindowRunner.FindWindow}
sleep 1.5
xdotool mousemove --window $win 640 387 click 1
sleep 0.6
xdotool mousemove --window $win 700 160 click 1
sleep 0.3
xdotool type --window $win --delay 60 Kam
sleep 0.3
for i in 1 2 3 4 5 6; do import -window root {dir["field"]}$i.png; sleep 0.2; done
xdotool key --window $win Escape
sleep 0.6
import -window root {dir["closed.png"]}
grep -c 'asked to quit' {dir["game.log"]} || true
xdotool key --window $win Escape
wait
cat {dir["game.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        // The field: 820x96 canvas units at the popup's top, (1130, 240) from the canvas's top left.
        float s = 1280f / 1920f;
        int fx0 = (int)((1130 - 410) * s), fx1 = (int)((1130 + 410) * s), fy0 = (int)((240 - 48) * s), fy1 = (int)((240 + 48) * s);
        int withCaret = 0;
        for (int i = 1; i <= 6; i++)
        {
            using var bmp = SKBitmap.Decode(dir[$"field{i}.png"]);
            // The focus ring, just outside the field's left and right edges.
            foreach (var x in new[] { fx0 - 4, fx1 + 3 })
            {
                var ring = bmp.GetPixel(x, (fy0 + fy1) / 2);
                Assert.True(ring.Blue > 180 && ring.Red < 110, $"no focus ring at x={x}: {ring}");
            }
            // The caret: a dark stroke taller than any letter of "Kam".
            int tallest = 0;
            for (int x = fx0 + 4; x < fx1 - 4; x++)
            {
                int run = 0;
                for (int y = fy0 + 2; y < fy1 - 2; y++)
                {
                    run = Brightness(bmp, x, y) < 70 ? run + 1 : 0;
                    tallest = Math.Max(tallest, run);
                }
            }
            if (tallest >= 28) withCaret++;
        }
        Assert.True(withCaret >= 1, "no caret in any of six looks at the focused field");
        // The first Escape closed the popup and did not quit: the menu shows where the field was.
        using (var closed = SKBitmap.Decode(dir["closed.png"]))
            Assert.False(Brightness(closed, 700, 160) > 250, closed.GetPixel(700, 160).ToString());
        var lines = output.Split('\n');
        Assert.Contains(lines, l => l.Trim() == "0");           // not quit after the first Escape ...
        Assert.Contains("the game asked to quit", output);      // ... but after the second
        Assert.False(JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!.AsObject().ContainsKey("2"));
    }

    [WindowFact]
    public void Without_GLX_the_window_reports_it_and_exits_2_instead_of_crashing()
    {
        using var dir = new TempDir();
        var (code, output) = WindowRunner.Run("$GAME --exit-after 3; echo \"exit=$?\"", dir.path, serverArgs: "-extension GLX");
        Assert.True(code == 0, output);
        Assert.Contains("exit=2", output);
        Assert.Contains("GLX", output);
        Assert.DoesNotContain("Segmentation", output);
    }

    [WindowFact]
    public void An_unreachable_display_exits_2_with_a_log_line()
    {
        using var dir = new TempDir();
        var (code, output) = WindowRunner.Run("DISPLAY=:7391 $GAME --exit-after 3; echo \"exit=$?\"", dir.path);
        Assert.True(code == 0, output);
        Assert.Contains("exit=2", output);
        Assert.Contains("cannot connect to the X display :7391", output);
    }
}
