using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Table;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The hand-over of a table to a player coming back: the host takes the snapshot of its table a
/// kept game is made of and leaves in it only what the returning seat may know (<see cref="Take"/>);
/// the returning machine's fresh table rebuilds the game from there, each of the host's seats
/// turned to its own by the place that sits there (<see cref="Apply"/>), and then handles, first,
/// what the host had received and not yet acted on.
/// </summary>
public static class RejoinHandover
{
    /// <summary>The host's table for the player of a place; the host must be <see cref="HostAuthority.Settled"/>.</summary>
    public static RejoinSnapshot Take(GamePlay t, int place, IEnumerable<int> dropped, bool over)
    {
        int mine = t.SeatOf(place);
        var record = t.dealLog.Count > 0 && t.dealLog[^1].DealNumber == t.dealNumber ? t.dealLog[^1] : null;
        bool called = t.trumpChosen && record != null;
        var table = TableSnapshot.Capture(t, called ? TablePhase.Turn : TablePhase.Trump, t.turnSeat);
        table.trump = called ? record!.Trump : -1;
        var s = new RejoinSnapshot
        {
            seating = t.host!.CurrentSeating(),
            dropped = dropped.ToList(),
            over = over,
            speed = PaceSetting.Word(t.speed),
            table = ForSeat(table, mine - 1, record),
        };
        // Joiners' choices the host has relayed and not yet acted on: the host's own are already in the table.
        foreach (var m in t.commandMsgQueue)
            if (m.from > 0 && RejoinSnapshot.PendingChoice.Of(m) is { } choice)
                s.pending.Add(choice);
        LanRecordInfo.Fill(s, t);
        return s;
    }

    /// <summary>
    /// What one seat may know of the table: its own hand, what every seat has played, the counts
    /// and tokens; not the other hands (as they lie or as dealt), nor the deals before this one,
    /// the host's kind of computer players, their memory or the host's record of games. What the
    /// returning machine's record needs goes beside the table (<see cref="LanRecordInfo.Fill"/>):
    /// the deals played to their end, every card of them on the table already, never this one's hands.
    /// </summary>
    private static TableSnapshot ForSeat(TableSnapshot s, int seatIndex, DealRecord? current)
    {
        int[] Own(int[][] hands, int i) => i == seatIndex ? (int[])hands[i].Clone() : new int[8];
        s.hands = Enumerable.Range(0, 4).Select(i => Own(s.hands, i)).ToArray();
        s.dealLog = new List<DealRecord>();
        if (current != null)
        {
            var copy = new DealRecord
            {
                DealNumber = current.DealNumber,
                Chooser = current.Chooser,
                Trump = current.Trump,
                DrawCarried = current.DrawCarried,
                OurTokensBefore = current.OurTokensBefore,
                OtherTokensBefore = current.OtherTokensBefore,
                Hands = Enumerable.Range(0, 4).Select(i => Own(current.Hands, i)).ToArray(),
                Result = current.Result,
            };
            copy.Tricks.AddRange(current.Tricks);
            s.dealLog.Add(copy);
            s.lastDealTricks = copy.Tricks.Count;
            s.lastDealResult = copy.Result;
        }
        else (s.lastDealTricks, s.lastDealResult) = (0, null);
        s.kind = Zabu.Ai.ComputerKind.Classic;
        s.classicLeadMemory = 0;
        s.gameId = null;
        s.startedAt = null;
        return s;
    }

    /// <summary>Rebuilds a fresh joiner's table from the host's; false (and nothing changed) when the snapshot does not fit.</summary>
    public static bool Apply(GamePlay t, RejoinSnapshot s)
    {
        if (!s.seating.IsWhole || Array.IndexOf(s.seating.ids, t.ownConnectionId) < 0) return false;
        t.OrderPlayers(GamePlay.HostConnectionId, s.seating);
        if (!t.isSeated) return false;
        var table = s.table;
        // Host seat index 0..3 to this table's seat 1..4, by the place that sits there.
        int Seat(int hostIndex) => hostIndex is >= 0 and < 4 ? t.SeatOf(s.seating.ids[hostIndex]) : 0;
        t.PlayAt(HostSpeed.Read(s.speed, "RejoinState", t.Log), "[Client]");
        bool hostTeamOurs = t.ourTeamIsRed;
        t.state.ourTokens = hostTeamOurs ? table.ourTeamPoints : table.otherTeamPoints;
        t.state.theirTokens = hostTeamOurs ? table.otherTeamPoints : table.ourTeamPoints;
        var g = t.gameSummaryData;
        var hs = table.summary;
        g.ourTeamSweeps = hostTeamOurs ? hs.ourTeamSweeps : hs.otherTeamSweeps;
        g.otherTeamSweeps = hostTeamOurs ? hs.otherTeamSweeps : hs.ourTeamSweeps;
        t.lastRoundDraw = table.lastRoundDraw;
        t.SetDealNumber(table.dealNumber);
        int[] tricks = { hs.myTotPoints, hs.rightTotPoints, hs.topTotPoints, hs.leftTotPoints };
        int[] cuts = { hs.myTotCuts, hs.rightTotCuts, hs.topTotCuts, hs.leftTotCuts };
        for (int i = 0; i < 4; i++)
        {
            switch (Seat(i))
            {
                case 1: t.state.dealTricks[0] = table.dealTricks[i]; g.myTotPoints = tricks[i]; g.myTotCuts = cuts[i]; break;
                case 2: t.state.dealTricks[1] = table.dealTricks[i]; g.rightTotPoints = tricks[i]; g.rightTotCuts = cuts[i]; break;
                case 3: t.state.dealTricks[2] = table.dealTricks[i]; g.topTotPoints = tricks[i]; g.topTotCuts = cuts[i]; break;
                case 4: t.state.dealTricks[3] = table.dealTricks[i]; g.leftTotPoints = tricks[i]; g.leftTotCuts = cuts[i]; break;
            }
        }
        bool trickUnderWay = table.trump >= 0 && table.currentRoundIndex > 0;
        // A trick is led next unless one is under way (a joiner's table otherwise learns it from the lead card).
        t.isFirstChance = !trickUnderWay;
        if (table.dealNumber > 0 && !s.over) ApplyDeal(t, table, Seat, trickUnderWay);
        foreach (int id in s.dropped) t.ShowSeatPlayedByComputer(t.SeatOf(id), true, notice: false);
        t.SetTurnSeat(Seat(table.turnSeat - 1));
        t.UpdatePointLabels();
        t.clientConnSuccessPopup?.SetActive(false);
        t.lobbyPopupBg?.SetActive(false);
        if (s.over)
        {
            t.manager?.SetGameOver();
            t.OpenGameResult(t.state.ourTokens >= t.winningPoints);
        }
        LanRecordInfo.Apply(t, s);
        t.HandleFirst(s.pending.Select(p => p.ToMessage()));
        return true;
    }

    private static void ApplyDeal(GamePlay t, TableSnapshot table, Func<int, int> seatOf, bool trickUnderWay)
    {
        int own = Enumerable.Range(0, 4).First(i => seatOf(i) == 1);
        var record = table.dealLog.Count > 0 ? table.dealLog[^1] : null;
        t.trumpChooser = seatOf(table.trumpChooser - 1);
        // As dealt once the call is made (the tricks below mark what it has played), as it lies before.
        var hand = table.trump >= 0 && record != null ? record.Hands[own] : table.hands[own];
        t.SetHand(1, (int[])hand.Clone());
        for (int seat = 2; seat <= 4; seat++) t.SetHand(seat, new int[8]);
        if (table.trump < 0 || record == null)
        {
            t.trumpWaitingPopup?.SetActive(true);
            return;
        }
        t.FillPriorityCardsForTrumpSuit(table.trump);
        t.SortMyCards();
        // The tricks already taken: every seat's knowledge of the deal, the record, the last trick.
        foreach (var trick in table.TricksOf(record))
        {
            var bySeat = new int[4];
            for (int k = 0; k < 4; k++)
            {
                int hostIndex = (trick.Leader + k) % 4;
                int seat = seatOf(hostIndex);
                int card = trick.Cards[hostIndex];
                bySeat[seat - 1] = card;
                if (seat == 1 && Array.IndexOf(t.HandOf(1), card) is var slot and >= 0) t.HandOf(1)[slot] = TableRules.PlayedMarker;
                t.NoteCard(seat, card);
            }
            int leader = seatOf(trick.Leader);
            int winner = seatOf(trick.Winner) - 1;
            if (t.dealLog.Count > 0) t.dealLog[^1].Tricks.Add(new TrickRecord(leader - 1, bySeat, winner, trick.Cut));
            t.ShowLastTrick(bySeat, winner);
        }
        t.fullRoundCount = table.lastDealTricks;
        t.ShowAllMyCards();
        for (int k = 0; k < 8 && k < t.myCardGameObjs.Count; k++)
            if (!TableRules.IsCard(t.HandOf(1)[k])) t.myCardGameObjs[k].gameObject.SetActive(false);
        t.DisableMyCards();
        t.trumpWaitingPopup?.SetActive(false);
        if (!trickUnderWay) return;
        // The trick under way is laid down as it was played.
        int first = seatOf(table.fourRoundFirstPlayer);
        t.FillPriorityCardsWithLeadSuit(table.currentRoundCards[0]);
        t.fourRoundFirstPlayer = first - 1;
        for (int k = 0; k < table.currentRoundIndex; k++)
        {
            int seat = (first - 1 + k) % 4 + 1;
            t.PlaceCard(seat, table.currentRoundCards[k]);
        }
    }
}
