using Raylib_cs;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// The keys pressed this frame, by name ("P", "Space", "F12"), read from the window once per frame.
/// A stop-gap for tools and the showcase until the engine's input service maps the devices.
/// </summary>
public sealed class DesktopKeyboard
{
    private readonly HashSet<string> _pressed = new(StringComparer.OrdinalIgnoreCase);

    public bool WasPressed(string key) => _pressed.Contains(key);

    /// <summary>Tests and recordings can press keys without a window.</summary>
    public void Press(string key) => _pressed.Add(key);

    internal void Poll()
    {
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            _pressed.Add(Name((KeyboardKey)k));
    }

    internal void Clear() => _pressed.Clear();

    private static string Name(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('A' + (k - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (k - KeyboardKey.Zero))).ToString(),
        _ => k.ToString(),
    };
}
