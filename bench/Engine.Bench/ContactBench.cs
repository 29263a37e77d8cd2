/*
 * Times contact detection for 100 spheres sweeping along a 100 by 100 grid of boxes. Setup builds
 * both and runs one contact step, so the first pass over the new scene is not timed. Each
 * benchmark call then moves the spheres and steps the contacts directly, without running a world
 * frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.Core;
using Moonfold.Engine.Physics;

namespace Moonfold.Engine.Bench;

/// <summary>
/// One fixed step's contact detection: 100 kinematic spheres moving through 10,000 static boxes
/// (the moved bodies are re-fitted in the tree first, as in a game step).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ContactBench
{
    private World _world = null!;
    private PhysicsScene _scene = null!;
    private Transform[] _bodies = null!;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Log.ConsoleEnabled = false;
        _scene = PhysicsScene.Of(_world);
        for (int x = 0; x < 100; x++)
        {
            for (int z = 0; z < 100; z++)
            {
                var go = new GameObject("tile");
                go.Transform.Position = new Vector3(x * 2f, 0, z * 2f);
                go.AddComponent<BoxCollider>();
            }
        }
        _bodies = new Transform[100];
        for (int i = 0; i < _bodies.Length; i++)
        {
            var go = new GameObject("shot");
            // Sphere i runs along box column i, with its lowest point at 0.6 - 0.25 = 0.35.
            go.Transform.Position = new Vector3(i * 2f, 0.6f, 0);
            go.AddComponent<SphereCollider>().Radius = 0.25f;
            go.AddComponent<KinematicBody>();
            _bodies[i] = go.Transform;
        }
        _scene.StepContacts();
    }

    [Benchmark]
    public int Step()
    {
        _t += 0.02f;
        // Each call moves the spheres 0.02 * 10 = 0.2 units, so the next box row, 2 units on,
        // takes 10 calls. After about 990 calls z reaches the last row at 198 and wraps to 0.
        float z = (_t * 10f) % 198f;
        foreach (var b in _bodies)
            b.Position = new Vector3(b.Position.X, 0.6f, z);
        _scene.StepContacts();
        return _scene.ContactCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
