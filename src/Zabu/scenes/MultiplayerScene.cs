using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Multiplayer.Lan;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>
/// The LAN scene: the lobby popups over the same table as the single-player scene, with the
/// LAN controller behind it. The table stays inactive until the lobby starts the game.
/// </summary>
public static class MultiplayerScene
{
    public static void Build(Scene scene)
    {
        // The lobby lies over an empty table, its state as new as the table itself: not the score of a game that ended before.
        var gp = new GamePlay();
        var parts = SingleplayerScene.BuildTable(scene, gp);
        gp.PlayerNameGameObjs.AddRange(parts.names);
        gp.animTimer = parts.tableGo.AddComponent(new AnimTimer());

        // Every machine's deal result closes with the host's continue message, not with this button.
        var continueBtn = scene.Find("RoundResultPopup/ContinueBtn")?.GetComponent<Button>();
        if (continueBtn != null) continueBtn.interactable = false;
        // The next deal does not wait here: a network game's deals are reviewed from its summary.
        scene.Find("RoundResultPopup/ReviewBtn")?.SetActive(false);

        gp.trumpWaitingPopup = Banner(parts.root, "TrumpWaitingPopup", out var waitingText);
        gp.trumpWaitingPopup.AddComponent(new TrumpWaitingPopup { waitingText = waitingText, soundManager = parts.sound });
        gp.clientWaitingPopup = Banner(parts.root, "ClientWaitingPopup", out var seatingText);
        seatingText.text = scene.Game().Strings.Get("wait_game_start");

        // Until the game starts the lobby lies over an empty table: no hand yet, and the sound as stored.
        gp.HideAllMyCards();
        gp.soundBtn?.icon?.SetSprite(SoundSetting.ReadAtStart() ? GamePlay.SoundOnBtn : GamePlay.SoundOffBtn);
        parts.tableGo.SetActive(false);
        var lobby = LobbyPopups.Build(parts.root, parts.tableGo, gp.SetImServer);
        gp.clientConnSuccessPopup = lobby.ClientConnSuccessPopup;
        gp.LogTraceGameObj = lobby.traceLabel;
        gp.lobbyPopupBg = lobby.PopupBg;
        lobby.networkManager.table = gp;
        gp.manager = lobby.networkManager;
        // On a host nothing a joiner sends is relayed until the table has seated it and asks it for
        // something; before the start that is nothing at all. (Joiners never consult the filter.)
        lobby.networkManager.relay.hostFilter = gp.HostRelayCheck;
        gp.notice = Notice(parts.root);
        // Each other seat's plate can say that the computer plays it, over the foot of its picture.
        for (int i = 1; i < gp.PlayerBackgroundObjs.Count; i++)
        {
            var tag = At(gp.PlayerBackgroundObjs[i], "ComputerTag", 0.5f, 1, 0, -158, 196, 44);
            Fill(tag, Ink.WithAlpha(0.88f), 14);
            StyledText(tag, "Text", 26, Cream, inset: 4, bold: true).text = scene.Game().Strings.Get("lan_seat_computer");
            tag.SetActive(false);
            gp.computerTags.Add(tag);
        }
    }

    /// <summary>
    /// The notice that a player lost the connection or is back: in the free stretch of the top edge
    /// between the partner's plate and the controls, over the table and its popups.
    /// </summary>
    private static LanNotice Notice(GameObject root)
    {
        var holder = Node(root, "LanNotice");
        var panel = At(holder, "Panel", 0.5f, 1, 40, -92, 470, 124);
        Fill(panel, Ink.WithAlpha(0.92f), 24);
        var text = StyledText(panel, "Text", 30, Cream, inset: 12, bold: true);
        panel.SetActive(false);
        return holder.AddComponent(new LanNotice { panel = panel, text = text });
    }

    /// <summary>A small notice in the middle of the table that does not dim it.</summary>
    private static GameObject Banner(GameObject root, string name, out Label text)
    {
        var go = At(root, name, 0.5f, 0.5f, 0, 40, 900, 150);
        Fill(go, PanelColor.WithAlpha(0.92f), 30);
        text = StyledText(go, "Text", 40, Ink, inset: 20, bold: true);
        go.SetActive(false);
        return go;
    }
}
