/*
 * Generates the vertex and triangle data of the built-in shapes and caches one mesh per type. Get
 * looks in the cache and calls Create on a miss; Create picks a shape routine, which adds vertices
 * to a Builder and then joins them by index, and Build turns the result into a Mesh. The shape
 * routines needn't care about winding, since Builder.Triangle turns each triangle to agree with
 * its normals. Meshes from Get are shared, so a change to one shows wherever it is used; Create
 * gives a separate one.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Generated primitives, one shared mesh each, sized like the usual engine primitives: box 1 x 1 x 1;
/// sphere of diameter 1; capsule and cylinder of height 2 and diameter 1 along y; hexagonal prism of
/// height 1 whose corners lie on a circle of diameter 1 (corners towards ±x); plane 10 x 10 facing +y;
/// quad 1 x 1 facing -z. Faces are flat-shaded where edges are sharp.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>The shared primitives load as assets at this prefix and their name: "Primitives/Box".</summary>
    public const string AddressPrefix = "Primitives/";

    /// <summary>
    /// Steps round the y axis and from pole to pole: 360 / 24 and 180 / 12 both give 15 degrees, so
    /// sphere cells span equal angles both ways.
    /// </summary>
    private const int kSegments = 24;
    private const int kRings = 12;

    /// <summary>
    /// Identity matters here: MeshFilter.Primitive recognises a primitive by comparing its mesh by
    /// reference with the one Get returns.
    /// </summary>
    private static readonly ConcurrentDictionary<PrimitiveType, Mesh> s_shared = new();

    public static Mesh Get(PrimitiveType type)
    {
        if (type == PrimitiveType.None)
            throw new ArgumentOutOfRangeException(nameof(type), "There is no mesh for PrimitiveType.None.");
        // Threads racing on the first request may each run Create, but only one mesh is stored and
        // all of them receive that one.
        return s_shared.GetOrAdd(type, Create);
    }

    /// <summary>A new (unshared) mesh of the primitive.</summary>
    public static Mesh Create(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Box:
                Box(b);
                break;
            case PrimitiveType.Sphere:
                Sphere(b, 0.5f, 0f, 0f);
                break;
            case PrimitiveType.Capsule:
                // Radius 0.5 plus a half height of 0.5 puts the tips at y = -1 and 1, giving the
                // total height of 2.
                Sphere(b, 0.5f, 0.5f, 0.5f);
                break;
            case PrimitiveType.Cylinder:
                Prism(b, kSegments, 0.5f, 1f, 0f, smooth: true);
                break;
            case PrimitiveType.HexagonalPrism:
                Prism(b, 6, 0.5f, 0.5f, 0f, smooth: false);
                break;
            case PrimitiveType.Plane:
                Grid(b, 10f, 10);
                break;
            case PrimitiveType.Quad:
                b.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), -Vector3.UnitZ);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "Not a primitive.");
        }
        return b.Build(type.ToString());
    }

    private static void Box(Builder b)
    {
        // Each face: its normal and two in-plane axes (right, up) as seen from outside.
        (Vector3 N, Vector3 R, Vector3 U)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, r, u) in faces)
        {
            var c = n * 0.5f;
            b.Quad(c - r * 0.5f - u * 0.5f, c - r * 0.5f + u * 0.5f, c + r * 0.5f + u * 0.5f, c + r * 0.5f - u * 0.5f, n);
        }
    }

    /// <summary>A UV sphere; with a half height it becomes a capsule (hemispheres pushed apart).</summary>
    private static void Sphere(Builder b, float radius, float halfHeight, float _)
    {
        // Rounds up to an even number so that a ring lies exactly on the equator, where the
        // capsule is split.
        int rings = kRings + (kRings % 2);
        int first = b.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = MathF.PI * v;
            float y = -MathF.Cos(phi);
            float ring = MathF.Sin(phi);
            float offset = halfHeight == 0f ? 0f : (r < rings / 2 ? -halfHeight : r > rings / 2 ? halfHeight : 0f);
            // The last step repeats the first position with u = 1. Without this seam vertex the
            // final strip would run its texture backwards from 23/24 to 0.
            for (int s = 0; s <= kSegments; s++)
            {
                float u = (float)s / kSegments;
                float theta = 2f * MathF.PI * u;
                var n = new Vector3(MathF.Cos(theta) * ring, y, MathF.Sin(theta) * ring);
                b.Vertex(n * radius + new Vector3(0, offset, 0), n, new Vector2(u, v));
            }
        }
        if (halfHeight > 0f)
        {
            // The middle ring is doubled so that the straight part has both a lower and an upper edge.
            // Rebuild with the equator ring split.
            b.Clear(first);
            for (int r = 0; r <= rings + 1; r++)
            {
                // Rings 6 and 7 both map to the equator, one shifted down and the other up. With a
                // half height of 0.5 they lie at y = -0.5 and 0.5, and the band between them is
                // the straight wall.
                int rr = r <= rings / 2 ? r : r - 1;
                float phi = MathF.PI * rr / rings;
                float y = -MathF.Cos(phi);
                float ring = MathF.Sin(phi);
                float offset = r <= rings / 2 ? -halfHeight : halfHeight;
                float v = (float)r / (rings + 1);
                for (int s = 0; s <= kSegments; s++)
                {
                    float u = (float)s / kSegments;
                    float theta = 2f * MathF.PI * u;
                    var n = new Vector3(MathF.Cos(theta) * ring, y, MathF.Sin(theta) * ring);
                    b.Vertex(n * radius + new Vector3(0, offset, 0), n, new Vector2(u, v));
                }
            }
            // The split added a ring, so there are now 13 bands to join instead of 12.
            rings++;
        }
        int stride = kSegments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < kSegments; s++)
            {
                // Here a is a vertex on the lower ring and c the one directly above it. At each
                // pole one triangle of every cell collapses to a line, and Builder.Triangle drops
                // it.
                int a = first + r * stride + s;
                int c = a + stride;
                b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
            }
        }
    }

    private static void Prism(Builder b, int sides, float radius, float halfHeight, float _, bool smooth)
    {
        // Corner 0 points to +x and the angle grows towards +z. For six sides, corner 3 is at 180
        // degrees, which is -x. Passing i = sides comes back round to corner 0.
        Vector3 Corner(int i, float y)
        {
            float a = 2f * MathF.PI * i / sides;
            return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
        }

        for (int i = 0; i < sides; i++)
        {
            var a0 = Corner(i, -halfHeight);
            var a1 = Corner(i + 1, -halfHeight);
            var b0 = Corner(i, halfHeight);
            var b1 = Corner(i + 1, halfHeight);
            if (smooth)
            {
                // Normals point straight out from the axis at each corner, so neighbouring walls
                // agree along their common edge and look round although they don't share vertices.
                var n0 = Vector3.Normalize(a0 with { Y = 0 });
                var n1 = Vector3.Normalize(a1 with { Y = 0 });
                float u0 = (float)i / sides, u1 = (float)(i + 1) / sides;
                int v0 = b.Vertex(a0, n0, new(u0, 0)), v1 = b.Vertex(b0, n0, new(u0, 1));
                int v2 = b.Vertex(b1, n1, new(u1, 1)), v3 = b.Vertex(a1, n1, new(u1, 0));
                b.Triangle(v0, v1, v2);
                b.Triangle(v0, v2, v3);
            }
            else
            {
                // One normal for the whole wall, through the middle of its edge: 30 degrees for
                // the first wall of a hexagon.
                var n = Vector3.Normalize(((a0 + a1) * 0.5f) with { Y = 0 });
                b.Quad(a0, b0, b1, a1, n);
            }
        }
        // The caps get their own vertices because their normals point along y; reusing the wall's
        // would smooth away the sharp rim. Sign needs a half height other than zero to give each
        // cap a direction.
        foreach (float y in new[] { -halfHeight, halfHeight })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int ring = b.Count;
            for (int i = 0; i <= sides; i++)
            {
                var p = Corner(i, y);
                // Fits the cap's circle into the unit texture square: with radius 0.5, x = -0.5
                // gives u = 0 and x = 0.5 gives u = 1.
                b.Vertex(p, n, new Vector2(0.5f + p.X / (2 * radius), 0.5f + p.Z / (2 * radius)));
            }
            for (int i = 0; i < sides; i++)
                b.Triangle(centre, ring + i, ring + i + 1);
        }
    }

    private static void Grid(Builder b, float size, int cells)
    {
        // For size 10 and 10 cells this makes 11 x 11 vertices one unit apart, from -5 to 5, and
        // 200 triangles. Neighbouring cells share vertices, as the normal is the same everywhere.
        int first = b.Count;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float u = (float)x / cells, v = (float)z / cells;
                b.Vertex(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        }
        int stride = cells + 1;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = first + z * stride + x;
                b.Triangle(a, a + stride, a + stride + 1);
                b.Triangle(a, a + stride + 1, a + 1);
            }
        }
    }

    /// <summary>Collects vertices and triangles; every triangle is wound clockwise seen from the side its normals face.</summary>
    private sealed class Builder
    {
        /// <summary>
        /// The position, normal and UV lists run in parallel: one index means the same vertex in
        /// all three, so they must grow and shrink together. The fourth list holds vertex indices,
        /// three per triangle.
        /// </summary>
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _p.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        /// <summary>
        /// Triangles are not touched, so none may yet refer to a vertex at or beyond the given
        /// index.
        /// </summary>
        public void Clear(int from)
        {
            _p.RemoveRange(from, _p.Count - from);
            _n.RemoveRange(from, _n.Count - from);
            _uv.RemoveRange(from, _uv.Count - from);
        }

        /// <summary>
        /// The three vertices must already be added, since their positions and normals decide
        /// whether the triangle is kept and which way it is wound.
        /// </summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            // The cross product's length is twice the area; compared squared, the limit is a
            // length of 1e-6.
            if (face.LengthSquared() < 1e-12f)
                return; // degenerate (pole of a sphere)
            var n = _n[a] + _n[b] + _n[c];
            // Only the sign counts, so the normals' sum needs no scaling. For example, the top cap
            // of a prism goes from +x towards +z, whose cross product points to -y against normals
            // of +y, so two corners are swapped; the bottom cap stays as given.
            if (Vector3.Dot(face, n) < 0)
                (b, c) = (c, b);
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        /// <summary>A flat quad from four corners in order round its edge.</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
        {
            // Four new vertices with a single normal keep the quad flat-shaded. It is split along
            // the diagonal from p0 to p2, so corners out of order would make the halves overlap.
            int a = Vertex(p0, n, new(0, 0)), b = Vertex(p1, n, new(0, 1)), c = Vertex(p2, n, new(1, 1)), d = Vertex(p3, n, new(1, 0));
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name)
        {
            // The arrays are copies, so the mesh doesn't change if the builder is used further.
            var m = new Mesh(name) { Vertices = _p.ToArray() };
            m.Normals = _n.ToArray();
            m.Uv = _uv.ToArray();
            m.Triangles = _t.ToArray();
            return m;
        }
    }
}
