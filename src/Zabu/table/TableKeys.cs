using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Table;

/// <summary>
/// The keys of either table: the back key closes the popup on top (No at the leave question) and
/// with none open brings up the pause menu; keys 1 to 4 call the trump
/// popup's suits in the order they stand, and an arrow puts the keyboard on its first (or last)
/// suit, from where the arrows go from suit to suit.
/// </summary>
public sealed class TableKeys : Component
{
    public GamePlayBase? table;

    protected override void Update()
    {
        if (table == null || gameObject.scene is not { } scene) return;
        // With nothing open the back key opens the pause menu.
        if (!this.Game().SceneChange.inProgress && Input.TakeKeyDown(KeyCode.Escape) && !BackKey.CloseTopmostPopup(scene)
            && table.anyTimePopups is { pauseMenu: { } pause } anyTime)
            anyTime.Open(pause);
        if (table.trumpPopupGameObj is not { activeSelf: true } trump || trump.GetComponent<PopupShowHideAnim>() is not { hiding: false } || table.heldByPopup) return;
        for (int s = 0; s < 4; s++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + s) && trump.Find("Suit" + s)?.GetComponent<Button>() is { interactable: true } suit) { suit.Click(); return; }
        var keyboard = GameHost.Current?.Keyboard;
        bool first = Input.GetKeyDown(KeyCode.Right) || Input.GetKeyDown(KeyCode.Down), last = Input.GetKeyDown(KeyCode.Left) || Input.GetKeyDown(KeyCode.Up);
        if (keyboard is { focused: null } && (first || last) && trump.Find(first ? "Suit0" : "Suit3")?.GetComponent<Button>() is { } start) keyboard.Focus(start);
    }
}
