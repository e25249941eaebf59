using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using MQTTnet;
using Zabu.LanPlay;
using Zabu.Tests.Support;

namespace Zabu.Tests.Online;

/// <summary>A real Mosquitto on 127.0.0.1 at a free port, with a configuration file of its own; stopped and removed after.</summary>
public sealed class Mosquitto : IDisposable
{
    public static readonly string? Program = new[] { "/usr/sbin/mosquitto", "/usr/bin/mosquitto", "/usr/local/sbin/mosquitto" }.FirstOrDefault(File.Exists);
    private readonly Process _p;
    private readonly TempDir _dir = new();
    public int port { get; }
    public string url => "mqtt://127.0.0.1:" + port;

    public Mosquitto()
    {
        port = InProcessBroker.FreeTcpPort();
        var conf = Path.Combine(_dir.path, "mosquitto.conf");
        File.WriteAllText(conf, $"listener {port} 127.0.0.1\nallow_anonymous true\npersistence false\nset_tcp_nodelay true\nlog_dest stderr\n");
        var psi = new ProcessStartInfo(Program!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(conf);
        _p = Process.Start(psi)!;
        _p.ErrorDataReceived += (_, _) => { };
        _p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return; }
            catch (SocketException) when (sw.Elapsed < TimeSpan.FromSeconds(10)) { Thread.Sleep(50); }
        }
    }

    /// <summary>SIGKILL: the broker dies as a crashed or switched-off machine's would.</summary>
    public void Kill()
    {
        if (!_p.HasExited) _p.Kill();
        _p.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _p.Dispose();
        _dir.Dispose();
    }
}

/// <summary>Runs only where Mosquitto is installed (.ci/run installs it); elsewhere reported as skipped, never as passed.</summary>
public sealed class MosquittoFactAttribute : FactAttribute
{
    public MosquittoFactAttribute()
    {
        if (Mosquitto.Program == null && Environment.GetEnvironmentVariable("ZABU_REQUIRE_WINDOW_TESTS") != "1") Skip = "needs Mosquitto (Debian package mosquitto)";
    }
}

/// <summary>Whole online games between separate processes through a real broker.</summary>
[Collection(ProcessCollection.Name)]
public sealed class MosquittoTests
{
    /// <summary>A client subscribed to every topic: what the broker's operator, or anyone on it, could see.</summary>
    private sealed class Overhearer : IDisposable
    {
        private readonly IMqttClient _client = new MqttClientFactory().CreateMqttClient();
        private readonly List<(string topic, byte[] payload)> _seen = new();
        public List<(string topic, byte[] payload)> seen { get { lock (_seen) return _seen.ToList(); } }

        public Overhearer(int port)
        {
            _client.ApplicationMessageReceivedAsync += e =>
            {
                lock (_seen) _seen.Add((e.ApplicationMessage.Topic, System.Buffers.BuffersExtensions.ToArray(e.ApplicationMessage.Payload)));
                return Task.CompletedTask;
            };
            _client.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).Build()).GetAwaiter().GetResult();
            _client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter("#").Build()).GetAwaiter().GetResult();
        }

        public void Dispose() => _client.Dispose();
    }

    [MosquittoFact]
    public void A_whole_game_with_a_joiner_killed_and_started_again_agrees_and_the_broker_carries_nothing_readable()
    {
        using var broker = new Mosquitto();
        using var spy = new Overhearer(broker.port);
        using var dir = new TempDir();
        var r = LanMatch.Play(new LanMatch.Options(3, 0, dir.path, seed: 11, limitSeconds: 150, drop: 1, broker: broker.url, pace: 20));
        foreach (var p in r.peers) p.Dispose();
        Assert.True(r.agree, string.Join("\n", r.problems));
        Assert.Equal((1, 1), (r.dropped, r.rejoined));

        var seen = spy.seen;
        Assert.True(seen.Count > 200, $"only {seen.Count} messages overheard");
        string code = r.peers[0].lines.First(l => l.StartsWith("code ", StringComparison.Ordinal))[5..];
        var telling = new[] { "msgCode", "\"data\"", "Joiner1", "Joiner2", "Host, the", "StartGame", "PlayedCard", "zabu", code[..9], code.Replace("-", "")[..8] };
        foreach (var (topic, payload) in seen)
        {
            Assert.Matches("^[0-9a-f]{32}$", topic);
            var text = Encoding.Latin1.GetString(payload);
            foreach (var word in telling) Assert.DoesNotContain(word, text, StringComparison.OrdinalIgnoreCase);
        }
        // Each machine's log sums up what it sealed and opened, and nothing was dropped in an honest game.
        foreach (var p in r.peers.Where(p => !p.interrupted))
            Assert.Contains(File.ReadLines(Path.Combine(p.dir, "engine.log")), l => l.Contains("dropped 0 forged and 0 replayed", StringComparison.Ordinal));
    }

    [MosquittoFact]
    public void A_broker_that_dies_mid_game_is_told_to_every_machine_and_nothing_stored_is_lost()
    {
        var broker = new Mosquitto();
        using var dir = new TempDir();
        var peers = LanMatch.Start(new LanMatch.Options(2, 0, dir.path, seed: 3, limitSeconds: 90, broker: broker.url));
        try
        {
            Assert.True(peers[0].WaitForLine(_ => peers[0].With("trick").Count() >= 3, TimeSpan.FromSeconds(60)), "the game got going");
            broker.Dispose();
            foreach (var p in peers) Assert.True(p.WaitForExit(TimeSpan.FromSeconds(40)), "machine " + p.index + " ended");
            // The host says the broker is gone; the joiner, which held a seat, tried to get it back and found no broker.
            Assert.Contains("cause BrokerLost", peers[0].lines);
            var joinerLog = File.ReadAllText(Path.Combine(peers[1].dir, "engine.log"));
            Assert.Contains("[Client]Cause: BrokerLost, the seat can be had back", joinerLog);
            Assert.Contains("cause NoBroker", peers[1].lines);
            foreach (var p in peers)
            {
                // Still whole and readable, with the player's name and picture in it.
                using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(p.dir, "settings.json")));
                Assert.Equal(p.index == 1 ? "Host, the | first" : "Joiner1", settings.RootElement.GetProperty("2").GetString());
            }
            // The joiner keeps its seat's token: the seat can still be asked for once a broker is back.
            Assert.Contains("\"7\"", File.ReadAllText(Path.Combine(peers[1].dir, "settings.json")));
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }
}
