/*
 * Plays two deals in each language and, while the result popup is open, compares its trick line
 * with the counts in the table state.
 */
using Xunit;
using Zabu.Engine;

namespace Zabu.Tests.Table;

/// <summary>A deal's result says the tricks the deal ended with, beside the tokens they won.</summary>
public class DealResultTricksTests
{
    [Theory]
    [InlineData("EN", "Tricks")]
    [InlineData("TM", "கைகள்")]
    public void The_result_shows_the_deals_tricks_ours_first(string lang, string word)
    {
        using var t = new TableFixture(lang: lang);
        for (int deal = 1; deal <= 2; deal++)
        {
            t.PlayUntil(() => t.Shown("RoundResultPopup") && t.gp.dealNumber == deal, 600, "the deal's result");
            var s = t.gp.state;
            Assert.Equal(8, s.ourDealTricks + s.theirDealTricks);
            // Our count stands first: a deal split 5 and 3 in English reads "Tricks 5–3".
            Assert.Equal($"{word} {s.ourDealTricks}–{s.theirDealTricks}", t.h.Get<Label>("RoundResultPopup/Tricks/Text").text);
            t.h.Click("RoundResultPopup/ContinueBtn");
        }
    }
}
