using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>One point of a trail strip, oldest first; the newest point follows the node while the trail emits.</summary>
public struct TrailPoint
{
    public Vector3 Position;

    /// <summary>Seconds since the point was left behind.</summary>
    public float Age;

    /// <summary>Age ÷ the trail's lifetime, 0 (newest) to 1 (vanishing).</summary>
    public float Fraction;

    /// <summary>Strip width at this point, in world units.</summary>
    public float Width;

    /// <summary>Colour at this point, RGBA in 0–1; the alpha fades with age.</summary>
    public Vector4 Color;

    public readonly float Alpha => Color.W;
}
