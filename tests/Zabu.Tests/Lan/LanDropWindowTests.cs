using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;
using Zabu.LanPlay;
using Zabu.Summary;
using Zabu.Tests.Support;
using Zabu.Tests.Window;

namespace Zabu.Tests.Lan;

/// <summary>
/// Three real windows under one display in demo mode: a joiner killed with SIGKILL in its second
/// deal leaves the other two playing on, started again with its settings folder it gets its seat
/// back, and all three reach the summary; their summaries mirror one another.
/// </summary>
public class LanDropWindowTests
{
    /// <summary>A machine's summary and how it sat: connection ids at seats 1..4, read from its own trace.</summary>
    private sealed record Seen(GameSummaryData summary, int[] ids);

    private static Seen Read(string dir)
    {
        var log = File.ReadAllText(Path.Combine(dir, "zabu.log"));
        var order = Regex.Matches(log, @"Player order<PID><CID>: \[1, (-?\d+)\],\[2, (-?\d+)\],\[3, (-?\d+)\],\[4, (-?\d+)\]").Last();
        var ids = Enumerable.Range(1, 4).Select(k => int.Parse(order.Groups[k].Value)).ToArray();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        // Without its summary the machine's own lines about it say why (set aside, not written).
        Assert.True(doc.RootElement.TryGetProperty("5", out var stored), dir + " stored no summary:\n"
            + string.Join("\n", log.Split('\n').Where(l => l.Contains("summary", StringComparison.OrdinalIgnoreCase) || l.Contains("settings", StringComparison.Ordinal)).TakeLast(20)));
        return new Seen(GameSummaryData.FromXml(stored.GetString()!)!, ids);
    }

    [WindowFact]
    public void A_joiner_killed_in_its_second_deal_comes_back_with_its_settings_folder_and_every_summary_mirrors_the_others()
    {
        using var dir = new TempDir();
        foreach (var (d, pic) in new[] { ("h", 4), ("a", 9), ("b", 12) })
        {
            Directory.CreateDirectory(dir[d]);
            File.WriteAllText(Path.Combine(dir[d], "settings.json"), $"{{\"1\":\"EN\",\"2\":\"{d}name\",\"3\":{pic},\"4\":\"off\"}}");
        }
        string code = LanCode.ForLoopback();
        string script = $$"""
            D={{dir.path}}
            export ZABU_AUTOPLAY=1 ZABU_LAN_ADDRESS=127.0.0.1 ZABU_LAN_PORT={{LanMatch.FreePort()}} ZABU_START_SCENE=MultiplayerGamePlay ZABU_TIME_SCALE=20 ZABU_AUTOPLAY_HOLD=1
            place() { for i in $(seq 1 80); do w=$(xdotool search --pid $1 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.25; done; xdotool windowmove $w $2 $3; }
            ZABU_CONFIG_DIR=$D/h ZABU_LAN=host:3 $GAME --window 640x360 --exit-after 150 > $D/h/out.txt 2>&1 &
            H=$!
            # The joiners keep knocking for a few seconds; the host need only have its table up.
            for i in $(seq 1 300); do grep -q 'scene "MultiplayerGamePlay" loaded' $D/h/zabu.log 2>/dev/null && break; sleep 0.05; done
            ZABU_CONFIG_DIR=$D/a ZABU_LAN=join:{{code}} $GAME --window 640x360 --exit-after 150 > $D/a/out.txt 2>&1 &
            A=$!
            ZABU_CONFIG_DIR=$D/b ZABU_LAN=join:{{code}} $GAME --window 640x360 --exit-after 150 > $D/b/out.txt 2>&1 &
            B=$!
            place $H 0 0; place $A 640 0; place $B 0 360
            for i in $(seq 1 900); do [ "$(grep -c 'PlayerCardSet command Received' $D/b/zabu.log 2>/dev/null)" -ge 2 ] && break; sleep 0.1; done
            kill -9 $B
            echo killed
            ZABU_CONFIG_DIR=$D/b ZABU_LAN=join:{{code}} $GAME --window 640x360 --exit-after 150 > $D/b/out2.txt 2>&1 &
            B=$!
            place $B 0 360
            for i in $(seq 1 200); do grep -q 'PlayerDropped' $D/h/zabu.log 2>/dev/null && break; sleep 0.05; done
            for k in 1 2 3; do import -window root $D/dropped$k.png; done
            for i in $(seq 1 1500); do
              n=0; for d in h a b; do grep -q 'scene "GameSummery" loaded' $D/$d/zabu.log 2>/dev/null && n=$((n+1)); done
              [ $n -eq 3 ] && break
              sleep 0.1
            done
            sleep 1; import -window root $D/summary.png
            kill $H $A $B 2>/dev/null; wait
            """;
        var (_, output) = WindowRunner.Run(script, dir.path, timeoutSeconds: 240);
        string Log(string d) => File.ReadAllText(Path.Combine(dir[d], "zabu.log"));
        Assert.Contains("killed", output);
        foreach (var d in new[] { "h", "a", "b" })
            Assert.True(Log(d).Contains("scene \"GameSummery\" loaded", StringComparison.Ordinal), d + " did not reach its summary:\n" + output + "\n" + Log(d)[^Math.Min(3000, Log(d).Length)..]);
        Assert.Contains("[Server] To all, PlayerDropped", Log("h"));
        Assert.Contains("[Server] To all, PlayerRejoined", Log("h"));
        Assert.Contains("[Client] RejoinState command Received", Log("b"));

        // Partners' tokens equal and opponents' swapped; every place's tricks and trumped tricks the same on every machine.
        var seen = new[] { "h", "a", "b" }.Select(d => Read(dir[d])).ToList();
        var host = seen[0];
        int[] Counts(Seen s, int id)
        {
            int i = Array.IndexOf(s.ids, id);
            var g = s.summary;
            return i switch
            {
                0 => new[] { g.myTotPoints, g.myTotCuts },
                1 => new[] { g.rightTotPoints, g.rightTotCuts },
                2 => new[] { g.topTotPoints, g.topTotCuts },
                _ => new[] { g.leftTotPoints, g.leftTotCuts },
            };
        }
        foreach (var s in seen.Skip(1))
        {
            bool partnerOfHost = Array.IndexOf(s.ids, 0) == 2;
            var tokens = partnerOfHost ? (s.summary.ourTeamPoints, s.summary.otherTeamPoints) : (s.summary.otherTeamPoints, s.summary.ourTeamPoints);
            Assert.Equal((host.summary.ourTeamPoints, host.summary.otherTeamPoints), tokens);
            foreach (int id in host.ids) Assert.Equal(Counts(host, id), Counts(s, id));
        }

        // The host's window showed the notice at the top of its table as the seat went to the computer (it shows for
        // six seconds of game time, a third of a second here, so one of three pictures in a row is enough).
        bool Banner(string file)
        {
            using var bmp = SKBitmap.Decode(file);
            return Enumerable.Range(0, 9).Select(k => bmp.GetPixel(270 + k * 15, 16)).Count(p => p.Red < 90 && p.Green < 90 && p.Blue < 110) >= 8;
        }
        Assert.Contains(Enumerable.Range(1, 3), k => Banner(Path.Combine(dir.path, $"dropped{k}.png")));
    }
}
