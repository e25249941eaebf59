using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// What the lobby keeps in order while one of its popups shows: the table's controls that draw
/// above every popup stay out of the way (and out of reach), and the back key presses the
/// showing popup's own way back.
/// </summary>
public sealed class LobbyKeeper : Component
{
    /// <summary>The lobby's popups, each with the control the back key presses.</summary>
    public readonly List<(GameObject popup, Button back)> popups = new();
    /// <summary>The table's controls that would otherwise lie over the popups.</summary>
    public readonly List<GameObject> tableControls = new();

    public bool popupShown
    {
        get
        {
            foreach (var (popup, _) in popups)
                if (popup.activeSelf) return true;
            return false;
        }
    }

    protected override void Start() => Keep();

    protected override void Update()
    {
        Keep();
        if (!Input.GetKeyDown(KeyCode.Escape) || this.Game().SceneChange.inProgress) return;
        // The popup drawn last is the one on top.
        for (int i = popups.Count - 1; i >= 0; i--)
        {
            var (popup, back) = popups[i];
            if (!popup.activeSelf) continue;
            if (back is { interactable: true, isActiveAndEnabled: true }) back.Click();
            return;
        }
    }

    private void Keep()
    {
        bool shown = popupShown;
        foreach (var c in tableControls)
            if (c.activeSelf == shown) c.SetActive(!shown);
    }
}
