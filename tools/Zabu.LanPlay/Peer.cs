using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Multiplayer.Lan;
using Zabu.Rules;

namespace Zabu.LanPlay;

/// <summary>
/// One machine of a LAN game: a headless host of the real game, in demo mode, from the lobby
/// to the summary. It writes what it sees on stdout, one fact a line, in terms every machine
/// shares (connection ids, the host's team), so the runner can compare the machines.
/// </summary>
public static class Peer
{
    public static int Run(string[] args)
    {
        string dir = Option(args, "--dir") ?? Path.Combine(Path.GetTempPath(), "zabu-peer-" + Environment.ProcessId);
        int seed = int.Parse(Option(args, "--seed") ?? "1", CultureInfo.InvariantCulture);
        string name = Option(args, "--name") ?? "P" + Environment.ProcessId;
        int pic = int.Parse(Option(args, "--pic") ?? "1", CultureInfo.InvariantCulture);
        int forge = int.Parse(Option(args, "--forge") ?? "0", CultureInfo.InvariantCulture);
        int? junkPort = Option(args, "--junk-port") is { } jp ? int.Parse(jp, CultureInfo.InvariantCulture) : null;
        double limit = double.Parse(Option(args, "--limit") ?? "300", CultureInfo.InvariantCulture);
        // Game seconds a wall second at most (0: as fast as the machine goes). A table whose dropped
        // seat the computer takes at once would otherwise be over before its player's machine is up again.
        double pace = double.Parse(Option(args, "--pace") ?? "0", CultureInfo.InvariantCulture);

        var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
        Log.EchoToStderr = false;
        var store = Settings(dir, name, pic);
        if (Option(args, "--computer-players") is { } kind) store.SetString("6", kind);
        if (Option(args, "--speed") is { } speed) store.SetString("8", speed);
        SharedRandom.Seed(seed);

        var seen = new PeerReport(output);
        int refused = 0, dropped = 0;
        using var engineLog = new StreamWriter(Path.Combine(dir, "engine.log"), append: false) { AutoFlush = true };
        Log.LineWritten += line =>
        {
            lock (engineLog) engineLog.WriteLine(line);
            if (line.Contains("[Client] RejoinState command Received", StringComparison.Ordinal)) output.WriteLine("rejoined");
            // The online host's code, for the runner to hand to the joiners.
            if (line.IndexOf("online code: ", StringComparison.Ordinal) is int at and >= 0) output.WriteLine("code " + line[(at + 13)..].Trim());
            // A flood of refusals is written once and then summed up a second at a time.
            if (line.Contains("Relay refused", StringComparison.Ordinal)) refused += Count(line);
            else if (line.Contains(" dropped", StringComparison.Ordinal)) dropped++;
        };
        using var h = new HeadlessHost(store);
        ZabuGame.Configure(h.host).AutoPlay = true;
        h.renderer.drawing = false;
        h.host.Boot(GlobalData.MULTI_PLAYER_SCENE);
        output.WriteLine("booted " + Environment.ProcessId);

        var forger = forge > 0 ? new Forger(forge, seed, junkPort, output) : null;
        var wall = Stopwatch.StartNew();
        bool portShown = false;
        try
        {
            while (true)
            {
                h.Frame();
                if (pace > 0 && h.time > wall.Elapsed.TotalSeconds * pace) Thread.Sleep(1);
                seen.Watch(h.scene);
                if (!portShown && h.scene.root.GetComponentInChildren<NetworkManagerZabu>()?.session is { localPort: > 0 } session)
                {
                    portShown = true;
                    output.WriteLine("port " + session.localPort);
                }
                if (h.scene.name == GlobalData.GAME_SUMMARY_SCENE)
                {
                    output.WriteLine("summary " + Convert.ToBase64String(Encoding.UTF8.GetBytes(store.GetString("5"))));
                    output.WriteLine("result summary");
                    return 0;
                }
                // A machine that can have its seat back presses Rejoin in demo mode; any other error is its end.
                if (h.scene.Find(LanNames.ConnectionErrorPopup) is { activeInHierarchy: true } error && h.scene.Find(LanNames.ConnectionErrorPopup + "/RejoinBtn") is not { activeSelf: true })
                {
                    output.WriteLine("cause " + error.GetComponent<ClientConnErrorPopupScript>()?.cause);
                    output.WriteLine("result connection-error");
                    return 3;
                }
                forger?.Frame(h.scene);
                if (wall.Elapsed.TotalSeconds > limit)
                {
                    output.WriteLine("result timeout");
                    return 2;
                }
            }
        }
        finally
        {
            seen.Dispose();
            output.WriteLine("refused " + refused + " dropped " + dropped);
            if (forger != null) output.WriteLine("forged " + forger.sent + " junk " + forger.junk);
        }
    }

    /// <summary>How many refusals a line stands for: one, or the N of a summing-up line ("... (N more like it in the last second)").</summary>
    private static int Count(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"\((\d+) more like it in the last second\)$");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 1;
    }

    /// <summary>A machine's settings folder as its player left it: English, a name and a picture, sound on; what else was stored stays.</summary>
    public static SettingsStore Settings(string dir, string name, int picture)
    {
        Directory.CreateDirectory(dir);
        var store = new SettingsStore(dir);
        store.SetString("1", "EN");
        store.SetString("2", name);
        store.SetInt("3", picture);
        store.SetString("4", "on");
        return store;
    }

    public static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>Writes the table's facts as they happen.</summary>
internal sealed class PeerReport : IDisposable
{
    private readonly TextWriter _out;
    private bool _seated;

    private GamePlay? _table;

    public PeerReport(TextWriter output) => _out = output;

    /// <summary>Listens to the scene's table from now on (a scene's table is there before its first deal); the same table again changes nothing.</summary>
    public void Watch(Scene scene)
    {
        var gp = scene.Find("Table")?.GetComponent<GamePlay>();
        if (ReferenceEquals(gp, _table)) return;
        Dispose();
        _table = gp;
        if (gp == null) return;
        gp.TrickJudged += OnTrick;
        gp.DealSettled += OnDeal;
        gp.Sent += OnSent;
        gp.Queued += OnQueued;
    }

    private static string Id(GamePlay gp, int seat) => TableMessage.Decimal(gp.PlayerIdConIdMap[seat]);

    private void Seating(GamePlay gp)
    {
        if (_seated) return;
        _seated = true;
        _out.WriteLine("seating " + string.Join(",", Enumerable.Range(1, 4).Select(s => Id(gp, s))) + " team " + gp.PlayerIdGroupColorMap[1]);
    }

    private void OnTrick(GamePlay gp, int[] cards, int winner)
    {
        Seating(gp);
        // Named by the deal and the trick in it, so a machine that came back half-way names them as the others do.
        var byId = Enumerable.Range(1, 4).OrderBy(s => gp.PlayerIdConIdMap[s]).Select(s => Id(gp, s) + "=" + cards[s - 1]);
        _out.WriteLine($"trick {gp.dealNumber}.{gp.fullRoundCount + 1} {string.Join(",", byId)} winner={Id(gp, winner + 1)}");
    }

    private void OnDeal(GamePlay gp)
    {
        Seating(gp);
        bool hostTeam = gp.PlayerIdGroupColorMap[1] == "R";
        int ours = gp.state.ourTokens, theirs = gp.state.theirTokens;
        int[] tricks = gp.state.dealTricks;
        var byId = Enumerable.Range(1, 4).OrderBy(s => gp.PlayerIdConIdMap[s]).Select(s => Id(gp, s) + "=" + tricks[s - 1]);
        _out.WriteLine($"deal {gp.dealNumber} host-team {(hostTeam ? ours : theirs)} other-team {(hostTeam ? theirs : ours)} tricks {string.Join(",", byId)}");
    }

    // Cards only: the same card message, sent on one machine and queued on another, is one card's trip.
    private void OnSent(TableMessage m, long ts)
    {
        if (m is PlayedCardMessage) _out.WriteLine("tx " + ts + " " + m);
    }

    private void OnQueued(TableMessage m, long ts)
    {
        if (m is PlayedCardMessage) _out.WriteLine("rx " + ts + " " + m);
    }

    public void Dispose()
    {
        if (_table == null) return;
        _table.TrickJudged -= OnTrick;
        _table.DealSettled -= OnDeal;
        _table.Sent -= OnSent;
        _table.Queued -= OnQueued;
        _table = null;
    }
}

/// <summary>
/// A modified joiner: beside its honest play it sends table messages the host must refuse (in
/// another's name, out of turn, cards not in its hand or not legal, suits that do not exist,
/// kinds a joiner never sends, messages it saw changed at random) and random datagrams. It never
/// sends one the host could accept, so every table, its own included, must stay in step.
/// </summary>
internal sealed class Forger
{
    private readonly int _budget;
    private readonly Random _rng;
    private readonly int? _junkPort;
    private readonly TextWriter _out;
    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private TableMessage _lastSeen = new PlayedCardMessage { from = 0, card = 12, lead = true };
    public int sent, junk;
    private GamePlay? _watched;

    public Forger(int budget, int seed, int? junkPort, TextWriter output)
    {
        _budget = budget;
        // The forger's own generator: its choices must not disturb the game's shared one.
        _rng = new Random(seed * 7919 + 1);
        _junkPort = junkPort;
        _out = output;
    }

    public void Frame(Scene scene)
    {
        var gp = scene.Find("Table")?.GetComponent<GamePlay>();
        if (gp != null && !ReferenceEquals(gp, _watched))
        {
            _watched = gp;
            gp.Queued += (m, _) => _lastSeen = m;
        }
        var relay = gp?.manager?.relay;
        var me = relay?.localPlayer;
        if (gp is not { isActiveAndEnabled: true } || me == null || relay == null || gp.PlayerIdConIdMap.Count < 4) return;
        for (int n = 0; n < 4 && sent < _budget; n++)
        {
            var m = Forge(gp, me.playerConnectionId);
            if (m == null) break;
            if (!relay.Send(m)) break;
            sent++;
        }
        if (_junkPort is int port && junk < _budget)
        {
            var bytes = new byte[_rng.Next(1, 64)];
            _rng.NextBytes(bytes);
            _udp.Send(bytes, bytes.Length, new IPEndPoint(IPAddress.Loopback, port));
            junk++;
        }
    }

    private TableMessage? Forge(GamePlay gp, int own)
    {
        bool myTurn = gp.myCardGameObjs.Any(b => b.gameObject.activeSelf && b.interactable) || IsShown(gp.trumpPopupGameObj);
        int other = gp.PlayerIdConIdMap[1 + _rng.Next(1, 4)];
        switch (_rng.Next(8))
        {
            case 0: return new PlayedCardMessage { from = other, card = Card(), lead = Bool() };   // a card in another's name
            case 1: return new SelectedTrumpMessage { from = other, suit = _rng.Next(4) };
            case 2: return HostsKind(own);                                                       // kinds a joiner never sends
            case 3: { var m = HostsKind(own); m.to = other; return m; }                         // and to one machine
            case 4: return Mutate(_lastSeen);
            case 5: return new PlayedCardMessage { from = own, card = _rng.Next(-40, 1) - (_rng.Next(2) * 32), lead = Bool() };   // no card at all
            // Own-name messages are refused whether or not the host has just opened this joiner's
            // turn (its message may still wait in this table's queue): out of turn and not in the
            // hand, a suit that does not exist, or on its turn a card it may not play.
            case 6: return NotInHand(gp, own);
            default:
                if (myTurn) return Illegal(gp, own) ?? NotInHand(gp, own);
                return new SelectedTrumpMessage { from = own, suit = 4 + _rng.Next(6) };
        }
    }

    private TableMessage HostsKind(int own) => _rng.Next(8) switch
    {
        0 => new StartGameMessage { from = own },
        1 => new PlayerCardSetMessage { from = own, place = own },
        2 => new NextCardPlayChanceMessage { from = own, place = own },
        3 => new CollectPlayedCardsMessage { from = own },
        4 => new ContinueMessage { from = own },
        5 => new ChooseTrumpsMessage { from = own },
        6 => new GameOverMessage { from = own },
        _ => new CardRefusedMessage { from = own, card = Card(), reason = "rule" },
    };

    private static bool IsShown(GameObject? go) => go is { activeInHierarchy: true };

    private TableMessage NotInHand(GamePlay gp, int own)
    {
        int card;
        do card = Card(); while (Array.IndexOf(gp.state.hands[0], card) >= 0);
        return new PlayedCardMessage { from = own, card = card, lead = Bool() };
    }

    private TableMessage? Illegal(GamePlay gp, int own)
    {
        Span<bool> legal = stackalloc bool[8];
        int[] hand = gp.state.hands[0];
        TableRules.ValidCardSlots(hand, gp.currentRoundCards, legal);
        for (int k = 0; k < 8; k++)
            if (!legal[k] && TableRules.IsCard(hand[k])) return new PlayedCardMessage { from = own, card = hand[k], lead = Bool() };
        return null;
    }

    /// <summary>
    /// A message this machine was sent, one field changed at random. It always goes in the host's
    /// name, which the host refuses from a joiner: a change that happened to read as this joiner's
    /// own card or call could be one the host accepts.
    /// </summary>
    private TableMessage Mutate(TableMessage seen)
    {
        TableMessage m = seen switch
        {
            PlayedCardMessage p => new PlayedCardMessage { card = _rng.Next(2) == 0 ? p.card : _rng.Next(-5, 40), lead = _rng.Next(2) == 0 ? p.lead : !p.lead },
            SelectedTrumpMessage c => new SelectedTrumpMessage { suit = _rng.Next(2) == 0 ? c.suit : _rng.Next(-5, 10) },
            NextCardPlayChanceMessage n => new NextCardPlayChanceMessage { place = n.place + _rng.Next(-2, 3) },
            _ => new CollectPlayedCardsMessage(),
        };
        m.from = 0;
        m.to = _rng.Next(3) == 0 ? _rng.Next(-1, 10) : TableMessage.Everybody;
        return m;
    }

    private int Card() => 1 + _rng.Next(32);
    private bool Bool() => _rng.Next(2) == 0;
}
