using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>What a <see cref="VectorShape"/> is.</summary>
public enum VectorShapeKind
{
    Circle,
    Ring,
    Box,
    Line,
    Polygon,
    Arc,
}

/// <summary>
/// One primitive of a <see cref="VectorDrawing"/>, in the unit square (x right, y up, 0 to 1). A shape
/// marked <see cref="Cut"/> removes its area from the shapes before it in the same layer.
/// </summary>
public readonly record struct VectorShape
{
    public VectorShapeKind Kind { get; private init; }
    public Vector2 A { get; private init; }
    public Vector2 B { get; private init; }
    public float Size { get; private init; }
    public float Width { get; private init; }
    public float Angle { get; private init; }
    public float Sweep { get; private init; }
    public Vector2[]? Points { get; private init; }
    public bool Cut { get; private init; }

    public static VectorShape Circle(Vector2 centre, float radius) => new() { Kind = VectorShapeKind.Circle, A = centre, Size = radius };

    public static VectorShape Ring(Vector2 centre, float radius, float width) => new() { Kind = VectorShapeKind.Ring, A = centre, Size = radius, Width = width };

    /// <summary>A rectangle of half-size <paramref name="half"/>, corners rounded by <paramref name="corner"/>, turned <paramref name="degrees"/> anticlockwise.</summary>
    public static VectorShape Box(Vector2 centre, Vector2 half, float corner = 0f, float degrees = 0f) =>
        new() { Kind = VectorShapeKind.Box, A = centre, B = half, Size = corner, Angle = degrees };

    /// <summary>A stroke from <paramref name="from"/> to <paramref name="to"/> with round ends.</summary>
    public static VectorShape Line(Vector2 from, Vector2 to, float width) => new() { Kind = VectorShapeKind.Line, A = from, B = to, Width = width };

    /// <summary>Any simple polygon (convex or not), corners in order.</summary>
    public static VectorShape Polygon(params Vector2[] points) => new() { Kind = VectorShapeKind.Polygon, Points = points };

    /// <summary>A stroke along a circle from <paramref name="fromDegrees"/> anticlockwise through <paramref name="sweepDegrees"/>, round ends.</summary>
    public static VectorShape Arc(Vector2 centre, float radius, float width, float fromDegrees, float sweepDegrees) =>
        new() { Kind = VectorShapeKind.Arc, A = centre, Size = radius, Width = width, Angle = fromDegrees, Sweep = sweepDegrees };

    /// <summary>The same shape, removing instead of adding.</summary>
    public VectorShape AsCut() => this with { Cut = true };

    /// <summary>Signed distance to the edge, negative inside, in unit-square units.</summary>
    public float Distance(Vector2 p)
    {
        switch (Kind)
        {
            case VectorShapeKind.Circle:
                return Vector2.Distance(p, A) - Size;
            case VectorShapeKind.Ring:
                return MathF.Abs(Vector2.Distance(p, A) - Size) - Width * 0.5f;
            case VectorShapeKind.Box:
            {
                var q = p - A;
                if (Angle != 0f)
                {
                    var r = -Angle * (MathF.PI / 180f);
                    var (s, c) = MathF.SinCos(r);
                    q = new Vector2(c * q.X - s * q.Y, s * q.X + c * q.Y);
                }
                var corner = MathF.Min(Size, MathF.Min(B.X, B.Y));
                var d = new Vector2(MathF.Abs(q.X), MathF.Abs(q.Y)) - (B - new Vector2(corner));
                return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - corner;
            }
            case VectorShapeKind.Line:
                return Segment(p, A, B) - Width * 0.5f;
            case VectorShapeKind.Polygon:
                return PolygonDistance(p, Points ?? []);
            case VectorShapeKind.Arc:
            {
                var v = p - A;
                var angle = MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);
                var into = ((angle - Angle) % 360f + 360f) % 360f;
                if (into <= Sweep) return MathF.Abs(v.Length() - Size) - Width * 0.5f;
                var start = A + Size * Direction(Angle);
                var end = A + Size * Direction(Angle + Sweep);
                return MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end)) - Width * 0.5f;
            }
            default:
                return 1f;
        }
    }

    private static Vector2 Direction(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(c, s);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        if (v.Length < 3) return 1f;
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
            d = MathF.Min(d, (w - e * t).LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }
}

/// <summary>One colour of a drawing: the union of its shapes minus its cuts.</summary>
public sealed record VectorLayer(Vector4 Color, VectorShape[] Shapes)
{
    /// <summary>Signed distance of the layer's area.</summary>
    public float Distance(Vector2 p)
    {
        var d = float.MaxValue;
        foreach (var s in Shapes)
            d = s.Cut ? MathF.Max(d, -s.Distance(p)) : MathF.Min(d, s.Distance(p));
        return d;
    }
}

/// <summary>
/// A picture made of layered vector shapes over the unit square: icons and emblems drawn by code and
/// rasterised once by the backend, sharp at any size it is drawn at up to the raster resolution.
/// Later layers paint over earlier ones.
/// </summary>
public sealed class VectorDrawing
{
    private readonly List<VectorLayer> layers = new();

    public IReadOnlyList<VectorLayer> Layers => layers;

    public VectorDrawing Layer(Vector4 color, params VectorShape[] shapes)
    {
        layers.Add(new VectorLayer(color, shapes));
        return this;
    }

    /// <summary>White shapes (for drawings tinted by the image's colour).</summary>
    public VectorDrawing Layer(params VectorShape[] shapes) => Layer(Vector4.One, shapes);

    /// <summary>The colour at (u, v), RGBA 0–1 and not premultiplied; <paramref name="texel"/> is one pixel's width, for a smooth edge.</summary>
    public Vector4 Sample(float u, float v, float texel)
    {
        var p = new Vector2(u, v);
        var rgb = Vector3.Zero;
        var alpha = 0f;
        foreach (var layer in layers)
        {
            var cover = Math.Clamp(0.5f - layer.Distance(p) / MathF.Max(texel, 1e-5f), 0f, 1f);
            var a = cover * layer.Color.W;
            if (a <= 0f) continue;
            // Premultiplied "over".
            rgb = rgb * (1f - a) + new Vector3(layer.Color.X, layer.Color.Y, layer.Color.Z) * a;
            alpha = alpha * (1f - a) + a;
        }
        return alpha > 0f ? new Vector4(rgb / alpha, alpha) : Vector4.Zero;
    }
}
