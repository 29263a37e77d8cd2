using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Creatures;
using Raylib_cs;

namespace Moonfold.Creatures.Bench;

/// <summary>
/// Whole frames of the game's creature stages as shipped (the scene files, generated models, clips and
/// effects of content/), in a world with every engine service: the lava field's show (tween sequences and
/// paths, animator bools and events, splash and bubble particles) or the meadow (the hare's sequences, the
/// mole rat's appearances, the clickable characters' animators). Each iteration runs far enough into the
/// loop that every step of the show has been taken at least once. With <see cref="Drawn"/> each frame is
/// also drawn by the desktop renderer in a 1280 x 720 window; that needs a display.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class CreatureStageFrameBench
{
    private World _world = null!;
    private SceneRenderer? _renderer;
    private int _problems;

    [Params("LavaField", "Meadow")]
    public string Stage { get; set; } = "LavaField";

    [Params(false, true)]
    public bool Drawn { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.RegisterAssembly(typeof(Egglet).Assembly);
        _world = EngineWorld.Create();
        _world.Log.ConsoleEnabled = false;
        _world.Log.MessageLogged += (level, message) =>
        {
            if (level != LogLevel.Info)
                _problems++;
        };
        _world.Screen.Width = 1280;
        _world.Screen.Height = 720;
        AssetSystem.OpenFolder(FindContent(), EngineAssets.CreateLoaders()).Install(_world);
        _world.Scenes.BuildList.Add(Stage);
        _world.Scenes.LoadSceneNow(Stage);
        if (Drawn && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(1280, 720, "Moonfold creatures bench");
            _renderer = new SceneRenderer();
        }
        else if (Drawn)
        {
            Console.WriteLine("// No DISPLAY: the drawn frame is not measured.");
        }
        // A whole loop of the lava field's show (about 23 s) before measuring.
        for (int i = 0; i < 60 * 25; i++)
            Frame();
        Console.WriteLine($"// after warm-up: {_world.FindObjectsOfType<Moonfold.Engine.Core.Transform>().Length} objects, warnings and errors: {_problems}");
    }

    [Benchmark]
    public void Frame()
    {
        _world.MakeCurrent();
        _world.RunFrame(1f / 60f);
        if (_renderer is not null)
        {
            Raylib.BeginDrawing();
            _renderer.Render(_world);
            Raylib.EndDrawing();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_renderer is not null)
        {
            _renderer.Dispose();
            _renderer = null;
            Raylib.CloseWindow();
        }
        _world.Dispose();
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new InvalidOperationException("Moonfold.sln not found above " + AppContext.BaseDirectory);
    }
}
