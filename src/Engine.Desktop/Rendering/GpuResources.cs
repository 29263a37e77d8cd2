using System.Runtime.InteropServices;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Raylib_cs;
using Color = Moonfold.Engine.Mathematics.Color;
using Mesh = Moonfold.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Moonfold.Engine.Rendering.Texture2D;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// GPU copies of engine meshes and textures, made on first use and renewed when the engine object's
/// version changes. Keyed by the engine object. Copies not drawn for <see cref="kIdleFrames"/> frames
/// are released (they come back on the next use), so meshes and textures made at run time and then
/// dropped do not pile up; the rest is released with the window.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int kIdleFrames = 600;

    private readonly Dictionary<Mesh, (RlMesh[] Parts, int Version, int DataVersion)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (RlTexture Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, (SceneTarget Target, int Version)> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _lastUsed = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _idle = new();
    private int _frame;

    /// <summary>
    /// Whether the frame drawn now is the renderer's first: the window's first picture, drawn without the
    /// pictures cameras film into render textures (see <see cref="SceneRenderer.Render"/>).
    /// </summary>
    public bool IsFirstFrame => _frame == 0;

    /// <summary>Counts frames and releases copies that have not been used for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % kIdleFrames != 0)
            return;
        // The idle keys are gathered into a reused list first: the dictionary cannot change while it is walked.
        _idle.Clear();
        foreach (var (key, used) in _lastUsed)
        {
            if (_frame - used >= kIdleFrames)
                _idle.Add(key);
        }
        foreach (var key in _idle)
        {
            _lastUsed.Remove(key);
            if (key is Mesh m && _meshes.Remove(m, out var parts))
            {
                foreach (var p in parts.Parts)
                    Raylib.UnloadMesh(p);
            }
            else if (key is Texture2D t && _textures.Remove(t, out var tex))
            {
                Raylib.UnloadTexture(tex.Texture);
            }
        }
    }

    public int MeshCount => _meshes.Count;

    /// <summary>The uploaded sub-mesh of an engine mesh.</summary>
    public RlMesh GetMesh(Mesh mesh, int subMesh)
    {
        _lastUsed[mesh] = _frame;
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version && entry.DataVersion != mesh.VertexDataVersion)
        {
            UpdateVertexData(mesh, entry.Parts);
            entry.DataVersion = mesh.VertexDataVersion;
            _meshes[mesh] = entry;
        }
        if (entry.Parts is null || entry.Version != mesh.Version)
        {
            if (entry.Parts is not null)
            {
                foreach (var p in entry.Parts)
                    Raylib.UnloadMesh(p);
            }
            var parts = new RlMesh[mesh.SubMeshCount];
            for (int i = 0; i < parts.Length; i++)
                parts[i] = Upload(mesh, i);
            entry = (parts, mesh.Version, mesh.VertexDataVersion);
            _meshes[mesh] = entry;
        }
        return entry.Parts[Math.Min(subMesh, entry.Parts.Length - 1)];
    }

    public RlTexture GetTexture(Texture2D texture)
    {
        _lastUsed[texture] = _frame;
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
            return entry.Texture;
        if (entry.Texture.Id != 0)
            Raylib.UnloadTexture(entry.Texture);
        var tex = UploadTexture(texture);
        _textures[texture] = (tex, texture.Version);
        return tex;
    }

    /// <summary>The GPU copy of any texture: an uploaded image, or the picture of a render texture.</summary>
    public RlTexture GetTexture(Texture texture) => texture switch
    {
        Texture2D t => GetTexture(t),
        RenderTexture r => GetTarget(r).Color,
        _ => DefaultTexture,
    };

    /// <summary>
    /// The off-screen picture of a render texture, made again when its size or samples change. Kept
    /// while the renderer lives: there are few, and a camera may start drawing into one at any time.
    /// </summary>
    public SceneTarget GetTarget(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
            return entry.Target;
        entry.Target?.Dispose();
        // What shows a render texture reads its colour only.
        var target = new SceneTarget(texture.AntiAliasing, "render texture '" + texture.Name + "'", resolvesDepth: false);
        target.Ensure(texture.Width, texture.Height);
        _targets[texture] = (target, texture.Version);
        return target;
    }

    public int RenderTargetCount => _targets.Count;

    public static RlTexture DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static RlTexture UploadTexture(Texture2D texture)
    {
        var data = texture.RawData;
        var handle = GCHandle.Alloc(data, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = texture.Format == TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            if (texture.MipChain)
                Raylib.GenTextureMipmaps(&tex);
            Raylib.SetTextureFilter(tex, texture.FilterMode == TextureFilterMode.Point ? TextureFilter.Point
                : texture.MipChain ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            return tex;
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>
    /// Rewrites the positions and normals of an uploaded mesh in place (a skinned mesh's new pose): the
    /// copies Raylib keeps on the CPU are refilled and sent to their GPU buffers. Meshes drawn unindexed
    /// (past 16-bit indices) repeat vertices per triangle, so they are uploaded whole instead.
    /// </summary>
    private static void UpdateVertexData(Mesh mesh, RlMesh[] parts)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        for (int p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            if (part.VertexCount != verts.Length || part.Indices == null)
            {
                Raylib.UnloadMesh(part);
                parts[p] = Upload(mesh, p);
                continue;
            }
            for (int i = 0; i < verts.Length; i++)
            {
                var v = verts[i];
                part.Vertices[i * 3] = v.X;
                part.Vertices[i * 3 + 1] = v.Y;
                part.Vertices[i * 3 + 2] = v.Z;
                var n = i < normals.Length ? normals[i] : System.Numerics.Vector3.UnitY;
                part.Normals[i * 3] = n.X;
                part.Normals[i * 3 + 1] = n.Y;
                part.Normals[i * 3 + 2] = n.Z;
            }
            // Raylib's buffer slots: 0 positions, 2 normals.
            Raylib.UpdateMeshBuffer(part, 0, part.Vertices, verts.Length * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(part, 2, part.Normals, verts.Length * 3 * sizeof(float), 0);
        }
    }

    /// <summary>
    /// Copies one sub-mesh into Raylib's layout: the winding is reversed (the engine's fronts are
    /// clockwise, OpenGL's counter-clockwise); meshes beyond 16-bit indices are drawn unindexed.
    /// </summary>
    private static RlMesh Upload(Mesh mesh, int subMesh)
    {
        var (start, count) = mesh.GetSubMesh(subMesh);
        var tris = mesh.Triangles;
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        bool indexed = verts.Length <= ushort.MaxValue;
        int vertexCount = indexed ? verts.Length : count;

        var m = new RlMesh
        {
            VertexCount = vertexCount,
            TriangleCount = count / 3,
        };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        if (colors is not null)
            m.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));

        void Put(int dst, int src)
        {
            var p = verts[src];
            m.Vertices[dst * 3] = p.X;
            m.Vertices[dst * 3 + 1] = p.Y;
            m.Vertices[dst * 3 + 2] = p.Z;
            var n = src < normals.Length ? normals[src] : System.Numerics.Vector3.UnitY;
            m.Normals[dst * 3] = n.X;
            m.Normals[dst * 3 + 1] = n.Y;
            m.Normals[dst * 3 + 2] = n.Z;
            var t = src < uv.Length ? uv[src] : System.Numerics.Vector2.Zero;
            m.TexCoords[dst * 2] = t.X;
            m.TexCoords[dst * 2 + 1] = t.Y;
            if (colors is not null)
            {
                var c = src < colors.Length ? colors[src] : Color.White;
                m.Colors[dst * 4] = (byte)Math.Clamp(c.R * 255f, 0, 255);
                m.Colors[dst * 4 + 1] = (byte)Math.Clamp(c.G * 255f, 0, 255);
                m.Colors[dst * 4 + 2] = (byte)Math.Clamp(c.B * 255f, 0, 255);
                m.Colors[dst * 4 + 3] = (byte)Math.Clamp(c.A * 255f, 0, 255);
            }
        }

        if (indexed)
        {
            for (int i = 0; i < verts.Length; i++)
                Put(i, i);
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
            for (int t = 0; t < count; t += 3)
            {
                m.Indices[t] = (ushort)tris[start + t];
                m.Indices[t + 1] = (ushort)tris[start + t + 2];
                m.Indices[t + 2] = (ushort)tris[start + t + 1];
            }
        }
        else
        {
            for (int t = 0; t < count; t += 3)
            {
                Put(t, tris[start + t]);
                Put(t + 1, tris[start + t + 2]);
                Put(t + 2, tris[start + t + 1]);
            }
        }
        var uploaded = m;
        Raylib.UploadMesh(&uploaded, false);
        return uploaded;
    }

    public void Dispose()
    {
        foreach (var (parts, _, _) in _meshes.Values)
        {
            foreach (var p in parts)
                Raylib.UnloadMesh(p);
        }
        _meshes.Clear();
        foreach (var (tex, _) in _textures.Values)
            Raylib.UnloadTexture(tex);
        _textures.Clear();
        foreach (var (target, _) in _targets.Values)
            target.Dispose();
        _targets.Clear();
        _lastUsed.Clear();
    }
}
