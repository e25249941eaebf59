/*
 * Builds the lobby of the network game in one pass, from the popups and their scripts to the
 * network manager they share, and returns the parts that other code needs. The player starts at
 * the network popup: hosting leads to the waiting popup, whose start button brings up the table,
 * and joining leads to the keypad popup or the online code popup, whose scripts carry on from
 * there. Click handlers switch popups with Hide and Show and tell the manager to start or stop.
 * Build can also skip the first popup, to resume a kept hosted game or to rejoin by a known code.
 */
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Engine.Net.Online;
using Zabu.Frontend;
using static Zabu.Scenes.Ui;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The LAN scene's lobby: the network popup (host or join), the server waiting popup (code,
/// slots, start), the client join popup (keypad), the join status popup, the connection-error
/// popup, their dimming background, the session manager and the trace overlay. Built after the
/// table, so all of it lies above the table.
/// </summary>
public sealed class LobbyPopups
{
    /// <summary>
    /// Shown once at the end of Build, and hidden when the host starts the game or a kept game
    /// resumes.
    /// </summary>
    public required GameObject PopupBg { get; init; }
    public required GameObject NetworkPopup { get; init; }
    public required GameObject ServerWaitingPopup { get; init; }
    public required GameObject ClientJoinPopup { get; init; }
    /// <summary>The join status popup ("join_success"), which the table hides at the first trump.</summary>
    public required GameObject ClientConnSuccessPopup { get; init; }
    public required GameObject ClientConnErrorPopup { get; init; }
    /// <summary>
    /// The overlay's outer node, which stays active; the panel inside it starts hidden.
    /// </summary>
    public required GameObject TraceOverlay { get; init; }
    public required NetworkManagerZabu networkManager { get; init; }
    public required SoundManager soundManager { get; init; }
    public required Animator sceneTransitionAnim { get; init; }
    /// <summary>
    /// One label with several holders: the manager and the waiting popup's script get it too, so
    /// their output shares one text.
    /// </summary>
    public required Label traceLabel { get; init; }

    /// <summary>
    /// Needs the canvas to belong to a game already, since settings, strings and resume requests
    /// are read from it. setImServer is called only on the two hosting paths, the start button and
    /// the resumed game, and in both before lanTable is activated, so the role is settled when the
    /// table comes up.
    /// </summary>
    public static LobbyPopups Build(GameObject canvas, GameObject lanTable, Action setImServer)
    {
        var game = canvas.Game();
        // An existing sound manager under the canvas is used again; one is created only when the
        // search finds none.
        var sound = canvas.GetComponentInChildren<SoundManager>() ?? SoundManager.Create(canvas);
        // The object is made now, but the manager is attached near the end, after the popups have
        // filled its fields.
        var managerGo = new GameObject("NetworkManager", canvas);
        var nm = new NetworkManagerZabu { soundManager = sound };

        // Creation order is stacking order: the dimming background first, the popups over it, then
        // the transition and the trace overlay. Something inserted here must keep that order, or
        // the background would cover it.
        var bg = PopupBackground(canvas, "LobbyPopupBg");
        var network = Popup(canvas, "NetworkPopup", 1400, 900);
        var waiting = Popup(canvas, "ServerWaitingPopup", 1560, 1000);
        var join = Popup(canvas, "ClientJoinPopup", 1480, 880);
        var onlineJoin = Popup(canvas, "OnlineJoinPopup", 1480, 680);
        var status = Popup(canvas, "ClientJoinStatusPopup", 1100, 520);
        var error = Popup(canvas, "ClientConnErrorPopup", 1500, 1000);
        var transition = Transition(canvas);
        var (overlay, traceLabel) = TraceOverlayPanel(canvas);
        nm.LogTraceGameObj = traceLabel;
        (nm.PopupBg, nm.ClientJoinPopup, nm.ClientConnErrorPopup) = (bg, join, error);

        // Network popup: host, join, back.
        var np = new NetworkPopupScript { soundManager = sound, sceneTransitionAnim = transition };
        np.nwConnPopupTitle = StyledText(At(network, "Title", 0.5f, 1, 0, -80, 1200, 100), "Text", 60, Accent, bold: true);
        // Where the friends play: the two tabs under the title.
        (_, np.lanModeButton, var lanCaption) = TextButton(network, "ModeLanBtn", 0.5f, 1, -260, -195, 500, 90, Blue, Cream, () => np.SetMode(false), 38);
        (_, np.onlineModeButton, var onlineCaption) = TextButton(network, "ModeOnlineBtn", 0.5f, 1, 260, -195, 500, 90, Blue, Cream, () => np.SetMode(true), 38);
        lanCaption.text = game.Strings.Get("mode_lan");
        onlineCaption.text = game.Strings.Get("mode_online");
        // Built only for its effect on the two captions, which then share one size; the object
        // itself is not needed again.
        _ = new SizeGroup(lanCaption, onlineCaption);
        np.Description = StyledText(At(network, "Description", 0.5f, 0.5f, 0, -5, 1220, 420), "Text", 36, Ink);
        np.Description.alignment = TextAlignment.Left;
        // Declared before the button exists because the click handler below captures it. By the
        // time a click can arrive the assignment is done, which is why the handler may use the !
        // operator.
        Button? startBtn = null;
        (_, startBtn, np.StartBtnText) = TextButton(network, "StartBtn", 0.5f, 0, -400, 110, 340, 120, Accent, Cream, () =>
        {
            // The scene is on its way out (its back was pressed): nothing more starts here.
            if (game.SceneChange.inProgress) return;
            // Disabled before anything else, so a second click cannot start a second host.
            startBtn!.interactable = false;
            // Looked up at click time because the waiting popup's script is created further down;
            // when a click comes, it is attached.
            var waitingScript = waiting.GetComponent<ServerWaitingPopup>();
            if (np.online)
            {
                // A new code each time: the table's secret, seen only by the players it is sent to.
                var table = new OnlineTable(OnlineCode.New(), OnlineBrokers.For(game));
                if (waitingScript != null) waitingScript.onlineCode = table.code;
                nm.StartOnlineHost(table);
                Hide(network);
                Show(waiting);
                return;
            }
            // The player may have hosted online, gone back and switched to the local network, so
            // the online code and the online table setting are both cleared before StartHost.
            if (waitingScript != null) waitingScript.onlineCode = null;
            nm.settings.online = null;
            if (!nm.StartHost())
            {
                // Nothing listens, so no code would ever be answered: this machine cannot host.
                Hide(network);
                // Prepare comes before Show, so the popup already has its failure text when it
                // appears.
                error.GetComponent<ClientConnErrorPopupScript>()?.Prepare(LanFailure.CannotHost, false, nm.noAnswerSeconds);
                Show(error);
                return;
            }
            Hide(network);
            Show(waiting);
        });
        np.startButton = startBtn;
        (_, _, np.JoinBtnText) = TextButton(network, "JoinBtn", 0.5f, 0, 0, 110, 340, 120, Blue, Cream, () =>
        {
            if (game.SceneChange.inProgress) return;
            Hide(network);
            // The mode is read at the click, so the tab chosen last decides between the two join
            // popups. Only the local path clears settings.online; the online popup's script takes
            // over from here.
            if (np.online) { Show(onlineJoin); return; }
            nm.settings.online = null;
            Show(join);
        });
        // The popup's script handles the click itself; the button is kept in a local because the
        // lobby keeper further down pairs it with this popup.
        var (_, networkBack, npBack) = TextButton(network, "BackBtn", 0.5f, 0, 400, 110, 340, 120, Red, Cream, np.BackBtnClickEvt);
        np.BackBtnText = npBack;
        network.AddComponent(np);

        // Server waiting popup: code, four slots, start and back.
        var sw = new ServerWaitingPopup { soundManager = sound, debugTrace = traceLabel, addressSource = game.AddressSource, addressOverride = game.AddressOverride };
        sw.Title = StyledText(At(waiting, "Title", 0.5f, 1, 0, -75, 1400, 100), "Text", 60, Accent, bold: true);
        sw.description1 = StyledText(At(waiting, "Description1", 0.5f, 1, 0, -170, 1400, 70), "Text", 36, Ink);
        var codeBox = At(waiting, "Code", 0.5f, 1, 0, -275, 760, 110);
        Fill(codeBox, Cream, 24);
        sw.ipAddress = Text(Stretch(codeBox, "Text", 10), "", 72, Ink, bold: true, font: Fonts.English);
        sw.codeBox = codeBox;
        (sw.copyButton, _, sw.copyText) = TextButton(waiting, "CopyBtn", 0.5f, 1, 560, -275, 320, 110, Blue, Cream, sw.CopyClickEvt, 40);
        // Hidden at first; the script holds the button's object, not only its Button, and can so
        // show it.
        sw.copyButton.SetActive(false);
        sw.description2 = StyledText(At(waiting, "Description2", 0.5f, 1, 0, -380, 1400, 70), "Text", 34, Ink);
        var slots = At(waiting, "Slots", 0.5f, 0.5f, 0, -100, 1440, 280);
        for (int i = 0; i < 4; i++)
        {
            // Slot centres fall at −525, −175, 175 and 525. At 320 wide they leave gaps of 30 and
            // reach ±685, inside the strip's ±720.
            var slot = At(slots, $"Slot{i + 1}", 0.5f, 0.5f, (i - 1.5f) * 350, 0, 320, 280);
            Fill(slot, new Color(0, 0, 0, 0.06f), 28);
            var pic = At(slot, "Pic", 0.5f, 1, 0, -100, 160, 160);
            sw.ProfPicIDs[i] = Picture(pic, NetworkManagerZabu.EmptyPicture, preserveAspect: true);
            // Names are shown as typed: never read as markup, always in a font with every script.
            sw.PlayerNames[i] = Text(At(slot, "Name", 0.5f, 0, 0, 45, 300, 70), NetworkManagerZabu.WaitingText(game.Strings), 34, Ink, bold: true);
        }
        sw.description3 = StyledText(At(waiting, "Description3", 0.5f, 0, 0, 212, 1400, 90), "Text", 32, Ink);
        Button? hostStart = null;
        (_, hostStart, sw.startBtnText) = TextButton(waiting, "StartBtn", 0.5f, 0, -220, 95, 380, 120, Accent, Cream, () =>
        {
            // The order matters: the button is disabled against a second click, the manager is
            // told that the game starts, the server role is set, and only then is the table
            // activated. The lobby is hidden last, so the table is already there when it goes.
            hostStart!.interactable = false;
            nm.SetGameStartStopState(true);
            setImServer();
            lanTable.SetActive(true);
            Hide(waiting);
            HideBg(bg);
        });
        // Starts disabled, and nothing in Build enables it; both the popup's script and the
        // manager get hold of it for that.
        hostStart.interactable = false;
        sw.startButton = hostStart;
        var (_, waitingBack, swBack) = TextButton(waiting, "BackBtn", 0.5f, 0, 220, 95, 380, 120, Red, Cream, () =>
        {
            // Hosting ends before the network popup returns, so that the player can choose again
            // without a host still running behind it.
            nm.StopHost();
            Hide(waiting);
            Show(network);
        });
        sw.backBtnText = swBack;
        waiting.AddComponent(sw);
        nm.StartGameBtn = hostStart;
        // The manager gets the same slot labels and pictures as the popup's script, so what it
        // writes for a seat shows in the waiting popup directly.
        nm.PlayerNames = sw.PlayerNames;
        nm.ProfPicIDs = sw.ProfPicIDs;

        // Client join popup: typed code, 4 x 4 keypad, clear, join and back.
        var cj = new ClientJoinPopupScript { soundManager = sound, networkManager = nm, ZabuGamePlay = lanTable, ClientJoinPopup = join, ClientJoinStatusPopup = status };
        cj.Title = StyledText(At(join, "Title", 0.5f, 1, 0, -70, 1200, 100), "Text", 60, Accent, bold: true);
        // Wide enough to say it on one line in every language.
        cj.Description = StyledText(At(join, "Description", 0.5f, 1, 0, -160, 1400, 70), "Text", 34, Ink);
        var typed = At(join, "Code", 0.5f, 1, 0, -265, 760, 110);
        Fill(typed, Cream, 24);
        cj.ConnectionCode = Text(Stretch(typed, "Text", 10), "", 72, Ink, bold: true, font: Fonts.English);
        var keypad = At(join, "KeyPad", 0.5f, 0.5f, -120, -95, 760, 440);
        for (int k = 0; k < 16; k++)
        {
            // The letter is declared inside the loop, so each key's handler captures its own; a
            // variable outside would give all sixteen keys the last letter. The alphabet must have
            // at least 16 entries, or the index throws.
            string letter = ConnectionCode.Letters[k].ToString();
            // Four keys to a row, with k / 4 as integer division. Key 6 is column 2, row 1: x =
            // 0.5 × 185 = 92.5 and y = 0.5 × 108 = 54.
            var (_, key, caption) = TextButton(keypad, "Key" + letter, 0.5f, 0.5f, (k % 4 - 1.5f) * 185, (1.5f - k / 4) * 108, 165, 92,
                DeepFelt, Cream, () => cj.KeyPadButtonClickEvt(letter), 46);
            caption.text = letter;
            caption.font = Fonts.English;
            // Separates the label from its TextStyle, so the letter keeps the font set just above.
            // A caption made without a TextStyle would throw here.
            caption.gameObject.GetComponent<TextStyle>()!.text = null;
            cj.KeyPadButtons[k] = key;
        }
        IconButton(join, "ClearBtn", 0.5f, 0.5f, 450, 70, 100, "Images/Icons/Back", cj.ClearBtnClickEvt, Gold, "tip_clear_code");
        Button? joinBtn = null;
        (_, joinBtn, cj.JoinBtnText) = TextButton(join, "JoinBtn", 0.5f, 0.5f, 450, -70, 280, 100, Accent, Cream, cj.JoinBtnClickEvt);
        cj.JoinButton = joinBtn;
        var (_, joinBack, cjBack) = TextButton(join, "BackBtn", 0.5f, 0.5f, 450, -210, 280, 100, Red, Cream, () =>
        {
            // Stops the client first, so a join attempt still under way does not go on behind the
            // network popup.
            nm.StopClient();
            Hide(join);
            Show(network);
        });
        cj.BackBtnText = cjBack;
        // Read side by side, the two captions take one size.
        _ = new SizeGroup(cj.JoinBtnText, cj.BackBtnText);
        join.AddComponent(cj);

        // Online join popup: the code typed or pasted, shown in its groups; paste, join and back.
        var oj = new OnlineJoinPopupScript { soundManager = sound, networkManager = nm, ZabuGamePlay = lanTable, ClientJoinStatusPopup = status };
        oj.Title = StyledText(At(onlineJoin, "Title", 0.5f, 1, 0, -70, 1200, 100), "Text", 60, Accent, bold: true);
        oj.Description = StyledText(At(onlineJoin, "Description", 0.5f, 1, 0, -170, 1380, 90), "Text", 34, Ink);
        // The field covers −680..380 and the paste button 400..720, which leaves 20 between them
        // and 20 to the popup's edge at 740.
        var field = At(onlineJoin, "Code", 0.5f, 1, -150, -300, 1060, 110);
        Fill(field, Cream, 24);
        oj.CodeText = Text(Stretch(field, "Text", 10), "", 64, Ink, bold: true, font: Fonts.English);
        (_, _, oj.PasteBtnText) = TextButton(onlineJoin, "PasteBtn", 0.5f, 1, 560, -300, 320, 110, Blue, Cream, oj.PasteClickEvt, 40);
        oj.PasteBtnText.text = "Ctrl+V";
        oj.Problem = StyledText(At(onlineJoin, "Problem", 0.5f, 1, 0, -405, 1380, 70), "Text", 32, Red, bold: true);
        Button? onlineJoinBtn = null;
        (_, onlineJoinBtn, oj.JoinBtnText) = TextButton(onlineJoin, "JoinBtn", 0.5f, 0, -220, 95, 380, 120, Accent, Cream, oj.JoinBtnClickEvt);
        oj.JoinButton = onlineJoinBtn;
        var (_, onlineJoinBack, ojBack) = TextButton(onlineJoin, "BackBtn", 0.5f, 0, 220, 95, 380, 120, Red, Cream, () =>
        {
            nm.StopClient();
            Hide(onlineJoin);
            Show(network);
        });
        oj.BackBtnText = ojBack;
        _ = new SizeGroup(oj.JoinBtnText, oj.BackBtnText);
        onlineJoin.AddComponent(oj);
        // The manager now knows both join popups; the keypad one was handed over near the top of
        // Build.
        nm.OnlineJoinPopup = onlineJoin;

        // Join status popup.
        var js = new ClientJoinStatusPopupScript { soundManager = sound, sceneTransitionAnim = transition };
        js.Title = StyledText(At(status, "Title", 0.5f, 1, 0, -90, 1000, 110), "Text", 60, Accent, bold: true);
        js.Description = StyledText(At(status, "Description", 0.5f, 0.5f, 0, 10, 980, 180), "Text", 40, Ink);
        var (_, statusBack, jsBack) = TextButton(status, "BackBtn", 0.5f, 0, 0, 80, 300, 96, Red, Cream, js.BackBtnClickEvt);
        js.BackBtnText = jsBack;
        status.AddComponent(js);

        // Connection-error popup.
        var ce = new ClientConnErrorPopupScript { soundManager = sound, sceneTransitionAnim = transition };
        ce.Title = StyledText(At(error, "Title", 0.5f, 1, 0, -70, 1300, 100), "Text", 60, Red, bold: true);
        ce.Description = StyledText(At(error, "Description", 0.5f, 0.5f, 0, 40, 1360, 650), "Text", 32, Ink);
        ce.Description.alignment = TextAlignment.Left;
        (ce.MainMenuBtn, var errorBack, ce.MainMenuBtnText) = TextButton(error, "MainMenuBtn", 0.5f, 0, 0, 100, 540, 120, Accent, Cream, ce.BackToMainClickEvt);
        (_, ce.RejoinBtn, ce.RejoinBtnText) = TextButton(error, "RejoinBtn", 0.5f, 0, 300, 100, 540, 120, Blue, Cream, ce.RejoinClickEvt);
        // Rejoin starts hidden while the main menu button sits in the middle. As placed they
        // overlap, −270..270 against 30..570, so showing Rejoin goes together with moving the
        // other to the left; the script holds the main menu button's object for this.
        ce.RejoinBtn.gameObject.SetActive(false);
        _ = new SizeGroup(ce.MainMenuBtnText, ce.RejoinBtnText);
        error.AddComponent(ce);

        // Attached once the popups, labels and buttons are in place. The kept-game fields are set
        // only further down, so they are still empty at this moment.
        managerGo.AddComponent(nm);
        // An online demo mode takes precedence; the local mode is parsed only when ParseOnline
        // gives null. With both null, or AutoPlay off, no demo is added.
        if (game.AutoPlay && (LobbyAutoPlay.ParseOnline(game.OnlineMode) ?? LobbyAutoPlay.Parse(game.LobbyMode)) is { } demo)
        {
            demo.lobby = nm;
            managerGo.AddComponent(demo);
        }
        // Pairs the six popups with their back buttons. A new popup needs an entry here too, or
        // the keeper will not know it.
        var keeper = new LobbyKeeper();
        keeper.popups.AddRange([(network, networkBack), (waiting, waitingBack), (join, joinBack), (onlineJoin, onlineJoinBack), (status, statusBack), (error, errorBack)]);
        // The table's controls that answer over any popup would lie over these ones, and answer through them;
        // only the sound switch stays, as over the menu.
        if (canvas.Find("SafeArea") is { } safe)
            foreach (var control in safe.children)
                if (control.name != "SoundBtn" && control.GetComponent<DrawAbove>() is { order: Zabu.Scenes.SingleplayerScene.AnyTimeControlsOrder })
                    keeper.tableControls.Add(control);
        managerGo.AddComponent(keeper);

        // Shown before the branch because both ways need it: under the first popup, or alone until
        // a kept game resumes.
        ShowBg(bg);
        // The network game this machine hosted goes on: the same port (so the same code), its
        // seats open to their own players' tokens, the table taken up where it was kept.
        if (game.ContinueNetworkGame && KeptNetworkGame.Load(game.host) is { } kept)
        {
            // Cleared as soon as the kept game is taken up, so the request is used once.
            game.ContinueNetworkGame = false;
            nm.kept = kept;
            nm.settings.port = kept.port;
            // Build opens no popup on this path. The outcome arrives through one of two callbacks:
            // this one brings up the table, the next one the error popup.
            nm.keptGameResumed = () =>
            {
                setImServer();
                lanTable.SetActive(true);
                HideBg(bg);
            };
            nm.keptCannotHost = () =>
            {
                error.GetComponent<ClientConnErrorPopupScript>()?.Prepare(LanFailure.CannotHost, false, nm.noAnswerSeconds);
                Show(error);
            };
        }
        // Back from the error popup's Rejoin, the join popup joins the same code at once.
        else Show(game.RejoinCode == null ? network : OnlineCode.Read(game.RejoinCode, out _) == OnlineCode.Reading.Valid ? onlineJoin : join);
        // Covers the case where a resume was requested but no kept game could be loaded: the
        // request is dropped, and a later lobby opens in the normal way.
        game.ContinueNetworkGame = false;
        return new LobbyPopups
        {
            PopupBg = bg, NetworkPopup = network, ServerWaitingPopup = waiting, ClientJoinPopup = join, ClientConnSuccessPopup = status,
            ClientConnErrorPopup = error, TraceOverlay = overlay, networkManager = nm, soundManager = sound, sceneTransitionAnim = transition,
            traceLabel = traceLabel,
        };
    }

    /// <summary>
    /// The component sits on the outer node and only the panel is switched off, so the component's
    /// own object stays active while the trace is hidden. The text keeps a fixed size of 20, so a
    /// long trace does not shrink.
    /// </summary>
    private static (GameObject overlay, Label label) TraceOverlayPanel(GameObject canvas)
    {
        var overlay = Node(canvas, "LanTrace");
        var panel = At(overlay, "Panel", 0, 0.5f, 420, 0, 820, 1040);
        Fill(panel, new Color(0, 0, 0, 0.78f), 12);
        var label = Text(Stretch(panel, "Text", 16), "", 20, Color.white, TextAlignment.TopLeft, autoSize: false, font: Fonts.English);
        panel.SetActive(false);
        overlay.AddComponent(new LanTraceOverlay { panel = panel, traceLabel = label });
        return (overlay, label);
    }
}
