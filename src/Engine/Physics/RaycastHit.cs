using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>One hit of a ray: where, how far along the ray, and what was hit (with its layer at the time of the cast).</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider, int Layer)
{
    /// <summary>The node carrying the hit collider.</summary>
    public Node Node => Collider.Node;
}
