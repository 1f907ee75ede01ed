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
        var c = WorldCenter(n);
        WorldShape.Capsule(c, c, radius * MaxAbs(n.LossyScale), out shape);
    }
}
