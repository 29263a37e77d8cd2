using Moonfold.Engine.Core;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// The mesh a <see cref="MeshRenderer"/> draws. Scene data gives either a generated primitive
/// (<c>"primitive": "Box"</c>) or a mesh asset (<c>"mesh": "Models/Tree.glb"</c>).
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>Same as <see cref="Mesh"/> (kept for code that distinguishes shared meshes).</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>Sets the mesh to the shared generated primitive.</summary>
    public PrimitiveType Primitive
    {
        get => _mesh is not null && PrimitiveOf(_mesh) is { } p ? p : PrimitiveType.None;
        set => _mesh = value == PrimitiveType.None ? null : PrimitiveMeshes.Get(value);
    }

    private static PrimitiveType? PrimitiveOf(Mesh mesh)
    {
        foreach (var p in Enum.GetValues<PrimitiveType>())
        {
            if (p != PrimitiveType.None && ReferenceEquals(PrimitiveMeshes.Get(p), mesh))
                return p;
        }
        return null;
    }
}
