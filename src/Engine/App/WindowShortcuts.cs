using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;

namespace Moonfold.Engine.App;

/// <summary>
/// The keys a desktop window answers whatever the game does: F11 and Alt+Enter toggle full screen
/// through <see cref="ScreenState.ToggleFullScreen"/> (the path the game's own toggle takes, so the
/// choice is kept), Ctrl+Q quits through the normal shutdown. Escape is left to the game. The desktop
/// host installs it; it reads the frame's input right after the input is fixed, so replayed and fed
/// input work as the keyboard does.
/// </summary>
public sealed class WindowShortcuts
{
    private readonly World _world;
    private readonly InputSystem _input;

    private WindowShortcuts(World world)
    {
        _world = world;
        // The input system first: it must fix the frame's state before this reads it.
        _input = InputSystem.Of(world);
        world.AddService(this);
        world.Schedule.Add(FrameStep.Input, OnInput);
    }

    public static WindowShortcuts Install(World world) => world.GetService<WindowShortcuts>() ?? new WindowShortcuts(world);

    private void OnInput()
    {
        bool alt = _input.GetKey(KeyCode.LeftAlt) || _input.GetKey(KeyCode.RightAlt);
        bool ctrl = _input.GetKey(KeyCode.LeftControl) || _input.GetKey(KeyCode.RightControl);
        bool enter = _input.GetKeyDown(KeyCode.Enter) || _input.GetKeyDown(KeyCode.KeypadEnter);
        if (_input.GetKeyDown(KeyCode.F11) || (alt && enter))
            _world.Screen.ToggleFullScreen();
        if (ctrl && _input.GetKeyDown(KeyCode.Q))
            _world.App.Quit();
    }
}
