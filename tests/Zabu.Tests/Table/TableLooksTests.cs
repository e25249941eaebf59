using System.Numerics;
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

/// <summary>What the table's controls and cards look like as the pointer and the turn move: hover, tooltips, the bulb, the hint's card.</summary>
public class TableLooksTests
{
    /// <summary>
    /// Only moves the pointer, without pressing; the hover shows once a frame has run.
    /// </summary>
    private static void PointAt(HeadlessHost h, string path) => h.host.Input.FeedPointer(h.Find(path).rect.worldRect.center);

    [Fact]
    public void A_control_under_the_pointer_lights_up_and_says_what_it_is_for_after_a_short_rest_in_the_players_own_time()
    {
        using var t = new TableFixture(speed: "fast");
        var h = t.h;
        t.ChooseTrumps(0);
        h.Wait(0.3);
        var backing = h.Get<Image>("SafeArea/LeaveBtn");
        var rest = backing.color;
        PointAt(h, "SafeArea/LeaveBtn");
        h.Frame();
        Assert.Equal(new Color(1, 1, 1, 0.3f), backing.color);
        Assert.Equal(new Vector2(1.12f), h.Find("SafeArea/LeaveBtn/Icon").rect.localScale);
        var tip = h.Find("Tooltip/Panel");
        // The table runs at twice the pace; a hover's wait does not.
        for (int i = 0; i < 30; i++) h.Frame();
        Assert.False(tip.activeSelf);
        for (int i = 0; i < 8; i++) h.Frame();
        Assert.True(tip.activeSelf);
        Assert.Equal(h.Strings().Get("tip_leave"), h.Get<Label>("Tooltip/Panel/Text").text);
        var box = tip.rect.worldRect;
        Assert.True(box.x >= 0 && box.xMax <= Canvas.Width && box.yMax < h.Find("SafeArea/LeaveBtn").rect.worldRect.y, $"{box}");
        h.host.Input.FeedPointer(new Vector2(960, 540));
        h.Frame();
        h.Frame();
        Assert.False(tip.activeSelf);
        Assert.Equal(rest, backing.color);

        // The last trick's control, off, says why with its own hint instead.
        PointAt(h, "SafeArea/LastTrickBtn");
        h.Wait(1);
        Assert.False(tip.activeSelf);
        Assert.True(h.Find("SafeArea/LastTrickHint").activeSelf);
    }

    [Fact]
    public void A_tooltip_is_never_drawn_over_an_open_popup()
    {
        using var t = new TableFixture();
        var h = t.h;
        t.ChooseTrumps(0);
        h.Wait(0.3);
        var tip = h.Find("Tooltip/Panel");
        h.Click("SafeArea/RulesBtn");
        h.Wait(0.3);
        Assert.True(h.Find("RulesPopup").activeSelf);
        // The controls that work at any time answer over the rules, and say nothing over them.
        foreach (var control in new[] { "SafeArea/LeaveBtn", "SafeArea/RulesBtn", "SafeArea/SoundBtn" })
        {
            PointAt(h, control);
            h.Wait(1);
            Assert.True(h.Get<Button>(control).isHovered, control);
            Assert.False(tip.activeSelf, control);
        }
        // The popup's own control says what it is for, beside it.
        PointAt(h, "RulesPopup/CloseBtn");
        h.Wait(1);
        Assert.True(tip.activeSelf);

        // Shown over the table, it goes when a popup opens under it.
        h.Click("RulesPopup/CloseBtn");
        h.Wait(0.3);
        PointAt(h, "SafeArea/RulesBtn");
        h.Wait(1);
        Assert.True(tip.activeSelf);
        Assert.Equal(h.Strings().Get("tip_rules"), h.Get<Label>("Tooltip/Panel/Text").text);
        h.Find("RulesPopup").GetComponent<Zabu.Effects.PopupShowHideAnim>()!.StartShowAnim();
        h.Wait(0.3);
        Assert.False(tip.activeSelf);
    }

    [Fact]
    public void The_bulb_is_lit_only_while_a_hint_can_be_asked_and_the_hints_card_is_framed_where_a_hovered_card_rises()
    {
        using var t = new TableFixture(kind: "classic");
        var (h, gp) = (t.h, t.gp);
        var bulb = h.Get<Image>("SafeArea/HintBtn/Icon");
        h.Frame();
        Assert.Equal(0.3f, bulb.color.a, 3);                       // the trump call: no hint to ask
        t.ChooseTrumps(0);
        h.Wait(0.3);
        Assert.Equal(Zabu.Scenes.Ui.Gold, bulb.color);
        h.PressKey(KeyCode.H);
        // The search runs on a worker thread: frames go on, a little apart, until it is shown.
        for (int frame = 0; h.Get<HintView>("Table").hintCard == 0 && frame < 20_000; frame++) { h.Frame(); Thread.Sleep(1); }
        Assert.NotEqual(0, h.Get<HintView>("Table").hintCard);
        h.Frame();
        var view = h.Get<TableView>("Table");
        int hinted = Array.IndexOf(t.gp.state.hands[0], h.Get<HintView>("Table").hintCard);
        for (int k = 0; k < 8; k++) Assert.Equal(k == hinted, view.hintMarks[k].activeSelf);
        int other = hinted == 0 ? 1 : 0;
        PointAt(h, TableFixture.Card(other));
        h.Frame();
        h.Frame();
        var card = gp.myCardGameObjs;
        Assert.Equal(view.handY + view.liftBy + view.hoverLiftBy, card[other].transform.anchoredPosition.Y);
        Assert.Equal(view.handY + view.liftBy, card[hinted].transform.anchoredPosition.Y);
        Assert.False(view.hintMarks[other].activeSelf);
        h.host.Input.FeedPointer(new Vector2(960, 700));
        h.Click(TableFixture.Card(hinted));
        h.Frame();
        Assert.Equal(0.3f, bulb.color.a, 3);
        Assert.All(view.hintMarks, m => Assert.False(m.activeSelf));
    }

    [Fact]
    public void A_card_that_may_not_be_played_says_in_one_line_which_suit_must_be_followed()
    {
        using var t = new TableFixture();
        var (h, gp) = (t.h, t.gp);
        // A turn of the player's that must follow suit, with a card of another suit in hand.
        t.PlayUntil(() => gp.turnSeat == 1 && gp.currentRoundIndex > 0 && gp.myCardGameObjs.Any(b => b.interactable)
            && gp.myCardGameObjs.Any(b => !b.interactable && b.gameObject.activeSelf), 900, "a turn with a card that may not be played");
        int refused = gp.myCardGameObjs.FindIndex(b => !b.interactable && b.gameObject.activeSelf);
        var card = gp.myCardGameObjs[refused].transform.worldRect;
        // The visible left strip of the card: the next card lies over its right part.
        h.ClickAt(new Vector2(card.x + 30, card.center.Y));
        h.Frame();
        string suit = h.Strings().Get("suit_" + TableRules.SuitOf(gp.currentRoundCards[0]));
        Assert.True(h.Find("SafeArea/HintLine").activeSelf);
        Assert.Equal("You must follow " + suit + ".", h.Get<Label>("SafeArea/HintLine/Text").text);
        Assert.Equal(1, gp.turnSeat);                              // nothing was played
    }

    [Fact]
    public void The_rules_open_over_the_trump_call_as_at_any_other_moment()
    {
        using var t = new TableFixture();
        var h = t.h;
        h.WaitUntil(() => t.Shown("TrumpPopup"), 2, "the trump popup");
        Assert.True(h.CanClick("SafeArea/RulesBtn"));
        h.Click("SafeArea/RulesBtn");
        h.Wait(0.3);
        Assert.True(t.Shown("RulesPopup"));
        // Escape answers for the topmost popup only, so the trump call beneath must survive it.
        h.PressKey(KeyCode.Escape);
        h.Wait(0.3);
        Assert.False(h.Find("RulesPopup").activeSelf);
        Assert.True(t.Shown("TrumpPopup"));
    }

    [Fact]
    public void The_tokens_left_stand_in_the_middle_of_their_row()
    {
        using var t = new TableFixture();
        var h = t.h;
        t.gp.state.ourTokens = 3;
        h.Click("SafeArea/TokensBtn");
        h.Wait(0.2);
        var p = h.Get<Zabu.Summary.TokenPopup>("TokensPopup");
        var xs = p.otherTokenCards.Where(i => i.gameObject.activeSelf).Select(i => i.transform.worldRect.center.X).ToArray();
        Assert.Equal(7, xs.Length);
        Assert.Equal(p.transform.worldRect.center.X, (xs[0] + xs[^1]) / 2, 1);
        Assert.Equal(p.transform.worldRect.center.X, p.ourTokenCards.Average(i => i.transform.worldRect.center.X), 1);
    }
}

