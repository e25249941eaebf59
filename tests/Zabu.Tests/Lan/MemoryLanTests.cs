using Xunit;
using Zabu.LanPlay;
using Zabu.Tests.Support;

namespace Zabu.Tests.Lan;

/// <summary>Whole LAN games with every machine in the test's process, each on a host of its own, over the in-memory network.</summary>
public class MemoryLanTests
{
    [Fact]
    public void A_whole_game_of_three_machines_agrees_trick_by_trick_and_the_summaries_mirror()
    {
        using var dir = new TempDir();
        using var m = new MemoryMatch();
        var host = m.Start("host:3", "Hosta", 2, dir["h"]);
        m.Run(0.5);
        m.Start("join", "Joiner1", 3, dir["j1"]);
        m.Start("join", "Joiner2", 4, dir["j2"]);
        Assert.True(m.RunUntil(() => m.AllDone, 3000), string.Join(" / ", m.machines.Select(x => x.phase)));
        var problems = m.Compare();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.All(m.machines, x => Assert.Equal("summary", x.result));
        Assert.True(host.lines.Count(l => l.StartsWith("deal ", StringComparison.Ordinal)) >= 4);
    }

    [Fact]
    public void Every_machine_plays_at_the_hosts_speed_a_returning_joiner_too_and_each_keeps_its_own_stored_speed()
    {
        using var dir = new TempDir();
        using var m = new MemoryMatch { winningPoints = 4 };
        var host = m.Start("host:3", "Hosta", 2, dir["h"], s => s.SetString("8", "fast"));
        m.Run(0.3);
        var j1 = m.Start("join", "Joiner1", 3, dir["j1"], s => s.SetString("8", "slow"));
        var j2 = m.Start("join", "Joiner2", 4, dir["j2"]);
        Assert.True(m.RunUntil(() => j1.phase != "lobby" && j2.phase != "lobby", 30), "the game did not start");
        double Rate(MemoryMachine x) => x.host.host.Clock.rate;
        Assert.All(m.machines, x => Assert.Equal(2, Rate(x)));

        // A joiner's deal result goes on when the host's continue comes, 4 s of game time after the host's own result
        // (the joiner's shows a little later, after its own collection); on the player's clock that is half as long.
        var clock = j2.host.host.Clock;
        Assert.True(m.RunUntil(() => j2.phase == "deal-result", 600), "J2's first deal result");
        var (shownAt, shownWall) = (clock.time, clock.unscaledTime);
        Assert.True(m.RunUntil(() => j2.phase != "deal-result", 20), "the continue");
        double waited = clock.time - shownAt;
        Assert.InRange(waited, 2.5, 4.05);
        Assert.InRange(clock.unscaledTime - shownWall, waited / 2 - 0.06, waited / 2 + 0.06);

        // Killed and started again, J1 lobbies at its own pace and is handed the host's with the table.
        Assert.True(m.RunUntil(() => j1.phase == "trick", 200), "play under way");
        j1.Kill();
        m.Run(LanDropTests.Later);
        j1.Restart();
        Assert.True(m.RunUntil(() => j1.trace.Any(l => l.StartsWith("[Client] RejoinState command Received", StringComparison.Ordinal)), 40), "J1 back");
        Assert.Equal(2, Rate(j1));

        Assert.True(m.RunUntil(() => m.AllDone, 4000), string.Join(" / ", m.machines.Select(x => x.phase)));
        var problems = m.Compare();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.All(m.machines, x => Assert.Equal("summary", x.result));
        Assert.Equal("slow", j1.host.settings.GetString("8"));
        Assert.False(j2.host.settings.HasKey("8"));
        Assert.Equal("fast", host.host.settings.GetString("8"));
    }
}
