using Xunit;
using Zabu.LanPlay;
using Zabu.Multiplayer.Lan;
using Zabu.Tests.Support;

namespace Zabu.Tests.Lan;

/// <summary>
/// A joiner whose connection ends in every phase of a game, coming back at once (its signal
/// returns and it presses Rejoin), later (its process is killed and started again with the same
/// settings folder) or never: the host's computer plays the seat meanwhile, every machine says
/// so, and every table agrees trick by trick and on the tokens. All machines in this process,
/// on the in-memory network.
/// </summary>
public class LanDropTests
{
    public const double Later = 20;

    /// <summary>A host and two joiners in demo mode, games to a few tokens so that every phase comes soon.</summary>
    public sealed class Table : IDisposable
    {
        public readonly TempDir dir = new();
        public readonly MemoryMatch m = new();
        public MemoryMachine host, j1, j2;

        public Table(bool start = true, int winningPoints = 4, string hostMode = "host:3")
        {
            m.winningPoints = winningPoints;
            host = m.Start(hostMode, "Hosta", 2, dir["h"]);
            m.Run(0.3);
            j1 = m.Start("join", "Jo \u202Eone", 3, dir["j1"]);
            j2 = m.Start("join", "Jay", 4, dir["j2"]);
            if (start) Assert.True(m.RunUntil(() => j1.phase != "lobby" && j2.phase != "lobby", 30), "the game did not start");
        }

        public void ToEnd() => Assert.True(m.RunUntil(() => m.AllDone, 4000), "no end: " + string.Join(" / ", m.machines.Select(x => x.index + " " + x.phase))
            + "\n" + string.Join("\n", m.machines.Where(x => x.running && x.phase is not ("summary" or "error")).SelectMany(x => x.trace.TakeLast(25).Select(l => x.index + ": " + l))));

        public void AssertAgree()
        {
            var problems = m.Compare();
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }

        /// <summary>J1's place id, as every table names it.</summary>
        public int j1Id => int.Parse(j1.Ask("id"));

        public void Dispose()
        {
            m.Dispose();
            dir.Dispose();
        }
    }

    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        foreach (var phase in new[] { "trump-own", "own-turn", "trick", "collect", "deal-result", "game-result" })
            foreach (var back in new[] { "at once", "later", "never" })
                d.Add(phase, back);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_joiner_dropped_in_any_phase_leaves_its_seat_to_the_computer_and_can_take_it_back(string phase, string back)
    {
        // A joiner calls trumps once in four deals: those games go to the full ten tokens.
        using var t = new Table(winningPoints: phase == "trump-own" ? 10 : 4);
        var (m, host, j1, j2) = (t.m, t.host, t.j1, t.j2);
        int place = t.j1Id;
        // Its demo player would take its turn in the frame it opens.
        if (phase == "own-turn") j1.Ask("hold");
        Assert.True(m.RunUntil(() => j1.phase == phase, 1500), $"J1 never reached {phase}");
        int seatOnHost = int.Parse(host.Ask("seat-of " + place)), seatOnJ2 = int.Parse(j2.Ask("seat-of " + place));
        bool over = phase == "game-result";

        if (back == "at once") j1.Cut(); else j1.Kill();
        if (!over)
        {
            // The host gives the seat up after the disconnect timeout, and every machine shows the computer there.
            Assert.True(m.RunUntil(() => host.Ask("plate " + seatOnHost).EndsWith("Images/ProfPics/100|computer", StringComparison.Ordinal), 12), "the host's plate");
            Assert.True(m.RunUntil(() => j2.Ask("plate " + seatOnJ2).EndsWith("Images/ProfPics/100|computer", StringComparison.Ordinal), 2), "J2's plate");
            // The name stays the player's.
            Assert.StartsWith("Jo", host.Ask("plate " + seatOnHost));
            Assert.Contains("lost the connection; the computer plays for them", j2.Ask("notice"));
        }
        if (back == "later")
        {
            m.Run(Later);
            j1.Restart();
        }
        t.ToEnd();
        t.AssertAgree();
        Assert.Equal("summary", host.result);
        Assert.Equal("summary", j2.result);
        // Back at once or later, the player plays its seat again and reaches the summary too; never, and only it misses
        // the end. Once the game is over there is nothing to come back to later: the host has gone on to its summary.
        if (back == "never") Assert.Equal("killed", j1.result);
        else if (over && back == "later") Assert.Equal("connection-error", j1.result);
        else Assert.Equal("summary", j1.result);
        if (!over && back != "never")
        {
            // It came back to its own seat with the table handed over, and the plates said so again.
            Assert.Contains(j1.trace, l => l.StartsWith("[Client] RejoinState command Received", StringComparison.Ordinal));
            Assert.Contains(host.trace, l => l == "[Server] To all, PlayerRejoined, CID:" + place);
            Assert.Contains(j2.trace, l => l == "[Client] PlayerRejoined command Received. CID:" + place);
            Assert.Contains(j1.lines.SkipWhile(l => l is not ("restarted" or "cut")), l => l.StartsWith("trick ", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("at once")]
    [InlineData("later")]
    [InlineData("never")]
    public void A_joiner_dropped_in_the_lobby_frees_its_slot_and_can_join_again_as_anyone_can(string back)
    {
        // The host starts by hand here: a killed joiner still holds its slot until its connection times out.
        using var t = new Table(start: false, hostMode: "host:4");
        var (m, host, j1, j2) = (t.m, t.host, t.j1, t.j2);
        Assert.True(m.RunUntil(() => host.Ask("registered") == "3", 20), "three players in");
        j1.Kill();
        Assert.True(m.RunUntil(() => host.Ask("registered") == "2", 12), "the slot is free again");
        if (back == "later") m.Run(Later);
        if (back != "never")
        {
            j1.Restart();
            Assert.True(m.RunUntil(() => host.Ask("registered") == "3", 20), "back in the lobby");
        }
        host.host.Click("ServerWaitingPopup/StartBtn");
        t.ToEnd();
        t.AssertAgree();
        Assert.Equal(back == "never" ? "killed" : "summary", j1.result);
        Assert.Equal("summary", j2.result);
        // A player who came back in the lobby is a new player, with no computer ever in its seat.
        Assert.DoesNotContain(host.trace, l => l.Contains("PlayerDropped", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_start_a_stranger_is_refused_and_a_second_connection_with_a_live_token_takes_the_seat_over()
    {
        using var t = new Table();
        var (m, host, j1) = (t.m, t.host, t.j1);
        Assert.True(m.RunUntil(() => j1.phase == "trick", 200), "play under way");

        var stranger = m.Start("join", "Stranger", 6, t.dir["s"]);
        Assert.True(m.RunUntil(() => stranger.phase == "error", 20), "the stranger's end");
        Assert.StartsWith("GameStarted|no rejoin|", stranger.Ask("error"));
        stranger.Kill();

        // A copy of J1's settings folder holds J1's token: it is J1's player restarted elsewhere,
        // and takes the seat at its first try; the old connection is told so and does not fight back.
        var copy = t.dir["copy"];
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(j1.dir)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        var twin = m.Start("join", "Twin", 7, copy);
        Assert.True(m.RunUntil(() => twin.trace.Any(l => l.StartsWith("[Client] RejoinState command Received", StringComparison.Ordinal)), 20), "the twin seated");
        Assert.Contains(host.trace, l => l.Contains("is taken over by a new connection", StringComparison.Ordinal));
        Assert.True(m.RunUntil(() => j1.phase == "error", 10), "the old connection's end");
        Assert.StartsWith("Replaced|no rejoin|", j1.Ask("error"));
        Assert.DoesNotContain(twin.trace, l => l.Contains("seat-busy", StringComparison.Ordinal));
        j1.Kill();

        t.ToEnd();
        // The twin's table starts where it came in; from there it plays the same tricks as the others.
        var problems = new List<string>();
        LanCompare.Compare(new[] { host, t.j2 }, problems);
        Assert.Empty(problems);
        Assert.Equal("summary", twin.result);
        Assert.Equal("summary", host.result);
        var twinTricks = twin.lines.Where(l => l.StartsWith("trick ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(twinTricks);
        Assert.Equal(host.lines.Where(l => l.StartsWith("trick ", StringComparison.Ordinal)).TakeLast(twinTricks.Count), twinTricks);
    }

    [Fact]
    public void A_card_the_host_refuses_goes_back_to_the_joiners_hand_and_every_table_stays_the_hosts()
    {
        using var t = new Table();
        var (m, host, j1) = (t.m, t.host, t.j1);
        j1.Ask("hold");
        string sent = "";
        for (int turn = 0; turn < 40 && !sent.StartsWith("sent", StringComparison.Ordinal); turn++)
        {
            Assert.True(m.RunUntil(() => j1.phase == "own-turn", 300), "J1's turn");
            sent = j1.Ask("play-illegal");
            if (!sent.StartsWith("sent", StringComparison.Ordinal)) j1.Ask("play");
        }
        Assert.StartsWith("sent", sent);
        int card = int.Parse(sent[5..]);
        // Refused: back in the hand with the reason, and the turn offered again.
        Assert.True(m.RunUntil(() => j1.Ask("on-the-way") == "0", 5), "the host's word");
        Assert.Contains(host.trace, l => l.StartsWith("[Server] To CID:" + t.j1Id + ", CardRefused, " + card + ": card not legal", StringComparison.Ordinal));
        Assert.Equal("The host did not take that card; it is back in your hand.", j1.Ask("notice"));
        Assert.True(m.RunUntil(() => j1.phase == "own-turn", 5), "offered again");
        j1.Ask("release");

        t.ToEnd();
        t.AssertAgree();
        Assert.All(m.machines, x => Assert.Equal("summary", x.result));
    }

    [Theory]
    [InlineData("trick", "killed")]
    [InlineData("deal-result", "killed")]
    [InlineData("trick", "closed")]
    public void A_host_stopped_mid_game_and_started_again_continues_it_under_the_same_code_with_every_joiner_back(string phase, string how)
    {
        using var t = new Table(winningPoints: 6);
        var (m, host, j1, j2) = (t.m, t.host, t.j1, t.j2);
        Assert.True(m.RunUntil(() => host.Ask("phase") == phase && host.lines.Count(l => l.StartsWith("trick ", StringComparison.Ordinal)) >= 5, 1500), "the host never reached " + phase);
        var keptPath = Path.Combine(host.dir, KeptNetworkGame.FileName);
        Assert.True(File.Exists(keptPath), "nothing kept");
        // What opens a seat is never written down: the kept file holds the tokens' hashes only.
        var keptText = File.ReadAllText(keptPath);
        foreach (var j in new[] { j1, j2 })
        {
            string token = j.host.settings.GetString("7");
            Assert.Equal(32, token.Length);
            Assert.DoesNotContain(token, keptText, StringComparison.OrdinalIgnoreCase);
            Assert.Contains(KeptNetworkGame.HashOf(token), keptText);
        }
        if (how == "killed") host.Kill(); else host.Close();
        // The joiners wait for it, saying so, and keep asking for their seats.
        Assert.True(m.RunUntil(() => j1.Ask("error").StartsWith("HostAway|rejoin|", StringComparison.Ordinal)
            && j2.Ask("error").StartsWith("HostAway|rejoin|", StringComparison.Ordinal), 30), j1.Ask("error") + " / " + j2.Ask("error"));
        Assert.Contains("waiting for it to come back", j1.Ask("error"));
        m.Run(8);
        host.Restart("continue");
        Assert.True(m.RunUntil(() => new[] { j1, j2 }.All(j => j.trace.Count(l => l.StartsWith("[Client] RejoinState command Received", StringComparison.Ordinal)) >= 1), 60),
            "the joiners were not seated again: " + j1.phase + " / " + j2.phase);
        Assert.Contains(host.trace, l => l.StartsWith("[Server] The kept game goes on at deal ", StringComparison.Ordinal));
        t.ToEnd();
        t.AssertAgree();
        Assert.All(m.machines, x => Assert.Equal("summary", x.result));
        // Over, it is kept no more.
        Assert.False(File.Exists(Path.Combine(host.dir, KeptNetworkGame.FileName)));
    }

    [Fact]
    public void A_joiner_killed_twice_and_started_again_has_one_game_in_its_record_with_every_deal_the_missed_ones_played_by_the_computer()
    {
        using var t = new Table(winningPoints: 10);
        var (m, host, j1) = (t.m, t.host, t.j1);
        int place = t.j1Id;
        Assert.True(m.RunUntil(() => j1.phase == "trick", 1500), "play under way");
        string seat = host.Ask("seat-of " + place);
        int shift = int.Parse(seat) - 1;
        for (int drop = 0; drop < 2; drop++)
        {
            Assert.True(m.RunUntil(() => j1.phase == "trick", 1500), "play under way");
            j1.Kill();
            Assert.True(m.RunUntil(() => host.Ask("plate " + seat).EndsWith("|computer", StringComparison.Ordinal), 12), "the computer takes the seat");
            // Away long enough for whole deals to be played without it.
            m.Run(3 * Later);
            j1.Restart();
            Assert.True(m.RunUntil(() => j1.trace.Count(l => l.StartsWith("[Client] RejoinState command Received", StringComparison.Ordinal)) > 0 && j1.phase != "lobby", 60), "J1 back");
        }
        t.ToEnd();
        t.AssertAgree();
        Assert.Equal("summary", j1.result);

        Zabu.Records.StoredGame Only(string dir, out List<Zabu.Rules.DealRecord> deals)
        {
            using var store = Zabu.Records.GameRecordStore.Open(Path.Combine(dir, Zabu.Records.GameRecordStore.FileName));
            var game = Assert.Single(store.Games(finishedOnly: false));
            deals = store.Deals(game.Id);
            return game;
        }
        foreach (var x in m.machines.Where(x => x.running)) Assert.True(Zabu.Records.GameRecords.For(x.host.settings).Flush());
        var onHost = Only(host.dir, out var hostDeals);
        var onJ1 = Only(j1.dir, out var j1Deals);
        Assert.Equal(onHost.Id, onJ1.Id);
        Assert.True(onJ1.Finished);
        Assert.Equal(hostDeals.Select(d => d.DealNumber), j1Deals.Select(d => d.DealNumber));
        Assert.Equal(Enumerable.Range(1, hostDeals.Count), j1Deals.Select(d => d.DealNumber));
        for (int d = 0; d < hostDeals.Count; d++)
        {
            for (int s = 0; s < 4; s++) Assert.Equal(hostDeals[d].Hands[(s + shift) % 4], j1Deals[d].Hands[s]);
            Assert.Equal(hostDeals[d].Tricks.Select(k => (k.Winner - shift + 4) % 4), j1Deals[d].Tricks.Select(k => k.Winner));
            // Who played the returning player's seat: the same word on both machines.
            Assert.Equal((hostDeals[d].ComputerSeats >> shift & 1) != 0, (j1Deals[d].ComputerSeats & 1) != 0);
            Assert.Equal((hostDeals[d].Result!.Value.OurTokensGained, hostDeals[d].Result!.Value.OtherTokensGained) is var (a, b) && TableTeam(shift) ? (a, b) : (b, a),
                (j1Deals[d].Result!.Value.OurTokensGained, j1Deals[d].Result!.Value.OtherTokensGained));
        }
        // Whole deals were played while it was away, by the computer at its seat.
        Assert.True(j1Deals.Count(d => (d.ComputerSeats & 1) != 0) >= 2, string.Join(",", j1Deals.Select(d => d.ComputerSeats)));
    }

    /// <summary>Whether a place that sits <paramref name="shift"/> seats on from the host's is on the host's side.</summary>
    private static bool TableTeam(int shift) => shift % 2 == 0;

    [Fact]
    public void A_joiner_whose_program_was_closed_rejoins_from_the_menu_while_its_seat_token_is_kept()
    {
        using var t = new Table(winningPoints: 6);
        var (m, host, j1) = (t.m, t.host, t.j1);
        Assert.True(m.RunUntil(() => j1.phase == "trick", 300), "play under way");
        string seat = host.Ask("seat-of " + t.j1Id);
        j1.Close();
        Assert.True(m.RunUntil(() => host.Ask("plate " + seat).EndsWith("|computer", StringComparison.Ordinal), 12), "the computer takes the seat");
        j1.Restart("menu");
        m.Run(1);
        Assert.Equal("Rejoin the network game", j1.Ask("text SafeArea/Menu/ContinueGameBtn"));
        Assert.Equal("pressed", j1.Ask("press SafeArea/Menu/ContinueGameBtn"));
        Assert.True(m.RunUntil(() => j1.trace.Any(l => l.StartsWith("[Client] RejoinState command Received", StringComparison.Ordinal)), 30), "J1 seated again: " + j1.phase);
        t.ToEnd();
        t.AssertAgree();
        Assert.All(m.machines, x => Assert.Equal("summary", x.result));
        // The game over, the token and its code are forgotten: the menu offers nothing to rejoin.
        Assert.False(j1.host.settings.HasKey("7"));
        Assert.False(j1.host.settings.HasKey("12"));
    }

    [Fact]
    public void A_kept_network_game_that_cannot_be_read_is_set_aside_and_the_lobby_opens_as_ever()
    {
        using var dir = new TempDir();
        using var m = new MemoryMatch();
        Directory.CreateDirectory(dir["h"]);
        File.WriteAllText(Path.Combine(dir["h"], KeptNetworkGame.FileName), "{\"version\":1,\"port\":7777,\"seating\":\"0,1,-3,-4|");
        var host = m.Start("continue", "Hosta", 2, dir["h"]);
        m.Run(1);
        Assert.False(File.Exists(Path.Combine(dir["h"], KeptNetworkGame.FileName)));
        Assert.Single(Directory.GetFiles(dir["h"], KeptNetworkGame.FileName + ".damaged-*"));
        Assert.Equal("lobby", host.phase);
        Assert.DoesNotContain(host.trace, l => l.Contains("kept network game goes on", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_that_vanishes_leaves_every_joiner_waiting_for_it_and_asking_for_its_seat_again_and_again()
    {
        using var t = new Table();
        var (m, host, j1, j2) = (t.m, t.host, t.j1, t.j2);
        Assert.True(m.RunUntil(() => j1.phase == "trick", 200), "play under way");
        host.Kill();
        // Each joiner says the host is away, and its Rejoin presses itself now and then; nobody answers.
        Assert.True(m.RunUntil(() => m.AllDone && j1.Ask("error").StartsWith("HostAway|rejoin|", StringComparison.Ordinal)
            && j2.Ask("error").StartsWith("HostAway|rejoin|", StringComparison.Ordinal), 60), j1.Ask("error") + " / " + j2.Ask("error"));
        m.Run(40);
        Assert.All(new[] { j1, j2 }, j => Assert.True(j.trace.Count(l => l == "[Client]Cause: HostAway, the seat can be had back") >= 3, string.Join("\n", j.trace.TakeLast(10))));
        Assert.True(m.RunUntil(() => m.AllDone && j1.Ask("error").StartsWith("HostAway|", StringComparison.Ordinal), 20), j1.Ask("error"));
        Assert.All(new[] { j1, j2 }, j => Assert.Equal("connection-error", j.result));
    }

    [Fact]
    public void A_card_that_reaches_the_host_right_after_it_wrote_the_table_for_a_returning_player_reaches_that_player_after_it_too()
    {
        using var t = new Table();
        var (m, host, j1, j2) = (t.m, t.host, t.j1, t.j2);
        j2.Ask("hold");
        Assert.True(m.RunUntil(() => j2.phase == "own-turn", 200), "J2's turn");
        j1.Kill();
        m.Run(6);
        j1.Restart();
        Assert.True(m.RunUntil(() => host.trace.Any(l => l.StartsWith("[Server] To CID:", StringComparison.Ordinal) && l.Contains("RejoinState", StringComparison.Ordinal)), 20), "the table written");
        // J2's card arrives in the very next poll of the host, before what it wrote has gone out.
        Assert.Equal("played", j2.Ask("play"));
        j2.Ask("release");
        t.ToEnd();
        t.AssertAgree();
        Assert.Equal("summary", j1.result);
    }
}
