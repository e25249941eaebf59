using Xunit;
using Zabu.Ai;
using Zabu.Rules;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

/// <summary>
/// The arena, which plays whole games without the engine, against the headless table: the same
/// deals, played by classic players at every seat (the table's own seat by the same routines,
/// pressed as a player would), must be called, played and scored card for card alike.
/// </summary>
public class ArenaTableParityTests
{
    /// <summary>One deal as it went: the deck, who called what, every card in order and the tokens after it.</summary>
    private sealed record Deal(int[] Deck, int Chooser, int Trump, List<(int seat, int card)> Plays, (int ours, int theirs) Tokens);

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void A_seeded_game_deals_calls_plays_and_scores_the_same_in_the_arena_as_at_the_table(int seed)
    {
        var table = PlayAtTheTable(seed);
        Assert.True(table.Count >= 3);

        var arena = new Recorder(table);
        var game = new ArenaGame([ArenaSeat.Classic, ArenaSeat.Classic, ArenaSeat.Classic, ArenaSeat.Classic], 1, arena);
        game.PlayGame();

        Assert.Equal(table.Count, arena.Deals.Count);
        for (int d = 0; d < table.Count; d++)
        {
            Assert.Equal(32, table[d].Plays.Count);
            Assert.Equal((table[d].Chooser, table[d].Trump), (arena.Deals[d].Chooser, arena.Deals[d].Trump));
            Assert.Equal(table[d].Plays, arena.Deals[d].Plays);
            Assert.Equal(table[d].Tokens, arena.Deals[d].Tokens);
        }
    }

    /// <summary>
    /// A whole game at the headless table, its own seat played through seat 4's place by the
    /// table's classic players, the ones its computer seats play by, as the arena plays it.
    /// </summary>
    private static List<Deal> PlayAtTheTable(int seed)
    {
        using var t = new TableFixture(seed: seed, kind: "classic");
        var h = t.h;
        var deals = new List<Deal>();
        int noted = 0;
        double end = h.time + 60 * 60;
        while (!t.Shown("GameResultPopup"))
        {
            Assert.True(h.time < end, "the game did not end");
            var gp = t.gp;
            if (gp.dealNumber > deals.Count)
                deals.Add(new Deal((int[])gp.fullCardDeckValues.Clone(), 0, -1, new(), (0, 0)));
            var k = gp.computerSeats.KnowledgeOf(1);
            if (t.Shown("RoundResultPopup"))
            {
                if (noted < deals.Count)
                {
                    var plays = Enumerable.Range(0, k.PlayCount).Select(i => (k.SeatAt(i), k.CardAt(i))).ToList();
                    deals[^1] = deals[^1] with { Chooser = k.Chooser, Trump = k.TrumpSuit, Plays = plays, Tokens = (gp.state.ourTokens, gp.state.theirTokens) };
                    noted = deals.Count;
                }
                h.Click("RoundResultPopup/ContinueBtn");
                continue;
            }
            if (t.Shown("TrumpPopup"))
            {
                h.Click($"TrumpPopup/Suit{ClassicAsSeatFour(gp, () => gp.computerSeats.Classic.ChooseTrump(4))}");
                continue;
            }
            int slot = Enumerable.Range(0, 8).FirstOrDefault(s => gp.myCardGameObjs[s].interactable && gp.myCardGameObjs[s].gameObject.activeSelf, -1);
            if (gp.turnSeat == 1 && slot >= 0 && !h.Find("PopupBg").activeInHierarchy)
            {
                int card = ClassicCard(gp);
                h.Click(TableFixture.Card(Array.IndexOf(gp.state.hands[0], card)));
                continue;
            }
            h.Frame();
        }
        return deals;
    }

    /// <summary>The classic card for seat 1, worked out on a copy of its hand in seat 4's place with the trick turned to match.</summary>
    private static int ClassicCard(Zabu.Singleplayer.GamePlay gp)
    {
        var rotated = new int[4];
        for (int i = 0; i < 4; i++) rotated[(i + 3) & 3] = gp.centerFourCards[i];
        var classic = gp.computerSeats.Classic;
        return ClassicAsSeatFour(gp, () =>
        {
            classic.SetPriorityCards(gp.priorityCards);
            if (gp.isFirstChance)
            {
                classic.SetPreviousTrick(gp.previousRoundCards);
                return classic.Lead(4);
            }
            return classic.Follow((int[])gp.currentRoundCards.Clone(), 4, rotated);
        });
    }

    private static int ClassicAsSeatFour(Zabu.Singleplayer.GamePlay gp, Func<int> decide)
    {
        int[][] hands = gp.state.hands;
        int[] left = hands[3];
        hands[3] = (int[])hands[0].Clone();
        try
        {
            return decide();
        }
        finally
        {
            hands[3] = left;
        }
    }

    /// <summary>The arena's side: the table's decks dealt into the hands, and the deals written down the same way.</summary>
    private sealed class Recorder(List<Deal> table) : ArenaObserver
    {
        private TableState? state;

        public List<Deal> Deals { get; } = new();

        public override void GameStarted(TableState table) => state = table;

        public override void DealDealt(int dealNumber, int trumpChooser)
        {
            int[] deck = table[dealNumber - 1].Deck;
            for (int s = 0; s < 4; s++) Array.Copy(deck, 8 * s, state!.hands[s], 0, 8);
            Deals.Add(new Deal(deck, trumpChooser, -1, new(), (0, 0)));
        }

        public override void TrumpChosen(int seat, int suit) => Deals[^1] = Deals[^1] with { Trump = suit };

        public override void CardPlayed(int seat, int card, bool isLead) => Deals[^1].Plays.Add((seat, card));

        public override void DealEnded(int ourTricks, int otherTricks, int trumpChooser, bool lastRoundDrawBefore, FullRoundResult result) =>
            Deals[^1] = Deals[^1] with { Tokens = (state!.ourTokens, state.theirTokens) };
    }
}
