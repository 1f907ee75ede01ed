using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A sphere volume. Its world radius is the radius times the largest absolute world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Local radius; growing it reports every overlap afresh at the next step.</summary>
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

    /// <summary>The radius in world units.</summary>
    public float WorldRadius => radius * MaxAbs(Node.LossyScale);

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void GetWorldShape(out WorldShape shape)
    {
        var n = AttachedNode;
        // Perf: a node that sits exactly on its parent (a unit's sensor) has the parent's world position
        // and scale (its matrix is the parent's up to the sign of a zero, which no shape test can tell), so
        // they are read from the parent and the node's own world transform is not worked out for this alone.
        if (n.Parent is { } parent && n.LocalPosition == Vector3.Zero && n.LocalScale == Vector3.One && n.LocalRotation == Quaternion.Identity) n = parent;
        var c = WorldCenter(n);
        WorldShape.Capsule(c, c, radius * MaxAbs(n.LossyScale), out shape);
    }
}
