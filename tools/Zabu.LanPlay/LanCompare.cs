using System.Globalization;
using System.Text;
using Zabu.Summary;

namespace Zabu.LanPlay;

/// <summary>What a machine of a LAN game wrote, wherever it ran: a process of its own or a host in the test's process.</summary>
public interface IMachineRecord
{
    int index { get; }
    List<string> lines { get; }
    /// <summary>It vanished, or is a restart of one that did: it saw only part of the game.</summary>
    bool interrupted { get; }
    string? result { get; }
    GameSummaryData? summary { get; }
    (int[] ids, bool hostTeam)? seating { get; }
}

/// <summary>How a machine's fact lines read.</summary>
public static class MachineLines
{
    public static IEnumerable<string> With(IEnumerable<string> lines, string prefix) => lines.Where(l => l.StartsWith(prefix + " ", StringComparison.Ordinal));

    public static string? Result(List<string> lines) => With(lines, "result").Select(l => l[7..]).LastOrDefault();

    /// <summary>The stored summary record, once the machine reached the summary screen.</summary>
    public static GameSummaryData? Summary(List<string> lines) =>
        With(lines, "summary").Select(l => GameSummaryData.FromXml(Encoding.UTF8.GetString(Convert.FromBase64String(l[8..])))).LastOrDefault();

    /// <summary>The connection ids at seats 1..4 of this machine, and whether it sits in the host's team.</summary>
    public static (int[] ids, bool hostTeam)? Seating(List<string> lines)
    {
        var l = With(lines, "seating").LastOrDefault();
        if (l == null) return null;
        var parts = l.Split(' ');
        return (parts[1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(), parts[3] == "R");
    }

    /// <summary>The tricks and deals the machine saw, keyed by deal and trick ("trick 2.5", "deal 2").</summary>
    public static List<(string key, string line)> Facts(IEnumerable<string> lines) =>
        lines.Where(l => l.StartsWith("trick ", StringComparison.Ordinal) || l.StartsWith("deal ", StringComparison.Ordinal))
            .Select(l => (string.Join(' ', l.Split(' ').Take(2)), l)).ToList();
}

/// <summary>Compares the machines of one game: the first one is the host.</summary>
public static class LanCompare
{
    /// <summary>
    /// Every machine that was not interrupted reached the summary and saw exactly the host's
    /// tricks and deals; an interrupted one saw only the host's, each as the host did; every
    /// summary mirrors the host's. Returns the number of deals the host played.
    /// </summary>
    public static int Compare(IReadOnlyList<IMachineRecord> machines, List<string> problems)
    {
        foreach (var m in machines)
            if (!m.interrupted && m.result != "summary")
                problems.Add($"machine {m.index} ended with {m.result ?? "nothing"} {MachineLines.With(m.lines, "cause").LastOrDefault()}: {string.Join(" / ", m.lines.Where(l => l.StartsWith("stderr", StringComparison.Ordinal)).Take(5))}");
        if (problems.Count > 0) return 0;
        var host = MachineLines.Facts(machines[0].lines);
        int deals = host.Count(f => f.key.StartsWith("deal ", StringComparison.Ordinal));
        if (deals == 0) problems.Add("no deal was played");
        var byKey = new Dictionary<string, string>();
        foreach (var (key, line) in host)
            if (!byKey.TryAdd(key, line)) problems.Add($"the host saw {key} twice");
        foreach (var m in machines.Skip(1))
        {
            var other = MachineLines.Facts(m.lines);
            if (!m.interrupted)
            {
                int n = Math.Max(host.Count, other.Count);
                for (int i = 0; i < n; i++)
                {
                    string a = i < host.Count ? host[i].line : "(none)", b = i < other.Count ? other[i].line : "(none)";
                    if (a != b) { problems.Add($"machine 1 and machine {m.index} differ at line {i + 1}: \"{a}\" / \"{b}\""); break; }
                }
                continue;
            }
            foreach (var (key, line) in other)
            {
                if (!byKey.TryGetValue(key, out var seen)) problems.Add($"machine {m.index} saw {key}, which the host did not: \"{line}\"");
                else if (seen != line) problems.Add($"machine 1 and machine {m.index} differ at {key}: \"{seen}\" / \"{line}\"");
            }
        }
        Mirror(machines.Where(m => m.result == "summary").ToList(), problems);
        return deals;
    }

    /// <summary>Each summary, read through its machine's seating, gives every place the same tricks and cuts; partners' tokens equal, opponents' swapped.</summary>
    private static void Mirror(List<IMachineRecord> machines, List<string> problems)
    {
        Dictionary<int, (int tricks, int cuts)>? reference = null;
        (int host, int other)? tokens = null;
        foreach (var p in machines)
        {
            var s = p.summary;
            var seat = p.seating;
            if (s == null || seat == null) { problems.Add($"machine {p.index} has no summary or seating"); return; }
            var ids = seat.Value.ids;
            var mine = new Dictionary<int, (int, int)>
            {
                [ids[0]] = (s.myTotPoints, s.myTotCuts),
                [ids[1]] = (s.rightTotPoints, s.rightTotCuts),
                [ids[2]] = (s.topTotPoints, s.topTotCuts),
                [ids[3]] = (s.leftTotPoints, s.leftTotCuts),
            };
            var t = seat.Value.hostTeam ? (s.ourTeamPoints, s.otherTeamPoints) : (s.otherTeamPoints, s.ourTeamPoints);
            if (reference == null) { reference = mine; tokens = t; }
            foreach (var (id, v) in mine)
                if (!reference.TryGetValue(id, out var r) || r != v)
                    problems.Add($"machine {p.index}'s summary gives place {id} {v.Item1} tricks and {v.Item2} cuts, the first summary {r.tricks} and {r.cuts}");
            if (t != tokens) problems.Add($"machine {p.index}'s summary tokens {t} do not mirror the first's {tokens}");
        }
    }
}
