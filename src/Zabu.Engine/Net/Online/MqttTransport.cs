using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using LiteNetLib.Utils;
using MQTTnet;
using MQTTnet.Protocol;

namespace Zabu.Engine.Net.Online;

/// <summary>Why an online session cannot go on, as its host learns it outside any one connection.</summary>
public enum OnlineFailure
{
    None,
    /// <summary>No broker of the list could be reached in the time given.</summary>
    NoBroker,
    /// <summary>The broker the table was on went away.</summary>
    BrokerLost,
}

/// <summary>
/// The session's bytes through an MQTT broker that every peer connects out to. The host listens on
/// the table's host topic; each joiner on a topic of its own (what the host says to that seat only)
/// and on the topic every seat shares (the host's last will). Every message is sealed with the
/// table's key (<see cref="TableSeal"/>), so the broker carries only ciphertext on topics that say
/// nothing; one that does not open, or comes again, is dropped and counted. Each direction of a
/// connection numbers its frames, so QoS 1's duplicates go and the order holds whatever the broker
/// does. A joiner's last will tells the host at once when its connection dies, and the host's its joiners.
/// The broker's client works on threads of its own; everything reaches the session inside <see cref="Poll"/>.
/// </summary>
public sealed class MqttTransport : INetTransport
{
    private enum Frame : byte { Hello = 1, Accept = 2, Refuse = 3, Data = 4, Bye = 5, Gone = 6 }
    private const int HeaderSize = 5;
    // More frames held back waiting for a missing one than this, and the connection is beyond repair.
    private const int MaxHeld = 4096;
    private const double HelloEvery = 1.0;
    private const int DrainMs = 1000;

    public static NetTransportFactory Factory(OnlineTable table) => (s, l) => new MqttTransport(table, s, l);

    private readonly OnlineTable _table;
    private readonly NetSettings _settings;
    private readonly ITransportListener _listener;
    private readonly TableSeal _seal;
    private readonly ulong _sender;
    private uint _counter;
    private readonly RepeatSummary _drops;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ConcurrentQueue<(Broker from, string topic, byte[] data)> _inbound = new();
    private readonly List<Broker> _reached = new();
    private readonly Dictionary<ulong, Incoming> _incoming = new();
    private readonly Dictionary<ulong, Link> _links = new();
    private readonly CancellationTokenSource _stop = new();
    private bool _isHost, _stopped, _polling;
    private Broker? _chosen;

    // A joiner's knock: its peer, when the last broker was reached, and whether every attempt is over.
    private Link? _knocking;
    private bool _attemptsOver;
    private double _lastReachedAt, _nextHelloAt;

    public MqttTransport(OnlineTable table, NetSettings settings, ITransportListener listener)
    {
        _table = table;
        _settings = settings;
        _listener = listener;
        _seal = new TableSeal(table.canonicalCode);
        do _sender = BinaryPrimitives.ReadUInt64BigEndian(RandomNumberGenerator.GetBytes(8)); while (_sender == 0);
        _drops = new RepeatSummary(() => clock, listener.Trace);
    }

    /// <summary>What has gone wrong beyond a single connection; the lobby shows it.</summary>
    public OnlineFailure failure { get; private set; }
    /// <summary>The broker this peer plays through, once reached.</summary>
    public BrokerAddress? broker => _chosen?.address;
    public int forged { get; private set; }
    public int replayed { get; private set; }
    public int sent { get; private set; }
    public int opened { get; private set; }

    public int localPort => 0;
    public double clock => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>One broker connection and the queue of what it is to publish, in order.</summary>
    private sealed class Broker
    {
        public required BrokerAddress address;
        public required IMqttClient client;
        public readonly Channel<MqttApplicationMessage> outgoing = Channel.CreateUnbounded<MqttApplicationMessage>(new UnboundedChannelOptions { SingleReader = true });
        public Task? sender;
        public bool closing;
    }

    /// <summary>One connection as this side keeps it: where its frames go and how many it has sent.</summary>
    private sealed class Link
    {
        public required TransportPeer peer;
        public ulong remote;
        public required string topic;
        public uint sendSeq;
        public bool open;
    }

    /// <summary>What one sender has sent here: the counters seen, the next frame due, those that came early.</summary>
    private sealed class Incoming
    {
        public readonly ReplayWindow window = new();
        public uint next;
        public bool gone;
        public readonly SortedDictionary<uint, (Frame kind, byte[] payload, Broker from)> held = new();
    }

    // ---- starting ----

    public bool Listen(int port)
    {
        if (_stopped || _isHost || _knocking != null) return false;
        if (_table.brokers.Count == 0) { failure = OnlineFailure.NoBroker; _listener.Trace("online: the broker list is empty"); return true; }
        _isHost = true;
        var will = Will(_seal.allTopic);
        _ = Task.Run(async () =>
        {
            var deadline = DateTime.UtcNow.AddSeconds(_table.brokerSeconds);
            for (int i = 0; i < _table.brokers.Count; i++)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                // The time left is shared among the brokers not yet tried, so a dead first one cannot use it all.
                var each = TimeSpan.FromTicks(Math.Max(left.Ticks / (_table.brokers.Count - i), Math.Min(left.Ticks, TimeSpan.FromSeconds(2).Ticks)));
                var b = await Reach(_table.brokers[i], each, will, _seal.hostTopic);
                if (b == null) continue;
                Post(() =>
                {
                    if (_stopped) { _ = Close(b); return; }
                    Use(b);
                    _chosen = b;
                    _listener.Trace("online: the table is on broker " + b.address);
                });
                return;
            }
            Post(() =>
            {
                if (_stopped) return;
                failure = OnlineFailure.NoBroker;
                _listener.Trace($"online: no broker of {_table.brokers.Count} answered within {_table.brokerSeconds:0} s");
            });
        });
        return true;
    }

    public TransportPeer? Connect(string address, int port)
    {
        if (_stopped || _isHost || _knocking != null) return null;
        var peer = new TransportPeer("online:" + _table.code[..4], null);
        _knocking = new Link { peer = peer, topic = _seal.hostTopic };
        _lastReachedAt = clock;
        var will = Will(_seal.hostTopic);
        var inbox = _seal.InboxOf(_sender);
        // Every broker is tried at once: the host's is whichever answers with the table.
        var attempts = _table.brokers.Select(address => Task.Run(async () =>
        {
            var b = await Reach(address, TimeSpan.FromSeconds(_table.brokerSeconds), will, inbox, _seal.allTopic);
            if (b != null)
                Post(() =>
                {
                    if (_stopped || _knocking == null) { _ = Close(b); return; }
                    Use(b);
                    _lastReachedAt = clock;
                    SayHello(b);
                });
        })).ToArray();
        _ = Task.WhenAll(attempts).ContinueWith(_ => Post(() => _attemptsOver = true), TaskScheduler.Default);
        return peer;
    }

    private byte[] Will(string topic) => _seal.Seal(topic, _sender, 0, Plain(Frame.Gone, 0, []));

    private async Task<Broker?> Reach(BrokerAddress address, TimeSpan timeout, byte[] will, params string[] topics)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        try
        {
            var options = new MqttClientOptionsBuilder()
                .WithTcpServer(address.host, address.port)
                .WithClientId("z" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)))
                .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V311)
                .WithCleanSession(true)
                .WithKeepAlivePeriod(TimeSpan.FromSeconds(_table.keepAliveSeconds))
                .WithTimeout(timeout)
                .WithWillTopic(topics.Length > 1 ? _seal.hostTopic : _seal.allTopic)
                .WithWillPayload(will)
                .WithWillQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce);
            if (address.tls) options = options.WithTlsOptions(o => o.UseTls());
            var b = new Broker { address = address, client = client };
            client.ApplicationMessageReceivedAsync += e =>
            {
                _inbound.Enqueue((b, e.ApplicationMessage.Topic, e.ApplicationMessage.Payload.ToArray()));
                return Task.CompletedTask;
            };
            client.DisconnectedAsync += e =>
            {
                if (e.ClientWasConnected && !b.closing) Post(() => Lost(b));
                return Task.CompletedTask;
            };
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            cts.CancelAfter(timeout);
            var built = options.Build();
            // A card is a few dozen bytes: it goes at once, not when the operating system has gathered more.
            if (built.ChannelOptions is MqttClientTcpOptions tcp) tcp.NoDelay = true;
            await client.ConnectAsync(built, cts.Token);
            var subscribe = new MqttClientSubscribeOptionsBuilder();
            foreach (var t in topics) subscribe.WithTopicFilter(f => f.WithTopic(t).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce));
            await client.SubscribeAsync(subscribe.Build(), cts.Token);
            return b;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Post(() => { if (!_stopped) _listener.Trace($"online: broker {address} not reached: {e.GetType().Name}: {e.Message}"); });
            client.Dispose();
            return null;
        }
    }

    /// <summary>Starts the broker's publishing: in order, a few at a time awaiting the broker's acknowledgement.</summary>
    private void Use(Broker b)
    {
        _reached.Add(b);
        b.sender = Task.Run(async () =>
        {
            var inFlight = new Queue<Task>();
            try
            {
                await foreach (var m in b.outgoing.Reader.ReadAllAsync())
                {
                    inFlight.Enqueue(b.client.PublishAsync(m));
                    while (inFlight.Count > 0 && (inFlight.Count > 32 || inFlight.Peek().IsCompleted)) await inFlight.Dequeue();
                }
                while (inFlight.Count > 0) await inFlight.Dequeue();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A publish the broker never took leaves a hole no later frame can fill: the broker is as good as gone.
                if (!b.closing) Post(() => { _listener.Trace("online: a message could not be published: " + e.Message); Lost(b); });
            }
        });
    }

    private Task Close(Broker b)
    {
        b.closing = true;
        b.outgoing.Writer.TryComplete();
        _reached.Remove(b);
        return Task.Run(async () =>
        {
            try
            {
                if (b.sender != null) await b.sender.WaitAsync(TimeSpan.FromMilliseconds(DrainMs));
                if (b.client.IsConnected) await b.client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build()).WaitAsync(TimeSpan.FromMilliseconds(DrainMs));
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            finally { b.client.Dispose(); }
        });
    }

    private void Post(Action a) => _posted.Enqueue(a);

    // ---- frames ----

    private static byte[] Plain(Frame kind, uint seq, ReadOnlySpan<byte> payload)
    {
        var p = new byte[HeaderSize + payload.Length];
        p[0] = (byte)kind;
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(1), seq);
        payload.CopyTo(p.AsSpan(HeaderSize));
        return p;
    }

    private void Publish(Broker b, string topic, Frame kind, uint seq, ReadOnlySpan<byte> payload)
    {
        if (b.closing) return;
        var sealedBytes = _seal.Seal(topic, _sender, ++_counter, Plain(kind, seq, payload));
        sent++;
        b.outgoing.Writer.TryWrite(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(sealedBytes)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());
    }

    private void SayHello(Broker b) => Publish(b, _seal.hostTopic, Frame.Hello, 0, Encoding.UTF8.GetBytes(_settings.connectionKey));

    // ---- the frame's poll ----

    public void Poll()
    {
        if (_polling || _stopped) return;
        _polling = true;
        try
        {
            // Each step may stop the transport (a session handler that ends the session).
            while (!_stopped && _posted.TryDequeue(out var a)) a();
            while (!_stopped && _inbound.TryDequeue(out var m)) Receive(m.from, m.topic, m.data);
            if (!_stopped) Knock();
            _drops.Flush();
        }
        finally { _polling = false; }
    }

    // A joiner knocks on every broker it reached until the table answers, or gives up.
    private void Knock()
    {
        if (_knocking is not { } k) return;
        double now = clock;
        if (_reached.Count == 0)
        {
            if (!_attemptsOver) return;
            _knocking = null;
            _listener.Trace($"online: no broker of {_table.brokers.Count} answered within {_table.brokerSeconds:0} s");
            _listener.OnDisconnected(k.peer, DisconnectCause.NoBroker, null);
            return;
        }
        if (_attemptsOver && now - _lastReachedAt >= _table.tableSeconds)
        {
            _knocking = null;
            _listener.Trace($"online: no table with this code answered within {_table.tableSeconds:0} s");
            foreach (var b in _reached.ToArray()) _ = Close(b);
            _listener.OnDisconnected(k.peer, DisconnectCause.NoAnswer, null);
            return;
        }
        if (now >= _nextHelloAt)
        {
            _nextHelloAt = now + HelloEvery;
            foreach (var b in _reached) SayHello(b);
        }
    }

    private void Receive(Broker from, string topic, byte[] data)
    {
        if (from.closing && !ReferenceEquals(from, _chosen)) return;
        if (!_seal.TryOpen(topic, data, out ulong sender, out uint counter, out var plain) || plain.Length < HeaderSize || plain[0] is < 1 or > 6)
        {
            forged++;
            _drops.Write("forged", "online: dropped a message that was not sealed with this table's key");
            return;
        }
        if (sender == _sender) return;
        var kind = (Frame)plain[0];
        uint seq = BinaryPrimitives.ReadUInt32LittleEndian(plain.AsSpan(1));
        var payload = plain[HeaderSize..];
        if (!_incoming.TryGetValue(sender, out var inc))
        {
            // Strangers with the key are few; a flood of made-up ids is not kept.
            if (_incoming.Count > 256) { _drops.Write("too many", "online: dropped a message from one sender too many"); return; }
            _incoming[sender] = inc = new Incoming();
        }
        // The last will is sealed once, with counter 0, and taken once.
        if (kind == Frame.Gone)
        {
            if (counter != 0 || inc.gone) { replayed++; _drops.Write("replayed", "online: dropped a message that came again"); return; }
            inc.gone = true;
            opened++;
            Gone(sender);
            return;
        }
        if (counter == 0 || !inc.window.Accept(counter))
        {
            replayed++;
            _drops.Write("replayed", "online: dropped a message that came again");
            return;
        }
        opened++;
        // A frame already handled (a knock sent again) goes quietly; one that came early waits for those before it.
        if (seq < inc.next) return;
        if (seq > inc.next)
        {
            if (inc.held.Count >= MaxHeld) { _drops.Write("held", "online: dropped a frame that came too early"); return; }
            inc.held.TryAdd(seq, (kind, payload, from));
            return;
        }
        Handle(sender, kind, payload, from);
        inc.next++;
        while (!_stopped && inc.held.Remove(inc.next, out var early))
        {
            Handle(sender, early.kind, early.payload, early.from);
            inc.next++;
        }
    }

    private static byte[]? Reason(byte[] payload) => payload.Length > 0 ? payload : null;

    private void Handle(ulong sender, Frame kind, byte[] payload, Broker from)
    {
        if (_isHost)
        {
            _links.TryGetValue(sender, out var link);
            switch (kind)
            {
                case Frame.Hello when link == null:
                    _listener.OnConnectionRequest(new Ask(this, sender, Encoding.UTF8.GetString(payload)));
                    break;
                case Frame.Data when link is { open: true }:
                    _listener.OnReceive(link.peer, new NetReader(new NetDataReader(payload)));
                    break;
                case Frame.Bye when link is { open: true }:
                    link.open = false;
                    _links.Remove(sender);
                    _listener.OnDisconnected(link.peer, DisconnectCause.Closed, Reason(payload));
                    break;
                default:
                    _drops.Write("unexpected " + kind, $"online: dropped a {kind} frame this host did not expect");
                    break;
            }
            return;
        }
        // A joiner hears only from the host that answered its knock.
        if (_knocking is { } k && kind is Frame.Accept or Frame.Refuse)
        {
            _knocking = null;
            foreach (var b in _reached.ToArray()) if (!ReferenceEquals(b, from)) _ = Close(b);
            if (kind == Frame.Refuse)
            {
                _ = Close(from);
                _listener.OnDisconnected(k.peer, DisconnectCause.Refused, Reason(payload));
                return;
            }
            _chosen = from;
            k.remote = sender;
            k.open = true;
            _links[sender] = k;
            _listener.Trace("online: the table answered on broker " + from.address);
            _listener.OnConnected(k.peer);
            return;
        }
        if (!_links.TryGetValue(sender, out var host) || !host.open)
        {
            _drops.Write("stranger", "online: dropped a frame from a peer that is not this machine's host");
            return;
        }
        switch (kind)
        {
            case Frame.Data:
                _listener.OnReceive(host.peer, new NetReader(new NetDataReader(payload)));
                break;
            case Frame.Bye:
                host.open = false;
                _links.Remove(sender);
                _listener.OnDisconnected(host.peer, DisconnectCause.Closed, Reason(payload));
                break;
        }
    }

    private void Gone(ulong sender)
    {
        if (!_links.Remove(sender, out var link) || !link.open) return;
        link.open = false;
        _listener.Trace("online: the broker says a peer's connection died");
        _listener.OnDisconnected(link.peer, DisconnectCause.Timeout, null);
    }

    private void Lost(Broker b)
    {
        bool wasChosen = ReferenceEquals(b, _chosen);
        _reached.Remove(b);
        b.closing = true;
        b.outgoing.Writer.TryComplete();
        if (_stopped || !wasChosen) return;
        _chosen = null;
        failure = OnlineFailure.BrokerLost;
        _listener.Trace("online: the connection to broker " + b.address + " is lost");
        foreach (var link in _links.Values.ToList())
        {
            if (!link.open) continue;
            link.open = false;
            _listener.OnDisconnected(link.peer, DisconnectCause.BrokerLost, null);
            if (_stopped) break;
        }
        _links.Clear();
    }

    private sealed class Ask(MqttTransport t, ulong sender, string key) : ConnectionAsk
    {
        private bool _answered;
        public override string endPoint => "online peer " + (sender & 0xFFFF).ToString("x4", System.Globalization.CultureInfo.InvariantCulture);

        public override TransportPeer? Accept()
        {
            if (_answered || t._stopped || t._chosen is not { } b) return null;
            _answered = true;
            var inbox = t._seal.InboxOf(sender);
            if (key != t._settings.connectionKey)
            {
                t.Publish(b, inbox, Frame.Refuse, 0, []);
                return null;
            }
            var link = new Link { peer = new TransportPeer(endPoint, null), remote = sender, topic = inbox, open = true };
            t._links[sender] = link;
            t.Publish(b, inbox, Frame.Accept, link.sendSeq, []);
            t.Post(() => { if (link.open) t._listener.OnConnected(link.peer); });
            return link.peer;
        }

        public override void Reject(byte[]? reason)
        {
            if (_answered || t._chosen is not { } b) return;
            _answered = true;
            t.Publish(b, t._seal.InboxOf(sender), Frame.Refuse, 0, reason ?? []);
        }
    }

    private Link? LinkOf(TransportPeer peer) => _links.Values.FirstOrDefault(l => ReferenceEquals(l.peer, peer));

    public bool Send(TransportPeer peer, byte[] data)
    {
        if (_stopped || _chosen is not { } b || LinkOf(peer) is not { open: true } link) return false;
        Publish(b, link.topic, Frame.Data, ++link.sendSeq, data);
        return true;
    }

    public void Disconnect(TransportPeer peer, byte[]? reason)
    {
        if (_stopped || LinkOf(peer) is not { open: true } link) return;
        if (_chosen is { } b) Publish(b, link.topic, Frame.Bye, ++link.sendSeq, reason ?? []);
        link.open = false;
        _links.Remove(link.remote);
        Post(() => _listener.OnDisconnected(link.peer, DisconnectCause.Local, null));
    }

    public void Stop()
    {
        if (_stopped) return;
        // Every open connection is told, and what is queued goes out first, for a moment at most.
        if (_chosen is { } b)
            foreach (var link in _links.Values)
                if (link.open) Publish(b, link.topic, Frame.Bye, ++link.sendSeq, []);
        _stopped = true;
        _links.Clear();
        _knocking = null;
        _stop.Cancel();
        // A clean goodbye to the broker, so it does not publish this peer's last will.
        var closed = _reached.ToArray().Select(Close).ToArray();
        try { Task.WaitAll(closed, 2 * DrainMs); }
        catch (AggregateException) { }
        _drops.FlushAll();
        _listener.Trace($"online: sealed {sent} and opened {opened} message(s); dropped {forged} forged and {replayed} replayed");
    }

    public void Dispose()
    {
        Stop();
        _seal.Dispose();
    }
}
