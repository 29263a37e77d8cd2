using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.Core;
using Moonfold.Engine.Physics;

namespace Moonfold.Engine.Bench;

/// <summary>
/// One frame of 0.02 s (one fixed step, through the world's frame loop) with 500 crates resting (asleep)
/// in a grid on a floor, alone or with 100 more crates falling onto the floor beside them: every 100
/// steps the falling ones are put back 8 units up, so the steps measured cover the fall, the landing,
/// the settling and the first sleep.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class RigidbodyBench
{
    private const int kResting = 500;
    private const int kFalling = 100;
    private const int kCycle = 100;

    private World _world = null!;
    private Rigidbody[] _falling = null!;
    private Vector3[] _starts = null!;
    private int _step;

    [Params(false, true)]
    public bool WithFalling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Log.ConsoleEnabled = false;
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < kResting; i++)
            Crate(new Vector3(-60 + (i % 25) * 2f, 0.5f, -20 + (i / 25) * 2f));
        _falling = new Rigidbody[WithFalling ? kFalling : 0];
        _starts = new Vector3[_falling.Length];
        for (int i = 0; i < _falling.Length; i++)
        {
            _starts[i] = new Vector3(10 + (i % 10) * 2.5f, 8f + (i % 3) * 0.7f, -20 + (i / 10) * 2.5f);
            _falling[i] = Crate(_starts[i]);
        }
        // Let the resting ones settle and fall asleep.
        for (int i = 0; i < 200; i++)
            _world.RunFrame(0.02f);
        Restart();
    }

    private static Rigidbody Crate(Vector3 position)
    {
        var go = new GameObject("Crate");
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(position.X * 0.3f, 0.2f, 0.1f);
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Rigidbody>();
    }

    private void Restart()
    {
        for (int i = 0; i < _falling.Length; i++)
        {
            _falling[i].Transform.Position = _starts[i];
            _falling[i].Velocity = Vector3.Zero;
            _falling[i].AngularVelocity = new Vector3(0.5f, 0, 0.3f);
        }
    }

    [Benchmark]
    public int FixedStep()
    {
        if (++_step % kCycle == 0)
            Restart();
        _world.RunFrame(0.02f);
        return PhysicsScene.Of(_world).ContactPointCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
