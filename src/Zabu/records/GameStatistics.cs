using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zabu.Records;

/// <summary>Games played, won and lost in one group of games.</summary>
public readonly record struct GameCounts(int Played, int Won)
{
    public int Lost => Played - Won;
}

/// <summary>
/// The figures of the statistics screen: the finished games of the record by kind, sweeps, tricks
/// per deal, the longest run of wins and the last games' margins; the unfinished games apart.
/// Worked out by the file in one query (<see cref="Query"/>), so the screen never holds the games.
/// </summary>
public sealed class GameStatistics
{
    public GameCounts All { get; private init; }
    public GameCounts Classic { get; private init; }
    public GameCounts Expert { get; private init; }
    public GameCounts SinglePlayer { get; private init; }
    public GameCounts Lan { get; private init; }
    /// <summary>Games left before their end (or under way): listed, not counted above.</summary>
    public int Unfinished { get; private init; }
    /// <summary>Every game of the record, finished or not: the length of the list.</summary>
    public int Listed { get; private init; }
    public int OurSweeps { get; private init; }
    public int OtherSweeps { get; private init; }
    /// <summary>This machine's side's tricks per deal when it called trumps, and when the other side did; null without such deals.</summary>
    public double? TricksWhenCalling { get; private init; }
    public double? TricksWhenNot { get; private init; }
    public int LongestWinRun { get; private init; }
    /// <summary>The last finished games' margins (our tokens less theirs), the oldest first; at most <see cref="PlottedGames"/>.</summary>
    public IReadOnlyList<int> LastMargins { get; private init; } = [];

    public const int PlottedGames = 50;

    // A game is won as its summary screen says: our side more tokens at the end. The finished games
    // are those with a summary; the deals' per-seat columns give the tricks (seat 1 and 3 are ours),
    // read from their index alone. A run of wins is a group of finished games between two losses.
    public const string Query = """
        WITH f AS MATERIALIZED (SELECT id, started_at, rowid AS r, lan, computer_kind AS kind, won, our_tokens - other_tokens AS margin
                   FROM games WHERE finished_at IS NOT NULL AND summary IS NOT NULL),
             c AS (SELECT count(*) AS n, coalesce(sum(won), 0) AS w,
                          coalesce(sum(kind = 'Classic'), 0) AS cn, coalesce(sum(CASE WHEN kind = 'Classic' THEN won END), 0) AS cw,
                          coalesce(sum(kind = 'Expert'), 0) AS en, coalesce(sum(CASE WHEN kind = 'Expert' THEN won END), 0) AS ew,
                          coalesce(sum(lan = 0), 0) AS sn, coalesce(sum(CASE WHEN lan = 0 THEN won END), 0) AS sw,
                          coalesce(sum(lan = 1), 0) AS ln, coalesce(sum(CASE WHEN lan = 1 THEN won END), 0) AS lw
                   FROM f),
             runs AS (SELECT won, sum(CASE WHEN won = 1 THEN 0 ELSE 1 END) OVER (ORDER BY started_at, r) AS grp FROM f),
             d AS (SELECT sum(our_sweep) AS ours, sum(other_sweep) AS theirs,
                          sum(CASE WHEN chooser IN (1, 3) THEN tricks_seat1 + tricks_seat3 END) AS calling,
                          sum(chooser IN (1, 3)) AS calling_deals,
                          sum(CASE WHEN chooser IN (2, 4) THEN tricks_seat1 + tricks_seat3 END) AS not_calling,
                          sum(chooser IN (2, 4)) AS not_deals
                   FROM f JOIN deals ON deals.game_id = f.id),
             listed AS (SELECT count(*) AS n FROM games)
        SELECT c.n, c.w, c.cn, c.cw, c.en, c.ew, c.sn, c.sw, c.ln, c.lw, listed.n, listed.n - c.n,
            coalesce(d.ours, 0), coalesce(d.theirs, 0), d.calling, coalesce(d.calling_deals, 0), d.not_calling, coalesce(d.not_deals, 0),
            (SELECT coalesce(max(k), 0) FROM (SELECT sum(won) AS k FROM runs GROUP BY grp)),
            (SELECT group_concat(margin, ',' ORDER BY started_at DESC, r DESC) FROM (SELECT margin, started_at, r FROM f ORDER BY started_at DESC, r DESC LIMIT 50))
        FROM c, d, listed
        """;

    public static GameStatistics FromRow(SqliteDataReader r)
    {
        GameCounts Counts(int i) => new(r.GetInt32(i), r.GetInt32(i + 1));
        double? Average(int sum, int count) => r.GetInt64(count) > 0 && !r.IsDBNull(sum) ? (double)r.GetInt64(sum) / r.GetInt64(count) : null;
        var margins = r.IsDBNull(19) ? [] : r.GetString(19).Split(',').Select(m => int.Parse(m, CultureInfo.InvariantCulture)).Reverse().ToList();
        return new GameStatistics
        {
            All = Counts(0),
            Classic = Counts(2),
            Expert = Counts(4),
            SinglePlayer = Counts(6),
            Lan = Counts(8),
            Listed = r.GetInt32(10),
            Unfinished = r.GetInt32(11),
            OurSweeps = r.GetInt32(12),
            OtherSweeps = r.GetInt32(13),
            TricksWhenCalling = Average(14, 15),
            TricksWhenNot = Average(16, 17),
            LongestWinRun = r.GetInt32(18),
            LastMargins = margins,
        };
    }
}
