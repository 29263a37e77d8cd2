/*
 * Holds vertex and index arrays, checked on the way in, with a version number that tells a mesh
 * collider its copy is out of date.
 */
using System.Numerics;

namespace Moonfold.Engine.Physics;

/// <summary>Triangles from raw arrays.</summary>
public sealed class CollisionMesh : ICollisionMesh
{
    private Vector3[] _vertices;
    private int[] _triangles;

    public CollisionMesh(Vector3[] vertices, int[] triangles)
    {
        Validate(vertices, triangles);
        // Keeps the caller's arrays, not copies: later writes to them skip both the check and the
        // version count.
        _vertices = vertices;
        _triangles = triangles;
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;

    public IReadOnlyList<int> Triangles => _triangles;

    public int Version { get; private set; }

    public void Set(Vector3[] vertices, int[] triangles)
    {
        // Throws before anything is assigned, so a rejected mesh leaves the old geometry and
        // version in place.
        Validate(vertices, triangles);
        _vertices = vertices;
        _triangles = triangles;
        Version++;
    }

    internal static void Validate(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0)
            throw new ArgumentException($"A triangle list needs three indices per triangle; got {triangles.Count}.", nameof(triangles));
        for (int i = 0; i < triangles.Count; i++)
        {
            // Cast to uint, -1 becomes 4294967295, so one comparison rejects negative and
            // too-large indices alike.
            if ((uint)triangles[i] >= (uint)vertices.Count)
                throw new ArgumentException($"Triangle index {triangles[i]} at {i} is outside the {vertices.Count} vertices.", nameof(triangles));
        }
    }
}
