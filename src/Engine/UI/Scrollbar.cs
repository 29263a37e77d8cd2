/*
 * Turns presses, drags and arrow moves into a clamped 0 to 1 position and shows it by writing the
 * handle's anchors inside its parent rectangle. The input paths end in the Value setter, where Set
 * clamps, compares, redraws and then notifies. OnPointerDown has to run before OnDrag, because it
 * records in _grabOffset where on the handle the pointer took hold. The direction is split into an
 * axis and a reversed flag, which drawing and input share so that they agree.
 */
using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.UI;

/// <summary>
/// A bar whose handle covers <see cref="Size"/> of its track at <see cref="Value"/> (0 to 1): dragged by
/// the handle, paged by a press on the track beside it, stepped by the arrows. Scroll views drive it
/// and follow it.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// Holds the clamped input before snapping; the Value getter snaps it on each read.
    /// </summary>
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _handleRect;
    private Vector2 _grabOffset;

    public FloatEvent OnValueChanged { get; set; } = new();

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

    /// <summary>Where the handle stands, 0 to 1 (snapped to the steps, when there are any).</summary>
    public float Value
    {
        get
        {
            // With n steps there are n - 1 gaps: 5 steps give 0, 0.25, 0.5, 0.75 and 1, so a
            // stored 0.3 reads as 0.25. A single step would divide by zero, hence the test for
            // more than 1.
            if (_numberOfSteps > 1)
                return MathF.Round(_value * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return _value;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            // A new size moves the handle's edges but leaves the value alone and raises no event.
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Positions the value snaps to (0 or 1 for none).</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Max(0, value);
            Set(_value, true);
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        float before = Value;
        _value = Math.Clamp(input, 0f, 1f);
        // Compares snapped positions, so movement within one step neither redraws nor notifies.
        if (before == Value)
            return;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(Value);
    }

    private void UpdateVisuals()
    {
        if (_handleRect is null)
            return;
        // The start travels only over the part of the track the handle leaves free: size 0.2 at
        // value 0.25 covers 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float start = Value * (1f - _size);
        if (Reversed)
            start = 1f - start - _size;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0)
        {
            min.X = start;
            max.X = start + _size;
        }
        else
        {
            min.Y = start;
            max.Y = start + _size;
        }
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }

    private RectTransform? Track => _handleRect?.Parent as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable())
            return;
        base.OnPointerDown(eventData);
        // Cleared on each accepted press, so a drag begun beside the handle centres the handle on
        // the pointer.
        _grabOffset = Vector2.Zero;
        if (_handleRect is null)
            return;
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, eventData.PressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            _grabOffset = local - (_handleRect.RectMin + _handleRect.RectMax) * 0.5f;
            return;
        }
        // A press on the track beside the handle pages towards it.
        if (Track is { } track && RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var p)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(track, RectTransformUtility.WorldToScreenPoint(eventData.PressEventCamera, _handleRect.Position), eventData.PressEventCamera, out var h))
        {
            float along = Axis == 0 ? p.X - h.X : p.Y - h.Y;
            // A page is the handle's own share, but at least 0.1 so that a tiny handle still
            // moves.
            float page = MathF.Max(0.1f, _size);
            // The comparison binds before the exclusive or: a press on the higher-coordinate side
            // raises the value, unless the direction is reversed.
            bool forward = along > 0f ^ Reversed;
            Value += forward ? page : -page;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable() || Track is not { } track)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        int axis = Axis;
        float trackSize = axis == 0 ? track.Size.X : track.Size.Y;
        // The distance the handle can travel; it is zero when the handle fills the track, and the
        // division below would then be meaningless.
        float room = trackSize * (1f - _size);
        if (room <= 0f)
            return;
        var rel = local - track.RectMin - _grabOffset;
        // Goes back half a handle from its centre to its start. On a track 200 wide with size 0.2,
        // a pointer 100 in and no grab offset give 100 - 20 = 80, and 80 / 160 is 0.5.
        float handleStart = (axis == 0 ? rel.X : rel.Y) - trackSize * _size * 0.5f;
        float v = Math.Clamp(handleStart / room, 0f, 1f);
        Value = Reversed ? 1f - v : v;
    }

    public override void OnMove(AxisEventData eventData)
    {
        int sign = (eventData.MoveDir, Axis) switch
        {
            (MoveDirection.Right, 0) or (MoveDirection.Up, 1) => 1,
            (MoveDirection.Left, 0) or (MoveDirection.Down, 1) => -1,
            _ => 0,
        };
        // Arrows across the bar's axis go to the base, which moves the focus instead.
        if (sign == 0 || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        float step = _numberOfSteps > 1 ? 1f / (_numberOfSteps - 1) : 0.1f;
        Value += (Reversed ? -sign : sign) * step;
        // Used even when the value is already at its end, so an arrow along the bar does not move
        // the focus away.
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
