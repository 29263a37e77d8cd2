using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Randomness;

namespace Moonfold.Engine.Bench;

/// <summary>
/// One ray cast among 10,000 or 100,000 colliders (boxes, spheres and capsules, rotated and scaled, scattered
/// through a 200-unit cube): a nearest hit, a cast along an empty layer, the nearest on a layer holding one
/// collider in a hundred, and every hit.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class RaycastBench
{
    private World _world = null!;
    private PhysicsScene _scene = null!;
    private Ray[] _rays = null!;
    private int _next;
    private const int kSparseLayer = 8;

    [Params(10000, 100000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Log.ConsoleEnabled = false;
        _scene = PhysicsScene.Of(_world);
        var rng = new RandomSource(99);
        for (int i = 0; i < Colliders; i++)
        {
            // One in a hundred on a layer of its own, for casts that look for a sparse layer.
            var go = new GameObject("c" + i) { Layer = i % 100 == 0 ? kSparseLayer : Layers.Default };
            go.Transform.Position = new Vector3(rng.Range(-100f, 100f), rng.Range(-100f, 100f), rng.Range(-100f, 100f));
            go.Transform.Rotation = MathUtil.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), 0f);
            go.Transform.LocalScale = new Vector3(rng.Range(0.5f, 2f));
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>(); break;
                case 1: go.AddComponent<SphereCollider>(); break;
                default: go.AddComponent<CapsuleCollider>(); break;
            }
        }
        // Rays from the cube's faces across it, like camera rays into a board.
        _rays = new Ray[256];
        for (int i = 0; i < _rays.Length; i++)
        {
            var origin = new Vector3(rng.Range(-100f, 100f), rng.Range(-100f, 100f), -120f);
            var target = new Vector3(rng.Range(-100f, 100f), rng.Range(-100f, 100f), 120f);
            _rays[i] = new Ray(origin, target - origin);
        }
        _scene.SyncTransforms();
    }

    private Ray NextRay() => _rays[_next++ & 255];

    [Benchmark]
    public bool NearestHit() => _scene.Raycast(NextRay(), out _);

    [Benchmark]
    public bool MissAlongAnEmptyLayer() => _scene.Raycast(NextRay(), out _, float.PositiveInfinity, 1 << 30);

    [Benchmark]
    public bool NearestOnASparseLayer() => _scene.Raycast(NextRay(), out _, float.PositiveInfinity, 1 << kSparseLayer);

    [Benchmark]
    public int AllHits() => _scene.RaycastAll(NextRay()).Length;

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
