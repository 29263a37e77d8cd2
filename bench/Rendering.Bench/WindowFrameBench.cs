using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;

namespace Moonfold.Rendering.Bench;

/// <summary>
/// A whole drawn frame through the desktop renderer (the real <see cref="SceneRenderer"/>, as the game
/// runs it): traversal, grouping, instance matrices and the draw submission (plus whatever the GL driver
/// does before the buffer swap), in a small window and in the game's own 1280 x 720, still or with every
/// object turning. Needs a display; the set-up prints the draw calls the renderer issued.
/// </summary>
[MemoryDiagnoser]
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

    [Params("320x180", "1280x720")]
    public string Size { get; set; } = "320x180";

    [Params(false, true)]
    public bool Moving { get; set; }

    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        (_world, _) = BenchScene.Build(Objects, Pairs, BoxesOnly);
        var size = Size.Split('x');
        _renderer = BenchWindow.Open(_world, int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
        if (_renderer is null)
            return;
        Frame();
        Console.WriteLine($"// {Objects} objects, {Pairs} pairs, boxes only {BoxesOnly}, {Size}, moving {Moving}: {_renderer.LastDrawCalls} draw calls per frame");
    }

    [Benchmark]
    public int Frame()
    {
        if (_renderer is null)
            return 0;
        if (Moving)
            BenchScene.Turn(_world, _angle += 1f);
        BenchWindow.Draw(_world, _renderer);
        return _renderer.LastDrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup() => BenchWindow.Close(_world, _renderer);
}
