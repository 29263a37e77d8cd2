using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Raylib_cs;

namespace Moonfold.Rendering.Bench;

/// <summary>
/// A whole drawn frame through the desktop renderer in a small window: traversal, grouping, instance
/// matrices and the draw submission (plus whatever the GL driver does before the buffer swap).
/// Needs a display; the set-up prints the draw calls the renderer issued.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class WindowFrameBench
{
    private World _world = null!;
    private SceneRenderer? _renderer;

    [Params(2000)]
    public int Objects { get; set; }

    [Params(20)]
    public int Pairs { get; set; }

    /// <summary>Boxes only (24 vertices each) shows how much of the frame is the GL driver's vertex work.</summary>
    [Params(false, true)]
    public bool BoxesOnly { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_world, _) = BenchScene.Build(Objects, Pairs, BoxesOnly);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// No DISPLAY: the windowed frame is not measured.");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 180, "Moonfold bench");
        _world.Screen.Width = 320;
        _world.Screen.Height = 180;
        _renderer = new SceneRenderer();
        Frame();
        Console.WriteLine($"// {Objects} objects, {Pairs} pairs, boxes only {BoxesOnly}: {_renderer.LastDrawCalls} draw calls per frame");
    }

    [Benchmark]
    public int Frame()
    {
        if (_renderer is null)
            return 0;
        _world.MakeCurrent();
        Raylib.BeginDrawing();
        _renderer.Render(_world);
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
        _world.Dispose();
    }
}
