/*
 * Turns a local centre and radius into a world-space sphere with its bounds, and answers rays from
 * that stored sphere, so RaycastShape sees a change only once ComputeShape has run again.
 */
using System.Numerics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Physics;

/// <summary>A sphere; under non-uniform scale it stays a sphere, scaled by the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    private protected override void ComputeShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        // Absolute scales keep a mirrored object's radius positive: radius 0.5 under scale (1, -3,
        // 2) gives 1.5.
        float r = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var c = Vector3.Transform(_center, LocalToWorld);
        Shape = new WorldShape { Kind = ShapeKind.Sphere, Center = c, Radius = r };
        // Bounds takes the full size, hence the diameter.
        WorldBounds = new Bounds(c, new Vector3(2f * r));
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!PhysicsMath.RaySphere(origin, direction, Shape.Center, Shape.Radius, out distance))
            return false;
        // The normal runs from centre to hit point; -direction covers a zero-length difference.
        normal = SafeNormalize(origin + direction * distance - Shape.Center, -direction);
        return true;
    }
}
