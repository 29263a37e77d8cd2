using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Raylib_cs;
using MouseButton = Moonfold.Engine.Inputs.MouseButton;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Reads the window's mouse, keyboard, typed text and (optionally) touches after each Raylib event
/// poll and turns the changes into engine input events. Every mouse button press and release the window
/// reported comes out, in order and each after a move to where it happened, also when several fall
/// within one frame (<see cref="MouseButtonHook"/>); without the hook the buttons are read per frame.
/// The pointer has no position until it has shown itself (moved over the window or pressed a button).
/// Raylib's y grows downwards from the top; it is flipped here, once, to the engine's bottom-left
/// origin. Install with <c>InputSystem.Of(world).Source = new RaylibInputSource()</c>.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>()
        .Where(static k => k is not (KeyCode.None or KeyCode.Back)).Distinct().ToArray();

    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _tapped = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly List<int> _gone = new();
    private readonly List<ButtonReport> _reports = new();
    private Vector2 _mouse = new(float.NaN, float.NaN);
    private int _buttons;
    private bool _pointerSeen;
    private bool? _hooked;

    /// <summary>
    /// Whether to read Raylib's touch points. Off by default: on the desktop Raylib reports the
    /// mouse as touch point 0, which would double the pointer; use
    /// <see cref="InputSystem.SimulateTouchesWithMouse"/> to get mouse-driven touches instead.
    /// </summary>
    public bool ReadTouches { get; set; }

    /// <summary>Whether each press and release reaches the engine (the window's button events are hooked).</summary>
    public bool ReportsEveryClick => _hooked == true;

    public void Poll(List<InputEvent> events)
    {
        if (!Raylib.IsWindowReady())
            return;
        int height = Raylib.GetScreenHeight();
        if (_hooked is null)
        {
            _hooked = MouseButtonHook.TryInstall();
            if (_hooked == false)
                Log.Warning("The window's button events could not be hooked: a click shorter than a frame may be missed.");
        }
        _reports.Clear();
        if (_hooked == true)
            MouseButtonHook.Take(_reports);
        int buttons = 0;
        for (int b = 0; b <= (int)MouseButton.Extra; b++)
        {
            if (Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b))
                buttons |= 1 << b;
        }
        AddMouseEvents(events, _reports, Raylib.GetMousePosition(), buttons, height);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f)
            events.Add(InputEvent.Wheel(new Vector2(wheel.X, wheel.Y)));

        // A tap shorter than a frame leaves no trace in the key states; Raylib queues the press.
        _tapped.Clear();
        int queued;
        while ((queued = (int)Raylib.GetKeyPressed()) != 0)
            _tapped.Add((KeyCode)queued);
        foreach (var key in s_keys)
        {
            bool down = Raylib.IsKeyDown((KeyboardKey)(int)key);
            bool held = _held.Contains(key);
            if (down && !held)
            {
                _held.Add(key);
                events.Add(InputEvent.Key(key, true));
            }
            else if (!down && held)
            {
                _held.Remove(key);
                events.Add(InputEvent.Key(key, false));
            }
            else if (!down && _tapped.Contains(key))
            {
                events.Add(InputEvent.Key(key, true));
                events.Add(InputEvent.Key(key, false));
            }
        }

        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                events.Add(InputEvent.TextInput(char.ConvertFromUtf32(c)));
        }

        if (ReadTouches)
            PollTouches(events, height);
    }

    /// <summary>
    /// The mouse part of a poll: each reported press and release in order, each after a move to where it
    /// happened, then a move to where the pointer is now, then any button whose state the reports did not
    /// bring to what the window holds now (the only source of button changes without the hook). Positions
    /// are Raylib's (y down from the top of a window <paramref name="height"/> high).
    /// </summary>
    internal void AddMouseEvents(List<InputEvent> events, IReadOnlyList<ButtonReport> reports, Vector2 pointer, int held, int height)
    {
        // Raylib reports (0, 0) until the pointer first moves over the window: no pointer is known before.
        if (pointer != Vector2.Zero || held != 0 || reports.Count > 0)
            _pointerSeen = true;
        foreach (var r in reports)
        {
            if (r.Button is < 0 or > (int)MouseButton.Extra)
                continue;
            MoveTo(events, r.Position, height);
            SetButton(events, r.Button, r.Down);
        }
        if (_pointerSeen)
            MoveTo(events, pointer, height);
        for (int b = 0; b <= (int)MouseButton.Extra; b++)
            SetButton(events, b, (held & (1 << b)) != 0);
    }

    private void MoveTo(List<InputEvent> events, Vector2 raylibPosition, int height)
    {
        var position = new Vector2(raylibPosition.X, height - raylibPosition.Y);
        if (position == _mouse)
            return;
        _mouse = position;
        events.Add(InputEvent.MouseMove(position));
    }

    private void SetButton(List<InputEvent> events, int button, bool down)
    {
        int bit = 1 << button;
        if (((_buttons & bit) != 0) == down)
            return;
        _buttons ^= bit;
        events.Add(InputEvent.MouseButton((MouseButton)button, down));
    }

    private void PollTouches(List<InputEvent> events, int height)
    {
        int count = Raylib.GetTouchPointCount();
        _gone.Clear();
        _gone.AddRange(_touches.Keys);
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var pos = new Vector2(p.X, height - p.Y);
            _gone.Remove(id);
            if (!_touches.TryGetValue(id, out var old))
                events.Add(InputEvent.Touch(id, TouchPhase.Began, pos));
            else if (old != pos)
                events.Add(InputEvent.Touch(id, TouchPhase.Moved, pos));
            _touches[id] = pos;
        }
        foreach (int id in _gone)
        {
            events.Add(InputEvent.Touch(id, TouchPhase.Ended, _touches[id]));
            _touches.Remove(id);
        }
    }
}
