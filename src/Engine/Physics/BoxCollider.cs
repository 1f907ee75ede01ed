/*
 * Builds an oriented world-space box from the node's current pose on every request, so contact
 * pairing and ray tests follow the node without being notified.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>An oriented box volume; <see cref="Size"/> is its full local extent, scaled by the node's world scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!VectorMath.IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f)
            {
                Complain($"ignored the size {value}");
                return;
            }
            if (value == size) return;
            // Growth on one axis is enough to report overlaps afresh, even if the others shrink.
            if (value.X > size.X || value.Y > size.Y || value.Z > size.Z) Enlarged();
            size = value;
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void GetWorldShape(out WorldShape shape)
    {
        var n = AttachedNode;
        // Abs keeps the half extents non-negative under a mirrored scale: size 2 at scale -3 gives
        // 3.
        var half = size * 0.5f * Vector3.Abs(n.LossyScale);
        WorldShape.Box(WorldCenter(n), n.Rotation, half, out shape);
    }
}
