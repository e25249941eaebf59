/*
 * Shuffles 32 cards into four hands of eight and plays some of them out, following suit where
 * possible. Plays carry seats 1 to 4 and cards 1 to 32, while hands are bit masks indexed by seat
 * minus one, with card v at bit v - 1. The dealt hands and the play list can then be replayed into
 * one seat's knowledge, so a single deal can be viewed from any seat.
 */
using Zabu.Ai;

namespace Zabu.Tests.Ai;

/// <summary>Random deals played legally at random, and what one seat knows of them: the expert tests' fixtures.</summary>
internal static class ExpertTestDeals
{
    /// <summary>A random deal played at random, legally, up to <paramref name="cards"/> cards; the hands by seat index and the plays in order.</summary>
    public static (uint[] dealt, List<(int seat, int card)> plays, int trump, int leader) RandomPlay(Random rng, int cards)
    {
        var deck = Enumerable.Range(1, 32).OrderBy(_ => rng.Next()).ToArray();
        var dealt = new uint[4];
        for (int s = 0; s < 4; s++)
            for (int k = 0; k < 8; k++) dealt[s] |= 1u << (deck[8 * s + k] - 1);
        int trump = rng.Next(4), leader = rng.Next(4) + 1;
        // Cards leave this copy as they are played, so the returned hands keep all eight.
        var hands = (uint[])dealt.Clone();
        var plays = new List<(int, int)>();
        var trick = new List<int>();
        int seat = leader;
        // Beyond 32 cards the hands are empty and picking an option throws.
        for (int n = 0; n < cards; n++)
        {
            uint legal = hands[seat - 1];
            if (trick.Count > 0)
            {
                uint lead = TrickSolver.SuitMask((trick[0] - 1) >> 3);
                if ((legal & lead) != 0) legal &= lead;
            }
            var options = Enumerable.Range(0, 32).Where(c => (legal & (1u << c)) != 0).ToArray();
            int card = options[rng.Next(options.Length)] + 1;
            hands[seat - 1] &= ~(1u << (card - 1));
            plays.Add((seat, card));
            trick.Add(card);
            if (trick.Count == 4)
            {
                // The trick's four plays are already recorded, so the fourth from last is its
                // leader's.
                int first = plays[^4].Item1;
                seat = TrickSolver.TrickWinner(trick.Select(c => c - 1).ToArray(), first - 1, TrickSolver.SuitMask(trump)) + 1;
                trick.Clear();
            }
            else seat = seat % 4 + 1;
        }
        return (dealt, plays, trump, leader);
    }

    public static int[] Slots(uint mask) => Enumerable.Range(0, 32).Where(c => (mask & (1u << c)) != 0).Select(c => c + 1).ToArray();

    /// <summary>
    /// Needs upTo no larger than the play count; plays after it stay unknown to the seat.
    /// </summary>
    public static SeatKnowledge Knowing(int seat, uint dealtHand, List<(int seat, int card)> plays, int trump, int chooser, int upTo)
    {
        var k = new SeatKnowledge();
        k.BeginDeal(seat, Slots(dealtHand), trump, chooser, lastRoundDraw: false);
        for (int i = 0; i < upTo; i++) k.NotePlay(plays[i].seat, plays[i].card);
        return k;
    }
}
