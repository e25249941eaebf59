using System.Diagnostics;
using Zabu.Ai;
using Zabu.Records;
using Zabu.Rules;

/// <summary>Whole arena games written into the record deal by deal, as the table writes them: the writer the kill test kills.</summary>
internal static class RecordWrites
{
    /// <summary>
    /// With <paramref name="stall"/>, the file refuses writes now and then, as a file another program
    /// locks: a deal is reported once it is safe, in the record or kept in the pending file beside it.
    /// </summary>
    public static void Run(string dir, int games, bool stall = false)
    {
        using var store = GameRecordStore.Open(Path.Combine(dir, GameRecordStore.FileName));
        if (store.trouble != RecordTrouble.None) Console.Error.WriteLine($"record trouble at open: {store.trouble}");
        // What the last run left in the pending file goes in first.
        if (!store.Flush(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the deals kept from the last run were not written");
        Console.WriteLine("open");
        var safe = new HashSet<string>();
        bool refusing = false;
        var rng = new Random(Environment.ProcessId);
        if (stall)
        {
            store.beforeWrite = _ => { if (Volatile.Read(ref refusing)) throw new Microsoft.Data.Sqlite.SqliteException("database is locked", 5); };
            void Safe(IEnumerable<DealWrite> ws) { lock (safe) { foreach (var w in ws) safe.Add(w.Key); Monitor.PulseAll(safe); } }
            store.Written += w => Safe([w]);
            store.KeptAside += Safe;
        }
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
                // A stall starts or ends now and then, one deal in three.
                if (stall && rng.Next(3) == 0) Volatile.Write(ref refusing, !refusing);
                sw.Restart();
                bool ok = recorder.DealEnded(deal, arena.Summary, ComputerKind.Classic, over, store);
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (!ok) throw new InvalidOperationException($"deal {deal.DealNumber} of {recorder.gameId} was not queued");
                // Reported only once the writer has it on disk: the kill test holds the record to every report.
                if (!stall && !store.Flush(TimeSpan.FromSeconds(60))) throw new InvalidOperationException($"deal {deal.DealNumber} of {recorder.gameId} was not written");
                string key = $"{recorder.gameId}/{deal.DealNumber}";
                if (stall)
                    lock (safe)
                        while (!safe.Contains(key))
                            if (!Monitor.Wait(safe, TimeSpan.FromSeconds(60))) throw new InvalidOperationException($"deal {key} was neither written nor kept aside");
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
