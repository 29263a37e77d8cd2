using Moonfold.Engine.Core;

namespace Moonfold.Engine.App;

/// <summary>The current world's application services.</summary>
public static class Application
{
    private static ApplicationState State => World.Current.App;

    public static string Version => State.Version;
    public static string DataPath => State.DataPath;
    public static string PersistentDataPath => State.PersistentDataPath;
    public static RuntimePlatform Platform => State.Platform;
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }
    public static void Quit() => State.Quit();

    /// <summary>Called when memory runs short (<see cref="LowMemoryWatch"/>).</summary>
    public delegate void LowMemoryCallback();

    /// <summary>The answer to a request for the device's advertising identifier.</summary>
    public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);

    public const string NoAdvertisingIdentifier = "there is no advertising identifier on this platform";

    /// <summary>The current world's low-memory listeners.</summary>
    public static event LowMemoryCallback? LowMemory
    {
        add => LowMemoryWatch.Of(World.Current).Add(value!);
        remove => LowMemoryWatch.Of(World.Current).Remove(value!);
    }

    /// <summary>
    /// Asks for the advertising identifier. A desktop has none: the callback hears at once an empty
    /// identifier, tracking off and <see cref="NoAdvertisingIdentifier"/>, and the answer is false
    /// (not supported here).
    /// </summary>
    public static bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback("", false, NoAdvertisingIdentifier);
        return false;
    }
}
