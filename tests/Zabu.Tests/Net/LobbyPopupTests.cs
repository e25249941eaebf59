/*
 * Plays the LAN lobby headlessly through clicks, key presses and frames, then checks labels,
 * popups, sounds, connections and the loaded scene. A machine is usually a Lobby, which opens on
 * the network popup; Host() starts hosting, and a joining Lobby gets the host's port in its
 * constructor because the connection code is made from the address alone. No memory network is
 * passed, so these tests use real loopback sockets, and whatever depends on both ends must go
 * through Net.Pump with both of them, since h.Wait advances one game. The backdrop test at the end
 * needs the real multiplayer scene and builds its TestGame directly.
 */
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Multiplayer.Lan;
using Zabu.Tests.Support;

namespace Zabu.Tests.Net;

public class LobbyPopupTests
{
    private const string Join = "ClientJoinPopup";

    /// <summary>
    /// Compares each letter key with the wanted state, so AllKeys(l, false) holds when no key can
    /// be pressed, which is stricter than "not all of them can".
    /// </summary>
    private static bool AllKeys(Lobby l, bool pressable) =>
        ConnectionCode.Letters.All(c => l.h.CanClick($"{Join}/KeyPad/Key{c}") == pressable);

    /// <summary>
    /// The wait lets the join popup come up before a test presses its keys or reads its buttons.
    /// </summary>
    private static void OpenJoin(Lobby j)
    {
        j.h.Click("NetworkPopup/JoinBtn");
        j.h.Wait(0.3f);
    }

    [Fact]
    public void The_keypad_locks_at_the_eighth_letter_and_clear_starts_again()
    {
        using var j = new Lobby();
        OpenJoin(j);
        var script = j.h.Get<ClientJoinPopupScript>(Join);
        Assert.Equal("", script.ConnectionCode!.text);
        Assert.True(AllKeys(j, true));
        Assert.False(j.h.CanClick(Join + "/JoinBtn"));

        // The code has eight letters. Entering seven and then one checks both sides of the limit:
        // at seven Join is locked and the keys are open, at eight it is the other way round.
        var code = Lobby.CodeOf("127.0.0.1");
        // Read after the popup was opened, so that earlier button clicks stay out of the sum:
        // seven keys and then one more must add exactly 8.
        int clicksBefore = j.h.audio.Count("Sounds/btnClick");
        j.ClickKeys(code[..7]);
        Assert.Equal(code[..7], script.ConnectionCode.text);
        Assert.False(j.h.CanClick(Join + "/JoinBtn"));
        Assert.True(AllKeys(j, true));
        j.ClickKeys(code[7..]);
        Assert.Equal(code, script.ConnectionCode.text);
        Assert.True(j.h.CanClick(Join + "/JoinBtn"));
        Assert.True(AllKeys(j, false));
        Assert.Equal(clicksBefore + 8, j.h.audio.Count("Sounds/btnClick"));

        j.h.Click(Join + "/ClearBtn");
        Assert.Equal("", script.ConnectionCode.text);
        // The script keeps the typed letters in connectionKey as well as in the label, and
        // clearing has to empty both or the next code would start with old letters.
        Assert.Equal("", script.connectionKey);
        Assert.True(AllKeys(j, true));
        Assert.False(j.h.CanClick(Join + "/JoinBtn"));
    }

    [Fact]
    public void The_code_can_be_typed_on_the_keyboard_with_backspace_and_enter()
    {
        using var host = new Lobby();
        host.Host();
        using var j = new Lobby(port: host.port, name: "Jo", picture: 9);
        OpenJoin(j);
        var script = j.h.Get<ClientJoinPopupScript>(Join);
        var code = Lobby.CodeOf("127.0.0.1");

        // Letters outside the alphabet and digits are ignored; lower case counts as upper case.
        j.h.Type("IOQ19" + code[..6].ToLowerInvariant());
        // Eleven characters went in and six were kept: the five before the code fell away without
        // taking up a place.
        Assert.Equal(code[..6], script.ConnectionCode!.text);
        // The last two letters complete the code, 6 + 2 = 8, and the A and B after them must be
        // dropped although both belong to the alphabet.
        j.h.Type(code[6..] + "AB");
        Assert.Equal(code, script.ConnectionCode.text);
        Assert.True(j.h.CanClick(Join + "/JoinBtn"));
        // Going from eight letters to seven must undo both effects of a full code: Join locks and
        // the keypad opens again.
        j.h.PressKey(KeyCode.Backspace);
        Assert.Equal(code[..7], script.ConnectionCode.text);
        Assert.False(j.h.CanClick(Join + "/JoinBtn"));
        Assert.True(AllKeys(j, true));
        // Enter does nothing until the code is whole.
        j.h.PressKey(KeyCode.Return);
        // Had Enter begun a join, this label would now hold the connecting text, as it does below
        // once the eighth letter is back.
        Assert.Equal(code[..7], script.ConnectionCode.text);
        j.h.Type(code[7..]);
        j.h.PressKey(KeyCode.Return);
        Assert.Equal(ClientJoinPopupScript.Connecting(j.h.Strings()), script.ConnectionCode.text);

        // Two connections are the host's own registration and the joiner's. The lists below are in
        // that order, host first, and show that name and picture crossed the network.
        Net.Pump(() => host.nm.connectionIDs.Count == 2, "joiner registered", host, j);
        Assert.Equal(new[] { "Host", "Jo" }, host.nm.PlayerNameList);
        Assert.Equal(new[] { 3, 9 }, host.nm.profPicIDList);
    }

    [Fact]
    public void Coming_back_to_a_seat_the_table_wakes_at_once_and_the_code_no_longer_says_connecting()
    {
        using var host = new Lobby();
        host.Host();
        using var j = new Lobby(port: host.port, name: "Jo");
        OpenJoin(j);
        // Must be set before Join is pressed. It is the one difference from the ordinary join,
        // where the table wakes only after ClientJoinPopupScript.TableDelay.
        j.nm.rejoining = true;
        j.ClickKeys(Lobby.CodeOf("127.0.0.1"));
        j.h.Click(Join + "/JoinBtn");
        // The joiner's own trace line marks the moment of connecting, and the delay until the
        // table wakes is measured from there in the joiner's game time.
        Net.Pump(() => j.popups.traceLabel.text.Contains("[Client]Connected to server.\n", StringComparison.Ordinal), "joiner connected", host, j);
        double connectedAt = j.h.time;
        Net.Pump(() => j.table.activeSelf, "table woken", host, j);
        Assert.True(j.h.time - connectedAt < 0.1, $"{j.h.time - connectedAt} s");
        j.h.Wait(0.3f);
        Assert.False(j.Shown(Join));
    }

    [Fact]
    public void After_connecting_the_table_wakes_two_seconds_later_with_the_join_status_popup()
    {
        using var host = new Lobby();
        host.Host();
        using var j = new Lobby(port: host.port, name: "Jo");
        OpenJoin(j);
        j.ClickKeys(Lobby.CodeOf("127.0.0.1"));
        j.h.Click(Join + "/JoinBtn");
        Assert.Contains(host.h.Get<ServerWaitingPopup>("ServerWaitingPopup").ipAddress!.text, Lobby.CodeOf("127.0.0.1"));
        Net.Pump(() => j.popups.traceLabel.text.Contains("[Client]Connected to server.\n", StringComparison.Ordinal), "joiner connected", host, j);
        double connectedAt = j.h.time;
        Net.Pump(() => j.table.activeSelf, "table woken", host, j);
        // Both moments are read between frames, so the span can miss the exact delay by a little,
        // and the range leaves room on either side.
        Assert.InRange(j.h.time - connectedAt, ClientJoinPopupScript.TableDelay - 0.02f, ClientJoinPopupScript.TableDelay + 0.1f);
        j.h.Wait(0.3f);
        Assert.False(j.Shown(Join));
        Assert.True(j.Shown("ClientJoinStatusPopup"));
        var status = j.h.Get<ClientJoinStatusPopupScript>("ClientJoinStatusPopup");
        Assert.Equal(j.h.Strings().entries["join_success"], status.Title!.text);
        Assert.Equal(j.h.Strings().entries["wait_game_start"], status.Description!.text);
        Assert.Equal(1, j.h.audio.Count("Sounds/connSuccessPopup"));
        // The host has registered two connections by now, itself and Jo, yet the sound has played
        // once: its own registration is silent.
        Assert.Equal(1, host.h.audio.Count("Sounds/playerConnect"));
    }

    [Fact]
    public void A_host_that_does_not_answer_ends_in_the_connection_error_popup()
    {
        // Nothing listens on this port, so the attempt runs through the few quick retries set in
        // the Lobby constructor and fails well within Pump's ten seconds.
        using var j = new Lobby(port: Lobby.DeadPort());
        OpenJoin(j);
        j.ClickKeys(Lobby.CodeOf("127.0.0.1"));
        j.h.Click(Join + "/JoinBtn");
        // Waits for both conditions because the error popup may appear while the join popup is
        // still on its way out.
        Net.Pump(() => j.Shown("ClientConnErrorPopup") && !j.Shown(Join), "error popup", j);
        j.h.Wait(0.3f);
        Assert.Equal(1, j.h.audio.Count("Sounds/connLostPopup"));
        Assert.False(j.table.activeSelf);
        Assert.Contains("[Client]Disconnected from server\n", j.popups.traceLabel.text);
        j.h.Click("ClientConnErrorPopup/MainMenuBtn");
        j.h.Wait(0.7f);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, j.h.scene.name);
    }

    [Fact]
    public void The_join_popup_shown_again_is_cleared_not_left_connecting()
    {
        using var j = new Lobby(port: Lobby.DeadPort());
        OpenJoin(j);
        j.ClickKeys(Lobby.CodeOf("127.0.0.1"));
        j.h.Click(Join + "/JoinBtn");
        Assert.Equal(ClientJoinPopupScript.Connecting(j.h.Strings()), j.h.Get<ClientJoinPopupScript>(Join).ConnectionCode!.text);
        j.h.Click(Join + "/BackBtn");
        j.h.Wait(0.3f);
        // Back has to stop the attempt under way as well as close the popup. Otherwise its failure
        // could still arrive while the player types a new code.
        Assert.False(j.nm.isNetworkActive);
        OpenJoin(j);
        Assert.Equal("", j.h.Get<ClientJoinPopupScript>(Join).ConnectionCode!.text);
        Assert.True(AllKeys(j, true));
        Assert.False(j.h.CanClick(Join + "/JoinBtn"));
        // The stopped attempt shows no error afterwards.
        Net.PumpFor(800, j);
        // The 800 ms outlast the fixture's four attempts at 100 ms apart, so a failure reported by
        // the stopped attempt would be showing by now.
        Assert.False(j.Shown("ClientConnErrorPopup"));
    }

    [Fact]
    public void Without_a_usable_address_the_waiting_popup_shows_No_Network_and_cannot_start()
    {
        // The override has to be null: with the default loopback address the popup would show a
        // code whatever the address source offers.
        using var host = new Lobby(addresses: new FakeAddresses { osDescription = "iOS 17", hostNameAddresses = new[] { "192.168.1.7" } }, addressOverride: null);
        // Hosting itself still succeeds, since Host() returns only after the host's registration.
        // The missing address affects the code and the start button.
        host.Host();
        var sw = host.h.Get<ServerWaitingPopup>("ServerWaitingPopup");
        Assert.Equal(ServerWaitingPopup.NoNetwork(host.h.Strings()), sw.ipAddress!.text);
        Assert.False(host.h.CanClick("ServerWaitingPopup/StartBtn"));
        Assert.Contains("Log: No IP \n", host.popups.traceLabel.text);
    }

    [Fact]
    public void Opening_the_waiting_popup_again_empties_the_slots_and_computes_the_code_again()
    {
        using var host = new Lobby();
        host.Host();
        using var j1 = new Joiner(host.port, "J1", 11);
        Net.Pump(() => host.nm.connectionIDs.Count == 2, "J1 in", host, j1);
        Assert.Equal("J1", host.SlotName(1));
        host.h.Click("ServerWaitingPopup/BackBtn");
        host.h.Wait(0.3f);
        Assert.False(host.nm.IsHostStarted);
        Net.Pump(() => j1.disconnected, "J1 sees the host go", host, j1);
        // Counted before hosting again, so that the check below proves one new computation for
        // this opening, neither a reused code nor a double one.
        int codes = CountOf(host.popups.traceLabel.text, "connectionCode: ");

        host.Host();
        Assert.Equal(codes + 1, CountOf(host.popups.traceLabel.text, "connectionCode: "));
        // A slot holds a connection ID, or -1 when free. The host is connection 0 in slot 0, and
        // J1's old slot must be back to -1, with its name and picture reset too.
        Assert.Equal(new[] { 0, -1, -1, -1 }, host.nm.PlayerSlots);
        Assert.Equal(new[] { "Host", NetworkManagerZabu.WaitingText(host.h.Strings()), NetworkManagerZabu.WaitingText(host.h.Strings()), NetworkManagerZabu.WaitingText(host.h.Strings()) },
            Enumerable.Range(0, 4).Select(host.SlotName));
        Assert.Equal(NetworkManagerZabu.EmptyPicture, host.SlotPicture(1));
        Assert.Equal(new[] { 0 }, host.nm.connectionIDs);
    }

    /// <summary>
    /// Takes the part out and divides the lost length by the part's length: for "ab-ab-" and "ab-"
    /// that is (6 - 0) / 3 = 2. The part must not be empty, as Replace throws on that.
    /// </summary>
    private static int CountOf(string text, string part) => (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;

    [Theory]
    [InlineData("EN")]
    [InlineData("SN")]
    [InlineData("TM")]
    public void Every_lobby_text_comes_from_the_language_table(string language)
    {
        using var l = new Lobby(language: language);
        var s = l.h.Strings().entries;
        var np = l.h.Get<NetworkPopupScript>("NetworkPopup");
        Assert.Equal(s["play_with_frnds"], np.nwConnPopupTitle!.text);
        Assert.Equal(s["nw_con_popup_dis1"] + "\n\n" + s["nw_con_popup_dis2"] + "\n\n" + s["nw_con_popup_dis3"] + "\n\n" + s["nw_con_popup_dis4"], np.Description!.text);
        Assert.Equal((s["start"], s["join"], s["back"]), (np.StartBtnText!.text, np.JoinBtnText!.text, np.BackBtnText!.text));

        l.Host();
        var sw = l.h.Get<ServerWaitingPopup>("ServerWaitingPopup");
        Assert.Equal((s["start_game"], s["svr_waiting_popup_dis"], s["svr_waiting_popup_dis2"], s["svr_waiting_popup_dis3"]),
            (sw.Title!.text, sw.description1!.text, sw.description2!.text, sw.description3!.text));
        // The lobby's own words too: a free slot, a machine without a network, a join under way.
        Assert.Equal(s["lobby_waiting"], l.SlotName(1));
        // Neither text is on screen in this test, so they are taken from the methods that supply
        // them to the labels.
        Assert.Equal((s["lobby_no_network"], s["lobby_connecting"]), (ServerWaitingPopup.NoNetwork(l.h.Strings()), ClientJoinPopupScript.Connecting(l.h.Strings())));

        var ce = l.h.Find("ClientConnErrorPopup");
        // Shown directly, which fills its texts without having to wait for a real connection to
        // fail.
        Zabu.Scenes.Ui.Show(ce);
        var err = ce.GetComponent<ClientConnErrorPopupScript>()!;
        Assert.Equal(s["conn_fail"], err.Title!.text);
        Assert.Equal(s["back_to_main"], err.MainMenuBtnText!.text);
        var d = err.Description!.text;
        // The two empty strings make blank lines in the joined text, after the first sentence and
        // between the sixth and the seventh.
        Assert.Equal(string.Join("\n", s["conn_fail_dis1"], "", s["conn_fail_dis2"], s["conn_fail_dis3"], s["conn_fail_dis4"], s["conn_fail_dis5"], s["conn_fail_dis6"], "",
            s["conn_fail_dis7"], s["conn_fail_dis8"], s["conn_fail_dis9"], s["conn_fail_dis10"]), d);
    }

    [Fact]
    public void Holding_the_back_key_on_the_network_popup_changes_scene_once()
    {
        using var l = new Lobby();
        int loads = l.h.host.SceneLoads;
        // No key-up follows until after the scene change, so the key is down through 20 frames,
        // the fade and the first moments of the menu. Acting on it again in any of them would
        // raise SceneLoads by more than one.
        l.h.host.Input.FeedKeyDown(KeyCode.Escape);
        for (int i = 0; i < 20; i++) l.h.Frame();
        l.h.Wait(0.7f);
        l.h.host.Input.FeedKeyUp(KeyCode.Escape);
        l.h.Wait(0.7f);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, l.h.scene.name);
        Assert.Equal(loads + 1, l.h.host.SceneLoads);
    }

    [Fact]
    public void The_trace_overlay_is_hidden_until_F3_and_hides_again_on_the_next()
    {
        using var l = new Lobby();
        l.Host();
        Assert.False(l.Shown("LanTrace/Panel"));
        // The label collects its lines while the panel is hidden, so F3 reveals what happened
        // before it was pressed.
        Assert.Contains("[Client]Connected to server.\n", l.popups.traceLabel.text);
        l.h.PressKey(KeyCode.F3);
        Assert.True(l.Shown("LanTrace/Panel"));
        l.h.PressKey(KeyCode.F3);
        Assert.False(l.Shown("LanTrace/Panel"));
    }

    [Fact]
    public void Demo_mode_hosts_types_the_code_joins_and_starts_once_the_players_are_in()
    {
        using var host = new Lobby();
        host.nm.gameObject.AddComponent(new LobbyAutoPlay { hostPlayers = 2, lobby = host.nm });
        Net.Pump(() => host.nm.IsHostStarted && host.nm.connectionIDs.Count == 1, "demo host hosting", host);
        var code = host.h.Get<ServerWaitingPopup>("ServerWaitingPopup").ipAddress!.text;
        // With one of the two wanted players registered, the demo host is given 300 ms in which it
        // must not start the game.
        Net.PumpFor(300, host);
        Assert.False(host.nm.IsGameStarted);

        using var j = new Lobby(port: host.port, name: "Jo");
        j.nm.gameObject.AddComponent(new LobbyAutoPlay { joinCode = code });
        Net.Pump(() => host.table.activeSelf && j.table.activeSelf, "both tables awake", host, j);
        Assert.True(host.nm.IsGameStarted);
        // Counts the callback that the fixture hands to LobbyPopups.Build: starting the game runs
        // it once on the host and not at all on the joiner.
        Assert.Equal(1, host.imServerCalls);
        Assert.Equal(0, j.imServerCalls);
        // Checked on connectionKey because the label stops showing the letters once the join
        // begins.
        Assert.Equal(code, j.h.Get<ClientJoinPopupScript>(Join).connectionKey);
    }
}

public class LobbyHostingFailureTests
{
    [Fact]
    public void Hosting_on_a_port_already_taken_shows_the_connection_error_popup_instead_of_a_code()
    {
        using var first = new Lobby();
        first.Host();
        // The first lobby asked for port 0 and got a free one; asking for that same number makes
        // the second one's start fail.
        using var second = new Lobby(port: first.port);
        // Clicks the button itself instead of calling Host(), which would wait for a registration
        // that cannot come and end in a timeout.
        second.h.Click("NetworkPopup/StartBtn");
        second.h.Wait(0.3f);
        Assert.False(second.nm.IsHostStarted);
        Assert.False(second.Shown("ServerWaitingPopup"));
        Assert.True(second.Shown("ClientConnErrorPopup"));
    }
}

/// <summary>The back key and the scene's way out around the lobby's popups.</summary>
public class LobbyBackKeyTests
{
    /// <summary>
    /// One press and release, then time for the popup to close and the one behind it to come up.
    /// </summary>
    private static void Escape(Lobby l)
    {
        l.h.PressKey(KeyCode.Escape);
        l.h.Wait(0.4f);
    }

    [Fact]
    public void Back_then_join_or_start_within_the_fade_still_leaves_for_the_menu()
    {
        foreach (var then in new[] { "NetworkPopup/JoinBtn", "NetworkPopup/StartBtn" })
        {
            using var l = new Lobby();
            l.h.Click("NetworkPopup/BackBtn");
            // Short enough that the fade to the menu is still running when the next button is
            // clicked; that click must not cancel the way out.
            l.h.Wait(0.2f);
            l.h.Click(then);
            l.h.Wait(0.7f);
            Assert.Equal(GlobalData.MAIN_MENU_SCENE, l.h.scene.name);
        }
    }

    [Fact]
    public void The_back_key_is_each_lobby_popups_own_back_and_one_press_goes_back_one_popup()
    {
        using var host = new Lobby();
        host.Host();
        Escape(host);
        Assert.False(host.nm.IsHostStarted);
        Assert.True(host.Shown("NetworkPopup"));
        Assert.Equal(Lobby.SceneName, host.h.scene.name);

        using var j = new Lobby();
        j.h.Click("NetworkPopup/JoinBtn");
        j.h.Wait(0.3f);
        // Held over several frames, the press that closes the join popup does not also leave the lobby.
        j.h.host.Input.FeedKeyDown(KeyCode.Escape);
        // If the key were read afresh in each frame, the join popup would close in one and the
        // network popup would leave for the menu in a later one.
        for (int i = 0; i < 10; i++) j.h.Frame();
        j.h.host.Input.FeedKeyUp(KeyCode.Escape);
        j.h.Wait(0.7f);
        Assert.True(j.Shown("NetworkPopup"));
        Assert.False(j.Shown("ClientJoinPopup"));
        Assert.Equal(Lobby.SceneName, j.h.scene.name);
    }

    [Fact]
    public void Joined_has_a_back_that_leaves_the_host_cleanly_and_the_error_popups_back_key_goes_to_the_menu()
    {
        using var host = new Lobby();
        host.Host();
        using var j = new Lobby(port: host.port, name: "Jo");
        j.h.Click("NetworkPopup/JoinBtn");
        j.h.Wait(0.3f);
        j.ClickKeys(Lobby.CodeOf("127.0.0.1"));
        j.h.Click("ClientJoinPopup/JoinBtn");
        Net.Pump(() => j.Shown("ClientJoinStatusPopup"), "joined", host, j);
        // The status popup has only just appeared, so it gets time to settle before the back key
        // is pressed.
        j.h.Wait(0.5f);
        Escape(j);
        j.h.Wait(0.4f);
        // A fresh lobby, and the host sees the joiner go.
        Assert.True(j.Shown("NetworkPopup"));
        Assert.False(j.nm.isNetworkActive);
        // Back to one means that only the host's own registration is left. Both ends are still
        // stepped so that the goodbye can travel.
        Net.Pump(() => host.nm.connectionIDs.Count == 1, "the host sees it go", host, j);

        using var e = new Lobby(port: Lobby.DeadPort());
        e.h.Click("NetworkPopup/JoinBtn");
        e.h.Wait(0.3f);
        e.ClickKeys(Lobby.CodeOf("127.0.0.1"));
        e.h.Click("ClientJoinPopup/JoinBtn");
        Net.Pump(() => e.Shown("ClientConnErrorPopup"), "error popup", e);
        e.h.Wait(0.5f);
        Escape(e);
        // Together with the 0.4 s inside Escape this gives the fade and the scene load 0.8 s.
        e.h.Wait(0.4f);
        Assert.Equal(GlobalData.MAIN_MENU_SCENE, e.h.scene.name);
    }

    [Fact]
    public void The_join_popups_two_buttons_read_at_one_size()
    {
        using var j = new Lobby(language: "TM");
        j.h.Click("NetworkPopup/JoinBtn");
        j.h.Wait(0.3f);
        var cj = j.h.Get<ClientJoinPopupScript>("ClientJoinPopup");
        // Compares the sizes as drawn: the two labels hold different words, so fitting each by
        // itself could give two sizes.
        Assert.Equal(cj.JoinBtnText!.renderedFontSize, cj.BackBtnText!.renderedFontSize);
    }
}

public class LobbyBackdropTests
{
    /// <summary>
    /// Loads the multiplayer scene twice in one running game, with a score left on the first table,
    /// and checks that the second starts from zero.
    /// </summary>
    [Fact]
    public void The_lobby_lies_over_an_empty_table_not_the_score_of_the_game_before()
    {
        var store = new SettingsStore();
        store.SetString("1", "EN");
        store.SetString("2", "B");
        store.SetInt("3", 5);
        using var g = new TestGame(store, scene: GlobalData.MULTI_PLAYER_SCENE);
        g.h.Wait(0.3f);
        // A game that ended by a lost connection left its tokens on the table it was played at.
        var before = g.h.Get<Zabu.Multiplayer.Lan.GamePlay>("Table");
        (before.state.ourTokens, before.state.theirTokens) = (7, 3);
        g.h.Wait(0.1f);
        // Proves that the plate follows the table's state; without this the zeros below could come
        // from a label that never changes.
        Assert.StartsWith("7 /", g.h.Get<Label>("SafeArea/ScorePlate/UsTokens").text);

        g.h.host.LoadScene(GlobalData.MULTI_PLAYER_SCENE);
        g.h.Wait(0.3f);
        // A different GamePlay object shows that the scene was really built anew, so the score is
        // gone with the old table.
        Assert.NotSame(before, g.h.Get<Zabu.Multiplayer.Lan.GamePlay>("Table"));
        Assert.StartsWith("0 /", g.h.Get<Label>("SafeArea/ScorePlate/UsTokens").text);
        Assert.StartsWith("0 /", g.h.Get<Label>("SafeArea/ScorePlate/ThemTokens").text);
    }
}
