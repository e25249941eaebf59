/*
 * Plays one whole online game from end to end. A spy client subscribes to the broker first; then a
 * bash script starts a host and two joiners, each with its own settings folder, and polls their
 * logs for the summary scene. Once the script returns, the test works on what is left behind: the
 * summary stored in each settings.json, compared pair by pair, and the captured messages, searched
 * for plain text.
 */
using System.Text;
using System.Text.Json;
using MQTTnet;
using Zabu.Summary;
using Zabu.Tests.Support;
using Zabu.Tests.Window;

namespace Zabu.Tests.Online;

/// <summary>
/// Three real windows in demo mode meet at an online table through a real Mosquitto on 127.0.0.1,
/// play a whole game, and store summaries that mirror each other; a client subscribed to every
/// topic of the broker the whole time overhears nothing readable.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OnlineWindowTests
{
    [WindowFact]
    public void Three_windows_play_an_online_game_whose_summaries_mirror_and_the_broker_reads_nothing()
    {
        using var broker = new Mosquitto();
        var spy = new MqttClientFactory().CreateMqttClient();
        var seen = new List<(string topic, byte[] payload)>();
        spy.ApplicationMessageReceivedAsync += e =>
        {
            // The handler runs on the client's threads while the test goes on, so the list is
            // reached only under its lock. ToArray copies the payload, so it stays readable after
            // the handler returns.
            lock (seen) seen.Add((e.ApplicationMessage.Topic, System.Buffers.BuffersExtensions.ToArray(e.ApplicationMessage.Payload)));
            return Task.CompletedTask;
        };
        spy.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", broker.port).Build()).GetAwaiter().GetResult();
        // Waited for before any window starts, since messages published earlier could be missed.
        // In MQTT "#" leaves out topics starting with "$", so the broker's own status topics don't
        // reach the topic check below.
        spy.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter("#").Build()).GetAwaiter().GetResult();
        using var _ = spy;

        using var dir = new TempDir();
        // Folder, player name and picture number. The script spells out the folders h, a and b
        // again, so both must change together.
        var names = new[] { ("h", "Hostname", 4), ("a", "Aname", 9), ("b", "Bname", 12) };
        foreach (var (d, name, pic) in names)
        {
            Directory.CreateDirectory(dir[d]);
            File.WriteAllText(Path.Combine(dir[d], "settings.json"), $"{{\"1\":\"EN\",\"2\":\"{name}\",\"3\":{pic},\"4\":\"off\"}}");
        }
        // The joiners need the code the host logs: cut takes the third word of "online code: X".
        // Both polling loops give up after a fixed number of tries, about 30 and 160 seconds of
        // sleeping, so a stuck game ends in the assertions below.
        string script = $$"""
            D={{dir.path}}
            export ZABU_AUTOPLAY=1 ZABU_START_SCENE=MultiplayerGamePlay ZABU_TIME_SCALE=20 ZABU_AUTOPLAY_HOLD=1 ZABU_BROKER={{broker.url}}
            ZABU_CONFIG_DIR=$D/h ZABU_ONLINE=host:3 $GAME --window 640x360 --exit-after 170 > $D/h/out.txt 2>&1 &
            H=$!
            CODE=
            for i in $(seq 1 300); do CODE=$(grep -o 'online code: [A-Z0-9-]*' $D/h/zabu.log 2>/dev/null | head -1 | cut -d' ' -f3); [ -n "$CODE" ] && break; sleep 0.1; done
            echo "code $CODE"
            ZABU_CONFIG_DIR=$D/a ZABU_ONLINE=join:$CODE $GAME --window 640x360 --exit-after 170 > $D/a/out.txt 2>&1 &
            A=$!
            ZABU_CONFIG_DIR=$D/b ZABU_ONLINE=join:$CODE $GAME --window 640x360 --exit-after 170 > $D/b/out.txt 2>&1 &
            B=$!
            for i in $(seq 1 1600); do
              n=0; for m in h a b; do grep -q 'scene "GameSummery" loaded' $D/$m/zabu.log 2>/dev/null && n=$((n+1)); done
              [ $n = 3 ] && break
              sleep 0.1
            done
            sleep 1
            kill $H $A $B 2>/dev/null; wait
            """;
        // The exit code is dropped because the script itself kills the windows; the logs decide
        // instead.
        var (_, output) = WindowRunner.Run(script, dir.path, timeoutSeconds: 240);
        var summaries = new Dictionary<string, GameSummaryData>();
        foreach (var (d, name, _) in names)
        {
            string log = File.ReadAllText(Path.Combine(dir[d], "zabu.log"));
            Assert.True(log.Contains("scene \"GameSummery\" loaded"), $"{name} reached no summary\n{output}\n{log[^Math.Min(3000, log.Length)..]}");
            using var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir[d], "settings.json")));
            // Setting "5" was not in the file written above, so finding it shows that the window
            // stored its summary there.
            summaries[name] = GameSummaryData.FromXml(settings.RootElement.GetProperty("5").GetString())!;
        }

        // Each machine's summary from its own seat: a partner's the same, an opponent's the other way round,
        // and every player's tricks the same on every machine.
        foreach (var (m, sm) in summaries)
        {
            Assert.Equal(m, sm.myName);
            var tricksBySeatName = new Dictionary<string, int> { [sm.myName!] = sm.myTotPoints, [sm.leftName!] = sm.leftTotPoints, [sm.topName!] = sm.topTotPoints, [sm.rightName!] = sm.rightTotPoints };
            foreach (var (n, sn) in summaries)
            {
                if (n == m) continue;
                bool partner = sm.topName == n;
                Assert.True(partner || sm.leftName == n || sm.rightName == n, $"{n} sits at {m}'s table");
                // If one seat has 10 for us and 6 for them, its partner must have (10, 6) and an
                // opponent (6, 10).
                Assert.Equal(partner ? (sm.ourTeamPoints, sm.otherTeamPoints) : (sm.otherTeamPoints, sm.ourTeamPoints), (sn.ourTeamPoints, sn.otherTeamPoints));
                Assert.Equal(tricksBySeatName[n], sn.myTotPoints);
            }
        }
        Assert.True(Math.Max(summaries["Hostname"].ourTeamPoints, summaries["Hostname"].otherTeamPoints) >= 10);

        List<(string topic, byte[] payload)> overheard;
        lock (seen) overheard = seen.ToList();
        // Without a minimum, the loop below would pass on an empty list.
        Assert.True(overheard.Count > 200, $"only {overheard.Count} messages overheard");
        foreach (var (topic, payload) in overheard)
        {
            Assert.Matches("^[0-9a-f]{32}$", topic);
            // Latin-1 turns each byte into one character, so a plain ASCII word is found anywhere
            // in binary data.
            var text = Encoding.Latin1.GetString(payload);
            foreach (var word in new[] { "msgCode", "\"data\"", "Hostname", "Aname", "Bname", "zabu" })
                Assert.DoesNotContain(word, text, StringComparison.OrdinalIgnoreCase);
        }
    }
}
