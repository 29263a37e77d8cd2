/*
 * Keeps a number inside a range and mirrors it in the anchors of an optional fill and an optional
 * handle. Presses and drags become a fraction of the track in UpdateDrag, pass through
 * NormalizedValue into the range, and reach Set, which clamps, rounds, stores, redraws and
 * notifies; arrow moves call Set directly. OnPointerDown sets _grabOffset for the drags that
 * follow it. Drawing and pointer input both apply the same axis and reversal, so a change to one
 * needs the matching change in the other.
 */
using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.UI;

/// <summary>Which way a slider or scrollbar grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    /// <summary>
    /// The reversed directions keep the same axis as their counterparts; the slider mirrors the
    /// fraction with 1 - n both when drawing and when reading the pointer.
    /// </summary>
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum (whole numbers, optionally), set by pressing or dragging on
/// the track (a press on the handle keeps where it was grabbed), or by the arrow keys along its
/// direction (a tenth of the range, or 1 for whole numbers). The fill rectangle grows to the value and
/// the handle stands at it; each change is reported through <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Vector2 _grabOffset;

    public FloatEvent OnValueChanged { get; set; } = new();

    /// <summary>Stretched along the direction from the start up to the value (inside its parent).</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value (inside its parent, which is the track the pointer works on).</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Pulls the value into the new range and may notify. Setting the minimum to 10 and
            // then the maximum to 20 on a default slider moves the value from 0 to 1 and then to
            // 10, with an event each time.
            Set(_value, true);
            // Needed even though Set redraws: Set returns early when the value still fits, yet its
            // fraction has changed. A value of 5 in 0 to 10 stands at 0.5, but in 4 to 10 at about
            // 0.17.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            // Rounds the stored value itself, so 2.6 becomes 3 and stays 3 if whole numbers are
            // turned off again.
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0 (minimum) to 1 (maximum).</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 rather than dividing by zero. A range whose minimum is the
        // larger also works: 2 between 10 and 0 gives -8 / -10 = 0.8.
        get => _minValue == _maxValue ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = float.Lerp(_minValue, _maxValue, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        // Ordered first because Math.Clamp throws when its lower bound exceeds its upper one,
        // which can happen while the two limits are being set one after the other.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
            v = MathF.Round(v);
        if (_value == v)
            return;
        _value = v;
        // Drawn before the event, so listeners find the anchors already in place.
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Only one edge of the fill moves, the other staying at the track's end: at 0.3 it
            // covers 0 to 0.3, or 0.7 to 1 when reversed.
            if (Reversed)
                Set(ref min, axis, 1f - n);
            else
                Set(ref max, axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point along the axis and span the parent across it, so the
            // anchors add no length to the handle.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// The handle's parent comes first; the fill's parent serves a slider without a handle. With
    /// neither, pointer input leaves the value alone.
    /// </summary>
    private RectTransform? Track => _handleRect?.Parent as RectTransform ?? _fillRect?.Parent as RectTransform;

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
            return;
        base.OnPointerDown(eventData);
        // Cleared so that a press off the handle does not inherit the offset of an earlier grab.
        _grabOffset = Vector2.Zero;
        if (_handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, eventData.EnterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            // Grabbed on the handle: it keeps the point where it was taken under the pointer.
            _grabOffset = local - (_handleRect.RectMin + _handleRect.RectMax) * 0.5f;
        }
        else
        {
            // A press off the handle moves the value to the pointer at once, without waiting for a
            // drag.
            UpdateDrag(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
            UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData)
    {
        var track = Track;
        if (track is null)
            return;
        int axis = Axis;
        float size = Get(track.Size, axis);
        // A track with no length would make the division below meaningless.
        if (size <= 0f)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        // Measures from the track's low edge to where the handle's centre belongs. On a track 200
        // wide, a pointer 55 in that grabbed the handle 5 past its centre gives 50, so 0.25, or
        // 0.75 when reversed.
        local -= track.RectMin + _grabOffset;
        float n = Math.Clamp(Get(local, axis) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        float step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        int sign = (eventData.MoveDir, Axis) switch
        {
            (MoveDirection.Right, 0) or (MoveDirection.Up, 1) => 1,
            (MoveDirection.Left, 0) or (MoveDirection.Down, 1) => -1,
            _ => 0,
        };
        // An arrow across the slider's axis is left to the base, which looks for another control
        // to focus.
        if (sign == 0)
        {
            base.OnMove(eventData);
            return;
        }
        if (Reversed)
            sign = -sign;
        Set(Value + sign * step, true);
        // Used even when Set changed nothing at the end of the range, so the focus stays here.
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Fits the value to the limits without raising an event; the separate redraw covers the
        // case where Set finds nothing to change.
        Set(_value, false);
        UpdateVisuals();
    }
}
