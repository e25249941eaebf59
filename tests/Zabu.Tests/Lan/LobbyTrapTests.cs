using System.Net;
using Xunit;
using Zabu.Engine;
using Zabu.Engine.Net;
using Zabu.LanPlay;
using Zabu.Multiplayer.Lan;
using Peer = Zabu.Tests.Net.Peer;
using Zabu.Tests.Support;

namespace Zabu.Tests.Lan;

/// <summary>
/// The lobby in a real room: connections that never say who they are, long and hostile names,
/// a hostile guest's flood, the keys and controls around the lobby's popups. Every machine is
/// the real LAN scene in this process, on the in-memory network.
/// </summary>
public class LobbyTrapTests
{
    private sealed class Room : IDisposable
    {
        public readonly TempDir dir = new();
        public readonly MemoryMatch m = new();
        public MemoryMachine host;

        public Room(string hostMode = "host:4", string hostName = "Hosta")
        {
            host = m.Start(hostMode, hostName, 2, dir["h"]);
            // "none": the host hosts when the test presses its button, and starts only when pressed again.
            if (hostMode == "none")
            {
                m.Run(0.5);
                host.host.Click("NetworkPopup/StartBtn");
            }
            Assert.True(m.RunUntil(() => host.Ask("registered") == "1", 5), "hosting");
        }

        public MemoryMachine Join(string name, Action<SettingsStore>? settings = null) => m.Start("join", name, 3, dir[name.Length > 12 ? "long" : name], settings);

        /// <summary>A bare session on the in-memory network: it connects and, unless told, says nothing.</summary>
        public Peer Silent() => new(new NetSettings { disconnectTimeoutMs = 5000 }, m.net.Factory);

        public void Run(double seconds, params Peer[] raw)
        {
            double end = host.time + seconds;
            while (host.time < end) { m.Frame(); foreach (var p in raw) p.session.Poll(); }
        }

        public void Dispose() { m.Dispose(); dir.Dispose(); }
    }

    [Fact]
    public void Connections_that_never_introduce_themselves_hold_no_seat_and_are_closed_after_three_seconds()
    {
        using var r = new Room();
        var silent = Enumerable.Range(0, 3).Select(_ => r.Silent()).ToList();
        foreach (var s in silent) Assert.True(s.session.StartClient("127.0.0.1"));
        r.Run(0.5, silent.ToArray());
        Assert.All(silent, s => Assert.True(s.session.isClientConnected));

        // Four connections are already open, the host's own included: a real joiner still gets in.
        var jo = r.Join("Jo");
        Assert.True(r.m.RunUntil(() => r.host.Ask("registered") == "2", 5), "the joiner is registered");
        r.Run(3, silent.ToArray());
        Assert.All(silent, s => Assert.Equal((DisconnectCause.Closed, JoinRefusal.NoJoin), (s.session.toHost?.endedBy, s.session.toHost?.endReason)));

        // A flood opens more than the host takes at once; once it is closed, a slot shown free is joinable.
        var flood = Enumerable.Range(0, 30).Select(_ => r.Silent()).ToList();
        foreach (var s in flood) s.session.StartClient("127.0.0.1");
        r.Run(0.5, flood.ToArray());
        Assert.Contains(flood, s => s.session.toHost?.endReason == NetSession.RefusedFull);
        r.Run(3, flood.ToArray());
        r.Join("Jay");
        Assert.True(r.m.RunUntil(() => r.host.Ask("registered") == "3", 5), "a joiner after the flood");
        Assert.Equal("lobby", jo.phase);
    }

    [Fact]
    public void A_stored_name_longer_than_the_wire_allows_joins_cut_to_the_profiles_limit_and_a_full_table_says_so()
    {
        using var r = new Room(hostMode: "none");
        string name = string.Concat(Enumerable.Repeat("Nimal ", 140));   // 840 characters, more than a join message may carry
        r.Join(name);
        Assert.True(r.m.RunUntil(() => r.host.Ask("registered") == "2", 5), "the long name joined");
        Assert.Equal(name[..20].TrimEnd(), r.host.host.scene.Find("ServerWaitingPopup/Slots/Slot2/Name")!.GetComponent<Label>()!.text);

        r.Join("Two");
        r.Join("Three");
        Assert.True(r.m.RunUntil(() => r.host.Ask("registered") == "4", 5), "four players");
        var fifth = r.Join("Five");
        Assert.True(r.m.RunUntil(() => fifth.phase == "error", 10), "the fifth is turned away");
        Assert.StartsWith("TableFull|no rejoin|This table is full", fifth.Ask("error"));
    }

    [Fact]
    public void A_name_with_a_line_break_an_override_a_comma_and_a_bar_shows_on_one_line_on_every_machine()
    {
        using var r = new Room(hostMode: "host:3");
        var jo = r.Join("Jo\nst\u202Ee,r|x");
        var jay = r.Join("Jay");
        Assert.True(r.m.RunUntil(() => jo.phase != "lobby" && jay.phase != "lobby", 20), "the game starts");
        Assert.Equal("Joste,r|x", r.host.host.scene.Find("ServerWaitingPopup/Slots/Slot2/Name")!.GetComponent<Label>()!.text);
        int id = int.Parse(jo.Ask("id"));
        foreach (var m in new[] { r.host, jay })
        {
            string plate = m.Ask("plate " + m.Ask("seat-of " + id)).Split('|')[0];
            Assert.Equal("Joste\u201Ar\u00A6x", plate);
        }
    }

    [Fact]
    public void The_tables_controls_stay_hidden_under_every_lobby_popup_and_the_sound_icon_shows_the_stored_setting()
    {
        using var r = new Room(hostMode: "host:2");
        var jo = r.Join("Jo", s => s.SetString("4", "off"));
        var scene = jo.host.scene;
        string[] controls = { "SafeArea/TokensBtn", "SafeArea/LastTrickBtn", "SafeArea/LeaveBtn", "SafeArea/RulesBtn" };
        bool hidden() => controls.All(c => !scene.Find(c)!.activeSelf);
        r.m.Frame();
        Assert.True(scene.Find("NetworkPopup")!.activeSelf);
        Assert.True(hidden());
        Assert.Equal("Images/Buttons/SoundOffBtn", scene.Find("SafeArea/SoundBtn/Icon")!.GetComponent<Image>()!.spritePath);
        // Through the join popup and "Joined!" they stay hidden; once the table starts they are there.
        Assert.True(r.m.RunUntil(() => scene.Find("ClientJoinStatusPopup")!.activeSelf, 10), "joined");
        Assert.True(hidden());
        Assert.True(r.m.RunUntil(() => jo.phase != "lobby" && !scene.Find("ClientJoinStatusPopup")!.activeSelf, 10), "seated");
        r.m.Run(0.5);
        Assert.True(controls.All(c => scene.Find(c)!.activeSelf));
        // The error popup hides them again.
        r.host.Kill();
        Assert.True(r.m.RunUntil(() => jo.phase == "error", 15), "the host is gone");
        Assert.True(hidden());
    }

    [Fact]
    public void A_joiner_shows_every_seats_turn_as_the_host_does_and_Joined_goes_when_the_table_starts()
    {
        using var r = new Room(hostMode: "host:2");
        var jo = r.Join("Jo");
        Assert.True(r.m.RunUntil(() => jo.phase != "lobby", 20), "seated");
        // The host is still to call trumps: the table has started all the same.
        Assert.False(jo.host.scene.Find("ClientJoinStatusPopup")!.activeSelf);
        int agreed = 0, others = 0;
        var disagree = new List<string>();
        for (int i = 0; i < 800 && r.host.phase != "summary"; i++)
        {
            r.m.Run(0.25);
            // Compared when both tables have caught up with what was sent and stand at the same point.
            if (r.host.Ask("idle") != "yes" || jo.Ask("idle") != "yes" || r.host.phase != jo.phase) continue;
            int hostTurn = int.Parse(r.host.Ask("turn"));
            if (hostTurn <= 1) continue;
            // The place whose turn the host shows, seen from the joiner.
            int place = int.Parse(r.host.Ask("place-at " + hostTurn));
            if (place == int.Parse(jo.Ask("id"))) continue;
            others++;
            if (jo.Ask("turn") == jo.Ask("seat-of " + place)) agreed++;
            else disagree.Add($"{r.host.phase}/{jo.phase} host {hostTurn} joiner {jo.Ask("turn")} expected {jo.Ask("seat-of " + place)}");
        }
        Assert.True(others > 20, $"only {others} samples");
        Assert.True(agreed == others, $"{agreed} of {others} agree: " + string.Join("; ", disagree.Take(8)));
    }

    [Theory]
    [InlineData("port in use", "CannotHost|no rejoin|This computer cannot host a game")]
    [InlineData("no host", "NoHost|no rejoin|No host answered at this code within 5 seconds.")]
    [InlineData("host gone from the lobby", "Lost|no rejoin|Could not connect to the game, or the connection was lost.")]
    [InlineData("host left on purpose", "HostLeft|no rejoin|The host has left, and the game is over.")]
    public void The_error_popup_names_the_cause_where_it_is_known(string what, string shown)
    {
        using var dir = new TempDir();
        using var m = new MemoryMatch();
        MemoryMachine victim;
        switch (what)
        {
            case "port in use":
                m.net.Occupy(NetSettings.DefaultPort);
                victim = m.Start("host:2", "Hosta", 2, dir["h"]);
                break;
            case "no host":
                victim = m.Start("join", "Jo", 3, dir["j"]);
                break;
            default:
                var host = m.Start("host:3", "Hosta", 2, dir["h"]);
                m.Run(0.5);
                victim = m.Start("join", "Jo", 3, dir["j"]);
                Assert.True(m.RunUntil(() => host.Ask("registered") == "2", 10), "joined");
                if (what == "host left on purpose") host.host.host.LoadScene(Zabu.Frontend.GlobalData.MAIN_MENU_SCENE);
                else host.Kill();
                break;
        }
        Assert.True(m.RunUntil(() => victim.phase == "error", 30), what);
        m.Run(0.5);
        Assert.StartsWith(shown, victim.Ask("error"));
    }

    [Fact]
    public void A_flood_of_refused_commands_writes_a_line_a_second_per_reason_with_its_count()
    {
        using var r = new Room(hostMode: "none");
        var forger = r.Silent();
        Assert.True(forger.session.StartClient("127.0.0.1"));
        r.Run(0.2, forger);
        forger.session.SendToHost(new NetworkManagerZabu.CreatePlayerMessage { name = "Mallory", profPicID = 4 });
        r.Run(0.2, forger);
        Assert.Equal("2", r.host.Ask("registered"));
        int id = forger.session.localConnectionId;
        int before = r.host.trace.Count;
        // Thirty thousand in one second: not its turn, a kind only the host sends, and not even a table message.
        for (int i = 0; i < 10_000; i++)
        {
            Assert.True(forger.session.SendToHost(new PlayedCardMessage { from = id, card = 3, lead = true }));
            Assert.True(forger.session.SendToHost(new CollectPlayedCardsMessage { from = id }));
            Assert.True(forger.session.SendToHost(new CutShortCard()));
        }
        r.Run(2.5, forger);
        static int Counted(IEnumerable<string> lines) =>
            lines.Sum(l => System.Text.RegularExpressions.Regex.Match(l, @"\((\d+) more like it") is { Success: true } mm ? int.Parse(mm.Groups[1].Value) : 1);
        var lines = r.host.trace.Skip(before).Where(l => l.Contains("Relay refused", StringComparison.Ordinal)).ToList();
        Assert.InRange(lines.Count, 2, 6);
        Assert.Equal(20_000, Counted(lines));
        var malformed = r.host.trace.Skip(before).Where(l => l.Contains("dropped a malformed message", StringComparison.Ordinal)).ToList();
        Assert.InRange(malformed.Count, 1, 3);
        Assert.Equal(10_000, Counted(malformed));
    }

    /// <summary>A card message whose body ends inside its first number.</summary>
    [NetMessageName("zabu.table.played-card")]
    private sealed class CutShortCard : INetMessage
    {
        public void Serialize(NetWriter w) => w.Put((byte)0x80);
        public void Deserialize(NetReader r) { }
    }
}
