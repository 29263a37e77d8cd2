using System.Numerics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Triangle mesh on the CPU: positions, normals, texture coordinates and index triangles. Triangles are
/// clockwise seen from their front (left-handed, like the rest of the engine); uv (0, 0) is the bottom
/// left of a texture. The backend uploads a mesh on first draw and again whenever <see cref="Version"/>
/// changes. A mesh may hold several sub-meshes (index ranges), drawn with one material each.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    private int[] _triangles = [];
    private BoneWeight[]? _boneWeights;
    private readonly List<(int Start, int Count)> _subMeshes = new();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped by every change; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? throw new ArgumentNullException(nameof(value));
            RecalculateBounds();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set => Changed(_normals = value ?? throw new ArgumentNullException(nameof(value)));
    }

    public Vector2[] Uv
    {
        get => _uv;
        set => Changed(_uv = value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Per-vertex colours, or null for white.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set => Changed(_colors = value);
    }

    /// <summary>All triangles of all sub-meshes, three indices each.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException($"Triangle indices come in threes; got {value.Length}.", nameof(value));
            foreach (int i in value)
            {
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"Index {i} is outside the {_vertices.Length} vertices.");
            }
            _triangles = value;
            _subMeshes.Clear();
            Changed(value);
        }
    }

    public int VertexCount => _vertices.Length;

    /// <summary>For a skinned mesh: the bones that move each vertex (one per vertex), else null.</summary>
    public BoneWeight[]? BoneWeights
    {
        get => _boneWeights;
        set
        {
            if (value is not null && value.Length != _vertices.Length)
                throw new ArgumentException($"One bone weight a vertex: {_vertices.Length} vertices, {value.Length} weights.", nameof(value));
            _boneWeights = value;
            Version++;
        }
    }

    /// <summary>For a skinned mesh: per bone, the matrix from the mesh's space to the bone's space at rest.</summary>
    public System.Numerics.Matrix4x4[]? BindPoses { get; set; }

    /// <summary>For a skinned mesh: its bones as the model file has them, to make the bone objects from.</summary>
    public MeshSkeleton? Skeleton { get; set; }

    /// <summary>
    /// Bumped when only the positions and normals changed in place (a skinned mesh each frame): the
    /// backend then rewrites those buffers instead of uploading the whole mesh again.
    /// </summary>
    public int VertexDataVersion { get; private set; }

    /// <summary>Marks positions and normals changed in place and sets the bounds the caller worked out.</summary>
    internal void VertexDataChanged(Bounds bounds)
    {
        Bounds = bounds;
        VertexDataVersion++;
    }

    public int SubMeshCount => Math.Max(1, _subMeshes.Count);

    /// <summary>Index range (start, count) of a sub-mesh in <see cref="Triangles"/>.</summary>
    public (int Start, int Count) GetSubMesh(int index)
    {
        if (_subMeshes.Count == 0)
            return index == 0 ? (0, _triangles.Length) : throw new ArgumentOutOfRangeException(nameof(index));
        return _subMeshes[index];
    }

    /// <summary>Splits the triangles into sub-meshes of the given index counts (in order).</summary>
    public void SetSubMeshes(IReadOnlyList<int> indexCounts)
    {
        int total = indexCounts.Sum();
        if (total != _triangles.Length)
            throw new ArgumentException($"Sub-meshes cover {total} indices but the mesh has {_triangles.Length}.", nameof(indexCounts));
        _subMeshes.Clear();
        int start = 0;
        foreach (int c in indexCounts)
        {
            _subMeshes.Add((start, c));
            start += c;
        }
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
        }
        else
        {
            var min = _vertices[0];
            var max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            Bounds = Bounds.FromMinMax(min, max);
        }
        Version++;
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>The shared generated mesh of a primitive (do not modify it; copy it first).</summary>
    public static Mesh GetPrimitive(PrimitiveType type) => PrimitiveMeshes.Get(type);

    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _triangles = (int[])_triangles.Clone(),
            Bounds = Bounds,
            _boneWeights = (BoneWeight[]?)_boneWeights?.Clone(),
            BindPoses = (System.Numerics.Matrix4x4[]?)BindPoses?.Clone(),
            Skeleton = Skeleton,
        };
        m._subMeshes.AddRange(_subMeshes);
        return m;
    }

    private void Changed<T>(T _) => Version++;

    public override string ToString() => $"{Name} ({_vertices.Length} vertices, {_triangles.Length / 3} triangles)";
}
