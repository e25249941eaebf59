using Zabu.Effects;
using Zabu.Engine;

namespace Zabu.Table;

/// <summary>
/// The popups the table's any-time controls open (leave, tokens, last trick, rules), one at a
/// time, over a dimming of their own that lies above everything else of the table: while one
/// shows, nothing beneath it (a trump popup, a result, the hand) takes a click, and the table's
/// keys wait, so a confirmation really holds the game.
/// </summary>
public sealed class AnyTimePopups : Component
{
    public readonly List<GameObject> popups = new();

    /// <summary>Whether one of the popups shows (from the start of its showing to the start of its hiding).</summary>
    public bool isOpen
    {
        get
        {
            foreach (var p in popups)
                if (IsShowing(p)) return true;
            return false;
        }
    }

    private static bool IsShowing(GameObject p) => p.activeSelf && p.GetComponent<PopupShowHideAnim>() is { hiding: false };

    /// <summary>The pause menu: while it, or what was opened from it, shows, a single-player game stands still.</summary>
    public GameObject? pauseMenu;
    // A popup opened from another of these goes back to it when it closes.
    private readonly Dictionary<GameObject, GameObject> _returnTo = new();

    /// <summary>Whether the pause menu, or a popup opened from it, shows.</summary>
    public bool pausing => pauseMenu != null && (IsShowing(pauseMenu) || _returnTo.Any(r => ReferenceEquals(r.Value, pauseMenu) && IsShowing(r.Key)));

    /// <summary>Opens a popup from another, to which it goes back when it closes.</summary>
    public void OpenFrom(GameObject popup, GameObject from)
    {
        _returnTo[popup] = from;
        Open(popup);
    }

    public void Open(GameObject popup)
    {
        // Another one left open would show through around the new one.
        foreach (var other in popups)
            if (!ReferenceEquals(other, popup) && IsShowing(other)) other.GetComponent<PopupShowHideAnim>()!.StartHideAnim();
        popup.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
        if (!gameObject.activeSelf || GetComponent<PopupBgShowHideAnim>() is { hiding: true }) GetComponent<PopupBgShowHideAnim>()?.StartShowAnim();
    }

    public void Close(GameObject popup)
    {
        if (_returnTo.Remove(popup, out var from))
        {
            Open(from);
            return;
        }
        popup.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
        foreach (var other in popups)
            if (!ReferenceEquals(other, popup) && IsShowing(other)) return;
        GetComponent<PopupBgShowHideAnim>()?.StartHideAnim();
    }
}
