using Zabu.Engine;
using Zabu.Frontend;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>The rules popup, the same at the main menu and at the table.</summary>
public static class RulesPopup
{
    public const string Icon = "Images/Icons/Rules";

    /// <summary>
    /// Builds the hidden popup under root; close hides it (and the dimming, as the scene decides).
    /// A scene with controls in its top corners passes a shorter height and a lower centre so that
    /// the close control stays clear of them.
    /// </summary>
    public static GameObject Build(GameObject root, SoundManager sound, Action<GameObject> close, float height = 1000, float y = 0)
    {
        var popup = Popup(root, "RulesPopup", 1680, height);
        popup.rect.Place(0.5f, 0.5f, 0, y, 1680, height);
        var s = new RulesPopupScript { soundManager = sound };
        Picture(At(popup, "Icon", 0, 1, 90, -85, 90, 90), Icon, Accent, preserveAspect: true);
        s.Title = StyledText(At(popup, "Title", 0.5f, 1, 0, -85, 1200, 100), "Text", 58, Accent, bold: true);
        s.Body = StyledText(At(popup, "Body", 0.5f, 0.5f, 0, -50, 1520, 800), "Text", 33, Ink, TextAlignment.Left);
        s.Body.lineSpacing = 1.15f;
        var (_, closeBtn, _) = IconButton(popup, "CloseBtn", 1, 1, -80, -80, 96, "Images/Icons/Back", () => close(popup), Accent);
        BackControl(popup, closeBtn);   // the back key closes it, as it closes every other popup
        popup.AddComponent(s);
        return popup;
    }
}
