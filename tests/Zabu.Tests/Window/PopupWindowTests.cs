using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit;
using Zabu.Tests.Support;

using static Zabu.Tests.Window.Screenshot;

namespace Zabu.Tests.Window;

/// <summary>Popups over the menu and the table, in the real window: what the back key and a click do with one open.</summary>
[Collection(QuietWindowCollection.Name)]
public class PopupWindowTests
{
    /// <summary>A script line that waits until the game's log holds a line matching the pattern (up to 20 s).</summary>
    private static string WaitForLog(string log, string pattern) =>
        $"for i in $(seq 1 100); do grep -q -E '{pattern}' {log} && break; sleep 0.2; done";

    private static void Store(TempDir dir, string name = "Nimal") =>
        File.WriteAllText(dir["settings.json"], $"{{\"1\":\"EN\",\"2\":\"{name}\",\"3\":6,\"4\":\"off\"}}");

    [WindowFact]
    public void Escape_with_the_options_open_closes_them_and_only_the_next_Escape_quits()
    {
        using var dir = new TempDir();
        Store(dir);
        var (open, closed) = (dir["open.png"], dir["closed.png"]);
        // At 1280x720 the gear sits at (1047, 60) and the options' classic panel around (135, 300).
        var script = $@"
$GAME --exit-after 20 > {dir["game.log"]} 2>&1 &
pid=$!
{WindowRunner.FindWindow}
sleep 2
xdotool mousemove --window $win 1047 60 click 1
sleep 1
import -window root {open}
xdotool key --window $win Escape
sleep 1
import -window root {closed}
kill -0 $pid 2>/dev/null && echo 'still running after the first Escape'
xdotool key --window $win Escape
wait
cat {dir["game.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        Assert.True(Near(Pixel(open, 135, 300), 30, 110, 70), "options shown: " + Pixel(open, 135, 300));
        Assert.Contains("still running after the first Escape", output);
        // Closed, and the menu behind it bright again: the cream paper left of the buttons.
        Assert.True(Near(Pixel(closed, 300, 330), 244, 234, 212, 20), "menu: " + Pixel(closed, 300, 330));
        Assert.Contains("quitting: the game asked to quit", output);
    }

    [WindowFact]
    public void The_leave_confirmation_holds_the_table_against_a_click_on_a_suit_and_the_number_keys()
    {
        using var dir = new TempDir();
        Store(dir);
        string log = dir["game.log"];
        var (held, after) = (dir["held.png"], dir["after.png"]);
        // At 1280x720: the leave control at (960, 60), the confirmation's No at (773, 460). The trump
        // popup's first suit is at (440, 527); the confirmation covers it down to y 533, so (440, 560)
        // is the part of it that shows below. (260, 400) is the trump popup's face beside the confirmation.
        // The cards laid are counted by their debug lines.
        var script = $@"
ZABU_LOG=debug ZABU_START_SCENE=SingleplayerGamePlay $GAME --exit-after 25 > {log} 2>&1 &
{WindowRunner.FindWindow}
sleep 2.5
xdotool mousemove --window $win 960 60 click 1
sleep 0.8
xdotool mousemove --window $win 440 560 click 1
sleep 1
import -window root {held}
xdotool mousemove --window $win 773 460 click 1
sleep 1
import -window root {after}
xdotool mousemove --window $win 440 560 click 1
sleep 1.5
xdotool mousemove --window $win 960 60 click 1
sleep 0.8
echo ""cards before the keys: $(grep -c 'Start Anim' {log})""
for k in 1 2 3 4 5 6 7 8; do xdotool key --window $win $k; sleep 0.1; done
sleep 1.5
echo ""cards after the keys: $(grep -c 'Start Anim' {log})""
xdotool mousemove --window $win 773 460 click 1
sleep 0.8
xdotool key --window $win 1
{WaitForLog(log, "Start Anim")}
echo ""cards after No: $(grep -c 'Start Anim' {log})""
kill %1
wait
cat {log}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        // The click on the suit changed nothing: the trump popup still shows beside the confirmation,
        // dimmed with the rest of the table, and once No is pressed it shows bright again.
        var dimmed = Pixel(held, 260, 400);
        Assert.True(dimmed.Red < 160 && dimmed.Red > 40, "trump popup under the confirmation: " + dimmed);
        Assert.True(Near(Pixel(after, 260, 400), 252, 248, 238), "trump popup after No: " + Pixel(after, 260, 400));
        Assert.Contains("cards before the keys: 0", output);
        Assert.Contains("cards after the keys: 0", output);
        Assert.Contains("cards after No: 1", output);
    }

    [WindowFact]
    public void A_name_typed_and_cancelled_is_gone_when_the_profile_opens_again()
    {
        using var dir = new TempDir();
        Store(dir);
        var (stored, typed, reopened) = (dir["stored.png"], dir["typed.png"], dir["reopened.png"]);
        // At 1280x720: the profile control at (233, 60), the name field at (753, 133) spanning
        // x 480..1026 and y 101..165, the popup's back and save buttons at (493, 627) and (787, 627).
        var script = $@"
$GAME --exit-after 25 > {dir["game.log"]} 2>&1 &
{WindowRunner.FindWindow}
sleep 2
xdotool mousemove --window $win 233 60 click 1
sleep 1.8
# The popup opens with the caret in the name; a click on its title takes the caret away, so the
# pictures compared show the field's words and not where the caret is in its blink.
xdotool mousemove --window $win 640 80 click 1
sleep 0.3
import -window root {stored}
xdotool mousemove --window $win 753 133 click 1
sleep 0.3
xdotool type --window $win 'Zzzz'
xdotool mousemove --window $win 300 300 click 1
sleep 0.5
import -window root {typed}
xdotool mousemove --window $win 493 627 click 1
sleep 1
xdotool mousemove --window $win 233 60 click 1
sleep 1.8
xdotool mousemove --window $win 640 80 click 1
xdotool mousemove --window $win 300 300
sleep 0.3
import -window root {reopened}
xdotool mousemove --window $win 787 627 click 1
sleep 1
kill %1
wait
cat {dir["game.log"]}
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        double edited = MeanDifference(stored, typed, 490, 105, 530, 56), back = MeanDifference(stored, reopened, 490, 105, 530, 56);
        Assert.True(edited > 0.3, $"the typed letters should show in the field (difference {edited:0.00})");
        Assert.True(back < 0.1, $"the reopened field should show the stored name as before (difference {back:0.00})");
        Assert.Equal("Nimal", (string?)JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!["2"]);
    }
}
