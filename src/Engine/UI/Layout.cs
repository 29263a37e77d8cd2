using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>
/// Something with sizes a layout reads: least, preferred and flexible width and height (negative: no
/// say). Of several on one object, those of the highest priority count, the largest value winning.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}

/// <summary>Sets rectangles: its children's (layout groups) or its own (size fitters), width before height.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>Spaces inside a rectangle, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }

    public int Right { get; set; }

    public int Top { get; set; }

    public int Bottom { get; set; }

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;
}

/// <summary>
/// Sizes that override or add to what an object's other components say, for the layout group above
/// it; or, with <see cref="IgnoreLayout"/>, keeps the object out of that group altogether.
/// </summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    private bool _ignoreLayout;
    private float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f;
    private float _flexibleWidth = -1f, _flexibleHeight = -1f;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    private void Set(ref float field, float value)
    {
        if (field == value)
            return;
        field = value;
        Service.MarkLayoutDirty();
    }

    private void Set(ref bool field, bool value)
    {
        if (field == value)
            return;
        field = value;
        Service.MarkLayoutDirty();
    }

    protected internal override void OnEnable() => Service.MarkStructureDirty();

    protected internal override void OnDisable() => Service.MarkStructureDirty();
}

/// <summary>Reads the layout sizes of an object from its components.</summary>
public static class LayoutUtility
{
    /// <summary>The object's least size along an axis (0 = x).</summary>
    public static float GetMinSize(RectTransform rect, int axis) =>
        axis == 0 ? Get(rect, static e => e.MinWidth, 0f) : Get(rect, static e => e.MinHeight, 0f);

    /// <summary>The object's preferred size along an axis: at least its least size.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0
        ? MathF.Max(Get(rect, static e => e.MinWidth, 0f), Get(rect, static e => e.PreferredWidth, 0f))
        : MathF.Max(Get(rect, static e => e.MinHeight, 0f), Get(rect, static e => e.PreferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        axis == 0 ? Get(rect, static e => e.FlexibleWidth, 0f) : Get(rect, static e => e.FlexibleHeight, 0f);

    /// <summary>Whether a layout group leaves the object out (a layout element says so).</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true })
                return true;
        }
        return false;
    }

    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i] is Behaviour { IsActiveAndEnabled: false })
                continue;
            float v = read(e);
            if (v < 0f)
                continue;
            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                value = v;
            }
            else if (e.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}

/// <summary>
/// Places the active children of its object (those a layout element does not exclude) inside its
/// rectangle less the padding, aligned by <see cref="ChildAlignment"/>. Its own sizes (for a group or
/// fitter above) are what its children need.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private readonly Vector2[] _total = new Vector2[3]; // min, preferred, flexible; x and y
    protected readonly List<RectTransform> RectChildren = new();

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            SetDirty();
        }
    }

    public float MinWidth => _total[0].X;

    public float PreferredWidth => _total[1].X;

    public float FlexibleWidth => _total[2].X;

    public float MinHeight => _total[0].Y;

    public float PreferredHeight => _total[1].Y;

    public float FlexibleHeight => _total[2].Y;

    public int LayoutPriority => 0;

    protected void SetDirty()
    {
        if (!IsDestroyed)
            Service.MarkLayoutDirty();
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is RectTransform child && child.GameObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(child))
                RectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _total[0].X = min;
            _total[1].X = preferred;
            _total[2].X = flexible;
        }
        else
        {
            _total[0].Y = min;
            _total[1].Y = preferred;
            _total[2].Y = flexible;
        }
    }

    protected float TotalMin(int axis) => axis == 0 ? _total[0].X : _total[0].Y;

    protected float TotalPreferred(int axis) => axis == 0 ? _total[1].X : _total[1].Y;

    protected float TotalFlexible(int axis) => axis == 0 ? _total[2].X : _total[2].Y;

    /// <summary>Where along an axis a block of the given size starts inside the padding, by the alignment.</summary>
    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var rt = RectTransform;
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? rt.Size.X : rt.Size.Y;
        float surplus = available - required;
        float alignment = Alignment(axis);
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * alignment;
    }

    /// <summary>0, 0.5 or 1 along an axis (for y, 0 is the top).</summary>
    protected float Alignment(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>
    /// Places a child along an axis at a distance from the group's top-left edge (x from the left, y from
    /// the top), with a size, anchoring it to that edge.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        var pivot = child.Pivot;
        if (axis == 0)
        {
            aMin.X = 0f;
            aMax.X = 0f;
            sd.X = size;
            ap.X = position + size * pivot.X;
        }
        else
        {
            aMin.Y = 1f;
            aMax.Y = 1f;
            sd.Y = size;
            ap.Y = -position - size * (1f - pivot.Y);
        }
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position)
    {
        float size = axis == 0 ? child.Size.X : child.Size.Y;
        SetChildAlongAxis(child, axis, position, size);
    }

    private RectTransform? _watched;

    protected internal override void OnEnable()
    {
        _watched = RectTransform;
        _watched.RectChanged += OnRectChanged;
        Service.MarkStructureDirty();
    }

    protected internal override void OnDisable()
    {
        if (_watched is not null)
            _watched.RectChanged -= OnRectChanged;
        _watched = null;
        Service.MarkStructureDirty();
    }

    // Resized from outside (a stretched group in a resized window): place the children again.
    private void OnRectChanged(RectTransform _) => SetDirty();
}

/// <summary>Children in a row or a column, with spacing, whose sizes the group may control and stretch.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _reverseArrangement;

    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    /// <summary>Give children spare width (along a row: share it out; across a column: fill it).</summary>
    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    /// <summary>Set the children's widths from their layout sizes (otherwise they keep their own).</summary>
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    /// <summary>Place the last child first.</summary>
    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set => Set(ref _reverseArrangement, value);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetDirty();
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool childForceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            var (min, preferred, flexible) = ChildSizes(RectChildren[i], axis, controlSize, childForceExpand);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rt = RectTransform;
        float size = axis == 0 ? rt.Size.X : rt.Size.Y;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool childForceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignmentOnAxis = Alignment(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int start = _reverseArrangement ? RectChildren.Count - 1 : 0;
        int end = _reverseArrangement ? -1 : RectChildren.Count;
        int step = _reverseArrangement ? -1 : 1;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = start; i != end; i += step)
            {
                var child = RectChildren[i];
                var (min, preferred, flexible) = ChildSizes(child, axis, controlSize, childForceExpand);
                float requiredSpace = Clamp(innerSize, min, flexible > 0f ? size : preferred);
                float startOffset = StartOffset(axis, requiredSpace);
                if (controlSize)
                    SetChildAlongAxis(child, axis, startOffset, requiredSpace);
                else
                {
                    float childSize = axis == 0 ? child.Size.X : child.Size.Y;
                    float offsetInCell = (requiredSpace - childSize) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, startOffset + offsetInCell);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0f;
        float surplusSpace = size - TotalPreferred(axis);
        if (surplusSpace > 0f)
        {
            if (TotalFlexible(axis) == 0f)
                pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (TotalFlexible(axis) > 0f)
                itemFlexibleMultiplier = surplusSpace / TotalFlexible(axis);
        }
        float minMaxLerp = 0f;
        if (TotalMin(axis) != TotalPreferred(axis))
            minMaxLerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);
        for (int i = start; i != end; i += step)
        {
            var child = RectChildren[i];
            var (min, preferred, flexible) = ChildSizes(child, axis, controlSize, childForceExpand);
            float childSize = float.Lerp(min, preferred, minMaxLerp);
            childSize += flexible * itemFlexibleMultiplier;
            if (controlSize)
                SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.Size.X : child.Size.Y;
                float offsetInCell = (childSize - own) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            pos += childSize + _spacing;
        }
    }

    // Clamps without minding a bound pair the wrong way round (the least size wins).
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? MathF.Max(min, max) : value;

    private static (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand)
    {
        float min, preferred, flexible;
        if (!controlSize)
        {
            min = axis == 0 ? child.Size.X : child.Size.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (childForceExpand)
            flexible = MathF.Max(flexible, 1f);
        return (min, preferred, flexible);
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children one below the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>How a content size fitter sizes its rectangle along an axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,

    /// <summary>The least size of the object's layout components.</summary>
    MinSize,

    /// <summary>The preferred size of the object's layout components (a text's text, a group's children).</summary>
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its object's layout components need, along each axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            Service.MarkLayoutDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            Service.MarkLayoutDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
            return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    protected internal override void OnEnable() => Service.MarkStructureDirty();

    protected internal override void OnDisable() => Service.MarkStructureDirty();
}
