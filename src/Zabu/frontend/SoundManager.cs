using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// Every cue of a scene. Each play operation stays silent while the sound switch of the game the
/// scene belongs to is off (<see cref="SoundSetting.IsOn"/>) and otherwise starts its source from
/// the beginning; the two stops work whatever the switch says.
/// </summary>
public sealed class SoundManager : Component
{
    public AudioSource? btnClick, connLostPopup, connSuccessPopup, notification, infoPopupAppear, errorPopupAppear,
        roundLost, roundWon, roundDraw, roundSweep, playCard, collectCards, gameLost, gameWon, trumpSelect,
        waitForTrumps, mainMenuBg, playerConnect, playerDisconnect;

    /// <summary>The clip names, in declaration order; each is the resource "Sounds/" + name.</summary>
    public static readonly string[] ClipNames =
    {
        "btnClick", "connLostPopup", "connSuccessPopup", "notification", "infoPopupApper", "errorPopupApper",
        "roundLost", "roundWon", "roundDraw", "roundKapothi", "playCard", "collectCards", "gameLost", "gameWon",
        "trumpSelect", "waitForTrumps", "mainMenuBg", "playerConnect", "playerDisconnect",
    };

    /// <summary>The playback volume of the menu music and of the waiting loop.</summary>
    public const float MusicVolume = 0.6f;

    /// <summary>Builds a sound manager with all its sources under the parent.</summary>
    public static SoundManager Create(GameObject parent)
    {
        var go = new GameObject("SoundManager", parent);
        var sm = new SoundManager();
        var res = GameHost.Current!.Resources;
        var sources = new AudioSource[ClipNames.Length];
        for (int i = 0; i < ClipNames.Length; i++)
        {
            var child = new GameObject(ClipNames[i], go);
            // The menu music and the waiting sound run until stopped, so they loop.
            sources[i] = child.AddComponent(new AudioSource
            {
                clip = res.LoadAudio("Sounds/" + ClipNames[i]),
                loop = ClipNames[i] is "mainMenuBg" or "waitForTrumps",
                // The two loops are made equally loud and play at the music's volume, at the music's level.
                volume = ClipNames[i] is "mainMenuBg" or "waitForTrumps" ? MusicVolume : 1f,
                group = ClipNames[i] is "mainMenuBg" or "waitForTrumps" ? SoundGroup.Music : SoundGroup.Effects,
            });
        }
        (sm.btnClick, sm.connLostPopup, sm.connSuccessPopup, sm.notification, sm.infoPopupAppear, sm.errorPopupAppear) =
            (sources[0], sources[1], sources[2], sources[3], sources[4], sources[5]);
        (sm.roundLost, sm.roundWon, sm.roundDraw, sm.roundSweep, sm.playCard, sm.collectCards, sm.gameLost) =
            (sources[6], sources[7], sources[8], sources[9], sources[10], sources[11], sources[12]);
        (sm.gameWon, sm.trumpSelect, sm.waitForTrumps, sm.mainMenuBg, sm.playerConnect, sm.playerDisconnect) =
            (sources[13], sources[14], sources[15], sources[16], sources[17], sources[18]);
        go.AddComponent(sm);
        return sm;
    }

    private void PlayIfOn(AudioSource? s)
    {
        if (s == null) return;
        var settings = (gameObject.scene?.host ?? GameHost.Current)?.Settings;
        if (settings != null && !SoundSetting.IsOn(settings)) return;
        s.Play();
    }

    public void playBtnClickSound() => PlayIfOn(btnClick);
    public void playConnLostPopupSound() => PlayIfOn(connLostPopup);
    public void playConnSuccessPopupSound() => PlayIfOn(connSuccessPopup);
    public void playNotificationSound() => PlayIfOn(notification);
    public void playInfoPopupAppearSound() => PlayIfOn(infoPopupAppear);
    public void playErrorPopupAppearSound() => PlayIfOn(errorPopupAppear);
    public void playRoundLostSound() => PlayIfOn(roundLost);
    public void playRoundWonSound() => PlayIfOn(roundWon);
    public void playRoundDrawSound() => PlayIfOn(roundDraw);
    public void playRoundSweepSound() => PlayIfOn(roundSweep);
    public void playCardSound() => PlayIfOn(playCard);
    public void playCollectCardSound() => PlayIfOn(collectCards);
    public void playGameLostSound() => PlayIfOn(gameLost);
    public void playGameWonSound() => PlayIfOn(gameWon);
    public void playTrumpSelectSound() => PlayIfOn(trumpSelect);
    public void playWaitForTrumpsSound() => PlayIfOn(waitForTrumps);
    public void stopWaitForTrumpsSound() => waitForTrumps?.Stop();
    public void playMainMenuBgSound() => PlayIfOn(mainMenuBg);
    public void stopMainMenuBgSound() => mainMenuBg?.Stop();
    public void playPlayerConnectSound() => PlayIfOn(playerConnect);
    public void playPlayerDisconnectSound() => PlayIfOn(playerDisconnect);
}
