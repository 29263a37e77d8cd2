using System.Numerics;

namespace Moonfold.Engine;

/// <summary>A collider's shape placed in world space, recomputed when its transform moves.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    /// <summary>Centre of a box or sphere.</summary>
    public Vector3 Center;

    // Box: unit axes and half sizes along them.
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;

    // Capsule: the core segment; sphere and capsule: the radius.
    public Vector3 P0;
    public Vector3 P1;
    public float Radius;

    public MeshCollider? Mesh;
}
