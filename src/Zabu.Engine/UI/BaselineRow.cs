namespace Zabu.Engine;

/// <summary>
/// Labels of one row whose first lines sit on one baseline. Each font centres its own ascent and
/// descent differently, so labels in different scripts side by side would otherwise stand a few
/// pixels apart. The row's baseline is where its first label would put a centred line at the row's
/// largest drawn size; positions are taken from the layout before scaling, so a popup's scale
/// animation does not move it.
/// </summary>
public sealed class BaselineRow
{
    private readonly List<Label> _members = new();
    public IReadOnlyList<Label> members => _members;

    public BaselineRow(params Label?[] labels)
    {
        foreach (var l in labels) if (l != null) Add(l);
    }

    public BaselineRow Add(Label label)
    {
        label.baselineRow?._members.Remove(label);
        _members.Add(label);
        label.baselineRow = this;
        return this;
    }

    /// <summary>The row's baseline for one member, in pixels from the top of that member's box.</summary>
    internal float BaselineFor(Label member, GameHost host, float pixelScale)
    {
        Label? lead = null;
        float size = 0;
        foreach (var m in _members)
        {
            if (!m.Shows) continue;
            lead ??= m;
            size = MathF.Max(size, m.DrawnSize(host, pixelScale));
        }
        lead ??= member;
        if (size <= 0) size = member.DrawnSize(host, pixelScale);
        var leadRect = UnscaledRect(lead.gameObject);
        float centre = leadRect.y + leadRect.height / 2;
        float below = host.Text.renderer.CentredBaseline(lead.font ?? host.DefaultFont, size * pixelScale, lead.lineSpacing) / pixelScale;
        var own = UnscaledRect(member.gameObject);
        return (own.yMax - (centre - below)) * pixelScale;
    }

    /// <summary>The rectangle on the canvas as laid out, ignoring every scale (y up).</summary>
    internal static Rect UnscaledRect(GameObject go)
    {
        var r = go.rect.localRect;
        float x = r.x, y = r.y;
        for (var p = go.parent; p != null; p = p.parent)
        {
            var pr = p.rect.localRect;
            x += pr.x; y += pr.y;
        }
        return new Rect(x, y, r.width, r.height);
    }
}
