/*
 * Turns the command line into the settings of a run, and turns those settings back into arguments
 * for worker processes. Parse starts from the defaults below, overwrites them argument by argument
 * and gives up at the first one it cannot take. SideA, SideB and SeatsFor work out who sits where
 * from the stored kinds whenever they are asked. WorkerArgs writes text that Parse must be able to
 * read back, so an option that affects a worker's play or figures has to be known to both.
 */
using System.Globalization;
using Zabu.Ai;

namespace Zabu.Arena;

/// <summary>What a run plays and measures, from the command line.</summary>
internal sealed class ArenaOptions
{
    /// <summary>
    /// Parse also takes --shard, --shards and --out, which WorkerArgs writes for worker processes
    /// and this text leaves out.
    /// </summary>
    public const string Usage = """
        Usage: Zabu.Arena [options]
          --games N            games to play (default 1000); each deal sequence is played twice,
                               once with each side at seats 1+3 and once at seats 2+4, so N is
                               rounded up to an even number
          --seed S             seed of the deals and of the expert players (default 1)
          --north-south KIND   the first side: classic or expert (default classic)
          --east-west KIND     the second side: classic or expert (default classic)
          --south KIND         the first side's first seat alone: random, classic or expert
                               (with no side given, the first side is a random seat beside a
                               classic one: the long-standing baseline)
          --oracle             score every decision against exact play of the real deal with all
                               hands open: tokens and tricks lost by classic, expert and random
                               players in the same positions, by trump call and by trick, and the
                               expert's loss less the classic's, each with its standard error
          --nodes N            solver positions an expert may search per decision (default the
                               expert's own)
          --nodes-north-south N, --nodes-east-west M
                               the first side's experts and the second side's their own budgets
                               (each side without one takes --nodes)
          --jobs N             play the games in N processes at once (default 1); each process
                               is one thread, so decision times stay single-core figures
          --cpu-time           time decisions by the deciding thread's processor time instead of
                               the wall clock (Linux): the same figure on a machine busy with
                               other work
          --no-trump-book      experts search their trump calls instead of reading them from
                               the book worked out ahead of time
          --make-trump-book F  work out the experts' trump calls ahead of time and write the
                               book to F (uses --jobs threads and --seed); --deals N deals per
                               set of four cards seen (default 1536)
          --trump-prior-bound N how much any trump call from four cards could gain over the
                               classic rule's once it knows how the shuffle spreads the cards:
                               N choosers from real shuffles, --deals N deals each
          --help               this text
        """;

    /// <summary>
    /// Kept as given, even when odd; Pairs does the rounding, so 7 games here become 4 pairs.
    /// </summary>
    public int Games { get; private set; } = 1000;
    public int Seed { get; private set; } = 1;
    /// <summary>
    /// Null means the option was not given, which SideA treats differently from an explicit
    /// "classic".
    /// </summary>
    public string? NorthSouth { get; private set; }
    public string? EastWest { get; private set; }
    public string? South { get; private set; }
    public bool Oracle { get; private set; }
    /// <summary>
    /// Zero means no budget was given: Parse takes only 1 and up, so a zero here can only be the
    /// default. The same goes for the two budgets by side.
    /// </summary>
    public long Nodes { get; private set; }
    public long NodesNorthSouth { get; private set; }
    public long NodesEastWest { get; private set; }
    public int Jobs { get; private set; } = 1;
    public bool CpuTime { get; private set; }

    /// <summary>Set in a worker process: which share of the game pairs it plays, and where it writes its figures.</summary>
    public int Shard { get; private set; } = -1;
    /// <summary>
    /// With the defaults, shard -1 of 1, the range check at the end of Parse passes for a process
    /// that is not a worker.
    /// </summary>
    public int Shards { get; private set; } = 1;
    public string? Out { get; private set; }

    public bool NoTrumpBook { get; private set; }
    public string? MakeTrumpBook { get; private set; }
    public int BookDeals { get; private set; } = 1536;
    /// <summary>
    /// Zero means the bound was not asked for, since Parse refuses values below 1.
    /// </summary>
    public int PriorBound { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Game pairs: the same deals from both sides of the table.</summary>
    public int Pairs => (Games + 1) / 2;

    /// <summary>The two sides' kinds, each as (its first seat, its second seat): seats 1 and 3, or 2 and 4.</summary>
    public (ArenaSeat first, ArenaSeat second) SideA
    {
        get
        {
            // The random baseline needs all three options to be absent. With just --east-west
            // expert the first side is classic at both seats, and so it is with --north-south
            // classic.
            if (NorthSouth == null && EastWest == null && South == null) return (ArenaSeat.Random, ArenaSeat.Classic);
            var ns = Kind(NorthSouth ?? "classic");
            // --south replaces the first seat alone: --north-south expert --south random gives a
            // random first seat beside an expert.
            return (South != null ? Kind(South) : ns, ns);
        }
    }

    public (ArenaSeat first, ArenaSeat second) SideB
    {
        get
        {
            var ew = Kind(EastWest ?? "classic");
            return (ew, ew);
        }
    }

    /// <summary>Seats 1..4 of one game: seating 0 puts the first side at seats 1+3, seating 1 at seats 2+4.</summary>
    public ArenaSeat[] SeatsFor(int seating)
    {
        var a = SideA;
        var b = SideB;
        // Index 0 is seat 1. With no sides given, seating 0 yields random, classic, classic,
        // classic and seating 1 yields classic, random, classic, classic. Partners keep their
        // order, so a side's first seat is 1 or 2 and its second 3 or 4.
        return seating == 0 ? [a.first, b.first, a.second, b.second] : [b.first, a.first, b.second, a.second];
    }

    /// <summary>
    /// Parse lets through only the kinds it knows, so for its values the last arm stands for
    /// "classic".
    /// </summary>
    private static ArenaSeat Kind(string k) => k switch
    {
        "expert" => ArenaSeat.Expert,
        "random" => ArenaSeat.Random,
        _ => ArenaSeat.Classic,
    };

    /// <summary>The options, or an error message.</summary>
    public static (ArenaOptions? options, string? error) Parse(string[] args)
    {
        var o = new ArenaOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Null after the last argument, which makes the guards of options that need a value
            // fail.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            // Reads into a long so that a guard with an upper limit can test the number before it
            // is cast to int. A null value does not parse and gives false.
            bool Int(out long n) => long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
            // A case whose guard fails drops to the default arm, so a missing, malformed or
            // out-of-range value is reported under the option's name: --jobs 65 gives "unknown or
            // incomplete argument '--jobs'".
            switch (arg)
            {
                case "--help" or "-h":
                    o.Help = true;
                    // Flags use continue to skip the extra i++ below the switch; with break they
                    // would swallow the argument after them.
                    continue;
                case "--oracle":
                    o.Oracle = true;
                    continue;
                case "--cpu-time":
                    o.CpuTime = true;
                    continue;
                case "--no-trump-book":
                    o.NoTrumpBook = true;
                    continue;
                case "--trump-prior-bound" when Int(out long pb) && pb >= 1:
                    o.PriorBound = (int)pb;
                    break;
                case "--make-trump-book" when value != null:
                    o.MakeTrumpBook = value;
                    break;
                case "--deals" when Int(out long d) && d >= 2 && d <= 1_000_000:
                    o.BookDeals = (int)d;
                    break;
                case "--games" when Int(out long g) && g >= 1 && g <= 10_000_000:
                    o.Games = (int)g;
                    break;
                case "--seed" when Int(out long s) && s >= int.MinValue && s <= int.MaxValue:
                    o.Seed = (int)s;
                    break;
                case "--nodes" when Int(out long n) && n >= 1:
                    o.Nodes = n;
                    break;
                case "--nodes-north-south" when Int(out long n) && n >= 1:
                    o.NodesNorthSouth = n;
                    break;
                case "--nodes-east-west" when Int(out long n) && n >= 1:
                    o.NodesEastWest = n;
                    break;
                case "--jobs" when Int(out long j) && j >= 1 && j <= 64:
                    o.Jobs = (int)j;
                    break;
                case "--shard" when Int(out long k) && k >= 0:
                    o.Shard = (int)k;
                    break;
                case "--shards" when Int(out long n) && n >= 1:
                    o.Shards = (int)n;
                    break;
                case "--out" when value != null:
                    o.Out = value;
                    break;
                case "--north-south" when value is "classic" or "expert":
                    o.NorthSouth = value;
                    break;
                case "--east-west" when value is "classic" or "expert":
                    o.EastWest = value;
                    break;
                case "--south" when value is "random" or "classic" or "expert":
                    o.South = value;
                    break;
                default:
                    return (null, $"unknown or incomplete argument '{arg}'");
            }
            // Reached by options that took a value: this steps over the value, and the loop's own
            // i++ over the name.
            i++;
        }
        // Tested after the loop because the two may come in either order. Shards count from 0, so
        // with --shards 4 the last one allowed is 3.
        if (o.Shard >= o.Shards) return (null, "--shard must be below --shards");
        return (o, null);
    }

    /// <summary>The same run as a worker process's arguments: its share of the pairs and its figures file.</summary>
    public List<string> WorkerArgs(int shard, string outFile)
    {
        // The parent's Jobs becomes the worker's --shards, and the game count goes over whole, not
        // divided. The shard must be below Jobs or the worker's Parse refuses it. --jobs itself is
        // not passed, so the worker keeps the default of 1.
        var a = new List<string> { "--games", Str(Games), "--seed", Str(Seed), "--shard", Str(shard), "--shards", Str(Jobs), "--out", outFile };
        // Sides go over only when they were given. Writing "classic" for an absent one would
        // switch off the random baseline in the worker.
        if (NorthSouth != null) a.AddRange(["--north-south", NorthSouth]);
        if (EastWest != null) a.AddRange(["--east-west", EastWest]);
        if (South != null) a.AddRange(["--south", South]);
        if (Oracle) a.Add("--oracle");
        if (CpuTime) a.Add("--cpu-time");
        if (NoTrumpBook) a.Add("--no-trump-book");
        // An unset budget has to be left out, because Parse would reject "--nodes 0".
        if (Nodes > 0) a.AddRange(["--nodes", Str(Nodes)]);
        if (NodesNorthSouth > 0) a.AddRange(["--nodes-north-south", Str(NodesNorthSouth)]);
        if (NodesEastWest > 0) a.AddRange(["--nodes-east-west", Str(NodesEastWest)]);
        return a;
    }

    /// <summary>
    /// Uses the invariant culture, as Parse does, so that a negative seed reads back the same under
    /// any locale.
    /// </summary>
    private static string Str(long n) => n.ToString(CultureInfo.InvariantCulture);
}
