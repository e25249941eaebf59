using Zabu.Engine.Net;
using Zabu.Multiplayer.Lan;
using Zabu.Tests.Support;

namespace Zabu.Tests.Net;

public sealed class RelayTests : IDisposable
{
    private readonly List<(NetSession? at, int player, string text)> _got = new();
    private readonly Action<PlayerBehaviour, string> _record;

    public RelayTests()
    {
        _record = (p, t) => _got.Add((p.session, p.playerConnectionId, t));
    }

    private readonly List<TableRelay> _listened = new();

    public void Dispose()
    {
        foreach (var r in _listened) r.OnMessage -= _record;
    }

    /// <summary>Records what every given machine's table would be handed.</summary>
    private void Listen(params TableRelay[] relays)
    {
        foreach (var r in relays)
        {
            r.OnMessage += _record;
            _listened.Add(r);
        }
    }

    private static (Lobby host, Joiner j1) Table()
    {
        var host = new Lobby();
        host.Host();
        var j1 = new Joiner(host.port, "J1", 11);
        Net.Pump(() => j1.players.Count == 2, "J1 sees both objects", host, j1);
        return (host, j1);
    }

    private static PlayerBehaviour Own(NetSession s) => (PlayerBehaviour)s.objects.Single(o => o.ownerConnectionId == s.localConnectionId);

    [Fact]
    public void Every_peer_gets_every_message_back_unchanged_on_the_senders_object()
    {
        var (host, j1) = Table();
        using var _h = host;
        using var _j = j1;
        Listen(host.nm.relay, j1.relay);
        var hs = host.nm.session!;
        const string fromHost = "{\"from\":0,\"to\":-1,\"msgCode\":6,\"data\":\"COLLECT\"}";
        const string fromJoiner = "{\"from\":1,\"to\":-1,\"msgCode\":4,\"data\":\"17|True\"} \u0d9a\u0dca\u200d\u0dbb \"q\" \\ \n";
        Own(hs).Send(fromHost);
        Own(j1.session).Send(fromJoiner);
        Net.Pump(() => _got.Count == 4, "both messages on both peers", host, j1);
        Net.PumpFor(50, host, j1);
        Assert.Equal(4, _got.Count);
        // Two senders' messages may cross; each arrives once, unchanged, on its sender's object.
        foreach (var at in new[] { hs, j1.session })
            Assert.Equal(new[] { (0, fromHost), (j1.id, fromJoiner) }, _got.Where(g => g.at == at).Select(g => (g.player, g.text)).OrderBy(g => g.player));
    }

    [Fact]
    public void The_relay_filter_is_asked_only_about_joiners_commands_and_can_drop_them()
    {
        var (host, j1) = Table();
        using var _h = host;
        using var _j = j1;
        Listen(host.nm.relay, j1.relay);
        var asked = new List<(int player, string text)>();
        host.nm.relay.hostFilter = (p, t) => { asked.Add((p.playerConnectionId, t)); return t != "drop"; };
        Own(host.nm.session!).Send("drop");
        Own(j1.session).Send("drop");
        Own(j1.session).Send("keep");
        Net.Pump(() => _got.Count(g => g.text == "keep") == 2, "kept one relayed", host, j1);
        Net.PumpFor(50, host, j1);
        Assert.Equal(new[] { (j1.id, "drop"), (j1.id, "keep") }, asked);
        Assert.Equal(2, _got.Count(g => g is { text: "drop", player: 0 }));
        Assert.DoesNotContain(_got, g => g.text == "drop" && g.player == j1.id);
    }

    [Fact]
    public void Messages_before_anybody_listens_are_kept_in_order_for_the_first_handler()
    {
        var (host, j1) = Table();
        using var _h = host;
        using var _j = j1;
        var hostPlayer = Own(host.nm.session!);
        for (int i = 0; i < 5; i++) hostPlayer.Send("m" + i);
        Net.Pump(() => host.nm.relay.keptCount == 5 && j1.relay.keptCount == 5, "kept on both peers", host, j1);
        Listen(host.nm.relay, j1.relay);
        Assert.Equal(0, host.nm.relay.keptCount + j1.relay.keptCount);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "m" + i), _got.Where(g => g.at == j1.session).Select(g => g.text));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "m" + i), _got.Where(g => g.at == host.nm.session).Select(g => g.text));

        Dispose();
        hostPlayer.Send("after");
        Net.Pump(() => host.nm.relay.keptCount == 1 && j1.relay.keptCount == 1, "kept again once nobody listens", host, j1);
        Assert.Equal(10, _got.Count);
    }

    [Fact]
    public void A_joiner_cannot_send_on_another_players_object_nor_forge_a_command_for_it()
    {
        var (host, j1) = Table();
        using var _h = host;
        using var _j = j1;
        Listen(host.nm.relay, j1.relay);
        var hostsCopyOnJ1 = j1.players.Single(p => p.playerConnectionId == 0);
        hostsCopyOnJ1.Send("forged");
        Assert.Contains(j1.trace, l => l.Contains("does not own", StringComparison.Ordinal));

        // The same forgery written by hand reaches the host, which refuses it.
        using var raw = new RawPeer(host.port);
        Net.Pump(() => raw.connected && raw.received.Count >= 1, "raw peer welcomed", host, j1, raw);
        raw.Send(w => { w.Put((byte)5); w.PutVarInt(hostsCopyOnJ1.netId); w.Put((byte)1); w.Put("forged"); });
        Net.Pump(() => host.popups.traceLabel.text.Contains("refused a command", StringComparison.Ordinal), "host refuses", host, j1, raw);
        Net.PumpFor(50, host, j1, raw);
        Assert.DoesNotContain(_got, g => g.text == "forged");
        // Never having joined, it was told its id and nothing else: no player objects, no table.
        Assert.Single(raw.received);
    }
}
