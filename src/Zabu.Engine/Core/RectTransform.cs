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
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _localScale = Vector2.One;

    // Any change anywhere bumps the version, so a frame's layout is computed once per object
    // however often it is read, and never goes stale.
    private static long _version;
    private long _cachedAt = -1;
    private Rect _localRect;
    private Vector2 _lossyScale, _pivotWorld;

    internal static void Invalidate() => _version++;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; _version++; } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; _version++; } }
    public Vector2 pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; _version++; } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; _version++; } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; _version++; } }
    public Vector2 localScale { get => _localScale; set { if (_localScale == value) return; _localScale = value; _version++; } }

    private void Refresh()
    {
        if (_cachedAt == _version) return;
        var parentRect = _owner.parent?.rect.localRectOrigin ?? new Rect(0, 0, Canvas.Width, Canvas.Height);
        var size = new Vector2(parentRect.width * (_anchorMax.X - _anchorMin.X), parentRect.height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
        var aMin = new Vector2(parentRect.x + parentRect.width * _anchorMin.X, parentRect.y + parentRect.height * _anchorMin.Y);
        var aMax = new Vector2(parentRect.x + parentRect.width * _anchorMax.X, parentRect.y + parentRect.height * _anchorMax.Y);
        var pivotPos = Vector2.Lerp(aMin, aMax, _pivot) + _anchoredPosition;
        _localRect = new Rect(pivotPos.X - size.X * _pivot.X, pivotPos.Y - size.Y * _pivot.Y, size.X, size.Y);
        _lossyScale = (_owner.parent?.rect.lossyScale ?? Vector2.One) * _localScale;
        _pivotWorld = _owner.parent is { } p ? p.rect.LocalToWorld(pivotPos) : pivotPos;
        _cachedAt = _version;
    }

    internal RectTransform(GameObject owner) => _owner = owner;

    /// <summary>The object's rectangle in its parent's unscaled local space.</summary>
    public Rect localRect { get { Refresh(); return _localRect; } }

    public Vector2 size => localRect.size;

    /// <summary>The rectangle with its lower-left corner at the origin, as children see it.</summary>
    internal Rect localRectOrigin
    {
        get { var r = localRect; return new Rect(0, 0, r.width, r.height); }
    }

    /// <summary>Cumulative scale of this object, its own local scale included.</summary>
    public Vector2 lossyScale { get { Refresh(); return _lossyScale; } }

    /// <summary>Maps a point of this object's local space (origin at its lower-left corner) to the canvas.</summary>
    public Vector2 LocalToWorld(Vector2 local)
    {
        var r = localRect;
        var pivotLocal = new Vector2(r.width * pivot.X, r.height * pivot.Y);
        var p = pivotWorld + (local - pivotLocal) * lossyScale;
        return p;
    }

    private Vector2 pivotWorld { get { Refresh(); return _pivotWorld; } }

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
