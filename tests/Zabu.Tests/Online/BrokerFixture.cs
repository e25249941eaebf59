using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using MQTTnet;
using MQTTnet.Server;
using Zabu.Engine.Net;
using Zabu.Engine.Net.Online;
using Zabu.Tests.Net;

namespace Zabu.Tests.Online;

/// <summary>An MQTT broker inside the test process on 127.0.0.1, which records every message it is given.</summary>
public sealed class InProcessBroker : IDisposable
{
    public MqttServer server { get; }
    public int port { get; }
    private readonly List<(string topic, byte[] payload)> _seen = new();

    public InProcessBroker()
    {
        port = FreeTcpPort();
        server = new MqttServerFactory().CreateMqttServer(new MqttServerOptionsBuilder()
            .WithDefaultEndpoint().WithDefaultEndpointBoundIPAddress(IPAddress.Loopback).WithDefaultEndpointPort(port).Build());
        server.InterceptingPublishAsync += e =>
        {
            lock (_seen) _seen.Add((e.ApplicationMessage.Topic, System.Buffers.BuffersExtensions.ToArray(e.ApplicationMessage.Payload)));
            return Task.CompletedTask;
        };
        server.StartAsync().GetAwaiter().GetResult();
    }

    public BrokerAddress address => new("127.0.0.1", port, false);

    /// <summary>Everything published through the broker so far: what anyone subscribed to every topic would see.</summary>
    public List<(string topic, byte[] payload)> seen { get { lock (_seen) return _seen.ToList(); } }

    /// <summary>Publishes as another client would: a stranger on the broker, or one that repeats what it overheard.</summary>
    public void Inject(string topic, byte[] payload) =>
        server.InjectApplicationMessage(new InjectedMqttApplicationMessage(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload)
            .WithQualityOfServiceLevel(MQTTnet.Protocol.MqttQualityOfServiceLevel.AtLeastOnce).Build())).GetAwaiter().GetResult();

    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public void Dispose()
    {
        server.StopAsync().Wait(5000);
        server.Dispose();
    }
}

/// <summary>Session peers that meet at an online table.</summary>
public static class OnlinePeers
{
    public static OnlineTable TableAt(string code, params BrokerAddress[] brokers) =>
        new(code, brokers) { brokerSeconds = 3, tableSeconds = 2 };

    public static Peer Host(OnlineTable table)
    {
        var h = new Peer(new NetSettings { online = table, maxConnections = 4 });
        Assert.True(h.session.StartHost());
        Peer.PumpUntil(() => (h.session.transport as MqttTransport)?.broker != null, "the host reaches the broker", h);
        return h;
    }

    public static Peer Join(OnlineTable table)
    {
        var c = new Peer(new NetSettings { online = table });
        Assert.True(c.session.StartClient(""));
        return c;
    }

    public static MqttTransport Transport(Peer p) => (MqttTransport)p.session.transport!;

    /// <summary>Polls until the condition holds; a wall-clock limit only stops a hung test.</summary>
    public static void PumpUntil(Func<bool> condition, string what, double seconds, params Peer[] peers)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException("not reached: " + what);
            foreach (var p in peers) p.session.Poll();
            Thread.Sleep(1);
        }
    }
}
