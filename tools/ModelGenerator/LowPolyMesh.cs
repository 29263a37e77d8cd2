using System.Numerics;
using SharpGLTF.Schema2;

namespace Moonfold.ModelGenerator;

/// <summary>
/// A flat-shaded triangle list (each face its own three vertices, so facets read as facets) written as a
/// glTF file with one mesh. Triangles are written counter-clockwise seen from outside, glTF's own winding.
/// </summary>
internal sealed class LowPolyMesh
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];

    /// <summary>
    /// Our shapes are star-shaped around <see cref="Centre"/>: each face is turned to look away from it,
    /// so the windings need no care where the faces are listed.
    /// </summary>
    public Vector3 Centre { get; set; }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, (a + b + c) / 3f - Centre) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        _positions.AddRange([a, b, c]);
        _normals.AddRange([n, n, n]);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public void Save(string path, string name)
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(model, _positions));
        primitive.SetVertexAccessor("NORMAL", Accessor(model, _normals));
        var indices = new int[_positions.Count];
        for (int i = 0; i < indices.Length; i++)
            indices[i] = i;
        var indexBytes = new byte[indices.Length * 2];
        for (int i = 0; i < indices.Length; i++)
            BitConverter.TryWriteBytes(indexBytes.AsSpan(i * 2), (ushort)indices[i]);
        var indexView = model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        primitive.SetIndexAccessor(indexAccessor);
        model.UseScene(0).CreateNode(name).Mesh = mesh;
        model.SaveGLTF(path, new WriteSettings { JsonIndented = false, MergeBuffers = true });
    }

    private static Accessor Accessor(ModelRoot model, List<Vector3> values)
    {
        var bytes = new byte[values.Count * 12];
        for (int i = 0; i < values.Count; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), values[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), values[i].Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), values[i].Z);
        }
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return accessor;
    }
}
