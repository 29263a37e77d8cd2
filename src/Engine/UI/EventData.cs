using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>An event of the event system; a handler that deals with it marks it used.</summary>
public class BaseEventData
{
    internal BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The object with the keyboard focus.</summary>
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;
}

/// <summary>Which mouse button a pointer event is about (touches are the left button).</summary>
public enum InputButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// The record of one pointer (the mouse, per button, or one finger): where it is and was pressed, how it
/// moved, what it is over (the current raycast result) and what it pressed, drags and entered, with the
/// camera that saw the press. The same record is passed to every handler while the pointer lives.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    internal PointerEventData(EventSystem eventSystem, int pointerId, InputButton button)
        : base(eventSystem)
    {
        PointerId = pointerId;
        Button = button;
    }

    /// <summary>-1, -2, -3 for the mouse's left, right and middle buttons; the finger id for a touch.</summary>
    public int PointerId { get; }

    public InputButton Button { get; }

    /// <summary>Screen position in pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Presses in quick succession on the same object (2 for a double click).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>The topmost element under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }

    /// <summary>The topmost element under the pointer when the press began.</summary>
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>The object the pointer is over (the one that got the enter).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down handler, or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object under the pointer when it was pressed, whether or not it handles presses.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object the press may drag.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The object that will get the click if the press ends over it.</summary>
    public GameObject? PointerClick { get; internal set; }

    internal GameObject? LastPress;

    /// <summary>The objects the pointer is inside, from the one hit up to the first shared ancestor.</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool EligibleForClick { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether a drag waits for the threshold; a potential-drag handler may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    /// <summary>The world position of the element under the pointer.</summary>
    public Vector3 WorldPosition => PointerCurrentRaycast.WorldPosition;

    /// <summary>The object under the pointer.</summary>
    public GameObject? CurrentObject => PointerCurrentRaycast.GameObject;

    public override string ToString() => $"pointer {PointerId} at {Position} over {PointerEnter?.Name ?? "nothing"}";
}

/// <summary>A direction of the arrow keys.</summary>
public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A move event: which arrow.</summary>
public sealed class AxisEventData : BaseEventData
{
    internal AxisEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public MoveDirection MoveDir { get; internal set; }

    public Vector2 MoveVector => MoveDir switch
    {
        MoveDirection.Left => -Vector2.UnitX,
        MoveDirection.Right => Vector2.UnitX,
        MoveDirection.Up => Vector2.UnitY,
        MoveDirection.Down => -Vector2.UnitY,
        _ => Vector2.Zero,
    };
}
