using System.Numerics;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Physics;

/// <summary>
/// A collider made of a mesh's triangles (two-sided). Ray casts and contacts with boxes, spheres and
/// capsules test every triangle that the query's bounds reach; two mesh colliders never touch.
/// Without a mesh of its own it takes the <see cref="MeshFilter"/>'s mesh when enabled. After editing
/// a mesh in place, assign it again so the collider takes the new triangles.
/// </summary>
public sealed class MeshCollider : Collider
{
    private ICollisionMesh? _mesh;
    private int _meshVersion = -1;
    private Vector3[] _local = [];
    private int[] _tris = [];
    private Bounds _localBounds;
    private Vector3[] _world = [];
    private bool _worldStale = true;

    public ICollisionMesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _meshVersion = -1;
            ShapeChanged();
        }
    }

    /// <summary>The rendering mesh whose triangles this collider uses (scene data: "sharedMesh").</summary>
    public Mesh? SharedMesh
    {
        get => (_mesh as RenderMeshTriangles)?.Mesh;
        set => Mesh = value is null ? null : new RenderMeshTriangles(value);
    }

    protected internal override void OnEnable()
    {
        if (_mesh is null && GetComponent<MeshFilter>()?.SharedMesh is { } m)
            _mesh = new RenderMeshTriangles(m);
        base.OnEnable();
    }

    /// <summary>Uses these triangles directly (copied into a <see cref="CollisionMesh"/>).</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles) => Mesh = new CollisionMesh(vertices, triangles);

    public int TriangleCount => _tris.Length / 3;

    internal override ShapeKind Kind => ShapeKind.Mesh;

    private void TakeMesh()
    {
        if (_mesh is null)
        {
            _local = [];
            _tris = [];
            _localBounds = default;
            _meshVersion = -1;
            return;
        }
        if (_meshVersion == _mesh.Version && _local.Length == _mesh.Vertices.Count)
            return;
        CollisionMesh.Validate(_mesh.Vertices, _mesh.Triangles);
        _local = _mesh.Vertices.ToArray();
        _tris = _mesh.Triangles.ToArray();
        // Made with the mesh, not at the first contact: a contact during play allocates nothing.
        _world = new Vector3[_local.Length];
        _worldStale = true;
        _meshVersion = _mesh.Version;
        if (_local.Length == 0)
        {
            _localBounds = default;
            return;
        }
        var min = _local[0];
        var max = _local[0];
        foreach (var v in _local)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _localBounds = Bounds.FromMinMax(min, max);
    }

    private protected override void ComputeShape(Vector3 lossyScale)
    {
        TakeMesh();
        Shape = new WorldShape { Kind = ShapeKind.Mesh, Mesh = this, Center = Vector3.Transform(_localBounds.Center, LocalToWorld) };
        WorldBounds = _localBounds.Transformed(LocalToWorld);
        _worldStale = true;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        if (_tris.Length == 0 || !ToLocal(origin, direction, out var lo, out var ld))
            return false;
        var inv = PhysicsMath.SafeInverse(ld);
        if (!PhysicsMath.RayAabb(lo, inv, _localBounds.Min - new Vector3(1e-4f), _localBounds.Max + new Vector3(1e-4f), float.PositiveInfinity, out _))
            return false;
        int best = -1;
        for (int i = 0; i < _tris.Length; i += 3)
        {
            if (PhysicsMath.RayTriangle(lo, ld, _local[_tris[i]], _local[_tris[i + 1]], _local[_tris[i + 2]], out float t) && t < distance)
            {
                distance = t;
                best = i;
            }
        }
        if (best < 0)
            return false;
        var a = _local[_tris[best]];
        var n = NormalToWorld(Vector3.Cross(_local[_tris[best + 1]] - a, _local[_tris[best + 2]] - a));
        if (Vector3.Dot(n, direction) > 0f)
            n = -n;
        normal = n;
        return true;
    }

    /// <summary>Whether a box, sphere or capsule touches any triangle.</summary>
    internal bool OverlapsShape(in WorldShape other)
    {
        other.GetBounds(out var qmin, out var qmax);
        var visitor = new OverlapVisitor(other);
        return VisitTriangles(qmin, qmax, ref visitor);
    }

    /// <summary>Contact points of a moving shape against every triangle its bounds (grown by the margin) reach.</summary>
    internal void CollideTriangles(in WorldShape other, float margin, ContactBuffer buffer)
    {
        other.GetBounds(out var qmin, out var qmax);
        var visitor = new ContactVisitor(other, margin, buffer);
        VisitTriangles(qmin - new Vector3(margin), qmax + new Vector3(margin), ref visitor);
    }

    private interface ITriangleVisitor
    {
        /// <summary>Sees one triangle; true ends the walk.</summary>
        bool Visit(Vector3 a, Vector3 b, Vector3 c);
    }

    private readonly struct OverlapVisitor(WorldShape other) : ITriangleVisitor
    {
        public bool Visit(Vector3 a, Vector3 b, Vector3 c) => other.Kind switch
        {
            ShapeKind.Sphere => Vector3.DistanceSquared(other.Center, PhysicsMath.ClosestPointTriangle(other.Center, a, b, c)) <= other.Radius * other.Radius,
            ShapeKind.Capsule => PhysicsMath.SegmentWithin(other.P0, other.P1, other.Radius, new PhysicsMath.TrianglePoint(a, b, c)),
            ShapeKind.Box => PhysicsMath.BoxTriangle(other, a, b, c),
            _ => false,
        };
    }

    private readonly struct ContactVisitor(WorldShape other, float margin, ContactBuffer buffer) : ITriangleVisitor
    {
        public bool Visit(Vector3 a, Vector3 b, Vector3 c)
        {
            Narrowphase.ShapeTriangle(other, a, b, c, margin, buffer);
            return false;
        }
    }

    // The triangles (in world space) whose bounds reach the box; true when the visitor ended the walk.
    private bool VisitTriangles<TVisitor>(Vector3 qmin, Vector3 qmax, ref TVisitor visitor) where TVisitor : struct, ITriangleVisitor
    {
        if (_tris.Length == 0)
            return false;
        EnsureWorldVertices();
        for (int i = 0; i < _tris.Length; i += 3)
        {
            var a = _world[_tris[i]];
            var b = _world[_tris[i + 1]];
            var c = _world[_tris[i + 2]];
            var tmin = Vector3.Min(a, Vector3.Min(b, c));
            var tmax = Vector3.Max(a, Vector3.Max(b, c));
            if (tmin.X > qmax.X || tmin.Y > qmax.Y || tmin.Z > qmax.Z || tmax.X < qmin.X || tmax.Y < qmin.Y || tmax.Z < qmin.Z)
                continue;
            if (visitor.Visit(a, b, c))
                return true;
        }
        return false;
    }

    private void EnsureWorldVertices()
    {
        if (!_worldStale)
            return;
        if (_world.Length != _local.Length)
            _world = new Vector3[_local.Length];
        for (int i = 0; i < _local.Length; i++)
            _world[i] = Vector3.Transform(_local[i], LocalToWorld);
        _worldStale = false;
    }
}
