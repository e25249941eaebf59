using Zabu.Effects;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// The back key over popups: it presses the back control of the topmost popup showing, so
/// the popup closes exactly as if that control were clicked (its cue, its dimming, its state).
/// </summary>
public static class BackKey
{
    /// <summary>Presses the topmost open popup's back control; false when no popup that can close is open.</summary>
    public static bool CloseTopmostPopup(Scene scene)
    {
        Button? target = null;
        foreach (var go in scene.ActiveObjects())
            if (go.GetComponent<PopupShowHideAnim>() is { hiding: false } popup)
                target = popup.backButton is { interactable: true, isActiveAndEnabled: true } b ? b : null;
        target?.Click();
        return target != null;
    }
}
