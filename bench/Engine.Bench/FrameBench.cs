using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.Core;
using Moonfold.Engine.Runtime;

namespace Moonfold.Engine.Bench;

/// <summary>One frame of a world with 5,000 objects carrying one component each.</summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FrameBench
{
    private World _world = null!;

    /// <summary>A component with an empty per-frame step: the cost of visiting it.</summary>
    public sealed class EmptyUpdate : Behaviour
    {
        protected internal override void Update()
        {
        }
    }

    /// <summary>A component with no per-frame step at all.</summary>
    public sealed class Idle : Behaviour
    {
    }

    [Params(true, false)]
    public bool WithUpdate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = EngineWorld.Create();
        _world.Log.ConsoleEnabled = false;
        for (int i = 0; i < 5000; i++)
        {
            var go = new GameObject("o" + i);
            if (WithUpdate)
                go.AddComponent<EmptyUpdate>();
            else
                go.AddComponent<Idle>();
        }
        // Settle first-frame starts so measured frames are steady-state.
        for (int i = 0; i < 3; i++)
            _world.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
