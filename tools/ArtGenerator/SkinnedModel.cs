/*
 * Builds one closed, skinned tube and returns it as glTF 2.0 JSON text; writing the text to disk
 * is left to the caller. Vertices and triangles are gathered in lists first, then the two caps are
 * added, then the lists are packed into one binary buffer, and last the JSON describes that buffer
 * and embeds it as base64. The per-vertex lists run in parallel, so an entry at one index in each
 * describes the same vertex. The order in which the buffer's views are made is fixed, because the
 * JSON refers to them by literal numbers.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Moonfold.ArtGenerator;

/// <summary>
/// Writes skinned glTF models: a tube round a chain of bones standing on the origin along +y, each ring
/// of vertices weighted between the two joints it lies between (smoothly, so bends are round). The
/// buffer is embedded, so the model is one text file.
/// </summary>
public static class SkinnedModel
{
    /// <param name="bones">Joint names from the root up; joint i stands <paramref name="segment"/> above joint i - 1.</param>
    /// <param name="radius">The tube's radius at a height from 0 to 1 of its length.</param>
    public static string Tube(string name, IReadOnlyList<string> bones, float segment, int sides, int ringsPerSegment, Func<float, float> radius)
    {
        // These minimums give at least two rings, so the division by rings - 1 holds, and at least
        // a triangle as cross-section.
        ArgumentOutOfRangeException.ThrowIfLessThan(bones.Count, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(ringsPerSegment, 1);
        // Each bone owns one segment above its joint, the last one too: four bones of 0.42 make a
        // tube 1.68 long whose top joint stands at 1.26.
        float length = segment * bones.Count;
        int rings = bones.Count * ringsPerSegment + 1;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var joints = new List<(int, int)>();
        var weights = new List<(float, float)>();
        var idx = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            float h = (float)r / (rings - 1);
            float y = h * length;
            float rad = radius(h);
            // Slope of the profile, for the normals.
            float dr = (radius(Math.Min(1f, h + 0.01f)) - radius(Math.Max(0f, h - 0.01f))) / (0.02f * length);
            // Between joint b (at b * segment) and b + 1: smoothstep of the way along.
            float along = y / segment;
            // The top ring lies at along = bones.Count, one past the last joint, so the index is
            // held at the last bone.
            int b = Math.Min((int)MathF.Floor(along), bones.Count - 1);
            float t = Math.Clamp(along - b, 0f, 1f);
            // With 0.42 segments, a ring at y = 0.588 has along = 1.4, so b = 1, t = 0.4 and up =
            // 0.352: joint 1 weighs 0.648 and joint 2 0.352. Above the last joint nothing follows
            // to blend with, so that joint takes the full weight.
            float up = b + 1 < bones.Count ? t * t * (3f - 2f * t) : 0f;
            // Runs to sides inclusive: the last vertex repeats the first one's position but has u
            // = 1, so the texture wraps without running backwards across the seam.
            for (int s = 0; s <= sides; s++)
            {
                float a = MathF.Tau * s / sides;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                pos.Add(dir * rad + new Vector3(0f, y, 0f));
                // Where the tube widens upwards, dr is positive and the normal tilts down. As dir
                // is a level unit vector, the difference is never zero, even at a radius of 0.
                nrm.Add(Vector3.Normalize(dir - new Vector3(0f, dr, 0f)));
                uv.Add(new Vector2((float)s / sides, h));
                joints.Add((b, Math.Min(b + 1, bones.Count - 1)));
                weights.Add((1f - up, up));
            }
        }
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int s = 0; s < sides; s++)
            {
                // A ring holds sides + 1 vertices, so that is the stride from a vertex to the one
                // above it.
                int a0 = r * (sides + 1) + s, a1 = a0 + 1, b0 = a0 + sides + 1, b1 = b0 + 1;
                // Counter-clockwise from outside, as glTF fronts are.
                idx.AddRange([a0, b0, a1, a1, b0, b1]);
            }
        }
        // Caps: a centre vertex at each end.
        AddCap(0, 0f, -Vector3.UnitY, 0, false);
        AddCap(rings - 1, length, Vector3.UnitY, bones.Count - 1, true);

        // The fan reuses the ring's own vertices and adds only the centre. Both end rings hang
        // wholly on the bone passed here, so centre and rim move together.
        void AddCap(int ring, float y, Vector3 normal, int bone, bool top)
        {
            int centre = pos.Count;
            pos.Add(new Vector3(0f, y, 0f));
            nrm.Add(normal);
            uv.Add(new Vector2(0.5f, top ? 1f : 0f));
            joints.Add((bone, bone));
            weights.Add((1f, 0f));
            for (int s = 0; s < sides; s++)
            {
                int a = ring * (sides + 1) + s;
                // Angles run from +x towards +z, so the top needs the opposite winding to the
                // bottom for both caps to face outwards.
                if (top)
                    idx.AddRange([centre, a + 1, a]);
                else
                    idx.AddRange([centre, a, a + 1]);
            }
        }

        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        var views = new List<(int Offset, int Length)>();
        // Appends one block to the buffer and returns its view number, counted in call order.
        int View(Action write)
        {
            // Padding goes in before the start is taken, so it counts towards no view's length.
            while (bin.Length % 4 != 0)
                w.Write((byte)0);
            int start = (int)bin.Length;
            write();
            views.Add((start, (int)bin.Length - start));
            return views.Count - 1;
        }
        // These seven calls must keep their order: the mesh and skin below name accessors 0 to 6,
        // and each accessor is written at the same position as its view.
        int vPos = View(() => { foreach (var p in pos) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); } });
        int vNrm = View(() => { foreach (var n in nrm) { w.Write(n.X); w.Write(n.Y); w.Write(n.Z); } });
        int vUv = View(() => { foreach (var t in uv) { w.Write(t.X); w.Write(t.Y); } });
        int vJoints = View(() => { foreach (var (j0, j1) in joints) { w.Write((ushort)j0); w.Write((ushort)j1); w.Write((ushort)0); w.Write((ushort)0); } });
        int vWeights = View(() => { foreach (var (w0, w1) in weights) { w.Write(w0); w.Write(w1); w.Write(0f); w.Write(0f); } });
        // Indices are 16-bit, so rings * (sides + 1) + 2 vertices must stay below 65536; 21 rings
        // of 20 sides make 443.
        int vIdx = View(() => { foreach (var i in idx) w.Write((ushort)i); });
        // Inverse bind matrices: joint i rests at (0, i * segment, 0) in the model; stored column by column,
        // which is row by row of System.Numerics' row-vector matrix.
        int vIbm = View(() =>
        {
            for (int i = 0; i < bones.Count; i++)
            {
                var m = Matrix4x4.CreateTranslation(0f, -i * segment, 0f);
                foreach (var f in new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 })
                    w.Write(f);
            }
        });
        w.Flush();

        // glTF requires these bounds on the position accessor; the cap centres are already in the
        // list.
        var min = pos.Aggregate(Vector3.Min);
        var max = pos.Aggregate(Vector3.Max);
        var inv = CultureInfo.InvariantCulture;
        // The invariant culture keeps the decimal point a dot, as JSON needs, and "R" lets the
        // value read back exactly.
        string F(float f) => f.ToString("R", inv);
        var json = new StringBuilder();
        json.Append("{\"asset\":{\"version\":\"2.0\",\"generator\":\"Moonfold ArtGenerator\"},\"scene\":0,");
        json.Append("\"scenes\":[{\"nodes\":[0,1]}],\"nodes\":[");
        json.Append($"{{\"name\":\"{name}\",\"mesh\":0,\"skin\":0}}");
        // Node 0 is the mesh, so bone i is node i + 1 and its child is node i + 2. Translations
        // are relative to the parent, hence one segment each and none for the root.
        for (int i = 0; i < bones.Count; i++)
        {
            json.Append($",{{\"name\":\"{bones[i]}\"");
            if (i > 0)
                json.Append($",\"translation\":[0,{F(segment)},0]");
            if (i + 1 < bones.Count)
                json.Append($",\"children\":[{i + 2}]");
            json.Append('}');
        }
        json.Append("],\"skins\":[{\"inverseBindMatrices\":6,\"skeleton\":1,\"joints\":[");
        // Vertex joint numbers index this list, not the nodes: joint 0 is node 1.
        json.Append(string.Join(",", Enumerable.Range(1, bones.Count)));
        json.Append("]}],\"meshes\":[{\"name\":\"").Append(name).Append("\",\"primitives\":[{\"attributes\":{\"POSITION\":0,\"NORMAL\":1,\"TEXCOORD_0\":2,\"JOINTS_0\":3,\"WEIGHTS_0\":4},\"indices\":5}]}],");
        json.Append("\"accessors\":[");
        json.Append($"{{\"bufferView\":{vPos},\"componentType\":5126,\"count\":{pos.Count},\"type\":\"VEC3\",\"min\":[{F(min.X)},{F(min.Y)},{F(min.Z)}],\"max\":[{F(max.X)},{F(max.Y)},{F(max.Z)}]}},");
        json.Append($"{{\"bufferView\":{vNrm},\"componentType\":5126,\"count\":{nrm.Count},\"type\":\"VEC3\"}},");
        json.Append($"{{\"bufferView\":{vUv},\"componentType\":5126,\"count\":{uv.Count},\"type\":\"VEC2\"}},");
        json.Append($"{{\"bufferView\":{vJoints},\"componentType\":5123,\"count\":{joints.Count},\"type\":\"VEC4\"}},");
        json.Append($"{{\"bufferView\":{vWeights},\"componentType\":5126,\"count\":{weights.Count},\"type\":\"VEC4\"}},");
        json.Append($"{{\"bufferView\":{vIdx},\"componentType\":5123,\"count\":{idx.Count},\"type\":\"SCALAR\"}},");
        json.Append($"{{\"bufferView\":{vIbm},\"componentType\":5126,\"count\":{bones.Count},\"type\":\"MAT4\"}}],");
        json.Append("\"bufferViews\":[");
        json.Append(string.Join(",", views.Select(v => $"{{\"buffer\":0,\"byteOffset\":{v.Offset},\"byteLength\":{v.Length}}}")));
        // The byte length counts the raw buffer, not its longer base64 text.
        json.Append($"],\"buffers\":[{{\"byteLength\":{bin.Length},\"uri\":\"data:application/octet-stream;base64,{Convert.ToBase64String(bin.ToArray())}\"}}]}}");
        return json.ToString();
    }
}
