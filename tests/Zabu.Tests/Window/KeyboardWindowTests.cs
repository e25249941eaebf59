using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit;
using Zabu.Summary;
using Zabu.Tests.Support;

namespace Zabu.Tests.Window;

/// <summary>The game played without a mouse, in the real window.</summary>
[Collection(QuietWindowCollection.Name)]
public class KeyboardWindowTests
{
    [WindowFact]
    public void A_whole_game_from_the_trump_call_to_the_summary_is_played_with_the_keyboard_alone()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":6,\"4\":\"off\",\"8\":\"fast\"}");
        string log = dir["game.log"];
        var (paused, review) = (dir["paused.png"], dir["review.png"]);
        // The clock runs 20 times the fast table's pace; no key is sent faster than a person could.
        // The first trumps are called with the arrows and Enter, one key at a time; every later
        // call with the number keys. On each turn the number keys try the hand from the left
        // (only a card that may be played answers), and Enter goes on from every result popup.
        var script = $@"
export ZABU_START_SCENE=SingleplayerGamePlay ZABU_TIME_SCALE=20
$GAME --exit-after 240 > {log} 2>&1 &
{WindowRunner.FindWindow}
for i in $(seq 1 100); do grep -q 'scene ""SingleplayerGamePlay"" settled' {log} && break; sleep 0.2; done
sleep 0.5
for k in Right Right Return; do xdotool key --window $win $k; sleep 0.3; done
# The pause menu, and from it the options: Tab goes past Resume to Options; there, past the kind of
# players (chosen only between games) to Slow and Normal; Normal is chosen, and Escape twice goes
# back to the pause menu and on with the game.
sleep 0.5
xdotool key --window $win Escape
sleep 0.5
import -window root {paused}
xdotool key --window $win Tab Tab Return
sleep 0.8
xdotool key --window $win Tab Tab Return
sleep 0.5
xdotool key --window $win Escape
sleep 0.5
xdotool key --window $win Escape
sleep 0.5
start=$(date +%s)
while ! grep -q 'scene ""GameSummery"" loaded' {log}; do
  for k in 1 2 3 4 5 6 7 8 Return; do xdotool key --window $win $k; done
  sleep 0.05
  [ $(( $(date +%s) - start )) -gt 200 ] && break
done
# At the summary: Tab to the review, Enter opens it, then two presses of Escape 30 ms apart: the first
# closes the review, the second leaves the summary for the menu, and nothing quits the game.
for i in $(seq 1 50); do grep -q 'scene ""GameSummery"" settled' {log} && break; sleep 0.2; done
sleep 1.5
xdotool key --window $win Tab
sleep 0.3
xdotool key --window $win Return
sleep 1
import -window root {review}
xdotool key --window $win Escape; sleep 0.03; xdotool key --window $win Escape
sleep 3
kill -0 %1 2>/dev/null && echo 'still running after the two presses'
kill %1
wait
cat {log}
";
        var (code, output) = WindowRunner.Run(script, dir.path, timeoutSeconds: 300);
        Assert.True(code == 0, output);
        Assert.Contains("scene \"GameSummery\" loaded", output);
        Assert.Contains("deal 1: trumps 1, called by seat 1", output);
        // The pause menu showed (its green Resume, left of its word) and the speed chosen in it took hold of the game.
        Assert.True(Screenshot.Near(Screenshot.Pixel(paused, 480, 246), 30, 110, 70, 30), "Resume: " + Screenshot.Pixel(paused, 480, 246));
        Assert.Contains("the game under way now plays at normal speed", output);
        // The review over the summary (its cream face), closed by the first Escape; the second left for the
        // menu, and the game did not quit.
        Assert.True(Screenshot.Near(Screenshot.Pixel(review, 640, 130), 252, 248, 238, 12), "review: " + Screenshot.Pixel(review, 640, 130));
        Assert.Contains("still running after the two presses", output);
        Assert.Contains("scene \"MainMenu\" loaded", output[output.IndexOf("scene \"GameSummery\" loaded", StringComparison.Ordinal)..]);
        Assert.DoesNotContain("quitting: the game asked to quit", output);
        int deals = Regex.Matches(output, @"deal \d+: trumps \d, called by seat \d").Count;
        Assert.True(deals >= 4, output);
        // The game stored is the one played: eight tricks a deal, one side at ten tokens.
        var summary = GameSummaryData.FromXml((string?)JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!["5"]);
        Assert.NotNull(summary);
        Assert.Equal(8 * deals, summary.myTotPoints + summary.rightTotPoints + summary.topTotPoints + summary.leftTotPoints);
        Assert.True(Math.Max(summary.ourTeamPoints, summary.otherTeamPoints) >= 10, $"{summary.ourTeamPoints}:{summary.otherTeamPoints}");
    }
}
