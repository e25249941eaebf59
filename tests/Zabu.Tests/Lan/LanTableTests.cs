/*
 * Runs one LAN table in a headless game and checks what it does with each table message, both as a
 * joiner and as the host. The fixture builds the scene, gives the table a player object and wakes
 * it; tests then queue messages and run frames, and read the table's state, its controls and the
 * trace. Joiner tests feed the host's messages by hand, while host tests let the table deal and
 * send by itself and listen to what it sends. The relay check tests and the timing test both
 * register joiner 7 before the table wakes, because the seating goes out as it starts. Seats are
 * numbered 1 to 4 from the machine's own place, but lists and arrays of seats start at index 0.
 */
using System.Reflection;
using Xunit;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Multiplayer.Lan;
using Zabu.Rules;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Lan;

/// <summary>
/// One LAN table in the real LAN scene, fed table messages as the relay would hand them over,
/// with a player object that is not connected anywhere: what it sends goes nowhere, and what it
/// receives is exactly what the test queues.
/// </summary>
public sealed class LanTableFixture : IDisposable
{
    public TestGame g { get; }
    public HeadlessHost h => g.h;
    public GamePlay gp { get; }
    /// <summary>
    /// The connection id this machine has as a joiner. The host has id 0 and computer players have
    /// negative ids, so a message's sender alone tells which kind of place it speaks for.
    /// </summary>
    public const int Me = 7;

    // Joiner 7 sits third in the host's order: it sees computer -4 at its right, computer -3 opposite, the host (A) at its left.
    public const string Seating = "-3,0,7,-4|-1,2,5,-1|,A,B,";

    /// <summary>
    /// Order matters here. The player object and the host role must be set before the table wakes,
    /// since it reads them as it starts. beforeStart runs between the two, so a test can fill the
    /// lobby's lists or subscribe to Sent in time for the very first message. The settings callback
    /// runs earlier still, before the game is built on that store.
    /// </summary>
    public LanTableFixture(bool host = false, Action<GamePlay>? beforeStart = null, Action<SettingsStore>? settings = null)
    {
        SharedRandom.Seed(5);
        var s = new SettingsStore();
        s.SetString("1", "EN");
        // Name B and picture 5 are the same as the entry for id 7 in Seating, so a joiner's own
        // settings and the host's seating text agree about this player.
        s.SetString("2", "B");
        s.SetInt("3", 5);
        s.SetString("4", "on");
        settings?.Invoke(s);
        g = new TestGame(s, scene: GlobalData.MULTI_PLAYER_SCENE);
        h.Frame();
        gp = h.Get<GamePlay>("Table");
        gp.myPlayer = new PlayerBehaviour(gp.manager!.relay) { playerConnectionId = host ? 0 : Me };
        if (host) gp.SetImServer();
        beforeStart?.Invoke(gp);
        // The lobby is not used here: its popups go, and the table wakes as the lobby would wake it.
        foreach (var name in new[] { "NetworkPopup", "LobbyPopupBg" }) h.Find(name).SetActive(false);
        h.Find("Table").SetActive(true);
        h.Frame();
    }

    /// <summary>
    /// Slots count from 0 and the scene's cards from 1, so slot 0 is SafeArea/Hand/Card1 and slot 7
    /// is Card8.
    /// </summary>
    public static string CardPath(int slot) => $"SafeArea/Hand/Card{slot + 1}";

    /// <summary>
    /// A "to" of -1 addresses the whole table, while an id addresses that one machine.
    /// </summary>
    public static TableMessage Msg(int from, int to, NetworkMessageCode code, string data) => TestMessages.Make(from, to, code, data);

    /// <summary>
    /// Runs no frame, so nothing is handled yet. Tests call it several times in a row when messages
    /// have to be waiting in the same frame; Handle is for one message at a time.
    /// </summary>
    public void Queue(TableMessage m) => gp.OnPlayerMessageReceive(m);

    /// <summary>Queues a message and runs frames until the queue is empty and the gate open.</summary>
    public void Handle(TableMessage m)
    {
        // Two waits are needed because the message that empties the queue may itself close the
        // gate, as a laid card does. Returning after the first wait would leave the next message
        // stuck behind a running animation. Either wait fails the test when its seconds run out.
        Queue(m);
        h.WaitUntil(() => gp.commandMsgQueue.Count == 0, 5, "queue emptied");
        h.WaitUntil(() => !h.Game().AnimTimerRunning, 3, "gate open");
    }

    /// <summary>The engine's log lines of the info level, without their level, as the trace wrote them.</summary>
    public List<string> Trace() { lock (g.log) return g.log.Where(l => l.StartsWith("info: ", StringComparison.Ordinal)).Select(l => l[6..]).ToList(); }

    /// <summary>This joiner's hand of the deal <see cref="FourHands"/> writes, as the host sends it to this machine alone.</summary>
    public static string Hands(out int[] mine)
    {
        // Cards 17 to 24 are all of suit 2: a suit's first card is suit * 8 + 1, and 2 * 8 + 1 =
        // 17. Holding a single suit makes it easy to tell what this joiner may follow with.
        mine = Enumerable.Range(17, 8).ToArray();
        return "7:" + string.Join(",", mine) + "|";
    }

    /// <summary>Four hands of one deck, by the connection ids of the seating above: the deal as it goes round once played out.</summary>
    public static string FourHands()
    {
        // The deck is cut in seat order from the host: 1 to 8 for id 0, 9 to 16 for -4, 17 to 24
        // for 7 and 25 to 32 for -3. Id 7's part is the same hand that Hands writes.
        var deck = Enumerable.Range(1, 32).ToArray();
        return "0:" + string.Join(",", deck[0..8]) + "|-4:" + string.Join(",", deck[8..16]) + "|7:" + string.Join(",", deck[16..24]) + "|-3:" + string.Join(",", deck[24..32]) + "|";
    }

    /// <summary>Seated, dealt and trumps chosen by the host: the hand shown and locked.</summary>
    public int[] ToFirstTrick(int trump = 0)
    {
        // The seating has to come first, because a table without seats drops the trump message.
        // The hand goes to id 7 only, while the seating and the trump go to everybody. Each step
        // uses Handle, so the table is idle with its gate open when the hand is returned.
        Handle(Msg(0, -1, NetworkMessageCode.StartGame, Seating));
        Handle(Msg(0, 7, NetworkMessageCode.PlayerCardSet, Hands(out var mine)));
        Handle(Msg(0, -1, NetworkMessageCode.SelectedTrump, trump.ToString()));
        return mine;
    }

    public void Dispose() => g.Dispose();
}

/// <summary>
/// Each test builds its own fixture, so no table state carries over from one to the next. Most play
/// joiner 7 with the host at its left, which puts the host at seat 4 and at index 3 of the seat
/// arrays.
/// </summary>
public class LanTableTests
{
    [Theory]
    [InlineData(NetworkMessageCode.SelectedTrump, "[Client] Selectedtrump dropped: this table is not seated yet")]
    [InlineData(NetworkMessageCode.ChooseTrumps, "[Client] ChoseTrumbs dropped: this table is not seated yet")]
    public void A_trump_message_before_the_seats_is_dropped_and_traced_under_the_name_the_trace_always_gave_it(NetworkMessageCode code, string line)
    {
        // No StartGame is handled first, and that is the whole point: suit 2 would be valid on a
        // seated table. Handle also proves that the dropped message leaves the queue, since its
        // wait would fail otherwise.
        using var f = new LanTableFixture();
        f.Handle(LanTableFixture.Msg(0, LanTableFixture.Me, code, "2"));
        Assert.Contains(line, f.Trace());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_score_plate_names_people_and_colours_this_sides_score_and_only_the_host_names_its_computer_players(bool host)
    {
        using var f = new LanTableFixture(host);
        // A joiner learns everything from messages, so they are fed to it. The host deals by
        // itself and only needs time to reach its first deal.
        if (!host) f.ToFirstTrick(trump: 1);
        else f.h.WaitUntil(() => f.gp.dealNumber == 1, 3, "the first deal");
        f.h.Frame();
        var us = f.h.Get<Label>("SafeArea/ScorePlate/UsTokens");
        var them = f.h.Get<Label>("SafeArea/ScorePlate/ThemTokens");
        // The host's side plays in red on every machine; this joiner sits on the other side.
        Assert.Equal(host ? Zabu.Scenes.Ui.Red : Zabu.Scenes.Ui.Blue, us.color);
        Assert.Equal(host ? Zabu.Scenes.Ui.Blue : Zabu.Scenes.Ui.Red, them.color);
        Assert.Equal("Deal 1", f.h.Get<Label>("SafeArea/ScorePlate/Deal/Text").text);
        // The host chose, and a person goes by their name; the host's own table says "you".
        Assert.Equal(host ? "Trumps: " + f.h.Strings().Get("you_pl") : "Trumps: A", f.h.Get<Label>("SafeArea/ScorePlate/Trumps/Text").text);
        // No message tells a joiner which kind of computer players the host chose.
        Assert.Equal(host, f.h.Find("SafeArea/ComputerKind/Text").activeSelf);
    }

    [Fact]
    public void A_joiner_seats_everybody_around_itself_with_the_hosts_team_red()
    {
        using var f = new LanTableFixture();
        var gp = f.gp;
        // Checked before the seating as well as after it, so that the later check shows the
        // message closing the popup and not a popup that was never open.
        Assert.True(f.h.Find("ClientWaitingPopup").activeSelf);
        f.Handle(LanTableFixture.Msg(0, -1, NetworkMessageCode.StartGame, LanTableFixture.Seating));

        // Seat 1 is this machine, and the others follow the host's order from there, wrapping
        // round. Id 7 is at index 2, so seat 2 is index 3 (-4), seat 3 is index 0 (-3) and seat 4
        // is index 1 (the host).
        Assert.Equal(new[] { 7, -4, -3, 0 }, Enumerable.Range(1, 4).Select(s => gp.PlayerIdConIdMap[s]));
        // Colours go by partnership and not by who is looking: the host at seat 4 and its partner
        // opposite at seat 2 are red, which leaves this joiner and seat 3 blue.
        Assert.Equal(new[] { "B", "R", "B", "R" }, Enumerable.Range(1, 4).Select(s => gp.PlayerIdGroupColorMap[s]));
        Assert.False(f.h.Find("ClientWaitingPopup").activeSelf);
        // The maps above are keyed by seat, but these lists are indexed by seat - 1, so index 3 is
        // seat 4, the host.
        Assert.Equal("A", gp.PlayerNameGameObjs[3].text);
        // The seating text gives computer -4 an empty name and picture -1. The table fills in its
        // own translated word for the right-hand place, and picture 100.
        Assert.Equal(f.h.Strings().Get("right_pl"), gp.PlayerNameGameObjs[1].text);
        Assert.Equal("Images/ProfPics/100", gp.PlayerPicGameObjs[1].spritePath);
        Assert.Equal("Images/ProfPics/2", gp.PlayerPicGameObjs[3].spritePath);
        Assert.Equal("Images/ProfPics/BlueBg", gp.PlayerBackgroundObjs[0].GetComponent<Image>()!.spritePath);
        Assert.Equal("Images/ProfPics/RedBg", gp.PlayerBackgroundObjs[3].GetComponent<Image>()!.spritePath);
        var s = gp.gameSummaryData;
        Assert.Equal(("B", 5, false), (s.myName, s.myProfPicID, s.isMeBot));
        Assert.Equal((true, f.h.Strings().Get("right_pl"), 100), (s.isRightBot, s.rightName, s.rightProfPicID));
        Assert.Equal((false, "A", 2), (s.isLeftBot, s.leftName, s.leftProfPicID));
        Assert.Contains(f.Trace(), l => l == "[Client] Player order<PID><CID>: [1, 7],[2, -4],[3, -3],[4, 0]");
    }

    [Fact]
    public void Hands_go_to_the_seats_of_their_ids_and_trumps_show_the_sorted_hand_locked()
    {
        using var f = new LanTableFixture();
        var mine = f.ToFirstTrick(trump: 2);
        // Both sides are sorted because only the set of cards matters here; the table may keep the
        // hand in a display order of its own.
        Assert.Equal(mine.OrderBy(c => c), f.gp.state.hands[0].OrderBy(c => c));
        // Nobody else's cards are known here while the deal is played, nor written to the log.
        Assert.All(new[] { f.gp.state.hands[1], f.gp.state.hands[2], f.gp.state.hands[3] }, h => Assert.All(h, c => Assert.Equal(0, c)));
        Assert.Equal(4, f.gp.trumpChooser);
        Assert.All(f.gp.myCardGameObjs, b => Assert.True(b.gameObject.activeSelf && !b.interactable));
        Assert.Equal(17, f.gp.priorityCards[0]);                     // the trump block of suit 2
        // The one line about cards that may appear is this machine's own. The check after it fails
        // on any other trace line that mentions cards.
        Assert.Contains(f.Trace(), l => l == "[Client]My cards: 17,18,19,20,21,22,23,24");
        Assert.DoesNotContain(f.Trace(), l => l.Contains("cards: ", StringComparison.Ordinal) && !l.StartsWith("[Client]My cards: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_deals_text_without_this_machines_hand_or_with_a_broken_one_changes_nothing()
    {
        using var f = new LanTableFixture();
        f.Handle(LanTableFixture.Msg(0, -1, NetworkMessageCode.StartGame, LanTableFixture.Seating));
        // Each text breaks one rule: no entry for id 7, seven cards instead of eight, card 17
        // twice, and card 99 in a deck that ends at 32. All four must be dropped whole, so the
        // deal number stays 0, the hand stays empty and four trace lines appear.
        foreach (var text in new[] { "0:1,2,3,4,5,6,7,8|", "7:17,18,19,20,21,22,23|", "7:17,17,19,20,21,22,23,24|", "7:17,18,19,20,21,22,23,99|" })
            f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.PlayerCardSet, text));
        Assert.Equal(0, f.gp.dealNumber);
        Assert.All(f.gp.state.hands[0], c => Assert.Equal(0, c));
        Assert.Equal(4, f.Trace().Count(l => l.StartsWith("[Client] PlayerCardSet dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_trump_callers_name_shows_while_the_call_is_made()
    {
        using var f = new LanTableFixture();
        f.Handle(LanTableFixture.Msg(0, -1, NetworkMessageCode.StartGame, LanTableFixture.Seating));
        f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.PlayerCardSet, LanTableFixture.Hands(out _)));
        // The host (left, seat 4) calls the first deal, before any call has come.
        Assert.Equal(4, f.gp.trumpChooser);
        // The turn rests on the caller while the call is open, so both values name seat 4 although
        // no SelectedTrump has been handled.
        Assert.Equal(4, f.gp.turnSeat);
    }

    [Fact]
    public void Messages_go_one_a_frame_and_wait_for_a_card_gate()
    {
        using var f = new LanTableFixture();
        f.ToFirstTrick();
        var gp = f.gp;
        // The host leads, and the next card is queued in the same frame.
        f.Queue(LanTableFixture.Msg(0, -1, NetworkMessageCode.PlayedCard, "3|True"));
        f.Queue(LanTableFixture.Msg(-4, -1, NetworkMessageCode.PlayedCard, "11|False"));
        f.h.Frame();
        // The host sits at seat 4 here, so its card lies at index 3 and it is recorded as the
        // trick's first player by that same index.
        Assert.Equal(3, gp.centerFourCards[3]);
        Assert.Equal(3, gp.fourRoundFirstPlayer);
        // The priority list starts with the trump suit's eight cards, and the lead suit's block
        // follows at index 8. The trump is suit 0 as well in this test, so the block begins with
        // card 1.
        Assert.Equal(1, gp.priorityCards[8]);                        // the lead block of suit 0
        // Both messages were waiting when the frame ran, yet one is left: the first card closed
        // the gate, and the second has to wait for it to open.
        Assert.Single(gp.commandMsgQueue);
        // Read straight after the first card is laid, so the difference measured below is the time
        // the gate holds back the next message.
        double placed = f.h.time;
        f.h.WaitUntil(() => gp.commandMsgQueue.Count == 0, 2, "second card");
        Assert.InRange(f.h.time - placed, 0.3f, 0.4f);
        Assert.Equal(11, gp.centerFourCards[1]);
        // This array is in playing order, unlike centerFourCards, which is by seat. Card 3 is at
        // index 0 here and at index 3 there; card 11 is at index 1 in both.
        Assert.Equal(new[] { 3, 11, 0, 0 }, gp.currentRoundCards);
    }

    [Fact]
    public void Turns_for_others_and_own_messages_coming_back_leave_the_table_as_it_was()
    {
        using var f = new LanTableFixture();
        f.ToFirstTrick();
        var gp = f.gp;
        // Ignoring a message meant for another machine must also be silent. A malformed message
        // adds a "dropped" line, so an unchanged count tells the two apart.
        int traceBefore = f.Trace().Count;
        f.Handle(LanTableFixture.Msg(0, 9, NetworkMessageCode.NextCardPlayChance, "9"));
        f.Handle(LanTableFixture.Msg(0, 9, NetworkMessageCode.ChooseTrumps, "CHOSE"));
        Assert.Equal(traceBefore, f.Trace().Count);
        Assert.All(gp.myCardGameObjs, b => Assert.False(b.interactable));

        f.Handle(LanTableFixture.Msg(0, -1, NetworkMessageCode.PlayedCard, "3|True"));
        f.Handle(LanTableFixture.Msg(-4, -1, NetworkMessageCode.PlayedCard, "11|False"));
        f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.NextCardPlayChance, "7"));
        Assert.Contains(gp.myCardGameObjs, b => b.interactable);
        int slot = gp.myCardGameObjs.FindIndex(b => b.interactable);
        // Read before the click and before the host's answer, because the slot holds the played
        // marker once the card is laid.
        int card = f.gp.state.hands[0][slot];
        f.h.Click(LanTableFixture.CardPath(slot));
        // On its way, shown leaving the hand, but not laid until the host's word comes back.
        Assert.Equal(0, gp.centerFourCards[0]);
        Assert.Equal(card, gp.cardOnTheWay);
        Assert.False(gp.myCardGameObjs[slot].gameObject.activeSelf);
        Assert.True(gp.CenterCardGameObjs[0].gameObject.activeSelf);

        // The host's word for the joiner's own card arrives in the joiner's name, addressed to
        // everybody. Only this message lays the card and clears cardOnTheWay, where 0 means that
        // none is under way.
        f.Handle(LanTableFixture.Msg(7, -1, NetworkMessageCode.PlayedCard, card + "|False"));
        Assert.Equal(card, gp.centerFourCards[0]);
        Assert.Equal(0, gp.cardOnTheWay);
        // A played card leaves a marker in its slot and the hand does not close up, so the other
        // cards keep their slot numbers and their controls.
        Assert.Equal(TableRules.PlayedMarker, f.gp.state.hands[0][slot]);
        // Both arrays are copied, because comparing the table's live arrays with themselves would
        // pass whatever the repeated message did.
        var hand = f.gp.state.hands[0].ToArray();
        var center = gp.centerFourCards.ToArray();

        // The same word again changes nothing.
        f.Handle(LanTableFixture.Msg(7, -1, NetworkMessageCode.PlayedCard, card + "|False"));
        Assert.Equal(center, gp.centerFourCards);
        Assert.Equal(hand, f.gp.state.hands[0]);
    }

    [Fact]
    public void A_joiner_collects_the_trick_for_the_winner_the_host_names_and_that_seat_leads_next()
    {
        using var f = new LanTableFixture();
        f.ToFirstTrick(trump: 0);
        var gp = f.gp;
        f.Handle(LanTableFixture.Msg(0, -1, NetworkMessageCode.PlayedCard, "3|True"));
        f.Handle(LanTableFixture.Msg(-4, -1, NetworkMessageCode.PlayedCard, "11|False"));
        f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.NextCardPlayChance, "7"));
        int slot = gp.myCardGameObjs.FindIndex(b => b.interactable);
        int card = gp.state.hands[0][slot];
        f.h.Click(LanTableFixture.CardPath(slot));
        f.Handle(LanTableFixture.Msg(7, -1, NetworkMessageCode.PlayedCard, card + "|False"));
        // The fourth card completes the trick. Card 27 is neither trump nor of the suit led, so it
        // cannot win, and the host's card 3 is the only trump on the table.
        f.Handle(LanTableFixture.Msg(-3, -1, NetworkMessageCode.PlayedCard, "27|False"));
        Assert.Equal(4, gp.currentRoundIndex);
        // By the rules the host's trump (its seat is this table's left, index 3) takes it; the host's word names the place
        // at this table's right, computer -4.
        Assert.Equal(3, gp.cycle.TrickWinner(out _));

        // The message names -4 although the joiner's own reckoning gives the host. Only because
        // the two differ can the test show that the host's word decides.
        f.Handle(new CollectPlayedCardsMessage { from = 0, winner = -4, cut = false });
        f.h.WaitUntil(() => gp.turnSeat == 2, 10, "the named winner leads");
        // Tricks are counted by seat - 1, so -4 at seat 2 has its trick at index 1.
        Assert.Equal(new[] { 0, 1, 0, 0 }, gp.state.dealTricks);
        Assert.Equal(new[] { 0, 0, 0, 0 }, gp.centerFourCards);
        Assert.Contains(f.Trace(), l => l.Contains("the host's trick winner 2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("rule", "lan_card_refused_rule", true)]
    [InlineData("turn", "lan_card_refused_turn", false)]
    public void A_card_the_host_refuses_goes_back_to_its_slot_with_the_reason(string reason, string key, bool offeredAgain)
    {
        using var f = new LanTableFixture();
        f.ToFirstTrick();
        var gp = f.gp;
        f.Handle(LanTableFixture.Msg(0, -1, NetworkMessageCode.PlayedCard, "3|True"));
        f.Handle(LanTableFixture.Msg(-4, -1, NetworkMessageCode.PlayedCard, "11|False"));
        f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.NextCardPlayChance, "7"));
        int slot = gp.myCardGameObjs.FindIndex(b => b.interactable);
        int card = f.gp.state.hands[0][slot];
        // Copied before the click. A refusal must leave the hand exactly like this, which holds
        // because a card on its way has not yet been marked as played.
        var hand = f.gp.state.hands[0].ToArray();
        f.h.Click(LanTableFixture.CardPath(slot));

        f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.CardRefused, card + "|" + reason));
        // Only the "rule" case gets a new turn message. In the "turn" case the card comes back to
        // its slot but stays locked, because it is not this joiner's turn.
        if (offeredAgain) f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.NextCardPlayChance, "7"));
        Assert.Equal(hand, f.gp.state.hands[0]);
        // The refusal undoes nothing but the joiner's own card: the two cards laid before it stay
        // in the trick.
        Assert.Equal(new[] { 3, 11, 0, 0 }, gp.currentRoundCards);
        Assert.Equal(0, gp.centerFourCards[0]);
        Assert.False(gp.CenterCardGameObjs[0].gameObject.activeSelf);
        Assert.True(gp.myCardGameObjs[slot].gameObject.activeSelf);
        Assert.Equal(f.h.Strings().Get(key), gp.notice!.shown);
        Assert.Equal(offeredAgain, gp.myCardGameObjs[slot].interactable);
    }


    [Fact]
    public void A_joiner_never_plays_a_second_card_in_a_trick()
    {
        using var f = new LanTableFixture();
        f.ToFirstTrick();
        var gp = f.gp;
        f.Handle(LanTableFixture.Msg(0, -1, NetworkMessageCode.PlayedCard, "20|True"));   // a lead the joiner can follow
        f.Handle(LanTableFixture.Msg(-4, -1, NetworkMessageCode.PlayedCard, "11|False"));
        f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.NextCardPlayChance, "7"));
        int slot = gp.myCardGameObjs.FindIndex(b => b.interactable);
        f.h.Click(LanTableFixture.CardPath(slot));
        int played = gp.cardOnTheWay;

        // The turn message again (a duplicate), and a second press straight at the handler, both
        // while the first card is on its way and once it is laid.
        f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.NextCardPlayChance, "7"));
        // Takes another slot that still holds a real card, so a refused second press can only be
        // due to the first card and not to an empty slot.
        int other = Enumerable.Range(0, 8).First(k => k != slot && TableRules.IsCard(f.gp.state.hands[0][k]));
        // Calls the handler directly, since a click would be stopped by a locked control before it
        // reached the rule under test.
        gp.MyCardClickEvt(other);
        Assert.Equal(played, gp.cardOnTheWay);
        f.Handle(LanTableFixture.Msg(7, -1, NetworkMessageCode.PlayedCard, played + "|False"));
        // Repeats the turn message now that the card is laid. cardOnTheWay is 0 again by this
        // time, so something other than that field has to stop the second card.
        f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.NextCardPlayChance, "7"));
        gp.MyCardClickEvt(other);
        Assert.Equal(played, gp.centerFourCards[0]);
        // Three cards lie in the trick: the lead, card 11 and the joiner's single card. Its hand
        // has gone from eight cards to seven.
        Assert.Equal(3, gp.currentRoundIndex);
        Assert.True(TableRules.IsCard(f.gp.state.hands[0][other]));
        Assert.Equal(7, f.gp.state.hands[0].Count(TableRules.IsCard));
    }

    [Fact]
    public void A_joiner_that_chose_trumps_waits_for_its_turn_before_it_can_lead()
    {
        using var f = new LanTableFixture();
        f.Handle(LanTableFixture.Msg(0, -1, NetworkMessageCode.StartGame, LanTableFixture.Seating));
        f.Handle(LanTableFixture.Msg(0, -1, NetworkMessageCode.PlayerCardSet, LanTableFixture.Hands(out _)));
        f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.ChooseTrumps, "CHOSE"));
        f.h.WaitUntil(() => TableAutoPlay.Shown(f.h.scene, "TrumpPopup"), 2, "trump popup");
        f.h.Click("TrumpPopup/Suit1");
        // The call is set when the host's word comes back, as a card is laid.
        Assert.False(f.gp.trumpChosen);
        // The hand stays hidden until the trump is confirmed, and it is then shown locked.
        // Choosing the trump does not by itself give the right to lead.
        Assert.All(f.gp.myCardGameObjs, b => Assert.False(b.gameObject.activeSelf));
        f.Handle(LanTableFixture.Msg(7, -1, NetworkMessageCode.SelectedTrump, "1"));
        Assert.True(f.gp.trumpChosen);
        // Suit 1 begins at 1 * 8 + 1 = 9, so the clicked suit is what came into force.
        Assert.Equal(9, f.gp.priorityCards[0]);
        Assert.Equal(1, f.gp.trumpChooser);
        Assert.All(f.gp.myCardGameObjs, b => Assert.True(b.gameObject.activeSelf && !b.interactable));
        f.Handle(LanTableFixture.Msg(0, 7, NetworkMessageCode.NextCardPlayChance, "7"));
        // The joiner leads an empty trick, so there is no suit to follow and all eight cards open.
        Assert.All(f.gp.myCardGameObjs, b => Assert.True(b.interactable));
    }

    // Messages that read off the wire but make no sense at this table (what does not read at all never reaches it: see the wire format's tests).
    public static TheoryData<string, int, int, NetworkMessageCode, string> Malformed => new()
    {
        { "a card past the deck", 0, -1, NetworkMessageCode.PlayedCard, "40|True" },
        { "a card from nobody's place", 55, -1, NetworkMessageCode.PlayedCard, "3|True" },
        { "a suit that does not exist", 0, -1, NetworkMessageCode.SelectedTrump, "9" },
        { "another place's short hand", 0, -1, NetworkMessageCode.PlayerCardSet, "0:1,2,3|" },
        { "a short hand", 0, 7, NetworkMessageCode.PlayerCardSet, "7:4,5|" },
        { "one card eight times", 0, -1, NetworkMessageCode.PlayerCardSet, "7:1,1,1,1,1,1,1,1|" },
        { "an empty trick collected", 0, -1, NetworkMessageCode.CollectPlayedCards, "" },
        { "a deal from a joiner", 9, -1, NetworkMessageCode.PlayerCardSet, "7:17,18,19,20,21,22,23,24|" },
        { "a turn from a computer's place", -3, 7, NetworkMessageCode.NextCardPlayChance, "7" },
        { "a snapshot that does not read", 0, 7, NetworkMessageCode.RejoinState, "{}" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_is_dropped_with_a_trace_line_and_the_next_one_is_handled(string what, int from, int to, NetworkMessageCode code, string data)
    {
        using var f = new LanTableFixture();
        f.ToFirstTrick();
        // Copies of the four hands, so that the comparison after the bad message is against values
        // the table cannot change.
        var hands = new[] { f.gp.state.hands[0], f.gp.state.hands[1], f.gp.state.hands[2], f.gp.state.hands[3] }.Select(a => a.ToArray()).ToList();
        int before = f.Trace().Count;
        // The bad message and a good one are queued together and one frame is run. The bad one
        // must use up that frame alone, without laying a card or closing the gate, so that the
        // good card is laid in the very next frame.
        f.Queue(LanTableFixture.Msg(from, to, code, data));
        f.Queue(LanTableFixture.Msg(0, -1, NetworkMessageCode.PlayedCard, "3|True"));
        f.h.Frame();
        var added = f.Trace().Skip(before).ToList();
        Assert.True(added.Any(l => l.StartsWith("[Client]", StringComparison.Ordinal) && l.Contains("dropped", StringComparison.Ordinal)), what);
        Assert.Equal(new[] { 0, 0, 0, 0 }, f.gp.centerFourCards);
        Assert.Equal(hands, new[] { f.gp.state.hands[0], f.gp.state.hands[1], f.gp.state.hands[2], f.gp.state.hands[3] }.Select(a => a.ToArray()).ToList());
        f.h.Frame();
        Assert.Equal(3, f.gp.centerFourCards[3]);
    }

    [Theory]
    [InlineData(10, 3, true)]
    [InlineData(9, 10, false)]
    public void Game_over_shows_the_won_or_lost_popup_from_the_joiners_own_tokens(int ours, int theirs, bool won)
    {
        using var f = new LanTableFixture();
        f.ToFirstTrick();
        // The scores are set straight on the table because the GameOver message carries none: the
        // popup has to be chosen from this side's own count.
        f.gp.state.ourTokens = ours;
        f.gp.state.theirTokens = theirs;
        f.Handle(LanTableFixture.Msg(0, -1, NetworkMessageCode.GameOver, "GameOver"));
        f.h.WaitUntil(() => TableAutoPlay.Shown(f.h.scene, "GameResultPopup"), 2, "result popup");
        Assert.Equal(won, f.h.Find("GameResultPopup/WinPoster").activeSelf);
        Assert.Equal(!won, f.h.Find("GameResultPopup/LostPoster").activeSelf);
    }

    [Fact]
    public void Leaving_the_scene_unsubscribes_the_table_and_opens_the_animation_gate()
    {
        // The relay's subscriber list is private, so it is read by reflection. The field is null
        // when nobody has subscribed, which is why both checks fall back to an empty list.
        var handlers = typeof(TableRelay).GetField("_onMessage", BindingFlags.NonPublic | BindingFlags.Instance)!;
        using var f = new LanTableFixture();
        // Kept in a variable because the relay is examined after the scene that held the table has
        // gone.
        var relay = f.gp.manager!.relay;
        Assert.Contains(((Delegate?)handlers.GetValue(relay))?.GetInvocationList() ?? [], d => ReferenceEquals(d.Target, f.gp));
        // Closes the gate for ten seconds, far longer than the one frame that follows. If the gate
        // is then open, leaving the scene opened it and not the passing of time.
        f.gp.animTimer!.StartCountdown(10);
        f.h.host.LoadScene(GlobalData.MAIN_MENU_SCENE);
        f.h.Frame();
        Assert.False(f.h.Game().AnimTimerRunning);
        Assert.DoesNotContain(((Delegate?)handlers.GetValue(relay))?.GetInvocationList() ?? [], d => d.Target is GamePlay);
        Assert.Null(relay.hostFilter);
    }

    [Fact]
    public void Names_with_the_list_separators_travel_as_look_alikes()
    {
        Assert.Equal("a\u201Ab\u00A6c", Seating.SafeName("a,b|c"));
        StartGameMessage? start = null;
        // The subscription has to be made in beforeStart, since StartGame is sent while the
        // constructor runs. The ??= keeps the first StartGame; other message types give null and
        // leave the variable alone.
        using var f = new LanTableFixture(host: true, beforeStart: gp =>
        {
            HostRelayCheckTests.RegisterJoiner(gp);
            gp.manager!.PlayerNameList[1] = "x,y|z";
            gp.Sent += (m, _) => start ??= m as StartGameMessage;
        });
        Assert.NotNull(start);
        // The seating order is not fixed, so the joiner's place is looked up by its id before its
        // name is read.
        int k = Array.IndexOf(start.seating.ids, 7);
        Assert.Equal("x\u201Ay\u00A6z", start.seating.names[k]);
        // The host keeps the changed name for its own table too, so every machine shows the same
        // text.
        Assert.Equal("x\u201Ay\u00A6z", f.gp.PlayerIdPlayerNameMap[f.gp.SeatOf(7)]);
    }

    [Theory]
    [InlineData("start", "fast", GameSpeed.Fast, null)]
    [InlineData("start", "normal", GameSpeed.Normal, null)]
    [InlineData("start", "slow", GameSpeed.Slow, null)]
    [InlineData("start", null, GameSpeed.Normal, "StartGame names no speed")]
    [InlineData("start", "warp", GameSpeed.Normal, "StartGame names the speed \"warp\"")]
    [InlineData("start", "", GameSpeed.Normal, "StartGame names the speed \"\"")]
    [InlineData("start", "FAST", GameSpeed.Normal, "StartGame names the speed \"FAST\"")]
    [InlineData("rejoin", "fast", GameSpeed.Fast, null)]
    [InlineData("rejoin", null, GameSpeed.Normal, "RejoinState names no speed")]
    [InlineData("rejoin", "2", GameSpeed.Normal, "RejoinState names the speed \"2\"")]
    public void A_joiner_plays_at_the_speed_the_host_sends_and_keeps_its_own_stored_one(string how, string? word, GameSpeed expected, string? complaint)
    {
        // The stored speed is slow while a missing or unknown word must give normal. A table that
        // fell back on its own setting would therefore fail those rows. Words are matched exactly,
        // so "FAST" counts as unknown.
        using var f = new LanTableFixture(settings: s => s.SetString("8", "slow"));
        if (how == "start")
            f.Handle(LanTableFixture.Msg(0, -1, NetworkMessageCode.StartGame, LanTableFixture.Seating + (word == null ? "" : "|" + word)));
        else
            f.Handle(new RejoinStateMessage { from = 0, to = 7, snapshot = RejoinSnapshot.TryParse(new RejoinSnapshot { seating = TestMessages.SeatingOf(LanTableFixture.Seating), speed = word }.ToJson()) });

        // Both routes, the seating at the start and the snapshot on coming back, must leave the
        // table seated; a bad speed word is no reason to drop the message.
        Assert.True(f.gp.isSeated);
        Assert.Equal(expected, f.gp.speed);
        Assert.Equal(TablePace.Rate(expected), f.h.host.Clock.rate);
        Assert.Equal("slow", f.g.store.GetString("8"));
        var trace = f.Trace();
        Assert.Contains("[Client] The table plays at " + PaceSetting.Word(expected) + " speed", trace);
        if (complaint == null) Assert.DoesNotContain(trace, l => l.Contains("names no speed", StringComparison.Ordinal) || l.Contains("does not know", StringComparison.Ordinal));
        else Assert.Contains(trace, l => l.StartsWith("[Client] " + complaint, StringComparison.Ordinal) && l.EndsWith(": the table plays at normal speed", StringComparison.Ordinal));
    }
}

/// <summary>
/// Checks what the host lets through from a joiner. HostRelayCheck gets the sending player's object
/// apart from the message, so the id a message claims can be compared with the connection it came
/// from.
/// </summary>
public class HostRelayCheckTests
{
    /// <summary>A host table with joiner 7 registered, run until joiner 7's turn is open.</summary>
    private static (LanTableFixture f, PlayerBehaviour joiner, int seat) HostAtJoinersTurn()
    {
        var f = new LanTableFixture(host: true, beforeStart: RegisterJoiner);
        var gp = f.gp;
        // The joiner may be given any seat but the host's own, so tests ask for the seat and do
        // not assume one.
        int seat = gp.SeatOf(7);
        Assert.InRange(seat, 2, 4);
        f.h.WaitUntil(() => TableAutoPlay.Shown(f.h.scene, "TrumpPopup"), 3, "the host's trump popup");
        f.h.Click("TrumpPopup/Suit0");
        var rng = new Random(2);
        // The condition also does the playing: each time it is tried, it presses the host's first
        // open card if the turn is at seat 1, then reports whether the joiner's turn has come.
        // Without those presses the table would wait for the host for ever. The caller owns the
        // returned fixture and must dispose of it.
        f.h.WaitUntil(() =>
        {
            if (gp.turnSeat == 1 && gp.myCardGameObjs.FindIndex(b => b.interactable && b.gameObject.activeSelf) is var k and >= 0)
                f.h.Click(LanTableFixture.CardPath(k));
            return gp.turnSeat == seat;
        }, 30, "joiner 7's turn");
        return (f, new PlayerBehaviour(gp.manager!.relay) { playerConnectionId = 7 }, seat);
    }

    /// <summary>The lobby as the host's has it once joiner 7 (B) has joined the host (A).</summary>
    internal static void RegisterJoiner(GamePlay gp)
    {
        var lobby = gp.manager!;
        // The three lists are parallel: index 1 holds id 7, name B and picture 5 of the same
        // person. An entry added to one needs its match in the others.
        lobby.connectionIDs.AddRange([0, 7]);
        lobby.PlayerNameList.AddRange(["A", "B"]);
        lobby.profPicIDList.AddRange([2, 5]);
    }

    /// <summary>
    /// Meant for seats 2 to 4, the range that HostAtJoinersTurn has checked: seat 2 gives index 1,
    /// seat 3 index 2 and seat 4 index 3.
    /// </summary>
    private static int[] HandOf(GamePlay gp, int seat) => gp.state.hands[seat is 2 or 3 ? seat - 1 : 3];

    [Fact]
    public void The_host_relays_a_joiners_card_only_in_its_own_name_on_its_turn_from_its_hand_and_legal_and_only_once()
    {
        var (f, joiner, seat) = HostAtJoinersTurn();
        using var _ = f;
        var gp = f.gp;
        var hand = HandOf(gp, seat);
        // The flag says whether the card opens the trick. It must agree with the host's own view,
        // so the opposite value makes an otherwise good card refusable.
        string flag = gp.isFirstChance ? "True" : "False", wrongFlag = gp.isFirstChance ? "False" : "True";
        var legalSlots = TableRules.ValidCardSlots(hand, gp.currentRoundCards);
        // A slot must be legal and still hold a card, since played slots keep a marker in the
        // hand.
        int legal = hand[Enumerable.Range(0, 8).First(k => legalSlots[k] && TableRules.IsCard(hand[k]))];
        int notInHand = Enumerable.Range(1, 32).First(c => Array.IndexOf(hand, c) < 0);
        TableMessage Card(int from, int card, string f2, int to = -1) => LanTableFixture.Msg(from, to, NetworkMessageCode.PlayedCard, card + "|" + f2);

        var refused = new List<TableMessage>
        {
            Card(7, 0, flag),                                           // no card at all
            Card(8, legal, flag),                                       // in another's name
            Card(0, legal, flag),                                       // in the host's name
            Card(7, legal, flag, to: 0),                                // addressed to one machine
            Card(7, notInHand, flag),
            Card(7, legal, wrongFlag),
            LanTableFixture.Msg(7, -1, NetworkMessageCode.CollectPlayedCards, "COLLECT"),
            LanTableFixture.Msg(7, -1, NetworkMessageCode.SelectedTrump, "1"),   // nobody asked it for trumps
            Card(7, 33, flag),                                          // past the deck's last card
        };
        // When the joiner has no card it is forbidden to play, no slot is found and -1 leaves the
        // case out. The expected count below is therefore taken from the list and is not a fixed
        // number.
        int illegalSlot = Enumerable.Range(0, 8).FirstOrDefault(k => !legalSlots[k] && TableRules.IsCard(hand[k]), -1);
        if (illegalSlot >= 0) refused.Add(Card(7, hand[illegalSlot], flag));
        foreach (var m in refused) Assert.False(gp.HostRelayCheck(joiner, m), m.ToString());
        // Comes after all the refusals on purpose: it shows that a refused message does not use up
        // the turn.
        Assert.True(gp.HostRelayCheck(joiner, Card(7, legal, flag)));
        // Its turn is used up: the same card, or any other, is refused until the next turn.
        Assert.False(gp.HostRelayCheck(joiner, Card(7, legal, flag)));
        // Each reason has its line; repeats within a second are summed up once it is over.
        f.h.Wait(1.1);
        f.gp.host!.FlushRefusals();
        // A plain line counts as one refusal and a summary as the number in its brackets, so a
        // line followed by "(2) more like it" makes three. Messages in the names of 8 and 0 are
        // counted here too, because the trace names the connection that sent them.
        int counted = f.Trace().Where(l => l.StartsWith("[Server] Relay refused from CID:7", StringComparison.Ordinal))
            .Sum(l => System.Text.RegularExpressions.Regex.Match(l, @"\((\d+) more like it") is { Success: true } m ? int.Parse(m.Groups[1].Value) : 1);
        // The one extra is the legal card sent a second time, which is not in the list.
        Assert.Equal(refused.Count + 1, counted);
    }
}

public class HostTimingTests
{
    /// <summary>Measured on the host's own seconds: at its stored speed every wait lasts its factor times as long.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("fast")]
    [InlineData("slow")]
    public void A_host_with_one_joiner_keeps_the_LAN_timings_through_a_whole_game_at_its_speed(string? stored)
    {
        var sent = new List<(float t, TableMessage m)>();
        var settled = new List<float>();
        LanTableFixture? fx = null;
        // Unscaled seconds do not follow the clock's rate, so a slow or fast table shows up in
        // these readings as longer or shorter waits.
        static float Now() => (float)GameHost.Current!.Clock.unscaledTime;
        var speed = stored == "fast" ? GameSpeed.Fast : stored == "slow" ? GameSpeed.Slow : GameSpeed.Normal;
        float k = (float)TablePace.Factor(speed);
        // What the host sends comes back to its own table, as the relay hands every message to every machine.
        void OnSent(TableMessage m, long _)
        {
            sent.Add((Now(), m));
            // fx is set only when the fixture's constructor has returned. Messages sent while the
            // table starts, StartGame among them, are therefore recorded but not handed back.
            if (fx == null) return;
            // The host's message is queued before the joiner's answer to it, so the table handles
            // the turn before the card that uses it.
            fx.gp.OnPlayerMessageReceive(m);
            Answer(m);
        }
        void OnSettled(GamePlay _) => settled.Add(Now());
        PlayerBehaviour? joiner = null;
        // The joiner, played here as its machine would: it answers its trump request and its turns with a legal card.
        void Answer(TableMessage m)
        {
            var gp = fx!.gp;
            TableMessage? reply = null;
            if (m.code == NetworkMessageCode.ChooseTrumps && m.to == 7) reply = LanTableFixture.Msg(7, -1, NetworkMessageCode.SelectedTrump, "2");
            if (m.code == NetworkMessageCode.NextCardPlayChance && m.to == 7)
            {
                var hand = gp.SeatOf(7) switch { 2 => gp.state.hands[1], 3 => gp.state.hands[2], _ => gp.state.hands[3] };
                var legal = TableRules.ValidCardSlots(hand, gp.currentRoundCards);
                int card = hand[Enumerable.Range(0, 8).First(k => legal[k] && TableRules.IsCard(hand[k]))];
                reply = LanTableFixture.Msg(7, -1, NetworkMessageCode.PlayedCard, card + "|" + (gp.isFirstChance ? "True" : "False"));
            }
            if (reply == null) return;
            // The answer is given inside the send itself and takes the same check as a real
            // joiner's message. It passes only if the host has already opened the turn, or asked
            // for the trump, when it raises Sent.
            Assert.True(gp.HostRelayCheck(joiner!, reply), reply.ToString());
            gp.OnPlayerMessageReceive(reply);
        }
        try
        {
            float start = 0;
            using var f = fx = new LanTableFixture(host: true, beforeStart: gp =>
            {
                HostRelayCheckTests.RegisterJoiner(gp);
                joiner = new PlayerBehaviour(gp.manager!.relay) { playerConnectionId = 7 };
                gp.Sent += OnSent;
                gp.DealSettled += OnSettled;
            }, settings: s => { if (stored != null) s.SetString("8", stored); });
            start = sent[0].t;
            // The joiners are told the speed with the seating.
            Assert.Equal(PaceSetting.Word(speed), ((StartGameMessage)sent[0].m).speed);
            Assert.Equal(TablePace.Rate(speed), f.h.host.Clock.rate);
            var rng = new Random(3);
            // A bound of 3600 seconds on the table's clock, so a game that stands still fails with
            // its last messages and does not loop for ever.
            double limit = f.h.time + 3600;
            // Plays the host's side through its visible controls until the summary button is the
            // next thing to press. When there is nothing to press, or it cannot be clicked yet,
            // one frame is run instead.
            while (TableAutoPlay.NextClick(f.h.scene, n => rng.Next(n)) is var next && next != "GameResultPopup/SummaryBtn")
            {
                Assert.True(f.h.time < limit, "no end; last sent: " + string.Join(" / ", sent.TakeLast(6).Select(s => s.m.ToString())) + " / " + string.Join(" ", f.Trace().TakeLast(8)));
                if (next != null && f.h.CanClick(next)) f.h.Click(next); else f.h.Frame();
            }

            // Things happen only on frames, so a wait may be off by one frame of 1/60 s, plus a
            // millisecond for rounding. A wait of 1 s may thus measure from about 0.982 to 1.018
            // s.
            const float frame = 1 / 60f + 1e-3f;
            Assert.Equal(NetworkMessageCode.StartGame, sent[0].m.code);
            var deals = sent.Where(s => s.m.code == NetworkMessageCode.PlayerCardSet).ToList();
            Assert.InRange(deals[0].t - start, k - frame, k + frame);
            // A computer chooser's trump 3.5 s after the deal.
            var computerTrumps = sent.Where(s => s.m.code == NetworkMessageCode.SelectedTrump && s.m.from < 0).ToList();
            // Without this check the loop below would pass unnoticed in a game where no computer
            // ever chose the trump.
            Assert.NotEmpty(computerTrumps);
            foreach (var (t, _) in computerTrumps)
                Assert.InRange(t - deals.Last(d => d.t <= t).t, 3.5f * k - frame, 3.5f * k + frame);
            // A computer's follow 1 s after the card before it, when the host placed that one itself.
            int checkedFollows = 0;
            for (int i = 1; i < sent.Count; i++)
            {
                var (t, m) = sent[i];
                var (pt, pm) = sent[i - 1];
                // Only neighbouring pairs count: a computer's card that does not lead, sent
                // directly after another card. If any other message lies between them, the gap is
                // not this wait and is skipped.
                if (m is PlayedCardMessage { lead: false } && m.from < 0 && pm is PlayedCardMessage)
                {
                    Assert.InRange(t - pt, k - frame, k + frame);
                    checkedFollows++;
                }
            }
            Assert.True(checkedFollows > 10);
            // Continue 4 s after each deal's result, the next deal at once; the end 0.2 s after the last.
            var continues = sent.Where(s => s.m.code == NetworkMessageCode.Continue).Select(s => s.t).ToList();
            // Zip stops at the shorter list, so equal counts are needed for each result to be
            // checked against its own Continue.
            Assert.Equal(settled.Count, continues.Count);
            foreach (var (shown, cont) in settled.Zip(continues)) Assert.InRange(cont - shown, 4 * k - frame, 4 * k + frame);
            // Single also proves that the end of the game is announced exactly once.
            var over = sent.Single(s => s.m.code == NetworkMessageCode.GameOver).t;
            Assert.InRange(over - continues[^1], 0.2f * k - frame, 0.2f * k + frame);
            Assert.True(f.gp.state.ourTokens >= 10 || f.gp.state.theirTokens >= 10);
        }
        finally
        {
            fx = null;
        }
    }
}
