using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Physics;

/// <summary>
/// A world's colliders: ray casts and overlap queries over a bounding-volume tree, and contact
/// detection for kinematic bodies in every fixed step. Moved transforms are collected as they move
/// and applied to the tree before the next query, so queries always see current placements.
/// One per world, created on first use (<see cref="Of"/>).
/// </summary>
public sealed partial class PhysicsScene
{
    private readonly World _world;
    private readonly AabbTree _tree = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<KinematicBody> _bodies = new();
    private readonly List<Collider> _candidates = new(64);
    private readonly List<Collider> _bodyColliders = new();
    private readonly List<IContactHandler> _handlers = new();
    private Dictionary<long, (Collider A, Collider B)> _contacts = new(kPairCapacity);
    private Dictionary<long, (Collider A, Collider B)> _nextContacts = new(kPairCapacity);
    private readonly List<long> _order = new(kPairCapacity);
    private readonly List<(Collider A, Collider B)> _events = new(kPairCapacity);

    // Room for the pairs of a small scene from the start, so settling bodies do not grow the tables mid-play.
    private const int kPairCapacity = 256;

    private PhysicsScene(World world)
    {
        _world = world;
        world.AddService(this);
        world.Schedule.Add(FrameStep.Contacts, StepContacts);
    }

    /// <summary>The physics scene of a world, installed (service and fixed-step hook) on first use.</summary>
    public static PhysicsScene Of(World world) => world.GetService<PhysicsScene>() ?? new PhysicsScene(world);

    public int ColliderCount => _tree.LeafCount;

    /// <summary>Contacts currently touching (pairs).</summary>
    public int ContactCount => _contacts.Count;

    internal void Add(Collider c)
    {
        if (c.Leaf >= 0)
            return;
        c.Leaf = _tree.Insert(c, c.WorldBounds, LayerBit(c));
    }

    /// <summary>The owner's layer changed: the tree's layer unions follow.</summary>
    internal void LayerChanged(Collider c)
    {
        if (c.Leaf >= 0)
            _tree.SetLayers(c.Leaf, LayerBit(c));
    }

    private static int LayerBit(Collider c) => 1 << c.Owner!.Layer;

    internal void Remove(Collider c)
    {
        if (c.Leaf < 0)
            return;
        _tree.Remove(c.Leaf);
        c.Leaf = -1;
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Queued)
            return;
        c.Queued = true;
        _dirty.Add(c);
    }

    internal void AddBody(KinematicBody body)
    {
        if (!_bodies.Contains(body))
            _bodies.Add(body);
    }

    internal void RemoveBody(KinematicBody body) => _bodies.Remove(body);

    /// <summary>Brings the tree up to date with moved transforms (queries do this themselves).</summary>
    public void SyncTransforms()
    {
        // Refreshing reads world matrices, which can mark nothing new; but a shape change handler
        // could, so walk by index.
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Queued = false;
            if (c.Leaf < 0 || c.IsDestroyed)
                continue;
            c.RefreshShape();
            c.MovedStamp = _stepStamp;
            c.Leaf = _tree.Move(c.Leaf, c.WorldBounds);
        }
        _dirty.Clear();
        if (_tree.Churn >= 64 && _tree.Churn >= _tree.LeafCount)
            _tree.Rebuild();
    }

    /// <summary>Colliders whose bounds reach the box (the tree must be current).</summary>
    internal void QueryBounds(Vector3 min, Vector3 max, List<Collider> results) => _tree.Query(min, max, Layers.AllLayers, results);

    // ---- Ray casts ------------------------------------------------------------------------

    /// <summary>The nearest hit along the ray within the distance, against colliders on the masked layers.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance >= 0f) || !IsFinite(ray))
            return false;
        SyncTransforms();
        var v = new NearestVisitor(ray.Origin, ray.Direction, layerMask);
        _tree.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, ref v);
        if (v.Best is null)
            return false;
        hit = new RaycastHit(ray.GetPoint(v.Distance), v.Normal, v.Distance, v.Best);
        return true;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray, list, maxDistance, layerMask);
        return list.ToArray();
    }

    /// <summary>Adds every hit along the ray to <paramref name="results"/>, nearest first; returns the count added.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(maxDistance >= 0f) || !IsFinite(ray))
            return 0;
        SyncTransforms();
        int start = results.Count;
        var v = new AllVisitor(ray, layerMask, results);
        _tree.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, ref v);
        results.Sort(start, results.Count - start, HitDistanceComparer.Instance);
        return results.Count - start;
    }

    private static bool IsFinite(Ray ray) =>
        float.IsFinite(ray.Origin.X) && float.IsFinite(ray.Origin.Y) && float.IsFinite(ray.Origin.Z)
        && float.IsFinite(ray.Direction.X) && float.IsFinite(ray.Direction.Y) && float.IsFinite(ray.Direction.Z);

    private static bool InMask(Collider c, int mask) => (mask & (1 << c.Owner!.Layer)) != 0;

    private struct NearestVisitor(Vector3 origin, Vector3 direction, int mask) : IRayVisitor
    {
        public Collider? Best;
        public float Distance;
        public Vector3 Normal;

        public float Visit(Collider collider, float maxDistance)
        {
            if (!InMask(collider, mask) || !collider.RaycastShape(origin, direction, out float t, out var n) || t > maxDistance)
                return maxDistance;
            if (Best is not null && t == Distance)
                return maxDistance;
            Best = collider;
            Distance = t;
            Normal = n;
            return t;
        }
    }

    private readonly struct AllVisitor(Ray ray, int mask, List<RaycastHit> results) : IRayVisitor
    {
        public float Visit(Collider collider, float maxDistance)
        {
            if (InMask(collider, mask) && collider.RaycastShape(ray.Origin, ray.Direction, out float t, out var n) && t <= maxDistance)
                results.Add(new RaycastHit(ray.GetPoint(t), n, t, collider));
            return maxDistance;
        }
    }

    private sealed class HitDistanceComparer : IComparer<RaycastHit>
    {
        public static readonly HitDistanceComparer Instance = new();

        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }

    // ---- Overlaps -------------------------------------------------------------------------

    /// <summary>Colliders on the masked layers touching a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers) =>
        Overlap(new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = MathF.Abs(radius) }, layerMask);

    /// <summary>Colliders on the masked layers touching an oriented box given by half sizes.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllLayers)
    {
        var q = Quaternion.Normalize(orientation);
        return Overlap(new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, q),
            AxisY = Vector3.Transform(Vector3.UnitY, q),
            AxisZ = Vector3.Transform(Vector3.UnitZ, q),
            HalfExtents = Vector3.Abs(halfExtents),
        }, layerMask);
    }

    /// <summary>Colliders on the masked layers touching a capsule around the segment p0-p1.</summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Layers.AllLayers) =>
        Overlap(new WorldShape { Kind = ShapeKind.Capsule, P0 = point0, P1 = point1, Center = (point0 + point1) * 0.5f, Radius = MathF.Abs(radius) }, layerMask);

    /// <summary>Whether two enabled colliders touch now.</summary>
    public bool Overlaps(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        SyncTransforms();
        return a.WorldBounds.Intersects(b.WorldBounds) && PhysicsMath.Overlap(a.Shape, b.Shape);
    }

    private Collider[] Overlap(in WorldShape shape, int mask)
    {
        SyncTransforms();
        shape.GetBounds(out var min, out var max);
        _candidates.Clear();
        _tree.Query(min, max, mask, _candidates);
        var results = new List<Collider>();
        foreach (var c in _candidates)
        {
            if (InMask(c, mask) && PhysicsMath.Overlap(shape, c.Shape))
                results.Add(c);
        }
        _candidates.Clear();
        return results.ToArray();
    }

    // ---- Contacts -------------------------------------------------------------------------

    /// <summary>
    /// Finds the pairs touching now (a body's collider against any collider outside that body),
    /// reports new pairs as entered and vanished pairs as exited. Runs inside each fixed step.
    /// </summary>
    public void StepContacts()
    {
        // A handler that steps physics itself would corrupt the pair sets being dispatched.
        if (_stepping)
            return;
        _stepping = true;
        try
        {
            FindContacts();
        }
        finally
        {
            _stepping = false;
        }
    }

    private bool _stepping;

    private void FindContacts()
    {
        SyncTransforms();
        _nextContacts.Clear();
        _order.Clear();
        StepDynamics(_world.Clock.FixedDeltaTime);
        for (int bi = 0; bi < _bodies.Count; bi++)
        {
            var body = _bodies[bi];
            if (EngineObject.IsAlive(body) && body.IsActiveAndEnabled)
                FindOverlaps(body.Transform);
        }
        FindKinematicRigidbodyOverlaps();
        _candidates.Clear();

        _events.Clear();
        foreach (var key in _order)
        {
            if (!_contacts.ContainsKey(key))
                _events.Add(_nextContacts[key]);
        }
        int enters = _events.Count;
        foreach (var (key, pair) in _contacts)
        {
            if (!_nextContacts.ContainsKey(key))
                _events.Add(pair);
        }
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        _nextContacts.Clear();

        // Handlers may move, enable or destroy things; the next step sees the result.
        for (int i = 0; i < _events.Count; i++)
        {
            var (a, b) = _events[i];
            bool enter = i < enters;
            if (!enter)
                WakeAfterParting(a, b);
            Notify(a, b, enter);
            Notify(b, a, enter);
        }
    }

    // Pairs of a body moved by its transform: its colliders against every collider outside it that they overlap.
    private void FindOverlaps(Transform bodyTransform)
    {
        _bodyColliders.Clear();
        CollectColliders(bodyTransform, _bodyColliders);
        foreach (var own in _bodyColliders)
        {
            var b = own.WorldBounds;
            _candidates.Clear();
            _tree.Query(b.Min, b.Max, Layers.AllLayers, _candidates);
            foreach (var other in _candidates)
            {
                if (ReferenceEquals(other, own) || other.Transform.IsChildOf(bodyTransform))
                    continue;
                long key = PairKey(own, other);
                if (_nextContacts.ContainsKey(key))
                    continue;
                if (own.WorldBounds.Intersects(other.WorldBounds) && PhysicsMath.Overlap(own.Shape, other.Shape))
                {
                    _nextContacts[key] = (own, other);
                    _order.Add(key);
                    // Moved into a sleeping body: it wakes and answers in the next step.
                    if (other.Body is { Sleeping: true } sleeper)
                        sleeper.WakeUp();
                }
            }
        }
    }

    /// <summary>Records a touching pair found by the dynamics (once per pair and step).</summary>
    private void RecordPair(Collider own, Collider other)
    {
        long key = PairKey(own, other);
        if (_nextContacts.TryAdd(key, (own, other)))
            _order.Add(key);
    }

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    // By index: the component and child lists are read-only interfaces, whose enumerators would box.
    private static void CollectColliders(Transform t, List<Collider> list)
    {
        var components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Leaf: >= 0 } col)
                list.Add(col);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            CollectColliders(children[i], list);
    }

    private void Notify(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed)
            return;
        var go = self.GameObject;
        var contact = new Contact(self, other);
        NotifyObject(go, contact, enter);
        GameObject? bodyObject = self.Body is { IsDestroyed: false } rb ? rb.GameObject : go.GetComponentInParent<KinematicBody>()?.GameObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go))
            NotifyObject(bodyObject, contact, enter);
    }

    private void NotifyObject(GameObject go, Contact contact, bool enter)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
            return;
        _handlers.Clear();
        go.GetComponents(_handlers);
        if (_handlers.Count == 0)
            return;
        var handlers = _handlers.ToArray();
        foreach (var h in handlers)
        {
            if (h is Behaviour b && !b.IsActiveAndEnabled)
                continue;
            if (h is EngineObject e && e.IsDestroyed)
                continue;
            try
            {
                if (enter)
                    h.OnContactEnter(contact);
                else
                    h.OnContactExit(contact);
            }
            catch (Exception ex)
            {
                var name = h.GetType().Name;
                Log.Exception(ex, $"{name}.{(enter ? "OnContactEnter" : "OnContactExit")} on '{go.GetPath()}'");
            }
        }
    }

    internal int TreeHeight => _tree.Height;

    internal World World => _world;
}
