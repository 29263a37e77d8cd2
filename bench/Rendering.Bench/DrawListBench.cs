using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Rendering.Bench;

/// <summary>
/// The engine's side of drawing one camera: walking the renderers, culling, and grouping them by mesh
/// and material into draw batches. Draw calls are printed in the set-up: they follow the distinct
/// pairs, not the object count. With <see cref="Moving"/> every object turns a little each frame, so
/// every world matrix is worked out again, as in a scene that animates.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class DrawListBench
{
    private World _world = null!;
    private Camera _camera = null!;
    private readonly DrawList _list = new();

    [Params(500, 2000)]
    public int Objects { get; set; }

    [Params(5, 20)]
    public int Pairs { get; set; }

    [Params(false, true)]
    public bool Moving { get; set; }

    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        (_world, _camera) = BenchScene.Build(Objects, Pairs);
        _list.Build(_world, _camera);
        Console.WriteLine($"// {Objects} objects, {Pairs} mesh and material pairs: {_list.DrawCallCount} draw calls, {_list.VisibleObjectCount} visible");
    }

    [Benchmark]
    public int BuildDrawList()
    {
        _world.MakeCurrent();
        Move();
        _list.Build(_world, _camera);
        return _list.DrawCallCount;
    }

    /// <summary>
    /// The CPU side of submission as the renderer does it, without the GL driver: the draw list, then
    /// each group's instance matrices packed in the layout the GPU takes (transposed).
    /// </summary>
    [Benchmark]
    public int BuildAndPackInstances()
    {
        _world.MakeCurrent();
        Move();
        _list.Build(_world, _camera);
        int n = 0;
        foreach (var batch in _list.Opaque)
        {
            var src = batch.Transforms;
            if (_packed.Length < src.Length)
                _packed = new System.Numerics.Matrix4x4[src.Length * 2];
            for (int i = 0; i < src.Length; i++)
                _packed[i] = System.Numerics.Matrix4x4.Transpose(src[i]);
            n += src.Length;
        }
        return n;
    }

    private void Move()
    {
        if (!Moving)
            return;
        _angle += 1f;
        BenchScene.Turn(_world, _angle);
    }

    private System.Numerics.Matrix4x4[] _packed = new System.Numerics.Matrix4x4[64];

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
