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
start=$(date +%s)
while ! grep -q 'scene ""GameSummery"" loaded' {log}; do
  for k in 1 2 3 4 5 6 7 8 Return; do xdotool key --window $win $k; done
  sleep 0.05
  [ $(( $(date +%s) - start )) -gt 200 ] && break
done
sleep 0.5
kill %1
wait
cat {log}
";
        var (code, output) = WindowRunner.Run(script, dir.path, timeoutSeconds: 300);
        Assert.True(code == 0, output);
        Assert.Contains("scene \"GameSummery\" loaded", output);
        Assert.Contains("deal 1: trumps 1, called by seat 1", output);
        int deals = Regex.Matches(output, @"deal \d+: trumps \d, called by seat \d").Count;
        Assert.True(deals >= 4, output);
        // The game stored is the one played: eight tricks a deal, one side at ten tokens.
        var summary = GameSummaryData.FromXml((string?)JsonNode.Parse(File.ReadAllText(dir["settings.json"]))!["5"]);
        Assert.NotNull(summary);
        Assert.Equal(8 * deals, summary.myTotPoints + summary.rightTotPoints + summary.topTotPoints + summary.leftTotPoints);
        Assert.True(Math.Max(summary.ourTeamPoints, summary.otherTeamPoints) >= 10, $"{summary.ourTeamPoints}:{summary.otherTeamPoints}");
    }
}
