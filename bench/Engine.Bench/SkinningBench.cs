using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.ArtGenerator;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Bench;

/// <summary>
/// CPU skinning of one skinned mesh per frame: a tube of 4,143 vertices round four bones (each vertex
/// between two of them), bones turned before each skinning, at four bones a vertex and at one.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class SkinningBench
{
    private World _world = null!;
    private SkinnedMeshRenderer _renderer = null!;
    private Transform[] _bones = [];
    private float _angle;

    [Params(SkinWeights.OneBone, SkinWeights.FourBones)]
    public SkinWeights Quality { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Log.ConsoleEnabled = false;
        _world.MakeCurrent();
        var mesh = GltfLoader.Load(Encoding.UTF8.GetBytes(SkinnedModel.Tube("Worm", ["A", "B", "C", "D"], 2f, 40, 25, _ => 1f)), "Worm.gltf", _ => null);
        _renderer = new GameObject("Worm").AddComponent<SkinnedMeshRenderer>();
        _renderer.SharedMesh = mesh;
        _renderer.Quality = Quality;
        _bones = _renderer.Bones.Skip(1).Select(b => b!).ToArray();
        Console.WriteLine($"// {mesh.VertexCount} vertices, {_bones.Length + 1} bones");
        Skin();
    }

    [Benchmark]
    public int Skin()
    {
        _angle += 1f;
        var bend = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(_angle * 0.05f) * 0.4f);
        for (int i = 0; i < _bones.Length; i++)
            _bones[i].LocalRotation = bend;
        _renderer.UpdateSkin();
        return _renderer.SkinnedMesh!.VertexDataVersion;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
