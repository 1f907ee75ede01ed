using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// The procedural sprite shapes as coverage over the unit square (u right, v up, both 0 to 1): 1
/// inside, 0 outside, a smooth edge one texel wide. The backend rasterises each shape once into a
/// white texture whose alpha is this coverage.
/// </summary>
public static class SpriteShapes
{
    /// <summary>Coverage of a shape at (u, v); <paramref name="texel"/> is the width of one texel in u.</summary>
    public static float Coverage(SpriteShape shape, float u, float v, float texel)
    {
        var p = new Vector2(u - 0.5f, v - 0.5f);
        if (shape == SpriteShape.SoftDisc)
        {
            // Solid in the middle, fading smoothly to nothing at the rim: a soft ground shadow.
            var r = p.Length() / 0.5f;
            var t = Math.Clamp((1f - r) / 0.65f, 0f, 1f);
            return t * t * (3f - 2f * t);
        }
        var d = Distance(shape, p);
        return Math.Clamp(0.5f - d / MathF.Max(texel, 1e-4f), 0f, 1f);
    }

    /// <summary>Signed distance to the shape's edge (negative inside), in u units.</summary>
    public static float Distance(SpriteShape shape, Vector2 p) => shape switch
    {
        SpriteShape.Rectangle => Box(p, new Vector2(0.5f, 0.5f)),
        SpriteShape.RoundedRectangle => Box(p, new Vector2(0.3f, 0.3f)) - 0.2f,
        SpriteShape.Circle => p.Length() - 0.5f,
        SpriteShape.Ring => MathF.Abs(p.Length() - 0.41f) - 0.09f,
        SpriteShape.Triangle => Convex(p, new(0f, 0.46f), new(0.47f, -0.4f), new(-0.47f, -0.4f)),
        SpriteShape.Arrow => MathF.Min(
            Convex(p, new(0f, 0.5f), new(0.42f, 0.04f), new(-0.42f, 0.04f)),
            Box(p - new Vector2(0f, -0.2f), new Vector2(0.14f, 0.28f))),
        SpriteShape.Diamond => (MathF.Abs(p.X) + MathF.Abs(p.Y) - 0.5f) * 0.70710677f,
        SpriteShape.Cross => MathF.Min(Box(p, new Vector2(0.5f, 0.15f)), Box(p, new Vector2(0.15f, 0.5f))),
        SpriteShape.Splat => Splat(p),
        _ => Box(p, new Vector2(0.5f, 0.5f)),
    };

    private static float Box(Vector2 p, Vector2 half)
    {
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half;
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    /// <summary>Distance to a convex polygon given clockwise; exact inside, a close bound outside.</summary>
    private static float Convex(Vector2 p, params ReadOnlySpan<Vector2> corners)
    {
        var d = float.MinValue;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var edge = Vector2.Normalize(b - a);
            var outward = new Vector2(-edge.Y, edge.X);
            d = MathF.Max(d, Vector2.Dot(p - a, outward));
        }
        return d;
    }

    private static float Splat(Vector2 p)
    {
        var angle = MathF.Atan2(p.Y, p.X);
        var radius = 0.27f + 0.05f * MathF.Sin(5f * angle) + 0.035f * MathF.Sin(11f * angle + 1f) + 0.02f * MathF.Sin(17f * angle + 2f);
        var d = p.Length() - radius;
        ReadOnlySpan<Vector3> drops = [new(0.38f, 0.12f, 0.06f), new(-0.3f, 0.32f, 0.045f), new(-0.12f, -0.41f, 0.05f), new(0.27f, -0.33f, 0.035f)];
        foreach (var drop in drops)
            d = MathF.Min(d, Vector2.Distance(p, new Vector2(drop.X, drop.Y)) - drop.Z);
        return d;
    }
}
