/*
 * Runs hosts and joiners as separate peers in one process, meeting through an in-process broker
 * that records what passes and can inject messages of the test's own. Peers make progress while
 * they are pumped, so each test acts, pumps the peers concerned until an expected state is
 * reached, and then asserts. ThreeAt builds the usual table of a host and two joiners; tests about
 * joining and leaving build theirs by hand. A TableSeal made from the same code gives a test the
 * table's own topics, which is how it tells the recorded messages apart.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zabu.Engine.Net;
using Zabu.Engine.Net.Online;
using Zabu.Tests.Net;
using static Zabu.Tests.Online.OnlinePeers;

namespace Zabu.Tests.Online;

/// <summary>The network session over an MQTT broker in the test process: what the LAN session does, sealed, through topics that say nothing.</summary>
public sealed class OnlineSessionTests
{
    /// <summary>
    /// Returns a table where the host and both joiners are connected and each peer holds the three
    /// player objects. The caller owns the peers and must dispose them.
    /// </summary>
    private static (Peer host, Peer a, Peer b) ThreeAt(InProcessBroker broker, string code)
    {
        var table = TableAt(code, broker.address);
        var host = Host(table);
        var a = Join(table);
        var b = Join(table);
        // Both joiners connect at the same time, so either may get the lower connection id. Tests
        // therefore ask for localConnectionId instead of assuming that a is 1 and b is 2.
        PumpUntil(() => a.session.isClientConnected && b.session.isClientConnected, "both joiners connected", 10, host, a, b);
        // Labels go by the order in which the host lists its connections, so "first" need not be
        // peer a.
        foreach (var (conn, label) in host.session.connections.Zip(new[] { "host", "first", "second" }))
            host.session.AddPlayerForConnection(conn, new TestPlayer { label = label, number = conn.connectionId });
        // Objects reach the joiners some time after they are added on the host; a test that sent a
        // command earlier might find no player to send it from.
        PumpUntil(() => a.spawned.Count == 3 && b.spawned.Count == 3, "every object on every peer", 10, host, a, b);
        return (host, a, b);
    }

    [Fact]
    public void Joiners_command_and_hear_broadcasts_in_order_and_only_their_own_seats_messages()
    {
        using var broker = new InProcessBroker();
        var (host, a, b) = ThreeAt(broker, OnlineCode.New());
        using (host) using (a) using (b)
        {
            var mine = a.Player(a.session.localConnectionId);
            // The 200 commands are queued without pumping in between, so they travel as a burst,
            // which is where lost or reordered messages would show.
            for (int i = 0; i < 200; i++) Assert.True(mine.Command("card " + i));
            // Sent from b's player but meant for a's seat, so it must turn up on a's copy of b's
            // player and not on b's own.
            Assert.True(b.Player(b.session.localConnectionId).Command("to " + a.session.localConnectionId + ":for the first only"));
            PumpUntil(() => a.Player(a.session.localConnectionId).broadcasts.Count == 200 && a.Player(b.session.localConnectionId).broadcasts.Count == 1,
                "every broadcast back", 20, host, a, b);
            // The wait above ends as soon as the counts are reached; pumping on gives a late
            // duplicate the chance to arrive and spoil the lists.
            Peer.PumpFor(200, host, a, b);
            // In order, none twice, none lost, on every peer; the message for one seat reaches that seat alone.
            var expected = Enumerable.Range(0, 200).Select(i => "card " + i).ToList();
            Assert.Equal(expected, host.Player(a.session.localConnectionId).broadcasts);
            Assert.Equal(expected, b.Player(a.session.localConnectionId).broadcasts);
            Assert.Equal(expected, a.Player(a.session.localConnectionId).broadcasts);
            Assert.Contains("to " + a.session.localConnectionId + ":for the first only", a.Player(b.session.localConnectionId).broadcasts);
            Assert.DoesNotContain(b.Player(b.session.localConnectionId).broadcasts, t => t.Contains("first only"));
            Assert.Equal(new[] { 0, 1, 2 }, host.session.connections.Select(c => c.connectionId).Order());
        }
    }

    [Fact]
    public void The_broker_sees_only_ciphertext_on_topics_that_name_nothing()
    {
        using var broker = new InProcessBroker();
        string code = OnlineCode.New();
        var (host, a, b) = ThreeAt(broker, code);
        using (host) using (a) using (b)
        {
            // The text imitates a game message with readable words in it, so that anything sent
            // unsealed would be found by the search below.
            a.Player(a.session.localConnectionId).Command("{\"msgCode\":4,\"data\":\"12|True\"} Queen of hearts");
            PumpUntil(() => b.Player(a.session.localConnectionId).broadcasts.Count == 1, "the broadcast", 10, host, a, b);
        }
        var seen = broker.seen;
        Assert.True(seen.Count > 10);
        string canonical = OnlineCode.Normalize(code);
        foreach (var (topic, payload) in seen)
        {
            Assert.Matches("^[0-9a-f]{32}$", topic);
            // Latin-1 turns each byte into exactly one character, so no part of the payload is
            // lost to decoding before the search.
            var text = Encoding.Latin1.GetString(payload);
            foreach (var word in new[] { "msgCode", "Queen", "hearts", "first", "second", "host", "test.hello", "zabu", canonical[..6] })
                Assert.DoesNotContain(word, text, StringComparison.OrdinalIgnoreCase);
        }
        // A table with another code meets on other topics altogether.
        using var other = new TableSeal(OnlineCode.Normalize(OnlineCode.New()));
        // Topics follow from the code, so a seal made from another code stands for another table
        // without one having to be opened.
        Assert.DoesNotContain(seen, s => s.topic == other.hostTopic || s.topic == other.allTopic);
    }

    [Fact]
    public void Forged_replayed_and_wrongly_keyed_messages_are_dropped_and_counted()
    {
        using var broker = new InProcessBroker();
        string code = OnlineCode.New();
        var (host, a, b) = ThreeAt(broker, code);
        using (host) using (a) using (b)
        {
            // Made from the same code as the table, so its topics match those the peers use.
            using var seal = new TableSeal(OnlineCode.Normalize(code));
            a.Player(a.session.localConnectionId).Command("once");
            PumpUntil(() => host.Player(a.session.localConnectionId).commands.Count == 1, "the command", 10, host, a, b);
            // The wait above covers only the host's side. Pumping on lets the resulting broadcast
            // and any other traffic settle before the record is copied, since the counts below are
            // compared with that copy.
            Peer.PumpFor(100, host, a, b);
            // The record is split by topic because each group is heard by different peers: the
            // host's topic by the host, and what is on neither shared topic by single joiners.
            // Messages on the topic for all seats are left out of the replay.
            var toHost = broker.seen.Where(s => s.topic == seal.hostTopic).ToList();
            var toJoiners = broker.seen.Where(s => s.topic != seal.hostTopic && s.topic != seal.allTopic).ToList();

            // Each message the table sent, sent again by someone who overheard it.
            foreach (var (topic, payload) in toHost.Concat(toJoiners)) broker.Inject(topic, payload);
            // Made-up bytes, a message sealed with another table's key, and a real one moved to another topic.
            var rng = new Random(5);
            // The fixed seed gives the same junk on each run, with lengths from 0 to 89 bytes, so
            // very short messages are tried too.
            for (int i = 0; i < 20; i++)
            {
                var junk = new byte[rng.Next(0, 90)];
                rng.NextBytes(junk);
                broker.Inject(seal.hostTopic, junk);
            }
            using var wrongKey = new TableSeal(OnlineCode.Normalize(OnlineCode.New()));
            // Properly sealed and on the right topic, but with another table's key; together with
            // the 20 junk messages it makes the 21 forged ones expected at the host.
            broker.Inject(seal.hostTopic, wrongKey.Seal(seal.hostTopic, 77, 1, [4, 1, 0, 0, 0, 5]));
            // A genuine message to the host, put on the topic both joiners hear. Its seal is bound
            // to the topic it was made for, so each joiner counts one forgery, while the host's
            // count stays at 21.
            broker.Inject(seal.allTopic, toHost[^1].payload);

            Peer.PumpFor(800, host, a, b);
            // The replayed command must not run a second time, nor bring a second broadcast.
            Assert.Single(host.Player(a.session.localConnectionId).commands);
            Assert.Single(b.Player(a.session.localConnectionId).broadcasts);
            Assert.Equal(toHost.Count, Transport(host).replayed);
            Assert.Equal(21, Transport(host).forged);
            // Each of these messages goes to one joiner's topic, so the two counts are added up
            // instead of being compared one by one.
            Assert.True(Transport(a).replayed + Transport(b).replayed == toJoiners.Count, "every repeat to a joiner dropped");
            // The host's words moved to the topic every seat hears do not open there.
            Assert.Equal((1, 1), (Transport(a).forged, Transport(b).forged));
            // The replay includes the joiners' first messages to the host, and these must not open
            // new connections.
            Assert.Equal(3, host.session.connections.Count());

            // The log says so in its summary lines, and the session still works.
            Assert.Contains(host.trace, l => l.StartsWith("online: dropped a message that was not sealed with this table's key", StringComparison.Ordinal));
            a.Player(a.session.localConnectionId).Command("after");
            PumpUntil(() => b.Player(a.session.localConnectionId).broadcasts.Count == 2, "a command after the flood", 10, host, a, b);
            host.session.Stop();
            // The totals are looked for once the session has stopped; the trace line must carry
            // the same numbers as the counters above.
            Assert.Contains(host.trace, l => l.Contains($"dropped 21 forged and {toHost.Count} replayed", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_joiner_that_leaves_and_a_host_that_refuses_are_heard_with_their_reasons()
    {
        using var broker = new InProcessBroker();
        var table = TableAt(OnlineCode.New(), broker.address);
        using var host = Host(table);
        using var a = Join(table);
        PumpUntil(() => a.session.isClientConnected, "connected", 10, host, a);
        a.session.Stop();
        // Only the host is pumped: the joiner has already stopped, and its farewell has to arrive
        // without further help from it.
        PumpUntil(() => host.events.Contains("server disconnect 1"), "the host hears the joiner leave", 10, host);

        using var b = Join(table);
        PumpUntil(() => b.session.isClientConnected, "connected", 10, host, b);
        // The second joiner has id 2 although the first has left, so the freed id 1 is not handed
        // out again.
        host.session.Disconnect(host.session.GetConnection(2)!, "started");
        PumpUntil(() => b.events.Contains("client disconnect"), "the joiner is told", 10, host, b);
        // The reason given to Disconnect arrives word for word, and a joiner that was already in
        // sees Closed, not Refused.
        Assert.Equal((DisconnectCause.Closed, "started"), (b.lastCause, b.lastReason));
    }

    [Fact]
    public void Each_way_a_join_fails_has_its_own_cause()
    {
        using var broker = new InProcessBroker();
        // A well-formed code that no table has: a broker answers, the table does not.
        using (var nobody = Join(TableAt(OnlineCode.New(), broker.address)))
        {
            PumpUntil(() => nobody.events.Contains("client disconnect"), "gives up", 10, nobody);
            // The broker was reached, so the blame falls on the table; the next two cases never
            // get a working broker and report NoBroker.
            Assert.Equal(DisconnectCause.NoAnswer, LastCause(nobody));
        }
        // Nothing listens at the broker's address.
        using (var closed = Join(TableAt(OnlineCode.New(), new BrokerAddress("127.0.0.1", InProcessBroker.FreeTcpPort(), false))))
        {
            PumpUntil(() => closed.events.Contains("client disconnect"), "gives up", 10, closed);
            Assert.Equal(DisconnectCause.NoBroker, LastCause(closed));
        }
        // A broker that takes the connection and never says a word.
        var mute = new TcpListener(IPAddress.Loopback, 0);
        mute.Start();
        try
        {
            // Keeps the accepted clients so their connections stay open: the joiner should meet
            // silence, not a closed socket.
            var accepted = new List<TcpClient>();
            _ = Task.Run(async () => { try { while (true) accepted.Add(await mute.AcceptTcpClientAsync()); } catch (SocketException) { } catch (ObjectDisposedException) { } });
            using var silent = Join(TableAt(OnlineCode.New(), new BrokerAddress("127.0.0.1", ((IPEndPoint)mute.LocalEndpoint).Port, false)));
            PumpUntil(() => silent.events.Contains("client disconnect"), "gives up", 10, silent);
            Assert.Equal(DisconnectCause.NoBroker, LastCause(silent));
        }
        finally { mute.Stop(); }
        // A full table refuses with its reason.
        var table = TableAt(OnlineCode.New(), broker.address);
        // The limit of 2 counts the host's own connection, so the first joiner fills the table and
        // the second is turned away.
        using var host = new Peer(new NetSettings { online = table, maxConnections = 2 });
        Assert.True(host.session.StartHost());
        using var first = Join(table);
        PumpUntil(() => first.session.isClientConnected, "the first joiner in", 10, host, first);
        using var second = Join(table);
        PumpUntil(() => second.events.Contains("client disconnect"), "the second refused", 10, host, first, second);
        Assert.Equal((DisconnectCause.Refused, NetSession.RefusedFull), (LastCause(second), second.lastReason));
    }

    private static DisconnectCause? LastCause(Peer p) => p.lastCause;

    [Fact]
    public void A_broker_that_dies_mid_game_is_told_to_every_machine()
    {
        // Not in a using statement, because disposing the broker in the middle of the game is the
        // event under test.
        var broker = new InProcessBroker();
        var (host, a, b) = ThreeAt(broker, OnlineCode.New());
        using (host) using (a) using (b)
        {
            broker.Dispose();
            // The host has no single event for the loss: it hears one disconnect for each of the
            // two joiners, hence the count of 2.
            PumpUntil(() => a.events.Contains("client disconnect") && b.events.Contains("client disconnect") && host.events.Count(e => e.StartsWith("server disconnect", StringComparison.Ordinal)) == 2,
                "every machine told", 15, host, a, b);
            // The host's cause is read from its transport, the joiner's from its disconnect event;
            // both must name the lost broker and not an ordinary leave.
            Assert.Equal(OnlineFailure.BrokerLost, Transport(host).failure);
            Assert.Equal(DisconnectCause.BrokerLost, a.lastCause);
        }
    }
}
