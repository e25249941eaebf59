using System.Numerics;
using Zabu.Ai;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Table;

/// <summary>
/// What a table taken up again from a snapshot needs beyond its state: computer players who know
/// the deal so far, and a table that shows it (the hand, the trick, the trump, the counts, the
/// last trick) without a card in flight.
/// </summary>
public static class TableRestore
{
    /// <summary>
    /// Computer players of the table whose state is <paramref name="table"/> who saw the deal as it
    /// went: its start with the hands as dealt, then every card in the order played, told through
    /// their public events as the table told them; the classic players' memory as the snapshot
    /// holds it. The hands are then put back as they lie.
    /// </summary>
    public static ComputerSeats Knowing(TableState table, TableSnapshot s, ulong seed)
    {
        var seats = new ComputerSeats(table, s.kind, seed);
        seats.Classic.secondTrumpNext = s.classicLeadMemory == 1;
        if (s.phase == TablePhase.Trump || s.dealLog.Count == 0) return seats;
        var deal = s.dealLog[^1];
        int[][] hands = table.hands;
        for (int i = 0; i < 4; i++) deal.Hands[i].CopyTo(hands[i], 0);
        seats.DealStarted(deal.Chooser, deal.Trump, deal.DrawCarried);
        void Played(int seatIndex, int card)
        {
            // As at the table: out of the hand first, then seen by every seat.
            int slot = Array.IndexOf(hands[seatIndex], card);
            if (slot >= 0) hands[seatIndex][slot] = TableRules.PlayedMarker;
            seats.CardPlayed(seatIndex + 1, card);
        }
        foreach (var t in s.TricksOf(deal))
            for (int j = 0; j < 4; j++) Played((t.Leader + j) % 4, t.Cards[(t.Leader + j) % 4]);
        if (s.phase == TablePhase.Turn)
            for (int j = 0; j < s.currentRoundIndex; j++) Played((s.fourRoundFirstPlayer + j) % 4, s.currentRoundCards[j]);
        for (int i = 0; i < 4; i++) s.hands[i].CopyTo(hands[i], 0);
        return seats;
    }

    /// <summary>The table as the snapshot left it, nothing moving: the cards already down in their places.</summary>
    public static void Show(GamePlayBase gp, TableSnapshot s, Vector2[] centerHomes)
    {
        foreach (var popup in new[] { gp.trumpPopupGameObj, gp.roundResultPopupGameObj, gp.gameResultPopup })
            popup?.SetActive(false);
        gp.popupBackgroundGameObj?.SetActive(false);

        for (int i = 0; i < gp.CenterCardGameObjs.Count; i++)
        {
            var c = gp.CenterCardGameObjs[i];
            if (c.gameObject.GetComponent<CenterCardMoveAnim>() is { } move) { move.startMoveAnim = false; move.currentLerpTime = 0; }
            if (c.gameObject.GetComponent<CenterCardCollectAnim>() is { } collect) { collect.startMoveAnim = false; collect.currentLerpTime = 0; }
            if (i < centerHomes.Length) c.transform.anchoredPosition = centerHomes[i];
            c.transform.localScale = new Vector2(0.8f, 0.8f);
            int card = s.phase == TablePhase.Turn ? s.centerFourCards[i] : 0;
            c.gameObject.SetActive(card != 0);
            if (card != 0 && card < gp.fullCardDeckSprites.Count) c.sprite = gp.fullCardDeckSprites[card];
        }

        var logo = gp.selectedTrumpGameObj;
        // The logo goes with the eighth trick.
        bool trumpShown = s.phase == TablePhase.Turn;
        if (logo != null)
        {
            if (trumpShown && s.trump >= 0 && s.trump < gp.CardSuitLogoSprites.Count) logo.sprite = gp.CardSuitLogoSprites[s.trump];
            if (trumpShown && logo.gameObject.GetComponent<TrumpSelectAnim>() is { } flight) flight.Settle();
            else logo.gameObject.SetActive(trumpShown);
        }

        if (s.phase == TablePhase.Trump) gp.HideAllMyCards();
        else
        {
            // A hand not yet played from is shown sorted, as it always is once trumps are called.
            if (s.phase == TablePhase.Turn && gp.state.hands[0].All(TableRules.IsCard)) gp.SortMyCards();
            gp.ShowAllMyCards();
            for (int k = 0; k < gp.myCardGameObjs.Count; k++)
                if (gp.state.hands[0][k] == TableRules.PlayedMarker) gp.myCardGameObjs[k].gameObject.SetActive(false);
        }
        gp.DisableMyCards();
        if (gp.lastTrickBtn != null) gp.lastTrickBtn.interactable = false;
        gp.UpdatePointLabels();
        ShowLastTrick(gp, s);
    }

    /// <summary>The last-trick popup holds the trick before the one under way: this deal's last, or the deal before's.</summary>
    private static void ShowLastTrick(GamePlayBase gp, TableSnapshot s)
    {
        var popup = gp.lastTrickPopup?.GetComponent<LastTrickPopup>();
        if (popup == null) return;
        TrickRecord? last = null;
        for (int i = s.dealLog.Count - 1; i >= 0 && last == null; i--) last = s.TricksOf(s.dealLog[i]).LastOrDefault();
        if (last == null) return;
        var faces = new Texture2D?[4];
        for (int i = 0; i < 4; i++) faces[i] = last.Cards[i] < gp.fullCardDeckSprites.Count ? gp.fullCardDeckSprites[last.Cards[i]] : null;
        popup.SetLastTrickCards(faces);
        popup.SetLastTrickWinner(last.Winner, gp.SeatName(last.Winner + 1));
    }
}
