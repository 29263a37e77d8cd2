namespace Moonfold.Host.ScriptHost;

/// <summary>The settings the game itself defines, with their defaults when missing.</summary>
public static class SettingsKeys
{
    /// <summary>1: full screen; any other value: windowed. Default 1.</summary>
    public const string IsFullScreen = "IsFullScreen";

    /// <summary>1: 60 frames per second; any other value: 30. Default 0.</summary>
    public const string IsHighFrameRate = "IsHighFrameRate";

    /// <summary>1: the on-screen joystick is the chosen input mode. Default 0.</summary>
    public const string UseJoyStick = "UseJoyStick";

    public const int IsFullScreenDefault = 1;
    public const int IsHighFrameRateDefault = 0;
    public const int UseJoyStickDefault = 0;
}
