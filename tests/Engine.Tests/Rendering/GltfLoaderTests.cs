using System.Numerics;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Tests.Rendering;

public sealed class GltfLoaderTests : IDisposable
{
    private readonly TestWorld _t = new();

    /// <summary>One triangle facing +z in glTF terms (counter-clockwise seen from +z), with uvs and 16-bit indices.</summary>
    private static byte[] TriangleBuffer()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        foreach (var f in new float[] { 0, 0, 1, 1, 0, 1, 0, 1, 1 })
            w.Write(f);
        foreach (var f in new float[] { 0, 0, 1, 0, 0, 1 })
            w.Write(f);
        foreach (ushort i in new ushort[] { 0, 1, 2 })
            w.Write(i);
        w.Write((ushort)0);
        return ms.ToArray();
    }

    private static string Gltf(string uri, int length) => $$"""
        { "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [0] } ],
          "nodes": [ { "mesh": 0, "translation": [2, 0, 0] } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "TEXCOORD_0": 1 }, "indices": 2 } ] } ],
          "buffers": [ { "uri": "{{uri}}", "byteLength": {{length}} } ],
          "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": 36 }, { "buffer": 0, "byteOffset": 36, "byteLength": 24 },
                           { "buffer": 0, "byteOffset": 60, "byteLength": 6 } ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 1], "max": [1, 1, 1] },
            { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC2" },
            { "bufferView": 2, "componentType": 5123, "count": 3, "type": "SCALAR" } ] }
        """;

    private static void AssertConverted(Mesh mesh)
    {
        // Placed by the node (x + 2), mirrored into the engine's left-handed space (z negated).
        Assert.Equal(new Vector3(2, 0, -1), mesh.Vertices[0]);
        Assert.Equal(new Vector3(3, 1, -1), mesh.Bounds.Max);
        // The front now faces -z and is clockwise: the computed normal points at a camera looking along +z.
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        var n = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        Assert.True(n.Z < 0, $"face normal {n}");
        Assert.True(mesh.Normals[0].Z < -0.99f, $"computed vertex normal {mesh.Normals[0]}");
        // v counts from the bottom in the engine.
        Assert.Equal(new Vector2(0, 0), mesh.Uv[2]);
        Assert.Equal(new Vector2(0, 1), mesh.Uv[0]);
    }

    [Fact]
    public void EmbeddedBuffersLoad()
    {
        var buffer = TriangleBuffer();
        var json = Gltf("data:application/octet-stream;base64," + Convert.ToBase64String(buffer), buffer.Length);
        var mesh = GltfLoader.Load(System.Text.Encoding.UTF8.GetBytes(json), "Models/Tri.gltf", _ => null);
        AssertConverted(mesh);
    }

    [Fact]
    public void SideBuffersLoadThroughTheAssets()
    {
        var buffer = TriangleBuffer();
        _t.WriteFile("Models/Tri.gltf", Gltf("Tri.bin", buffer.Length));
        File.WriteAllBytes(Path.Combine(_t.Folder, "Models/Tri.bin"), buffer);
        var assets = _t.World.Assets;
        var mesh = (Mesh)assets.Load("Models/Tri.gltf", typeof(Mesh))!;
        AssertConverted(mesh);
        Assert.Same(mesh, assets.Load("Models/Tri.gltf", typeof(Mesh)));
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Capsule), assets.Load("Primitives/Capsule", typeof(Mesh)));
    }

    [Fact]
    public void AMissingSideBufferOrBadBytesNameTheFile()
    {
        var e = Assert.Throws<InvalidDataException>(() =>
            GltfLoader.Load(System.Text.Encoding.UTF8.GetBytes(Gltf("Gone.bin", 68)), "Models/Tri.gltf", _ => null));
        Assert.Contains("Models/Tri.gltf", e.Message);
        Assert.Throws<InvalidDataException>(() => GltfLoader.Load([1, 2, 3], "Models/Junk.glb", _ => null));
    }

    /// <summary>Nodes given as JSON, each with the one-triangle mesh (indices as given), in an embedded buffer.</summary>
    private static byte[] Nodes(string nodes, int[]? indices = null)
    {
        var buffer = TriangleBuffer();
        if (indices is not null)
        {
            for (int i = 0; i < 3; i++)
                BitConverter.GetBytes((ushort)indices[i]).CopyTo(buffer, 60 + 2 * i);
        }
        var json = Gltf("data:application/octet-stream;base64," + Convert.ToBase64String(buffer), buffer.Length)
            .Replace("""[ { "mesh": 0, "translation": [2, 0, 0] } ]""", nodes, StringComparison.Ordinal);
        return System.Text.Encoding.UTF8.GetBytes(json);
    }

    [Fact]
    public void NodeTransformsComposeDownADeepChain()
    {
        // The child's vertex (0, 0, 1) moved by the child (+x), then scaled by 2 and turned 90 degrees
        // about y by the parent: (2, 0, -2) in glTF, z negated here. The other order gives (3, 0, 0).
        var turned = GltfLoader.Load(Nodes("""
            [ { "rotation": [0, 0.7071068, 0, 0.7071068], "scale": [2, 2, 2], "children": [1] }, { "mesh": 0, "translation": [1, 0, 0] } ]
            """), "Models/Turned.gltf", _ => null);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 2), turned.Vertices[0]) < 1e-4f, $"{turned.Vertices[0]}");

        // 3,000 nodes, each 0.01 further along x than its parent: the last triangle starts at x = 30.
        const int kDepth = 3000;
        var chain = string.Join(",", Enumerable.Range(0, kDepth).Select(i =>
            $$"""{ "mesh": 0, "translation": [0.01, 0, 0]{{(i + 1 < kDepth ? $", \"children\": [{i + 1}]" : "")}} }"""));
        var mesh = GltfLoader.Load(Nodes("[" + chain + "]"), "Models/Chain.gltf", _ => null);
        Assert.Equal(3 * kDepth, mesh.Vertices.Length);
        Assert.Equal(30f, mesh.Vertices[^3].X, 0.01f);
    }

    [Fact]
    public void ABrokenNodeGraphOrIndexIsRefusedNamingTheFile()
    {
        // A cycle of children is drawn once per node, not followed for ever.
        var cycle = GltfLoader.Load(Nodes("""[ { "mesh": 0, "children": [1] }, { "mesh": 0, "children": [0] } ]"""), "Models/Cycle.gltf", _ => null);
        Assert.Equal(6, cycle.Vertices.Length);

        var e = Assert.Throws<InvalidDataException>(() => GltfLoader.Load(Nodes("""[ { "mesh": 0, "children": [7] } ]"""), "Models/Orphan.gltf", _ => null));
        Assert.StartsWith("Models/Orphan.gltf: ", e.Message);
        e = Assert.Throws<InvalidDataException>(() => GltfLoader.Load(Nodes("""[ { "mesh": 0 } ]""", [0, 1, 9]), "Models/Index.gltf", _ => null));
        Assert.Contains("Models/Index.gltf: mesh", e.Message);
        Assert.Contains("beyond its 3 vertices", e.Message);
    }

    public void Dispose() => _t.Dispose();
}
