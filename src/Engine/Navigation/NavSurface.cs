using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A walkable rectangle: the level's ground tells navigation where agents may walk. It lies in the
/// node's local x–z plane around <see cref="Center"/> and follows the node's placement (position,
/// yaw, scale); it is flat, at the height of its centre. Every enabled surface on an active node is part of one merged walkable
/// area; a template copy's surfaces join when the copy becomes active and leave when it is destroyed.
/// </summary>
public sealed class NavSurface : Component
{
    private Vector2 size = new(10f, 10f);
    private Vector3 center;
    internal NavigationWorld? navigation;
    internal Matrix4x4 builtPlacement;

    /// <summary>Full extent along local x and z.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 0f || value.Y < 0f)
            {
                if (node is not null) World.Log.Warning($"NavSurface on '{node.Name}': ignored the size {value}");
                return;
            }
            size = value;
            navigation?.SurfacesChanged();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            if (!VectorMath.IsFinite(value))
            {
                if (node is not null) World.Log.Warning($"NavSurface on '{node.Name}': ignored the centre {value}");
                return;
            }
            center = value;
            navigation?.SurfacesChanged();
        }
    }

    /// <summary>The rectangle on the ground plane and its height, from the node's current placement.</summary>
    internal (Footprint area, float height) WorldArea()
    {
        var m = Node.WorldMatrix;
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        var a = Vector3.Transform(center + new Vector3(-hx, 0f, -hz), m);
        var b = Vector3.Transform(center + new Vector3(hx, 0f, -hz), m);
        var c = Vector3.Transform(center + new Vector3(hx, 0f, hz), m);
        var d = Vector3.Transform(center + new Vector3(-hx, 0f, hz), m);
        var h = Vector3.Transform(center, m).Y;
        return (Footprint.Quad(new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z), new(d.X, d.Z)), h);
    }

    protected internal override void OnAttached()
    {
        navigation = World.GetSystem<NavigationWorld>();
        navigation.AddSurface(this);
    }

    protected internal override void OnReleased() => navigation?.RemoveSurface(this);

    protected internal override void OnActiveChanged() => navigation?.SurfacesChanged();

    protected internal override void OnCopied() => navigation = null;
}
