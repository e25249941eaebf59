/*
 * Runs a host's lobby with joiners connected to it and checks the network manager's lists, the
 * slots on screen, the trace label and the sounds as players arrive, leave, are refused or vanish.
 * A test calls Host() first, adds peers, then pumps them until a named condition holds and asserts
 * only after that, because messages move only while the peers concerned are polled. A peer that
 * has been disposed is left out of later pumps. Some tests put all peers on one MemoryNetwork,
 * where order and silence are under the test's control. The later classes cover a peer lost
 * without a goodbye and departures after the game is decided.
 */
using LiteNetLib.Utils;
using Zabu.Engine.Net;
using Zabu.Frontend;
using Zabu.Multiplayer.Lan;
using Zabu.Tests.Support;

namespace Zabu.Tests.Net;

public class LobbySessionTests
{
    /// <summary>
    /// Adds one joiner and returns once the host has registered it. The wait is for exactly one id
    /// more than before, so nobody else may join or leave meanwhile. Joiners already in the lobby
    /// go in others to keep being polled: Join(host, "J2", 12, j1) pumps host, J2 and J1. The
    /// host's network is passed on so that both ends are on the same one.
    /// </summary>
    private static Joiner Join(Lobby host, string name, int picture, params object[] others)
    {
        var j = new Joiner(host.port, name, picture, host.network);
        int before = host.nm.connectionIDs.Count;
        Net.Pump(() => host.nm.connectionIDs.Count == before + 1, name + " registered", others.Prepend(j).Prepend(host).ToArray());
        return j;
    }

    /// <summary>
    /// Follows the slots through three joins and three departures. Slot order and join order agree
    /// until J3 takes the slot J1 left, and the checks after that tell the two apart.
    /// </summary>
    [Fact]
    public void Slots_fill_lowest_first_and_a_leavers_slot_is_the_next_ones()
    {
        using var host = new Lobby(name: "Hosta", picture: 3);
        host.Host();
        Assert.Equal(new[] { 0 }, host.nm.connectionIDs);
        // The text is cut at the first "[Server]", so whatever the label shows before it does not
        // matter.
        Assert.StartsWith("[Server]Client connected. ConnectionID: 0\n", host.popups.traceLabel.text[host.popups.traceLabel.text.IndexOf("[Server]", StringComparison.Ordinal)..]);
        Assert.Equal(("Hosta", "Images/ProfPics/3"), (host.SlotName(0), host.SlotPicture(0)));
        // Starting takes at least one joiner: the button is off with one registered id and on with
        // two.
        Assert.False(host.nm.StartGameBtn!.interactable);
        // The host's own registration is silent.
        Assert.Equal(0, host.h.audio.Count("Sounds/playerConnect"));

        using var j1 = Join(host, "J1", 11);
        Assert.True(host.nm.StartGameBtn.interactable);
        using var j2 = Join(host, "J2", 12, j1);
        Assert.Equal(2, host.h.audio.Count("Sounds/playerConnect"));
        // Slots hold connection ids, so the expected values come from the joiners themselves and
        // not from fixed numbers.
        Assert.Equal(new[] { 0, j1.id, j2.id }, host.nm.PlayerSlots[..3]);
        Assert.Equal(new[] { "Hosta", "J1", "J2" }, host.nm.PlayerNameList);
        Assert.Equal(new[] { 3, 11, 12 }, host.nm.profPicIDList);

        // The id is read while the joiner is alive, because the trace line checked below names it.
        int j1Id = j1.id;
        j1.Dispose();
        Net.Pump(() => host.nm.connectionIDs.Count == 2, "J1 gone", host, j2);
        // Slot 1 goes back to the waiting text and J2 stays in slot 2: a departure leaves a gap
        // and moves nobody up.
        Assert.Equal((NetworkManagerZabu.WaitingText(host.h.Strings()), NetworkManagerZabu.EmptyPicture), (host.SlotName(1), host.SlotPicture(1)));
        Assert.Equal(1, host.h.audio.Count("Sounds/playerDisconnect"));
        Assert.Contains("[Server]Client disconnected\n. ConnectionID: " + j1Id + "\n", host.popups.traceLabel.text);
        // The leaver's object goes on every peer.
        Net.Pump(() => j2.players.Count == 2, "J1's object removed on J2", host, j2);

        using var j3 = Join(host, "J3", 13, j2);
        Assert.Equal(("J3", "Images/ProfPics/13"), (host.SlotName(1), host.SlotPicture(1)));
        // J3 gets slot 1, the lowest free one, ahead of J2 in slot 2; -1 marks a slot nobody
        // holds.
        Assert.Equal(new[] { 0, j3.id, j2.id, -1 }, host.nm.PlayerSlots);
        // Join order, not slot order, is what the seating reads.
        Assert.Equal(new[] { "Hosta", "J2", "J3" }, host.nm.PlayerNameList);

        // J3 is last in join order but sits in slot 1. Clearing by the join index, 2, would wipe
        // J2's name and picture, which the next checks would catch.
        j3.Dispose();
        Net.Pump(() => host.nm.connectionIDs.Count == 2, "J3 gone", host, j2);
        Assert.Equal(NetworkManagerZabu.WaitingText(host.h.Strings()), host.SlotName(1));
        Assert.Equal(("J2", "Images/ProfPics/12"), (host.SlotName(2), host.SlotPicture(2)));
        Assert.True(host.nm.StartGameBtn.interactable);

        j2.Dispose();
        Net.Pump(() => host.nm.connectionIDs.Count == 1, "J2 gone", host);
        Assert.False(host.nm.StartGameBtn.interactable);
    }

    /// <summary>
    /// Names and ids are checked as soon as the third object appears, with no further pumping, so
    /// they have to come with the object and not in a later message.
    /// </summary>
    [Fact]
    public void Every_peer_sees_each_player_object_with_its_name_and_connection_id_from_the_start()
    {
        using var host = new Lobby(name: "Hosta");
        host.Host();
        using var j1 = Join(host, "J1", 11);
        using var j2 = Join(host, "J2", 12, j1);
        Net.Pump(() => j1.players.Count == 3 && j2.players.Count == 3, "all objects on both joiners", host, j1, j2);
        // The sequence counts as well: host, J1, J2 on both machines, even on J1's own. The index
        // checks below rely on it.
        Assert.Equal(new[] { ("Hosta", 0), ("J1", j1.id), ("J2", j2.id) }, j1.players.Select(p => (p.playerName, p.playerConnectionId)));
        Assert.Equal(new[] { ("Hosta", 0), ("J1", j1.id), ("J2", j2.id) }, j2.players.Select(p => (p.playerName, p.playerConnectionId)));
        Assert.True(j1.players[1].isLocalPlayer);
        Assert.False(j1.players[0].isLocalPlayer);
    }

    /// <summary>
    /// Once the game has started a newcomer is turned away, and neither the refusal nor the end of
    /// that connection may touch the seated players. The second half shows that a real player's
    /// departure is still recognised afterwards.
    /// </summary>
    [Fact]
    public void A_late_joiner_is_refused_and_its_end_clears_only_its_own_refusal()
    {
        using var host = new Lobby();
        host.Host();
        using var j1 = Join(host, "J1", 11);
        host.h.Click("ServerWaitingPopup/StartBtn");
        Assert.True(host.nm.IsGameStarted);
        Assert.Equal(1, host.imServerCalls);
        Assert.True(host.table.activeSelf);
        // A copy is taken so that a change made to the slots in place would still show in the
        // comparison.
        var slots = host.nm.PlayerSlots.ToArray();

        using var late = new Joiner(host.port, "Late");
        Net.Pump(() => late.disconnected, "late joiner refused", host, j1, late);
        // The joiner can know it is refused before the host has seen the connection end, so this
        // second wait is needed. The refused id stays listed until that end is handled.
        Net.Pump(() => host.nm.refusedConnections.Count == 0, "its end reached the host", host, j1);
        Assert.Equal(new[] { 0, j1.id }, host.nm.connectionIDs);
        Assert.Equal(slots, host.nm.PlayerSlots);
        Assert.True(host.nm.IsHostStarted);
        Assert.False(host.Shown("ClientConnErrorPopup"));
        Assert.Contains("[Server]Disconnected client as game has started. ConnectionID: ", host.popups.traceLabel.text);
        // The refused connection never had a seat, so its end makes no sound.
        Assert.Equal(0, host.h.audio.Count("Sounds/playerDisconnect"));

        // A seated player leaving is not mistaken for the refused one: its seat goes to the computer and the game goes on.
        int j1Id = j1.id;
        j1.Dispose();
        Net.Pump(() => host.popups.traceLabel.text.Contains("[Server]Player " + j1Id + " lost the connection; the computer plays the seat.", StringComparison.Ordinal), "the seat given up", host);
        Assert.True(host.nm.IsHostStarted);
        // Gives an error popup that opens a little later the time to show before its absence is
        // checked.
        host.h.Wait(0.3f);
        Assert.False(host.Shown("ClientConnErrorPopup"));
    }

    /// <summary>
    /// The host has to tell the two ends apart by connection. If it took any end for the refused
    /// one while a refusal was pending, J1's drop would go unnoticed and id 99 would be cleared too
    /// early.
    /// </summary>
    [Fact]
    public void A_seated_player_leaving_while_a_refusal_is_pending_is_that_players_drop_and_the_refusal_stays_until_its_own_end()
    {
        using var host = new Lobby(network: new MemoryNetwork());
        host.Host();
        using var j1 = Join(host, "J1", 11);
        using var j2 = Join(host, "J2", 12, j1);
        host.h.Click("ServerWaitingPopup/StartBtn");

        // The ends of two connections in the order that shows the fault: a late joiner is refused,
        // and before its own end comes back a seated player's end arrives.
        var late = new NetConnection(99, null);
        // The manager's handlers are called directly, since the order in which two real
        // connections end could not be fixed this way.
        host.nm.OnServerConnect(late);
        host.nm.OnCreatePlayer(late, new NetworkManagerZabu.CreatePlayerMessage { name = "Late", profPicID = 1 });
        Assert.Equal(new[] { 99 }, host.nm.refusedConnections);
        // J1 itself is still running here; only the host is told that its connection has ended.
        host.nm.OnServerDisconnect(host.nm.session!.GetConnection(j1.id)!);
        Assert.True(host.nm.IsHostStarted);
        Assert.Contains("[Server]Player " + j1.id + " lost the connection", host.popups.traceLabel.text);
        Assert.Equal(new[] { 99 }, host.nm.refusedConnections);
        host.nm.OnServerDisconnect(late);
        Assert.Empty(host.nm.refusedConnections);
        Net.Settle(host, j2);
        // J2 still being connected shows that neither end stopped the game for the others.
        Assert.False(j2.disconnected);
        Assert.False(host.Shown("ClientConnErrorPopup"));
    }

    /// <summary>
    /// This peer connects but sends no join message, so it has no id in the list, no slot and no
    /// seat to hand to the computer. Its end is traced and nothing more.
    /// </summary>
    [Fact]
    public void A_connection_that_never_introduced_itself_changes_nothing_when_it_ends()
    {
        using var host = new Lobby(network: new MemoryNetwork());
        host.Host();
        using var j1 = Join(host, "J1", 11);
        // The initialiser runs after the constructor, so sendJoin has to be switched off before
        // the first pump gives the joiner a chance to introduce itself.
        using var silent = new Joiner(host.port, "Silent", network: host.network) { sendJoin = false };
        Net.Pump(() => silent.connected, "silent one connected", host, j1, silent);
        host.h.Click("ServerWaitingPopup/StartBtn");
        int silentId = silent.id;
        silent.Dispose();
        Net.Pump(() => host.popups.traceLabel.text.Contains("[Server]Client left before joining. ConnectionID: " + silentId + "\n", StringComparison.Ordinal), "its end seen", host, j1);
        Net.Settle(host, j1);
        Assert.True(host.nm.IsHostStarted);
        Assert.False(j1.disconnected);
        Assert.Equal(new[] { 0, j1.id }, host.nm.connectionIDs);
        Assert.Equal(0, host.h.audio.Count("Sounds/playerDisconnect"));
        Assert.False(host.Shown("ClientConnErrorPopup"));
    }

    /// <summary>
    /// Nothing stops the host explicitly here; changing the scene has to do it.
    /// </summary>
    [Fact]
    public void Leaving_the_scene_stops_the_host_so_its_joiners_see_the_end_and_the_port_is_free()
    {
        using var host = new Lobby();
        host.Host();
        // The port is noted while the host still runs, because it is needed after the scene has
        // gone.
        int port = host.port;
        using var j1 = Join(host, "J1", 11);
        host.h.host.LoadScene(Zabu.Frontend.GlobalData.MAIN_MENU_SCENE);
        host.h.Frame();
        Assert.True(host.nm.session is null or { isActive: false }, "the old scene's session still runs");
        // Only the joiner is polled from here on, so it must learn of the end without further help
        // from the host.
        Net.Pump(() => j1.disconnected, "joiner sees the end", j1);
        // Hosting anew on the same port succeeds only if the old session has let go of it.
        using var again = new Peer(port);
        Assert.True(again.session.StartHost());
    }
}

public class LobbyLostPeerTests
{
    /// <summary>
    /// Uses a raw peer because Kill ends it without a goodbye, so the host can notice the loss only
    /// by the lack of traffic.
    /// </summary>
    [Fact]
    public void A_joiner_that_vanishes_without_a_word_leaves_its_seat_to_the_computer_once_it_falls_silent()
    {
        // On a memory network the silence is measured on the game's clock: no waiting out the timeout.
        using var host = new Lobby(network: new MemoryNetwork());
        host.Host();
        using var raw = new MemoryRawPeer(host.network!, host.port);
        Net.Pump(() => raw.connected, "raw peer connected", host, raw);
        // A join message written by hand: kind byte 2, the message type's name, the player's name,
        // then picture number 4.
        raw.Send(w => { w.Put((byte)2); w.Put(WireNameTests.Names[0].name); w.Put("Doomed"); w.PutVarInt(4); });
        Net.Pump(() => host.nm.connectionIDs.Count == 2, "registered", host, raw);
        host.h.Click("ServerWaitingPopup/StartBtn");
        raw.Kill();
        var relay = host.nm.relay;
        // Nine seconds of game time is the limit that ends the loop if the loss is never noticed.
        double end = host.h.time + 9;
        bool gone() => host.popups.traceLabel.text.Contains("lost the connection; the computer plays the seat", StringComparison.Ordinal);
        // Each round sends a table message and moves the clock on by 0.02 s, at most about 450
        // rounds. The host is therefore busy sending all along, which must not make the silent
        // peer count as alive.
        while (!gone() && host.h.time < end)
        {
            relay.Send(new CollectPlayedCardsMessage());
            host.h.Wait(0.02f);
        }
        // The loop also ends when time runs out, so the outcome is checked again here.
        Assert.True(gone());
        Assert.True(host.nm.IsHostStarted);
        host.h.Wait(0.3f);
        Assert.False(host.Shown("ClientConnErrorPopup"));
    }
}

public class LobbyGameOverTests
{
    /// <summary>
    /// The same departures that would cost a seat or raise the connection error during play are
    /// expected once both sides have been told the game is over.
    /// </summary>
    [Fact]
    public void Once_the_game_is_decided_players_leaving_for_their_summaries_end_nothing_else()
    {
        using var host = new Lobby();
        host.Host();
        // This joiner is a full Lobby because its own popups and trace label are checked; J2 only
        // has to be present and leave.
        using var j = new Lobby(port: host.port, name: "Jo");
        using var j2 = new Joiner(host.port, "J2", 12);
        // Joins the way a player does: open the popup, let it settle, type the code for the
        // loopback address, confirm.
        j.h.Click("NetworkPopup/JoinBtn");
        j.h.Wait(0.3f);
        j.ClickKeys(Lobby.CodeOf("127.0.0.1"));
        j.h.Click("ClientJoinPopup/JoinBtn");
        Net.Pump(() => host.nm.connectionIDs.Count == 3, "both joiners in", host, j, j2);
        host.h.Click("ServerWaitingPopup/StartBtn");

        // Each machine keeps its own game-over state, so host and joiner are both told.
        host.nm.SetGameOver();
        j.nm.SetGameOver();
        // The plain joiner goes to its summary first: the host keeps its result on screen.
        j2.Dispose();
        Net.Pump(() => host.popups.traceLabel.text.Contains("[Server]Client left after the game.", StringComparison.Ordinal), "host sees it go", host, j);
        Assert.True(host.nm.IsHostStarted);
        // Then the host leaves its scene: the joiner's lost connection is expected now.
        host.h.host.LoadScene(GlobalData.MAIN_MENU_SCENE);
        Net.Pump(() => j.popups.traceLabel.text.Contains("[Client]Disconnected from server after the game\n", StringComparison.Ordinal), "joiner sees the host go", host, j);
        j.h.Wait(0.3f);
        Assert.False(j.Shown("ClientConnErrorPopup"));
        // After the scene change the popup may not exist at all, and a missing one counts as not
        // shown.
        Assert.False(host.h.scene.Find("ClientConnErrorPopup")?.activeInHierarchy ?? false);
    }
}
