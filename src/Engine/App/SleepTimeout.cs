namespace Moonfold.Engine.App;

/// <summary>Values of <see cref="Screen.SleepTimeout"/>: a number of seconds, or one of these.</summary>
public static class SleepTimeout
{
    /// <summary>The screen stays on while the game runs (no screensaver, no dimming).</summary>
    public const int NeverSleep = -1;

    /// <summary>The screen sleeps as the system's own setting says.</summary>
    public const int SystemSetting = -2;
}
