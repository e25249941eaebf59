using Zabu.Effects;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// The back key over popups, one rule for every popup of a scene: it presses the back control
/// of the topmost popup showing, so the popup closes exactly as if that control were clicked
/// (its cue, its dimming, its state). A popup's back control is the one it names, or else its
/// own "CloseBtn", "BackBtn" or "NoBtn"; a popup that offers none keeps the key to itself, so
/// the key never acts on what lies beneath an open popup.
/// </summary>
public static class BackKey
{
    /// <summary>The names a popup's way back goes by, in the order they are looked for.</summary>
    public static readonly string[] BackControlNames = { "CloseBtn", "BackBtn", "NoBtn" };

    /// <summary>The topmost open popup, in draw order; null when none shows.</summary>
    public static PopupShowHideAnim? TopmostPopup(Scene scene)
    {
        PopupShowHideAnim? top = null;
        foreach (var go in scene.ActiveObjects())
            if (go.GetComponent<PopupShowHideAnim>() is { hiding: false } popup) top = popup;
        return top;
    }

    /// <summary>The control that takes a popup back, whether or not it can be pressed now.</summary>
    public static Button? BackControlOf(PopupShowHideAnim popup)
    {
        if (popup.backButton != null) return popup.backButton;
        foreach (var name in BackControlNames)
            foreach (var child in popup.gameObject.children)
                if (child.name == name && child.GetComponent<Button>() is { } b) return b;
        return null;
    }

    /// <summary>Presses the topmost open popup's back control; false when no popup is open.</summary>
    public static bool CloseTopmostPopup(Scene scene)
    {
        var top = TopmostPopup(scene);
        if (top == null) return false;
        if (BackControlOf(top) is { interactable: true, isActiveAndEnabled: true } b) b.Click();
        return true;
    }
}
