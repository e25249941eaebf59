using System.Net;
using System.Net.Sockets;
using Zabu.Engine;
using Xunit;
using Zabu.LanPlay;
using Zabu.Tests.Support;

namespace Zabu.Tests.Lan;

/// <summary>
/// Whole LAN games with every machine in its own process (its own static state), over real
/// sockets on 127.0.0.1, each game on a port that was free, every machine played by the demo
/// players that press only shown, pressable controls.
/// </summary>
public class LanGameProcessTests
{
    /// <summary>
    /// The processes and the folder are both disposed before this returns, so callers can use only
    /// what the result holds in memory. Tests that read engine.log call LanMatch.Play themselves
    /// for that reason.
    /// </summary>
    private static MatchResult Play(int phones, int seed, int forgeBy = -1, int forge = 0)
    {
        using var dir = new TempDir();
        var r = LanMatch.Play(new LanMatch.Options(phones, LanMatch.FreePort(), dir.path, seed, limitSeconds: 150, forgeBy: forgeBy, forge: forge));
        foreach (var p in r.peers) p.Dispose();
        return r;
    }

    /// <summary>What a machine said last, and its log's last lines: enough to see where a game stood still.</summary>
    private static string Tail(PeerProcess p)
    {
        // A process that ended before it wrote a log still gives a readable failure text, since a
        // missing file becomes one placeholder line.
        string log = Path.Combine(p.dir, "engine.log");
        var logLines = File.Exists(log) ? File.ReadLines(log).TakeLast(40) : ["(no log)"];
        return "output:\n" + string.Join("\n", p.lines.TakeLast(15)) + "\nlog:\n" + string.Join("\n", logLines);
    }

    /// <summary>Seat offset of place b as seen from place a: 0 itself, 1 right, 2 top, 3 left.</summary>
    private static int Offset(int[] seatsOfA, int b) => Array.IndexOf(seatsOfA, b);

    [Theory]
    [InlineData(2, 5)]
    [InlineData(4, 6)]
    public void A_whole_game_agrees_on_every_machine_and_each_summary_mirrors_the_others(int phones, int seed)
    {
        // Two phones leave two seats to the computer and four leave none, so the two rows cover a
        // mixed table and one of people only.
        var r = Play(phones, seed);
        Assert.True(r.agree, string.Join("\n", r.problems));
        Assert.True(r.deals >= 4, $"only {r.deals} deals");

        // Each machine lists the ids from its own seat onwards, so ids[0] is its own id; for the
        // host that is 0.
        var seats = r.peers.Select(p => p.seating!.Value).ToList();
        var hostIds = seats[0].ids;
        Assert.Equal(0, hostIds[0]);
        // The seating order varies from game to game, so both sides are sorted and only the set of
        // ids is compared. The computer players carry the negative ids.
        if (phones == 2)
            Assert.Equal(new[] { -4, -3, 0, seats[1].ids[0] }.OrderBy(x => x), hostIds.OrderBy(x => x));
        else
            Assert.DoesNotContain(hostIds, id => id < 0);

        // The inner check is a mirror rule: if a sees b at offset 1, its right, b must see a at (4
        // - 1) % 4 = 3, its left. Opposite seats give 2 both ways, and the remainder turns the 4
        // of a machine paired with itself back into 0.
        for (int a = 0; a < phones; a++)
        {
            var (ids, hostTeam) = seats[a];
            // The host's team is red on every machine: this machine is in it when the host sits here or opposite.
            Assert.Equal(Offset(ids, 0) is 0 or 2, hostTeam);
            // Everybody sees the same neighbours on the same sides.
            for (int b = 0; b < phones; b++)
                Assert.Equal((4 - Offset(ids, seats[b].ids[0])) % 4, Offset(seats[b].ids, ids[0]));
        }

        var host = r.peers[0].summary!;
        Assert.True(Math.Max(host.ourTeamPoints, host.otherTeamPoints) >= 10);
        Assert.False(host.isMeBot);
        int bots = new[] { host.isRightBot, host.isTopBot, host.isLeftBot }.Count(b => b);
        Assert.Equal(4 - phones, bots);
        if (host.isTopBot) Assert.Equal(100, host.topProfPicID);
        // The host's name had a "," and a "|"; the joiners got it with look-alikes, lists intact.
        var joiner = r.peers[1].summary!;
        // The host can be on any side of this joiner, so it is searched for by name. With four
        // phones the other neighbours are people too, which is why the name prefix is tested as
        // well as the computer flag.
        string hostName = new[] { (joiner.rightName, joiner.isRightBot), (joiner.topName, joiner.isTopBot), (joiner.leftName, joiner.isLeftBot) }
            .Single(n => !n.Item2 && n.Item1!.StartsWith("Host", StringComparison.Ordinal)).Item1!;
        Assert.Equal("Host\u201A the \u00A6 first", hostName);
    }

    [Fact]
    public void Expert_players_chosen_on_the_host_play_its_computer_seats_and_every_machine_agrees()
    {
        using var dir = new TempDir();
        var r = LanMatch.Play(new LanMatch.Options(2, LanMatch.FreePort(), dir.path, 8, limitSeconds: 150, computerPlayers: "expert"));
        foreach (var p in r.peers) p.Dispose();
        Assert.True(r.agree, string.Join("\n", r.problems));
        Assert.True(r.deals >= 4, $"only {r.deals} deals");
        // Only the host's log is read, as the computer seats are played there.
        var hostLog = File.ReadAllText(Path.Combine(r.peers[0].dir, "engine.log"));
        Assert.Contains("computer players: Expert", hostLog);
        Assert.Contains("(AI) PID:", hostLog);
    }

    [Fact]
    public void The_hosts_fast_speed_holds_on_every_machine_over_the_wire_and_each_joiner_keeps_its_own_stored_one()
    {
        using var dir = new TempDir();
        // The three entries are the stored speeds by machine: the host has fast, the first joiner
        // slow, and the second joiner has no stored speed.
        var r = LanMatch.Play(new LanMatch.Options(3, LanMatch.FreePort(), dir.path, 12, limitSeconds: 150, speeds: ["fast", "slow", null]));
        foreach (var p in r.peers) p.Dispose();
        Assert.True(r.agree, string.Join("\n", r.problems));
        Assert.True(r.deals >= 4, $"only {r.deals} deals");
        string Log(int k) => File.ReadAllText(Path.Combine(r.peers[k].dir, "engine.log"));
        Assert.Contains("[Server] The table plays at fast speed", Log(0));
        Assert.All(new[] { 1, 2 }, k => Assert.Contains("[Client] The table plays at fast speed", Log(k)));
        // The settings are opened afresh from each folder after the processes are gone. The second
        // joiner must still lack key 8, which shows that the speed played at the table was not
        // written to its settings.
        var stored = r.peers.Select(p => new SettingsStore(p.dir)).ToList();
        Assert.Equal(("fast", "slow", false), (stored[0].GetString("8"), stored[1].GetString("8"), stored[2].HasKey("8")));
    }

    [Fact]
    public void Two_machine_games_in_a_row_all_agree_and_the_seating_changes()
    {
        var orders = new HashSet<string>();
        for (int g = 0; g < 3; g++)
        {
            var r = Play(2, 100 + g);
            Assert.True(r.agree, $"game {g + 1}: " + string.Join("\n", r.problems));
            // The host's view of the ids serves as the fingerprint of a seating. One difference
            // among the three games is enough for the check below.
            orders.Add(string.Join(",", r.peers[0].seating!.Value.ids));
        }
        Assert.True(orders.Count > 1, "the seating came out the same in every game");
    }

    [Fact]
    public void A_joiner_killed_in_its_second_deal_and_started_again_with_its_settings_folder_gets_its_seat_back()
    {
        using var dir = new TempDir();
        var o = new LanMatch.Options(3, LanMatch.FreePort(), dir.path, 9, limitSeconds: 120);
        var peers = LanMatch.Start(o);
        // Holds the killed process and, later, its replacement, so both are compared and both are
        // disposed even when an assertion fails midway.
        var all = new List<PeerProcess>(peers);
        try
        {
            // Deals are counted from 0, so deal 1 is the second one. The space after the number
            // keeps a later deal 10 from matching.
            Assert.True(peers[2].WaitForLine(l => l.StartsWith("deal 1 ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
                "the game did not reach its second deal: " + string.Join("\n", peers[2].lines.TakeLast(10)));
            peers[2].Kill();
            // The others play on with the computer in that seat; the machine comes back a moment later.
            Thread.Sleep(1500);
            // Neither remaining machine may have ended during the pause, or the joiner would have
            // no running game to return to.
            Assert.False(peers[0].exited || peers[1].exited);
            var back = peers[2].Restart(4);
            all.Add(back);
            // The killed process is left out here. The wait is 30 seconds longer than the game's
            // own limit, 150 seconds in all, so a failure here means a process that did not stop
            // by itself.
            foreach (var p in new[] { peers[0], peers[1], back })
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(o.limitSeconds + 30)), $"machine {p.index} hangs\n" + Tail(p));
            var problems = new List<string>();
            LanCompare.Compare(all, problems);
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            // Reaching the summary is not enough: the trick lines show that the restarted process
            // followed play after its return.
            Assert.Equal("summary", back.result);
            Assert.Contains(back.lines, l => l.StartsWith("trick ", StringComparison.Ordinal));
            var hostLog = File.ReadAllText(Path.Combine(peers[0].dir, "engine.log"));
            Assert.Contains("PlayerDropped", hostLog);
            Assert.Contains("PlayerRejoined", hostLog);
        }
        finally
        {
            foreach (var p in all) p.Dispose();
        }
    }

    [Fact]
    public void Forged_and_mutated_commands_and_random_datagrams_do_not_break_a_game_and_the_honest_tables_agree()
    {
        using var dir = new TempDir();
        const int forged = 12_000;
        var o = new LanMatch.Options(3, LanMatch.FreePort(), dir.path, 21, limitSeconds: 150, forgeBy: 1, forge: forged);
        var peers = LanMatch.Start(o);
        var r = new MatchResult();
        r.peers.AddRange(peers);
        try
        {
            // Random datagrams to the honest joiner's own socket while the game runs.
            Assert.True(peers[2].WaitForLine(l => l.StartsWith("port ", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), "the honest joiner's port never came\n" + Tail(peers[2]));
            int joinerPort = int.Parse(peers[2].With("port").First()[5..]);
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var rng = new Random(4);
            int junk = 0;
            while (!peers[2].exited && junk < 10_000)
            {
                var bytes = new byte[rng.Next(1, 80)];
                rng.NextBytes(bytes);
                if (rng.Next(3) == 0) bytes[0] = (byte)rng.Next(0, 20);   // look like the library's own header kinds
                udp.Send(bytes, bytes.Length, new IPEndPoint(IPAddress.Loopback, joinerPort));
                junk++;
                // No pause between them: on a busy machine a pause of a millisecond is many, and the game may end first.
                if (junk % 2000 == 0) Thread.Yield();
            }
            foreach (var p in peers)
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(o.limitSeconds + 30)), $"machine {p.index} hangs\n" + Tail(p));
            LanMatch.Compare(r);
            Assert.True(r.agree, string.Join("\n", r.problems) + "\n" + string.Join("\n", peers.Select(Tail)));
            var tally = peers[1].With("forged").Single().Split(' ');
            Assert.True(int.Parse(tally[1]) >= 10_000, "forged only " + tally[1]);
            Assert.Equal(10_000, junk);
            Assert.True(int.Parse(tally[3]) >= 10_000, "random datagrams to the host: " + tally[3]);
            // The host refused every forged command, each with its trace line, and relayed none.
            var refusals = peers[0].With("refused").Single().Split(' ');
            Assert.Equal(int.Parse(tally[1]), int.Parse(refusals[1]));
            Assert.All(peers.Skip(1), p => Assert.Equal("0", p.With("refused").Single().Split(' ')[1]));
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }
}
