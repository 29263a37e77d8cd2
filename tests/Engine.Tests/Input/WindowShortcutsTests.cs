/*
 * Checks that the window shortcuts turn key presses into a full-screen toggle or a quit request.
 * WindowShortcuts is installed into a fresh test world; each test feeds key events to that world's
 * InputSystem, runs frames so the shortcuts can act on them, then reads the screen and app state.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Inputs;

namespace Moonfold.Engine.Tests.Input;

public sealed class WindowShortcutsTests : IDisposable
{
    private readonly TestWorld _t = new();

    public WindowShortcutsTests() => WindowShortcuts.Install(_t.World);

    public void Dispose() => _t.Dispose();

    [Theory]
    // Keys held down in order within one frame (then all released), and what the window does.
    [InlineData("F11", 1, false)]
    [InlineData("LeftAlt Enter", 1, false)]
    [InlineData("RightAlt KeypadEnter", 1, false)]
    [InlineData("LeftControl Q", 0, true)]
    [InlineData("RightControl Q", 0, true)]
    [InlineData("Enter", 0, false)]
    [InlineData("Q", 0, false)]
    [InlineData("Escape", 0, false)]
    [InlineData("LeftAlt Escape", 0, false)]
    public void WindowKeysToggleFullScreenOrQuit(string keys, int toggles, bool quits)
    {
        int toggled = 0;
        _t.World.Screen.FullScreenToggle = () => toggled++;
        var input = InputSystem.Of(_t.World);
        var codes = keys.Split(' ').Select(Enum.Parse<KeyCode>).ToList();
        foreach (var k in codes)
            input.Feed(InputEvent.Key(k, true));
        _t.Frames(1);
        foreach (var k in codes)
            input.Feed(InputEvent.Key(k, false));
        // The extra frames would push the count above one if a shortcut repeated or fired again on
        // release.
        _t.Frames(2);
        Assert.Equal((toggles, quits), (toggled, _t.World.App.IsQuitRequested));
    }

    [Fact]
    public void WithoutAGameToggleTheWantedModeFlips()
    {
        var input = InputSystem.Of(_t.World);
        // No FullScreenToggle is set here, so F11 acts on Screen.FullScreen itself: true turns
        // false at the first tap and true again at the second press.
        _t.World.Screen.FullScreen = true;
        // A tap inside one frame counts, as a tap of any key does.
        input.Feed(InputEvent.Key(KeyCode.F11, true));
        input.Feed(InputEvent.Key(KeyCode.F11, false));
        _t.Frames(1);
        Assert.False(_t.World.Screen.FullScreen);
        input.Feed(InputEvent.Key(KeyCode.F11, true));
        _t.Frames(1);
        Assert.True(_t.World.Screen.FullScreen);
    }
}
