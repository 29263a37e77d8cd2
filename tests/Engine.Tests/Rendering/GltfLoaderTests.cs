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

    public void Dispose() => _t.Dispose();
}
