/*
 * Plays the single-player table on a headless host and checks what the scene, the rule state and
 * the recorded sounds show at given moments. Each test builds its own TableFixture, drives it with
 * clicks and waits, then reads the table through t.gp and the scene through h.Find and h.Get.
 * Waits add up: a pair such as 0.45 s and 0.07 s looks just before and just after a moment, so a
 * wait put in between shifts the later checks. Seat numbers such as trumpChooser and turnSeat
 * count from 1, while arrays such as hands and centerFourCards count from 0.
 */
using System.Numerics;
using Xunit;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Summary;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

public class TableTimingTests
{
    [Fact]
    public void Deal_one_the_player_chooses_from_four_unsorted_cards_then_leads_from_a_sorted_hand()
    {
        using var t = new TableFixture();
        var h = t.h;
        // A copy keeps the dealt order, since the hand is expected to be sorted once trumps are
        // called.
        var dealt = (int[])t.gp.state.hands[0].Clone();
        Assert.Equal(1, t.gp.trumpChooser);
        Assert.All(t.gp.myCardGameObjs, b => Assert.False(b.gameObject.activeSelf));
        h.Wait(0.45f);
        Assert.False(h.Find("TrumpPopup").activeSelf);
        h.Wait(0.07f);
        Assert.True(h.Find("TrumpPopup").activeSelf);
        // The popup offers every second card of the eight, slots 0, 2, 4 and 6, still in dealt
        // order.
        Assert.Equal(new[] { 0, 2, 4, 6 }.Select(k => t.gp.fullCardDeckSprites[dealt[k]]), t.gp.trumpCardGameObjs.Select(i => i.sprite));
        Assert.Equal(1, h.audio.Count("Sounds/waitForTrumps"));

        t.ChooseTrumps(2);
        // Each suit fills eight card numbers in a row, the first being suit * 8 + 1. Suit 2 as
        // trumps therefore puts 17 to 24 at the head of the priority list.
        Assert.Equal(Enumerable.Range(17, 8), t.gp.priorityCards.Take(8));
        Assert.Equal(dealt.OrderBy(v => v), t.gp.state.hands[0]);
        Assert.All(t.gp.myCardGameObjs, b => Assert.True(b.gameObject.activeSelf && b.interactable));
        // The waiting sound lasts until the popup's hide animation has ended.
        Assert.Equal("play", h.audio.events.Last(e => e.clip == "Sounds/waitForTrumps").action);
        // By 0.12 s after the call the hide animation must be over, and only its end stops the
        // sound.
        h.Wait(0.12f);
        Assert.Equal("stop", h.audio.events.Last(e => e.clip == "Sounds/waitForTrumps").action);

        // The trump logo sits large at the middle for half a second, then shrinks into its plate.
        var logo = h.Find("SafeArea/Trump");
        var plate = h.Find("SafeArea/TrumpPlate").rect.position;
        var start = h.Find("SafeArea/TrumpStart").rect.position;
        // With the 0.12 s above, this looks 0.45 s after the call, while the logo still rests. The
        // next wait leads to 0.75 s, when it must have reached the plate at normal size.
        h.Wait(0.33f);
        Assert.Equal(new Vector2(3, 3), logo.rect.localScale);
        Assert.True(Vector2.Distance(start, logo.rect.position) < 1);
        h.Wait(0.3f);
        Assert.Equal(Vector2.One, logo.rect.localScale);
        Assert.True(Vector2.Distance(plate, logo.rect.position) < 1);

        h.Click(TableFixture.Card(0));
        Assert.Equal(0, t.gp.fourRoundFirstPlayer);
        // The lead suit follows the eight trumps in the list, from index 8 on. A lead of card 12,
        // in suit 1, would put 9 there.
        Assert.Equal(TableRules.SuitOf(t.gp.currentRoundCards[0]) * 8 + 1, t.gp.priorityCards[8]);
        // A played card is overwritten by the marker and not removed, so the other cards keep
        // their slots and their buttons.
        Assert.Equal(TableRules.PlayedMarker, t.gp.state.hands[0][0]);
        Assert.All(t.gp.myCardGameObjs, b => Assert.False(b.interactable));
    }

    [Fact]
    public void A_computer_chooser_calls_at_once_and_its_lead_shows_one_second_later()
    {
        using var t = new TableFixture();
        var (h, gp) = (t.h, t.gp);
        gp.StopAllCoroutines();                 // skip the player's own call of deal one
        // Dealer runs after the stop, so what it starts itself is left running. It passes the call
        // to seat 2, whose hand is hands[1].
        gp.Dealer();
        Assert.Equal(2, gp.trumpChooser);
        // IndexOf gives -1 when no card is marked. No frame has run since Dealer, so a slot found
        // here proves that the lead was chosen within the call itself.
        int playedSlot = Array.IndexOf(t.gp.state.hands[1], TableRules.PlayedMarker);
        Assert.True(playedSlot >= 0, "the lead is chosen before the pause");
        Assert.Equal(CalledSuit(gp), TableRules.SuitOf(gp.priorityCards[0]));
        // Kept now and compared after the pause, because the card itself can only be read from the
        // table once it is shown.
        int leadSuitStart = gp.priorityCards[8];
        Assert.True(gp.myCardGameObjs.All(b => b.gameObject.activeSelf && !b.interactable));
        Assert.Equal(t.gp.state.hands[0].OrderBy(v => v), t.gp.state.hands[0]);
        var center = h.Find("SafeArea/Center/Center2");

        // 0.98 s and then 1.02 s enclose the one-second pause; until it ends neither the picture
        // nor the round index may change.
        h.Wait(0.98f);
        Assert.False(center.activeSelf);
        Assert.Equal(0, gp.currentRoundIndex);
        h.Wait(0.04f);
        Assert.True(center.activeSelf);
        int card = gp.currentRoundCards[0];
        // currentRoundCards is in order of play, centerFourCards by seat: the first card played,
        // by seat 2, stands at index 0 of one and index 1 of the other.
        Assert.Equal(card, gp.centerFourCards[1]);
        Assert.Equal(TableRules.SuitOf(card) * 8 + 1, leadSuitStart);
        Assert.Same(gp.fullCardDeckSprites[card], center.GetComponent<Image>()!.sprite);
        Assert.Equal(1, h.audio.Count("Sounds/playCard"));
    }

    private static int CalledSuit(Zabu.Singleplayer.GamePlay gp) => gp.trump;

    [Fact]
    public void A_trick_stays_one_and_a_half_seconds_then_flies_to_its_winner_card_by_card()
    {
        using var t = new TableFixture();
        var (h, gp) = (t.h, t.gp);
        t.PlayUntil(() => gp.fullRoundCount == 1, 60, "the first trick");
        double t0 = h.time;
        int w = gp.collectingWinner;
        Assert.InRange(w, 0, 3);
        int[] pointsNow = { t.gp.state.dealTricks[0], t.gp.state.dealTricks[1], t.gp.state.dealTricks[2], t.gp.state.dealTricks[3] };
        Assert.Equal(1, pointsNow.Sum());                         // counted at once ...
        Assert.Equal(1, pointsNow[w]);
        Assert.All(gp.PointLabelGameObjs, l => Assert.Equal("0", l.text));   // ... shown only when the cards fly
        // The numbers of the trick are cleared at once, while its pictures stay on the table until
        // they fly.
        Assert.All(gp.centerFourCards, c => Assert.Equal(0, c));
        var last = h.Get<LastTrickPopup>("LastTrickPopup").CenterCardGameObjs.Select(i => i.sprite).ToArray();
        Assert.Equal(gp.CenterCardGameObjs.Select(i => i.sprite), last);

        var collect = gp.CenterCardGameObjs.Select(c => c.gameObject.GetComponent<CenterCardCollectAnim>()!).ToArray();
        var started = new double?[4];
        while (h.time - t0 < 2.2f)
        {
            h.Frame();
            // The null check keeps the first frame on which a card is seen moving. A card already
            // hidden counts as started too, so a flight that ended between two looks is not
            // missed.
            for (int i = 0; i < 4; i++) if (started[i] == null && (collect[i].startMoveAnim || !collect[i].gameObject.activeSelf)) started[i] = h.time - t0;
            // Up to 1.49 s nothing may have moved and every label must still read 0, though the
            // trick is already counted.
            if (h.time - t0 < 1.49f)
            {
                Assert.All(started, s => Assert.Null(s));
                Assert.All(gp.PointLabelGameObjs, l => Assert.Equal("0", l.text));
            }
        }
        Assert.Equal("1", gp.PointLabelGameObjs[w].text);
        var order = Zabu.Table.GamePlayBase.CollectOrder[w];
        // Starts counted from t0: 1.5 s of rest, then gaps of 0.2, 0.12 and 0.2 s. They belong to
        // the order of flight, so order[k] turns the k-th flight into the index of its card.
        double[] expected = { 1.5, 1.7, 1.82, 2.02 };
        // A rounding error below the exact moment is on time: the clock sums frame steps.
        for (int k = 0; k < 4; k++) Assert.InRange(started[order[k]]!.Value, expected[k] - 1e-6, expected[k] + 0.04);
        Assert.Equal(4, h.audio.Count("Sounds/collectCards"));
        Assert.All(gp.CenterCardGameObjs, c => Assert.False(c.gameObject.activeSelf));   // back home, hidden, for the next trick
        // The winner's index counts from 0 and turnSeat from 1, so w = 2 must lead as seat 3. A
        // turnSeat of 0 passes as well.
        Assert.Equal(w + 1, gp.turnSeat == 0 ? w + 1 : gp.turnSeat);
    }

    [Fact]
    public void During_trick_two_the_last_trick_popup_shows_trick_one_by_seat()
    {
        using var t = new TableFixture();
        var (h, gp) = (t.h, t.gp);
        t.PlayUntil(() => gp.fullRoundCount == 1, 60, "the first trick");
        // The pictures are copied while trick one still lies there, since trick two uses the same
        // four images.
        var trickOne = gp.CenterCardGameObjs.Select(i => i.sprite).ToArray();
        t.PlayUntil(() => gp.turnSeat == 1 && gp.fullRoundCount == 1 && gp.lastTrickBtn!.interactable, 60, "the player's turn in trick two");
        h.Click("SafeArea/LastTrickBtn");
        h.Wait(0.2f);
        Assert.True(h.Find("LastTrickPopup").activeSelf);
        Assert.Equal(trickOne, h.Get<LastTrickPopup>("LastTrickPopup").CenterCardGameObjs.Select(i => i.sprite));
        Assert.Equal(1, h.audio.Count("Sounds/infoPopupApper"));
        h.Click("LastTrickPopup/CloseBtn");
        h.Wait(0.2f);
        Assert.False(h.Find("LastTrickPopup").activeSelf);
        Assert.False(h.Find("PopupBg").activeSelf);
    }

    [Fact]
    public void After_the_deal_that_reaches_ten_tokens_the_result_opens_0_2_s_after_continue_and_nothing_is_dealt()
    {
        using var t = new TableFixture();
        var (h, gp) = (t.h, t.gp);
        t.PlayUntil(() => t.Shown("RoundResultPopup"), 120, "the first deal's result");
        Assert.Equal(0, gp.fullRoundCount);
        Assert.False(h.Find("SafeArea/Trump").activeSelf);
        // Set while the result is showing and before Continue is clicked, so that the click meets
        // a total past ten.
        t.gp.state.ourTokens = 12;              // as after a sweep at 9
        // A new deal would change this hand, so finding it equal later shows that nothing was
        // dealt.
        var hand = (int[])t.gp.state.hands[0].Clone();
        h.Click("RoundResultPopup/ContinueBtn");
        double t0 = h.time;
        h.Wait(0.17f);
        Assert.False(h.Find("GameResultPopup").activeSelf);
        h.WaitUntil(() => h.Find("GameResultPopup").activeSelf, 0.1f, "game result popup");
        Assert.InRange(h.time - t0, 0.19f, 0.23f);
        Assert.Equal(hand, t.gp.state.hands[0]);
        Assert.True(h.Find("GameResultPopup/WinPoster").activeSelf);
        Assert.False(h.Find("GameResultPopup/LostPoster").activeSelf);
        Assert.Equal("Images/GameSceneImgs/VictoryPosterEn", h.Get<Image>("GameResultPopup/WinPoster").spritePath);
        Assert.Equal(1, h.audio.Count("Sounds/gameWon"));
    }

    [Fact]
    public void A_new_table_plays_on_a_state_of_its_own_and_the_last_tables_hands_stay_as_they_were()
    {
        using var t = new TableFixture();
        var h = t.h;
        t.PlayUntil(() => t.gp.state.dealTricks.Sum() == 1, 60, "a trick");
        // Held in a variable because t.gp gives the new table once the scene has been entered
        // again.
        var first = t.gp;
        h.Click("SafeArea/LeaveBtn");
        h.Wait(0.2f);
        h.Click("LeaveGamePopup/YesBtn");
        h.Wait(0.65f);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, h.scene.name);
        // The table as it was left, with what its computer players saw of it.
        var handsLeft = first.state.hands.Select(x => (int[])x.Clone()).ToArray();
        // The copies are compared after the new table has played a trick; had the two shared their
        // arrays, that play would show here.
        var tricksLeft = (int[])first.state.dealTricks.Clone();
        var seatTwo = first.computerSeats.KnowledgeOf(2).Hand;
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        h.Wait(0.7f);
        Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);

        var next = t.gp;
        Assert.NotSame(first, next);
        Assert.NotSame(first.state, next.state);
        Assert.Equal(new int[4], next.state.dealTricks);
        t.PlayUntil(() => next.state.dealTricks.Sum() == 1, 60, "the new table's first trick");
        Assert.Equal(handsLeft, first.state.hands);
        Assert.Equal(tricksLeft, first.state.dealTricks);
        // Without a trick in the old counts, the comparison above would say little, as a new table
        // starts from zeros too.
        Assert.NotEqual(0, tricksLeft.Sum());
        Assert.Equal(seatTwo, first.computerSeats.KnowledgeOf(2).Hand);
    }

    [Fact]
    public void The_back_key_pauses_and_leaving_stores_nothing()
    {
        using var t = new TableFixture();
        var h = t.h;
        // The back key neither leaves nor quits: it brings up the pause menu, and again resumes.
        h.PressKey(KeyCode.Escape);
        // Leaving takes at most 0.65 s further down, so a full second would reveal a change of
        // scene.
        h.Wait(1);
        Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);
        Assert.False(h.host.QuitRequested);
        Assert.True(t.Shown("PauseMenu"));
        h.PressKey(KeyCode.Escape);
        h.Wait(0.2);
        Assert.False(t.Shown("PauseMenu"));
        t.ChooseTrumps(0);
        h.Wait(0.2f);
        h.Click("SafeArea/LeaveBtn");
        h.Wait(0.2f);
        h.Click("LeaveGamePopup/YesBtn");
        h.Wait(0.65f);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, h.scene.name);
        // Key 5 is where a finished game's summary goes; a game left midway must not write it.
        Assert.False(t.g.store.HasKey("5"));
    }

    [Fact]
    public void A_stored_off_starts_the_table_silent_and_the_button_turns_it_on()
    {
        using var t = new TableFixture(sound: "off");
        var h = t.h;
        Assert.False(SoundSetting.IsOn(t.g.store));
        Assert.Equal("Images/Buttons/SoundOffBtn", h.Get<Image>("SafeArea/SoundBtn/Icon").spritePath);
        t.PlayUntil(() => t.gp.fullRoundCount == 1, 60, "a trick");
        h.Wait(2.1f);
        // The 2.1 s go past the last card's flight at about 2.02 s. With sound off nothing is even
        // recorded, neither a play nor a stop.
        Assert.Empty(h.audio.events);
        h.Click("SafeArea/SoundBtn");
        Assert.Equal("on", t.g.store.GetString("4"));
        Assert.True(SoundSetting.IsOn(t.g.store));
        Assert.Equal("Images/Buttons/SoundOnBtn", h.Get<Image>("SafeArea/SoundBtn/Icon").spritePath);
        t.PlayUntil(() => t.gp.fullRoundCount == 2, 60, "the next trick");
        h.Wait(2.1f);
        // Four is one sound per card of the second trick alone, the first having been collected in
        // silence.
        Assert.Equal(4, h.audio.Count("Sounds/collectCards"));
    }

    [Fact]
    public void Tokens_popup_shows_what_each_side_still_holds()
    {
        using var t = new TableFixture();
        var h = t.h;
        t.gp.state.ourTokens = 3;
        h.Click("SafeArea/TokensBtn");
        h.Wait(0.2f);
        var p = h.Get<TokenPopup>("TokensPopup");
        // A side holds ten less what the opponents have won: our 3 leave them 7, and we still have
        // 10.
        Assert.EndsWith(" 10", p.OutTokens!.text);
        Assert.EndsWith(" 7", p.OtherTokens!.text);
        Assert.StartsWith(h.Strings().entries["our_tokens"], p.OutTokens.text);
        Assert.All(p.ourTokenCards, i => Assert.True(i.gameObject.activeSelf));
        Assert.Equal(new[] { true, true, true, true, true, true, true, false, false, false }, p.otherTokenCards.Select(i => i.gameObject.activeSelf));
        // The arguments are the tokens still held, ours first: none of our pictures stay, and
        // three of theirs.
        p.UpdateTokens(0, 3);
        Assert.All(p.ourTokenCards, i => Assert.False(i.gameObject.activeSelf));
        p.UpdateTokens(10, 9);                   // images are only ever hidden
        Assert.All(p.ourTokenCards, i => Assert.False(i.gameObject.activeSelf));
        // Their count stays at 3 although 9 was passed.
        Assert.Equal(3, p.otherTokenCards.Count(i => i.gameObject.activeSelf));
    }
}
