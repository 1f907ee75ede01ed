namespace Tarnwick.Engine;

/// <summary>The footprint of a navigation obstacle.</summary>
public enum NavObstacleShape
{
    /// <summary>The node's local x–z rectangle of <see cref="NavObstacle.Size"/>.</summary>
    Box,

    /// <summary>A circle of <see cref="NavObstacle.Radius"/>.</summary>
    Cylinder,
}
