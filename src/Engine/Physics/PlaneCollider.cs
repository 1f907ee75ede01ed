using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A flat rectangle in the node's local x–z plane (normal local +y), hit by rays from either side.
/// Ground is built from these (non-trigger, on the layer the game gives its ground); they take no part in contacts.
/// </summary>
public sealed class PlaneCollider : Collider
{
    private Vector2 size = new(10f, 10f);

    /// <summary>Full local extent along x and z.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 0f || value.Y < 0f)
            {
                Complain($"ignored the size {value}");
                return;
            }
            size = value;
        }
    }

    protected override bool AlwaysRaysOnly => true;

    internal override ShapeKind Kind => ShapeKind.Plane;

    internal override void GetWorldShape(out WorldShape shape)
    {
        var n = Node;
        var scale = Vector3.Abs(n.LossyScale);
        WorldShape.Box(WorldCenter(n), n.Rotation, new Vector3(size.X * 0.5f * scale.X, 0f, size.Y * 0.5f * scale.Z), out shape);
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        GetWorldShape(out var s);
        return RayTests.Rectangle(s.P0, s.AxisX, s.AxisY, s.AxisZ, s.HalfExtents.X, s.HalfExtents.Z, ray.Origin, ray.Direction, maxDistance, out distance, out normal);
    }
}
