using System.Diagnostics;
using Zabu.Ai;
using Zabu.Records;
using Zabu.Rules;

/// <summary>Whole arena games written into the record deal by deal, as the table writes them: the writer the kill test kills.</summary>
internal static class RecordWrites
{
    public static void Run(string dir, int games)
    {
        using var store = GameRecordStore.Open(Path.Combine(dir, GameRecordStore.FileName));
        if (store.trouble != RecordTrouble.None) Console.Error.WriteLine($"record trouble at open: {store.trouble}");
        Console.WriteLine("open");
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int g = 0; g < games; g++)
        {
            var recorder = new GameRecorder();
            var log = new ArenaDealLog();
            var arena = new ArenaGame(log);
            arena.Summary.isMeBot = arena.Summary.isRightBot = arena.Summary.isTopBot = arena.Summary.isLeftBot = true;
            arena.Summary.myName = "you";
            log.DealDone = deal =>
            {
                bool over = TableRules.CheckGameOver(arena.Table.ourTokens, arena.Table.theirTokens) != GameOutcome.Playing;
                sw.Restart();
                bool ok = recorder.DealEnded(deal, arena.Summary, ComputerKind.Classic, over, store);
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (!ok) throw new InvalidOperationException($"deal {deal.DealNumber} of {recorder.gameId} was not queued");
                // Reported only once the writer has it on disk: the kill test holds the record to every report.
                if (!store.Flush(TimeSpan.FromSeconds(60))) throw new InvalidOperationException($"deal {deal.DealNumber} of {recorder.gameId} was not written");
                // "end" closes the line: a line cut short by a kill is not a report.
                Console.WriteLine($"stored {recorder.gameId} {deal.DealNumber} {DealCodec.Hands(deal.Hands)}/{DealCodec.Tricks(deal.Tricks)} end");
                if (over) Console.WriteLine($"finished {recorder.gameId} end");
            };
            arena.PlayGame();
        }
        times.Sort();
        if (times.Count > 0)
            Console.WriteLine($"record write: median {times[times.Count / 2]:0.00} ms, p99 {times[(int)(times.Count * 0.99)]:0.00} ms over {times.Count} deals");
    }
}
