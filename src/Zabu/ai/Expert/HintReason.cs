using System.Numerics;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// One line on why a card is the one to play, worked out from what the seat knows and the card
/// chosen: a string-table key and, where the line names them, a seat and a suit.
/// </summary>
public readonly record struct HintReason(string Key, int Seat = 0, int Suit = -1)
{
    /// <summary>The reason for playing <paramref name="card"/> (1..32) now, for the seat that <paramref name="k"/> belongs to.</summary>
    public static HintReason For(SeatKnowledge k, int card)
    {
        uint legal = k.LegalCards();
        uint bit = 1u << (card - 1);
        int suit = TableRules.SuitOf(card);
        uint trumps = TrickSolver.SuitMask(k.TrumpSuit);
        bool trump = (trumps & bit) != 0;
        if (BitOperations.PopCount(legal) == 1) return new("hint_only_card");

        if (k.TrickCount > 0)
        {
            int start = k.PlayCount - k.TrickCount;
            int lead = TableRules.SuitOf(k.CardAt(start));
            int winner = start;
            for (int i = start + 1; i < k.PlayCount; i++)
                if (Beats(k.CardAt(i), k.CardAt(winner), lead, k.TrumpSuit)) winner = i;
            bool beats = Beats(card, k.CardAt(winner), lead, k.TrumpSuit);
            bool partnerWins = k.SeatAt(winner) == SeatKnowledge.PartnerOf(k.Seat);
            if (partnerWins && !beats) return new("hint_partner_winning");
            if (beats) return trump && lead != k.TrumpSuit ? new("hint_trump_in") : new("hint_win_trick");
            return new("hint_cannot_win");
        }

        // Leading.
        if (trump) return new("hint_draw_trumps");
        int partner = SeatKnowledge.PartnerOf(k.Seat);
        if (k.IsVoid(partner, suit) && !k.IsVoid(partner, k.TrumpSuit)) return new("hint_out_of", partner, suit);
        uint outThere = ~(k.Hand | k.Played);
        uint higher = TrickSolver.SuitMask(suit) & (bit - 1);
        if ((higher & outThere) == 0) return new("hint_master", 0, suit);
        // A side suit an opponent cannot follow, which this lead keeps away from.
        for (int s = 0; s < 4; s++)
        {
            if (s == suit || s == k.TrumpSuit || (k.Hand & TrickSolver.SuitMask(s)) == 0) continue;
            for (int seat = 1; seat <= 4; seat++)
            {
                if (seat == k.Seat || seat == partner) continue;
                if (k.IsVoid(seat, s)) return new("hint_out_of", seat, s);
            }
        }
        return new("hint_best");
    }

    private static bool Beats(int card, int best, int leadSuit, int trumpSuit)
    {
        int cs = TableRules.SuitOf(card), bs = TableRules.SuitOf(best);
        if (cs == trumpSuit && bs != trumpSuit) return true;
        return cs == bs && card < best && (cs == trumpSuit || cs == leadSuit);
    }
}
