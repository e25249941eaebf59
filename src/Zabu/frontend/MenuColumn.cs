using System.Numerics;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// The menu's buttons down the middle: those shown stand one under the other from a top line,
/// so a button that comes and goes (continuing a saved game) never leaves a gap or a crowd.
/// With as many as it was designed for it keeps the designed places.
/// </summary>
public sealed class MenuColumn : Component
{
    public readonly List<GameObject> items = new();
    /// <summary>The places of the usual buttons: the first one's middle, the step down and the height.</summary>
    public float top = -40, step = 150, height = 120;
    /// <summary>The same with one button more, closer together.</summary>
    public float crowdedTop = -5, crowdedStep = 135, crowdedHeight = 110;
    /// <summary>How many buttons the designed places are for.</summary>
    public int usual = 3;

    private int _laidOutFor = -1;

    protected override void Start() => LayOut();
    protected override void Update() => LayOut();

    private void LayOut()
    {
        int shown = items.Count(i => i.activeSelf);
        if (shown == _laidOutFor) return;
        _laidOutFor = shown;
        bool crowded = shown > usual;
        int n = 0;
        foreach (var item in items)
        {
            if (!item.activeSelf) continue;
            var r = item.rect;
            r.anchoredPosition = new Vector2(r.anchoredPosition.X, (crowded ? crowdedTop : top) - n * (crowded ? crowdedStep : step));
            r.sizeDelta = new Vector2(r.sizeDelta.X, crowded ? crowdedHeight : height);
            n++;
        }
    }
}
