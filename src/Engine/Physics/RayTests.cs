/*
 * Solves rays against world-space shapes in closed form, reporting each result as a bool with out
 * values. Intersect picks the capsule or box test from the shape's kind, while PlaneCollider calls
 * Rectangle directly. Capsule handles its rounded ends, and a segment of almost no length, through
 * Sphere. The tests that give a normal leave through Miss when nothing is hit; SlabHit and
 * Triangle give none and accept directions of any length. No state is kept between calls.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Ray–shape intersections. Directions are unit vectors in world space (except where noted), so the
/// ray parameter is the distance. A ray that starts inside a volume does not hit it.
/// </summary>
internal static class RayTests
{
    private const float Epsilon = 1e-7f;

    /// <summary>
    /// Plane and Mesh kinds miss here. A plane's world shape is built by WorldShape.Box, so it
    /// carries the Box kind with a zero half height.
    /// </summary>
    public static bool Intersect(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal) =>
        s.Kind switch
        {
            ShapeKind.Capsule => Capsule(s.P0, s.P1, s.Radius, o, d, maxDistance, out t, out normal),
            ShapeKind.Box => Box(in s, o, d, maxDistance, out t, out normal),
            _ => Miss(out t, out normal),
        };

    /// <summary>
    /// Fills both out values so a test can give up in one expression; the zero distance means
    /// nothing unless the result is true.
    /// </summary>
    private static bool Miss(out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        return false;
    }

    public static bool Sphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        // An origin inside or on the surface, or a direction leading away from the centre, is a
        // miss. With the centre 5 ahead and radius 1, b = -5, cc = 24 and disc = 1, so t = 4.
        if (cc <= 0f || b > 0f) return Miss(out t, out normal);
        var disc = b * b - cc;
        if (disc < 0f) return Miss(out t, out normal);
        t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return Miss(out t, out normal);
        normal = VectorMath.Normalized(o + d * t - c);
        return true;
    }

    public static bool Capsule(Vector3 p0, Vector3 p1, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        var ba = p1 - p0;
        var baba = Vector3.Dot(ba, ba);
        if (baba < Epsilon) return Sphere(p0, r, o, d, maxDistance, out t, out normal);
        // Must precede the side and end tests: an origin inside the capsule can still lie outside
        // both end spheres, which would then report a hit from within.
        if (Overlap.PointSegmentDistanceSquared(o, p0, p1) <= r * r) return Miss(out t, out normal);
        var oc = o - p0;
        var bard = Vector3.Dot(ba, d);
        var baoc = Vector3.Dot(ba, oc);
        // Shrinks to zero as the ray turns parallel to the axis, where only the ends can be
        // entered and the division by k2 would fail.
        var k2 = baba - bard * bard;
        if (k2 > Epsilon * baba)
        {
            var k1 = baba * Vector3.Dot(oc, d) - baoc * bard;
            var k0 = baba * Vector3.Dot(oc, oc) - baoc * baoc - r * r * baba;
            var h = k1 * k1 - k2 * k0;
            // Missing the endless cylinder rules out the ends too, since both spheres lie within
            // it.
            if (h < 0f) return Miss(out t, out normal);
            var tc = (-k1 - MathF.Sqrt(h)) / k2;
            // Position along the axis scaled by baba: 0 at p0, baba at p1. For p0 = (0,0,0), p1 =
            // (0,2,0), r = 0.5 and a ray from (-3,1,0) along +x, tc = 2.5 and y = 2 of 4, so the
            // side is hit halfway up.
            var y = baoc + tc * bard;
            if (y > 0f && y < baba)
            {
                if (tc < 0f || tc > maxDistance) return Miss(out t, out normal);
                t = tc;
                var p = o + d * t;
                normal = VectorMath.Normalized(p - (p0 + ba * (y / baba)));
                return true;
            }
        }
        // The ends: whichever sphere is nearer along the ray.
        var h0 = Sphere(p0, r, o, d, maxDistance, out var t0, out var n0);
        var h1 = Sphere(p1, r, o, d, maxDistance, out var t1, out var n1);
        if (h0 && (!h1 || t0 <= t1)) { t = t0; normal = n0; return true; }
        if (h1) { t = t1; normal = n1; return true; }
        return Miss(out t, out normal);
    }

    public static bool Box(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        var rel = o - s.P0;
        Span<Vector3> axes = stackalloc Vector3[3] { s.AxisX, s.AxisY, s.AxisZ };
        Span<float> half = stackalloc float[3] { s.HalfExtents.X, s.HalfExtents.Y, s.HalfExtents.Z };
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        var inside = true;
        for (var i = 0; i < 3; i++)
        {
            var e = Vector3.Dot(rel, axes[i]);
            var f = Vector3.Dot(d, axes[i]);
            // Stays true only if the origin is within all three slabs, faces included.
            if (MathF.Abs(e) > half[i]) inside = false;
            if (MathF.Abs(f) < Epsilon)
            {
                if (MathF.Abs(e) > half[i]) return Miss(out t, out normal);
                continue;
            }
            var t1 = (-half[i] - e) / f;
            var t2 = (half[i] - e) / f;
            var sign = -1f;
            // Unswapped, the ray runs along the axis and enters by its negative face, hence the
            // sign of -1.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            // The ray leaves one slab before entering another, or the box lies wholly behind the
            // origin.
            if (tMin > tMax || tMax < 0f) return Miss(out t, out normal);
        }
        if (inside || enterAxis < 0 || tMin < 0f || tMin > maxDistance) return Miss(out t, out normal);
        t = tMin;
        normal = axes[enterAxis] * enterSign;
        return true;
    }

    /// <summary>A two-sided rectangle with centre c, in-plane axes u (half width hu) and w (half depth hw), normal n.</summary>
    public static bool Rectangle(Vector3 c, Vector3 u, Vector3 n, Vector3 w, float hu, float hw, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        var denom = Vector3.Dot(d, n);
        if (MathF.Abs(denom) < Epsilon) return Miss(out t, out normal);
        t = Vector3.Dot(c - o, n) / denom;
        if (t < 0f || t > maxDistance) return Miss(out t, out normal);
        var rel = o + d * t - c;
        if (MathF.Abs(Vector3.Dot(rel, u)) > hu || MathF.Abs(Vector3.Dot(rel, w)) > hw) return Miss(out t, out normal);
        // Turns the normal to the side the ray came from.
        normal = denom < 0f ? n : -n;
        return true;
    }

    /// <summary>Whether a ray (any direction length) meets an axis-aligned box within the parameter range [0, maxT].</summary>
    public static bool SlabHit(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT)
    {
        // Starting at 0 makes an origin inside the box count as a hit, unlike in Box.
        var tMin = 0f;
        var tMax = maxT;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            if (MathF.Abs(di) < Epsilon)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            var t1 = (min[i] - oi) / di;
            var t2 = (max[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        return true;
    }

    /// <summary>Two-sided ray–triangle test (Möller–Trumbore); t is in units of the direction's length.</summary>
    public static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // The determinant nears zero for a ray parallel to the triangle or a triangle without
        // area; taking its absolute value accepts both windings.
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        // u and v are the weights of b and c, and a takes the rest, so their sum may not pass 1.
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        // There is no upper limit here, so the caller must compare t with its own range.
        return t >= 0f;
    }
}
