using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A capsule volume: a cylinder with hemispherical ends, <see cref="Height"/> long in total (ends
/// included) along <see cref="Direction"/>. A body that stands upright (a walking figure) is one.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis direction = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set
        {
            if (!AcceptSize(value, "radius") || value == radius) return;
            if (value > radius) Enlarged();
            radius = value;
        }
    }

    /// <summary>Total length including both ends; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (!AcceptSize(value, "height") || value == height) return;
            if (value > height) Enlarged();
            height = value;
        }
    }

    public CapsuleAxis Direction
    {
        get => direction;
        set
        {
            if (direction == value) return;
            if (value is not (CapsuleAxis.X or CapsuleAxis.Y or CapsuleAxis.Z))
            {
                Complain($"ignored the unknown axis {(int)value}");
                return;
            }
            direction = value;
            Enlarged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void GetWorldShape(out WorldShape shape)
    {
        var n = AttachedNode;
        var scale = n.LossyScale;
        var c = WorldCenter(n);
        var worldRadius = radius * MaxAbs(scale);
        var (local, axisScale) = direction switch
        {
            CapsuleAxis.X => (Vector3.UnitX, MathF.Abs(scale.X)),
            CapsuleAxis.Z => (Vector3.UnitZ, MathF.Abs(scale.Z)),
            _ => (new Vector3(0f, 1f, 0f), MathF.Abs(scale.Y)),
        };
        var half = MathF.Max(0f, height * axisScale * 0.5f - worldRadius);
        if (half == 0f)
        {
            WorldShape.Capsule(c, c, worldRadius, out shape);
            return;
        }
        var axis = Vector3.Transform(local, n.Rotation) * half;
        WorldShape.Capsule(c - axis, c + axis, worldRadius, out shape);
    }
}
