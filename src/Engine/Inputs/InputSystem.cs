using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Inputs;

/// <summary>
/// The world's input state. At the start of every frame it polls its source, hands the raw events to
/// the recorder (if any) and applies them; the state (held, pressed and released this frame, touches
/// with phases, wheel, typed text) then stays fixed for the whole frame. A press and release inside
/// one frame read as both pressed and released; a touch that begins and ends inside one frame is
/// reported as began in this frame and ended in the next, so no tap is lost.
/// With <see cref="SimulateTouchesWithMouse"/> the primary mouse button also drives touch finger 0,
/// so touch-only code can be tried with a mouse (and replays of mouse input produce the same touches).
/// </summary>
public sealed class InputSystem
{
    private const int kKeySlots = 512;
    public const int MouseFinger = 0;

    private readonly List<InputEvent> _events = new();
    private readonly List<InputEvent> _fed = new();
    private readonly List<InputEvent> _deferred = new();
    private readonly List<InputEvent> _deferNext = new();
    private readonly bool[] _keys = new bool[kKeySlots];
    private readonly List<KeyCode> _keysDown = new();
    private readonly List<KeyCode> _keysUp = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<int> _beganThisFrame = new();
    private int _buttons;
    private int _buttonsDown;
    private int _buttonsUp;
    private string _text = "";
    private readonly System.Text.StringBuilder _textBuilder = new();

    private InputSystem(World world)
    {
        world.AddService(this);
        world.Schedule.Add(FrameStep.Input, BeginFrame);
    }

    /// <summary>The input system of a world, installed (service and input-phase hook) on first use.</summary>
    public static InputSystem Of(World world) => world.GetService<InputSystem>() ?? new InputSystem(world);

    /// <summary>The device or script polled each frame; null for none (only <see cref="Feed"/>).</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Receives every raw event of every frame (for <c>--record</c>).</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>Present the primary mouse button as touch finger 0 too.</summary>
    public bool SimulateTouchesWithMouse { get; set; }

    /// <summary>Frames begun so far (the first is 0 while it runs).</summary>
    public int FrameIndex { get; private set; } = -1;

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Whether a mouse has reported anything yet.</summary>
    public bool MousePresent { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>Text typed this frame.</summary>
    public string InputString => _text;

    public bool AnyKey => _buttons != 0 || _keysHeld > 0 || _touches.Count > 0;

    public bool AnyKeyDown => _buttonsDown != 0 || _keysDown.Count > 0;

    private int _keysHeld;

    /// <summary>Queues an event for the next frame start (tests and tools; applied after the source's).</summary>
    public void Feed(InputEvent e) => _fed.Add(e);

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touches.Count} touches this frame.");
        return _touches[index];
    }

    public bool GetMouseButton(int button) => button is >= 0 and < 32 && (_buttons & (1 << button)) != 0;

    public bool GetMouseButtonDown(int button) => button is >= 0 and < 32 && (_buttonsDown & (1 << button)) != 0;

    public bool GetMouseButtonUp(int button) => button is >= 0 and < 32 && (_buttonsUp & (1 << button)) != 0;

    public bool GetKey(KeyCode key) => (uint)key < kKeySlots && _keys[(int)key];

    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);

    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);

    /// <summary>Fixes this frame's state from the source's events. Runs in <see cref="FrameStep.Input"/>.</summary>
    public void BeginFrame()
    {
        FrameIndex++;
        _events.Clear();
        Source?.Poll(_events);
        _events.AddRange(_fed);
        _fed.Clear();
        Recorder?.Record(FrameIndex, _events);

        // Last frame's transitions end.
        _buttonsDown = _buttonsUp = 0;
        _keysDown.Clear();
        _keysUp.Clear();
        _textBuilder.Clear();
        MouseScrollDelta = Vector2.Zero;
        var previousMouse = MousePosition;
        _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        _beganThisFrame.Clear();

        // Ends of touches that began last frame go first, then this frame's events.
        _deferNext.Clear();
        foreach (var e in _deferred)
            Apply(e);
        _deferred.Clear();
        foreach (var e in _events)
            Apply(e);
        _deferred.AddRange(_deferNext);
        _deferNext.Clear();

        MouseDelta = MousePosition - previousMouse;
        _text = _textBuilder.Length == 0 ? "" : _textBuilder.ToString();
    }

    private void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.MouseMove:
                MousePresent = true;
                MousePosition = e.Position;
                if (SimulateTouchesWithMouse && GetMouseButton(0))
                    ApplyTouch(MouseFinger, TouchPhase.Moved, e.Position);
                break;
            case InputEventKind.MouseButton:
                MousePresent = true;
                if (e.Code is < 0 or >= 32)
                    break;
                int bit = 1 << e.Code;
                if (e.Down)
                {
                    if ((_buttons & bit) != 0)
                        break;
                    _buttons |= bit;
                    _buttonsDown |= bit;
                }
                else
                {
                    if ((_buttons & bit) == 0)
                        break;
                    _buttons &= ~bit;
                    _buttonsUp |= bit;
                }
                if (SimulateTouchesWithMouse && e.Code == 0)
                    ApplyTouch(MouseFinger, e.Down ? TouchPhase.Began : TouchPhase.Ended, MousePosition);
                break;
            case InputEventKind.Wheel:
                MouseScrollDelta += e.Position;
                break;
            case InputEventKind.Key:
                if ((uint)e.Code >= kKeySlots)
                    break;
                var key = (KeyCode)e.Code;
                if (e.Down && !_keys[e.Code])
                {
                    _keys[e.Code] = true;
                    _keysHeld++;
                    _keysDown.Add(key);
                }
                else if (!e.Down && _keys[e.Code])
                {
                    _keys[e.Code] = false;
                    _keysHeld--;
                    _keysUp.Add(key);
                }
                break;
            case InputEventKind.Text:
                _textBuilder.Append(e.Text);
                break;
            case InputEventKind.Touch:
                ApplyTouch(e.Code, e.Phase, e.Position);
                break;
        }
    }

    private void ApplyTouch(int finger, TouchPhase phase, Vector2 position)
    {
        int i = -1;
        for (int k = 0; k < _touches.Count; k++)
        {
            if (_touches[k].FingerId == finger)
            {
                i = k;
                break;
            }
        }
        switch (phase)
        {
            case TouchPhase.Began:
                if (i >= 0 && _touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    // A second down without an up: treat it as a move.
                    ApplyTouch(finger, TouchPhase.Moved, position);
                    return;
                }
                if (i >= 0)
                {
                    // Ended earlier in this frame: the new touch begins next frame.
                    _deferNext.Add(InputEvent.Touch(finger, TouchPhase.Began, position));
                    return;
                }
                _touches.Add(new Touch(finger, position, Vector2.Zero, TouchPhase.Began));
                _beganThisFrame.Add(finger);
                break;
            case TouchPhase.Moved:
                if (i < 0)
                    return;
                var t = _touches[i];
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    return;
                if (_beganThisFrame.Contains(finger))
                {
                    // Keep "began" visible for this frame; the move shows as the position.
                    _touches[i] = t with { Position = position };
                }
                else
                {
                    _touches[i] = t with { Position = position, DeltaPosition = t.DeltaPosition + (position - t.Position), Phase = TouchPhase.Moved };
                }
                break;
            default:
                if (i < 0)
                    return;
                if (_beganThisFrame.Contains(finger))
                {
                    _touches[i] = _touches[i] with { Position = position };
                    _deferNext.Add(InputEvent.Touch(finger, phase, position));
                    return;
                }
                var u = _touches[i];
                _touches[i] = u with { Position = position, DeltaPosition = u.DeltaPosition + (position - u.Position), Phase = phase };
                break;
        }
    }
}
