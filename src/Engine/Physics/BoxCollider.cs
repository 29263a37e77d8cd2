/*
 * Keeps a box in local space and derives from it the world-space oriented box and bounds that
 * other physics code reads. Each setter stores its value before calling ShapeChanged, and
 * ComputeShape rebuilds both results from the fields and LocalToWorld. Ray tests skip that result
 * and work in local space.
 */
using System.Numerics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            // A negative component is mirrored, so -2 is stored as 2 and half extents can't turn
            // negative.
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    private protected override void ComputeShape(Vector3 lossyScale)
    {
        ref readonly var m = ref LocalToWorld;
        var half = _size * 0.5f;
        // Each row is a local axis carried into the world, so its length is that axis's scale:
        // size 2 at scale 3 gives half extent 1 * 3 = 3.
        var rx = Row(m, 0);
        var ry = Row(m, 1);
        var rz = Row(m, 2);
        Shape = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = Vector3.Transform(_center, m),
            AxisX = SafeNormalize(rx, Vector3.UnitX),
            AxisY = SafeNormalize(ry, Vector3.UnitY),
            AxisZ = SafeNormalize(rz, Vector3.UnitZ),
            HalfExtents = new Vector3(half.X * rx.Length(), half.Y * ry.Length(), half.Z * rz.Length()),
        };
        WorldBounds = new Bounds(_center, _size).Transformed(m);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        normal = default;
        distance = 0f;
        if (!ToLocal(origin, direction, out var lo, out var ld))
            return false;
        var half = _size * 0.5f;
        if (!PhysicsMath.RayBoxLocal(lo, ld, _center - half, _center + half, out distance, out var n))
            return false;
        normal = NormalToWorld(n);
        return true;
    }
}
