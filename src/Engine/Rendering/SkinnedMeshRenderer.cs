using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Draws a skinned mesh whose vertices follow bones: scene objects that scripts, tweens and animations
/// move like any other. Each frame, after the late updates, the vertices are skinned on the CPU into this
/// renderer's own copy of the mesh, in world space (<see cref="SkinnedMesh"/>), each moved by up to
/// <see cref="Quality"/> bones (and no more than the quality settings allow). The bones are
/// <see cref="Bones"/> when given; otherwise they are the objects below this one named like the mesh's
/// skeleton, made at their rest placement where missing. Scene data: <c>{"type": "SkinnedMeshRenderer",
/// "sharedMesh": "Models/Moonling.gltf", "sharedMaterial": {...}}</c>.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _sharedMesh;
    private Transform?[] _bones = [];
    private bool _bonesGiven;
    private Mesh? _skinned;
    private Matrix4x4[] _skin = [];
    private int _skinnedFrom = -1;

    internal int SkinningSlot = -1;

    /// <summary>The mesh with bone weights, bind poses and skeleton (a glTF file with a skin).</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _skinned = null;
            if (!_bonesGiven)
                _bones = [];
        }
    }

    /// <summary>The bone objects, one per bind pose of the mesh; a missing or destroyed one leaves its vertices with this object.</summary>
    public Transform?[] Bones
    {
        get
        {
            EnsureBones();
            return (Transform?[])_bones.Clone();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bones = (Transform?[])value.Clone();
            _bonesGiven = true;
        }
    }

    /// <summary>The first bone without a parent bone (the skeleton's root), or null.</summary>
    public Transform? RootBone
    {
        get
        {
            EnsureBones();
            var skeleton = _sharedMesh?.Skeleton;
            for (int i = 0; i < _bones.Length; i++)
            {
                if (skeleton is null || i >= skeleton.Count || skeleton.Parents[i] < 0)
                    return _bones[i];
            }
            return null;
        }
    }

    /// <summary>The most bones one vertex follows; the quality settings' limit applies on top.</summary>
    public SkinWeights Quality { get; set; } = SkinWeights.FourBones;

    /// <summary>The skinned copy drawn this frame, in world space (null before the first skinning).</summary>
    public Mesh? SkinnedMesh => _skinned;

    public override Bounds Bounds => _skinned?.Bounds ?? (_sharedMesh is { } m ? m.Bounds.Transform(Transform.LocalToWorldMatrix) : new Bounds { Center = Transform.Position });

    /// <summary>The bone weights of a vertex of the shared mesh.</summary>
    public BoneWeight GetBoneWeight(int vertex)
    {
        var weights = _sharedMesh?.BoneWeights ?? throw new InvalidOperationException($"'{GameObject.GetPath()}' has no skinned mesh.");
        ArgumentOutOfRangeException.ThrowIfNegative(vertex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(vertex, weights.Length);
        return weights[vertex];
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SkinningService.Of(GameObject.World).Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        GameObject.World.GetService<SkinningService>()?.Remove(this);
    }

    /// <summary>Skins the vertices now for the bones' current placement (the frame's skinning does it once a frame).</summary>
    public void UpdateSkin()
    {
        var mesh = _sharedMesh;
        if (mesh is null)
            return;
        EnsureBones();
        var source = mesh.Vertices;
        var normals = mesh.Normals;
        if (_skinned is null || _skinnedFrom != mesh.Version || _skinned.VertexCount != source.Length)
        {
            _skinned = mesh.Copy(mesh.Name + " (Skinned)");
            _skinned.BoneWeights = null;
            if (_skinned.Normals.Length != source.Length)
                _skinned.Normals = new Vector3[source.Length];
            _skinnedFrom = mesh.Version;
        }
        var own = Transform.LocalToWorldMatrix;
        var bind = mesh.BindPoses ?? [];
        if (_skin.Length != bind.Length)
            _skin = new Matrix4x4[bind.Length];
        for (int b = 0; b < bind.Length; b++)
        {
            var bone = b < _bones.Length ? _bones[b] : null;
            _skin[b] = bone is null || bone.IsDestroyed ? own : bind[b] * bone.LocalToWorldMatrix;
        }
        int limit = Math.Min((int)Quality, (int)QualitySettings.Of(GameObject.World).BoneWeights);
        Skin(source, normals, mesh.BoneWeights, _skin, own, limit, _skinned.Vertices, _skinned.Normals, out var bounds);
        _skinned.VertexDataChanged(bounds);
    }

    /// <summary>
    /// Moves each vertex by the weighted sum of its bones' skin matrices (bind pose times the bone's world
    /// placement), its heaviest <paramref name="limit"/> bones with their weights scaled to add up to 1.
    /// </summary>
    internal static void Skin(Vector3[] vertices, Vector3[] normals, BoneWeight[]? weights, Matrix4x4[] skin, Matrix4x4 own, int limit,
        Vector3[] outVertices, Vector3[] outNormals, out Bounds bounds)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        bool hasNormals = normals.Length == vertices.Length;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var n = hasNormals ? normals[i] : Vector3.UnitY;
            Vector3 p, q;
            var w = weights is null || i >= weights.Length ? default : weights[i];
            if (w.Weight0 <= 0f)
            {
                p = Vector3.Transform(v, own);
                q = Vector3.TransformNormal(n, own);
            }
            else
            {
                float w0 = w.Weight0;
                float w1 = limit >= 2 ? w.Weight1 : 0f;
                float w2 = limit >= 4 ? w.Weight2 : 0f;
                float w3 = limit >= 4 ? w.Weight3 : 0f;
                float k = 1f / (w0 + w1 + w2 + w3);
                ref readonly var m0 = ref skin[w.BoneIndex0];
                p = Vector3.Transform(v, m0) * (w0 * k);
                q = Vector3.TransformNormal(n, m0) * w0;
                if (w1 > 0f)
                {
                    ref readonly var m1 = ref skin[w.BoneIndex1];
                    p += Vector3.Transform(v, m1) * (w1 * k);
                    q += Vector3.TransformNormal(n, m1) * w1;
                }
                if (w2 > 0f)
                {
                    ref readonly var m2 = ref skin[w.BoneIndex2];
                    p += Vector3.Transform(v, m2) * (w2 * k);
                    q += Vector3.TransformNormal(n, m2) * w2;
                }
                if (w3 > 0f)
                {
                    ref readonly var m3 = ref skin[w.BoneIndex3];
                    p += Vector3.Transform(v, m3) * (w3 * k);
                    q += Vector3.TransformNormal(n, m3) * w3;
                }
            }
            outVertices[i] = p;
            float len = q.LengthSquared();
            outNormals[i] = len > 1e-20f ? q / MathF.Sqrt(len) : Vector3.UnitY;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        bounds = vertices.Length == 0 ? default : Bounds.FromMinMax(min, max);
    }

    // The bones by the skeleton's names below this object, the missing ones made at their rest placement.
    private void EnsureBones()
    {
        var skeleton = _sharedMesh?.Skeleton;
        if (_bonesGiven || skeleton is null || _bones.Length == skeleton.Count)
            return;
        var bones = new Transform?[skeleton.Count];
        for (int i = 0; i < skeleton.Count; i++)
        {
            var found = FindBelow(Transform, skeleton.Names[i]);
            if (found is null)
            {
                int p = skeleton.Parents[i];
                var parent = p >= 0 && p < i ? bones[p] : p >= 0 ? null : Transform;
                var go = new GameObject(skeleton.Names[i]) { Layer = GameObject.Layer };
                found = go.Transform;
                found.SetParent(parent ?? Transform, worldPositionStays: false);
                found.LocalPosition = skeleton.LocalPositions[i];
                found.LocalRotation = skeleton.LocalRotations[i];
                found.LocalScale = skeleton.LocalScales[i];
            }
            bones[i] = found;
        }
        _bones = bones;
    }

    private static Transform? FindBelow(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.GameObject.Name == name)
                return c;
            if (FindBelow(c, name) is { } deeper)
                return deeper;
        }
        return null;
    }
}
