/*
 * Replays the recorded deals in order and returns the first disagreement as a short text, or null
 * when none is found. Problem checks the deal number, caller and token ranges, then carries
 * tokens, sweeps, cuts and tricks from deal to deal and compares the sums with the snapshot's own.
 * What remains depends on the phase: Dealt covers a pending trump call, and InTrick goes on from
 * the hands and leader the replay ended with. Play changes the hand it is given, so the replay
 * works on clones and leaves the snapshot as it was.
 */
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Table;

/// <summary>
/// Whether a snapshot read back could have come from a game played by the rules: the record of
/// every deal is played out again (hands as dealt, legal follows, each trick's winner and cut,
/// each deal's tokens) and everything else the snapshot holds must agree with it. A file that was
/// edited, damaged in its meaning or written by a faulty build is refused before a table is set
/// up from it, never half believed.
/// </summary>
public static class TableSnapshotCheck
{
    /// <summary>What cannot be so, in a few words; null when the snapshot holds together.</summary>
    public static string? Problem(TableSnapshot s)
    {
        if (s.dealNumber < 1 || s.dealNumber > GameSummaryData.MaxDeals) return $"deal {s.dealNumber}";
        // The call goes round the seats by deal number: deals 1 and 5 both give seat 1, deal 4
        // gives seat 4.
        if (s.trumpChooser != (s.dealNumber - 1) % 4 + 1 || s.nextDealer != s.trumpChooser) return "the caller is not the one whose turn it is";
        if (s.ourTeamPoints is < 0 or > 12 || s.otherTeamPoints is < 0 or > 12) return "tokens out of range";
        if (s.classicLeadMemory is not (0 or 1)) return "the computer players' memory";
        bool current = s.phase != TablePhase.Trump;
        // A deal is logged only once trumps are called, so at deal 3 the log holds two records in
        // the Trump phase and three in the others.
        if (s.dealLog.Count != (current ? s.dealNumber : s.dealNumber - 1)) return $"{s.dealLog.Count} deals recorded at deal {s.dealNumber}";

        int our = 0, other = 0;
        bool draw = false;
        var tricks = new int[4];
        var cuts = new int[4];
        var sweeps = new int[2];
        // Declared outside the loop because InTrick needs the last deal's remaining hands and next
        // leader.
        int[][] left = Array.Empty<int[]>();
        int leader = -1, played = 0;
        for (int i = 0; i < s.dealLog.Count; i++)
        {
            var d = s.dealLog[i];
            bool last = i == s.dealLog.Count - 1;
            if (d.DealNumber != i + 1 || d.Chooser != i % 4 + 1 || d.Trump is < 0 or > 3) return $"deal {i + 1}'s number, caller or trumps";
            // The running values still stand as the deal before left them; the first deal must
            // start from no draw and zero tokens.
            if (d.DrawCarried != draw || d.OurTokensBefore != our || d.OtherTokensBefore != other) return $"deal {i + 1} does not follow the one before";
            if (!WholeDeck(d.Hands)) return $"deal {i + 1}'s hands are not the 32 cards";
            left = d.Hands.Select(h => (int[])h.Clone()).ToArray();
            leader = d.Chooser - 1;
            played = 0;
            // The trump block is written once a deal, while the lead suit's part is rewritten for
            // each trick before its winner is sought.
            var priority = new int[TableRules.PriorityLength];
            TableRules.FillTrumpBlock(priority, d.Trump);
            var dealTricks = new int[4];
            var list = s.TricksOf(d).ToList();
            if (list.Count > 8) return $"deal {i + 1} has {list.Count} tricks";
            foreach (var t in list)
            {
                if (t.Leader != leader || t.Cards.Length != 4) return $"a trick of deal {i + 1} is led by the wrong seat";
                TableRules.FillPriorityCardsWithLeadSuit(priority, t.Cards[leader]);
                // A trick's cards are stored by seat, not by order of play: with leader 2 the
                // seats are visited 2, 3, 0, 1. The leader passes -1, as there is no suit to
                // follow yet.
                for (int j = 0; j < 4; j++)
                {
                    int seat = (leader + j) % 4;
                    if (!Play(left[seat], t.Cards[seat], j == 0 ? -1 : TableRules.SuitOf(t.Cards[leader]))) return $"a card of deal {i + 1} could not be played";
                }
                // The winner is worked out on a copy, so the call cannot alter the record.
                int w = TableRules.FindFourRoundWinner((int[])t.Cards.Clone(), priority, leader, out bool cut);
                if (w != t.Winner || cut != t.Cut) return $"a trick of deal {i + 1} went to the wrong seat";
                dealTricks[w]++;
                tricks[w]++;
                if (cut) cuts[w]++;
                leader = w;
                played += 4;
            }
            // The last deal's record is shared with the table and may have grown since the
            // capture, so its result comes from the snapshot, just as TricksOf cuts its tricks to
            // the captured count.
            var result = last ? s.lastDealResult : d.Result;
            bool complete = list.Count == 8;
            if (!last && (!complete || result == null)) return $"deal {i + 1} ended without its eight tricks and result";
            if (result is { } r)
            {
                if (!complete) return $"deal {i + 1} has a result before its eighth trick";
                // Seats 0 and 2 play against 1 and 3: tricks of 3, 1, 2, 2 by seat are scored as 5
                // to 3.
                var due = TableRules.DecideFullRound(dealTricks[0] + dealTricks[2], dealTricks[1] + dealTricks[3], d.Chooser, d.DrawCarried);
                if (!due.Equals(r)) return $"deal {i + 1}'s result is not what its tricks give";
                our += r.OurTokensGained;
                other += r.OtherTokensGained;
                sweeps[0] += r.OurSweeps;
                sweeps[1] += r.OtherSweeps;
                draw = r.LastRoundDraw;
            }
            if (last && current && !s.dealTricks.SequenceEqual(dealTricks)) return "the deal's tricks by seat";
        }

        // A deal without a result has added nothing here, so these are the tokens from before it,
        // though its finished tricks already count in the totals below.
        if (our != s.ourTeamPoints || other != s.otherTeamPoints || draw != s.lastRoundDraw) return "the tokens are not what the deals gave";
        if (!s.totalTricks.SequenceEqual(tricks)) return "the game's tricks by seat";
        var sum = s.summary;
        if (!new[] { sum.myTotPoints, sum.rightTotPoints, sum.topTotPoints, sum.leftTotPoints }.SequenceEqual(tricks)
            || !new[] { sum.myTotCuts, sum.rightTotCuts, sum.topTotCuts, sum.leftTotCuts }.SequenceEqual(cuts)
            || sum.ourTeamSweeps != sweeps[0] || sum.otherTeamSweeps != sweeps[1]) return "the summary's counts";
        // Pictures and names cannot be derived from the play, so only their range and length are
        // checked; a missing name passes.
        if (new[] { sum.myProfPicID, sum.rightProfPicID, sum.topProfPicID, sum.leftProfPicID }.Any(id => id is < 0 or > 100)) return "a picture number";
        if (new[] { sum.myName, sum.rightName, sum.topName, sum.leftName }.Any(n => n != null && !Engine.TextLimits.Fits(n, GameSummaryData.MaxNameCharacters))) return "a name";

        // Both end phases need every hand played out; they differ in the trick count, still 8 at
        // DealEnd and back to 0 at Result, and in whether a result exists.
        return s.phase switch
        {
            TablePhase.Trump => Dealt(s),
            TablePhase.Result => s.lastDealResult == null || s.fullRoundCount != 0 || !AllPlayed(s.hands) ? "a result shown before its deal ended" : null,
            TablePhase.DealEnd => s.lastDealTricks != 8 || s.lastDealResult != null || s.fullRoundCount != 8 || !AllPlayed(s.hands) ? "a deal's end before its eighth trick" : null,
            _ => InTrick(s, left, leader, played),
        };
    }

    /// <summary>
    /// Only seat 1, the player's own, leaves a snapshot waiting for trumps; the hands must still be
    /// the full deal, with no trick begun.
    /// </summary>
    private static string? Dealt(TableSnapshot s)
    {
        if (s.trumpChooser != 1) return "a trump call waits for a computer player";
        if (!WholeDeck(s.hands)) return "the hands are not the 32 cards";
        return s.fullRoundCount != 0 || s.currentRoundIndex != 0 ? "a trick under way before trumps" : null;
    }

    /// <summary>A turn in the trick under way: the trick's cards, the hands left and whose turn it is must agree.</summary>
    private static string? InTrick(TableSnapshot s, int[][] left, int leader, int played)
    {
        // The log cannot be empty here, since outside the Trump phase its length equals the deal
        // number, which is at least 1.
        var d = s.dealLog[^1];
        if (s.trump != d.Trump || TableRules.SuitOf(s.priorityCards[0]) != d.Trump) return "the trumps";
        if (s.lastDealResult != null || s.lastDealTricks > 7 || s.fullRoundCount != s.lastDealTricks) return "a turn after the deal's eighth trick";
        // The number of cards already down; it stops at 3 because the fourth completes the trick.
        int n = s.currentRoundIndex;
        if (n is < 0 or > 3 || s.isFirstChance != (n == 0) || s.fourRoundFirstPlayer != leader) return "the trick under way";
        for (int j = 0; j < 4; j++)
        {
            // One array runs in order of play, the other by seat: with leader 2 and one card down,
            // currentRoundCards[0] and centerFourCards[2] hold it and the other places must be 0.
            // Each card is also taken out of the replayed hand, ready for the comparison below.
            int seat = (leader + j) % 4;
            int card = j < n ? s.currentRoundCards[j] : 0;
            if (s.currentRoundCards[j] != card || s.centerFourCards[seat] != card) return "the cards on the table";
            if (j < n && !Play(left[seat], card, j == 0 ? -1 : TableRules.SuitOf(s.currentRoundCards[0]))) return "a card on the table could not be played";
        }
        if (n > 0 && TableRules.SuitOf(s.priorityCards[8]) != TableRules.SuitOf(s.currentRoundCards[0])) return "the suit led";
        for (int seat = 0; seat < 4; seat++)
        {
            // Compared in sorted order, because a hand may lie in another order than it was dealt.
            // Each slot without a card must carry the played marker: five cards left means three
            // marked.
            var held = s.hands[seat].Where(TableRules.IsCard).OrderBy(c => c);
            if (!held.SequenceEqual(left[seat].Where(TableRules.IsCard).OrderBy(c => c))) return "the hands are not what is left of the deal";
            if (s.hands[seat].Count(c => c == TableRules.PlayedMarker) != 8 - held.Count()) return "a hand's played places";
        }
        // Turn seats count from 1, leader from 0: leader 2 with one card down gives turn seat 4,
        // and the queue must then be 1, 2, 5. The closing 5 stands alone when three cards are
        // down.
        if (s.turnSeat != (leader + n) % 4 + 1) return "whose turn it is";
        var queue = Enumerable.Range(n + 1, 3 - n).Select(j => (leader + j) % 4 + 1).Append(5);
        return s.chanceQueue.SequenceEqual(queue) ? null : "the turns to come";
    }

    /// <summary>Takes the card out of the hand if the hand holds it and may play it (following the suit led when it can).</summary>
    private static bool Play(int[] hand, int card, int leadSuit)
    {
        // The search alone would also match a played slot's marker, so the value must be a real
        // card too. The hand changes only on success, which makes a second play of the same card
        // fail.
        int slot = Array.IndexOf(hand, card);
        if (!TableRules.IsCard(card) || slot < 0) return false;
        if (leadSuit >= 0 && TableRules.SuitOf(card) != leadSuit && hand.Any(c => TableRules.SuitOf(c) == leadSuit)) return false;
        hand[slot] = TableRules.PlayedMarker;
        return true;
    }

    /// <summary>
    /// Sorted, the four hands of eight must run from 1 to the deck size without a gap, which rules
    /// out missing, repeated and already played cards.
    /// </summary>
    private static bool WholeDeck(int[][] hands) =>
        hands.Length == 4 && hands.All(h => h.Length == 8) && hands.SelectMany(h => h).OrderBy(c => c).SequenceEqual(Enumerable.Range(1, TableRules.DeckSize));

    private static bool AllPlayed(int[][] hands) => hands.All(h => h.All(c => c == TableRules.PlayedMarker));
}
