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
}
