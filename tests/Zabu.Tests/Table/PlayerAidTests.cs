/*
 * Runs a headless table and checks what it shows against the live game state and the string table.
 * The tests drive play with PlayUntil or single clicks, then let a frame pass before they look,
 * since the view catches up with state and pointer in a frame. Seats are numbered from 0, the
 * player, and go on to right, top and left; the same order indexes the tricks, the pictures and
 * the cards in the centre. Some tests write the state directly to reach scores that play would
 * take long to give.
 */
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Summary;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

/// <summary>What the table tells a player at a glance: the score, the led card, the last trick's winner, what may be pressed.</summary>
public class PlayerAidTests
{
    /// <summary>
    /// Takes the expected words from the running game's own string table, so one assertion serves
    /// whichever language the fixture was started in.
    /// </summary>
    private static string S(TableFixture t, string key) => t.h.Strings().entries[key];

    [Fact]
    public void The_score_plate_follows_tokens_deal_number_and_trump_caller()
    {
        using var t = new TableFixture();
        var h = t.h;
        var plate = h.Get<ScorePlate>("SafeArea/ScorePlate");
        h.Frame();
        Assert.Equal(S(t, "score_us"), plate.usCaption!.text);
        Assert.Equal(S(t, "score_them"), plate.themCaption!.text);
        Assert.Equal("0 / 10", plate.usTokens!.text);
        Assert.Equal("0 / 10", plate.themTokens!.text);
        Assert.Equal("Deal 1", plate.dealTxt!.text);
        Assert.Equal("Trumps: You", plate.trumpsTxt!.text);

        // Deals until one is decided (a draw gives no tokens); the plate shows each result as it lands.
        string[] callers = { "you_pl", "right_pl", "top_pl", "left_pl" };
        // The loop has no limit in its header: it ends at the first deal that gives tokens, or
        // fails at the sixth without any.
        for (int deal = 1; ; deal++)
        {
            t.PlayUntil(() => t.Shown("RoundResultPopup"), what: $"the end of deal {deal}");
            h.Frame();
            Assert.Equal($"{t.gp.state.ourTokens} / 10", plate.usTokens.text);
            Assert.Equal($"{t.gp.state.theirTokens} / 10", plate.themTokens.text);
            bool decided = t.gp.state.ourTokens + t.gp.state.theirTokens > 0;
            Assert.True(decided || deal < 6, "six drawn deals in a row");
            h.Click("RoundResultPopup/ContinueBtn");
            h.Frame();
            // The call goes round the table: you, right, top, left.
            Assert.Equal($"Deal {deal + 1}", plate.dealTxt.text);
            // The list starts with the caller of deal 1, so deal % 4 gives the caller of the next
            // one: after deal 1 it is index 1, the right seat, and after deal 4 index 0, the
            // player again.
            Assert.Equal("Trumps: " + S(t, callers[deal % 4]), plate.trumpsTxt.text);
            if (decided) break;
        }

        // Set straight into the state, with no deal played; one frame is enough for the plate to
        // show it.
        t.gp.state.ourTokens = 7;
        t.gp.state.theirTokens = 9;
        h.Frame();
        Assert.Equal("7 / 10", plate.usTokens.text);
        Assert.Equal("9 / 10", plate.themTokens.text);
        // A sweep from 9 wins with 12: the plate counts to 10 and stops there.
        t.gp.state.theirTokens = 12;
        h.Frame();
        Assert.Equal("10 / 10", plate.themTokens.text);
    }

    [Theory]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_score_plate_speaks_the_stored_language(string lang)
    {
        using var t = new TableFixture(lang: lang);
        var plate = t.h.Get<ScorePlate>("SafeArea/ScorePlate");
        t.h.Frame();
        // The stored string carries a {0} for the number or the name, so the expected text is
        // built by filling it as the plate has to.
        Assert.Equal(S(t, "score_deal").Replace("{0}", "1"), plate.dealTxt!.text);
        Assert.Equal(S(t, "score_trumps_by").Replace("{0}", S(t, "you_pl")), plate.trumpsTxt!.text);
        // The right words in a font without their letters could not be read, so the font has to
        // follow the language as well.
        Assert.Equal(lang == "SN" ? Languages.Sinhala.fontPath : Languages.Tamil.fontPath, plate.trumpsTxt.font!.name);
    }

    [Fact]
    public void Computer_seats_never_wear_the_players_picture_and_never_share_one()
    {
        using var t = new TableFixture();
        var pics = t.gp.PlayerPicGameObjs;
        for (int mine = 1; mine <= 31; mine++)
        {
            t.g.store.SetInt("3", mine);
            for (int seed = 0; seed < 25; seed++)
            {
                // Gives each of the 775 rounds a seed of its own: seed 0 covers 1 to 31, seed 1
                // covers 32 to 62, and so on up to 775.
                SharedRandom.Seed(seed * 31 + mine);
                t.gp.SetPlayerImages();
                // Index 0 is left out, being the player's own picture.
                var others = new[] { pics[1].spritePath, pics[2].spritePath, pics[3].spritePath };
                Assert.DoesNotContain("Images/ProfPics/" + mine, others);
                Assert.Equal(3, others.Distinct().Count());
            }
        }
    }

    private static float IconAlpha(HeadlessHost h)
    {
        var icon = h.Get<Image>("SafeArea/LastTrickBtn/Icon");
        // Reads the alpha from what the renderer drew and not from a field of the control, so
        // tinting on the way to the screen counts too. keepLast has to be set before the frame, or
        // that frame's draw calls would not be there to search. The icon must be drawn exactly
        // once.
        h.renderer.keepLast = true;
        h.Frame();
        var drawn = h.renderer.last.Where(c => ReferenceEquals(c.texture, icon.sprite)).ToList();
        Assert.Single(drawn);
        return drawn[0].color.a;
    }

    [Fact]
    public void The_last_trick_control_looks_off_between_the_players_turns_and_its_popup_names_the_winner()
    {
        using var t = new TableFixture();
        var h = t.h;
        var gp = t.gp;
        Assert.InRange(IconAlpha(h), 0, 0.4f);     // the trump choice is no turn to look back on

        // Up to the player's turn after the first trick has been taken.
        t.PlayUntil(() => t.gp.state.dealTricks[0] + t.gp.state.dealTricks[1] + t.gp.state.dealTricks[2] + t.gp.state.dealTricks[3] == 1
            && gp.lastTrickBtn!.interactable, what: "the player's turn after the first trick");
        Assert.Equal(1f, IconAlpha(h), 3);
        // The wait ended with the four counts adding up to 1, so a single seat holds the 1 and its
        // index is the winner: 0, 0, 1, 0 gives seat 2.
        int winner = new[] { t.gp.state.dealTricks[0], t.gp.state.dealTricks[1], t.gp.state.dealTricks[2], t.gp.state.dealTricks[3] }.ToList().IndexOf(1);

        h.Click("SafeArea/LastTrickBtn");
        h.Wait(0.3f);
        var popup = h.Get<LastTrickPopup>("LastTrickPopup");
        Assert.Equal(S(t, "last_trick_winner").Replace("{0}", S(t, SeatNames.Keys[winner])), popup.WinnerTxt!.text);
        Assert.True(popup.WinnerFrame!.activeSelf);
        // The frame has to lie on the winner's card, not merely be visible.
        Assert.Equal(popup.CenterCardGameObjs[winner].transform.anchoredPosition, popup.WinnerFrame.rect.anchoredPosition);
        h.Click("LastTrickPopup/CloseBtn");
        h.Wait(0.3f);

        // Playing a legal card ends the player's turn, after which the icon must be dim again. The
        // first card that is shown and can be pressed will do, whichever the deal gave.
        var legal = Enumerable.Range(0, 8).First(k => gp.myCardGameObjs[k].gameObject.activeSelf && gp.myCardGameObjs[k].interactable);
        h.Click(TableFixture.Card(legal));
        Assert.InRange(IconAlpha(h), 0, 0.4f);
    }

    [Fact]
    public void Pointing_at_the_last_trick_control_while_it_is_off_says_why()
    {
        using var t = new TableFixture();
        var h = t.h;
        var gp = t.gp;
        var hint = h.Find("SafeArea/LastTrickHint");
        var text = h.Get<Label>("SafeArea/LastTrickHint/Text");
        var at = h.Find("SafeArea/LastTrickBtn").rect.worldRect.center;
        // The game's first trick: off on the player's own turn too, as there is nothing to look back on yet.
        t.PlayUntil(() => gp.turnSeat == 1 && gp.fullRoundCount == 0 && gp.myCardGameObjs.Any(c => c.interactable), what: "the player's turn in the first trick");
        Assert.False(gp.lastTrickBtn!.interactable);
        // Moves the pointer without pressing; the frame after it is when the hint answers.
        h.host.Input.FeedPointer(at);
        h.Frame();
        Assert.True(hint.activeSelf);
        Assert.Equal(S(t, "last_trick_none"), text.text);

        // A trick has been taken by now, so the reason must change from "none yet" to "not your
        // turn". The wait also asks for no trump popup and no popup background over the table.
        t.PlayUntil(() => gp.turnSeat > 1 && gp.fullRoundCount >= 1 && !t.Shown("TrumpPopup") && !h.Find("PopupBg").activeSelf, what: "a computer's turn after the first trick");
        h.host.Input.FeedPointer(at);
        h.Frame();
        Assert.True(hint.activeSelf);
        Assert.Equal(S(t, "last_trick_off"), text.text);

        t.PlayUntil(() => gp.lastTrickBtn!.interactable, what: "the player's turn");
        h.host.Input.FeedPointer(at);
        h.Frame();
        // The pointer is on the same spot as before; the hint is gone because the control now
        // works.
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public void The_led_card_of_the_trick_wears_the_frame_and_the_cards_after_it_do_not()
    {
        using var t = new TableFixture();
        var h = t.h;
        t.ChooseTrumps(1);
        h.Frame();
        // Before a card is led, none of the four marks may show.
        Assert.All(Enumerable.Range(1, 4), i => Assert.False(h.Find($"SafeArea/Center/Center{i}/LedMark").activeInHierarchy));
        h.Click(TableFixture.Card(3));
        h.Frame();
        Assert.True(h.Find("SafeArea/Center/Center1/LedMark").activeInHierarchy);
        h.Wait(1.05f);                                  // the right player follows
        h.Frame();
        Assert.True(h.Find("SafeArea/Center/Center2").activeSelf);
        Assert.False(h.Find("SafeArea/Center/Center2/LedMark").activeInHierarchy);
        Assert.True(h.Find("SafeArea/Center/Center1/LedMark").activeInHierarchy);

        // The next trick is led by its winner, and only that card is framed.
        t.PlayUntil(() => t.gp.state.dealTricks[0] + t.gp.state.dealTricks[1] + t.gp.state.dealTricks[2] + t.gp.state.dealTricks[3] == 1
            && t.gp.collectingWinner < 0 && t.gp.CenterCardGameObjs.Count(c => c.gameObject.activeSelf) == 1, what: "the second trick's lead");
        h.Frame();
        // The seat counts from 0 and the scene names from 1, so leader 2 is the card Center3. The
        // wait above ended with one card down and no trick being collected, so that card is the
        // lead.
        int leader = t.gp.fourRoundFirstPlayer;
        Assert.True(t.gp.CenterCardGameObjs[leader].gameObject.activeSelf);
        for (int i = 0; i < 4; i++)
            Assert.Equal(i == leader, h.Find($"SafeArea/Center/Center{i + 1}/LedMark").activeInHierarchy);
    }

    [Fact]
    public void A_legal_card_under_the_pointer_lifts_further_and_keeps_still_at_its_lower_edge()
    {
        using var t = new TableFixture();
        var h = t.h;
        var view = h.Get<TableView>("Table");
        t.ChooseTrumps(0);
        h.Wait(0.2f);
        var card3 = h.Find(TableFixture.Card(2));
        var card4 = h.Find(TableFixture.Card(3));
        // Cards that may be played already stand liftBy above the hand's line; pointing at one
        // adds hoverLiftBy on top of that.
        float rest = view.handY + view.liftBy;
        Assert.Equal(rest, card3.rect.anchoredPosition.Y);

        h.host.Input.FeedPointer(card3.rect.worldRect.center);
        h.Frame();
        Assert.Equal(rest + view.hoverLiftBy, card3.rect.anchoredPosition.Y);
        Assert.Equal(rest, card4.rect.anchoredPosition.Y);

        // Just under the lifted card, where it stood before it rose: it stays up instead of flickering.
        var r = card3.rect.worldRect;
        // r is the card as lifted, so half of hoverLiftBy below its lower edge is a point it
        // covered only at rest. Two frames pass because a card that dropped in one and rose in the
        // next would flicker.
        h.host.Input.FeedPointer(new System.Numerics.Vector2(r.center.X, r.y - view.hoverLiftBy / 2));
        h.Frame();
        h.Frame();
        Assert.Equal(rest + view.hoverLiftBy, card3.rect.anchoredPosition.Y);

        // Far from the hand, so the card has to sink back to its resting height.
        h.host.Input.FeedPointer(new System.Numerics.Vector2(100, 900));
        h.Frame();
        Assert.Equal(rest, card3.rect.anchoredPosition.Y);

        // A card that may not be played does not answer the pointer.
        h.Click(TableFixture.Card(2));
        h.host.Input.FeedPointer(card4.rect.worldRect.center);
        h.Frame();
        // With the player's card down the turn has passed, so the neighbour has lost liftBy too
        // and lies at handY, even under the pointer.
        Assert.Equal(view.handY, card4.rect.anchoredPosition.Y);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void The_rules_open_from_the_table_and_close_without_touching_the_game(string lang)
    {
        using var t = new TableFixture(lang: lang);
        var h = t.h;
        t.ChooseTrumps(0);
        h.Wait(0.2f);
        h.Click("SafeArea/RulesBtn");
        h.Wait(0.3f);
        var rules = h.Get<RulesPopupScript>("RulesPopup");
        Assert.Equal(S(t, "rules"), rules.Title!.text);
        // Compares the whole list, so a paragraph missing, added or out of order fails as well as
        // a wrong text.
        Assert.Equal(RulesPopupScript.ParagraphKeys.Select(h.Strings().Get), rules.paragraphs.Select(p => p.text));
        Assert.False(h.CanClick(TableFixture.Card(0)));
        h.Click("RulesPopup/CloseBtn");
        h.Wait(0.3f);
        Assert.False(h.Find("RulesPopup").activeSelf);
        // The background has to go with the popup, and the last line checks that the cards below
        // can be pressed again.
        Assert.False(h.Find("PopupBg").activeSelf);
        Assert.True(h.CanClick(TableFixture.Card(0)));
    }
}
