using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.UI;

namespace Moonfold.Game;

/// <summary>
/// Random input for a soak run, repeatable by its seed: pointer moves, clicks (some within one frame),
/// right clicks, drags, the wheel and the game's keys. A third of the clicks land on something on the UI
/// that answers a click, so the run walks the game's screens instead of clicking empty sky. The title's
/// Quit button and the window's quit keys are left alone, so the run lasts its time.
/// </summary>
public sealed class SoakInput(World world, int seed) : IInputSource
{
    private const int kAimTries = 24;
    private const string kQuitButton = "Quit";

    private static readonly KeyCode[] s_keys =
        [KeyCode.Space, KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.S, KeyCode.B, KeyCode.R, KeyCode.Escape, KeyCode.Enter, KeyCode.Tab, KeyCode.LeftShift, KeyCode.F3];

    private readonly Random _random = new(seed);
    private readonly List<RaycastResult> _hits = [];
    private readonly List<Vector2> _targets = [];
    private int _wait;
    private int _releaseIn = -1;
    private MouseButton _held;
    private KeyCode _keyHeld = KeyCode.None;

    public void Poll(List<InputEvent> events)
    {
        if (_releaseIn >= 0 && _releaseIn-- == 0)
            events.Add(InputEvent.MouseButton(_held, false));
        if (_keyHeld != KeyCode.None)
        {
            events.Add(InputEvent.Key(_keyHeld, false));
            _keyHeld = KeyCode.None;
        }
        if (_wait-- > 0)
            return;
        _wait = 3 + _random.Next(10);
        int w = Math.Max(1, world.Screen.Width), h = Math.Max(1, world.Screen.Height);
        int action = _random.Next(6);
        Vector2 point = action == 0 && _random.Next(3) == 0 && AimAtControl(w, h, out var aimed)
            ? aimed
            : new Vector2(_random.Next(w), _random.Next(h));
        if (ClickHandlerAt(point) is { Name: kQuitButton })
            return;
        events.Add(InputEvent.MouseMove(point));
        switch (action)
        {
            case 0 when _releaseIn < 0:
                _held = MouseButton.Left;
                events.Add(InputEvent.MouseButton(_held, true));
                _releaseIn = _random.Next(3);
                if (_releaseIn == 0)
                {
                    events.Add(InputEvent.MouseButton(_held, false));
                    _releaseIn = -1;
                }
                break;
            case 1:
                events.Add(InputEvent.Wheel(new Vector2(0, _random.Next(3) - 1)));
                break;
            case 2:
                _keyHeld = s_keys[_random.Next(s_keys.Length)];
                events.Add(InputEvent.Key(_keyHeld, true));
                break;
            case 3 when _releaseIn < 0:
                _held = MouseButton.Right;
                events.Add(InputEvent.MouseButton(_held, true));
                _releaseIn = 2;
                break;
        }
    }

    // A random point over a control that answers clicks, found by trying random points: controls that
    // cover more of the screen are hit more often, as a player's clicks would.
    private bool AimAtControl(int w, int h, out Vector2 point)
    {
        _targets.Clear();
        for (int i = 0; i < kAimTries; i++)
        {
            var p = new Vector2(_random.Next(w), _random.Next(h));
            if (ClickHandlerAt(p) is { } handler && handler.Name != kQuitButton)
                _targets.Add(p);
        }
        point = _targets.Count > 0 ? _targets[_random.Next(_targets.Count)] : default;
        return _targets.Count > 0;
    }

    private GameObject? ClickHandlerAt(Vector2 point)
    {
        _hits.Clear();
        CanvasService.Of(world).Raycast(point, _hits);
        return _hits.Count == 0 ? null : ExecuteEvents.GetEventHandler<IPointerClickHandler>(_hits[0].GameObject);
    }
}
