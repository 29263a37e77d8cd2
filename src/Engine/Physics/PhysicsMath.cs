/*
 * Stateless geometry tests that answer two kinds of question: where a ray first enters a shape,
 * and whether two shapes touch. Overlap is the entry point for shape pairs: it orders the two by
 * Kind, then picks a centre distance, a segment distance, a separating-axis test or the mesh's own
 * test. Capsules are handled as a segment with a radius, so capsule against box goes through
 * SegmentWithin, which reads the box through an IConvexPoint adapter. Distances are compared as
 * squares, and touching counts as overlap. Box code needs AxisX, AxisY and AxisZ to be unit length
 * and at right angles.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Moonfold.Engine.Physics;

/// <summary>
/// Ray and overlap primitives in world space. Overlap tests are exact for spheres, capsules and boxes
/// (separating axes for box-box and box-triangle); the segment-to-box and segment-to-triangle
/// distances use a search over the segment, which is exact to well below a millimetre because the
/// distance to a convex shape is convex along a line.
/// </summary>
internal static class PhysicsMath
{
    /// <summary>
    /// Serves as a squared-length floor for segments, as a relative bound for near-parallel
    /// directions, and as padding in BoxBox, so a change here shifts all three.
    /// </summary>
    private const float kEpsilon = 1e-6f;

    // ---- Rays -----------------------------------------------------------------------------

    /// <summary>Slab test against a box with a precomputed inverse direction; enter is clamped to 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayAabb(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, float maxDistance, out float enter)
    {
        // invDir should come from SafeInverse: an origin exactly on a slab plane gives 0 here, and
        // 0 times infinity would be NaN.
        var t1 = (min - origin) * invDir;
        var t2 = (max - origin) * invDir;
        // A negative direction component swaps near and far on its axis, so the two are sorted per
        // axis before they are combined.
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // The 0 makes an origin inside the box enter at 0, and rejects a box behind the ray, whose
        // exit is negative. With a box from 2 to 4 on the ray's axis and the origin at 0, enter is
        // 2 and exit is 4.
        enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z);
        return enter <= exit && enter <= maxDistance;
    }

    /// <summary>An inverse direction without infinities, so boundary cases never produce NaN.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(SafeInv(d.X), SafeInv(d.Y), SafeInv(d.Z));

    /// <summary>
    /// The largest magnitude returned is about 1e20, which a float still holds. Zero gets a
    /// positive inverse.
    /// </summary>
    private static float SafeInv(float v) => 1f / (MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e-20f : 1e-20f) : v);

    /// <summary>
    /// Entry of a ray (any direction length; t in those units) into a box, with the entered face's
    /// normal. Faces and edges count as hits. A ray starting inside reports nothing.
    /// </summary>
    public static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        t = 0f;
        normal = default;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // A ray parallel to this pair of faces never crosses them, so the axis only decides
            // whether the ray lies between them, faces included.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi)
                    return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            // Moving in the positive direction enters through the min face, whose normal points to
            // -1; the swap below means entry through the max face, so +1.
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            // The latest entry over the axes is the real one. The strict comparison gives an exact
            // edge or corner hit to the lower axis. From (-3,0,0) along (2,0,0) into a box of half
            // size 1, X gives t 1 and normal (-1,0,0).
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            if (t2 < tMax)
                tMax = t2;
            if (tMin > tMax)
                return false;
        }
        // axis stays -1 when the direction is near zero on all three axes. A negative tMin means
        // the origin is past the entry, either inside the box or beyond it.
        if (axis < 0 || tMin < 0f)
            return false;
        t = tMin;
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = n;
        return true;
    }

    /// <summary>Entry of a unit-direction ray into a sphere; none when the origin is inside.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var oc = o - c;
        // Negative inside the sphere and zero on its surface; both are refused, so a ray starting
        // on the surface does not hit it.
        float c2 = Vector3.Dot(oc, oc) - r * r;
        if (c2 <= 0f)
            return false;
        float b = Vector3.Dot(oc, d);
        // The origin is outside here, so a direction leading away from the centre cannot reach the
        // sphere.
        if (b > 0f)
            return false;
        // This short discriminant holds only for a unit d. From 5 units away towards a sphere of
        // radius 1: c2 is 24, b is -5, h is 1 and t is 4.
        float h = b * b - c2;
        if (h < 0f)
            return false;
        t = -b - MathF.Sqrt(h);
        return t >= 0f;
    }

    /// <summary>Entry of a unit-direction ray into a capsule (segment a-b, radius r).</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        // Infinity stands for no hit so far and is what the caller gets in t when the method
        // returns false.
        t = float.PositiveInfinity;
        normal = default;
        if (DistanceSqPointSegment(o, a, b) <= r * r)
            return false;
        // The capsule is the union of two end spheres and a cylinder. With the origin outside all
        // of them, the smallest entry among the parts is the entry into the whole.
        if (RaySphere(o, d, a, r, out float ta) && ta < t)
        {
            t = ta;
            normal = Vector3.Normalize(o + d * ta - a);
        }
        if (RaySphere(o, d, b, r, out float tb) && tb < t)
        {
            t = tb;
            normal = Vector3.Normalize(o + d * tb - b);
        }
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > kEpsilon * kEpsilon)
        {
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            // Equals baba times the squared sine of the angle between ray and axis. When the ray
            // runs nearly along the axis the division by qa would be unstable, and the end spheres
            // give the entry instead.
            float qa = baba - bard * bard;
            if (qa > kEpsilon * baba)
            {
                // The quadratic is scaled by baba so the axis needs no normalizing. For a at 0, b
                // at (0,2,0), r 1 and a ray from (-5,1,0) along X: qa is 4, qb is -20, qc is 96, h
                // is 16 and tc is 4.
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(h)) / qa;
                    // Place along the axis, scaled so that 0 is at a and baba is at b. Outside
                    // that range the infinite cylinder was hit beyond the capsule's ends, and the
                    // result is dropped.
                    float y = baoa + tc * bard;
                    if (tc >= 0f && y >= 0f && y <= baba && tc < t)
                    {
                        t = tc;
                        var p = o + d * tc;
                        normal = Vector3.Normalize(p - (a + ba * (y / baba)));
                    }
                }
            }
        }
        return float.IsFinite(t);
    }

    /// <summary>Two-sided ray-triangle test (any direction length), edges included.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, out float t)
    {
        t = 0f;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero when the ray runs parallel to the triangle's plane or the triangle has no
        // area. The sign is ignored, which makes the test two-sided.
        if (MathF.Abs(det) < 1e-12f)
            return false;
        float inv = 1f / det;
        var s = o - v0;
        // u and v are the weights of v1 and v2 at the hit point. The tolerance keeps rounding from
        // letting a ray slip between two triangles that share an edge.
        float u = Vector3.Dot(s, p) * inv;
        const float tol = 1e-6f;
        if (u < -tol || u > 1f + tol)
            return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -tol || u + v > 1f + tol)
            return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    // ---- Distances ------------------------------------------------------------------------

    public static Vector3 ClosestPointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        // A segment shorter than about 1e-6 is treated as the point a, which avoids dividing by
        // zero.
        if (len2 < 1e-12f)
            return a;
        // For a at 0, b at (4,0,0) and p at (6,1,0) the ratio is 24 / 16 = 1.5, clamped to 1, so
        // the answer is b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(p, ClosestPointSegment(p, a, b));

    /// <summary>Squared distance between segments p1-q1 and p2-q2.</summary>
    public static float DistanceSqSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        ClosestPointsSegmentSegment(p1, q1, p2, q2, out var c1, out var c2);
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>The closest points of segments p1-q1 and p2-q2 (parallel ones: from p1's end).</summary>
    public static void ClosestPointsSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= kEpsilon && e <= kEpsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= kEpsilon)
        {
            s = 0f;
            // The first segment is a point, so its projection onto the second one is the whole
            // answer.
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= kEpsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom shrinks to 0 as the segments become parallel, where many pairs are equally
                // near; s is then fixed at 0 and t follows from it.
                s = denom > kEpsilon * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // t is the best place on the second line for this s. If it must be clamped to an
                // end, s no longer fits and is solved again for that end. For (0,0,0)-(4,0,0) and
                // (1,1,0)-(1,3,0), t is -0.5, becomes 0, and s is 0.25.
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Clamps p's offset along each box axis. A point inside comes back as itself up to rounding,
    /// so its distance is about 0 and overlap tests accept it.
    /// </summary>
    public static Vector3 ClosestPointBox(Vector3 p, in WorldShape box)
    {
        var d = p - box.Center;
        var q = box.Center;
        q += box.AxisX * Math.Clamp(Vector3.Dot(d, box.AxisX), -box.HalfExtents.X, box.HalfExtents.X);
        q += box.AxisY * Math.Clamp(Vector3.Dot(d, box.AxisY), -box.HalfExtents.Y, box.HalfExtents.Y);
        q += box.AxisZ * Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.HalfExtents.Z, box.HalfExtents.Z);
        return q;
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestPointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // The regions are tried in turn: a corner, then an edge, and the face only when all of
        // them are ruled out.
        if (d1 <= 0f && d2 <= 0f)
            return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
            return b;
        // vc, vb and va are the unscaled weights of c, b and a; one that is not positive puts p on
        // or beyond the opposite edge. For a at 0, b (4,0,0), c (0,4,0) and p (1,-2,0), vc is -128
        // and the answer is (1,0,0).
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
            return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Whether some point of segment a-b lies within r of a convex set given by its nearest-point
    /// function. The distance is convex along the segment, so a golden-section search finds its minimum.
    /// </summary>
    public static bool SegmentWithin<TShape>(Vector3 a, Vector3 b, float r, in TShape shape) where TShape : struct, IConvexPoint
    {
        float r2 = r * r;
        // The ends are tested first because the search only samples points between them.
        if (Vector3.DistanceSquared(a, shape.Closest(a)) <= r2 || Vector3.DistanceSquared(b, shape.Closest(b)) <= r2)
            return true;
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        // g squared equals 1 - g, so after each cut one of the two inner points can be reused and
        // only one new distance is needed.
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = DistSq(a, b, x1, shape), f2 = DistSq(a, b, x2, shape);
        // The interval shrinks to about 1e-10 of the segment in 48 cuts, finer than a float can
        // resolve.
        for (int i = 0; i < 48; i++)
        {
            if (f1 <= r2 || f2 <= r2)
                return true;
            // Convexity puts the minimum on the side of the smaller sample, so the part beyond the
            // larger one can be dropped. A shape that is not convex would break this.
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = DistSq(a, b, x1, shape);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = DistSq(a, b, x2, shape);
            }
        }
        // Tests the samples of the last cut, with slack so that rounding does not lose an exact
        // touch; the fixed 1e-10 matters when r is 0.
        return MathF.Min(f1, f2) <= r2 * (1f + 1e-5f) + 1e-10f;
    }

    private static float DistSq<TShape>(Vector3 a, Vector3 b, float t, in TShape shape) where TShape : struct, IConvexPoint
    {
        var p = Vector3.Lerp(a, b, t);
        return Vector3.DistanceSquared(p, shape.Closest(p));
    }

    /// <summary>
    /// Closest must return the nearest point of a convex set, and p itself when p is inside. The
    /// struct constraint on the callers lets these calls run without boxing.
    /// </summary>
    internal interface IConvexPoint
    {
        Vector3 Closest(Vector3 p);
    }

    internal readonly struct BoxPoint(WorldShape box) : IConvexPoint
    {
        public Vector3 Closest(Vector3 p) => ClosestPointBox(p, box);
    }

    internal readonly struct TrianglePoint(Vector3 a, Vector3 b, Vector3 c) : IConvexPoint
    {
        public Vector3 Closest(Vector3 p) => ClosestPointTriangle(p, a, b, c);
    }

    // ---- Separating axes ------------------------------------------------------------------

    /// <summary>Oriented box against oriented box by the 15 separating axes.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> aa = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> ba = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> ae = [a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z];
        Span<float> be = [b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(aa[i], ba[j]);
                // When two edges are nearly parallel their cross product is close to zero and
                // rounding could pass for a gap; the padding prevents that false separation.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + kEpsilon;
            }
        }
        var tw = b.Center - a.Center;
        Span<float> t = [Vector3.Dot(tw, aa[0]), Vector3.Dot(tw, aa[1]), Vector3.Dot(tw, aa[2])];
        for (int i = 0; i < 3; i++)
        {
            // Reach of b along a's axis i. With half extents of 1 and b turned 45 degrees about Z,
            // rb is 1.414 on X, so the boxes part there beyond a centre distance of about 2.414.
            float rb = be[0] * absR[i * 3] + be[1] * absR[i * 3 + 1] + be[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ae[i] + rb)
                return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ae[0] * absR[j] + ae[1] * absR[3 + j] + ae[2] * absR[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + be[j])
                return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The axis is a's axis i crossed with b's axis j. It is not normalized, which is
                // harmless because both radii and the distance carry the same length factor.
                float ra = ae[i1] * absR[i2 * 3 + j] + ae[i2] * absR[i1 * 3 + j];
                float rb = be[j1] * absR[i * 3 + j2] + be[j2] * absR[i * 3 + j1];
                float tl = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (tl > ra + rb)
                    return false;
            }
        }
        return true;
    }

    /// <summary>Oriented box against a triangle by the 13 separating axes.</summary>
    public static bool BoxTriangle(in WorldShape box, Vector3 w0, Vector3 w1, Vector3 w2)
    {
        // Work in the box's frame.
        var c = box.Center;
        // In this frame the box is centred at 0 and aligned to the axes, so its faces can be
        // tested on plain coordinates.
        var v0 = ToBox(w0 - c, box);
        var v1 = ToBox(w1 - c, box);
        var v2 = ToBox(w2 - c, box);
        var h = box.HalfExtents;
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X)
            return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y)
            return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z)
            return false;
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        var n = Vector3.Cross(e0, e1);
        if (Separated(n, v0, v1, v2, h))
            return false;
        Span<Vector3> edges = [e0, e1, e2];
        foreach (var e in edges)
        {
            // The three vectors are the X, Y and Z axes crossed with the edge, written out without
            // their zero terms.
            if (Separated(new Vector3(0f, -e.Z, e.Y), v0, v1, v2, h)
                || Separated(new Vector3(e.Z, 0f, -e.X), v0, v1, v2, h)
                || Separated(new Vector3(-e.Y, e.X, 0f), v0, v1, v2, h))
                return false;
        }
        return true;
    }

    private static Vector3 ToBox(Vector3 d, in WorldShape box) =>
        new(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));

    private static bool Separated(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // An edge parallel to a box axis, or a triangle without area, gives a zero axis that can
        // prove nothing, so the other axes decide.
        if (axis.LengthSquared() < 1e-12f)
            return false;
        float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
        // The box's reach along the axis. The triangle is separated only when all three corners
        // lie beyond it on the same side.
        float r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
        return MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r;
    }

    /// <summary>Whether two world shapes touch or overlap. Mesh against mesh is not tested.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // The cases below cover one order of each pair, so ShapeKind values must rise from Sphere
        // through Capsule and Box to Mesh. A pair in the other order would fall to the default and
        // report no overlap.
        if (a.Kind > b.Kind)
            return Overlap(b, a);
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                float rr = a.Radius + b.Radius;
                return Vector3.DistanceSquared(a.Center, b.Center) <= rr * rr;
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                float rc = a.Radius + b.Radius;
                return DistanceSqPointSegment(a.Center, b.P0, b.P1) <= rc * rc;
            case (ShapeKind.Sphere, ShapeKind.Box):
                return Vector3.DistanceSquared(a.Center, ClosestPointBox(a.Center, b)) <= a.Radius * a.Radius;
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                float r2 = a.Radius + b.Radius;
                return DistanceSqSegmentSegment(a.P0, a.P1, b.P0, b.P1) <= r2 * r2;
            case (ShapeKind.Capsule, ShapeKind.Box):
                // The capsule touches the box when its inner segment comes within its radius of
                // it.
                return SegmentWithin(a.P0, a.P1, a.Radius, new BoxPoint(b));
            case (ShapeKind.Box, ShapeKind.Box):
                return BoxBox(a, b);
            case (_, ShapeKind.Mesh):
                return a.Kind != ShapeKind.Mesh && b.Mesh!.OverlapsShape(a);
            default:
                return false;
        }
    }
}
