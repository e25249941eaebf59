/*
 * Runs NetSession over MemoryTransport, with time under the test's control. Each test makes a
 * World, which owns one MemoryNetwork and the clock, and creates its peers from it so that they
 * can reach each other. Host and Join bring peers to a state where each has a player object, then
 * Settle delivers messages with time standing still and Run moves time to trigger retries and
 * timeouts. Nothing is delivered to a peer that is not polled, so the peers named in each call
 * matter.
 */
using Zabu.Engine.Net;

namespace Zabu.Tests.Net;

/// <summary>
/// The in-memory transport behaves as the UDP one does for a session: the same events in the
/// same order, refusals with their reason, and the ends of connections after the timeouts,
/// all measured on a clock the test sets.
/// </summary>
public class MemoryTransportTests
{
    private sealed class World
    {
        public double now;
        public readonly MemoryNetwork net = new();
        /// <summary>
        /// The network reads the field through this function at each use, so changing now moves
        /// time for every transport on the network at once.
        /// </summary>
        public World() => net.clock = () => now;

        /// <summary>
        /// Four attempts 250 ms apart give a client one second to find a host. The default timeout
        /// is two seconds. The tests choose their Run lengths to fall just short of these limits
        /// and then just past them.
        /// </summary>
        public Peer Peer(int timeoutMs = 2000, int maxConnections = 4) =>
            new(new NetSettings { port = 7777, disconnectTimeoutMs = timeoutMs, maxConnections = maxConnections, connectAttempts = 4, connectRetryMs = 250 }, net.Factory);

        /// <summary>Polls every peer, the clock standing still, until nothing more happens.</summary>
        public void Settle(params Peer[] peers)
        {
            // A fixed five rounds, not a test for quiet. A message and its answer take several
            // polls, as does a command relayed by the host, and an exchange needing more rounds
            // would need a second call.
            for (int i = 0; i < 5; i++) foreach (var p in peers) p.session.Poll();
        }

        /// <summary>Moves the clock on in steps, polling every peer at each.</summary>
        public void Run(double seconds, params Peer[] peers)
        {
            double end = now + seconds;
            // Steps are 50 ms, so a timer is noticed at most that long after it is due. Math.Min
            // makes the last step land on the end, and the 1e-9 keeps rounding errors from adding
            // one more tiny step: Run(0.1) takes two.
            while (now < end - 1e-9) { now = Math.Min(end, now + 0.05); Settle(peers); }
        }
    }

    private static Peer Host(World w, int maxConnections = 4)
    {
        var h = w.Peer(maxConnections: maxConnections);
        Assert.True(h.session.StartHost());
        // Every Hello becomes a player object labelled with its text and owned by the sender. The
        // host gets its own by sending itself "H", after a Settle that lets its local connection
        // come up.
        h.session.RegisterServerHandler<Hello>((conn, m) => h.session.AddPlayerForConnection(conn, new TestPlayer { label = m.text }));
        w.Settle(h);
        h.session.SendToHost(new Hello { text = "H" });
        w.Settle(h);
        return h;
    }

    /// <summary>
    /// Only the host and the new client are polled. Clients that joined earlier have not seen the
    /// new object until the test settles them as well.
    /// </summary>
    private static Peer Join(World w, Peer host, string label)
    {
        var c = w.Peer();
        Assert.True(c.session.StartClient("127.0.0.1"));
        w.Settle(host, c);
        Assert.True(c.session.isClientConnected);
        c.session.SendToHost(new Hello { text = label });
        w.Settle(host, c);
        return c;
    }

    [Fact]
    public void Host_and_clients_connect_see_every_object_and_relay_in_order_without_the_clock_moving()
    {
        var w = new World();
        using var host = Host(w);
        using var a = Join(w, host, "A");
        using var b = Join(w, host, "B");
        w.Settle(host, a, b);
        // Time has not moved, so connecting and spawning did not rely on any retry.
        Assert.Equal(0, w.now);
        Assert.Equal(new[] { 1, 2 }, new[] { a.session.localConnectionId, b.session.localConnectionId });
        foreach (var p in new[] { a, b }) Assert.Equal(new[] { "H", "A", "B" }, p.spawned.Select(o => o.label));

        // All 30 are queued before anyone is polled, so the check below covers their order as well
        // as their number. The sender gets its own back through the broadcast too.
        for (int i = 0; i < 30; i++) Assert.True(a.Player(1).Command("a" + i));
        Assert.True(host.Player(0).Command("h"));
        w.Settle(host, a, b);
        foreach (var p in new[] { host, a, b })
        {
            Assert.Equal(Enumerable.Range(0, 30).Select(i => "a" + i), p.Player(1).broadcasts);
            Assert.Equal(new[] { "h" }, p.Player(0).broadcasts);
        }
        // A command on another's object is refused as on the real network.
        Assert.False(b.Player(1).Command("forged"));
        w.Settle(host, a, b);
        Assert.Equal(30, host.Player(1).commands.Count);
    }

    [Fact]
    public void A_client_that_finds_no_host_gives_up_after_its_attempts_on_the_clock()
    {
        var w = new World();
        using var c = w.Peer();
        Assert.True(c.session.StartClient("127.0.0.1"));
        // At 0.95 s the client is still within its second of attempts, and the next 0.1 s takes it
        // to 1.05 s, past the end.
        w.Run(0.95, c);
        Assert.DoesNotContain("client disconnect", c.events);
        w.Run(0.1, c);
        Assert.Contains("client disconnect", c.events);
        Assert.Equal(DisconnectCause.NoAnswer, c.session.toHost!.endedBy);
    }

    [Fact]
    public void A_host_that_starts_while_a_client_knocks_is_found()
    {
        var w = new World();
        using var c = w.Peer();
        Assert.True(c.session.StartClient("127.0.0.1"));
        // Half a second is inside the one second of attempts, so the client is still trying when
        // the host opens the port.
        w.Run(0.5, c);
        using var host = Host(w);
        w.Run(0.1, host, c);
        Assert.True(c.session.isClientConnected);
    }

    [Fact]
    public void A_refusal_reaches_the_client_with_its_reason_and_a_taken_port_cannot_be_hosted_on()
    {
        var w = new World();
        // The host's own connection counts towards the limit, so with A the two places are taken.
        using var host = Host(w, maxConnections: 2);
        using var a = Join(w, host, "A");
        using var late = w.Peer();
        Assert.True(late.session.StartClient("127.0.0.1"));
        w.Settle(host, a, late);
        Assert.Equal((DisconnectCause.Refused, NetSession.RefusedFull), (late.session.toHost!.endedBy, late.session.toHost.endReason));

        // A joiner closed by the host hears why.
        host.session.Disconnect(host.session.GetConnection(1)!, "started");
        w.Settle(host, a);
        Assert.Equal((DisconnectCause.Closed, "started"), (a.session.toHost!.endedBy, a.session.toHost.endReason));
        Assert.Contains("server disconnect 1", host.events);

        using var second = w.Peer();
        // A taken port makes StartHost return false and leave a trace line; it does not throw.
        Assert.False(second.session.StartHost());
        Assert.Contains(second.trace, l => l.Contains("cannot listen on port 7777", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_vanished_or_cut_off_machine_is_given_up_only_after_the_disconnect_timeout(bool cut)
    {
        var w = new World();
        using var host = Host(w);
        using var a = Join(w, host, "A");
        using var b = Join(w, host, "B");
        var transport = (MemoryTransport)a.session.transport!;
        // Kept from before the loss, so the cause can still be read after the host has dropped the
        // connection.
        var onHost = host.session.GetConnection(1)!;
        if (cut) transport.Cut(); else transport.Vanish();
        // What the host sends meanwhile goes nowhere; the other joiner still gets it.
        host.Player(0).Command("while away");
        // The timeout is 2.0 s: at 1.9 s the host must still hold the connection, and at 2.1 s it
        // must have given it up.
        w.Run(1.9, host, a, b);
        Assert.DoesNotContain("server disconnect 1", host.events);
        Assert.Equal(new[] { "while away" }, b.Player(0).broadcasts);
        w.Run(0.2, host, a, b);
        Assert.Contains("server disconnect 1", host.events);
        Assert.Equal(DisconnectCause.Timeout, onHost.endedBy);
        Assert.DoesNotContain("client disconnect", b.events);
        // A cut machine is still running and sees its own end; a vanished one sees nothing at all.
        Assert.Equal(cut, a.events.Contains("client disconnect"));
        if (cut) Assert.Equal(DisconnectCause.Timeout, a.session.toHost!.endedBy);
        Assert.DoesNotContain("while away", a.spawned.SelectMany(p => p.broadcasts));
    }

    [Fact]
    public void A_stopped_host_closes_every_joiner_at_once()
    {
        var w = new World();
        var host = Host(w);
        using var a = Join(w, host, "A");
        host.session.Stop();
        // Only A is polled, so the closing must already be waiting for it when Stop returns.
        w.Settle(a);
        Assert.Equal(DisconnectCause.Closed, a.session.toHost!.endedBy);
        Assert.Empty(a.spawned);
        // The port is free again.
        using var again = w.Peer();
        // The new peer is on the same network and uses the same port, so it can host only if Stop
        // has released it.
        Assert.True(again.session.StartHost());
    }
}
