/*
 * Checks how a deal's trick counts turn into tokens, sweeps and a draw flag, and how those add up
 * until a team wins the game. TableRules.DecideFullRound works out a result from the tricks, the
 * chooser and the previous draw flag; ApplyFullRound then books it on the table and the summary.
 * The draw flag isn't kept by the table in these tests: the caller takes it from one result and
 * passes it to the next decision. Chooser seats count from 1, with 1 and 3 on our side, while
 * trick winners and trick counts are indexed from 0.
 */
using Zabu.Rules;
using Zabu.Summary;

namespace Zabu.Tests.Rules;

public class DealResultTests : TableStateTest
{
    /// <summary>
    /// Eight or no tricks is a sweep worth 3, whoever chose and whether or not a draw came before.
    /// Four each pays nothing and sets the draw flag. Otherwise the winning side gets 1 on its own
    /// trumps and 2 on the other side's, and after a draw it gets 2 either way: 5 tricks with
    /// chooser 1 pay 1 normally but 2 after a draw.
    /// </summary>
    [Theory]
    // our tricks, chooser, draw before | cue, our +, other +, our sweeps, other sweeps, title, description, draw after
    [InlineData(8, 1, false, RoundCue.Sweep, 3, 0, 1, 0, "nill_round", "won_three_tokens", false)]
    [InlineData(8, 2, true, RoundCue.Sweep, 3, 0, 1, 0, "nill_round", "won_three_tokens", false)]
    [InlineData(0, 4, false, RoundCue.Lost, 0, 3, 0, 1, "nill_round", "lost_three_tokens", false)]
    [InlineData(0, 3, true, RoundCue.Lost, 0, 3, 0, 1, "nill_round", "lost_three_tokens", false)]
    [InlineData(5, 1, true, RoundCue.Won, 2, 0, 0, 0, "we_won", "trump_by_us_draw_won_two", false)]
    [InlineData(6, 2, true, RoundCue.Won, 2, 0, 0, 0, "we_won", "trump_by_us_draw_won_two", false)]
    [InlineData(5, 3, false, RoundCue.Won, 1, 0, 0, 0, "we_won", "trump_by_us_won_one", false)]
    [InlineData(7, 1, false, RoundCue.Won, 1, 0, 0, 0, "we_won", "trump_by_us_won_one", false)]
    [InlineData(5, 2, false, RoundCue.Won, 2, 0, 0, 0, "we_won", "trump_by_us_won_two", false)]
    [InlineData(5, 4, false, RoundCue.Won, 2, 0, 0, 0, "we_won", "trump_by_us_won_two", false)]
    [InlineData(2, 2, true, RoundCue.Lost, 0, 2, 0, 0, "we_lost", "trump_by_others_draw_lost_two", false)]
    [InlineData(3, 1, true, RoundCue.Lost, 0, 2, 0, 0, "we_lost", "trump_by_others_draw_lost_two", false)]
    [InlineData(3, 4, false, RoundCue.Lost, 0, 1, 0, 0, "we_lost", "trump_by_others_lost_one", false)]
    [InlineData(1, 2, false, RoundCue.Lost, 0, 1, 0, 0, "we_lost", "trump_by_others_lost_one", false)]
    [InlineData(3, 1, false, RoundCue.Lost, 0, 2, 0, 0, "we_lost", "trump_by_others_lost_two", false)]
    [InlineData(3, 3, false, RoundCue.Lost, 0, 2, 0, 0, "we_lost", "trump_by_others_lost_two", false)]
    [InlineData(4, 1, false, RoundCue.Draw, 0, 0, 0, 0, "draw_round", "no_tokens", true)]
    [InlineData(4, 2, true, RoundCue.Draw, 0, 0, 0, 0, "draw_round", "no_tokens", true)]
    public void Deal_result_follows_the_deal_table(
        int ourTricks, int chooser, bool drawBefore,
        RoundCue cue, int ourGain, int otherGain, int ourSweeps, int otherSweeps, string title, string description, bool drawAfter)
    {
        FullRoundResult result = TableRules.DecideFullRound(ourTricks, 8 - ourTricks, chooser, drawBefore);

        // Comparing the whole result at once also catches a value that should have stayed zero,
        // such as tokens credited to the losing side.
        Assert.Equal(
            new FullRoundResult(cue, ourGain, otherGain, ourSweeps, otherSweeps, title, description, drawAfter),
            result);
    }

    [Fact]
    public void Deal_result_reads_the_trick_counts_of_the_table()
    {
        // Seats 0 and 2 are our side, giving 3 + 2 = 5, and seats 1 and 3 the other, giving 1 + 2
        // = 3. The uneven sums would expose a swap of the teams or a wrong pairing of seats.
        table.dealTricks[0] = 3;
        table.dealTricks[2] = 2;
        table.dealTricks[1] = 1;
        table.dealTricks[3] = 2;

        Assert.Equal(TableRules.DecideFullRound(5, 3, 2, false), TableRules.DecideFullRound(table, 2, false));
    }

    /// <summary>
    /// Two draws in a row don't pile up: in the third case the deals pay 0, 0 and then 2, where 5-3
    /// on our own trumps would pay 1 without a draw before it. In the last case the sweep pays 3
    /// and leaves no flag, so the next deal pays 1 and the total is 4.
    /// </summary>
    public static TheoryData<string, (int ours, int chooser)[], int, int, int, int, bool> Sequences => new()
    {
        // deals as (our tricks, chooser) → our tokens, other tokens, our sweeps, other sweeps, draw flag after
        { "4-4 then 2-6 by seat 2", [(4, 1), (2, 2)], 0, 2, 0, 0, false },
        { "4-4 then a sweep", [(4, 3), (8, 4)], 3, 0, 1, 0, false },
        { "4-4 twice then 5-3 on our own trumps", [(4, 1), (4, 2), (5, 3)], 2, 0, 0, 0, false },
        { "draw after a won deal", [(5, 1), (4, 2)], 1, 0, 0, 0, true },
        { "their sweep then 3-5 on their trumps", [(0, 1), (3, 2)], 0, 4, 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Tokens_sweep_counts_and_the_draw_flag_carry_from_deal_to_deal(
        string name, (int ours, int chooser)[] deals, int ourTokens, int otherTokens, int ourSweeps, int otherSweeps, bool drawAfter)
    {
        // The name only labels the case in the test report; the discard counts as a use of the
        // parameter.
        _ = name;
        var summary = new GameSummaryData();
        // A game starts without a draw behind it; from then on each deal's flag replaces the last,
        // so any deal that isn't drawn clears it.
        bool lastRoundDraw = false;
        foreach (var (ours, chooser) in deals)
        {
            FullRoundResult result = TableRules.DecideFullRound(ours, 8 - ours, chooser, lastRoundDraw);
            TableRules.ApplyFullRound(table, result, summary);
            lastRoundDraw = result.LastRoundDraw;
        }

        Assert.Equal((ourTokens, otherTokens), (table.ourTokens, table.theirTokens));
        Assert.Equal((ourSweeps, otherSweeps), (summary.ourTeamSweeps, summary.otherTeamSweeps));
        Assert.Equal(drawAfter, lastRoundDraw);
    }

    [Fact]
    public void A_sweep_from_nine_tokens_ends_the_game_at_twelve()
    {
        var summary = new GameSummaryData();
        table.ourTokens = 9;
        Assert.Equal(GameOutcome.Playing, TableRules.CheckGameOver(table.ourTokens, table.theirTokens));

        // The full 3 tokens are added, so the score passes 10 and isn't capped there: 9 + 3 = 12.
        // Both checks leave out the winning points, so the default has to lie above 9 and no
        // higher than 12.
        TableRules.ApplyFullRound(table, TableRules.DecideFullRound(8, 0, 2, false), summary);

        Assert.Equal(12, table.ourTokens);
        Assert.Equal(GameOutcome.Won, TableRules.CheckGameOver(table.ourTokens, table.theirTokens));
    }

    /// <summary>
    /// Reaching the winning tokens is enough and passing them counts as well. The last case lowers
    /// the limit to 5, which shows that the argument is used and not a fixed 10.
    /// </summary>
    [Theory]
    [InlineData(9, 9, 10, GameOutcome.Playing)]
    [InlineData(10, 0, 10, GameOutcome.Won)]
    [InlineData(12, 11, 10, GameOutcome.Won)] // our team is tested first
    [InlineData(0, 10, 10, GameOutcome.Lost)]
    [InlineData(3, 13, 10, GameOutcome.Lost)]
    [InlineData(5, 4, 5, GameOutcome.Won)]
    public void Game_ends_when_a_team_has_the_winning_tokens(int ours, int theirs, int winningPoints, GameOutcome expected)
    {
        Assert.Equal(expected, TableRules.CheckGameOver(ours, theirs, winningPoints));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Trick_winner_gets_its_trick_and_for_a_cut_its_cut(int winner, bool isCut)
    {
        var summary = new GameSummaryData();

        // Two tricks go to the same seat but at most the first is a cut, so tricks must come to 2
        // and cuts to 1 or 0; counting cuts along with tricks would show up.
        TableRules.RecordTrickWinner(table, winner, isCut, summary);
        TableRules.RecordTrickWinner(table, winner, false, summary);

        int[] dealTricks = table.dealTricks;
        // The summary keeps separate fields per seat, so they are lined up here in seat order, my,
        // right, top, left, to match the indexes of dealTricks.
        int[] gameTricks = [summary.myTotPoints, summary.rightTotPoints, summary.topTotPoints, summary.leftTotPoints];
        int[] cuts = [summary.myTotCuts, summary.rightTotCuts, summary.topTotCuts, summary.leftTotCuts];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i == winner ? 2 : 0, dealTricks[i]);
            Assert.Equal(i == winner ? 2 : 0, gameTricks[i]);
            Assert.Equal(i == winner && isCut ? 1 : 0, cuts[i]);
        }
    }
}
