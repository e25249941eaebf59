/*
 * Drives the deal review popup through a simulated table and compares what it shows with the
 * review data behind it. Both tests play a seeded game to the first deal result, wait until the
 * review button carries its ready text, and open the popup. It opens on the page judged from what
 * each seat could see; ViewBtn switches to the page with every hand seen and back. One test covers
 * stepping, the open page and the waiting table, the other the marks and wording of the seat page.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Records;
using Zabu.Summary;
using Zabu.Tests.Support;
using Zabu.Tests.Table;

namespace Zabu.Tests.Records;

public class DealReviewScreenTests
{
    /// <summary>
    /// Checks one trick on the page with every hand seen, so the caller must have switched to it
    /// and waited for the scoring. The trick and seats count from 0, but the shown trick number and
    /// the object names count from 1: trick 0 reads as 1, and seat 3 is Winner4.
    /// </summary>
    private static void AssertShows(TableFixture t, DealReviewScript review, DealReview scored, int trick)
    {
        var deal = scored.Deal;
        Assert.Equal(t.h.Strings().Get("review_trick").Replace("{0}", (trick + 1).ToString()), t.h.Get<Label>("DealReviewPopup/Steps/Trick/Text").text);
        for (int s = 0; s < 4; s++)
        {
            Assert.Equal("Images/Cards/" + deal.Tricks[trick].Cards[s], review.cards[s].spritePath);
            Assert.Equal(deal.Tricks[trick].Winner == s, t.h.Find($"DealReviewPopup/Trick/Winner{s + 1}").activeSelf);
            var v = scored.VerdictOf(trick, s);
            // Checked both ways, so a mark left over from the trick shown before fails as well.
            Assert.Equal(v.Costly, t.h.Find($"DealReviewPopup/Trick/Costly{s + 1}").activeSelf);
            if (v.Costly)
            {
                Assert.Equal("Images/Cards/" + v.BestCard, review.bestCards[s].spritePath);
                Assert.Contains(DealReviewScript.CardName(t.h.Strings(), v.BestCard), review.linesTxt!.text);
            }
        }
        var summary = t.h.Strings().Get("review_open_summary").Replace("{0}", scored.OurCouldHaveTaken.ToString()).Replace("{1}", scored.OurTook.ToString());
        Assert.Equal(summary, review.summaryTxt!.text);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void Review_on_the_deal_result_steps_through_the_tricks_marks_the_costly_cards_and_the_table_waits(string lang)
    {
        // Expected texts come from the fixture's own string table, so the same steps hold in each
        // language.
        using var t = new TableFixture(seed: 12, lang: lang);
        t.PlayUntil(() => t.Shown("RoundResultPopup"), 600, "first deal result");
        // Kept to show later that the table stood still during the review and moved on by exactly
        // one deal after it.
        int deal = t.gp.dealNumber;
        // Worked out while the result shows; the button says so until it is ready.
        t.h.WaitForWork(() => t.h.Get<Label>("RoundResultPopup/ReviewBtn/Text").text == t.h.Strings().Get("review_btn"), 60, "the review ready");
        t.h.Click("RoundResultPopup/ReviewBtn");
        var review = t.h.Get<DealReviewScript>("DealReviewPopup");
        Assert.False(review.everyHandSeen);
        t.h.Wait(0.5);
        t.h.Click("DealReviewPopup/ViewBtn");
        Assert.True(review.everyHandSeen);
        // The button names the page it leads to, not the one on show.
        Assert.Equal(t.h.Strings().Get("review_show_seat"), t.h.Get<Label>("DealReviewPopup/ViewBtn/Text").text);
        // Scoring runs in the background: ReviewOf gives null until it is done, and the text may
        // still say it is working, so both are waited for.
        t.h.WaitForWork(() => review.ReviewOf(0) != null && !review.linesTxt!.text.Equals(t.h.Strings().Get("review_working")), 60, "the deal scored");
        var scored = review.ReviewOf(0)!;
        // Only one deal has been played, so the review's deal 0 is also the log's last entry, and
        // the very same object.
        Assert.Same(t.gp.dealLog[^1], scored.Deal);
        Assert.Contains(scored.Cards, c => c.Costly);   // the seed gives the marks something to show
        Assert.Equal(t.h.Strings().Get("review_title").Replace("{0}", "1"), review.titleTxt!.text);

        AssertShows(t, review, scored, 0);
        // Trick 0 was checked on opening; seven presses reach the eighth and last trick, index 7.
        for (int k = 1; k < 8; k++)
        {
            t.h.PressKey(KeyCode.Right);
            AssertShows(t, review, scored, k);
        }
        t.h.PressKey(KeyCode.Right);                 // past the last trick of the only deal: stays
        Assert.Equal(7, review.trickIndex);
        t.h.PressKey(KeyCode.Home);
        AssertShows(t, review, scored, 0);
        t.h.Click("DealReviewPopup/Steps/NextBtn");
        AssertShows(t, review, scored, 1);
        t.h.Click("DealReviewPopup/Steps/PrevBtn");
        AssertShows(t, review, scored, 0);

        // Nothing goes on behind the review.
        t.h.Wait(30);
        // The result popup would otherwise be free to lead on to the next deal, so both the deal
        // number and the popup are checked after the wait.
        Assert.Equal(deal, t.gp.dealNumber);
        Assert.True(t.Shown("RoundResultPopup"));
        t.h.Click("DealReviewPopup/CloseBtn");
        t.h.Wait(0.3);
        Assert.False(t.h.Find("DealReviewPopup").activeSelf);
        Assert.True(t.Shown("RoundResultPopup"));
        // Closing the review only returns to the result; the next deal starts after Continue.
        t.h.Click("RoundResultPopup/ContinueBtn");
        t.h.WaitUntil(() => t.gp.dealNumber == deal + 1, 10, "the next deal");
    }

    [Fact]
    public void The_first_page_marks_only_what_did_clearly_worse_from_each_seat_and_names_every_card_as_good_as_the_best()
    {
        // English is required here, because the sentences checked below are written out in
        // English.
        using var t = new TableFixture(seed: 12, lang: "EN");
        t.PlayUntil(() => t.Shown("RoundResultPopup"), 600, "first deal result");
        t.h.WaitForWork(() => t.h.Get<Label>("RoundResultPopup/ReviewBtn/Text").text == t.h.Strings().Get("review_btn"), 60, "the review ready");
        t.h.Click("RoundResultPopup/ReviewBtn");
        var review = t.h.Get<DealReviewScript>("DealReviewPopup");
        // Read without a further wait: the seat review is already there once the button is ready,
        // unlike the open one.
        var seat = review.SeatReviewOf(0);
        Assert.NotNull(seat);
        Assert.Same(t.gp.dealLog[^1], seat!.Deal);
        Assert.Equal(t.h.Strings().Get("review_show_open"), t.h.Get<Label>("DealReviewPopup/ViewBtn/Text").text);
        Assert.Equal(t.h.Strings().Get("review_seat_summary"), review.summaryTxt!.text);
        int marks = 0;
        for (int trick = 0; trick < 8; trick++)
        {
            // The popup opens on trick 0, so Right is pressed only from the second trick on.
            if (trick > 0) t.h.PressKey(KeyCode.Right);
            var lines = review.linesTxt!.text;
            for (int s = 0; s < 4; s++)
            {
                var v = seat.VerdictOf(trick, s);
                Assert.Equal(v.Marked, t.h.Find($"DealReviewPopup/Trick/Costly{s + 1}").activeSelf);
                if (!v.Marked) continue;
                marks++;
                // The picture has room for one card and shows the first of the equally good ones;
                // the text has to name them all.
                Assert.Equal("Images/Cards/" + v.Best[0], review.bestCards[s].spritePath);
                Assert.DoesNotContain(v.Card, v.Best);
                // SeatName counts seats from 1, the verdicts from 0.
                string name = t.gp.SeatName(s + 1);
                Assert.Contains($"With what {name} could see, {DealReviewScript.CardName(t.h.Strings(), v.Card)} did worse than", lines);
                foreach (int b in v.Best) Assert.Contains(DealReviewScript.CardName(t.h.Strings(), b), lines);
                Assert.Contains("on average", lines);
            }
            // The no-loss line must stand alone, and only a trick without a mark at any of the
            // four seats gets it checked.
            if (!Enumerable.Range(0, 4).Any(s => seat.VerdictOf(trick, s).Marked))
                Assert.Equal(t.h.Strings().Get("review_seat_no_loss"), lines);
        }
        // Keeps the test from passing when no seat was marked and the checks inside the loop were
        // skipped.
        Assert.True(marks > 0, "the seed gives the marks something to show");
        // The other page, with every hand seen, and back.
        t.h.Click("DealReviewPopup/ViewBtn");
        Assert.StartsWith(t.h.Strings().Get("review_open_heading"), review.linesTxt!.text);
        t.h.Click("DealReviewPopup/ViewBtn");
        Assert.False(review.everyHandSeen);
    }
}
