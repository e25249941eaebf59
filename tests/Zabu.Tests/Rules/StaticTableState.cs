using Zabu.Ai;
using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Tests.Rules;

/// <summary>
/// <see cref="GameData"/>, <see cref="AIPlayer"/> and the shared generator are process-wide, so
/// every test that touches them runs in this one collection, one test at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticTableStateCollection
{
    public const string Name = "StaticTableState";
}

/// <summary>Base of the tests in <see cref="StaticTableStateCollection"/>: each test starts from a fresh table.</summary>
public abstract class StaticTableStateTest
{
    protected StaticTableStateTest()
    {
        _ = new GameData();
        GameData.sound = true;
        GameData.myName = GameData.leftName = GameData.topName = GameData.rightName = null;
        GameData.myProfPicID = GameData.leftProfPicID = GameData.topProfPicID = GameData.rightProfPicID = 0;

        AIPlayer.two = new int[8];
        AIPlayer.priority_cards_array = new int[16];
        AIPlayer.turumbujathiya = -1;
        AIPlayer.giyaAtha = new int[4];
        AIPlayer.turumbuAsiyaDamma = 0;

        SharedRandom.Seed(20240601);
    }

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
        TableRules.FillPrirityCardsWithFirstChanceSuite(priority, 8 * leadSuit + 1);
        return priority;
    }

    protected static void SetHand(int seat, int[] hand)
    {
        switch (seat)
        {
            case 1: GameData.myCards = hand; break;
            case 2: GameData.rightCards = hand; break;
            case 3: GameData.topCards = hand; break;
            default: GameData.leftCards = hand; break;
        }
    }

    protected static int[] HandOf(int seat) => seat switch
    {
        1 => GameData.myCards,
        2 => GameData.rightCards,
        3 => GameData.topCards,
        _ => GameData.leftCards,
    };
}
