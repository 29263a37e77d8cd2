using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Raylib_cs;

namespace Moonfold.WorldMap.Bench;

/// <summary>
/// One frame of the 200-tile map during a pan as a player runs it: the world's steps, then the desktop
/// renderer drawing the orthographic view, the sky and the current tile's outline in a 1280 x 720 window
/// with multisampling, up to the buffer swap; with the minimap, its camera draws the whole board into a
/// render texture first and the canvas shows it. Needs a display.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class MapWindowFrameBench
{
    private const float kDt = 1f / 60f;

    private MapBenchWorld _map = null!;
    private SceneRenderer? _renderer;

    [Params(false, true)]
    public bool Minimap { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _map = new MapBenchWorld();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// No DISPLAY: the windowed frame is not measured.");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Moonfold map bench");
        _renderer = new SceneRenderer();
        if (Minimap)
            _map.AddMinimap();
        _map.Open();
        _map.StartEndlessPan();
        PanFrame();
        Console.WriteLine($"// 200 tiles, panning{(Minimap ? ", with the minimap" : "")}: {_renderer.LastDrawCalls} draw calls per frame");
    }

    [Benchmark]
    public int PanFrame()
    {
        _map.World.MakeCurrent();
        _map.World.RunFrame(kDt);
        if (_renderer is null)
            return 0;
        Raylib.BeginDrawing();
        _renderer.Render(_map.World);
        Raylib.EndDrawing();
        return _renderer.LastDrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_renderer is not null)
        {
            _renderer.Dispose();
            Raylib.CloseWindow();
        }
        _map.Dispose();
    }
}
