using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.Core;

namespace Moonfold.WorldMap.Bench;

/// <summary>
/// The world map of 200 tiles (<see cref="MapBenchWorld"/>) in whole headless frames, every engine step
/// included: the opening from <c>Init</c> until the last revealed tile has reported itself, one frame of a
/// pan, and the idle frames with the button up and held over empty sky (one ray cast a frame).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class MapToolBench
{
    private const float kDt = 1f / 60f;

    private MapBenchWorld _map = null!;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _map = new MapBenchWorld();
        _world = _map.World;
    }

    [GlobalCleanup]
    public void Cleanup() => _map.Dispose();

    /// <summary>Init, the opening's 1.3 s and the reveal until all 199 other tiles have reported (about 100 frames).</summary>
    [Benchmark]
    public int InitToEndOfReveal() => _map.Open();

    [GlobalSetup(Target = nameof(PanFrame))]
    public void SetupPan()
    {
        Setup();
        _map.Open();
        _map.StartEndlessPan();
    }

    /// <summary>One frame of the world while the camera pans.</summary>
    [Benchmark]
    public void PanFrame() => _world.RunFrame(kDt);

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle()
    {
        Setup();
        _map.Open();
        _world.RunFrame(kDt);
    }

    /// <summary>One frame of the world with the map idle and the button up.</summary>
    [Benchmark]
    public void IdleFrame() => _world.RunFrame(kDt);

    [GlobalSetup(Target = nameof(IdleFrameButtonHeld))]
    public void SetupHeld()
    {
        SetupIdle();
        _map.Press(_map.Camera.Transform.Position + new Vector3(0, 60, 10)); // above the board: sky
        _world.RunFrame(kDt);
    }

    /// <summary>One idle frame with the button held over the sky: a ray cast that hits nothing.</summary>
    [Benchmark]
    public void IdleFrameButtonHeld() => _world.RunFrame(kDt);
}

/// <summary>
/// The idle frame of the 200-tile map (<see cref="MapBenchWorld"/>) with what the game's map adds: the
/// volcano's eight lava bombs lying asleep among the boulders after an eruption, against the boulders
/// alone; a resting eruption should cost next to nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class MapRestingBombsBench
{
    private const float kDt = 1f / 60f;

    private MapBenchWorld _map = null!;

    [Params(0, 8)]
    public int Bombs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _map = new MapBenchWorld();
        _map.Open();
        _map.DropBombs(Bombs);
        _map.World.RunFrame(kDt);
    }

    [GlobalCleanup]
    public void Cleanup() => _map.Dispose();

    [Benchmark]
    public void IdleFrame() => _map.World.RunFrame(kDt);
}
