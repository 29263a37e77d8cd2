/*
 * Forwards to the input system of whichever world is current, so game code can read input without
 * holding a reference. The system is looked up again on each access and no state is kept here, so
 * a change of World.Current changes what these members report. Per-frame values are settled when
 * that system begins a frame.
 */
using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Inputs;

/// <summary>This frame's input in the current world (see <see cref="InputSystem"/>).</summary>
public static class Input
{
    /// <summary>
    /// The first access for a world installs its input system, so even a read can add a service and
    /// a schedule entry.
    /// </summary>
    public static InputSystem System => InputSystem.Of(World.Current);

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public static Vector2 MousePosition => System.MousePosition;

    public static Vector2 MouseScrollDelta => System.MouseScrollDelta;

    public static bool MousePresent => System.MousePresent;

    public static bool GetMouseButton(int button) => System.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => System.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => System.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => System.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => System.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => System.GetKeyUp(key);

    public static bool AnyKey => System.AnyKey;

    public static bool AnyKeyDown => System.AnyKeyDown;

    public static string InputString => System.InputString;

    public static int TouchCount => System.TouchCount;

    /// <summary>
    /// Throws ArgumentOutOfRangeException unless index is from 0 to TouchCount - 1.
    /// </summary>
    public static Touch GetTouch(int index) => System.GetTouch(index);

    public static IReadOnlyList<Touch> Touches => System.Touches;

    public static bool SimulateTouchesWithMouse
    {
        get => System.SimulateTouchesWithMouse;
        set => System.SimulateTouchesWithMouse = value;
    }
}
