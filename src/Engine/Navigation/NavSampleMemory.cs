using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A caller's last walkable-point query and its answer (see
/// <see cref="NavigationWorld.SamplePosition(Vector3, float, ref NavSampleMemory, out NavHit)"/>).
/// The default value remembers nothing.
/// </summary>
public struct NavSampleMemory
{
    private object? area;
    private int version;
    private Vector3 point;
    private float maxDistance;

    internal NavSampleMemory(NavGrid grid, Vector3 point, float maxDistance, NavHit hit)
    {
        area = grid;
        version = grid.Version;
        this.point = point;
        this.maxDistance = maxDistance;
        Hit = hit;
    }

    /// <summary>The remembered answer.</summary>
    public NavHit Hit { get; private set; }

    internal readonly bool Matches(NavGrid grid, Vector3 p, float distance) =>
        ReferenceEquals(area, grid) && version == grid.Version && Same(p.X, point.X) && Same(p.Y, point.Y) && Same(p.Z, point.Z) && Same(distance, maxDistance);

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
