using System.Numerics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Physics;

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

    /// <summary>The axis-aligned box around the shape.</summary>
    public readonly void GetBounds(out Vector3 min, out Vector3 max)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                min = Center - new Vector3(Radius);
                max = Center + new Vector3(Radius);
                break;
            case ShapeKind.Capsule:
                min = Vector3.Min(P0, P1) - new Vector3(Radius);
                max = Vector3.Max(P0, P1) + new Vector3(Radius);
                break;
            default:
                var e = Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;
                min = Center - e;
                max = Center + e;
                break;
        }
    }
}
