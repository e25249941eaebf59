using System.Numerics;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// The scene's one tooltip box: under the control it speaks of (above it near the bottom),
/// as wide as its text, kept inside the screen, drawn over everything but the scene change.
/// </summary>
public sealed class TooltipView : Component
{
    private StringTable Strings => this.Game().Strings;

    public GameObject? panel;
    public Label? text;
    public float padding = 26, gap = 14, maxWidth = 1100;

    private Tooltip? _showing;

    protected override void Awake() => panel?.SetActive(false);

    public void Show(Tooltip tip)
    {
        if (ReferenceEquals(tip, _showing) || panel == null || text == null || tip.button == null) return;
        _showing = tip;
        text.text = Strings.Get(tip.textKey);
        // Shown before it is measured: its language's font comes with its first showing.
        panel.SetActive(true);
        float h = panel.rect.sizeDelta.Y;
        // Measured in the widest box, then the box is made as wide as the text.
        panel.rect.sizeDelta = new Vector2(maxWidth, h);
        float w = Math.Min(maxWidth, text.Measure().width + 2 * padding + 4);
        var r = tip.button.transform.worldRect;
        float x = Math.Clamp(r.center.X, w / 2 + 10, Canvas.Width - w / 2 - 10);
        float below = r.y - gap - h / 2, above = r.yMax + gap + h / 2;
        float y = below - h / 2 >= 10 ? below : above;
        // Never over a popup that the control is not part of (a control drawn above popups, beside one).
        if (gameObject.scene is { } scene && BackKey.TopmostPopup(scene) is { } popup && !IsWithin(tip.gameObject, popup.gameObject)
            && Overlaps(popup.transform.worldRect, x - w / 2, y - h / 2, w, h))
        {
            // Kept as the one asked for, unshown, so it is not measured again each frame.
            panel.SetActive(false);
            return;
        }
        // Placed on the canvas: the box's parent covers it whole.
        panel.rect.anchoredPosition = new Vector2(x - Canvas.Width / 2, y - Canvas.Height / 2);
        panel.rect.sizeDelta = new Vector2(w, h);
    }

    private static bool IsWithin(GameObject go, GameObject ancestor)
    {
        for (var n = go; n != null; n = n.parent) if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    private static bool Overlaps(Rect r, float x, float y, float w, float h) => x < r.xMax && x + w > r.x && y < r.yMax && y + h > r.y;

    public void Hide(Tooltip tip)
    {
        if (!ReferenceEquals(tip, _showing)) return;
        _showing = null;
        panel?.SetActive(false);
    }
}
