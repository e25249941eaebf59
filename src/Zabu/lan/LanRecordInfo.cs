using System.Globalization;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Records;
using Zabu.Rules;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// What the host tells every machine of its table so that their records describe one game: the
/// game's identity in the record (the host's), its kind of computer players and when it began.
/// It rides on the start message as fields of its own, and beside the table in the snapshot a
/// returning player gets, with the deals played to their end, so that the deals a machine missed
/// while away are filled into its record, the computer marked as having played its seat. The
/// deal under way travels only as the places the computer has played in it: never its hands.
/// </summary>
public static class LanRecordInfo
{
    /// <summary>The host names its game on its start message.</summary>
    public static void FillStart(StartGameMessage m, GamePlay t)
    {
        m.gameId = t.recorder.gameId;
        m.kind = t.computerSeats.Kind.ToString();
        m.startedAt = t.recorder.startedAt.ToUnixTimeMilliseconds();
    }

    /// <summary>A joiner takes the host's game identity, kind and start from its start message; without one it keeps its own.</summary>
    public static void ReadStart(GamePlay t, StartGameMessage m)
    {
        if (m.gameId == null) { t.Log("[Client] StartGame names no game for the record: this machine's record keeps its own"); return; }
        Take(t, m.gameId, m.kind, m.startedAt);
    }

    private static void Take(GamePlay t, string? id, string? kind, long? started)
    {
        // Only what a game id can be: the host's word becomes a key of this machine's record.
        if (id is not { Length: 32 } || !id.All(char.IsAsciiHexDigitLower))
        {
            t.Log("[Client] the host's game id for the record does not read: this machine's record keeps its own");
            return;
        }
        t.recorder.gameId = id;
        if (started is { } ms and > 0 && ms < DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) t.recorder.startedAt = DateTimeOffset.FromUnixTimeMilliseconds(ms);
        t.hostKind = Enum.TryParse<ComputerKind>(kind, out var k) && Enum.IsDefined(k) ? k : null;
    }

    /// <summary>The host fills its snapshot for a returning player: the game, and every deal played to its end, in places' ids.</summary>
    public static void Fill(RejoinSnapshot s, GamePlay t)
    {
        int Id(int seat) => t.PlayerIdConIdMap[seat];
        List<int> Places(int mask) => Enumerable.Range(1, 4).Where(seat => (mask >> (seat - 1) & 1) != 0).Select(Id).ToList();
        s.game = t.recorder.gameId;
        s.kind = t.computerSeats.Kind.ToString();
        s.started = t.recorder.startedAt.ToUnixTimeMilliseconds();
        s.deals = new();
        foreach (var d in t.dealLog)
        {
            if (!d.IsComplete) continue;
            var played = new RejoinSnapshot.DealPlayed
            {
                number = d.DealNumber,
                chooser = Id(d.Chooser),
                trump = d.Trump,
                carried = d.DrawCarried,
                hostTokens = d.OurTokensBefore,
                otherTokens = d.OtherTokensBefore,
                computers = Places(d.ComputerSeats),
            };
            for (int seat = 1; seat <= 4; seat++) played.hands.Add(new RejoinSnapshot.PlaceHand { id = Id(seat), cards = (int[])d.Hands[seat - 1].Clone() });
            foreach (var trick in d.Tricks)
                played.tricks.Add(new RejoinSnapshot.TrickTaken
                {
                    leader = Id(trick.Leader + 1),
                    cards = Enumerable.Range(0, 4).Select(k => trick.Cards[(trick.Leader + k) % 4]).ToArray(),
                    winner = Id(trick.Winner + 1),
                    cut = trick.Cut,
                });
            s.deals.Add(played);
        }
        if (t.dealLog.Count > 0 && !t.dealLog[^1].IsComplete) s.dealComputers = Places(t.dealLog[^1].ComputerSeats);
        // A game long past any usual length: its earliest deals give way so that the snapshot still travels.
        int left = s.deals.Count;
        while (s.deals.Count > 0 && s.ToJson().Length > RejoinStateMessage.MaxLength) s.deals.RemoveAt(0);
        if (s.deals.Count < left) t.Log("[Server] RejoinState: the earliest " + (left - s.deals.Count) + " deals left out of the record's part, the snapshot being long");
    }

    /// <summary>
    /// A returning machine goes on with the host's game in its record: the host's identity, and
    /// the deals played to their end written in (from its own seat), those it was away for marked
    /// as played by the computer there. A deal it had written itself is written again the same.
    /// </summary>
    public static void Apply(GamePlay t, RejoinSnapshot s)
    {
        if (s.game == null) return;
        Take(t, s.game, s.kind, s.started);
        if (t.recorder.gameId != s.game) return;
        if (s.dealComputers != null && t.dealLog.Count > 0 && !t.dealLog[^1].IsComplete)
            foreach (int id in s.dealComputers) if (t.SeatOf(id) is var seat and > 0) t.dealLog[^1].ComputerSeats |= 1 << (seat - 1);
        var deals = s.deals ?? [];
        int written = 0;
        for (int i = 0; i < deals.Count; i++)
        {
            if (ToSeats(t, deals[i]) is not { } deal) { t.Log("[Client] RejoinState: deal " + deals[i]?.number + " does not read; it is not written"); continue; }
            bool last = i == deals.Count - 1;
            t.recorder.DealEnded(deal, t.gameSummaryData, t.hostKind, gameOver: s.over && last);
            written++;
        }
        if (written > 0) Log.Info($"record: {written} deals of network game {t.recorder.gameId} written from the host's word");
    }

    /// <summary>A deal of the host's, numbered from this machine's seat and scored from its side; null when it does not read as a whole deal.</summary>
    private static DealRecord? ToSeats(GamePlay t, RejoinSnapshot.DealPlayed? p)
    {
        if (p?.hands == null || p.tricks == null || p.computers == null || p.hands.Any(h => h == null) || p.tricks.Any(x => x == null)) return null;
        int chooser = t.SeatOf(p.chooser);
        if (chooser == 0 || p.trump is < 0 or > 3 || p.hands.Count != 4 || p.tricks.Count != 8) return null;
        bool hostOurs = t.ourTeamIsRed;
        var hands = new int[4][];
        foreach (var h in p.hands)
        {
            int seat = t.SeatOf(h.id);
            if (seat == 0 || h.cards is not { Length: 8 } || !h.cards.All(TableRules.IsCard)) return null;
            hands[seat - 1] = (int[])h.cards.Clone();
        }
        if (hands.Any(h => h == null) || hands.SelectMany(h => h).Distinct().Count() != 32) return null;
        var deal = new DealRecord
        {
            DealNumber = p.number,
            Chooser = chooser,
            Trump = p.trump,
            DrawCarried = p.carried,
            OurTokensBefore = hostOurs ? p.hostTokens : p.otherTokens,
            OtherTokensBefore = hostOurs ? p.otherTokens : p.hostTokens,
            Hands = hands,
        };
        foreach (int id in p.computers) if (t.SeatOf(id) is var seat and > 0) deal.ComputerSeats |= 1 << (seat - 1);
        foreach (var trick in p.tricks)
        {
            int leader = t.SeatOf(trick.leader), winner = t.SeatOf(trick.winner);
            if (leader == 0 || winner == 0 || trick.cards is not { Length: 4 }) return null;
            var bySeat = new int[4];
            for (int k = 0; k < 4; k++) bySeat[(leader - 1 + k) % 4] = trick.cards[k];
            deal.Tricks.Add(new TrickRecord(leader - 1, bySeat, winner - 1, trick.cut));
        }
        // Scored as this table would have scored it: the rules from its own side.
        deal.Result = TableRules.DecideFullRound(deal.TricksOf(true), deal.TricksOf(false), chooser, p.carried);
        return deal;
    }
}
