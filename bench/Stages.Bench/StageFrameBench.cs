using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Cameras;
using Moonfold.Host.Content;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Stages.Bench;

/// <summary>
/// Whole frames of the game's stage scene as shipped, dressed as a region by the game's own script
/// (Lua/stages/dressing.lua through the real scripting interface): the region's ground, scenery, motes,
/// light, sky, fog and post-processing; "None" is the scene as it loads, undressed, for comparison. Without
/// <see cref="Drawn"/> the frame is the host's alone (the motes' particles, the components' steps); with it
/// each frame is also drawn by the desktop renderer in a 1280 x 720 window (multisampled like the game's),
/// which needs a display.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class StageFrameBench
{
    private World _world = null!;
    private LuaState _lua = null!;
    private BenchWindow? _window;

    [Params("None", "Guide", "Forest", "Volcano", "Snowberg", "Desert", "Castle")]
    public string Region { get; set; } = "Forest";

    [Params(false, true)]
    public bool Drawn { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.RegisterAssembly(typeof(CameraController).Assembly);
        _world = EngineWorld.Create();
        _world.Log.ConsoleEnabled = false;
        _world.Screen.Width = 1280;
        _world.Screen.Height = 720;
        _world.App.DataPath = FindContent();
        GameContent.Install(_world);
        _world.Scenes.LoadSceneNow("Stage");
        _lua = new LuaState();
        ScriptInterface.Register(_lua);
        _lua.ModuleLoader = new ScriptModuleLoader(_world);
        if (Region != "None")
            _lua.DoString($"require('stages.dressing').Apply('{Region}')", "bench");
        _window = BenchWindow.Open(Drawn, "Moonfold stage bench");
        // The motes fill the air (their lifetimes are up to 7 s) before measuring.
        for (int i = 0; i < 60 * 8; i++)
            Frame();
        Console.WriteLine($"// {Region}: {_world.FindObjectsOfType<Moonfold.Engine.Rendering.MeshRenderer>().Length} mesh renderers, {_window?.LastDrawCalls} draw calls");
    }

    [Benchmark]
    public void Frame()
    {
        _world.MakeCurrent();
        _world.RunFrame(1f / 60f);
        _window?.Draw(_world);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Dispose();
        _lua.Dispose();
        _world.Dispose();
    }

    internal static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("Moonfold.sln is not above " + AppContext.BaseDirectory);
    }
}
