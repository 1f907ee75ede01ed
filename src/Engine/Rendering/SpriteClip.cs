using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Which parts of a sprite quad are drawn once its fill and the masks around it are applied. The
/// result is a few rectangles in the sprite's local units; the backend maps each one back to the
/// matching part of the texture.
/// </summary>
public static class SpriteClip
{
    /// <summary>Enough for one quad minus two masks.</summary>
    public const int MaxPieces = 8;

    /// <summary>
    /// Writes the visible pieces of <paramref name="sprite"/> into <paramref name="pieces"/> and
    /// returns their count. The fill keeps the left <paramref name="fill"/> of the width; inside-mask
    /// sprites keep what the masks cover, outside-mask sprites what they do not. Without masks an
    /// inside-mask sprite shows nothing and an outside-mask sprite shows everything.
    /// </summary>
    public static int Visible(SpriteRect sprite, float fill, ReadOnlySpan<SpriteRect> masks, SpriteMaskInteraction interaction, Span<SpriteRect> pieces)
    {
        if (pieces.Length == 0) return 0;
        fill = float.IsFinite(fill) ? Math.Clamp(fill, 0f, 1f) : 1f;
        var shown = sprite with { MaxX = sprite.MinX + sprite.Width * fill };
        if (shown.IsEmpty) return 0;

        switch (interaction)
        {
            case SpriteMaskInteraction.VisibleInsideMask:
            {
                var n = 0;
                foreach (var m in masks)
                {
                    var part = shown.Intersect(m);
                    if (!part.IsEmpty && n < pieces.Length) pieces[n++] = part;
                }
                return n;
            }
            case SpriteMaskInteraction.VisibleOutsideMask:
            {
                Span<SpriteRect> a = stackalloc SpriteRect[MaxPieces * 4];
                Span<SpriteRect> b = stackalloc SpriteRect[MaxPieces * 4];
                a[0] = shown;
                var count = 1;
                foreach (var m in masks)
                {
                    var next = 0;
                    for (var i = 0; i < count; i++) next += Subtract(a[i], m, b[next..]);
                    next = Math.Min(next, MaxPieces);
                    b[..next].CopyTo(a);
                    count = next;
                    if (count == 0) break;
                }
                count = Math.Min(count, pieces.Length);
                a[..count].CopyTo(pieces);
                return count;
            }
            default:
                pieces[0] = shown;
                return 1;
        }
    }

    /// <summary>r minus m as up to four rectangles: the bands left and right of m at full height, then below and above it.</summary>
    private static int Subtract(SpriteRect r, SpriteRect m, Span<SpriteRect> into)
    {
        var overlap = r.Intersect(m);
        if (overlap.IsEmpty)
        {
            into[0] = r;
            return 1;
        }
        Span<SpriteRect> candidates =
        [
            new(r.MinX, r.MinY, overlap.MinX, r.MaxY),
            new(overlap.MaxX, r.MinY, r.MaxX, r.MaxY),
            new(overlap.MinX, r.MinY, overlap.MaxX, overlap.MinY),
            new(overlap.MinX, overlap.MaxY, overlap.MaxX, r.MaxY),
        ];
        var n = 0;
        foreach (var c in candidates)
            if (!c.IsEmpty) into[n++] = c;
        return n;
    }

    /// <summary>The bounds of a mask's rectangle in a sprite's local units (its x–y plane).</summary>
    public static SpriteRect MaskInSpriteSpace(SpriteMask mask, SpriteRenderer sprite)
    {
        var half = mask.Size / 2;
        var toSprite = Inverse(sprite.Node.WorldMatrix);
        var maskWorld = mask.Node.WorldMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, 0);
            var p = Vector3.Transform(Vector3.Transform(corner, maskWorld), toSprite);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new SpriteRect(minX, minY, maxX, maxY);
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
