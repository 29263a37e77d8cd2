using System.Reflection;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.AuthorTools;

namespace Moonfold.Game;

/// <summary>The game executable: command line, engine and backend wiring, the main loop.</summary>
public static class Program
{
    /// <summary>The game could not start: the content, a file named on the command line, the data folder or the display.</summary>
    public const int ExitStartFailed = 1;

    /// <summary>The command line is wrong; the usage follows the reason.</summary>
    public const int ExitBadCommandLine = 2;

    /// <summary>A run with a frame count whose script start-up halted on an error (the log and the error screen say which).</summary>
    public const int ExitScriptsHalted = 3;

    /// <summary>A fault of the program itself, logged with its stack trace.</summary>
    public const int ExitInternalFault = 70;

    public const string LogFileName = "Moonfold.log";

    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Moonfold: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return ExitBadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        // A scene named on the command line opens first; otherwise the build list's first scene starts the scripts.
        IGameBootstrap bootstrap = options.Scene is null ? new ScriptHostBootstrap(!options.Headless) : new SceneBootstrap();
        return Run(options, bootstrap);
    }

    /// <summary>Runs the game to its end and gives the exit code.</summary>
    public static int Run(GameOptions options, IGameBootstrap bootstrap)
    {
        // Finding the component types (reflection over every type of the game's assemblies) goes on beside
        // the world's making and the window's opening; scenes need them, so the bootstrap waits for it.
        var componentTypes = Task.Run(RegisterComponentAssemblies);
        using var world = EngineWorld.Create();
        world.App.DataPath = options.ContentPath;
        DataFolderLock folder;
        try
        {
            folder = DataFolderLock.Acquire(world.App.PersistentDataPath);
        }
        catch (GameStartException e)
        {
            // Only to the console: the log file belongs to the process that holds the folder.
            world.Log.Error(e.Message);
            return ExitStartFailed;
        }
        using (folder)
        {
            StartupJit.Start(world.App.PersistentDataPath, !options.Headless);
            var logPath = Path.Combine(world.App.PersistentDataPath, LogFileName);
            try
            {
                world.Log.OpenFile(logPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"{logPath}: the log cannot be written ({e.Message})");
                return ExitStartFailed;
            }
            try
            {
                using var signals = new QuitSignals(world);
                return RunWorld(world, options, bootstrap, componentTypes);
            }
            finally
            {
                world.Log.CloseFile();
                StartupJit.Stop();
            }
        }
    }

    private static int RunWorld(World world, GameOptions options, IGameBootstrap bootstrap, Task componentTypes)
    {
        Log.Info($"Moonfold {world.App.Version}, content {world.App.DataPath}");
        int code = 0;
        try
        {
            if (!Directory.Exists(world.App.DataPath))
                throw new GameStartException($"{world.App.DataPath}: the content folder does not exist");
            using var soak = options.SoakMinutes is { } minutes ? SoakRun.Start(world, minutes, options.Seed) : null;
            if (options.Headless)
                RunHeadless(world, options, bootstrap, componentTypes);
            else
                RunWindowed(world, options, bootstrap, componentTypes);
            // A scripted run (tests, CI) must not pass for a game whose scripts never started.
            if (options.Frames > 0 && AuthorTools.Of(world) is { Errors.StartupHalted: true })
            {
                world.Log.Error("The scripts' start-up halted (see the error above); exit code 3");
                code = ExitScriptsHalted;
            }
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            // The message names the file and what is wrong; a stack trace would say nothing more.
            world.Log.Error(e.Message);
            code = ExitStartFailed;
        }
        catch (Exception e)
        {
            world.Log.Exception(e, "Moonfold stopped on a fault of its own");
            code = ExitInternalFault;
        }
        finally
        {
            world.Shutdown();
        }
        return code;
    }

    /// <summary>Failures of what the game was given, as opposed to faults of the program.</summary>
    private static bool IsStartFailure(Exception e) =>
        e is GameStartException or SceneLoadException or AssetCatalogException
            // A bad input script or an unreadable file named on the command line.
            or FormatException or IOException or UnauthorizedAccessException;

    private static void RunHeadless(World world, GameOptions options, IGameBootstrap bootstrap, Task componentTypes)
    {
        // Without a fixed frame length the frames follow the clock at the target frame rate, as in a window.
        var headless = new HeadlessOptions { Frames = options.Frames };
        if (options.FixedDelta is { } fixedDelta)
            headless.Delta = fixedDelta;
        else
            headless.Pacer = new FramePacer();
        using var devices = InstallDevices(world, options);
        componentTypes.GetAwaiter().GetResult();
        bootstrap.Start(world, options);
        HeadlessHost.Run(world, headless);
    }

    private static void RunWindowed(World world, GameOptions options, IGameBootstrap bootstrap, Task componentTypes)
    {
        var desktop = new DesktopOptions
        {
            ForceWindowed = options.Windowed,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FixedDelta = options.FixedDelta,
            ReportAllocations = options.ReportAllocations,
            ReportStartup = options.ReportStartup,
        };
        foreach (var (frame, shot) in options.Screenshots)
            desktop.Screenshots[frame] = shot;
        // The drawing library does not survive a window it cannot open on Linux: without a display it
        // crashes inside its start, so the want of one is told here.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new GameStartException("DISPLAY: there is no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set); run under one, or with --headless");
        // Opening the window (the graphics driver's start) is the longest step of start-up, so the content,
        // the first scene and the scripts' start are made meanwhile on a thread of their own, which also
        // runs the first frame: there the main script starts and asks for its first scene, which loads at
        // the frame's end, so the window's first picture is that scene rather than the empty boot scene.
        // The world is touched by that thread alone until it has finished.
        bool firstFrameEarly = bootstrap.FirstFrameIsUnseen && RunsFirstFrameEarly(options);
        var starting = new WorldStart<DesktopDevices>(world, () =>
        {
            var devices = InstallDevices(world, options);
            try
            {
                // The system font is read beside the start (whatever needs it first waits for it).
                _ = Task.Run(() => Font.Default);
                componentTypes.GetAwaiter().GetResult();
                bootstrap.Start(world, options);
                if (firstFrameEarly)
                    world.RunFrame(options.FixedDelta ?? 1f / DesktopHost.TargetFrameRate(world));
                return devices;
            }
            catch
            {
                devices.Dispose();
                throw;
            }
        });
        DesktopHost host;
        try
        {
            host = new DesktopHost(desktop);
        }
        catch (InvalidOperationException e)
        {
            // The window's failure is the one told; whatever the start did is shut down with the world.
            starting.WaitIgnoringFailure()?.Dispose();
            throw new GameStartException($"DISPLAY {Environment.GetEnvironmentVariable("DISPLAY")}: {e.Message}", e);
        }
        using (host)
        {
            // While the start goes on, the graphics driver makes what the first frame's drawing would need.
            while (!starting.IsDone && host.Renderer.WarmUpStep())
            {
            }
            using var devices = starting.Wait();
            if (AuthorTools.Of(world) is { } tools)
            {
                var renderer = host.Renderer;
                tools.Profiler.DrawCalls = () => renderer.LastDrawCalls + renderer.LastCanvasDrawCalls;
            }
            host.Run(world, framesRun: firstFrameEarly ? 1 : 0);
        }
    }

    private static DesktopDevices InstallDevices(World world, GameOptions options)
    {
        var devices = DesktopDevices.Install(world, options.ReplayPath, options.RecordPath);
        if (options.SoakMinutes is not null)
            InputSystem.Of(world).Source = new SoakInput(world, options.Seed);
        return devices;
    }

    /// <summary>
    /// The first frame runs before the window is open, unseen, unless the run asks for that frame's picture
    /// or ends with it.
    /// </summary>
    private static bool RunsFirstFrameEarly(GameOptions options) =>
        options.Frames != 1 && !options.Screenshots.ContainsKey(1);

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
