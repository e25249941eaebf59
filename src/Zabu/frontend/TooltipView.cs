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
        // A tip never covers an open popup (the controls that work at any time answer over one).
        if (CoversOpenPopup(tip, new Rect(x - w / 2, y - h / 2, w, h)))
        {
            _showing = null;
            panel.SetActive(false);
            return;
        }
        // Placed on the canvas: the box's parent covers it whole.
        panel.rect.anchoredPosition = new Vector2(x - Canvas.Width / 2, y - Canvas.Height / 2);
        panel.rect.sizeDelta = new Vector2(w, h);
    }

    // A popup that opens under a tip already shown takes it away.
    protected override void LateUpdate()
    {
        if (_showing != null && panel is { activeSelf: true } && CoversOpenPopup(_showing, panel.rect.worldRect)) Hide(_showing);
    }

    /// <summary>Whether the box lies over a popup that is open and is not the one the control belongs to.</summary>
    private bool CoversOpenPopup(Tooltip tip, Rect box)
    {
        if (gameObject.scene is not { } scene) return false;
        foreach (var go in scene.ActiveObjects())
        {
            if (go.GetComponent<Effects.PopupShowHideAnim>() is not { hiding: false }) continue;
            bool own = false;
            for (var p = tip.gameObject; p != null && !own; p = p.parent) own = ReferenceEquals(p, go);
            if (own) continue;
            var r = go.rect.worldRect;
            if (r.x < box.xMax && box.x < r.xMax && r.y < box.yMax && box.y < r.yMax) return true;
        }
        return false;
    }

    public void Hide(Tooltip tip)
    {
        if (!ReferenceEquals(tip, _showing)) return;
        _showing = null;
        panel?.SetActive(false);
    }
}
