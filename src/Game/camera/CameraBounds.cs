using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Cameras;

/// <summary>
/// The walkable field's rectangle on the ground, for the cameras: they keep the fence at most at the
/// screen's edge. A placed map carries one; a scene without one is not limited.
/// </summary>
public class CameraBounds : Behaviour
{
    /// <summary>West edge (x) and south edge (z).</summary>
    public Vector2 min;

    /// <summary>East edge (x) and north edge (z).</summary>
    public Vector2 max;

    public float West => min.X;
    public float East => max.X;
    public float South => min.Y;
    public float North => max.Y;

    /// <summary>
    /// The placed map's field, kept in <paramref name="cached"/>. Perf: the map is placed after the
    /// cameras start, so while it is missing the scene is searched at most twice a second.
    /// </summary>
    public static CameraBounds? Find(World world, ref CameraBounds? cached, ref double nextLook)
    {
        if (EngineObject.Exists(cached) || world.Time.UnscaledTime < nextLook) return cached;
        nextLook = world.Time.UnscaledTime + 0.5;
        cached = world.FindComponent<CameraBounds>();
        return cached;
    }
}
