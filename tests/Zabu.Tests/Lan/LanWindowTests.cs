using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;
using Zabu.LanPlay;
using Zabu.Tests.Support;
using Zabu.Tests.Window;

namespace Zabu.Tests.Lan;

/// <summary>
/// Two real windows under one display, side by side: a host and a joiner in demo mode get from
/// the lobby (the joiner through the keypad) into a game, play it to the summary, and a picture
/// of both shows the same trick, each from its own seat.
/// </summary>
public class LanWindowTests
{
    // Centre cards in a 640x360 window by seat index (bottom, right, top, left).
    private static readonly (int x, int y)[] Centre = { (320, 225), (383, 172), (320, 118), (257, 172) };

    private static SKColor[] Crop(SKBitmap bmp, int left, int seat)
    {
        var (cx, cy) = Centre[seat];
        var px = new List<SKColor>();
        for (int y = cy - 24; y < cy + 24; y += 2)
            for (int x = cx - 16; x < cx + 16; x += 2) px.Add(bmp.GetPixel(left + x, y));
        return px.ToArray();
    }

    /// <summary>A card lies there: mostly the card's cream, not the felt.</summary>
    private static bool IsCard(SKColor[] c) => c.Count(p => p.Red > 200 && p.Green > 200 && p.Blue > 180) > c.Length / 2;

    /// <summary>
    /// Nothing lies over the trick: the felt shows between the four centre cards. A popup over the
    /// table (a deal's result, cream like a card) would read as cards in every place, all alike.
    /// </summary>
    private static bool TrickInSight(SKBitmap bmp, int left)
    {
        int felt = 0, all = 0;
        for (int y = 166; y < 178; y += 2)
            for (int x = 314; x < 326; x += 2, all++)
                if (bmp.GetPixel(left + x, y) is var p && p.Green > p.Red + 20 && p.Green > p.Blue) felt++;
        return felt > all * 3 / 4;
    }

    private static bool Same(SKColor[] a, SKColor[] b) =>
        // The two windows place the card at different fractions of a pixel, so edges differ a little.
        a.Zip(b).Count(p => Math.Abs(p.First.Red - p.Second.Red) + Math.Abs(p.First.Green - p.Second.Green) + Math.Abs(p.First.Blue - p.Second.Blue) < 90) > a.Length * 3 / 4;

    [WindowFact]
    public void A_host_and_a_joiner_window_play_a_game_to_the_summary_and_show_the_same_trick_from_their_seats()
    {
        using var dir = new TempDir();
        foreach (var (d, pic) in new[] { ("h", 4), ("j", 9) })
        {
            Directory.CreateDirectory(dir[d]);
            File.WriteAllText(Path.Combine(dir[d], "settings.json"), $"{{\"1\":\"EN\",\"2\":\"{d}name\",\"3\":{pic},\"4\":\"off\"}}");
        }
        string script = $$"""
            D={{dir.path}}
            export ZABU_AUTOPLAY=1 ZABU_LAN_ADDRESS=127.0.0.1 ZABU_LAN_PORT={{LanMatch.FreePort()}} ZABU_START_SCENE=MultiplayerGamePlay ZABU_TIME_SCALE=20 ZABU_AUTOPLAY_HOLD=1
            ZABU_CONFIG_DIR=$D/h ZABU_LAN=host:2 $GAME --window 640x360 --exit-after 150 > $D/h/out.txt 2>&1 &
            H=$!
            sleep 3
            ZABU_CONFIG_DIR=$D/j ZABU_LAN=join:{{LanCode.ForLoopback()}} $GAME --window 640x360 --exit-after 150 > $D/j/out.txt 2>&1 &
            J=$!
            W1=; W2=
            for i in $(seq 1 80); do W1=$(xdotool search --pid $H 2>/dev/null | head -1); W2=$(xdotool search --pid $J 2>/dev/null | head -1); [ -n "$W1" ] && [ -n "$W2" ] && break; sleep 0.25; done
            xdotool windowmove $W1 0 0; xdotool windowmove $W2 640 0
            for i in $(seq 1 200); do grep -q "PlayedCard" $D/j/zabu.log 2>/dev/null && break; sleep 0.1; done
            # A trick lies whole on the table for a moment only at this pace, and a busy machine draws a
            # window now and then: pictures are taken for several deals' worth of play, not a few tricks.
            for k in $(seq 100 199); do import -window root $D/trick$k.png; sleep 0.05; done
            for i in $(seq 1 1200); do
              grep -q 'scene "GameSummery" loaded' $D/h/zabu.log 2>/dev/null && grep -q 'scene "GameSummery" loaded' $D/j/zabu.log 2>/dev/null && break
              sleep 0.1
            done
            sleep 1; import -window root $D/summary.png
            kill $H $J 2>/dev/null; wait
            """;
        var (_, output) = WindowRunner.Run(script, dir.path, timeoutSeconds: 240);
        string hostLog = File.ReadAllText(Path.Combine(dir["h"], "zabu.log"));
        string joinLog = File.ReadAllText(Path.Combine(dir["j"], "zabu.log"));
        Assert.True(hostLog.Contains("scene \"GameSummery\" loaded") && joinLog.Contains("scene \"GameSummery\" loaded"), output + "\n" + joinLog[^Math.Min(2000, joinLog.Length)..]);
        Assert.Contains("[Client] GameOver command Received", joinLog);
        Assert.Contains("[Server] To all, GameOver", hostLog);

        // Where the joiner sits on the host's table, from the host's seating trace.
        var order = Regex.Match(hostLog, @"Player order<PID><CID>: \[1, 0\],\[2, (-?\d+)\],\[3, (-?\d+)\],\[4, (-?\d+)\]");
        Assert.True(order.Success);
        int joinerSeat = Enumerable.Range(1, 3).Single(k => int.Parse(order.Groups[k].Value) > 0);   // offset 1..3 from the host

        int matched = 0;
        foreach (var shot in Directory.GetFiles(dir.path, "trick*.png").Order())
        {
            using var bmp = SKBitmap.Decode(shot);
            if (!TrickInSight(bmp, 0) || !TrickInSight(bmp, 640)) continue;
            var host = Enumerable.Range(0, 4).Select(s => Crop(bmp, 0, s)).ToArray();
            var joiner = Enumerable.Range(0, 4).Select(s => Crop(bmp, 640, s)).ToArray();
            // Host seat index i is the joiner's seat index (i - offset) mod 4. The joiner lays each card a
            // moment after the host, and on a busy machine a window draws only now and then: the cards
            // both windows show at once are compared, at least two of them.
            var both = Enumerable.Range(0, 4).Where(i => IsCard(host[i]) && IsCard(joiner[(i - joinerSeat + 4) % 4])).ToList();
            if (both.Count < 2) continue;
            if (both.All(i => Same(host[i], joiner[(i - joinerSeat + 4) % 4]))) matched++;
        }
        Assert.True(matched > 0, "no picture shows the same trick on both windows");
        // The same comparison tells different cards apart: the host's own card is not the joiner's own.
        // Two look-alike cards (an 8 of hearts and of diamonds) can pass for each other at this size,
        // so it is enough that some picture with both own cards down tells them apart.
        var ownPairs = new List<bool>();
        foreach (var shot in Directory.GetFiles(dir.path, "trick*.png").Order())
        {
            using var bmp = SKBitmap.Decode(shot);
            // Pictures taken while a popup lay over either trick show no cards to tell apart.
            if (!TrickInSight(bmp, 0) || !TrickInSight(bmp, 640)) continue;
            if (IsCard(Crop(bmp, 0, 0)) && IsCard(Crop(bmp, 640, 0))) ownPairs.Add(Same(Crop(bmp, 0, 0), Crop(bmp, 640, 0)));
        }
        if (ownPairs.Count > 0) Assert.Contains(false, ownPairs);
    }
}
