/*
 * Describes a ground area and measures how far a point lies from it, which lets the grid decide
 * which cells a surface or obstacle covers. NavGrid first rejects a non-finite area, then uses the
 * bounds to limit the cells it visits and keeps those whose centre is within the widening
 * distance. Vector2.Y holds world z throughout.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>An area on the ground plane (x, z): a circle, or a convex quadrilateral given corner by corner.</summary>
internal struct Footprint : IEquatable<Footprint>
{
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;
    public Vector2 P0, P1, P2, P3;

    /// <summary>
    /// The corners repeat the centre because IsFinite tests the corners, not Center.
    /// </summary>
    public static Footprint Circle(Vector2 center, float radius) => new() { IsCircle = true, Center = center, Radius = radius, P0 = center, P1 = center, P2 = center, P3 = center };

    public static Footprint Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3) =>
        new() { P0 = p0, P1 = p1, P2 = p2, P3 = p3, Center = (p0 + p1 + p2 + p3) * 0.25f };

    public readonly (Vector2 min, Vector2 max) Bounds
    {
        get
        {
            if (IsCircle) return (Center - new Vector2(Radius), Center + new Vector2(Radius));
            return (Vector2.Min(Vector2.Min(P0, P1), Vector2.Min(P2, P3)), Vector2.Max(Vector2.Max(P0, P1), Vector2.Max(P2, P3)));
        }
    }

    public readonly bool IsFinite =>
        float.IsFinite(Radius) && float.IsFinite(P0.X) && float.IsFinite(P0.Y) && float.IsFinite(P1.X) && float.IsFinite(P1.Y) &&
        float.IsFinite(P2.X) && float.IsFinite(P2.Y) && float.IsFinite(P3.X) && float.IsFinite(P3.Y);

    /// <summary>Distance from a point to the area (0 inside).</summary>
    public readonly float Distance(Vector2 p)
    {
        if (IsCircle) return MathF.Max(0f, Vector2.Distance(p, Center) - Radius);
        if (Inside(p)) return 0f;
        var d = SegmentDistance(p, P0, P1);
        d = MathF.Min(d, SegmentDistance(p, P1, P2));
        d = MathF.Min(d, SegmentDistance(p, P2, P3));
        return MathF.Min(d, SegmentDistance(p, P3, P0));
    }

    /// <summary>
    /// The four cross products share a sign when p is on the same side of each edge, so either
    /// winding works. Zero counts as inside, which includes the border.
    /// </summary>
    private readonly bool Inside(Vector2 p)
    {
        var c0 = Cross(P1 - P0, p - P0);
        var c1 = Cross(P2 - P1, p - P1);
        var c2 = Cross(P3 - P2, p - P2);
        var c3 = Cross(P0 - P3, p - P3);
        return (c0 >= 0f && c1 >= 0f && c2 >= 0f && c3 >= 0f) || (c0 <= 0f && c1 <= 0f && c2 <= 0f && c3 <= 0f);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: for a (0,0), b (4,0), p (7,4), t is
        // 28/16, clamped to 1, giving distance 5. A near-zero length would divide badly, so a is
        // used.
        var t = len > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    public readonly bool Equals(Footprint o) =>
        IsCircle == o.IsCircle && Center == o.Center && Radius == o.Radius && P0 == o.P0 && P1 == o.P1 && P2 == o.P2 && P3 == o.P3;

    public override readonly bool Equals(object? obj) => obj is Footprint f && Equals(f);

    /// <summary>
    /// Must combine only fields that Equals compares, so equal areas hash alike.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(IsCircle, Center, Radius, P0, P1, P2, P3);
}
