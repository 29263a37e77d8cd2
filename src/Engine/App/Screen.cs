/*
 * Forwards to the ScreenState of the current world and holds no state itself, so argument checks
 * on SleepTimeout and SetResolution throw from there.
 */
using Moonfold.Engine.Core;

namespace Moonfold.Engine.App;

/// <summary>The current world's screen.</summary>
public static class Screen
{
    /// <summary>
    /// Looked up on each access, so a change of World.Current shows at the next call.
    /// </summary>
    private static ScreenState State => World.Current.Screen;

    public static int Width => State.Width;
    public static int Height => State.Height;
    public static float Dpi => State.Dpi;
    public static bool FullScreen
    {
        get => State.FullScreen;
        set => State.FullScreen = value;
    }
    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }
    public static void SetResolution(int width, int height, bool fullScreen) => State.SetResolution(width, height, fullScreen);
}
