/*
 * Builds four low-poly meshes in code and saves them as glTF. Blob and Rock share Icosphere and
 * differ only in the shape function, while Cone and Gem are assembled from rings of corners. All
 * of them add faces to a LowPolyMesh, which turns each face away from its Centre, so Centre must
 * lie inside the shape.
 */
using System.Numerics;

namespace Moonfold.ModelGenerator;

/// <summary>The low-poly shapes primitives lack: a faceted body, a cone, a crystal and a rock.</summary>
internal static class Meshes
{
    /// <summary>
    /// The folder must already exist; Program creates it before this call.
    /// </summary>
    public static void WriteAll(string folder)
    {
        Blob().Save(Path.Combine(folder, "Blob.gltf"), "Blob");
        Cone(8).Save(Path.Combine(folder, "Cone.gltf"), "Cone");
        Gem().Save(Path.Combine(folder, "Gem.gltf"), "Gem");
        Rock().Save(Path.Combine(folder, "Rock.gltf"), "Rock");
    }

    // An icosahedron split once, on a sphere of diameter 1: 80 facets, round but visibly cut.
    private static LowPolyMesh Blob() => Icosphere(1, 0.5f, p => p);

    // A rock: the same sphere pushed in and out per corner by a fixed pattern, flattened.
    private static LowPolyMesh Rock() => Icosphere(1, 0.5f, p =>
    {
        // The factor stays between 0.84 and 1.16. It depends only on the position, so faces that
        // share a corner move it alike and no cracks open.
        float bump = 1f + 0.16f * MathF.Sin(p.X * 9.1f + p.Z * 4.3f) * MathF.Cos(p.Y * 7.7f - p.X * 3.1f);
        return new Vector3(p.X * bump, p.Y * bump * 0.62f, p.Z * bump);
    });

    private static LowPolyMesh Icosphere(int splits, float radius, Func<Vector3, Vector3> shape)
    {
        // The golden ratio: with it, the twelve corners below form a regular icosahedron.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2),
            (10, 7, 6), (7, 1, 8), (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5),
            (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int i = 0; i < v.Count; i++)
            v[i] = Vector3.Normalize(v[i]);
        for (int s = 0; s < splits; s++)
        {
            // Two faces share each edge, so the midpoint is cached under the ordered pair: (5, 2)
            // and (2, 5) find the same vertex.
            var cache = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (cache.TryGetValue(key, out var m))
                    return m;
                v.Add(Vector3.Normalize((v[a] + v[b]) / 2f));
                return cache[key] = v.Count - 1;
            }
            var next = new List<(int, int, int)>();
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one replace each face, so one split makes
                // 20 faces into 80.
                next.AddRange([(a, ab, ca), (b, bc, ab), (c, ca, bc), (ab, bc, ca)]);
            }
            faces = next;
        }
        var mesh = new LowPolyMesh();
        // The shape function sees points on the unit sphere; the radius is applied afterwards.
        foreach (var (a, b, c) in faces)
            mesh.Triangle(shape(v[a]) * radius, shape(v[b]) * radius, shape(v[c]) * radius);
        return mesh;
    }

    // Base of diameter 1 on y = 0, tip at y = 1.
    private static LowPolyMesh Cone(int sides)
    {
        // Raised off the base on purpose. From the origin, which lies in the base's plane, the
        // facing test would give 0 and the base would keep its upward winding.
        var mesh = new LowPolyMesh { Centre = new Vector3(0, 0.3f, 0) };
        var tip = new Vector3(0, 1, 0);
        for (int i = 0; i < sides; i++)
        {
            var a = Ring(i, sides, 0.5f, 0f);
            var b = Ring(i + 1, sides, 0.5f, 0f);
            mesh.Triangle(a, tip, b);
            mesh.Triangle(Vector3.Zero, a, b);
        }
        return mesh;
    }

    // A six-sided crystal: a short prism between two points, 1.6 tall, centred on y = 0.8.
    private static LowPolyMesh Gem()
    {
        var mesh = new LowPolyMesh { Centre = new Vector3(0, 0.8f, 0) };
        const int sides = 6;
        var top = new Vector3(0, 1.6f, 0);
        var bottom = Vector3.Zero;
        // Each side adds four triangles: one to the bottom point, two for the upright wall and one
        // to the top, 24 in all.
        for (int i = 0; i < sides; i++)
        {
            var lo0 = Ring(i, sides, 0.4f, 0.45f);
            var lo1 = Ring(i + 1, sides, 0.4f, 0.45f);
            var hi0 = Ring(i, sides, 0.4f, 1.1f);
            var hi1 = Ring(i + 1, sides, 0.4f, 1.1f);
            mesh.Triangle(bottom, lo1, lo0);
            mesh.Quad(lo0, lo1, hi1, hi0);
            mesh.Triangle(hi0, hi1, top);
        }
        return mesh;
    }

    // Counter-clockwise seen from above (+y) in glTF's right-handed frame.
    private static Vector3 Ring(int i, int sides, float radius, float y)
    {
        // The minus on z gives the direction: with 8 sides, corner 2 is at 90 degrees and lies at
        // z = -radius. Corner number sides comes round to corner 0, within float rounding, which
        // closes the ring.
        float a = MathF.Tau * i / sides;
        return new Vector3(MathF.Cos(a) * radius, y, -MathF.Sin(a) * radius);
    }
}
