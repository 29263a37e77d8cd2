using System.Numerics;

namespace Moonfold.Engine.Physics;

/// <summary>One point of contact between two shapes: where, along which normal, how deep.</summary>
internal struct ContactPoint
{
    public Vector3 Point;

    /// <summary>Unit normal pointing from the second shape towards the first (the way the first is pushed out).</summary>
    public Vector3 Normal;

    /// <summary>Penetration depth; negative for a gap within the contact margin.</summary>
    public float Depth;
}

/// <summary>A fixed buffer the narrow phase fills; reused, so a step allocates nothing.</summary>
internal sealed class ContactBuffer
{
    public const int Capacity = 64;
    public readonly ContactPoint[] Points = new ContactPoint[Capacity];
    public int Count;

    public void Add(Vector3 point, Vector3 normal, float depth)
    {
        if (Count == Capacity)
            return;
        Points[Count++] = new ContactPoint { Point = point, Normal = normal, Depth = depth };
    }

    /// <summary>Turns round the normals added since <paramref name="from"/>, for a pair worked out the other way about.</summary>
    public void FlipNormals(int from)
    {
        for (int i = from; i < Count; i++)
            Points[i].Normal = -Points[i].Normal;
    }
}

/// <summary>
/// Contact points between a moving shape (sphere, capsule or box) and any other shape, mesh triangles
/// included. Points closer than <c>margin</c> without touching are kept as gaps so that the solver can
/// stop an approach before it penetrates.
/// </summary>
internal static class Narrowphase
{
    /// <summary>Adds the points of <paramref name="a"/> against <paramref name="b"/>; returns how many were added.</summary>
    public static int Collide(in WorldShape a, in WorldShape b, float margin, ContactBuffer buffer)
    {
        int start = buffer.Count;
        if (b.Kind == ShapeKind.Mesh)
        {
            if (b.Mesh is { } mesh && a.Kind != ShapeKind.Mesh)
                mesh.CollideTriangles(a, margin, buffer);
            return buffer.Count - start;
        }
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                SphereShape(a.Center, a.Radius, b, margin, buffer);
                break;
            case ShapeKind.Capsule:
                CapsuleShape(a.P0, a.P1, a.Radius, b, margin, buffer);
                break;
            case ShapeKind.Box:
                switch (b.Kind)
                {
                    case ShapeKind.Box:
                        BoxBox(a, b, margin, buffer);
                        break;
                    case ShapeKind.Sphere:
                        SphereBox(b.Center, b.Radius, a, margin, buffer);
                        buffer.FlipNormals(start);
                        break;
                    case ShapeKind.Capsule:
                        CapsuleShape(b.P0, b.P1, b.Radius, a, margin, buffer);
                        buffer.FlipNormals(start);
                        break;
                }
                break;
        }
        return buffer.Count - start;
    }

    // ---- Spheres and capsules ---------------------------------------------------------------

    private static void SphereShape(Vector3 c, float r, in WorldShape b, float margin, ContactBuffer buffer)
    {
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
                SpherePoint(c, r, b.Center, b.Radius, margin, buffer);
                break;
            case ShapeKind.Capsule:
                SpherePoint(c, r, PhysicsMath.ClosestPointSegment(c, b.P0, b.P1), b.Radius, margin, buffer);
                break;
            case ShapeKind.Box:
                SphereBox(c, r, b, margin, buffer);
                break;
        }
    }

    /// <summary>A sphere against a sphere of radius <paramref name="rb"/> around <paramref name="p"/>.</summary>
    private static void SpherePoint(Vector3 c, float r, Vector3 p, float rb, float margin, ContactBuffer buffer)
    {
        var d = c - p;
        float dist2 = d.LengthSquared();
        float reach = r + rb + margin;
        if (dist2 > reach * reach)
            return;
        float dist = MathF.Sqrt(dist2);
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        buffer.Add(p + n * (rb - (r + rb - dist) * 0.5f), n, r + rb - dist);
    }

    private static void SphereBox(Vector3 c, float r, in WorldShape box, float margin, ContactBuffer buffer)
    {
        var q = PhysicsMath.ClosestPointBox(c, box);
        var d = c - q;
        float dist2 = d.LengthSquared();
        if (dist2 > 1e-12f)
        {
            float reach = r + margin;
            if (dist2 > reach * reach)
                return;
            float dist = MathF.Sqrt(dist2);
            buffer.Add(q, d / dist, r - dist);
            return;
        }
        // The centre is inside: out through the nearest face.
        var local = c - box.Center;
        float best = float.MaxValue;
        var n = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(box, i);
            float s = Vector3.Dot(local, axis);
            float gap = box.HalfExtents[i] - MathF.Abs(s);
            if (gap < best)
            {
                best = gap;
                n = s >= 0f ? axis : -axis;
            }
        }
        buffer.Add(c - n * best, n, r + best);
    }

    private static void CapsuleShape(Vector3 p0, Vector3 p1, float r, in WorldShape b, float margin, ContactBuffer buffer)
    {
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
                SpherePoint(PhysicsMath.ClosestPointSegment(b.Center, p0, p1), r, b.Center, b.Radius, margin, buffer);
                break;
            case ShapeKind.Capsule:
                PhysicsMath.ClosestPointsSegmentSegment(p0, p1, b.P0, b.P1, out var ca, out var cb);
                SpherePoint(ca, r, cb, b.Radius, margin, buffer);
                // Lying along each other: the ends carry it too, or it would rock about one point.
                var da = Vector3.Normalize(p1 - p0 + new Vector3(1e-9f));
                var db = Vector3.Normalize(b.P1 - b.P0 + new Vector3(1e-9f));
                if (MathF.Abs(Vector3.Dot(da, db)) > 0.95f)
                {
                    SpherePoint(p0, r, PhysicsMath.ClosestPointSegment(p0, b.P0, b.P1), b.Radius, margin, buffer);
                    SpherePoint(p1, r, PhysicsMath.ClosestPointSegment(p1, b.P0, b.P1), b.Radius, margin, buffer);
                }
                break;
            case ShapeKind.Box:
                SphereBox(p0, r, b, margin, buffer);
                SphereBox(p1, r, b, margin, buffer);
                // A capsule across a box edge touches between its ends.
                var mid = PhysicsMath.ClosestPointSegment(b.Center, p0, p1);
                if (Vector3.DistanceSquared(mid, p0) > r * r && Vector3.DistanceSquared(mid, p1) > r * r)
                    SphereBox(mid, r, b, margin, buffer);
                break;
        }
    }

    // ---- Triangles (of mesh colliders) ------------------------------------------------------

    /// <summary>A moving shape against one triangle; the normal points away from the triangle's side the shape is on.</summary>
    public static void ShapeTriangle(in WorldShape a, Vector3 t0, Vector3 t1, Vector3 t2, float margin, ContactBuffer buffer)
    {
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                SphereTriangle(a.Center, a.Radius, t0, t1, t2, margin, buffer);
                break;
            case ShapeKind.Capsule:
                SphereTriangle(a.P0, a.Radius, t0, t1, t2, margin, buffer);
                SphereTriangle(a.P1, a.Radius, t0, t1, t2, margin, buffer);
                break;
            case ShapeKind.Box:
                BoxTriangle(a, t0, t1, t2, margin, buffer);
                break;
        }
    }

    private static void SphereTriangle(Vector3 c, float r, Vector3 t0, Vector3 t1, Vector3 t2, float margin, ContactBuffer buffer)
    {
        var q = PhysicsMath.ClosestPointTriangle(c, t0, t1, t2);
        var d = c - q;
        float dist2 = d.LengthSquared();
        float reach = r + margin;
        if (dist2 > reach * reach)
            return;
        float dist = MathF.Sqrt(dist2);
        Vector3 n;
        if (dist > 1e-6f)
            n = d / dist;
        else
        {
            n = Vector3.Normalize(Vector3.Cross(t1 - t0, t2 - t0));
            if (!float.IsFinite(n.X))
                return;
        }
        buffer.Add(q, n, r - dist);
    }

    // The box's corners that lie within the triangle's prism and at most a half box deep behind its
    // plane, pushed out along the face normal (turned to the side the box's centre is on), then the
    // triangle's corners inside the box. A box resting on a mesh floor gets its four corners.
    private static void BoxTriangle(in WorldShape box, Vector3 t0, Vector3 t1, Vector3 t2, float margin, ContactBuffer buffer)
    {
        var n = Vector3.Cross(t1 - t0, t2 - t0);
        float len = n.Length();
        if (len < 1e-12f)
            return;
        n /= len;
        if (Vector3.Dot(box.Center - t0, n) < 0f)
            n = -n;
        float maxDepth = MathF.Min(box.HalfExtents.X, MathF.Min(box.HalfExtents.Y, box.HalfExtents.Z)) + margin;
        for (int i = 0; i < 8; i++)
        {
            var v = Corner(box, i);
            float h = Vector3.Dot(v - t0, n);
            if (h > margin || h < -maxDepth * 2f)
                continue;
            var onPlane = v - n * h;
            if (!InsideTriangle(onPlane, t0, t1, t2, n))
                continue;
            buffer.Add(v, n, -h);
        }
        Span<Vector3> corners = [t0, t1, t2];
        foreach (var p in corners)
        {
            var local = p - box.Center;
            float best = float.MaxValue;
            var bn = n;
            bool inside = true;
            for (int k = 0; k < 3 && inside; k++)
            {
                var axis = Axis(box, k);
                float s = Vector3.Dot(local, axis);
                float gap = box.HalfExtents[k] - MathF.Abs(s);
                if (gap < 0f)
                    inside = false;
                else if (gap < best)
                {
                    best = gap;
                    bn = s >= 0f ? -axis : axis;
                }
            }
            if (inside)
                buffer.Add(p, bn, best);
        }
    }

    private static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= -1e-6f
        && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= -1e-6f
        && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= -1e-6f;

    // ---- Boxes ------------------------------------------------------------------------------

    private static Vector3 Axis(in WorldShape box, int i) => i switch
    {
        0 => box.AxisX,
        1 => box.AxisY,
        _ => box.AxisZ,
    };

    private static Vector3 Corner(in WorldShape box, int i) =>
        box.Center
        + box.AxisX * ((i & 1) == 0 ? -box.HalfExtents.X : box.HalfExtents.X)
        + box.AxisY * ((i & 2) == 0 ? -box.HalfExtents.Y : box.HalfExtents.Y)
        + box.AxisZ * ((i & 4) == 0 ? -box.HalfExtents.Z : box.HalfExtents.Z);

    private static float Project(in WorldShape box, Vector3 axis) =>
        box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))
        + box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
        + box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    // Separating axes find the axis of least penetration (faces preferred over edges by a tolerance,
    // so resting boxes keep a steady face normal); a face axis gives the other box's most opposed face
    // clipped against the reference face (up to eight points), an edge axis one point between the edges.
    private static void BoxBox(in WorldShape a, in WorldShape b, float margin, ContactBuffer buffer)
    {
        var d = b.Center - a.Center;
        float bestSep = float.NegativeInfinity;
        int bestAxis = -1;
        var bestNormal = Vector3.Zero;
        for (int i = 0; i < 6; i++)
        {
            var axis = i < 3 ? Axis(a, i) : Axis(b, i - 3);
            float sep = MathF.Abs(Vector3.Dot(d, axis)) - Project(a, axis) - Project(b, axis);
            if (sep > margin)
                return;
            if (sep > bestSep)
            {
                bestSep = sep;
                bestAxis = i;
                bestNormal = Vector3.Dot(d, axis) >= 0f ? axis : -axis;
            }
        }
        float faceSep = bestSep;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(Axis(a, i), Axis(b, j));
                float len = axis.Length();
                if (len < 1e-4f)
                    continue;
                axis /= len;
                float sep = MathF.Abs(Vector3.Dot(d, axis)) - Project(a, axis) - Project(b, axis);
                if (sep > margin)
                    return;
                if (sep > faceSep * 0.95f + 0.01f && sep > bestSep)
                {
                    bestSep = sep;
                    bestAxis = 6 + i * 3 + j;
                    bestNormal = Vector3.Dot(d, axis) >= 0f ? axis : -axis;
                }
            }
        }
        // bestNormal points from a to b; the points push a along its opposite.
        if (bestAxis < 3)
            FaceContacts(a, b, bestAxis, bestNormal, -bestNormal, margin, buffer);
        else if (bestAxis < 6)
            FaceContacts(b, a, bestAxis - 3, -bestNormal, -bestNormal, margin, buffer);
        else
            EdgeContact(a, b, (bestAxis - 6) / 3, (bestAxis - 6) % 3, bestNormal, bestSep, buffer);
    }

    // Reference face of box r (axis k, facing n towards the incident box i); the pushed-out normal
    // of the reported points is pushNormal.
    private static void FaceContacts(in WorldShape r, in WorldShape inc, int k, Vector3 n, Vector3 pushNormal, float margin, ContactBuffer buffer)
    {
        int best = 0;
        float bestDot = 0f;
        for (int j = 0; j < 3; j++)
        {
            float dot = MathF.Abs(Vector3.Dot(Axis(inc, j), n));
            if (dot > bestDot)
            {
                bestDot = dot;
                best = j;
            }
        }
        var incAxis = Axis(inc, best);
        var incNormal = Vector3.Dot(incAxis, n) > 0f ? -incAxis : incAxis;
        var faceCenter = inc.Center + incNormal * inc.HalfExtents[best];
        int u = (best + 1) % 3, v = (best + 2) % 3;
        var au = Axis(inc, u) * inc.HalfExtents[u];
        var av = Axis(inc, v) * inc.HalfExtents[v];
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        poly[0] = faceCenter + au + av;
        poly[1] = faceCenter - au + av;
        poly[2] = faceCenter - au - av;
        poly[3] = faceCenter + au - av;
        int count = 4;
        int ru = (k + 1) % 3, rv = (k + 2) % 3;
        var axU = Axis(r, ru);
        var axV = Axis(r, rv);
        float eu = r.HalfExtents[ru], ev = r.HalfExtents[rv];
        float cu = Vector3.Dot(r.Center, axU), cv = Vector3.Dot(r.Center, axV);
        count = Clip(poly, count, tmp, axU, cu + eu);
        count = Clip(tmp, count, poly, -axU, -(cu - eu));
        count = Clip(poly, count, tmp, axV, cv + ev);
        count = Clip(tmp, count, poly, -axV, -(cv - ev));
        float faceOffset = Vector3.Dot(r.Center, n) + r.HalfExtents[k];
        for (int i = 0; i < count; i++)
        {
            float depth = faceOffset - Vector3.Dot(poly[i], n);
            if (depth >= -margin)
                buffer.Add(poly[i] + n * (depth * 0.5f), pushNormal, depth);
        }
    }

    // Sutherland-Hodgman: keeps the part of the polygon with dot(p, normal) <= offset.
    private static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, Vector3 normal, float offset)
    {
        int outCount = 0;
        if (count == 0)
            return 0;
        var prev = input[count - 1];
        float prevDist = Vector3.Dot(prev, normal) - offset;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            float curDist = Vector3.Dot(cur, normal) - offset;
            if ((prevDist <= 0f) != (curDist <= 0f) && outCount < output.Length)
                output[outCount++] = prev + (cur - prev) * (prevDist / (prevDist - curDist));
            if (curDist <= 0f && outCount < output.Length)
                output[outCount++] = cur;
            prev = cur;
            prevDist = curDist;
        }
        return outCount;
    }

    private static void EdgeContact(in WorldShape a, in WorldShape b, int i, int j, Vector3 n, float sep, ContactBuffer buffer)
    {
        var pa = a.Center;
        var pb = b.Center;
        for (int k = 0; k < 3; k++)
        {
            if (k != i)
            {
                var ax = Axis(a, k);
                pa += ax * (Vector3.Dot(ax, n) >= 0f ? a.HalfExtents[k] : -a.HalfExtents[k]);
            }
            if (k != j)
            {
                var bx = Axis(b, k);
                pb += bx * (Vector3.Dot(bx, n) >= 0f ? -b.HalfExtents[k] : b.HalfExtents[k]);
            }
        }
        var ea = Axis(a, i) * a.HalfExtents[i];
        var eb = Axis(b, j) * b.HalfExtents[j];
        PhysicsMath.ClosestPointsSegmentSegment(pa - ea, pa + ea, pb - eb, pb + eb, out var ca, out var cb);
        buffer.Add((ca + cb) * 0.5f, -n, -sep);
    }
}
