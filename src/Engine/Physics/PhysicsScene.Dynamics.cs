using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Physics;

// Rigid-body dynamics, run in the contacts step of each fixed step: velocities from gravity, forces and
// drag; contact points from the narrow phase; sequential impulses with friction and restitution (the
// impulses of the last step start each contact again, so resting stacks settle); positions; sleep.
public sealed partial class PhysicsScene
{
    // Contacts closer than this without touching are kept, so an approach stops at the surface.
    private const float kMargin = 0.02f;

    // Penetration left alone, so resting contacts do not jitter in and out.
    private const float kSlop = 0.005f;

    // The part of the remaining penetration removed in one step.
    private const float kBaumgarte = 0.2f;

    // Impacts slower than this (units per second) do not bounce.
    private const float kBounceThreshold = 1f;

    private const int kIterations = 10;

    private readonly List<Rigidbody> _rigidbodies = new(64);
    private readonly ContactBuffer _points = new();
    private ContactConstraint[] _constraints = new ContactConstraint[256];
    private int _constraintCount;
    private readonly Dictionary<long, (int Start, int Count)> _cache = new(kPairCapacity);
    private CachedImpulse[] _cacheItems = new CachedImpulse[256];
    private int _stepStamp;

    /// <summary>The acceleration of gravity on bodies that use it.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Rigid bodies in the scene (enabled ones).</summary>
    public int RigidbodyCount => _rigidbodies.Count;

    /// <summary>Contact points the last step solved.</summary>
    public int ContactPointCount => _constraintCount;

    internal void AddRigidbody(Rigidbody body)
    {
        if (!_rigidbodies.Contains(body))
            _rigidbodies.Add(body);
    }

    internal void RemoveRigidbody(Rigidbody body) => _rigidbodies.Remove(body);

    private struct ContactConstraint
    {
        public Rigidbody A;
        public Rigidbody? B;
        public Vector3 RA, RB, Normal, Tangent1, Tangent2;
        public float MassN, MassT1, MassT2, Bias, Friction, Pn, Pt1, Pt2;
        public long Key;
    }

    private struct CachedImpulse
    {
        public Vector3 LocalPoint;
        public float Pn, Pt1, Pt2;
    }

    private void StepDynamics(float dt)
    {
        if (_rigidbodies.Count == 0)
            return;
        PrepareBodies(dt);
        _constraintCount = 0;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.IsDynamic && !rb.Sleeping)
                FindBodyContacts(rb, dt);
        }
        KeepSleepingPairs();
        WarmStart();
        for (int it = 0; it < kIterations; it++)
            SolveIteration();
        StoreImpulses();
        Integrate(dt);
        SyncTransforms();
        _stepStamp++;
    }

    // Reads each body's placement, collects its colliders, applies forces, gravity and drag.
    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            rb.Index = i;
            for (int c = 0; c < rb.Colliders.Count; c++)
                rb.Colliders[c].Body = null;
            rb.Colliders.Clear();
        }
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            CollectBodyColliders(rb.Transform, rb.Colliders, root: true);
            // Placed by a script since the last step: it must look again at what holds it.
            bool moved = false;
            for (int c = 0; c < rb.Colliders.Count; c++)
            {
                var col = rb.Colliders[c];
                col.Body = rb;
                moved |= col.MovedStamp == _stepStamp;
            }
            var t = rb.Transform;
            rb.X = t.Position;
            rb.Q = t.Rotation;
            if (!rb.IsDynamic)
                PrepareKinematic(rb, dt);
            else if (moved && rb.Sleeping)
                rb.WakeUp();
        }
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (!rb.IsDynamic && (rb.V != Vector3.Zero || rb.W != Vector3.Zero))
                WakeAround(rb, dt);
        }
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (!rb.IsDynamic)
                continue;
            if (rb.Sleeping)
            {
                rb.InvMass = Vector3.Zero;
                rb.InvInertiaLocal = Vector3.Zero;
                continue;
            }
            if (rb.HasMoveTarget)
            {
                rb.X = rb.MoveTarget;
                rb.HasMoveTarget = false;
            }
            if (rb.HasRotationTarget)
            {
                rb.Q = rb.RotationTarget;
                rb.HasRotationTarget = false;
            }
            rb.PrepareMass();
            var accel = rb.Acceleration + rb.Force / rb.Mass;
            if (rb.UseGravity)
                accel += Gravity;
            rb.V += accel * dt;
            rb.W += (rb.AngularAcceleration + rb.InertiaApply(rb.Torque, rb.Q)) * dt;
            rb.Force = rb.Acceleration = rb.Torque = rb.AngularAcceleration = Vector3.Zero;
            rb.V *= 1f / (1f + dt * rb.Drag);
            rb.W *= 1f / (1f + dt * rb.AngularDrag);
            rb.V *= rb.LinearMask;
            rb.W *= rb.AngularMask;
        }
    }

    // A kinematic body moving to a target gets the velocity of that move, so what it pushes gets that
    // speed; one placed through its transform is simply there (a teleport pushes nothing away).
    private static void PrepareKinematic(Rigidbody rb, float dt)
    {
        rb.InvMass = Vector3.Zero;
        rb.InvInertiaLocal = Vector3.Zero;
        rb.Sleeping = false;
        rb.V = rb.HasMoveTarget ? (rb.MoveTarget - rb.X) / dt : Vector3.Zero;
        rb.W = Vector3.Zero;
        if (rb.HasRotationTarget)
        {
            var dq = rb.RotationTarget * Quaternion.Conjugate(rb.Q);
            if (dq.W < 0f)
                dq = -dq;
            rb.W = new Vector3(dq.X, dq.Y, dq.Z) * (2f / dt);
        }
    }

    // A moving kinematic body wakes the sleeping bodies it may reach in this step.
    private void WakeAround(Rigidbody rb, float dt)
    {
        var reach = new Vector3(kMargin) + Vector3.Abs(rb.V) * dt + new Vector3(rb.W.Length() * dt);
        for (int ci = 0; ci < rb.Colliders.Count; ci++)
        {
            var b = rb.Colliders[ci].WorldBounds;
            _candidates.Clear();
            _tree.Query(b.Min - reach, b.Max + reach, Layers.AllLayers, _candidates);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k].Body is { Sleeping: true } other)
                    other.WakeUp();
            }
        }
        _candidates.Clear();
    }

    private void FindBodyContacts(Rigidbody rb, float dt)
    {
        for (int ci = 0; ci < rb.Colliders.Count; ci++)
        {
            var own = rb.Colliders[ci];
            if (own.Kind == ShapeKind.Mesh)
                continue;
            // Look as far as this step's motion could carry it.
            var reach = new Vector3(kMargin) + Vector3.Abs(rb.V) * dt;
            var b = own.WorldBounds;
            _candidates.Clear();
            _tree.Query(b.Min - reach, b.Max + reach, Layers.AllLayers, _candidates);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var other = _candidates[k];
                var ob = other.Body;
                if (ReferenceEquals(ob, rb) || ReferenceEquals(other, own))
                    continue;
                // Two awake dynamic bodies: the pair is worked out once, from the first one.
                if (ob is { IsDynamic: true, Sleeping: false } && ob.Index < rb.Index)
                    continue;
                if (ob is { Sleeping: true } && Energy(rb) > 4f * ob.SleepThreshold + 0.05f)
                    ob.WakeUp();
                float margin = kMargin + Vector3.Dot(Vector3.Abs(rb.V), Vector3.One) * dt;
                _points.Count = 0;
                if (Narrowphase.Collide(own.Shape, other.Shape, margin, _points) == 0)
                    continue;
                long key = PairKey(own, other);
                bool touching = false;
                for (int p = 0; p < _points.Count; p++)
                {
                    ref var cp = ref _points.Points[p];
                    touching |= cp.Depth > -1e-3f;
                    AddConstraint(rb, ob is { IsDynamic: true, Sleeping: true } ? null : ob, own, other, cp, key, dt);
                }
                if (touching)
                    RecordPair(own, other);
            }
        }
        _candidates.Clear();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static float Energy(Rigidbody rb) => 0.5f * (rb.V.LengthSquared() + rb.W.LengthSquared());

    private void AddConstraint(Rigidbody a, Rigidbody? b, Collider ca, Collider cb, in ContactPoint cp, long key, float dt)
    {
        if (_constraintCount == _constraints.Length)
            Array.Resize(ref _constraints, _constraints.Length * 2);
        ref var c = ref _constraints[_constraintCount++];
        var n = cp.Normal;
        c.A = a;
        c.B = b;
        c.Key = key;
        c.Normal = n;
        c.RA = cp.Point - a.X;
        c.RB = b is null ? Vector3.Zero : cp.Point - b.X;
        var helper = MathF.Abs(n.X) < 0.57f ? Vector3.UnitX : Vector3.UnitY;
        c.Tangent1 = Vector3.Normalize(Vector3.Cross(n, helper));
        c.Tangent2 = Vector3.Cross(n, c.Tangent1);
        c.MassN = EffectiveMass(a, b, c.RA, c.RB, n);
        c.MassT1 = EffectiveMass(a, b, c.RA, c.RB, c.Tangent1);
        c.MassT2 = EffectiveMass(a, b, c.RA, c.RB, c.Tangent2);
        c.Friction = MathF.Sqrt(ca.Friction * cb.Friction);
        float vn = Vector3.Dot(RelativeVelocity(a, b, c.RA, c.RB), n);
        float bias = cp.Depth < 0f ? cp.Depth / dt : kBaumgarte / dt * MathF.Max(cp.Depth - kSlop, 0f);
        float e = MathF.Max(ca.Bounciness, cb.Bounciness);
        // A bounce starts when the surface is reached within this step, gap or not.
        if (e > 0f && vn < -kBounceThreshold && (cp.Depth > -1e-3f || vn * dt < cp.Depth))
            bias = MathF.Max(bias, -e * vn);
        c.Bias = bias;
        c.Pn = c.Pt1 = c.Pt2 = 0f;
    }

    private static float EffectiveMass(Rigidbody a, Rigidbody? b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        var rna = Vector3.Cross(ra, n);
        float k = Vector3.Dot(n, a.InvMass * n) + Vector3.Dot(rna, a.InertiaApply(rna, a.Q));
        if (b is not null)
        {
            var rnb = Vector3.Cross(rb, n);
            k += Vector3.Dot(n, b.InvMass * n) + Vector3.Dot(rnb, b.InertiaApply(rnb, b.Q));
        }
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static Vector3 RelativeVelocity(Rigidbody a, Rigidbody? b, Vector3 ra, Vector3 rb)
    {
        var v = a.V + Vector3.Cross(a.W, ra);
        if (b is not null)
            v -= b.V + Vector3.Cross(b.W, rb);
        return v;
    }

    private static void ApplyImpulse(ref ContactConstraint c, Vector3 p)
    {
        var a = c.A;
        a.V += a.InvMass * p;
        a.W += a.InertiaApply(Vector3.Cross(c.RA, p), a.Q);
        if (c.B is { } b)
        {
            b.V -= b.InvMass * p;
            b.W -= b.InertiaApply(Vector3.Cross(c.RB, p), b.Q);
        }
    }

    private void SolveIteration()
    {
        for (int i = 0; i < _constraintCount; i++)
        {
            ref var c = ref _constraints[i];
            var dv = RelativeVelocity(c.A, c.B, c.RA, c.RB);
            float lambda = c.MassN * (c.Bias - Vector3.Dot(dv, c.Normal));
            float old = c.Pn;
            c.Pn = MathF.Max(old + lambda, 0f);
            ApplyImpulse(ref c, c.Normal * (c.Pn - old));

            float limit = c.Friction * c.Pn;
            dv = RelativeVelocity(c.A, c.B, c.RA, c.RB);
            float l1 = -c.MassT1 * Vector3.Dot(dv, c.Tangent1);
            old = c.Pt1;
            c.Pt1 = Math.Clamp(old + l1, -limit, limit);
            float d1 = c.Pt1 - old;
            float l2 = -c.MassT2 * Vector3.Dot(dv, c.Tangent2);
            old = c.Pt2;
            c.Pt2 = Math.Clamp(old + l2, -limit, limit);
            float d2 = c.Pt2 - old;
            ApplyImpulse(ref c, c.Tangent1 * d1 + c.Tangent2 * d2);
        }
    }

    // Each point starts from the impulse of the nearest point of the same pair in the last step (by
    // its place on the first body), when there was one within a few centimetres.
    private void WarmStart()
    {
        if (_cache.Count == 0)
            return;
        for (int i = 0; i < _constraintCount; i++)
        {
            ref var c = ref _constraints[i];
            if (!_cache.TryGetValue(c.Key, out var range))
                continue;
            var local = Vector3.Transform(c.RA, Quaternion.Conjugate(c.A.Q));
            for (int k = range.Start; k < range.Start + range.Count; k++)
            {
                ref var cached = ref _cacheItems[k];
                if (Vector3.DistanceSquared(cached.LocalPoint, local) > 0.02f * 0.02f)
                    continue;
                c.Pn = cached.Pn;
                c.Pt1 = cached.Pt1;
                c.Pt2 = cached.Pt2;
                ApplyImpulse(ref c, c.Normal * c.Pn + c.Tangent1 * c.Pt1 + c.Tangent2 * c.Pt2);
                break;
            }
        }
    }

    // The points of one pair are next to each other in the constraint list.
    private void StoreImpulses()
    {
        _cache.Clear();
        if (_cacheItems.Length < _constraintCount)
            _cacheItems = new CachedImpulse[_constraints.Length];
        for (int i = 0; i < _constraintCount; i++)
        {
            ref var c = ref _constraints[i];
            _cacheItems[i] = new CachedImpulse
            {
                LocalPoint = Vector3.Transform(c.RA, Quaternion.Conjugate(c.A.Q)),
                Pn = c.Pn,
                Pt1 = c.Pt1,
                Pt2 = c.Pt2,
            };
            if (i > 0 && _constraints[i - 1].Key == c.Key && _cache.TryGetValue(c.Key, out var range))
                _cache[c.Key] = (range.Start, range.Count + 1);
            else
                _cache[c.Key] = (i, 1);
        }
    }

    private void Integrate(float dt)
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (!rb.IsDynamic)
            {
                if (rb.HasMoveTarget || rb.HasRotationTarget)
                {
                    var x = rb.HasMoveTarget ? rb.MoveTarget : rb.X;
                    var q = rb.HasRotationTarget ? rb.RotationTarget : rb.Q;
                    rb.HasMoveTarget = rb.HasRotationTarget = false;
                    rb.Transform.SetPositionAndRotation(x, q);
                    rb.X = x;
                    rb.Q = q;
                }
                continue;
            }
            if (rb.Sleeping)
                continue;
            float wMax = rb.MaxAngularVelocity;
            if (rb.W.LengthSquared() > wMax * wMax)
                rb.W = Vector3.Normalize(rb.W) * wMax;
            // A blown-up solve never reaches the transform: the body stops where it was.
            if (!IsFinite(rb.V) || !IsFinite(rb.W))
            {
                rb.V = rb.W = Vector3.Zero;
                continue;
            }
            rb.X += rb.V * dt;
            var w = rb.W;
            var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * rb.Q;
            rb.Q = Quaternion.Normalize(new Quaternion(
                rb.Q.X + 0.5f * dt * spin.X, rb.Q.Y + 0.5f * dt * spin.Y, rb.Q.Z + 0.5f * dt * spin.Z, rb.Q.W + 0.5f * dt * spin.W));
            rb.Transform.SetPositionAndRotation(rb.X, rb.Q);

            if (Energy(rb) < rb.SleepThreshold)
            {
                rb.SleepTimer += dt;
                if (rb.SleepTimer >= Rigidbody.kTimeToSleep)
                    rb.Sleep();
            }
            else
                rb.SleepTimer = 0f;
        }
    }

    // A sleeping body keeps the pairs it had while nothing near it moves; when the other side has moved
    // or left, the body wakes and looks again in the next step.
    private void KeepSleepingPairs()
    {
        foreach (var (key, pair) in _contacts)
        {
            var (a, b) = pair;
            var ra = a.Body;
            var rbody = b.Body;
            bool aSleeps = ra is { IsDynamic: true, Sleeping: true };
            bool bSleeps = rbody is { IsDynamic: true, Sleeping: true };
            if (!aSleeps && !bSleeps)
                continue;
            // An awake dynamic side finds the pair itself.
            if ((ra is { IsDynamic: true, Sleeping: false }) || (rbody is { IsDynamic: true, Sleeping: false }))
                continue;
            if (a.Leaf < 0 || b.Leaf < 0 || a.MovedStamp == _stepStamp || b.MovedStamp == _stepStamp)
            {
                ra?.WakeUp();
                rbody?.WakeUp();
                continue;
            }
            if (_nextContacts.TryAdd(key, pair))
                _order.Add(key);
        }
    }

    private static void WakeAfterParting(Collider a, Collider b)
    {
        if (a.Body is { Sleeping: true } ra)
            ra.WakeUp();
        if (b.Body is { Sleeping: true } rb)
            rb.WakeUp();
    }

    // A body's colliders: on its object and its children, except those under a rigid body of their own.
    private static void CollectBodyColliders(Transform t, List<Collider> list, bool root)
    {
        var components = t.GameObject.Components;
        if (!root)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { IsActiveAndEnabled: true })
                    return;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Leaf: >= 0 } col)
                list.Add(col);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            CollectBodyColliders(children[i], list, root: false);
    }

    private void FindKinematicRigidbodyOverlaps()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (!rb.IsDynamic)
                FindOverlaps(rb.Transform);
        }
    }
}
