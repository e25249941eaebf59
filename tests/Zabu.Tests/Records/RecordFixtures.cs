using Xunit;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Records;
using Zabu.Rules;

namespace Zabu.Tests.Records;

/// <summary>A wall clock a test sets.</summary>
public sealed class SetClock : TimeProvider
{
    public DateTimeOffset now = new(2026, 3, 14, 18, 30, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>Arena games written into a record the way a table writes them, and comparisons of what comes back.</summary>
public static class RecordFixtures
{
    /// <summary>Plays one arena game into the store, deal by deal; its recorder and deals.</summary>
    public static (GameRecorder recorder, List<DealRecord> deals, ArenaGame arena) PlayInto(GameRecordStore store, bool lan = false,
        ComputerKind? kind = ComputerKind.Classic, SetClock? clock = null, string[]? names = null)
    {
        var recorder = new GameRecorder();
        if (clock != null) recorder.startedAt = clock.now;
        var log = new ArenaDealLog();
        var arena = new ArenaGame(log);
        var s = arena.Summary;
        s.isMeBot = !lan;
        s.isRightBot = s.isTopBot = s.isLeftBot = true;
        (s.myName, s.rightName, s.topName, s.leftName) = (lan ? "Nimal & <Co>" : "You", "Right", "Partner", "Left");
        if (names != null) (s.myName, s.rightName, s.topName, s.leftName) = (names[0], names[1], names[2], names[3]);
        (s.myProfPicID, s.rightProfPicID, s.topProfPicID, s.leftProfPicID) = (4, 17, 30, 9);
        log.DealDone = deal =>
        {
            if (clock != null) clock.now += TimeSpan.FromSeconds(95);
            bool over = TableRules.CheckGameOver(arena.Table.ourTokens, arena.Table.theirTokens) != GameOutcome.Playing;
            Assert.True(recorder.DealEnded(deal, s, kind, over, store));
        };
        arena.PlayGame();
        // The writer writes beside the game: what follows reads the record as it stands once it has caught up.
        Assert.True(store.Flush(), "the record's writer caught up");
        return (recorder, log.deals, arena);
    }

    public static void SameDeal(DealRecord expected, DealRecord actual)
    {
        Assert.Equal(
            (expected.DealNumber, expected.Chooser, expected.Trump, expected.DrawCarried, expected.OurTokensBefore, expected.OtherTokensBefore, expected.Result),
            (actual.DealNumber, actual.Chooser, actual.Trump, actual.DrawCarried, actual.OurTokensBefore, actual.OtherTokensBefore, actual.Result));
        for (int i = 0; i < 4; i++) Assert.Equal(expected.Hands[i], actual.Hands[i]);
        Assert.Equal(expected.Tricks.Count, actual.Tricks.Count);
        for (int t = 0; t < expected.Tricks.Count; t++)
        {
            var (a, b) = (expected.Tricks[t], actual.Tricks[t]);
            Assert.Equal((a.Leader, a.Winner, a.Cut), (b.Leader, b.Winner, b.Cut));
            Assert.Equal(a.Cards, b.Cards);
        }
    }

    /// <summary>A folder on a memory-backed file system where there is one: the same code, without a thousand games' worth of disk syncs.</summary>
    public static Support.TempDir FastDir() => new(Directory.Exists("/dev/shm") ? "/dev/shm" : null);
}
