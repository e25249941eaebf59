using Zabu.Frontend;
using Zabu.Rules;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The hand-over of a table to a player coming back: the host writes its table as it stands
/// (<see cref="Take"/>), the returning machine's fresh table rebuilds it from there (<see cref="Apply"/>)
/// and then handles, first, what the host had received and not yet acted on.
/// </summary>
public static class RejoinHandover
{
    /// <summary>The host's table for the player of a place, in places' ids; the host must be <see cref="HostAuthority.Settled"/>.</summary>
    public static RejoinSnapshot Take(GamePlay t, int place, IEnumerable<int> dropped, bool over)
    {
        int Id(int seat) => t.PlayerIdConIdMap[seat];
        var s = new RejoinSnapshot
        {
            seating = t.host!.CurrentSeating(),
            dropped = dropped.ToList(),
            deal = t.dealNumber,
            hostTokens = t.state.ourTokens,
            otherTokens = t.state.theirTokens,
            hostSweeps = t.gameSummaryData.ourTeamSweeps,
            otherSweeps = t.gameSummaryData.otherTeamSweeps,
            draw = t.lastRoundDraw,
            over = over,
            speed = PaceSetting.Word(t.speed),
            turn = t.turnSeat > 0 ? Id(t.turnSeat) : null,
        };
        int[] dealTricks = t.state.dealTricks;
        var g = t.gameSummaryData;
        int[] tricks = { g.myTotPoints, g.rightTotPoints, g.topTotPoints, g.leftTotPoints };
        int[] cuts = { g.myTotCuts, g.rightTotCuts, g.topTotCuts, g.leftTotCuts };
        for (int seat = 1; seat <= 4; seat++)
            s.counts.Add(new RejoinSnapshot.PlaceCounts { id = Id(seat), dealTricks = dealTricks[seat - 1], tricks = tricks[seat - 1], cuts = cuts[seat - 1] });

        int mine = t.SeatOf(place);
        if (t.dealNumber > 0 && !over && mine > 0)
        {
            s.chooser = Id(t.trumpChooser);
            var record = t.dealLog.Count > 0 && t.dealLog[^1].DealNumber == t.dealNumber ? t.dealLog[^1] : null;
            if (t.trumpChosen && record != null)
            {
                s.trump = record.Trump;
                // As dealt: a card the computer has chosen for the seat but not yet played is still in the hand.
                s.hand = (int[])record.Hands[mine - 1].Clone();
                foreach (var trick in record.Tricks)
                    s.tricks.Add(new RejoinSnapshot.TrickTaken
                    {
                        leader = Id(trick.Leader + 1),
                        cards = Enumerable.Range(0, 4).Select(k => trick.Cards[(trick.Leader + k) % 4]).ToArray(),
                        winner = Id(trick.Winner + 1),
                        cut = trick.Cut,
                    });
                if (t.currentRoundIndex > 0)
                {
                    s.leader = Id(t.fourRoundFirstPlayer + 1);
                    s.current.AddRange(t.currentRoundCards.Take(t.currentRoundIndex));
                }
            }
            else s.hand = (int[])t.HandOf(mine).Clone();
        }
        // Joiners' choices the host has relayed and not yet acted on: the host's own are already in the table.
        foreach (var m in t.commandMsgQueue)
            if (m.from > 0 && RejoinSnapshot.PendingChoice.Of(m) is { } choice)
                s.pending.Add(choice);
        return s;
    }

    /// <summary>Rebuilds a fresh joiner's table from the host's; false (and nothing changed) when the snapshot does not fit.</summary>
    public static bool Apply(GamePlay t, RejoinSnapshot s)
    {
        if (!s.seating.IsWhole || Array.IndexOf(s.seating.ids, t.ownConnectionId) < 0) return false;
        t.OrderPlayers(GamePlay.HostConnectionId, s.seating);
        if (!t.isSeated) return false;
        t.PlayAt(HostSpeed.Read(s.speed, "RejoinState", t.Log), "[Client]");
        bool hostTeamOurs = t.ourTeamIsRed;
        t.state.ourTokens = hostTeamOurs ? s.hostTokens : s.otherTokens;
        t.state.theirTokens = hostTeamOurs ? s.otherTokens : s.hostTokens;
        var g = t.gameSummaryData;
        g.ourTeamSweeps = hostTeamOurs ? s.hostSweeps : s.otherSweeps;
        g.otherTeamSweeps = hostTeamOurs ? s.otherSweeps : s.hostSweeps;
        t.lastRoundDraw = s.draw;
        t.SetDealNumber(s.deal);
        foreach (var c in s.counts)
        {
            switch (t.SeatOf(c.id))
            {
                case 1: t.state.dealTricks[0] = c.dealTricks; g.myTotPoints = c.tricks; g.myTotCuts = c.cuts; break;
                case 2: t.state.dealTricks[1] = c.dealTricks; g.rightTotPoints = c.tricks; g.rightTotCuts = c.cuts; break;
                case 3: t.state.dealTricks[2] = c.dealTricks; g.topTotPoints = c.tricks; g.topTotCuts = c.cuts; break;
                case 4: t.state.dealTricks[3] = c.dealTricks; g.leftTotPoints = c.tricks; g.leftTotCuts = c.cuts; break;
            }
        }
        // A trick is led next unless one is under way (a joiner's table otherwise learns it from the lead card).
        t.isFirstChance = s.current.Count == 0;
        if (s.deal > 0 && !s.over) ApplyDeal(t, s);
        foreach (int id in s.dropped) t.ShowSeatPlayedByComputer(t.SeatOf(id), true, notice: false);
        t.SetTurnSeat(s.turn is int turn ? t.SeatOf(turn) : 0);
        t.UpdatePointLabels();
        t.clientConnSuccessPopup?.SetActive(false);
        t.lobbyPopupBg?.SetActive(false);
        if (s.over)
        {
            t.manager?.SetGameOver();
            t.OpenGameResult(t.state.ourTokens >= t.winningPoints);
        }
        t.HandleFirst(s.pending.Select(p => p.ToMessage()));
        return true;
    }

    private static void ApplyDeal(GamePlay t, RejoinSnapshot s)
    {
        t.trumpChooser = t.SeatOf(s.chooser);
        t.SetHand(1, (int[])s.hand.Clone());
        for (int seat = 2; seat <= 4; seat++) t.SetHand(seat, new int[8]);
        if (s.trump < 0)
        {
            t.trumpWaitingPopup?.SetActive(true);
            return;
        }
        t.FillPriorityCardsForTrumpSuit(s.trump);
        t.SortMyCards();
        // The tricks already taken: every seat's knowledge of the deal, the record, the last trick.
        foreach (var trick in s.tricks)
        {
            int leader = t.SeatOf(trick.leader);
            var bySeat = new int[4];
            for (int k = 0; k < 4; k++)
            {
                int seat = (leader - 1 + k) % 4 + 1;
                int card = trick.cards[k];
                bySeat[seat - 1] = card;
                if (seat == 1 && Array.IndexOf(t.HandOf(1), card) is var slot and >= 0) t.HandOf(1)[slot] = TableRules.PlayedMarker;
                t.NoteCard(seat, card);
            }
            int winner = t.SeatOf(trick.winner) - 1;
            if (t.dealLog.Count > 0) t.dealLog[^1].Tricks.Add(new TrickRecord(leader - 1, bySeat, winner, trick.cut));
            t.ShowLastTrick(bySeat, winner);
        }
        t.fullRoundCount = s.tricks.Count;
        t.ShowAllMyCards();
        for (int k = 0; k < 8 && k < t.myCardGameObjs.Count; k++)
            if (!TableRules.IsCard(t.HandOf(1)[k])) t.myCardGameObjs[k].gameObject.SetActive(false);
        t.DisableMyCards();
        t.trumpWaitingPopup?.SetActive(false);
        if (s.current.Count == 0) return;
        // The trick under way is laid down as it was played.
        int first = t.SeatOf(s.leader);
        t.FillPriorityCardsWithLeadSuit(s.current[0]);
        t.fourRoundFirstPlayer = first - 1;
        for (int k = 0; k < s.current.Count; k++)
        {
            int seat = (first - 1 + k) % 4 + 1;
            t.PlaceCard(seat, s.current[k]);
        }
    }
}
