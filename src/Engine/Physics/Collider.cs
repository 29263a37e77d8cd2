using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Physics;

/// <summary>
/// Base of the shapes that ray casts hit and contacts test. An enabled collider on an active object is
/// in its world's physics scene; its world shape follows its transform (rotation and scale included).
/// The object's layer decides which ray casts see it.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int Leaf = -1;
    internal bool Queued;
    internal WorldShape Shape;
    internal Bounds WorldBounds;
    internal Matrix4x4 LocalToWorld = Matrix4x4.Identity;
    internal Matrix4x4 WorldToLocal = Matrix4x4.Identity;
    internal bool Invertible = true;
    internal GameObject? Owner;

    // The rigid body whose colliders this one is among, set by the physics step.
    internal Rigidbody? Body;

    // The physics step count when the collider last moved other than by the step itself.
    internal int MovedStamp = -1;
    private PhysicsScene? _scene;
    private Action<Transform>? _onMoved;
    private Action<GameObject>? _onLayerChanged;

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_scene is not null)
                _scene.SyncTransforms();
            else
                RefreshShape();
            return WorldBounds;
        }
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>Friction against sliding, 0 or more (two colliders use the root of the product of theirs).</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Friction), value, "Friction must be a finite number, 0 or more.");
    }

    /// <summary>How much of an impact's speed comes back as a bounce, 0 to 1 (two colliders use the larger).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(Bounciness), value, "Bounciness is from 0 to 1.");
    }

    private float _friction = 0.6f;
    private float _bounciness;

    /// <summary>Casts a ray against this collider alone, whatever its layer.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!(maxDistance >= 0f))
            return false;
        if (_scene is not null)
            _scene.SyncTransforms();
        else
            RefreshShape();
        if (!RaycastShape(ray.Origin, ray.Direction, out float t, out var n) || t > maxDistance)
            return false;
        hit = new RaycastHit(ray.GetPoint(t), n, t, this);
        return true;
    }

    protected internal override void OnEnable()
    {
        _scene = PhysicsScene.Of(GameObject.World);
        Owner = GameObject;
        _onMoved ??= _ => _scene?.MarkDirty(this);
        Transform.WorldInvalidated += _onMoved;
        _onLayerChanged ??= _ => _scene?.LayerChanged(this);
        GameObject.LayerChanged += _onLayerChanged;
        RefreshShape();
        _scene.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_onMoved is not null)
            Transform.WorldInvalidated -= _onMoved;
        if (_onLayerChanged is not null)
            GameObject.LayerChanged -= _onLayerChanged;
        _scene?.Remove(this);
        _scene = null;
    }

    /// <summary>Call when a shape property changes.</summary>
    private protected void ShapeChanged()
    {
        if (_scene is not null)
            _scene.MarkDirty(this);
    }

    /// <summary>Recomputes the world shape and bounds from the transform.</summary>
    internal void RefreshShape()
    {
        var t = Transform;
        LocalToWorld = t.LocalToWorldMatrix;
        Invertible = Matrix4x4.Invert(LocalToWorld, out WorldToLocal);
        ComputeShape(t.LossyScale);
    }

    private protected abstract void ComputeShape(Vector3 lossyScale);

    /// <summary>Entry distance and normal of a unit-direction ray; false when it misses or starts inside.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal);

    // Casts in the collider's local space: t stays the world distance since the map is affine.
    private protected bool ToLocal(Vector3 origin, Vector3 direction, out Vector3 localOrigin, out Vector3 localDirection)
    {
        localOrigin = Vector3.Transform(origin, WorldToLocal);
        localDirection = Vector3.TransformNormal(direction, WorldToLocal);
        return Invertible;
    }

    // Normals map by the inverse transpose.
    private protected Vector3 NormalToWorld(Vector3 n)
    {
        ref readonly var w = ref WorldToLocal;
        var v = new Vector3(
            w.M11 * n.X + w.M12 * n.Y + w.M13 * n.Z,
            w.M21 * n.X + w.M22 * n.Y + w.M23 * n.Z,
            w.M31 * n.X + w.M32 * n.Y + w.M33 * n.Z);
        float len = v.Length();
        return len > 0f ? v / len : n;
    }

    private protected static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    private protected static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : fallback;
    }
}
