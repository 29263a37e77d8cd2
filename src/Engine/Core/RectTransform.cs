using System.Numerics;

namespace Moonfold.Engine.Core;

/// <summary>
/// Placement of a user-interface element inside its parent rectangle, in canvas units: anchors
/// (fractions of the parent's rectangle), pivot (fraction of its own size), size delta (its size minus
/// the anchors' span) and anchored position (where its pivot sits from the anchors' reference point).
/// The rectangle is worked out when one of these, or the parent's rectangle, changes, and kept: the
/// local position is the anchors' reference point in the parent plus the anchored position, so the
/// world placement of a UI element is that of any transform. A parent that is not a rectangle counts
/// as a rectangle of size zero at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    /// <summary>A rectangle whose properties a layout controller drives has just been placed.</summary>
    public delegate void ReapplyDrivenProperties(RectTransform driven);

    /// <summary>The current world's listeners of driven rectangles (<see cref="DrivenRectListeners"/>).</summary>
    public static event ReapplyDrivenProperties? OnReapplyDrivenProperties
    {
        add => DrivenRectListeners.Of(World.Current).Add(value!);
        remove => DrivenRectListeners.Of(World.Current).Remove(value!);
    }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _size = new(100f, 100f);

    // The point of the parent's space the anchored position counts from, as last worked out.
    private Vector2 _reference;

    /// <summary>Told when the rectangle's size or pivot changed (not when it only moved).</summary>
    internal event Action<RectTransform>? RectChanged;

    /// <summary>Counts changes of the rectangle's size or pivot; layout caches compare it.</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin == value)
                return;
            _anchorMin = value;
            Relayout(keepAnchored: true);
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax == value)
                return;
            _anchorMax = value;
            Relayout(keepAnchored: true);
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value)
                return;
            _pivot = value;
            Relayout(keepAnchored: true, force: true);
        }
    }

    /// <summary>The size minus the distance between the anchors (the size itself when they meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value)
                return;
            _sizeDelta = value;
            Relayout(keepAnchored: true);
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = LocalPosition;
            return new Vector2(p.X, p.Y) - _reference;
        }
        set
        {
            var p = LocalPosition;
            var q = _reference + value;
            if (p.X != q.X || p.Y != q.Y)
                LocalPosition = new Vector3(q, p.Z);
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => _size;

    /// <summary>The rectangle's bottom-left corner relative to its pivot, in its own units.</summary>
    public Vector2 RectMin => -_pivot * _size;

    /// <summary>The rectangle's top-right corner relative to its pivot.</summary>
    public Vector2 RectMax => (Vector2.One - _pivot) * _size;

    /// <summary>Sets the size along one axis (0 = x, 1 = y) from the anchors' span, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        if (axis == 0)
            d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else
            d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are written.", nameof(corners));
        var min = RectMin;
        var max = RectMax;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(min.X, min.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(min.X, max.Y, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(max.X, max.Y, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(max.X, min.Y, 0f), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        if (old is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _sizeDelta = r._sizeDelta;
        }
        // The local position stays: the anchored position is measured from here on.
        _reference = ReferencePoint(out _size);
        foreach (var c in Children)
        {
            if (c is RectTransform child)
                child.Relayout(keepAnchored: false, force: true);
        }
    }

    internal override void ParentChanged(bool worldPositionStays) => Relayout(keepAnchored: !worldPositionStays, force: true);

    private Vector2 ParentSize() => Parent is RectTransform p ? p._size : Vector2.Zero;

    private Vector2 ReferencePoint(out Vector2 size)
    {
        Vector2 parentMin = Vector2.Zero, parentSize = Vector2.Zero;
        if (Parent is RectTransform p)
        {
            parentSize = p._size;
            parentMin = p.RectMin;
        }
        size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return parentMin + parentSize * anchor;
    }

    /// <summary>
    /// Works the rectangle out again. With <paramref name="keepAnchored"/> the anchored position stays
    /// and the local position follows the new reference point; otherwise the local position stays.
    /// Children follow when the size or pivot changed.
    /// </summary>
    private void Relayout(bool keepAnchored, bool force = false)
    {
        var reference = ReferencePoint(out var size);
        if (reference != _reference)
        {
            if (keepAnchored)
            {
                var p = LocalPosition;
                var anchored = new Vector2(p.X, p.Y) - _reference;
                _reference = reference;
                LocalPosition = new Vector3(reference + anchored, p.Z);
            }
            else
            {
                _reference = reference;
            }
        }
        if (size == _size && !force)
            return;
        _size = size;
        RectVersion++;
        RectChanged?.Invoke(this);
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
                child.Relayout(keepAnchored: true);
        }
    }
}
