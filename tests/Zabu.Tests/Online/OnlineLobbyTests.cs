/*
 * Drives lobbies through their popups by clicks, typing and the clipboard, and checks what the
 * labels and buttons then show. Each lobby is pointed at a broker on this machine through
 * BrokerOverride before any online table is opened. Host and joiner are separate lobbies in one
 * process, and they meet when Until steps both of them frame by frame. HostOnline and
 * OpenOnlineJoin bring a lobby to the point where a test begins, so both expect the network popup
 * to be in front.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zabu.Engine;
using Zabu.Engine.Net.Online;
using Zabu.Multiplayer.Lan;
using Zabu.Tests.Net;

namespace Zabu.Tests.Online;

/// <summary>The lobby's online tables, as a player sees them: the code and Copy, the field that takes it pasted, each failure's own cause.</summary>
public sealed class OnlineLobbyTests
{
    /// <summary>A lobby whose online tables go only to the given broker, never to the public ones.</summary>
    private static Lobby At(string brokers, string name = "Host")
    {
        // The context exists only once the lobby has been built, so the override is set
        // afterwards, and before the caller can click anything that connects.
        var l = new Lobby(name: name);
        GameContext.Of(l.h.host).BrokerOverride = brokers;
        return l;
    }

    /// <summary>
    /// Steps one frame of each lobby passed in, then sleeps a millisecond so that socket work can
    /// go on, until the condition holds. A lobby left out of the list is not stepped here, so pass
    /// both sides when the condition needs an exchange between them.
    /// </summary>
    private static void Until(Func<bool> condition, string what, params Lobby[] lobbies)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            // The longest wait of all is a broker that never answers: 10 s, then its cause.
            if (sw.Elapsed > TimeSpan.FromSeconds(25)) throw new TimeoutException("not reached: " + what);
            foreach (var l in lobbies) l.h.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Opens an online table and returns its code as the waiting popup shows it, dashes included.
    /// The single connection waited for is the host's own; the short wait after it gives the popup
    /// time to show the code.
    /// </summary>
    private static string HostOnline(Lobby host)
    {
        host.h.Click("NetworkPopup/ModeOnlineBtn");
        host.h.Click("NetworkPopup/StartBtn");
        Until(() => host.nm.connectionIDs.Count == 1, "host registered", host);
        host.h.Wait(0.3f);
        return host.h.Get<Label>("ServerWaitingPopup/Code/Text").text;
    }

    /// <summary>
    /// Stops at the join popup with no code entered, so each test can paste or type its own.
    /// </summary>
    private static void OpenOnlineJoin(Lobby joiner)
    {
        joiner.h.Click("NetworkPopup/ModeOnlineBtn");
        joiner.h.Click("NetworkPopup/JoinBtn");
        joiner.h.Wait(0.3f);
    }

    [Fact]
    public void A_joiner_pastes_the_copied_code_in_any_form_and_takes_a_slot()
    {
        using var broker = new InProcessBroker();
        string url = "mqtt://127.0.0.1:" + broker.port;
        using var host = At(url);
        using var joiner = At(url, "Joiner");
        string code = HostOnline(host);
        Assert.Equal(OnlineCode.Reading.Valid, OnlineCode.Read(code, out _));
        Assert.Matches("^([2-9A-HJ-NP-Z]{4}-){4}[2-9A-HJ-NP-Z]{4}$", code);
        Assert.True(host.Shown("ServerWaitingPopup/CopyBtn"));
        host.h.Click("ServerWaitingPopup/CopyBtn");
        Assert.Equal(code, host.h.desktop.clipboard);
        Assert.Equal("Copied", host.h.Get<Label>("ServerWaitingPopup/CopyBtn/Text").text);

        // Pasted as a friend's message would bring it: lower case, the dashes gone, a space or two.
        OpenOnlineJoin(joiner);
        // The joiner has a clipboard of its own, so the host's copy does not reach it; the test
        // carries the text across and roughens it on the way.
        joiner.h.desktop.clipboard = " " + code.Replace("-", "").ToLowerInvariant() + "\n";
        joiner.h.Click("OnlineJoinPopup/PasteBtn");
        // The field shows the code in the host's form again, upper case with dashes, whatever form
        // was pasted.
        Assert.Equal(code, joiner.h.Get<Label>("OnlineJoinPopup/Code/Text").text);
        joiner.h.Click("OnlineJoinPopup/JoinBtn");
        // The two waits look at the two ends: first the host gives the slot, then the joiner
        // learns of it.
        Until(() => host.SlotName(1) == "Joiner", "the joiner in the host's second slot", host, joiner);
        Until(() => joiner.Shown("ClientJoinStatusPopup"), "the joiner told it is in", host, joiner);
        Assert.True(host.h.Get<Button>("ServerWaitingPopup/StartBtn").interactable);
    }

    [Fact]
    public void A_code_that_cannot_be_one_is_said_at_once_and_nothing_is_sent()
    {
        using var broker = new InProcessBroker();
        using var joiner = At("mqtt://127.0.0.1:" + broker.port, "Joiner");
        OpenOnlineJoin(joiner);
        var code = OnlineCode.Normalize(OnlineCode.New());
        // One character changed: the check catches it.
        char other = code[5] == 'X' ? 'Y' : 'X';
        string typo = code[..5] + other + code[6..];
        // The two bad codes fail at different points: the typo has full length and is refused on
        // the click, while the 19 characters never enable the button.
        foreach (var bad in new[] { typo, code[..19] })
        {
            // Without clearing, the second code would be typed after the first one.
            joiner.h.Get<OnlineJoinPopupScript>("OnlineJoinPopup").Clear();
            joiner.h.Get<OnlineJoinPopupScript>("OnlineJoinPopup").Type(bad);
            var join = joiner.h.Get<Button>("OnlineJoinPopup/JoinBtn");
            if (bad.Length < OnlineCode.Length) { Assert.False(join.interactable); continue; }
            // A changed character slips past the check about once in a thousand times. Such a code
            // would really be sent, so that rare case is passed over.
            if (OnlineCode.Read(bad, out _) == OnlineCode.Reading.Valid) continue;
            joiner.h.Click("OnlineJoinPopup/JoinBtn");
            Assert.Equal("This is not a whole code: a character is missing, extra or mistyped.", joiner.h.Get<Label>("OnlineJoinPopup/Problem/Text").text);
            // No session means that the refusal came before any connection was tried; the empty
            // broker record at the end confirms it from the other side.
            Assert.Null(joiner.nm.session);
        }
        Assert.Empty(broker.seen);
    }

    /// <summary>
    /// Each row holds the name of a situation, which the test turns into a broker address, then the
    /// expected cause and the start of the popup's text. Two situations share NoBroker, since a
    /// silent broker and an absent one look alike to the player.
    /// </summary>
    public static IEnumerable<object[]> Failures() =>
    [
        ["wrong code", LanFailure.NoTable, "No table answered to this code within 5 seconds."],
        ["nothing listens", LanFailure.NoBroker, "No meeting server could be reached within 10 seconds."],
        ["never answers", LanFailure.NoBroker, "No meeting server could be reached within 10 seconds."],
    ];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failed_join_names_its_cause_on_the_error_popup(string what, LanFailure cause, string text)
    {
        using var broker = new InProcessBroker();
        var mute = new TcpListener(IPAddress.Loopback, 0);
        mute.Start();
        var held = new List<TcpClient>();
        // Accepts connections and never writes to them. The list holds on to the clients so that
        // the connections stay open; stopping the listener ends the loop through one of the two
        // caught exceptions.
        _ = Task.Run(async () => { try { while (true) held.Add(await mute.AcceptTcpClientAsync()); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { } });
        try
        {
            // The wrong code falls to the default arm: the broker there works, but no host has
            // registered the freshly made code.
            string url = what switch
            {
                "nothing listens" => "mqtt://127.0.0.1:" + InProcessBroker.FreeTcpPort(),
                "never answers" => "mqtt://127.0.0.1:" + ((IPEndPoint)mute.LocalEndpoint).Port,
                _ => "mqtt://127.0.0.1:" + broker.port,
            };
            using var joiner = At(url, "Joiner");
            OpenOnlineJoin(joiner);
            joiner.h.Get<OnlineJoinPopupScript>("OnlineJoinPopup").Type(OnlineCode.New());
            joiner.h.Click("OnlineJoinPopup/JoinBtn");
            Until(() => joiner.Shown("ClientConnErrorPopup"), "the error popup", joiner);
            var popup = joiner.h.Get<ClientConnErrorPopupScript>("ClientConnErrorPopup");
            Assert.Equal(cause, popup.cause);
            Assert.StartsWith(text, joiner.h.Get<Label>("ClientConnErrorPopup/Description/Text").text);
            // A join that never got in leaves no seat to go back to, so no rejoin is offered.
            Assert.False(popup.canRejoin);
        }
        finally { mute.Stop(); }
    }

    [Fact]
    public void A_host_that_reaches_no_broker_says_so()
    {
        using var host = At("mqtt://127.0.0.1:" + InProcessBroker.FreeTcpPort());
        host.h.Click("NetworkPopup/ModeOnlineBtn");
        host.h.Click("NetworkPopup/StartBtn");
        Until(() => host.Shown("ClientConnErrorPopup"), "the error popup", host);
        Assert.Equal(LanFailure.NoBroker, host.h.Get<ClientConnErrorPopupScript>("ClientConnErrorPopup").cause);
        // Runs on for a while after the error, so a waiting popup that opened late would be
        // noticed.
        host.h.Wait(1);
        Assert.False(host.Shown("ServerWaitingPopup"));
    }

    [Fact]
    public void The_network_popup_plays_on_this_network_until_online_is_chosen()
    {
        // No broker is needed, because the table is started only after the mode is back on the
        // local network.
        using var lobby = At("mqtt://127.0.0.1:1");
        var np = lobby.h.Get<NetworkPopupScript>("NetworkPopup");
        Assert.False(np.online);
        string lan = GameContext.Of(lobby.h.host).Strings.Get("nw_con_popup_dis1");
        Assert.StartsWith(lan, lobby.h.Get<Label>("NetworkPopup/Description/Text").text);
        lobby.h.Click("NetworkPopup/ModeOnlineBtn");
        Assert.True(np.online);
        Assert.StartsWith("Play with friends anywhere.", lobby.h.Get<Label>("NetworkPopup/Description/Text").text);
        lobby.h.Click("NetworkPopup/ModeLanBtn");
        // The room's table as before: its eight-letter code, no Copy.
        lobby.h.Click("NetworkPopup/StartBtn");
        lobby.h.Wait(0.3f);
        Assert.Equal(8, lobby.h.Get<Label>("ServerWaitingPopup/Code/Text").text.Length);
        Assert.False(lobby.Shown("ServerWaitingPopup/CopyBtn"));
        // Looking at online mode and leaving it again must not leave online settings behind on the
        // network manager.
        Assert.Null(lobby.nm.online);
    }
}
