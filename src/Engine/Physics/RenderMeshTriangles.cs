using System.Numerics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Physics;

/// <summary>A rendering <see cref="Mesh"/> seen as collision triangles (all sub-meshes).</summary>
internal sealed class RenderMeshTriangles(Mesh mesh) : ICollisionMesh
{
    public Mesh Mesh { get; } = mesh;

    public IReadOnlyList<Vector3> Vertices => Mesh.Vertices;

    public IReadOnlyList<int> Triangles => Mesh.Triangles;

    public int Version => Mesh.Version;
}
