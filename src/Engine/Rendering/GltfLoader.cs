using System.Numerics;
using SharpGLTF.Schema2;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Reads glTF 2.0 files (.gltf with embedded or side buffers, or .glb) into one engine mesh: the
/// triangles of every mesh node of the default scene, placed by the node's transform, one sub-mesh per
/// primitive (in file order, so a renderer's materials line up with the file's primitives). glTF is
/// right-handed with counter-clockwise fronts and uvs from the top: z is negated, the winding reversed
/// and v flipped on the way in. A file with a skin gives a skinned mesh: the bone weights of its skinned
/// primitives (their vertices as the skin has them, not placed by their node), the bind poses and the
/// skeleton (joints by name with their rest placement) from which a <see cref="SkinnedMeshRenderer"/>
/// makes its bone objects. One skin a file; the vertices of other meshes in it move with the model itself.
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
            // SharpGLTF's validation takes time quadratic in the node count (a chain of 8,000 nodes took
            // seconds); what this loader relies on is checked below as it reads, or fails as it reads.
            context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
            using var stream = new MemoryStream(data, writable: false);
            model = context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{source}: not a readable glTF file: {e.Message}", e);
        }

        try
        {
            return Build(model, source);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not InvalidDataException)
        {
            throw new InvalidDataException($"{source}: not a readable glTF file: {e.Message}", e);
        }
    }

    private static Mesh Build(ModelRoot model, string source)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var subMeshes = new List<int>();
        var weights = new List<BoneWeight>();
        Skin? skin = null;
        var worlds = new Dictionary<int, Matrix4x4>();
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var nodes = scene is null ? Roots(model) : scene.VisualChildren;
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        foreach (var root in nodes)
        {
            foreach (var (node, nodeWorld) in Flatten(root))
            {
                worlds[node.LogicalIndex] = nodeWorld;
                if (node.Mesh is null)
                    continue;
                // A skinned mesh's vertices are where its skin's joints put them, whatever its node's placement.
                var nodeSkin = node.Skin;
                if (nodeSkin is not null && skin is not null && nodeSkin.LogicalIndex != skin.LogicalIndex)
                    throw new InvalidDataException($"{source}: mesh '{node.Mesh.Name}' has a second skin; one skin a file is read");
                skin ??= nodeSkin;
                var world = nodeSkin is not null ? mirror : nodeWorld * mirror;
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
                    if (nrm is not null && nrm.Count < pos.Count || uv is not null && uv.Count < pos.Count)
                        throw new InvalidDataException($"{source}: mesh '{node.Mesh.Name}' has fewer normals or uvs than positions");
                    int first = positions.Count;
                    AddWeights(prim, nodeSkin, pos.Count, weights, source, node.Mesh.Name);
                    for (int i = 0; i < pos.Count; i++)
                    {
                        positions.Add(Vector3.Transform(pos[i], world));
                        normals.Add(nrm is null ? Vector3.UnitY : Vector3.Normalize(Vector3.TransformNormal(nrm[i], normalMatrix)));
                        uvs.Add(uv is null ? Vector2.Zero : new Vector2(uv[i].X, 1f - uv[i].Y));
                    }
                    int before = triangles.Count;
                    foreach (var (a, b, c) in prim.GetTriangleIndices())
                    {
                        if ((uint)a >= (uint)pos.Count || (uint)b >= (uint)pos.Count || (uint)c >= (uint)pos.Count)
                            throw new InvalidDataException($"{source}: mesh '{node.Mesh.Name}' has a triangle index beyond its {pos.Count} vertices");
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
        if (skin is not null)
            AddSkin(mesh, skin, weights, worlds, mirror, source);
        return mesh;
    }

    // Joint indices and weights of a primitive, as bone weights; a primitive without a skin moves with the model.
    private static void AddWeights(MeshPrimitive prim, Skin? skin, int count, List<BoneWeight> weights, string source, string meshName)
    {
        var joints = skin is null ? null : prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
        var amounts = skin is null ? null : prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
        if (joints is null || amounts is null)
        {
            for (int i = 0; i < count; i++)
                weights.Add(default);
            return;
        }
        int jointCount = skin!.JointsCount;
        if (joints.Count < count || amounts.Count < count)
            throw new InvalidDataException($"{source}: mesh '{meshName}' has fewer joints or weights than positions");
        Span<int> b = stackalloc int[4];
        Span<float> w = stackalloc float[4];
        for (int i = 0; i < count; i++)
        {
            var j = joints[i];
            var a = amounts[i];
            b[0] = (int)j.X;
            b[1] = (int)j.Y;
            b[2] = (int)j.Z;
            b[3] = (int)j.W;
            w[0] = a.X;
            w[1] = a.Y;
            w[2] = a.Z;
            w[3] = a.W;
            for (int k = 0; k < 4; k++)
            {
                if (w[k] > 0f && (b[k] < 0 || b[k] >= jointCount))
                    throw new InvalidDataException($"{source}: mesh '{meshName}' names joint {b[k]} of a skin with {jointCount}");
            }
            weights.Add(BoneWeight.From(b, w));
        }
    }

    /// <summary>
    /// The skin in engine space: a glTF matrix M becomes mirror * M * mirror. Bones whose parent is no
    /// joint of the skin hang under the model with their whole placement in the file.
    /// </summary>
    private static void AddSkin(Mesh mesh, Skin skin, List<BoneWeight> weights, Dictionary<int, Matrix4x4> worlds, Matrix4x4 mirror, string source)
    {
        int n = skin.JointsCount;
        var joints = new Node[n];
        var index = new Dictionary<int, int>();
        for (int i = 0; i < n; i++)
        {
            joints[i] = skin.GetJoint(i).Joint;
            index[joints[i].LogicalIndex] = i;
        }
        var names = new string[n];
        var parents = new int[n];
        var positions = new Vector3[n];
        var rotations = new Quaternion[n];
        var scales = new Vector3[n];
        var bindPoses = new Matrix4x4[n];
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var joint = joints[i];
            var name = string.IsNullOrEmpty(joint.Name) ? "Bone" + i : joint.Name;
            if (!used.Add(name))
                throw new InvalidDataException($"{source}: two joints are named '{name}'; bones are found by name");
            names[i] = name;
            var parent = joint.VisualParent;
            parents[i] = parent is not null && index.TryGetValue(parent.LogicalIndex, out var p) ? p : -1;
            var local = parents[i] >= 0 ? joint.LocalMatrix : worlds.GetValueOrDefault(joint.LogicalIndex, joint.LocalMatrix);
            if (!Matrix4x4.Decompose(mirror * local * mirror, out scales[i], out rotations[i], out positions[i]))
                throw new InvalidDataException($"{source}: joint '{name}' has a placement that is no rotation, scale and move");
            bindPoses[i] = mirror * skin.GetJoint(i).InverseBindMatrix * mirror;
        }
        mesh.BoneWeights = weights.ToArray();
        mesh.BindPoses = bindPoses;
        mesh.Skeleton = new MeshSkeleton(names, parents, positions, rotations, scales);
    }

    /// <summary>
    /// The nodes below a root, the root first and depth first in file order, each with its world matrix
    /// made from its parent's. SharpGLTF's own parent and world-matrix properties search the model on
    /// every call, which made a deep chain of nodes load in quadratic time.
    /// </summary>
    private static IEnumerable<(Node Node, Matrix4x4 World)> Flatten(Node root)
    {
        var stack = new Stack<(Node, Matrix4x4)>();
        var seen = new HashSet<int>();
        stack.Push((root, root.LocalMatrix));
        while (stack.Count > 0)
        {
            var (node, world) = stack.Pop();
            if (!seen.Add(node.LogicalIndex))
                continue;
            yield return (node, world);
            var children = node.VisualChildren.ToList();
            for (int i = children.Count - 1; i >= 0; i--)
                stack.Push((children[i], children[i].LocalMatrix * world));
        }
    }

    /// <summary>Without a scene: the nodes that are no node's child.</summary>
    private static IEnumerable<Node> Roots(ModelRoot model)
    {
        var children = new HashSet<int>(model.LogicalNodes.SelectMany(n => n.VisualChildren).Select(c => c.LogicalIndex));
        return model.LogicalNodes.Where(n => !children.Contains(n.LogicalIndex));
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
