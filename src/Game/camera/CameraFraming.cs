using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Cameras;

/// <summary>
/// What a camera of fixed orientation would see from another position, at the screen's aspect: the
/// engine camera's own projection (the one the renderer draws with), evaluated for the camera moved
/// to that position. Viewport points run from −1 to 1 on both axes, y up, (0, 0) at the screen's centre.
/// The ground is the plane y = 0.
/// </summary>
public static class CameraFraming
{
    /// <summary>How many steps the zoom takes between the follow view and the widest one.</summary>
    public const int ZoomSteps = 12;

    /// <summary>The highest viewport row the player's army is let up to (the battle's counters sit above it).</summary>
    public const float Ceiling = 0.5f;

    /// <summary>How far to either side the player's army is let out, in viewport units.</summary>
    public const float SideFrame = 0.7f;

    /// <summary>The top of a soldier's head over the ground.</summary>
    public const float SoldierHeight = 1.8f;

    /// <summary>The viewport point of a world point seen from the camera moved to <paramref name="position"/>.</summary>
    public static Vector2 Viewport(Camera camera, Vector3 position, Vector2 screen, Vector3 world, out bool inFront)
    {
        var (pixel, front) = camera.WorldToScreenPoint(world + (camera.Node.Position - position), screen);
        inFront = front;
        return new Vector2(pixel.X / MathF.Max(1f, screen.X) * 2f - 1f, pixel.Y / MathF.Max(1f, screen.Y) * 2f - 1f);
    }

    /// <summary>Whether the point is in front of the camera and within <paramref name="margin"/> (1: the screen's edge) on both axes.</summary>
    public static bool InView(Camera camera, Vector3 position, Vector2 screen, Vector3 world, float margin)
    {
        var v = Viewport(camera, position, screen, world, out var inFront);
        return inFront && MathF.Abs(v.X) <= margin && MathF.Abs(v.Y) <= margin;
    }

    public static bool AllInView(Camera camera, Vector3 position, Vector2 screen, ReadOnlySpan<Vector3> points, float margin)
    {
        foreach (var p in points)
            if (!InView(camera, position, screen, p, margin)) return false;
        return true;
    }

    /// <summary>
    /// Where the ray through a viewport point, from the camera moved to <paramref name="position"/>,
    /// comes down to the height <paramref name="level"/> (0: the ground); false where it does not.
    /// </summary>
    public static bool GroundAt(Camera camera, Vector3 position, Vector2 screen, Vector2 viewport, out Vector3 hit, float level = 0f)
    {
        var pixel = (viewport + Vector2.One) * 0.5f * screen;
        var ray = camera.ScreenPointToRay(pixel, screen);
        var origin = ray.Origin + (position - camera.Node.Position);
        hit = default;
        if (ray.Direction.Y > -1e-4f || origin.Y <= level) return false;
        hit = origin + ray.Direction * ((level - origin.Y) / ray.Direction.Y);
        return true;
    }

    /// <summary>
    /// The position moved over the ground (its height kept) so that no fence is inside the screen: the
    /// north fence at most at the top edge, the south fence at most at the bottom edge, the side fences
    /// at most at the left and right ends of the screen's middle row (higher rows see wider in a tilted
    /// view). Where the field is shorter or narrower than that view, the view is centred on the field.
    /// </summary>
    public static Vector3 KeepInside(Camera camera, Vector3 position, Vector2 screen, CameraBounds? bounds)
    {
        if (bounds is null) return position;
        var dz = Shift(
            Extreme(camera, position, screen, -1f, 1f, 1f, 1f, alongZ: true, max: true, out var far, SoldierHeight),
            Extreme(camera, position, screen, -1f, -1f, 1f, -1f, alongZ: true, max: false, out var near),
            far, near, bounds.South, bounds.North);
        var dx = Shift(
            Extreme(camera, position, screen, 1f, 0f, 1f, 0f, alongZ: false, max: true, out var east),
            Extreme(camera, position, screen, -1f, 0f, -1f, 0f, alongZ: false, max: false, out var west),
            east, west, bounds.West, bounds.East);
        return position + new Vector3(dx, 0f, dz);
    }

    /// <summary>
    /// The position moved over the ground just far enough that <paramref name="point"/> (the player's
    /// army) is no higher than <see cref="Ceiling"/> and no further out than <see cref="SideFrame"/>.
    /// This wins over <see cref="KeepInside"/> (and, like it, applies only on a fenced field): with the
    /// army close to the far fence, the fence comes down into the screen rather than the army going up
    /// under the counters or out of view.
    /// </summary>
    public static Vector3 KeepInFrame(Camera camera, Vector3 position, Vector2 screen, Vector3 point)
    {
        var v = Viewport(camera, position, screen, point, out var inFront);
        if (!inFront) return position;
        var shift = Vector3.Zero;
        if (v.Y > Ceiling && GroundAt(camera, position, screen, new Vector2(v.X, Ceiling), out var row)) shift.Z = point.Z - row.Z;
        if (MathF.Abs(v.X) > SideFrame && GroundAt(camera, position, screen, new Vector2(MathF.Sign(v.X) * SideFrame, MathF.Min(v.Y, Ceiling)), out var side))
            shift.X = point.X - side.X;
        return position + shift;
    }

    /// <summary>
    /// The nearest view, from the follow position outward, that holds every point within the margin:
    /// first moved over the ground as little as needed at the follow height, then further out along the
    /// view axis by steps, to at most <paramref name="maxZoom"/> times the follow distance. Every
    /// candidate keeps the fences out of the screen. When none holds them all, the one that holds the
    /// most.
    /// </summary>
    public static Vector3 Hold(Camera camera, Vector3 follow, Vector2 screen, ReadOnlySpan<Vector3> points, CameraBounds? bounds, float margin, float maxZoom)
    {
        var start = KeepInside(camera, follow, screen, bounds);
        if (points.IsEmpty || AllInView(camera, start, screen, points, margin)) return start;
        if (!GroundAt(camera, follow, screen, Vector2.Zero, out var look)) return start;
        var back = follow - look;
        var (lo, hi) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var p in points)
        {
            lo = Vector2.Min(lo, new Vector2(p.X, p.Z));
            hi = Vector2.Max(hi, new Vector2(p.X, p.Z));
        }
        // The ground the view covers at the follow height, as offsets from its centre point: the near
        // and far ends of the middle column and the half width at the near end (the narrowest row).
        var nearOk = GroundAt(camera, follow, screen, new Vector2(0f, -margin), out var nearHit);
        var farOk = GroundAt(camera, follow, screen, new Vector2(0f, margin), out var farHit);
        var sideOk = GroundAt(camera, follow, screen, new Vector2(margin, -margin), out var sideHit);
        var near = nearOk ? nearHit.Z - look.Z : 0f;
        var far = farOk ? farHit.Z - look.Z : float.PositiveInfinity;
        var half = sideOk ? MathF.Abs(sideHit.X - nearHit.X) : 0f;
        // Nothing may hold every point (a fight at the far fence, say): then the view that holds the
        // most, the nearest of those.
        var best = start;
        var bestHeld = CountInView(camera, start, screen, points, margin);
        for (var step = 0; step <= ZoomSteps; step++)
        {
            var k = 1f + (maxZoom - 1f) * step / ZoomSteps;
            var z = Nearest(look.Z, hi.Y - k * far, lo.Y - k * near);
            var x = Nearest(look.X, hi.X - k * half, lo.X + k * half);
            var candidate = KeepInside(camera, new Vector3(x, 0f, z) + back * k, screen, bounds);
            var count = CountInView(camera, candidate, screen, points, margin);
            if (count == points.Length) return candidate;
            if (count > bestHeld) (best, bestHeld) = (candidate, count);
        }
        return best;
    }

    private static int CountInView(Camera camera, Vector3 position, Vector2 screen, ReadOnlySpan<Vector3> points, float margin)
    {
        var n = 0;
        foreach (var p in points)
            if (InView(camera, position, screen, p, margin)) n++;
        return n;
    }

    /// <summary>The value in [from, to] nearest <paramref name="at"/>; their middle when the range is empty.</summary>
    private static float Nearest(float at, float from, float to) =>
        from <= to ? Math.Clamp(at, from, to) : (from + to) * 0.5f;

    /// <summary>The largest (or smallest) x or z of the ground seen at two viewport points; NaN when neither reaches the ground.</summary>
    private static float Extreme(Camera camera, Vector3 position, Vector2 screen, float ax, float ay, float bx, float by, bool alongZ, bool max, out bool found, float level = 0f)
    {
        var okA = GroundAt(camera, position, screen, new Vector2(ax, ay), out var a, level);
        var okB = GroundAt(camera, position, screen, new Vector2(bx, by), out var b, level);
        var mid = GroundAt(camera, position, screen, new Vector2((ax + bx) * 0.5f, (ay + by) * 0.5f), out var m, level);
        found = okA && okB && mid;
        if (!found) return float.NaN;
        var va = alongZ ? a.Z : a.X;
        var vb = alongZ ? b.Z : b.X;
        var vm = alongZ ? m.Z : m.X;
        return max ? MathF.Max(vm, MathF.Max(va, vb)) : MathF.Min(vm, MathF.Min(va, vb));
    }

    /// <summary>How far to move so that [low, high] lies inside [min, max], or is centred on it when it cannot.</summary>
    private static float Shift(float high, float low, bool hasHigh, bool hasLow, float min, float max)
    {
        if (hasHigh && hasLow)
        {
            if (high - low >= max - min) return (min + max) * 0.5f - (high + low) * 0.5f;
            if (high > max) return max - high;
            if (low < min) return min - low;
            return 0f;
        }
        // The far end reaches the horizon: only the near end can be held.
        if (hasLow && low < min) return min - low;
        return 0f;
    }
}
