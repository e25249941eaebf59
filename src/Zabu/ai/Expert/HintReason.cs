using System.Numerics;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// One line on why a card is the one to play, worked out from what the seat knows and the card
/// chosen: a string-table key and, where the line names them, a seat and a suit. A line says
/// only what holds in every deal that fits what the seat has seen (its own cards, the cards
/// played and who played them, the suits each seat has shown it is out of), or says plainly
/// that it is a chance: whether a seat could hold a card is asked of the deals themselves.
/// </summary>
public readonly record struct HintReason(string Key, int Seat = 0, int Suit = -1)
{
    /// <summary>
    /// The card to lift for a line about <paramref name="card"/>: itself, except that a line
    /// telling the player to play the lowest shows the lowest of the cards alike to it.
    /// </summary>
    public int CardToShow(SeatKnowledge k, int card)
    {
        if (!TellsLowest(Key)) return card;
        return 32 - BitOperations.LeadingZeroCount(k.Hand & TrickSolver.SuitMask(TableRules.SuitOf(card)));
    }

    /// <summary>Lines that tell the player to keep the strong cards back: the card they show is the lowest of its suit.</summary>
    internal static bool TellsLowest(string key) => key is "hint_cannot_win" or "hint_cannot_win_throw" or "hint_partner_winning" or "hint_partner_takes";

    /// <summary>The reason for playing <paramref name="card"/> (1..32) now, for the seat that <paramref name="k"/> belongs to.</summary>
    public static HintReason For(SeatKnowledge k, int card)
    {
        uint legal = k.LegalCards();
        if ((legal & (1u << (card - 1))) == 0) throw new ArgumentException($"card {card} may not be played now", nameof(card));
        if (BitOperations.PopCount(legal) == 1) return new("hint_only_card");
        var deals = new Possible(k);
        return k.TrickCount > 0 ? Following(k, card, legal, deals) : Leading(k, card, deals);
    }

    private static HintReason Following(SeatKnowledge k, int card, uint legal, Possible deals)
    {
        int start = k.PlayCount - k.TrickCount;
        int leadSuit = TableRules.SuitOf(k.CardAt(start));
        int winner = start;
        for (int i = start + 1; i < k.PlayCount; i++)
            if (Beats(k.CardAt(i), k.CardAt(winner), leadSuit, k.TrumpSuit)) winner = i;
        int winning = k.CardAt(winner);
        bool partnerWins = k.SeatAt(winner) == SeatKnowledge.PartnerOf(k.Seat);
        bool beats = Beats(card, winning, leadSuit, k.TrumpSuit);
        int suit = TableRules.SuitOf(card);

        // "Keep your strong cards" only for a card alike to the lowest of its suit, and never for a
        // trump thrown under the partner's card while other suits are left: the expert may play the
        // higher of two alike cards, or give up a high card for a reason of its own.
        bool low = IsLowestAlike(k, card, k.Hand & TrickSolver.SuitMask(suit))
            && (suit == leadSuit || suit != k.TrumpSuit || (k.Hand & ~TrickSolver.SuitMask(suit)) == 0);
        if (partnerWins && !beats && low)
            return new(deals.SomeoneLaterCanBeat(winning, leadSuit) ? "hint_partner_winning" : "hint_partner_takes");
        if (partnerWins && !beats) return new("hint_best");
        if (beats)
        {
            bool trumping = suit == k.TrumpSuit && leadSuit != k.TrumpSuit;
            if (!deals.SomeoneLaterCanBeat(card, leadSuit)) return new(trumping ? "hint_trump_in" : "hint_win_trick");
            return new(trumping ? "hint_trump_may" : "hint_may_win");
        }

        bool anyBeats = false;
        for (uint rest = legal; rest != 0; rest &= rest - 1)
            anyBeats |= Beats(BitOperations.TrailingZeroCount(rest) + 1, winning, leadSuit, k.TrumpSuit);
        if (!anyBeats)
        {
            // "Lowest" among cards alike in play: nothing still out lies between it and the hand's lowest.
            if (suit == leadSuit && IsLowestAlike(k, card, legal)) return new("hint_cannot_win");
            if (suit != leadSuit && suit != k.TrumpSuit && IsLowestAlike(k, card, k.Hand & TrickSolver.SuitMask(suit)))
                return new("hint_cannot_win_throw", 0, suit);
        }
        return new("hint_best");
    }

    private static HintReason Leading(SeatKnowledge k, int card, Possible deals)
    {
        int suit = TableRules.SuitOf(card);
        uint bit = 1u << (card - 1);
        if (suit == k.TrumpSuit)
        {
            if (!deals.OtherSideCanBeWithoutTrumps()) return new("hint_draw_trumps");
            if (deals.OtherSideCanHoldTrumps()) return new("hint_draw_trumps_may");
        }
        uint higher = TrickSolver.SuitMask(suit) & (bit - 1);
        if ((higher & ~k.Played) == 0) return new("hint_master", 0, suit);
        int partner = SeatKnowledge.PartnerOf(k.Seat);
        if (k.IsVoid(partner, suit) && !k.IsVoid(partner, k.TrumpSuit)) return new("hint_out_of", partner, suit);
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

    /// <summary>Whether <paramref name="card"/> is the lowest of <paramref name="among"/> or alike to it in play (only played cards between them).</summary>
    private static bool IsLowestAlike(SeatKnowledge k, int card, uint among)
    {
        int lowest = 32 - BitOperations.LeadingZeroCount(among & TrickSolver.SuitMask(TableRules.SuitOf(card)));
        for (int v = card + 1; v < lowest; v++)
            if ((k.Played & (1u << (v - 1))) == 0 && (k.Hand & (1u << (v - 1))) == 0) return false;
        return true;
    }

    /// <summary>Whether <paramref name="card"/> beats <paramref name="best"/>, the card winning a trick of <paramref name="leadSuit"/> so far.</summary>
    internal static bool Beats(int card, int best, int leadSuit, int trumpSuit)
    {
        int cs = TableRules.SuitOf(card), bs = TableRules.SuitOf(best);
        if (cs == trumpSuit && bs != trumpSuit) return true;
        return cs == bs && card < best && (cs == trumpSuit || cs == leadSuit);
    }

    /// <summary>What the deals that fit the seat's knowledge allow, asked by counting them (<see cref="DealSampler"/>).</summary>
    private sealed class Possible(SeatKnowledge k)
    {
        // Its tables are large and a hint is asked now and then: one per thread serves them all.
        [ThreadStatic] private static DealSampler? shared;
        private readonly DealSampler sampler = shared ??= new DealSampler();
        private readonly uint[] taken = new uint[4];

        /// <summary>Whether in some fitting deal a seat still to play this trick holds a card it may play that beats <paramref name="best"/>.</summary>
        public bool SomeoneLaterCanBeat(int best, int leadSuit)
        {
            int after = 3 - k.TrickCount;
            for (int n = 1; n <= after; n++)
            {
                int seat = (k.Seat - 1 + n) % 4 + 1;
                uint unseen = k.Unseen & ~k.ExcludedOf(seat, byRules: false);
                for (uint rest = unseen; rest != 0; rest &= rest - 1)
                {
                    int c = BitOperations.TrailingZeroCount(rest) + 1;
                    if (!Beats(c, best, leadSuit, k.TrumpSuit)) continue;
                    // A card of the suit led may always be played; a trump only by a seat out of that suit.
                    bool mustBeVoid = TableRules.SuitOf(c) != leadSuit;
                    if (CanHold(seat, 1u << (c - 1), mustBeVoid ? TrickSolver.SuitMask(leadSuit) : 0)) return true;
                }
            }
            return false;
        }

        /// <summary>Whether in some fitting deal neither opponent holds a trump.</summary>
        public bool OtherSideCanBeWithoutTrumps()
        {
            Array.Clear(taken);
            uint trumps = TrickSolver.SuitMask(k.TrumpSuit);
            taken[k.Seat % 4] = trumps;
            taken[(k.Seat + 2) % 4] = trumps;
            return sampler.Prepare(k, byRules: false, taken);
        }

        /// <summary>Whether in some fitting deal an opponent holds a trump.</summary>
        public bool OtherSideCanHoldTrumps()
        {
            uint trumps = k.Unseen & TrickSolver.SuitMask(k.TrumpSuit);
            for (uint rest = trumps; rest != 0; rest &= rest - 1)
            {
                uint bit = rest & (uint)-(int)rest;
                if (CanHold(k.Seat % 4 + 1, bit, 0) || CanHold((k.Seat + 2) % 4 + 1, bit, 0)) return true;
            }
            return false;
        }

        /// <summary>Whether some fitting deal gives <paramref name="seat"/> the card <paramref name="card"/> and none of <paramref name="without"/>.</summary>
        private bool CanHold(int seat, uint card, uint without)
        {
            for (int s = 0; s < 4; s++) taken[s] = s == seat - 1 ? without : card;
            return sampler.Prepare(k, byRules: false, taken);
        }
    }
}
