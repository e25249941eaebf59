using Zabu.Ai;
using Zabu.Rules;

namespace Zabu.Tests.Rules;

/// <summary>
/// Base of the rule and classic-player tests: xunit makes one instance per test, so each test
/// has a table state and a classic player of its own, and such tests run side by side.
/// </summary>
public abstract class TableStateTest
{
    protected readonly TableState table = new();
    protected readonly ClassicPlayer classic;

    protected TableStateTest() => classic = new ClassicPlayer(table);

    /// <summary>A hand of the given cards, the remaining slots played (35).</summary>
    protected static int[] Hand(params int[] cards)
    {
        var hand = new int[8];
        Array.Fill(hand, TableRules.PlayedMarker);
        cards.CopyTo(hand, 0);
        return hand;
    }

    /// <summary>A priority array with the given trump suit and lead suit.</summary>
    protected static int[] Priority(int trumpSuit, int leadSuit = 0)
    {
        var priority = new int[16];
        TableRules.FillTrumpBlock(priority, trumpSuit);
        TableRules.FillPriorityCardsWithLeadSuit(priority, 8 * leadSuit + 1);
        return priority;
    }

    protected void SetHand(int seat, int[] hand) => table.hands[seat - 1] = hand;

    protected int[] HandOf(int seat) => table.HandOf(seat);
}
