/*
 * Checks which machines a table message reaches, how often and in what order, when sent through
 * the relays of a host and its joiners. Listen hooks a recorder to each relay, and everything
 * handed over lands in one shared list together with the relay it came out at. The tests run on a
 * memory network: they pump until the expected messages are there, then call Net.Settle so that an
 * extra or misdirected one would also have arrived before the final checks. Listening has an
 * effect of its own, because a relay without a handler keeps its messages for the first one that
 * is attached.
 */
using Zabu.Engine.Net;
using Zabu.Multiplayer.Lan;
using Zabu.Tests.Support;

namespace Zabu.Tests.Net;

public sealed class RelayTests : IDisposable
{
    private readonly List<(TableRelay at, TableMessage m)> _got = new();
    /// <summary>
    /// Holds the very delegates that were attached, since a relay lets go of a handler only when
    /// given an equal one.
    /// </summary>
    private readonly List<(TableRelay relay, Action<TableMessage> handler)> _listened = new();

    /// <summary>
    /// Detaches every recorder. One test also calls it midway to leave the relays without a
    /// listener; clearing the list makes the later call at the end of that test do nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var (r, handler) in _listened) r.OnMessage -= handler;
        _listened.Clear();
    }

    /// <summary>Records what every given machine's table would be handed.</summary>
    private void Listen(params TableRelay[] relays)
    {
        foreach (var r in relays)
        {
            // Each pass captures its own r, so a message is filed under the relay that delivered
            // it.
            Action<TableMessage> handler = m => _got.Add((r, m));
            r.OnMessage += handler;
            _listened.Add((r, handler));
        }
    }

    // On a memory network, so that a check that nothing else arrived needs no waiting.
    private static (Lobby host, Joiner j1) Table()
    {
        // Both objects are handed to the caller, who must dispose them. The tests do so with using
        // variables, which closes the joiner before the host.
        var host = new Lobby(network: new MemoryNetwork());
        host.Host();
        var j1 = new Joiner(host.port, "J1", 11, host.network);
        Net.Pump(() => j1.players.Count == 2, "J1 sees both objects", host, j1);
        return (host, j1);
    }

    /// <summary>
    /// Gives a message a short text to compare. A card message shows its payload, so card 17 with
    /// lead set reads "card 17|True".
    /// </summary>
    private static string Name(TableMessage m) => m switch
    {
        PlayerDroppedMessage d => "dropped " + d.place,
        PlayedCardMessage p => "card " + p.Payload,
        _ => m.code.ToString(),
    };

    [Fact]
    public void Every_seated_peer_gets_every_message_for_all_once_with_its_fields_as_sent()
    {
        var (host, j1) = Table();
        using var _h = host;
        using var _j = j1;
        Listen(host.nm.relay, j1.relay);
        host.nm.relay.Send(new CollectPlayedCardsMessage { from = 0 });
        j1.relay.Send(new PlayedCardMessage { from = j1.id, card = 17, lead = true });
        // Two messages on two machines make four records. The count is taken again after settling,
        // when a duplicate would make it five.
        Net.Pump(() => _got.Count == 4, "both messages on both peers", host, j1);
        Net.Settle(host, j1);
        Assert.Equal(4, _got.Count);
        // Two senders' messages may cross; each arrives once, as sent, the sender's own back at it too.
        foreach (var at in new[] { host.nm.relay, j1.relay })
            Assert.Equal(new[] { (0, -1, "CollectPlayedCards"), (j1.id, -1, "card 17|True") },
                _got.Where(g => g.at == at).Select(g => (g.m.from, g.m.to, Name(g.m))).OrderBy(g => g.from));
    }

    /// <summary>
    /// The addressed message is sent first and one for all second. The arrival of the second
    /// everywhere shows that all three relays deliver, so the absence of the first on host and J1
    /// means something.
    /// </summary>
    [Fact]
    public void A_message_for_one_place_goes_to_that_machine_alone()
    {
        using var host = new Lobby(network: new MemoryNetwork());
        host.Host();
        using var j1 = new Joiner(host.port, "J1", 11, host.network);
        using var j2 = new Joiner(host.port, "J2", 12, host.network);
        Net.Pump(() => j1.players.Count == 3 && j2.players.Count == 3, "both joiners see every object", host, j1, j2);
        Listen(host.nm.relay, j1.relay, j2.relay);
        host.nm.relay.Send(new PlayerDroppedMessage { from = 0, to = j2.id, place = 1 });
        host.nm.relay.Send(new PlayerDroppedMessage { from = 0, place = 2 });
        Net.Pump(() => _got.Count(g => g.m is PlayerDroppedMessage { place: 2 }) == 3, "the message for all on every machine", host, j1, j2);
        Net.Settle(host, j1, j2);
        // Only J2's relay appears, and once: the sending host does not get its own copy of a
        // message meant for one place.
        Assert.Equal(new[] { j2.relay }, _got.Where(g => g.m is PlayerDroppedMessage { place: 1 }).Select(g => g.at));
    }

    [Fact]
    public void The_relay_filter_is_asked_only_about_joiners_messages_and_can_drop_them()
    {
        var (host, j1) = Table();
        using var _h = host;
        using var _j = j1;
        Listen(host.nm.relay, j1.relay);
        var asked = new List<(int player, string what)>();
        // Notes each question and refuses only place 1. The host and J1 both send that place, so
        // the result shows whose messages pass through the filter.
        host.nm.relay.hostFilter = (p, m) => { asked.Add((p.playerConnectionId, Name(m))); return m is not PlayerDroppedMessage { place: 1 }; };
        host.nm.relay.Send(new PlayerDroppedMessage { from = 0, place = 1 });
        j1.relay.Send(new PlayerDroppedMessage { from = j1.id, place = 1 });
        j1.relay.Send(new PlayerDroppedMessage { from = j1.id, place = 2 });
        Net.Pump(() => _got.Count(g => g.m is PlayerDroppedMessage { place: 2 }) == 2, "kept one relayed", host, j1);
        Net.Settle(host, j1);
        // The host's own message is missing from the list, and the joiner's two were asked about
        // in the order sent.
        Assert.Equal(new[] { (j1.id, "dropped 1"), (j1.id, "dropped 2") }, asked);
        // The host's place 1 reaches both machines although the filter would have refused it.
        Assert.Equal(2, _got.Count(g => g.m is PlayerDroppedMessage { place: 1, from: 0 }));
        Assert.DoesNotContain(_got, g => g.m is PlayerDroppedMessage { place: 1 } && g.m.from == j1.id);
    }

    [Fact]
    public void Messages_before_anybody_listens_are_kept_in_order_for_the_first_handler()
    {
        var (host, j1) = Table();
        using var _h = host;
        using var _j = j1;
        for (int i = 0; i < 5; i++) host.nm.relay.Send(new PlayerDroppedMessage { place = i });
        Net.Pump(() => host.nm.relay.keptCount == 5 && j1.relay.keptCount == 5, "kept on both peers", host, j1);
        // Attaching the handler hands over the kept messages at once, which is why the next checks
        // need no pumping.
        Listen(host.nm.relay, j1.relay);
        Assert.Equal(0, host.nm.relay.keptCount + j1.relay.keptCount);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "dropped " + i), _got.Where(g => g.at == j1.relay).Select(g => Name(g.m)));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "dropped " + i), _got.Where(g => g.at == host.nm.relay).Select(g => Name(g.m)));

        Dispose();
        host.nm.relay.Send(new PlayerDroppedMessage { place = 9 });
        Net.Pump(() => host.nm.relay.keptCount == 1 && j1.relay.keptCount == 1, "kept again once nobody listens", host, j1);
        // Still the ten records from before, five messages on two machines: the one with place 9
        // is kept and not recorded.
        Assert.Equal(10, _got.Count);
    }

    /// <summary>
    /// Being connected is not enough to take part. Without a join message a peer gets nothing from
    /// the table, and what it sends is not passed on.
    /// </summary>
    [Fact]
    public void A_connection_without_a_seat_is_sent_no_table_message_and_its_own_go_nowhere()
    {
        var (host, j1) = Table();
        using var _h = host;
        using var _j = j1;
        Listen(host.nm.relay, j1.relay);
        // A connection that never introduced itself: welcomed, then nothing.
        using var raw = new MemoryRawPeer(host.network!, host.port);
        Net.Pump(() => raw.connected && raw.received.Count >= 1, "raw peer welcomed", host, j1, raw);
        host.nm.relay.Send(new PlayerDroppedMessage { from = 0, place = 3 });
        // The message is well formed and claims to come from connection 0, the host, so it can
        // only be dropped because its real sender has no seat.
        var forged = NetSession.WriteMessage(new PlayerDroppedMessage { from = 0, place = 4 });
        raw.Send(forged);
        Net.Pump(() => _got.Count(g => g.m is PlayerDroppedMessage { place: 3 }) == 2, "the host's message on both seated machines", host, j1, raw);
        // Waits for the trace line, so the forged message has certainly been handled before its
        // absence is checked.
        Net.Pump(() => host.popups.traceLabel.text.Contains("without a seat", StringComparison.Ordinal), "host drops the unseated one's", host, j1, raw);
        Net.Settle(host, j1, raw);
        Assert.DoesNotContain(_got, g => g.m is PlayerDroppedMessage { place: 4 });
        // Never having joined, it was told its id and nothing else: no player objects, no table.
        Assert.Single(raw.received);
    }
}
