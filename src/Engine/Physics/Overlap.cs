using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnwick.Engine;

/// <summary>Exact overlap tests between world shapes (touching counts as overlapping).</summary>
internal static class Overlap
{
    private const float Epsilon = 1e-9f;

    public static bool Test(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Capsule)
        {
            if (b.Kind == ShapeKind.Capsule) return CapsulesMeet(in a.P0, in a.P1, in b.P0, in b.P1, a.Radius + b.Radius);
            return CapsuleBox(in a, in b);
        }
        if (b.Kind == ShapeKind.Capsule) return CapsuleBox(in b, in a);
        return BoxBox(in a, in b);
    }

    /// <summary>
    /// Whether swept spheres p1–q1 and p2–q2 whose radii add up to <paramref name="r"/> meet: exactly
    /// <c>SegmentSegmentDistanceSquared(p1, q1, p2, q2) &lt;= r * r</c>, with the same arithmetic, but a
    /// sphere on the first side (the usual sensor) takes the short way through it.
    /// </summary>
    /// <remarks>Perf: the points come by reference and the short way is inlined; vectors passed by value
    /// go through the stack in pieces and are read back whole, which stalls the load.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CapsulesMeet(in Vector3 p1, in Vector3 q1, in Vector3 p2, in Vector3 q2, float r)
    {
        if (p1 != q1) return SegmentSegmentDistanceSquared(p1, q1, p2, q2) <= r * r;
        var d2 = q2 - p2;
        return PointMeets(in p1, in p2, in d2, Vector3.Dot(d2, d2), r);
    }

    /// <summary>
    /// <see cref="CapsulesMeet"/> for a sphere at <paramref name="p1"/> and a swept sphere from
    /// <paramref name="p2"/> along <paramref name="d2"/> (its end minus its start; <paramref name="e"/> is
    /// its squared length), the two radii adding up to <paramref name="r"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool PointMeets(in Vector3 p1, in Vector3 p2, in Vector3 d2, float e, float r)
    {
        // The first segment is a point: its direction is zero, so the general form's s is 0 and p1 + d1 * s
        // is p1. Where t clamps to 0 the nearest point is p2 (p2 + d2 * 0 differs from it at most in the
        // sign of a zero, which squaring drops), and where it clamps to 1 it is p2 + d2: no division.
        var rel = p1 - p2;
        var f = Vector3.Dot(d2, rel);
        if (e <= Epsilon || f <= 0f) return Vector3.Dot(rel, rel) <= r * r;
        var t = f >= e ? 1f : f / e;
        return Vector3.DistanceSquared(p1, p2 + d2 * t) <= r * r;
    }

    public static float PointSegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = Vector3.Dot(ab, ab);
        if (len < Epsilon) return Vector3.DistanceSquared(p, a);
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) return Vector3.Dot(r, r);
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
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
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    public static float PointBoxDistanceSquared(Vector3 p, in WorldShape box)
    {
        var rel = p - box.P0;
        var sum = 0f;
        sum += Excess(Vector3.Dot(rel, box.AxisX), box.HalfExtents.X);
        sum += Excess(Vector3.Dot(rel, box.AxisY), box.HalfExtents.Y);
        sum += Excess(Vector3.Dot(rel, box.AxisZ), box.HalfExtents.Z);
        return sum;
    }

    private static float Excess(float v, float half)
    {
        var e = MathF.Abs(v) - half;
        return e > 0f ? e * e : 0f;
    }

    private static bool CapsuleBox(in WorldShape capsule, in WorldShape box)
    {
        var r2 = capsule.Radius * capsule.Radius;
        var p0 = capsule.P0;
        var d = capsule.P1 - capsule.P0;
        var f0 = PointBoxDistanceSquared(p0, in box);
        if (f0 <= r2) return true;
        if (d.LengthSquared() < Epsilon) return false;
        var f1 = PointBoxDistanceSquared(capsule.P1, in box);
        if (f1 <= r2) return true;
        // The squared distance to a convex set along a segment is convex: a golden-section search finds its minimum.
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        var x1 = hi - g * (hi - lo);
        var x2 = lo + g * (hi - lo);
        var v1 = PointBoxDistanceSquared(p0 + d * x1, in box);
        var v2 = PointBoxDistanceSquared(p0 + d * x2, in box);
        for (var i = 0; i < 40; i++)
        {
            if (v1 <= r2 || v2 <= r2) return true;
            if (v1 < v2)
            {
                hi = x2; x2 = x1; v2 = v1;
                x1 = hi - g * (hi - lo);
                v1 = PointBoxDistanceSquared(p0 + d * x1, in box);
            }
            else
            {
                lo = x1; x1 = x2; v1 = v2;
                x2 = lo + g * (hi - lo);
                v2 = PointBoxDistanceSquared(p0 + d * x2, in box);
            }
        }
        return MathF.Min(v1, v2) <= r2;
    }

    /// <summary>Separating-axis test of two oriented boxes (the 15 axes).</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> aa = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ba = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ae = stackalloc float[3] { a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z };
        Span<float> be = stackalloc float[3] { b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z };
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(aa[i], ba[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        var tw = b.P0 - a.P0;
        Span<float> t = stackalloc float[3] { Vector3.Dot(tw, aa[0]), Vector3.Dot(tw, aa[1]), Vector3.Dot(tw, aa[2]) };
        float ra, rb;
        for (var i = 0; i < 3; i++)
        {
            ra = ae[i];
            rb = be[0] * absR[i * 3] + be[1] * absR[i * 3 + 1] + be[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            ra = ae[0] * absR[j] + ae[1] * absR[3 + j] + ae[2] * absR[6 + j];
            rb = be[j];
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + rb) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = ae[i1] * absR[i2 * 3 + j] + ae[i2] * absR[i1 * 3 + j];
                rb = be[j1] * absR[i * 3 + j2] + be[j2] * absR[i * 3 + j1];
                var dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (dist > ra + rb) return false;
            }
        }
        return true;
    }
}
