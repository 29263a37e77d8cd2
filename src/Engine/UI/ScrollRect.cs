/*
 * Scrolls a content rectangle inside a view by writing its anchored position. Drag, wheel and
 * scrollbar handlers move the content at once, while LateUpdate does what needs time: spring back,
 * glide, sample the drag speed, then update the bars and raise OnValueChanged if anything changed
 * since the last report. Bounds is the shared measure: it gives both boxes in the view's units,
 * and the normalized positions and CalculateOffset are worked out from it. A drag must pass
 * through OnBeginDrag, which stores the start points that OnDrag measures from.
 */
using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.UI;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum MovementType
{
    /// <summary>The content moves freely, ends or not.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past an end and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: its content moves inside the viewport (the view itself when none is set) when
/// dragged, with inertia after a release, and when the wheel turns over it; past an end it springs back
/// (elastic) or stops (clamped). Scrollbars follow the position and move it. The position is reported as
/// 0 to 1 on each axis (0 left and bottom, 1 right and top) through <see cref="OnValueChanged"/>.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    /// <summary>
    /// Pointer (view units) and content (anchored position) as they stood when the drag began.
    /// OnDrag adds the whole pointer travel to these, so errors and rubber resistance do not pile
    /// up from event to event.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private Vector2 _previousPosition;
    /// <summary>
    /// The boxes at the last report. LateUpdate compares them with fresh ones, so a resize of the
    /// view or content is reported as well as a move.
    /// </summary>
    private (Vector2 Min, Vector2 Max) _previousContent, _previousView;
    private bool _dragging;
    /// <summary>
    /// False until the first report after enabling. It forces that report and keeps the drag speed
    /// from being computed against an out-of-date _previousPosition.
    /// </summary>
    private bool _hasPrevious;

    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The visible part; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>How long the content takes to spring back (seconds, roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When false the content stops on release and no drag speed is sampled; the elastic return
    /// still runs.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed the content keeps after a second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per step of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>
    /// Raised from LateUpdate, at most once per call, and not at the moment the content is moved.
    /// </summary>
    public Vector2Event OnValueChanged { get; set; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            // The old bar must be unsubscribed while the field still holds it, or it would go on
            // moving this content after being replaced.
            _horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
            _horizontalScrollbar = value;
            _horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalFromBar);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
            _verticalScrollbar = value;
            _verticalScrollbar?.OnValueChanged.AddListener(SetVerticalFromBar);
        }
    }

    /// <summary>
    /// Units of anchored position per second. LateUpdate uses it up when gliding or springing, and
    /// blends the measured drag speed into it while dragging with inertia.
    /// </summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    private RectTransform ViewRect => _viewport ?? RectTransform;

    /// <summary>
    /// Measured from the current boxes at each read, so it can leave the range 0 to 1 while the
    /// content is past an end. Written values are not limited to that range either.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    private void SetHorizontalFromBar(float v) => SetNormalized(v, 0);

    private void SetVerticalFromBar(float v) => SetNormalized(v, 1);

    private float Normalized(int axis)
    {
        var (view, content) = Bounds();
        float viewMin = Get(view.Min, axis), contentMin = Get(content.Min, axis);
        float contentSize = Get(content.Max - content.Min, axis), viewSize = Get(view.Max - view.Min, axis);
        // Bounds has already grown small content to the view's size, so there is no hidden length
        // to divide by. The answer is then just which side the content lies on: 1 if it is shifted
        // left or down, otherwise 0.
        if (contentSize <= viewSize + 1e-4f)
            return viewMin > contentMin ? 1f : 0f;
        // The share of the hidden length that lies before the view's left or bottom edge. With a
        // view of 0 to 100 and content of -150 to 150, it is 150 / 200 = 0.75.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (_content is null)
            return;
        var (view, content) = Bounds();
        float hidden = Get(content.Max - content.Min, axis) - Get(view.Max - view.Min, axis);
        // The inverse of Normalized. For a view of 0 to 100, content 300 long and a value of 0.25,
        // the content's min belongs at 0 - 0.25 * 200 = -50; if it is at -150 now, the offset is
        // +100.
        float wantedMin = Get(view.Min, axis) - value * hidden;
        float offset = wantedMin - Get(content.Min, axis);
        if (MathF.Abs(offset) <= 0.01f)
            return;
        var p = _content.AnchoredPosition;
        if (axis == 0)
            p.X += offset;
        else
            p.Y += offset;
        _content.AnchoredPosition = p;
        // Stops the glide on this axis only, or the next LateUpdate would carry the content away
        // from the position just set.
        _velocity = axis == 0 ? _velocity with { X = 0f } : _velocity with { Y = 0f };
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The view's box and the content's box in the view's units; content smaller than the view counts as the view's size.</summary>
    private ((Vector2 Min, Vector2 Max) View, (Vector2 Min, Vector2 Max) Content) Bounds()
    {
        var viewRect = ViewRect;
        var view = (viewRect.RectMin, viewRect.RectMax);
        if (_content is null)
            return (view, view);
        // The corners go through world space into the view's space, so scale or rotation between
        // the two is accounted for; the result is the upright box round them.
        Span<Vector3> corners = stackalloc Vector3[4];
        _content.GetWorldCorners(corners);
        var toView = viewRect.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var viewSize = view.RectMax - view.RectMin;
        var pivot = _content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            // Missing length is shared out by the content's pivot, which decides where small
            // content rests. With a view 100 high, content 60 high and a pivot y of 1, all 40 go
            // below, so a short list stays at the top.
            float excess = Get(viewSize, axis) - Get(size, axis);
            if (excess <= 0f)
                continue;
            float p = Get(pivot, axis);
            if (axis == 0)
            {
                min.X -= excess * p;
                max.X += excess * (1f - p);
            }
            else
            {
                min.Y -= excess * p;
                max.Y += excess * (1f - p);
            }
        }
        return (view, (min, max));
    }

    /// <summary>How far the content must move (per axis that scrolls) to bring its ends back to the view's, after a move by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
            return offset;
        var (view, content) = Bounds();
        var min = content.Min + delta;
        var max = content.Max + delta;
        // Bounds makes the content at least as long as the view, so only one end per axis can have
        // come inside it and one correction is enough. Content at 20 to 320 over a view of 0 to
        // 100 gives -20.
        if (Horizontal)
        {
            if (min.X > view.Min.X)
                offset.X = view.Min.X - min.X;
            else if (max.X < view.Max.X)
                offset.X = view.Max.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.Max.Y)
                offset.Y = view.Max.Y - max.Y;
            else if (min.Y > view.Min.Y)
                offset.Y = view.Min.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Resistance past an end: the result keeps the sign of the stretch and approaches the view's
    /// size without reaching it. In a view of 100, a stretch of 100 gives (1 - 1 / 1.55) * 100,
    /// about 35.5. The floor of 1 avoids dividing by zero for an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// An axis that does not scroll keeps its current coordinate, so callers may pass a position
    /// that differs on both.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null)
            return;
        var current = _content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
            _content.AnchoredPosition = position;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
            _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || _content is null)
            return;
        // Fails when the pointer's ray runs parallel to the view's plane; the drag then does not
        // start, and OnDrag ignores the moves that follow.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart))
            return;
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || _content is null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        // The pointer moves in the view's units; the content's anchored position counts in its parent's,
        // which is the view's when the content sits in it.
        var position = _contentStart + (local - _pointerStart);
        // Bounds measures the content where it is now, so the offset is asked for the step from
        // there, not from the drag's start.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        // The position now sits exactly at the end, where clamped content stays. Elastic content
        // gets part of the excess back: pulled 100 too far right in a view 100 wide, the offset is
        // -100 and it ends about 35.5 past the end.
        if (MovementType == MovementType.Elastic)
        {
            var viewSize = ViewRect.Size;
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is left as sampled during the drag, and LateUpdate glides on with it.
        if (eventData.Button == InputButton.Left)
            _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is null)
            return;
        var delta = eventData.ScrollDelta;
        // The wheel turned down shows what lies below: the content moves up.
        delta.Y = -delta.Y;
        // With one scrolling axis, the stronger wheel component drives it, so a sideways wheel
        // also moves a vertical list.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0f;
        }
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped content is held at its ends here; elastic content may pass them and is
        // pulled back by LateUpdate.
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _velocity = Vector2.Zero;
    }

    /// <summary>Elastic return, inertia, the scrollbars and the position report, after everything moved.</summary>
    protected internal override void LateUpdate()
    {
        if (_content is null)
            return;
        float dt = GameObject.World.Clock.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag the pointer alone decides the position. A step of zero is skipped because
        // SmoothDamp can divide by dt.
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = Get(offset, axis), v = Get(_velocity, axis), p = Get(position, axis);
                // Past an end the spring replaces the glide on that axis and takes over its
                // velocity, so a fast release runs on a little before returning.
                if (MovementType == MovementType.Elastic && o != 0f)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f)
                        v = 0f;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of the frame rate: at
                    // 0.135, a speed of 1000 falls to about 135 after one second, however it is
                    // divided. Decay alone would not reach zero, hence the cut-off below 1.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                        v = 0f;
                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }
                if (axis == 0)
                {
                    position.X = p;
                    _velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    _velocity.Y = v;
                }
            }
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - _content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        // Must come before the report below, which overwrites _previousPosition. The blend evens
        // out jerky frames: a step of 0.02 s takes 20% of the new speed, and 0.1 s or more takes
        // it whole. Holding the pointer still lets the speed die away before release.
        if (_dragging && Inertia && dt > 0f && _hasPrevious)
        {
            var moved = (_content.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, moved, MathF.Min(1f, dt * 10f));
        }
        // Measured again, since the content may have moved above.
        var bounds = Bounds();
        if (!_hasPrevious || bounds.View != _previousView || bounds.Content != _previousContent || _content.AnchoredPosition != _previousPosition)
        {
            UpdateScrollbars(bounds);
            OnValueChanged.Invoke(NormalizedPosition);
            // These are the boxes from before the listeners ran, so if a listener moves the
            // content, the next LateUpdate sees a difference and reports again.
            _previousView = bounds.View;
            _previousContent = bounds.Content;
            _previousPosition = _content.AnchoredPosition;
            _hasPrevious = true;
        }
    }

    private void UpdateScrollbars(((Vector2 Min, Vector2 Max) View, (Vector2 Min, Vector2 Max) Content) b)
    {
        var viewSize = b.View.Max - b.View.Min;
        var contentSize = b.Content.Max - b.Content.Min;
        if (_horizontalScrollbar is not null)
        {
            // The handle covers the visible share: a view of 100 over content of 300 gives 0.33.
            // Content without length gives a full handle.
            _horizontalScrollbar.Size = contentSize.X > 0f ? Math.Clamp(viewSize.X / contentSize.X, 0f, 1f) : 1f;
            // Set without notifying, or the bar would call SetHorizontalFromBar and move the
            // content in answer to its own move.
            _horizontalScrollbar.SetValueWithoutNotify(Normalized(0));
        }
        if (_verticalScrollbar is not null)
        {
            _verticalScrollbar.Size = contentSize.Y > 0f ? Math.Clamp(viewSize.Y / contentSize.Y, 0f, 1f) : 1f;
            _verticalScrollbar.SetValueWithoutNotify(Normalized(1));
        }
    }

    /// <summary>A critically damped spring towards a target (the usual smooth-damp step).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps omega finite when Elasticity is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the result has reached or passed the target from either side. It is then set
        // on the target and the velocity becomes 0, so the spring does not swing past.
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    protected internal override void OnEnable()
    {
        // Makes the next LateUpdate report even if nothing has moved.
        _hasPrevious = false;
        // Removing first keeps a bar that the property setter already subscribed from being
        // subscribed twice.
        _horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
        _horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalFromBar);
        _verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
        _verticalScrollbar?.OnValueChanged.AddListener(SetVerticalFromBar);
    }

    protected internal override void OnDisable()
    {
        // Ends the drag and the glide, so neither resumes when the view is enabled again.
        _dragging = false;
        _velocity = Vector2.Zero;
    }
}
