using System.Reflection;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;

namespace Moonfold.Game;

/// <summary>The game executable: command line, engine and backend wiring, the main loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Moonfold: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        try
        {
            // A scene named on the command line opens directly; otherwise the script host starts the game.
            IGameBootstrap bootstrap = options.Scene is null ? new ScriptHostBootstrap(!options.Headless) : new SceneBootstrap();
            return Run(options, bootstrap);
        }
        catch (SceneLoadException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // A bad input script or an unreadable file named on the command line.
            Log.Error(e.Message);
            return 1;
        }
    }

    public static int Run(GameOptions options, IGameBootstrap bootstrap)
    {
        RegisterComponentAssemblies();
        using var world = EngineWorld.Create();
        world.App.DataPath = options.ContentPath;
        world.Log.OpenFile(Path.Combine(world.App.PersistentDataPath, "Moonfold.log"));
        Log.Info($"Moonfold {world.App.Version}, content {world.App.DataPath}");

        try
        {
            if (options.Headless)
            {
                var headless = new HeadlessOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath };
                if (options.FixedDelta is { } fixedDelta)
                    headless.Delta = fixedDelta;
                using var devices = DesktopDevices.Install(world, options.ReplayPath, options.RecordPath);
                bootstrap.Start(world, options);
                HeadlessHost.Run(world, headless);
            }
            else
            {
                var desktop = new DesktopOptions
                {
                    ForceWindowed = options.Windowed,
                    Frames = options.Frames,
                    ScreenshotPath = options.ScreenshotPath,
                    FixedDelta = options.FixedDelta,
                };
                foreach (var (frame, shot) in options.Screenshots)
                    desktop.Screenshots[frame] = shot;
                using var host = new DesktopHost(desktop);
                using var devices = DesktopDevices.Install(world, options.ReplayPath, options.RecordPath);
                bootstrap.Start(world, options);
                host.Run(world);
            }
        }
        finally
        {
            world.Shutdown();
            world.Log.CloseFile();
        }
        return 0;
    }

    /// <summary>Makes the component types of every Moonfold assembly known to scene data.</summary>
    private static void RegisterComponentAssemblies()
    {
        ComponentTypes.RegisterAssembly(typeof(World).Assembly);
        ComponentTypes.RegisterAssembly(typeof(SceneRenderer).Assembly);
        ComponentTypes.RegisterAssembly(typeof(Moonfold.Host.ScriptHost.DontDestroy).Assembly);
        ComponentTypes.RegisterAssembly(typeof(Moonfold.Demo.ShowcaseController).Assembly);
        ComponentTypes.RegisterAssembly(Assembly.GetExecutingAssembly());
    }
}
