using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Physics;

/// <summary>
/// An upright capsule moved by its script through <see cref="Move"/>: the move slides along what it
/// meets instead of passing through, walks up slopes no steeper than <see cref="SlopeLimit"/>, steps
/// onto ledges no higher than <see cref="StepOffset"/> and is stopped by anything else. It keeps
/// <see cref="SkinWidth"/> away from what it touches. Other colliders and rigid bodies meet it as a
/// capsule; forces do not move it.
/// </summary>
public sealed class CharacterController : Collider
{
    // Pushes out of what it overlaps, per piece of a move.
    private const int kResolvePasses = 4;

    private readonly List<Collider> _nearby = new();
    private readonly ContactBuffer _points = new();
    private Vector3 _center = new(0f, 1f, 0f);
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _slopeLimit = 45f;
    private float _stepOffset = 0.3f;
    private float _skinWidth = 0.08f;
    private float _stepBase;
    private float _cosSlope = MathF.Cos(45f * MathF.PI / 180f);

    /// <summary>The capsule's centre in the object's space (by default its middle one unit above the feet).</summary>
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
            _radius = Positive(value, nameof(Radius));
            ShapeChanged();
        }
    }

    /// <summary>Total height, caps included (never less than twice the radius).</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = Positive(value, nameof(Height));
            ShapeChanged();
        }
    }

    /// <summary>The steepest slope in degrees (0 to 90) the controller walks up.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!(value is >= 0f and <= 90f))
                throw new ArgumentOutOfRangeException(nameof(SlopeLimit), value, "A slope limit is from 0 to 90 degrees.");
            _slopeLimit = value;
            _cosSlope = MathF.Cos(value * MathF.PI / 180f);
        }
    }

    /// <summary>The highest ledge the controller steps onto while walking.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(StepOffset), value, "A step offset must be 0 or more.");
    }

    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(SkinWidth), value, "A skin width must be 0 or more.");
    }

    /// <summary>Whether the last move ended touching ground below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The velocity of the last move (what it moved over the delta of its step).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The normal of the ground the last move stood on (up when there was none).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    internal override ShapeKind Kind => ShapeKind.Capsule;

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), sliding along colliders; returns where it touched
    /// them. Walking into a ledge no higher than the step offset, while on the ground, steps onto it.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            throw new ArgumentException("A move must be finite.", nameof(motion));
        var t = Transform;
        var start = t.Position;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var vertical = new Vector3(0f, motion.Y, 0f);

        var flags = CollisionFlags.None;
        var ground = Vector3.UnitY;
        var end = Slide(start, horizontal, ref flags, ref ground);
        end = Slide(end, vertical, ref flags, ref ground);

        // Blocked while walking on the ground: try again lifted by the step offset, then set down. The
        // lifted try counts only when it got further and stands on walkable ground.
        bool wasGrounded = IsGrounded || (flags & CollisionFlags.Below) != 0;
        if ((flags & CollisionFlags.Sides) != 0 && wasGrounded && _stepOffset > 0f && horizontal.LengthSquared() > 1e-10f)
        {
            _stepBase = start.Y + _center.Y - MathF.Max(_height * 0.5f, _radius);
            var stepFlags = CollisionFlags.None;
            var stepGround = Vector3.UnitY;
            var lifted = Slide(start, new Vector3(0f, _stepOffset, 0f), ref stepFlags, ref stepGround);
            float lift = lifted.Y - start.Y;
            stepFlags = CollisionFlags.None;
            var across = Slide(lifted, horizontal, ref stepFlags, ref stepGround);
            var down = Slide(across, vertical - new Vector3(0f, lift + _skinWidth, 0f), ref stepFlags, ref stepGround, stepping: true);
            float progress = Horizontal(down - start).LengthSquared();
            float plain = Horizontal(end - start).LengthSquared();
            if (progress > plain + 1e-6f && (stepFlags & CollisionFlags.Below) != 0 && stepGround.Y >= _cosSlope - 1e-4f)
            {
                end = down;
                flags = stepFlags & ~CollisionFlags.Sides | (flags & CollisionFlags.Above);
                if (Horizontal(down - start).LengthSquared() + 1e-6f < horizontal.LengthSquared())
                    flags |= CollisionFlags.Sides;
                ground = stepGround;
            }
        }

        t.Position = end;
        CollisionFlags = flags;
        GroundNormal = (flags & CollisionFlags.Below) != 0 ? ground : Vector3.UnitY;
        float dt = GameObject.World.Clock.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> (units per second) over the frame's delta, with gravity; true when grounded after.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var world = GameObject.World;
        float dt = world.Clock.DeltaTime;
        var fall = IsGrounded ? -0.5f : Velocity.Y;
        var gravity = PhysicsScene.Of(world).Gravity;
        var v = new Vector3(speed.X, fall + gravity.Y * dt, speed.Z);
        Move(v * dt);
        return IsGrounded;
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    // Moves in pieces no longer than half the radius; after each piece pushes the capsule out of what
    // it overlaps: walkable ground straight up (so it neither slides down a slope nor sinks), steep
    // ground and walls sideways only (so it cannot climb them), ceilings along their normal.
    private Vector3 Slide(Vector3 position, Vector3 motion, ref CollisionFlags flags, ref Vector3 ground, bool stepping = false)
    {
        float length = motion.Length();
        if (length < 1e-7f)
            return position;
        int pieces = Math.Max(1, (int)MathF.Ceiling(length / MathF.Max(_radius * 0.5f, 0.01f)));
        var piece = motion / pieces;
        for (int i = 0; i < pieces; i++)
        {
            position += piece;
            var before = position;
            position = Resolve(position, piece, stepping, ref flags, ref ground);
            // Pushed back against the move: what is left of the move goes along the surface only.
            var push = position - before;
            if (push.LengthSquared() > 1e-12f && Vector3.Dot(push, piece) < 0f)
            {
                var n = Vector3.Normalize(push);
                piece -= n * Vector3.Dot(piece, n);
            }
        }
        return position;
    }

    // One push per collider and pass, out of its deepest point (the others are stale once it moved).
    private Vector3 Resolve(Vector3 position, Vector3 motion, bool stepping, ref CollisionFlags flags, ref Vector3 ground)
    {
        var scene = PhysicsScene.Of(GameObject.World);
        scene.SyncTransforms();
        for (int pass = 0; pass < kResolvePasses; pass++)
        {
            var shape = ShapeAt(position, _skinWidth);
            shape.GetBounds(out var min, out var max);
            _nearby.Clear();
            scene.QueryBounds(min, max, _nearby);
            bool pushed = false;
            for (int k = 0; k < _nearby.Count; k++)
            {
                var other = _nearby[k];
                if (ReferenceEquals(other, this) || other.Transform.IsChildOf(Transform))
                    continue;
                _points.Count = 0;
                Narrowphase.Collide(shape, other.Shape, 0f, _points);
                int deepest = -1;
                for (int p = 0; p < _points.Count; p++)
                {
                    if (_points.Points[p].Depth > 1e-5f && (deepest < 0 || _points.Points[p].Depth > _points.Points[deepest].Depth))
                        deepest = p;
                }
                if (deepest < 0)
                    continue;
                var cp = _points.Points[deepest];
                var n = cp.Normal;
                Vector3 push;
                var surface = n;
                if ((n.Y >= _cosSlope - 1e-4f && n.Y > 1e-3f) || (stepping && n.Y > 0.1f && IsLedgeEdge(other, cp, out surface)))
                {
                    // Ground counts when the move does not rise away from it.
                    if (motion.Y <= 1e-6f)
                    {
                        flags |= CollisionFlags.Below;
                        if (surface.Y > ground.Y || ground == Vector3.UnitY)
                            ground = surface;
                    }
                    push = new Vector3(0f, cp.Depth / n.Y, 0f);
                }
                else if (n.Y < -0.5f)
                {
                    flags |= CollisionFlags.Above;
                    push = n * cp.Depth;
                }
                else
                {
                    var h = new Vector3(n.X, 0f, n.Z);
                    float hl = h.Length();
                    if (hl < 1e-4f)
                        continue;
                    flags |= CollisionFlags.Sides;
                    // Steep ground holds the controller up while it is stopped by it.
                    if (n.Y > 0.1f && motion.Y <= 1e-6f)
                        flags |= CollisionFlags.Below;
                    push = h / hl * (cp.Depth / hl);
                }
                position += push;
                shape = ShapeAt(position, _skinWidth);
                pushed = true;
            }
            if (!pushed)
                break;
        }
        _nearby.Clear();
        return position;
    }

    // Setting down after a step: the lower cap resting on the rim of walkable ground no higher than the
    // step offset stands on it (the rim's rounded normal would otherwise read as a wall).
    private bool IsLedgeEdge(Collider other, in ContactPoint cp, out Vector3 faceNormal)
    {
        faceNormal = cp.Normal;
        if (cp.Point.Y > _stepBase + _stepOffset + _skinWidth)
            return false;
        var h = new Vector3(cp.Normal.X, 0f, cp.Normal.Z);
        float hl = h.Length();
        if (hl < 1e-4f)
            return false;
        var origin = cp.Point - h / hl * 0.02f + new Vector3(0f, 0.05f, 0f);
        return other.RaycastShape(origin, -Vector3.UnitY, out float distance, out faceNormal)
            && distance < 0.1f && faceNormal.Y >= _cosSlope - 1e-4f;
    }

    // The capsule with the object at position, grown by the skin.
    private WorldShape ShapeAt(Vector3 position, float grow)
    {
        var s = Shape;
        var offset = position - Transform.Position;
        return new WorldShape { Kind = ShapeKind.Capsule, Center = s.Center + offset, P0 = s.P0 + offset, P1 = s.P1 + offset, Radius = s.Radius + grow };
    }

    private protected override void ComputeShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        float r = _radius * MathF.Max(s.X, s.Z);
        float h = MathF.Max(_height * s.Y, 2f * r);
        var c = Vector3.Transform(_center, LocalToWorld);
        float half = h * 0.5f - r;
        // Upright whatever the object's rotation.
        var p0 = c - Vector3.UnitY * half;
        var p1 = c + Vector3.UnitY * half;
        Shape = new WorldShape { Kind = ShapeKind.Capsule, Center = c, P0 = p0, P1 = p1, Radius = r };
        WorldBounds = Bounds.FromMinMax(Vector3.Min(p0, p1) - new Vector3(r), Vector3.Max(p0, p1) + new Vector3(r));
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal) =>
        PhysicsMath.RayCapsule(origin, direction, Shape.P0, Shape.P1, Shape.Radius, out distance, out normal);

    private static float Positive(float value, string name) =>
        value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "The value must be a positive number.");
}
