using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// The answer of a nearest-point query. When nothing was found, <see cref="Position"/> is
/// (+∞, +∞, +∞) and <see cref="Distance"/> is +∞.
/// </summary>
public readonly record struct NavHit(bool Hit, Vector3 Position, float Distance)
{
    public static NavHit None => new(false, VectorMath.Infinity, float.PositiveInfinity);
}
