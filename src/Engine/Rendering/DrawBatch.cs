using System.Numerics;

namespace Moonfold.Engine.Rendering;

/// <summary>Every visible instance of one mesh, sub-mesh and material: one draw call (instanced).</summary>
public sealed class DrawBatch
{
    private Matrix4x4[] _transforms = new Matrix4x4[16];

    internal DrawBatch(Mesh mesh, int subMesh, Material material)
    {
        Mesh = mesh;
        SubMesh = subMesh;
        Material = material;
    }

    public Mesh Mesh { get; }

    public int SubMesh { get; }

    public Material Material { get; }

    public int Count { get; private set; }

    /// <summary>Local-to-world matrices (row vectors) of the instances; the first <see cref="Count"/> are valid.</summary>
    public ReadOnlySpan<Matrix4x4> Transforms => _transforms.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    internal void Add(in Matrix4x4 m)
    {
        if (Count == _transforms.Length)
            Array.Resize(ref _transforms, Count * 2);
        _transforms[Count++] = m;
    }
}
