using System.Numerics;

namespace Zabu.Engine;

/// <summary>An axis-aligned rectangle in canvas units, y up (origin at the lower left).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>
/// Layout of one object inside its parent: anchors are fractions of the parent's rectangle
/// (y up), the pivot is a fraction of the object's own rectangle, and the offsets move the
/// pivot from the anchors. Local scale applies around the pivot and to every child.
/// </summary>
public sealed class RectTransform
{
    private readonly GameObject _owner;
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 localScale = Vector2.One;

    internal RectTransform(GameObject owner) => _owner = owner;

    /// <summary>The object's rectangle in its parent's unscaled local space.</summary>
    public Rect localRect
    {
        get
        {
            var parent = ParentRect();
            var size = new Vector2(parent.width * (anchorMax.X - anchorMin.X), parent.height * (anchorMax.Y - anchorMin.Y)) + sizeDelta;
            var pivotPos = LocalPivot(parent);
            return new Rect(pivotPos.X - size.X * pivot.X, pivotPos.Y - size.Y * pivot.Y, size.X, size.Y);
        }
    }

    public Vector2 size => localRect.size;

    private Rect ParentRect() => _owner.parent?.rect.localRectOrigin ?? new Rect(0, 0, Canvas.Width, Canvas.Height);

    /// <summary>The rectangle with its lower-left corner at the origin, as children see it.</summary>
    internal Rect localRectOrigin
    {
        get { var r = localRect; return new Rect(0, 0, r.width, r.height); }
    }

    private Vector2 LocalPivot(Rect parent)
    {
        var aMin = new Vector2(parent.x + parent.width * anchorMin.X, parent.y + parent.height * anchorMin.Y);
        var aMax = new Vector2(parent.x + parent.width * anchorMax.X, parent.y + parent.height * anchorMax.Y);
        return Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
    }

    /// <summary>Cumulative scale of this object, its own local scale included.</summary>
    public Vector2 lossyScale => (_owner.parent?.rect.lossyScale ?? Vector2.One) * localScale;

    /// <summary>Maps a point of this object's local space (origin at its lower-left corner) to the canvas.</summary>
    public Vector2 LocalToWorld(Vector2 local)
    {
        var r = localRect;
        var pivotLocal = new Vector2(r.width * pivot.X, r.height * pivot.Y);
        var p = pivotWorld + (local - pivotLocal) * lossyScale;
        return p;
    }

    private Vector2 pivotWorld
    {
        get
        {
            var r = localRect;
            var pivotInParent = new Vector2(r.x + r.width * pivot.X, r.y + r.height * pivot.Y);
            return _owner.parent is { } p ? p.rect.LocalToWorld(pivotInParent) : pivotInParent;
        }
    }

    /// <summary>World (canvas) position of the pivot. Setting it moves the offsets so the pivot lands there.</summary>
    public Vector2 position
    {
        get => pivotWorld;
        set
        {
            var delta = value - pivotWorld;
            var parentScale = _owner.parent?.rect.lossyScale ?? Vector2.One;
            anchoredPosition += new Vector2(parentScale.X == 0 ? 0 : delta.X / parentScale.X, parentScale.Y == 0 ? 0 : delta.Y / parentScale.Y);
        }
    }

    /// <summary>The object's rectangle on the canvas, scale applied.</summary>
    public Rect worldRect
    {
        get
        {
            var r = localRect;
            var a = LocalToWorld(Vector2.Zero);
            var b = LocalToWorld(new Vector2(r.width, r.height));
            return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>Stretches the object over its parent, with optional insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Places a fixed-size object at an anchor point of its parent (both axes 0..1, y up).</summary>
    public RectTransform Place(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        anchorMin = anchorMax = new Vector2(anchorX, anchorY);
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = new Vector2(x, y);
        sizeDelta = new Vector2(width, height);
        return this;
    }
}

/// <summary>The reference canvas every scene is laid out in.</summary>
public static class Canvas
{
    public const float Width = 1920;
    public const float Height = 1080;
}
