/*
 * Sends a host broken, refused, repeated and random input and checks that it keeps running, keeps
 * its slots right and still serves proper messages. A raw peer sends hand-written bytes over a
 * real connection, and Join builds the frame of a join message around whatever payload a test
 * wants. Each test waits for the raw peer to be connected before sending. Input that cannot be
 * read is dropped with a trace line and the connection stays open, while a readable join with a
 * bad value closes it with a reason.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib.Utils;
using Zabu.Engine.Net;
using Zabu.Multiplayer.Lan;
using Zabu.Tests.Support;

namespace Zabu.Tests.Net;

public class MalformedInputTests
{
    /// <summary>
    /// The type's full name as it travels in the message, with + before the nested class. It must
    /// match the name the host knows, or every join built here would be dropped as an unknown type.
    /// </summary>
    private const string JoinType = "Zabu.Multiplayer.Lan.NetworkManagerZabu+CreatePlayerMessage";

    /// <summary>
    /// Writes kind byte 2 and the type name, then lets the payload add the fields: the player's
    /// name as a string, then the picture number as a var-int.
    /// </summary>
    private static Action<NetDataWriter> Join(Action<NetDataWriter> payload) => w => { w.Put((byte)2); w.Put(JoinType); payload(w); };

    /// <summary>
    /// The label of each row names the case and also goes into the timeout text if the host traces
    /// nothing.
    /// </summary>
    public static TheoryData<string, byte[]> BadJoins()
    {
        static byte[] Bytes(Action<NetDataWriter> a) { var w = new NetDataWriter(); a(w); return w.CopyData(); }
        // The rows fail at different depths: at the kind byte, in the type name, in the fields, or
        // at the target of a command. The too-long name is just one character over MaxNameLength,
        // so it tests the limit itself.
        return new()
        {
            { "unknown kind", new byte[] { 99, 1, 2, 3 } },
            { "a kind only the host sends", new byte[] { 6, 1, 2 } },
            { "type name cut short", new byte[] { 2, 200, 0, 65 } },
            { "unknown type", Bytes(w => { w.Put((byte)2); w.Put("Some.Other+Message"); w.Put("x"); }) },
            { "picture number missing", Bytes(Join(w => w.Put("Mallory"))) },
            { "nothing after the type", Bytes(Join(_ => { })) },
            { "picture number over-long", Bytes(Join(w => { w.Put("Mallory"); w.Put(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }); })) },
            { "name too long", Bytes(Join(w => { w.Put(new string('x', PlayerBehaviour.MaxNameLength + 1)); w.PutVarInt(3); })) },
            { "command for no object", Bytes(w => { w.Put((byte)5); w.PutVarInt(999); w.Put((byte)1); w.Put("x"); }) },
        };
    }

    [Theory]
    [MemberData(nameof(BadJoins))]
    public void A_malformed_join_message_is_dropped_with_a_trace_line_and_a_good_one_still_works(string what, byte[] bytes)
    {
        using var host = new Lobby();
        host.Host();
        using var raw = new RawPeer(host.port);
        // Waits for the host's first packet as well, so that the label length taken next is not
        // measured halfway through the welcome.
        Net.Pump(() => raw.connected && raw.received.Count >= 1, "raw peer welcomed", host, raw);
        var before = host.popups.traceLabel.text.Length;
        raw.Send(bytes);
        Net.Pump(() => host.popups.traceLabel.text.Length > before, what + " traced", host, raw);
        // Polls a little longer, so that a late registration or shutdown caused by the bad bytes
        // would still be seen.
        Net.PumpFor(50, host, raw);
        Assert.Equal(new[] { 0 }, host.nm.connectionIDs);
        Assert.Equal(new[] { 0, -1, -1, -1 }, host.nm.PlayerSlots);
        Assert.True(host.nm.IsHostStarted);

        // The good join uses the same connection, which proves the bad message did not close it,
        // and it gets slot 1 because nothing was taken.
        raw.Send(Join(w => { w.Put("Honest"); w.PutVarInt(4); }));
        Net.Pump(() => host.nm.connectionIDs.Count == 2, "the good join after it", host, raw);
        Assert.Equal("Honest", host.SlotName(1));
    }

    [Fact]
    public void A_join_message_the_host_turns_down_closes_the_connection_with_the_reason()
    {
        using var host = new Lobby();
        host.Host();
        using var raw = new RawPeer(host.port);
        Net.Pump(() => raw.connected, "raw peer connected", host, raw);
        // -4 decodes without trouble, so it is the host's check of the value that turns the join
        // down, not the reader.
        raw.Send(Join(w => { w.Put("Mallory"); w.PutVarInt(-4); }));
        Net.Pump(() => raw.disconnected, "closed", host, raw);
        Assert.Equal(JoinRefusal.BadJoin, raw.reason);
        Assert.Equal(new[] { 0 }, host.nm.connectionIDs);
        Assert.Contains("[Server]Refused a connection: picture number -4.", host.popups.traceLabel.text);
    }

    [Fact]
    public void A_second_join_message_from_the_same_connection_takes_no_second_slot()
    {
        using var host = new Lobby();
        host.Host();
        using var raw = new RawPeer(host.port);
        Net.Pump(() => raw.connected, "raw peer connected", host, raw);
        raw.Send(Join(w => { w.Put("Twice"); w.PutVarInt(4); }));
        // The second copy is sent before any polling, so the peer does not wait for an answer to
        // the first.
        raw.Send(Join(w => { w.Put("Twice"); w.PutVarInt(4); }));
        Net.Pump(() => host.popups.traceLabel.text.Contains("[Server]Dropped a second join message.", StringComparison.Ordinal), "second join dropped", host, raw);
        Assert.Equal(new[] { "Host", "Twice" }, host.nm.PlayerNameList);
        Assert.Equal(-1, host.nm.PlayerSlots[2]);
    }

    [Fact]
    public void Random_bytes_from_a_connected_peer_and_stray_datagrams_never_stop_host_or_joiner()
    {
        using var host = new Lobby();
        host.Host();
        using var j1 = new Joiner(host.port, "J1", 11);
        Net.Pump(() => j1.players.Count == 2, "J1 in", host, j1);
        using var raw = new RawPeer(host.port);
        Net.Pump(() => raw.connected, "raw peer connected", host, j1, raw);

        // The fixed seed repeats the same bytes on every run, so a failure can be reproduced.
        var rng = new Random(11);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var hostEp = new IPEndPoint(IPAddress.Loopback, host.port);
        var joinerEp = new IPEndPoint(IPAddress.Loopback, j1.session.localPort);
        for (int i = 0; i < 3000; i++)
        {
            // Lengths run from 0 to 119, so empty messages are covered too.
            var junk = new byte[rng.Next(0, 120)];
            rng.NextBytes(junk);
            // Keep clear of the join message's own type so no junk happens to register a player.
            if (junk.Length > 0 && junk[0] == 2) junk[0] = 7;
            raw.Send(junk);
            var stray = new byte[rng.Next(1, 200)];
            rng.NextBytes(stray);
            // Strays come from a socket that belongs to no session, going to the host on even
            // rounds and to the joiner on odd ones.
            udp.Send(stray, stray.Length, i % 2 == 0 ? hostEp : joinerEp);
            // Polls briefly every hundredth round, so the noise is handled while more is being
            // sent and not only at the end.
            if (i % 100 == 0) Net.PumpFor(2, host, j1, raw);
        }
        Net.PumpFor(300, host, j1, raw);
        Assert.True(host.nm.IsHostStarted);
        Assert.Equal(new[] { 0, j1.id }, host.nm.connectionIDs);
        // The label keeps only the latest lines; the log keeps them all.
        lock (host.g.log)
        {
            // The lock is held while the log is searched, so that no line is added during the
            // enumeration by code that takes the same lock.
            Assert.Contains(host.g.log, l => l.Contains("network: dropped a malformed message", StringComparison.Ordinal));
            Assert.Contains(host.g.log, l => l.Contains("datagram(s) that are not this game's", StringComparison.Ordinal));
        }
        Assert.Contains(j1.trace, l => l.Contains("datagram(s) that are not this game's", StringComparison.Ordinal));

        // The table's path still works end to end.
        var got = new List<TableMessage>();
        void Record(TableMessage m) => got.Add(m);
        j1.relay.OnMessage += Record;
        try
        {
            // Place 12345 only marks this message, so that it can be told from anything else the
            // joiner's relay hands over.
            host.nm.relay.Send(new PlayerDroppedMessage { place = 12345 });
            Net.Pump(() => got.Any(m => m is PlayerDroppedMessage { place: 12345 }), "relay after the noise", host, j1, raw);
        }
        finally { j1.relay.OnMessage -= Record; }
        Assert.False(j1.disconnected);
    }
}
