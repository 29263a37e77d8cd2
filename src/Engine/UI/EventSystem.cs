using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;

namespace Moonfold.Engine.UI;

/// <summary>
/// Turns the frame's input into UI events, in the pointer step. Each pointer (the mouse, and each finger
/// of a touch) hits the topmost graphic under it; enter and exit go to every object between the one hit
/// and the first ancestor shared with the last one; down, up, click (a release over the object that
/// took the press), the drags (once the pointer has moved past <see cref="PixelDragThreshold"/>), drop
/// and scroll go to the first object from the one hit upwards with a handler for them. The keyboard
/// focus (the selected object) gets an update each frame; then Tab and Shift+Tab move the focus
/// through the controls, the arrows send moves, Enter submits and Escape cancels.
/// Installed on first use (a canvas installs it); <see cref="Current"/> is the current world's.
/// </summary>
public sealed class EventSystem
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    private const float kDoubleClickTime = 0.3f;
    private const float kRepeatDelay = 0.5f;
    private const float kRepeatInterval = 0.1f;

    private readonly World _world;
    private readonly CanvasService _canvases;
    private readonly PointerEventData[] _mouse;
    private readonly Dictionary<int, PointerEventData> _touches = new();
    private readonly List<int> _endedTouches = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly BaseEventData _baseEvent;
    private readonly AxisEventData _axisEvent;
    private GameObject? _selected;
    private bool _selecting;
    private MoveDirection _heldMove = MoveDirection.None;
    private float _nextMoveTime;

    private EventSystem(World world)
    {
        _world = world;
        _canvases = CanvasService.Of(world);
        _mouse =
        [
            new PointerEventData(this, MouseLeftId, InputButton.Left),
            new PointerEventData(this, MouseRightId, InputButton.Right),
            new PointerEventData(this, MouseMiddleId, InputButton.Middle),
        ];
        _baseEvent = new BaseEventData(this);
        _axisEvent = new AxisEventData(this);
        world.AddService(this);
        world.Schedule.Add(FrameStep.Pointer, Process);
    }

    /// <summary>The world's event system, installed on first use.</summary>
    public static EventSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<EventSystem>() ?? new EventSystem(world);
    }

    /// <summary>The current world's event system, or null when it has none.</summary>
    public static EventSystem? Current => World.CurrentOrNull?.GetService<EventSystem>();

    /// <summary>How far (pixels) a pressed pointer moves before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether the keyboard moves the focus and submits (Tab, arrows, Enter, Escape).</summary>
    public bool SendNavigationEvents { get; set; } = true;

    public GameObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>Whether a selection change is going on (selectables ignore selection requests then).</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>The mouse pointer's record (left button), the one hovering shares.</summary>
    public PointerEventData MousePointer => _mouse[0];

    /// <summary>Gives the keyboard focus to an object (or none), with deselect and select events.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
            return;
        var current = CurrentSelectedGameObject;
        if (ReferenceEquals(selected, current))
            return;
        _selecting = true;
        try
        {
            var data = eventData ?? Fresh();
            ExecuteEvents.Execute(current, data, ExecuteEvents.Deselect);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Whether the mouse (or the pointer with this id: a finger, or -1, -2, -3) is over a UI element.</summary>
    public bool IsPointerOverGameObject(int pointerId = MouseLeftId)
    {
        var data = Pointer(pointerId);
        return data is not null && data.PointerEnter is { IsDestroyed: false };
    }

    /// <summary>The record of a pointer by id, or null for a finger that is not down.</summary>
    public PointerEventData? Pointer(int pointerId)
    {
        if (pointerId is MouseLeftId or MouseRightId or MouseMiddleId)
            return _mouse[-pointerId - 1];
        return _touches.GetValueOrDefault(pointerId);
    }

    /// <summary>Every UI element under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => _canvases.Raycast(screenPoint, results);

    /// <summary>Every UI element under the pointer of an event record, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        RaycastAll(eventData.Position, results);
    }

    private BaseEventData Fresh()
    {
        _baseEvent.Reset();
        return _baseEvent;
    }

    /// <summary>One frame of UI input. Runs at <see cref="FrameStep.Pointer"/>.</summary>
    public void Process()
    {
        _canvases.Update();
        var selectables = _canvases.Selectables;
        for (int i = 0; i < selectables.Count; i++)
            selectables[i].RefreshGroups();
        var input = InputSystem.Of(_world);
        if (_selected is { IsDestroyed: true })
            _selected = null;
        bool used = false;
        if (CurrentSelectedGameObject is { } sel)
        {
            var data = Fresh();
            ExecuteEvents.Execute(sel, data, ExecuteEvents.UpdateSelected);
            used = data.Used;
        }
        if (input.MousePresent)
            ProcessMouse(input);
        ProcessTouches(input);
        if (SendNavigationEvents && !used)
            ProcessKeys(input);
    }

    private void Raycast(PointerEventData data)
    {
        _hits.Clear();
        _canvases.Raycast(data.Position, _hits);
        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
    }

    private void ProcessMouse(InputSystem input)
    {
        var left = _mouse[0];
        var position = input.MousePosition;
        var delta = position - left.Position;
        left.Delta = delta;
        left.Position = position;
        left.ScrollDelta = input.MouseScrollDelta;
        Raycast(left);
        for (int i = 1; i < 3; i++)
        {
            _mouse[i].Position = position;
            _mouse[i].Delta = delta;
            _mouse[i].ScrollDelta = Vector2.Zero;
            _mouse[i].PointerCurrentRaycast = left.PointerCurrentRaycast;
        }

        var over = left.PointerCurrentRaycast.GameObject;
        ProcessPress(left, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), over, hovers: true);
        HandlePointerExitAndEnter(left, over);
        ProcessDrag(left);
        for (int i = 1; i < 3; i++)
        {
            ProcessPress(_mouse[i], input.GetMouseButtonDown(i), input.GetMouseButtonUp(i), over, hovers: false);
            ProcessDrag(_mouse[i]);
        }
        if (left.IsScrolling && over is not null)
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.Execute(handler, left, ExecuteEvents.Scroll);
        }
    }

    private void ProcessTouches(InputSystem input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            // A finger made from the mouse is the mouse pointer already.
            if (input.SimulateTouchesWithMouse && touch.FingerId == InputSystem.MouseFinger)
                continue;
            bool pressed = touch.Phase == TouchPhase.Began;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (!_touches.TryGetValue(touch.FingerId, out var data))
            {
                if (released)
                    continue;
                data = new PointerEventData(this, touch.FingerId, InputButton.Left) { Position = touch.Position };
                _touches[touch.FingerId] = data;
                pressed = true;
            }
            data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            Raycast(data);
            var over = data.PointerCurrentRaycast.GameObject;
            ProcessPress(data, pressed, released, over, hovers: true);
            if (!released)
            {
                HandlePointerExitAndEnter(data, over);
                ProcessDrag(data);
            }
            else
            {
                // The finger is gone: it leaves whatever it was over.
                HandlePointerExitAndEnter(data, null);
                _touches.Remove(touch.FingerId);
            }
        }
        // Fingers that vanished without an end this frame.
        _endedTouches.Clear();
        foreach (var id in _touches.Keys)
        {
            bool present = false;
            for (int i = 0; i < touches.Count; i++)
                present |= touches[i].FingerId == id;
            if (!present)
                _endedTouches.Add(id);
        }
        foreach (var id in _endedTouches)
        {
            var data = _touches[id];
            ProcessPress(data, false, true, null, hovers: true);
            HandlePointerExitAndEnter(data, null);
            _touches.Remove(id);
        }
    }

    private float Now => (float)_world.Clock.UnscaledTotalTime;

    private void ProcessPress(PointerEventData data, bool pressed, bool released, GameObject? over, bool hovers)
    {
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            data.Reset();

            // A press anywhere but on the focused control (or its part) takes the focus away.
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            if (!ReferenceEquals(selectHandler, CurrentSelectedGameObject))
                SetSelectedGameObject(null, data);

            if (hovers && !ReferenceEquals(data.PointerEnter, over))
                HandlePointerExitAndEnter(data, over);

            // The press's count is known to its down handlers: 2 for the second of a double click.
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var pressedObject = ExecuteEvents.GetEventHandler<IPointerDownHandler>(over) ?? clickHandler;
            float now = Now;
            if (pressedObject is not null && ReferenceEquals(pressedObject, data.LastPress) && now - data.ClickTime < kDoubleClickTime)
                data.ClickCount++;
            else
                data.ClickCount = 1;
            data.ClickTime = now;
            ExecuteEvents.Execute(ExecuteEvents.GetEventHandler<IPointerDownHandler>(over), data, ExecuteEvents.PointerDown);
            data.PointerPress = pressedObject;
            data.RawPointerPress = over;
            data.PointerClick = clickHandler;
            data.LastPress = pressedObject;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.PointerClick = null;
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
            data.Dragging = false;
            data.PointerDrag = null;
            if (hovers && !ReferenceEquals(over, data.PointerEnter))
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving || data.PointerDrag is null)
            return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging)
            return;
        // A drag that another object takes ends the press of the pressed one: no click follows.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private bool ShouldStartDrag(PointerEventData data) =>
        !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;

    /// <summary>Sends exits up from the old object and enters up from the new one, stopping at their shared ancestor.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? target)
    {
        if (data.PointerEnter is { IsDestroyed: true })
        {
            data.PointerEnter = null;
            data.Hovered.RemoveAll(static g => g.IsDestroyed);
        }
        if (target is null || data.PointerEnter is null)
        {
            for (int i = 0; i < data.Hovered.Count; i++)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExit);
            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, target))
            return;
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t))
                    break;
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
            return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
                return t.GameObject;
        }
        return null;
    }

    private void ProcessKeys(InputSystem input)
    {
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (input.GetKeyDown(KeyCode.Tab))
        {
            MoveFocus(shift ? -1 : 1);
            return;
        }
        var selected = CurrentSelectedGameObject;
        var direction = MoveDirection.None;
        if (input.GetKey(KeyCode.Left)) direction = MoveDirection.Left;
        else if (input.GetKey(KeyCode.Right)) direction = MoveDirection.Right;
        else if (input.GetKey(KeyCode.Up)) direction = MoveDirection.Up;
        else if (input.GetKey(KeyCode.Down)) direction = MoveDirection.Down;
        if (direction == MoveDirection.None)
        {
            _heldMove = MoveDirection.None;
        }
        else if (selected is not null)
        {
            float now = Now;
            bool fresh = direction != _heldMove;
            if (fresh || now >= _nextMoveTime)
            {
                _nextMoveTime = now + (fresh ? kRepeatDelay : kRepeatInterval);
                _heldMove = direction;
                _axisEvent.Reset();
                _axisEvent.MoveDir = direction;
                ExecuteEvents.Execute(selected, _axisEvent, ExecuteEvents.Move);
                if (_axisEvent.Used)
                    return;
            }
        }
        if (selected is null)
            return;
        if (input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(selected, Fresh(), ExecuteEvents.Submit);
        if (input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(selected, Fresh(), ExecuteEvents.Cancel);
    }

    /// <summary>Moves the keyboard focus to the next (or previous) control that takes input, in hierarchy order.</summary>
    public void MoveFocus(int step)
    {
        var all = _canvases.Selectables;
        int count = all.Count;
        if (count == 0)
            return;
        var current = CurrentSelectedGameObject?.GetComponent<Selectable>();
        int index = -1;
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(all[i], current))
                index = i;
        }
        for (int n = 1; n <= count; n++)
        {
            int i = index < 0 ? (step > 0 ? n - 1 : count - n) : ((index + step * n) % count + count) % count;
            var s = all[i];
            if (s.IsActiveAndEnabled && s.IsInteractable() && s.Navigable)
            {
                s.Select();
                return;
            }
        }
    }
}
