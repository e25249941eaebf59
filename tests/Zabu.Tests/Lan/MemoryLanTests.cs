using Xunit;
using Zabu.LanPlay;
using Zabu.Tests.Support;

namespace Zabu.Tests.Lan;

/// <summary>Whole LAN games with every machine in the test's process, each in its own load context, over the in-memory network.</summary>
[Collection(MemoryLanCollection.Name)]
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
}

[CollectionDefinition(Name)]
public sealed class MemoryLanCollection
{
    public const string Name = "MemoryLan";
}
