using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Bench;

/// <summary>
/// Loading a glTF file whose nodes form one chain of the given depth, each node moved a little from its
/// parent and holding the same one-triangle mesh: the load must grow with the node count, not its square.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class GltfChainBench
{
    private byte[] _file = null!;

    [Params(500, 2000, 8000)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void Setup() => _file = Chain(Depth);

    [Benchmark]
    public int Load() => GltfLoader.Load(_file, "chain.gltf", _ => null).Vertices.Length;

    /// <summary>A .gltf with its buffer embedded: node i has node i + 1 as its only child.</summary>
    public static byte[] Chain(int depth)
    {
        var buffer = new byte[36];
        float[] positions = [0, 0, 0, 1, 0, 0, 0, 1, 0];
        Buffer.BlockCopy(positions, 0, buffer, 0, 36);
        var json = new StringBuilder();
        json.Append("""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[""");
        for (int i = 0; i < depth; i++)
        {
            if (i > 0)
                json.Append(',');
            json.Append("""{"mesh":0,"translation":[0.001,0,0]""");
            if (i + 1 < depth)
                json.Append(",\"children\":[").Append(i + 1).Append(']');
            json.Append('}');
        }
        json.Append("""],"meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],""");
        json.Append("""
            "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}],
            "bufferViews":[{"buffer":0,"byteLength":36}],
            """);
        json.Append("\"buffers\":[{\"byteLength\":36,\"uri\":\"data:application/octet-stream;base64,").Append(Convert.ToBase64String(buffer)).Append("\"}]}");
        return Encoding.UTF8.GetBytes(json.ToString());
    }
}
