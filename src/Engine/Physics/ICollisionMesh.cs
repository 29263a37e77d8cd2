using System.Numerics;

namespace Moonfold.Engine.Physics;

/// <summary>
/// Triangles a mesh collider can use: vertex positions and three indices per triangle. The rendering
/// mesh implements it; <see cref="CollisionMesh"/> is a plain one. <see cref="Version"/> changes when
/// the geometry changes, so colliders know to rebuild.
/// </summary>
public interface ICollisionMesh
{
    IReadOnlyList<Vector3> Vertices { get; }

    IReadOnlyList<int> Triangles { get; }

    int Version { get; }
}
