using System.Text.RegularExpressions;
using Xunit;
using Zabu.Frontend;
using Zabu.Table;
using Zabu.Tests.Support;

using static Zabu.Tests.Window.Screenshot;

namespace Zabu.Tests.Window;

/// <summary>A game kept through a window killed mid-deal, and taken up again from the menu.</summary>
[Collection(QuietWindowCollection.Name)]
public class ResumeWindowTests
{
    [WindowFact]
    public void A_window_killed_mid_deal_offers_its_game_at_the_next_start_and_goes_on_from_the_last_completed_trick()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], "{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":6,\"4\":\"off\",\"8\":\"fast\"}");
        string first = dir["first.log"], second = dir["second.log"], menu = dir["menu.png"];
        // The table plays itself (ZABU_AUTOPLAY) until deal 2 has a trick or two in; the window is
        // then killed with SIGKILL. At the next start "Continue the game" stands at (640, 363).
        var script = $@"
ZABU_START_SCENE=SingleplayerGamePlay ZABU_AUTOPLAY=1 ZABU_TIME_SCALE=20 $GAME > {first} 2>&1 &
pid=$!
for i in $(seq 1 600); do grep -q 'deal 2 trick 2:' {first} && break; sleep 0.1; done
kill -9 $pid
wait $pid
cp {dir[SavedGame.FileName]} {dir["kept.json"]}
ZABU_AUTOPLAY=1 ZABU_TIME_SCALE=20 $GAME --exit-after 40 > {second} 2>&1 &
{WindowRunner.FindWindow}
for i in $(seq 1 100); do grep -q 'scene ""MainMenu"" settled' {second} && break; sleep 0.2; done
xdotool mousemove --window $win 20 700
# Time for the pointer's leaving to be drawn on a busy machine: the window redraws only what changed.
sleep 1.2
import -window root {menu}
xdotool mousemove --window $win 640 363 click 1
for i in $(seq 1 300); do grep -q 'deal 3: trumps' {second} && break; sleep 0.1; done
kill %2
wait
";
        var (code, output) = WindowRunner.Run(script, dir.path, timeoutSeconds: 180);
        Assert.True(code == 0, output);
        var kept = TableSnapshotJson.Read(File.ReadAllBytes(dir["kept.json"]));
        Assert.Null(TableSnapshotCheck.Problem(kept));
        Assert.Equal(2, kept.dealNumber);
        // Every trick the first window logged is in the game kept, and nothing that was not played.
        var logged = Regex.Matches(File.ReadAllText(first), @"deal (\d) trick (\d): ([\d ]+) led by seat (\d), taken by seat (\d)")
            .Select(m => $"{m.Groups[1].Value}.{m.Groups[2].Value} {m.Groups[3].Value} {m.Groups[4].Value}>{m.Groups[5].Value}").ToList();
        var inFile = kept.dealLog.SelectMany(d => kept.TricksOf(d).Select((t, n) => $"{d.DealNumber}.{n + 1} {string.Join(" ", t.Cards)} {t.Leader + 1}>{t.Winner + 1}")).ToList();
        Assert.Equal(logged, inFile.Take(logged.Count));
        Assert.InRange(inFile.Count - logged.Count, 0, 1);
        // The menu offered it: the continue button's blue above the other three.
        Assert.True(Near(Pixel(menu, 470, 363), 44, 96, 190), "continue: " + Pixel(menu, 470, 363));
        var log2 = File.ReadAllText(second);
        Assert.Contains($"continued the saved game at deal 2 after {kept.lastDealTricks} tricks of it", log2);
        // It went on from there: deal 2's next trick, then a third deal.
        Assert.Contains($"deal 2 trick {kept.lastDealTricks + 1}:", log2);
        Assert.Contains("deal 3: trumps", log2);
    }
}
