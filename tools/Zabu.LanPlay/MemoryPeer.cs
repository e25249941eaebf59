using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Multiplayer.Lan;
using Zabu.Table;

namespace Zabu.LanPlay;

/// <summary>
/// One machine of an in-process LAN game, on a host of its own. The test side asks it questions
/// in text, as it would ask a separate process.
/// </summary>
public static class MemoryPeer
{
    /// <summary>Wires the game into the host in demo mode, reports its facts, opens the LAN scene; returns the probe.</summary>
    public static Func<string, string> Boot(HeadlessHost h, string lanMode, Action<string> fact, Action<string> trace, int winningPoints)
    {
        var game = ZabuGame.Configure(h.host);
        game.AutoPlay = true;
        // "continue": the host was stopped and takes its kept network game up again, as from the menu.
        // "menu": the program started again by its player, at the menu (the test presses what it offers).
        game.ContinueNetworkGame = lanMode == "continue";
        game.LobbyMode = lanMode is "continue" or "menu" ? null : lanMode;
        game.AddressOverride = "127.0.0.1";
        game.LanTrace.Written += line => trace(line.TrimEnd('\n'));
        h.renderer.drawing = false;
        var report = new PeerReport(new FactWriter(fact));
        h.host.Boot(lanMode == "menu" ? GlobalData.MAIN_MENU_SCENE : GlobalData.MULTI_PLAYER_SCENE);
        return q =>
        {
            // Asked for the phase after every frame: the report follows the scene's table from there.
            report.Watch(h.scene);
            return Probe(h, q, winningPoints);
        };
    }

    private sealed class FactWriter(Action<string> fact) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) => fact(value ?? "");
    }

    private static GamePlay? Table(HeadlessHost h) => h.scene.Find("Table")?.GetComponent<GamePlay>();

    /// <summary>Answers the test's questions about this machine: its phase, a seat plate, the notice shown.</summary>
    private static string Probe(HeadlessHost h, string q, int winningPoints)
    {
        var gp = Table(h);
        if (gp != null && winningPoints > 0) gp.winningPoints = winningPoints;
        var parts = q.Split(' ');
        switch (parts[0])
        {
            case "phase": return Phase(h, gp);
            case "plate":
            {
                int i = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) - 1;
                if (gp == null) return "";
                bool tagged = i > 0 && i - 1 < gp.computerTags.Count && gp.computerTags[i - 1].activeSelf;
                return gp.PlayerNameGameObjs[i].text + "|" + gp.PlayerPicGameObjs[i].spritePath + "|" + (tagged ? "computer" : "person");
            }
            case "id": return gp == null ? "" : TableMessage.Decimal(gp.ownConnectionId);
            case "seat-of":
                return gp == null ? "0" : TableMessage.Decimal(gp.SeatOf(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
            case "turn": return gp == null ? "0" : TableMessage.Decimal(gp.turnSeat);
            case "place-at":
                return gp != null && gp.PlayerIdConIdMap.TryGetValue(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), out int place) ? TableMessage.Decimal(place) : "";
            case "hold":
            case "release":
                // The demo player stops pressing for this seat (its turn stays open for the test to act in), or goes on.
                if (h.scene.Find("Table")?.GetComponent<AutoPlayDriver>() is { } driver) driver.held = parts[0] == "hold";
                return parts[0] == "hold" ? "held" : "released";
            case "idle": return gp != null && gp.commandMsgQueue.Count == 0 && !GameContext.Of(h.host).AnimTimerRunning && !gp.collecting ? "yes" : "no";
            case "play":
            {
                // The first card the player may play, pressed now, outside any frame.
                int slot = gp?.myCardGameObjs.FindIndex(b => b.interactable && b.gameObject.activeSelf) ?? -1;
                if (slot < 0) return "nothing to play";
                gp!.MyCardClickEvt(slot);
                return "played";
            }
            case "play-illegal":
            {
                // A card the rules forbid now (a doctored or out-of-step machine), sent as if pressed.
                int slot = gp?.myCardGameObjs.FindIndex(b => !b.interactable && b.gameObject.activeSelf) ?? -1;
                if (slot < 0 || gp!.myCardGameObjs.All(b => !b.interactable)) return "nothing illegal";
                gp.MyCardClickEvt(slot);
                return "sent " + TableMessage.Decimal(gp.cardOnTheWay);
            }
            case "press":
                // A button pressed as a player would press it; its scene's change comes with the frames after.
                if (h.scene.Find(parts[1])?.GetComponent<Button>() is not { interactable: true, isActiveAndEnabled: true } button) return "not there";
                button.Click();
                return "pressed";
            case "text": return h.scene.Find(parts[1])?.GetComponentInChildren<Label>()?.text ?? "";
            case "on-the-way": return gp == null ? "0" : TableMessage.Decimal(gp.cardOnTheWay);
            case "registered": return TableMessage.Decimal(h.scene.root.GetComponentInChildren<NetworkManagerZabu>()?.connectionIDs.Count ?? 0);
            case "notice": return gp?.notice?.shown ?? "";
            case "error":
            {
                var e = h.scene.Find(LanNames.ConnectionErrorPopup)?.GetComponent<ClientConnErrorPopupScript>();
                return e is { isActiveAndEnabled: true } ? e.cause + "|" + (e.canRejoin ? "rejoin" : "no rejoin") + "|" + e.Description?.text : "";
            }
            default: return "?";
        }
    }

    private static bool Shown(HeadlessHost h, string path) => TableAutoPlay.Shown(h.scene, path);

    private static string Phase(HeadlessHost h, GamePlay? gp)
    {
        if (h.scene.name == GlobalData.GAME_SUMMARY_SCENE) return "summary";
        if (h.scene.name != GlobalData.MULTI_PLAYER_SCENE) return h.scene.name;
        if (h.scene.Find(LanNames.ConnectionErrorPopup) is { activeInHierarchy: true }) return "error";
        if (gp == null || !gp.isActiveAndEnabled || gp.PlayerIdConIdMap.Count < 4) return "lobby";
        if (Shown(h, "GameResultPopup")) return "game-result";
        if (Shown(h, "RoundResultPopup")) return "deal-result";
        if (gp.collecting) return "collect";
        if (Shown(h, "TrumpPopup")) return "trump-own";
        if (gp.dealNumber > 0 && !gp.trumpChosen) return "trump";
        if (gp.turnSeat == 1 && gp.myCardGameObjs.Any(b => b.interactable && b.gameObject.activeSelf)) return "own-turn";
        if (gp.currentRoundIndex is > 0 and < 4) return "trick";
        return "table";
    }
}
