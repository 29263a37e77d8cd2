/*
 * Turns a local capsule into a world-space segment with a radius, plus the bounds around it.
 * Setters store a value, then call ShapeChanged; ComputeShape does the conversion, and ray tests
 * read the resulting Shape rather than the fields.
 */
using System.Numerics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Physics;

/// <summary>
/// A capsule along a local axis (<see cref="Direction"/>: 0 = x, 1 = y, 2 = z) of total
/// <see cref="Height"/> (caps included) and <see cref="Radius"/>. The radius scales with the larger of
/// the two other axes' scales, the height with the axis's own.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Abs(value);
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // Checked before storing, because ComputeShape uses the value as an index into the
            // scale and the matrix rows.
            if (value is < 0 or > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    private protected override void ComputeShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        float axisScale = s[_direction];
        // The remainder wraps to the two other axes: direction 2 picks 0 and 1.
        float other = MathF.Max(s[(_direction + 1) % 3], s[(_direction + 2) % 3]);
        float r = _radius * other;
        // Height can't drop below the two caps, which keeps half at 0 or more. With the default
        // sizes and scale (3, 1, 1), r is 1.5 and h is max(2, 3) = 3, so half is 0 and the capsule
        // becomes a sphere.
        float h = MathF.Max(_height * axisScale, 2f * r);
        var axis = SafeNormalize(Row(LocalToWorld, _direction), Vector3.UnitY);
        var c = Vector3.Transform(_center, LocalToWorld);
        float half = h * 0.5f - r;
        var p0 = c - axis * half;
        var p1 = c + axis * half;
        Shape = new WorldShape { Kind = ShapeKind.Capsule, Center = c, P0 = p0, P1 = p1, Radius = r };
        // The end points are cap centres, so their box must grow by the radius on each side.
        var min = Vector3.Min(p0, p1) - new Vector3(r);
        var max = Vector3.Max(p0, p1) + new Vector3(r);
        WorldBounds = Bounds.FromMinMax(min, max);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal) =>
        PhysicsMath.RayCapsule(origin, direction, Shape.P0, Shape.P1, Shape.Radius, out distance, out normal);
}
