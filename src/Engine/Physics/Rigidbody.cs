using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Physics;

/// <summary>
/// Puts its object under the physics scene's dynamics: gravity, forces, drag and contacts with every
/// other collider move it in each fixed step, through its colliders (on its object and its children, but
/// not those under a rigid body of their own). A kinematic body is moved by its script: through
/// <see cref="MovePosition"/> it pushes dynamic bodies with the speed of the move, without being pushed;
/// placed through its transform it is simply there. A body that has stayed nearly still for a while sleeps: it costs
/// nothing until something touches it, moves what it rests on, or a script wakes it. Contacts of its
/// colliders reach the same <see cref="IContactHandler"/>s as those of a <see cref="KinematicBody"/>.
/// The body turns about its transform's position.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    // Seconds a body must stay below its sleep threshold before it sleeps.
    internal const float kTimeToSleep = 0.5f;

    private PhysicsScene? _scene;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _sleepThreshold = 0.005f;
    private float _maxAngularVelocity = 7f;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;

    // Solver state, read from and written to the transform in each step.
    internal Vector3 X;
    internal Quaternion Q = Quaternion.Identity;
    internal Vector3 V;
    internal Vector3 W;
    internal Vector3 Force;
    internal Vector3 Acceleration;
    internal Vector3 Torque;
    internal Vector3 AngularAcceleration;
    internal Vector3 InvMass;
    internal Vector3 InvInertiaLocal;
    internal Vector3 LinearMask = Vector3.One;
    internal Vector3 AngularMask = Vector3.One;
    internal bool Sleeping;
    internal float SleepTimer;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasRotationTarget;
    internal Quaternion RotationTarget = Quaternion.Identity;
    internal int Index;
    internal readonly List<Collider> Colliders = new(2);

    /// <summary>Mass in kilograms, more than 0.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Mass), value, "A mass must be a positive number.");
    }

    /// <summary>Linear damping per second, 0 or more.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = NonNegative(value, nameof(Drag));
    }

    /// <summary>Angular damping per second, 0 or more.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = NonNegative(value, nameof(AngularDrag));
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Moved by script only: pushes dynamic bodies, is not pushed, ignores forces and gravity.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            V = W = Vector3.Zero;
            WakeUp();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            WakeUp();
        }
    }

    /// <summary>The kinetic energy per unit of mass below which the body starts counting towards sleep.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set => _sleepThreshold = NonNegative(value, nameof(SleepThreshold));
    }

    /// <summary>The fastest the body may turn, in radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = NonNegative(value, nameof(MaxAngularVelocity));
    }

    /// <summary>Velocity in world units per second; setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => V;
        set
        {
            CheckFinite(value, nameof(Velocity));
            V = value;
            WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes; setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => W;
        set
        {
            CheckFinite(value, nameof(AngularVelocity));
            W = value;
            WakeUp();
        }
    }

    /// <summary>The body's position (its transform's).</summary>
    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Adds a force, acceleration, impulse or velocity change at the body's position.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        if (_isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                Force += force;
                break;
            case ForceMode.Acceleration:
                Acceleration += force;
                break;
            case ForceMode.Impulse:
                V += force / _mass;
                break;
            case ForceMode.VelocityChange:
                V += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a force mode");
        }
        WakeUp();
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Adds a torque (or, by mode, an angular acceleration, angular impulse or angular velocity change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        if (_isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                Torque += torque;
                break;
            case ForceMode.Acceleration:
                AngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                PrepareMass();
                W += InertiaApply(torque, Transform.Rotation);
                break;
            case ForceMode.VelocityChange:
                W += torque;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a force mode");
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A force applied at a world point: it also turns the body about its position.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(position, nameof(position));
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Transform.Position, force), mode);
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => V + Vector3.Cross(W, worldPoint - Transform.Position);

    /// <summary>
    /// Moves the body to a position in the next fixed step. A kinematic body gets there with the
    /// velocity that takes it there, so it pushes what is in the way; a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        CheckFinite(position, nameof(position));
        HasMoveTarget = true;
        MoveTarget = position;
        WakeUp();
    }

    /// <summary>Turns the body to a rotation in the next fixed step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
            throw new ArgumentException("A rotation must be a finite, non-zero quaternion.", nameof(rotation));
        HasRotationTarget = true;
        RotationTarget = Quaternion.Normalize(rotation);
        WakeUp();
    }

    public bool IsSleeping() => Sleeping;

    /// <summary>Stops the body and puts it to sleep until something wakes it.</summary>
    public void Sleep()
    {
        Sleeping = true;
        V = W = Vector3.Zero;
        Force = Acceleration = Torque = AngularAcceleration = Vector3.Zero;
    }

    public void WakeUp()
    {
        Sleeping = false;
        SleepTimer = 0f;
    }

    protected internal override void OnEnable()
    {
        _scene = PhysicsScene.Of(GameObject.World);
        _scene.AddRigidbody(this);
        WakeUp();
    }

    protected internal override void OnDisable()
    {
        _scene?.RemoveRigidbody(this);
        _scene = null;
        foreach (var c in Colliders)
            c.Body = null;
        Colliders.Clear();
    }

    internal bool IsDynamic => !_isKinematic;

    /// <summary>Inverse mass and inertia, with frozen axes at zero.</summary>
    internal void PrepareMass()
    {
        var c = _constraints;
        LinearMask = new Vector3(
            (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
            (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
            (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);
        AngularMask = new Vector3(
            (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
            (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
            (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);
        InvMass = LinearMask / _mass;
        InvInertiaLocal = Vector3.One / InertiaOfShape();
    }

    /// <summary>Inverse inertia (world) times v, frozen axes taken out on both sides.</summary>
    internal Vector3 InertiaApply(Vector3 v, Quaternion q)
    {
        v *= AngularMask;
        var conj = Quaternion.Conjugate(q);
        var local = Vector3.Transform(v, conj) * InvInertiaLocal;
        return Vector3.Transform(local, q) * AngularMask;
    }

    // The principal inertia of the first collider's shape about the body's axes (the shape's size in
    // the body's frame; a box's half sizes, a sphere's radius, a capsule as a box round it).
    private Vector3 InertiaOfShape()
    {
        float m = _mass;
        if (Colliders.Count == 0)
            return new Vector3(m * 0.4f * 0.25f);
        var s = Colliders[0].Shape;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return new Vector3(0.4f * m * MathF.Max(s.Radius * s.Radius, 1e-6f));
            case ShapeKind.Box:
            {
                var conj = Quaternion.Conjugate(Transform.Rotation);
                var h = Vector3.Abs(Vector3.Transform(s.AxisX, conj)) * s.HalfExtents.X
                    + Vector3.Abs(Vector3.Transform(s.AxisY, conj)) * s.HalfExtents.Y
                    + Vector3.Abs(Vector3.Transform(s.AxisZ, conj)) * s.HalfExtents.Z;
                return BoxInertia(m, h);
            }
            default:
            {
                var conj = Quaternion.Conjugate(Transform.Rotation);
                var axis = Vector3.Transform((s.P1 - s.P0) * 0.5f, conj);
                var h = Vector3.Abs(axis) + new Vector3(s.Radius);
                return BoxInertia(m, h);
            }
        }
    }

    private static Vector3 BoxInertia(float m, Vector3 h)
    {
        var d = Vector3.Max(h * 2f, new Vector3(1e-3f));
        var d2 = d * d;
        return new Vector3(d2.Y + d2.Z, d2.X + d2.Z, d2.X + d2.Y) * (m / 12f);
    }

    private static float NonNegative(float value, string name) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "The value must be a finite number, 0 or more.");

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException("The vector must be finite.", name);
    }
}
