/*
 * Runs a host session and its joiners together in one process and checks what each side is told:
 * who connected, which players were announced, which commands were relayed, who was refused. A
 * session moves on when it is polled, so a test starts a host, joins clients, then pumps the peers
 * together until a named condition holds. Joining gives a connection its id; the player object
 * comes later, from the host's handler for the client's Hello message.
 */
using Zabu.Engine.Net;

namespace Zabu.Tests.Net;

public class SessionTests
{
    [Fact]
    public void Host_and_two_clients_see_players_announced_with_their_fields_and_relay_in_order()
    {
        using var host = Peer.HostInMemory();
        // The handler runs on the host when a Hello arrives and is what creates the player. The
        // fields are set before AddPlayerForConnection, so the announcement already carries them.
        // It has to be registered before the first Hello is sent.
        host.session.RegisterServerHandler<Hello>((conn, m) =>
        {
            var p = new TestPlayer { label = m.text, number = m.value };
            host.session.AddPlayerForConnection(conn, p);
        });
        host.session.Poll();
        // After a single poll the host is also connected to itself: its own client is connection
        // 0.
        Assert.Equal(new[] { "server started", "host started", "server connect 0", "client connect 0" }, host.events);
        Assert.True(host.session.SendToHost(new Hello { text = "H", value = 7 }));
        host.session.Poll();
        Assert.Equal(0, host.Player(0).ownerConnectionId);
        Assert.True(host.Player(0).isLocalPlayer);

        using var a = Peer.Join(host);
        Peer.PumpUntil(() => a.session.isClientConnected, "client a connected", host, a);
        a.session.SendToHost(new Hello { text = "A", value = -300 });
        using var b = Peer.Join(host);
        Peer.PumpUntil(() => b.session.isClientConnected, "client b connected", host, a, b);
        b.session.SendToHost(new Hello { text = "B", value = 123456 });
        Peer.PumpUntil(() => a.spawned.Count == 3 && b.spawned.Count == 3, "every object everywhere", host, a, b);

        Assert.Equal(new[] { 1, 2 }, new[] { a.session.localConnectionId, b.session.localConnectionId });
        // Fields arrive with the object, on every peer, the first one's before any later one.
        foreach (var peer in new[] { a, b })
        {
            Assert.Equal(new[] { "H", "A", "B" }, peer.spawned.Select(p => p.label));
            Assert.Equal(new[] { 7, -300, 123456 }, peer.spawned.Select(p => p.number));
        }
        Assert.True(a.Player(1).isLocalPlayer);
        Assert.False(a.Player(2).isLocalPlayer);

        for (int i = 0; i < 20; i++) Assert.True(a.Player(1).Command("a" + i));
        Assert.True(host.Player(0).Command("h"));
        var expectedA = Enumerable.Range(0, 20).Select(i => "a" + i).ToArray();
        Peer.PumpUntil(() => b.Player(1).broadcasts.Count == 20 && b.Player(0).broadcasts.Count == 1, "relayed", host, a, b);
        // The wait above looks at b alone. Pumping on lets the host and a catch up, and would let
        // a duplicate show itself before the exact lists are compared.
        Peer.Settle(host, a, b);
        foreach (var peer in new[] { host, a, b })
        {
            Assert.Equal(expectedA, peer.Player(1).broadcasts);
            Assert.Equal(new[] { "h" }, peer.Player(0).broadcasts);
        }
        Assert.All(host.Player(1).commands, c => Assert.Equal(1, c.from));
    }

    [Fact]
    public void A_client_cannot_command_an_object_it_does_not_own()
    {
        using var host = Peer.HostInMemory();
        host.session.RegisterServerHandler<Hello>((conn, m) => host.session.AddPlayerForConnection(conn, new TestPlayer { label = m.text }));
        host.session.Poll();
        host.session.SendToHost(new Hello { text = "H" });
        using var a = Peer.Join(host);
        Peer.PumpUntil(() => a.session.isClientConnected, "client connected", host, a);
        a.session.SendToHost(new Hello { text = "A" });
        Peer.PumpUntil(() => a.spawned.Count == 2, "host object on the client", host, a);
        // Object 0 belongs to the host's own client, so the call on a's copy returns false. The
        // pumping after it gives a packet sent regardless the time to reach the host and be
        // relayed.
        Assert.False(a.Player(0).Command("forged"));
        Peer.Settle(host, a);
        Assert.Empty(host.Player(0).commands);
        Assert.Empty(a.Player(0).broadcasts);
    }

    [Fact]
    public void A_connection_hears_nothing_until_it_is_taken_in_and_a_broadcast_for_one_reaches_that_one_alone()
    {
        using var host = Peer.HostInMemory();
        host.session.RegisterServerHandler<Hello>((conn, m) => host.session.AddPlayerForConnection(conn, new TestPlayer { label = m.text }));
        host.session.Poll();
        host.session.SendToHost(new Hello { text = "H" });
        host.session.Poll();
        // The order of joining matters: a becomes connection 1 and quiet connection 2, the numbers
        // that the "to 1:" and "to 2:" commands below address. That prefix is passed on as part of
        // the text.
        using var a = Peer.Join(host);
        using var quiet = Peer.Join(host);
        Peer.PumpUntil(() => a.session.isClientConnected && quiet.session.isClientConnected, "both connected", host, a, quiet);
        a.session.SendToHost(new Hello { text = "A" });
        Peer.PumpUntil(() => a.spawned.Count == 2, "a taken in", host, a, quiet);

        Assert.True(host.Player(0).Command("everyone"));
        Assert.True(host.Player(0).Command("to 1:for a alone"));
        Peer.PumpUntil(() => a.Player(0).broadcasts.Count == 2, "a hears both", host, a, quiet);
        Peer.Settle(host, a, quiet);
        Assert.Equal(new[] { "everyone", "to 1:for a alone" }, a.Player(0).broadcasts);
        // The host's own client is not the one addressed either.
        Assert.Equal(new[] { "everyone" }, host.Player(0).broadcasts);
        // The connection that never said who it is knows of no object and heard nothing: one
        // packet reached it, the welcome with its id.
        Assert.Empty(quiet.spawned);
        Assert.Single(quiet.packets);

        // Once it introduces itself it learns of every object, and hears from then on.
        quiet.session.SendToHost(new Hello { text = "Q" });
        Peer.PumpUntil(() => quiet.spawned.Count == 3, "quiet taken in", host, a, quiet);
        Assert.Equal(new[] { "H", "A", "Q" }, quiet.spawned.Select(p => p.label));
        Assert.True(host.Player(0).Command("to 2:for quiet alone"));
        Peer.PumpUntil(() => quiet.Player(0).broadcasts.Count == 1, "quiet hears its own", host, a, quiet);
        Peer.Settle(host, a, quiet);
        Assert.Equal(2, a.Player(0).broadcasts.Count);
    }

    [Fact]
    public void The_connection_limit_counts_the_hosts_own_and_refuses_the_one_too_many()
    {
        // Of the two places the host's own client takes one and a the other, so b would be the
        // third connection and is turned away.
        using var host = Peer.Host(maxConnections: 2);
        host.session.Poll();
        using var a = Peer.Join(host);
        Peer.PumpUntil(() => a.session.isClientConnected, "first joiner in", host, a);
        using var b = Peer.Join(host);
        Peer.PumpUntil(() => b.events.Contains("client disconnect"), "second joiner refused", host, a, b);
        // Connect events end in an id, so the search is for the bare words anywhere in the joined
        // list; "client disconnect" does not contain them.
        Assert.DoesNotContain("client connect", string.Join("|", b.events));
        Assert.True(a.session.isClientConnected);
        Assert.Contains(host.trace, l => l.Contains("refused a connection", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_the_host_ends_every_joiners_connection_and_frees_the_port()
    {
        using var host = Peer.Host();
        host.session.Poll();
        int port = host.session.localPort;
        using var a = Peer.Join(host);
        Peer.PumpUntil(() => a.session.isClientConnected, "joined", host, a);
        host.session.Stop();
        Assert.Contains("host stopped", host.events);
        // Only a is pumped from here on, so it must learn of the end without the host being polled
        // again.
        Peer.PumpUntil(() => a.events.Contains("client disconnect"), "joiner sees the end", a);
        // The first host is not disposed until the method ends, so Stop itself must have released
        // the port for this StartHost to succeed.
        using var again = new Peer(port);
        Assert.True(again.session.StartHost());
    }

    [Fact]
    public void Stray_datagrams_are_dropped_before_the_library_and_summed_up_in_one_line()
    {
        using var host = Peer.Host();
        host.session.Poll();
        using var udp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var rng = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            var junk = new byte[rng.Next(1, 300)];
            rng.NextBytes(junk);
            udp.Send(junk, junk.Length, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, host.session.localPort));
        }
        // There is no event to wait for, so the host is pumped for a set time; the many drops must
        // then appear as one trace line carrying a count.
        Peer.PumpFor(200, host);
        var lines = host.trace.Where(l => l.Contains("not this game's", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Matches(@"dropped \d+ datagram", lines[0]);
        // The host still takes a real joiner.
        using var a = Peer.Join(host);
        Peer.PumpUntil(() => a.session.isClientConnected, "joined after the noise", host, a);
    }

    [Fact]
    public void Joiners_knocking_at_once_never_pass_the_limit()
    {
        using var host = Peer.HostInMemory(maxConnections: 3);
        host.session.Poll();
        // The test does not poll the host between the five joins, so that their requests meet.
        // With a limit of 3 and the host's own client counted, two can get in.
        var joiners = Enumerable.Range(0, 5).Select(_ => Peer.Join(host)).ToArray();
        try
        {
            Peer.PumpUntil(() => joiners.All(j => j.session.isClientConnected || j.events.Contains("client disconnect")), "every joiner answered", joiners.Prepend(host).ToArray());
            // Pumps on after the last answer, so that one joiner too many would show. The host's
            // list then holds two joiners and its own client, 3 in all.
            Peer.Settle(joiners.Prepend(host).ToArray());
            Assert.Equal(2, joiners.Count(j => j.session.isClientConnected));
            Assert.Equal(3, host.session.connections.Count());
        }
        finally { foreach (var j in joiners) j.Dispose(); }
    }
}
