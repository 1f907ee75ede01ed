/*
 * Intersects bounds without clamping, so rectangles that miss each other give inverted bounds,
 * which IsEmpty reports.
 */
namespace Tarnwick.Engine;

/// <summary>An axis-aligned rectangle in a sprite's local units.</summary>
public readonly record struct SpriteRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public float Width => MaxX - MinX;

    public float Height => MaxY - MinY;

    /// <summary>
    /// Negated so that a NaN bound also counts as empty.
    /// </summary>
    public bool IsEmpty => !(MaxX > MinX && MaxY > MinY);

    public SpriteRect Intersect(SpriteRect o) =>
        new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));
}
