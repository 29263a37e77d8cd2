using System.Numerics;
using Moonfold.Engine.Inputs;
using Raylib_cs;
using MouseButton = Moonfold.Engine.Inputs.MouseButton;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Reads the window's mouse, keyboard, typed text and (optionally) touches after each Raylib event
/// poll and turns the changes into engine input events. Raylib's y grows downwards from the top; it is
/// flipped here, once, to the engine's bottom-left origin. Install with
/// <c>InputSystem.Of(world).Source = new RaylibInputSource()</c>.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>()
        .Where(static k => k is not (KeyCode.None or KeyCode.Back)).Distinct().ToArray();

    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _tapped = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly List<int> _gone = new();
    private Vector2 _mouse = new(float.NaN, float.NaN);
    private int _buttons;

    /// <summary>
    /// Whether to read Raylib's touch points. Off by default: on the desktop Raylib reports the
    /// mouse as touch point 0, which would double the pointer; use
    /// <see cref="InputSystem.SimulateTouchesWithMouse"/> to get mouse-driven touches instead.
    /// </summary>
    public bool ReadTouches { get; set; }

    public void Poll(List<InputEvent> events)
    {
        if (!Raylib.IsWindowReady())
            return;
        int height = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, height - m.Y);
        if (mouse != _mouse)
        {
            _mouse = mouse;
            events.Add(InputEvent.MouseMove(mouse));
        }

        for (int b = 0; b <= (int)MouseButton.Extra; b++)
        {
            bool down = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            bool was = (_buttons & (1 << b)) != 0;
            if (down == was)
                continue;
            _buttons ^= 1 << b;
            events.Add(InputEvent.MouseButton((MouseButton)b, down));
        }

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
