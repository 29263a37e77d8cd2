namespace Moonfold.Engine.App;

/// <summary>
/// The window as the engine sees it. The backend reports the size and the display's resolution; the
/// game requests full screen or a resolution, and the backend applies the request.
/// </summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Resolution of the display the window is on.</summary>
    public int DisplayWidth { get; set; } = 1920;
    public int DisplayHeight { get; set; } = 1080;

    public float Dpi { get; set; } = 96f;

    /// <summary>The full-screen mode the game wants; the backend follows it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>
    /// What a full-screen toggle asked for by the player (F11, Alt+Enter) does: the game host sets its
    /// own, which also keeps the choice in the settings; without one the wanted mode flips.
    /// </summary>
    public Action? FullScreenToggle { get; set; }

    public void ToggleFullScreen()
    {
        if (FullScreenToggle is { } toggle)
            toggle();
        else
            FullScreen = !FullScreen;
    }

    /// <summary>
    /// <see cref="App.SleepTimeout.NeverSleep"/>, <see cref="App.SleepTimeout.SystemSetting"/> or seconds of
    /// inactivity before the screen dims. The desktop window keeps the screensaver off while it is
    /// NeverSleep; a number of seconds is kept but, on the desktop, leaves the system's setting in charge.
    /// </summary>
    public int SleepTimeout
    {
        get => _sleepTimeout;
        set => _sleepTimeout = value is App.SleepTimeout.NeverSleep or App.SleepTimeout.SystemSetting or > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(SleepTimeout), value, "A sleep timeout is SleepTimeout.NeverSleep, SleepTimeout.SystemSetting or a number of seconds.");
    }

    private int _sleepTimeout = App.SleepTimeout.SystemSetting;

    /// <summary>A requested window size, or null when the backend keeps its own.</summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a window size.");
        RequestedResolution = (width, height);
        FullScreen = fullScreen;
    }

    /// <summary>The backend takes the pending resolution request.</summary>
    public (int Width, int Height)? TakeResolutionRequest()
    {
        var r = RequestedResolution;
        RequestedResolution = null;
        return r;
    }
}
