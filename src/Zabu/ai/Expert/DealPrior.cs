using System.Numerics;
using Zabu.Rules;

namespace Zabu.Ai;

/// <summary>
/// How the table's own shuffle spreads the cards over the seats. It exchanges every position
/// with one drawn from the whole deck, starting from the deck in order, so not every deal is
/// equally likely: a card tends to stay near where it started (seat 1 holds low card values
/// more often than seat 4, up to a fifth more). The chance of each card in each seat's hand is
/// worked out exactly by following one card through the 32 exchanges; a deal's weight is the
/// product of its cards' chances, which takes the cards as if they fell independently (the
/// arena weighs deals by it to ask what a player who knew the shuffle could gain).
/// </summary>
public static class DealPrior
{
    /// <summary>The chance of card value c (1..32) dealt to seat s (1..4), over a quarter: 1 for an even shuffle.</summary>
    private static readonly double[,] Chance = Work();

    public static double Of(int card, int seat) => Chance[card - 1, seat - 1];

    /// <summary>The weight of a deal given as the four hands dealt (card masks by seat index), up to a constant.</summary>
    public static double Weight(ReadOnlySpan<uint> dealt)
    {
        double w = 1;
        for (int s = 0; s < 4; s++)
            for (uint rest = dealt[s]; rest != 0; rest &= rest - 1)
                w *= Chance[BitOperations.TrailingZeroCount(rest), s];
        return w;
    }

    private static double[,] Work()
    {
        int n = TableRules.DeckSize;
        var chance = new double[n, 4];
        var at = new double[n];
        for (int card = 0; card < n; card++)
        {
            Array.Clear(at);
            at[card] = 1;
            for (int i = 0; i < n; i++)
            {
                // Exchange of position i with a position drawn evenly: a card at i goes anywhere;
                // a card elsewhere comes to i only when its own position is drawn.
                double fromI = at[i];
                for (int q = 0; q < n; q++)
                    if (q != i) at[q] = at[q] * (n - 1) / n + fromI / n;
                at[i] = 1.0 / n;
            }
            for (int p = 0; p < n; p++) chance[card, p / TableRules.HandSize] += at[p] * 4;
        }
        return chance;
    }
}
