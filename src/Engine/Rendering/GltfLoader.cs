using System.Numerics;
using SharpGLTF.Schema2;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Reads glTF 2.0 files (.gltf with embedded or side buffers, or .glb) into one engine mesh: the
/// triangles of every mesh node of the default scene, placed by the node's transform, one sub-mesh per
/// primitive (in file order, so a renderer's materials line up with the file's primitives). glTF is
/// right-handed with counter-clockwise fronts and uvs from the top: z is negated, the winding reversed
/// and v flipped on the way in.
/// </summary>
public static class GltfLoader
{
    public static Mesh Load(byte[] data, string source, Func<string, byte[]?> sideFile)
    {
        ArgumentNullException.ThrowIfNull(data);
        ModelRoot model;
        try
        {
            string main = Path.GetFileName(source);
            var context = ReadContext.Create(name =>
            {
                if (name == main)
                    return new ArraySegment<byte>(data);
                var bytes = sideFile(Uri.UnescapeDataString(name))
                    ?? throw new FileNotFoundException($"the buffer or image '{name}' next to it is missing");
                return new ArraySegment<byte>(bytes);
            });
            using var stream = new MemoryStream(data, writable: false);
            model = context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{source}: not a readable glTF file: {e.Message}", e);
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var subMeshes = new List<int>();
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var nodes = scene is null ? model.LogicalNodes.Where(n => n.VisualParent is null) : scene.VisualChildren;
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        foreach (var root in nodes)
        {
            foreach (var node in Flatten(root))
            {
                if (node.Mesh is null)
                    continue;
                var world = node.WorldMatrix * mirror;
                Matrix4x4.Invert(world, out var inv);
                var normalMatrix = Matrix4x4.Transpose(inv);
                foreach (var prim in node.Mesh.Primitives)
                {
                    if (prim.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES
                        && prim.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLE_STRIP
                        && prim.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLE_FAN)
                        continue;
                    var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
                    if (pos is null)
                        continue;
                    var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                    var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                    int first = positions.Count;
                    for (int i = 0; i < pos.Count; i++)
                    {
                        positions.Add(Vector3.Transform(pos[i], world));
                        normals.Add(nrm is null ? Vector3.UnitY : Vector3.Normalize(Vector3.TransformNormal(nrm[i], normalMatrix)));
                        uvs.Add(uv is null ? Vector2.Zero : new Vector2(uv[i].X, 1f - uv[i].Y));
                    }
                    int before = triangles.Count;
                    foreach (var (a, b, c) in prim.GetTriangleIndices())
                    {
                        triangles.Add(first + a);
                        triangles.Add(first + c);
                        triangles.Add(first + b);
                    }
                    if (triangles.Count > before)
                        subMeshes.Add(triangles.Count - before);
                    if (nrm is null)
                        RecalculateNormals(positions, normals, triangles, before, first);
                }
            }
        }
        if (triangles.Count == 0)
            throw new InvalidDataException($"{source}: the file has no triangle meshes.");
        var mesh = new Mesh(Path.GetFileNameWithoutExtension(source)) { Vertices = positions.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Triangles = triangles.ToArray();
        if (subMeshes.Count > 1)
            mesh.SetSubMeshes(subMeshes);
        return mesh;
    }

    private static IEnumerable<Node> Flatten(Node node)
    {
        yield return node;
        foreach (var child in node.VisualChildren)
        {
            foreach (var n in Flatten(child))
                yield return n;
        }
    }

    /// <summary>Flat-ish normals for a primitive that has none: area-weighted over its own triangles.</summary>
    private static void RecalculateNormals(List<Vector3> p, List<Vector3> n, List<int> t, int fromIndex, int firstVertex)
    {
        var acc = new Vector3[p.Count - firstVertex];
        for (int i = fromIndex; i + 2 < t.Count; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            acc[a - firstVertex] += face;
            acc[b - firstVertex] += face;
            acc[c - firstVertex] += face;
        }
        for (int i = 0; i < acc.Length; i++)
            n[firstVertex + i] = acc[i].LengthSquared() > 0 ? Vector3.Normalize(acc[i]) : Vector3.UnitY;
    }
}
