using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A footprint agents walk around while the obstacle is enabled and its node active. Switching it on
/// or off, destroying it or changing its shape carves or frees the walkable area at once; moving its
/// node is picked up once per frame. The area is widened by <see cref="NavigationWorld.Clearance"/> so
/// agent centres keep clear of it.
/// </summary>
public sealed class NavObstacle : Component
{
    private NavObstacleShape shape = NavObstacleShape.Box;
    private Vector3 center;
    private Vector3 size = Vector3.One;
    private float radius = 0.5f;
    internal NavigationWorld? navigation;
    internal bool stamped;
    internal Footprint stampedArea;

    public NavObstacleShape Shape
    {
        get => shape;
        set
        {
            if (shape == value) return;
            shape = value;
            navigation?.ObstacleChanged(this);
        }
    }

    /// <summary>Centre of the footprint in the node's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!VectorMath.IsFinite(value)) { Complain($"ignored the centre {value}"); return; }
            center = value;
            navigation?.ObstacleChanged(this);
        }
    }

    /// <summary>Box extent in local space (x and z make the footprint).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!VectorMath.IsFinite(value) || value.X < 0f || value.Z < 0f) { Complain($"ignored the size {value}"); return; }
            size = value;
            navigation?.ObstacleChanged(this);
        }
    }

    /// <summary>Cylinder radius in local units (scaled by the larger of the node's x and z scale).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Complain($"ignored the radius {value}"); return; }
            radius = value;
            navigation?.ObstacleChanged(this);
        }
    }

    /// <summary>Whether it currently blocks agents.</summary>
    public bool IsCarving => stamped;

    private void Complain(string message)
    {
        if (node is not null) World.Log.Warning($"NavObstacle on '{node.Name}': {message}");
    }

    internal Footprint WorldArea()
    {
        var m = Node.WorldMatrix;
        if (shape == NavObstacleShape.Cylinder)
        {
            var c = Vector3.Transform(center, m);
            var s = Node.LossyScale;
            return Footprint.Circle(new Vector2(c.X, c.Z), radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)));
        }
        var hx = size.X * 0.5f;
        var hz = size.Z * 0.5f;
        var a = Vector3.Transform(center + new Vector3(-hx, 0f, -hz), m);
        var b = Vector3.Transform(center + new Vector3(hx, 0f, -hz), m);
        var cc = Vector3.Transform(center + new Vector3(hx, 0f, hz), m);
        var d = Vector3.Transform(center + new Vector3(-hx, 0f, hz), m);
        return Footprint.Quad(new(a.X, a.Z), new(b.X, b.Z), new(cc.X, cc.Z), new(d.X, d.Z));
    }

    protected internal override void OnAttached()
    {
        navigation = World.GetSystem<NavigationWorld>();
        navigation.AddObstacle(this);
    }

    protected internal override void OnReleased() => navigation?.RemoveObstacle(this);

    protected internal override void OnActiveChanged() => navigation?.ObstacleChanged(this);

    protected internal override void OnCopied()
    {
        navigation = null;
        stamped = false;
    }
}
