namespace Zabu.Engine;

/// <summary>
/// Sibling labels of a row or a column that share one font size: each auto-sized member takes
/// the smallest size any shown member fits at, so one long text does not leave its neighbours
/// at a different size.
/// </summary>
public sealed class SizeGroup
{
    private readonly List<Label> _members = new();
    public IReadOnlyList<Label> members => _members;

    public SizeGroup(params Label?[] labels)
    {
        foreach (var l in labels) if (l != null) Add(l);
    }

    public SizeGroup Add(Label label)
    {
        label.sizeGroup?._members.Remove(label);
        _members.Add(label);
        label.sizeGroup = this;
        return this;
    }

    /// <summary>The shared size in canvas units.</summary>
    internal float SizeFor(Label member, GameHost host, float pixelScale)
    {
        float size = float.MaxValue;
        foreach (var m in _members)
            if (m.Shows || ReferenceEquals(m, member)) size = MathF.Min(size, m.FittedSize(host, pixelScale));
        return size;
    }
}
