using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>How a world sprite is turned.</summary>
public enum SpriteFacing
{
    /// <summary>In the node's local x–y plane (a node pitched 90° lays it on the ground; life bars tilt with their node).</summary>
    Node,

    /// <summary>Always square to the camera, keeping the node's position and scale.</summary>
    Billboard,

    /// <summary>Flat on the ground at the node's position, turned only by the node's yaw.</summary>
    Ground,
}

/// <summary>How a sprite reacts to the <see cref="SpriteMask"/>s around it.</summary>
public enum SpriteMaskInteraction
{
    None,
    VisibleInsideMask,
    VisibleOutsideMask,
}

/// <summary>
/// A sprite in the world: a life bar, a ground marker, a gore decal, an icon. It is
/// <see cref="Engine.Sprite.Size"/> world units across before the node's scale, tinted by
/// <see cref="Color"/> (white with alpha a fades it). <see cref="Fill"/> shows only the left part
/// (bars); masks hide or reveal the parts they overlap. Sprites are drawn after the opaque world,
/// by <see cref="SortingOrder"/>, then back to front.
/// </summary>
public sealed class SpriteRenderer : RegisteredComponent
{
    public Sprite? Sprite;

    /// <summary>Tint (RGBA, 0–1).</summary>
    public Vector4 Color = Vector4.One;

    public SpriteFacing Facing = SpriteFacing.Node;

    /// <summary>Fraction of the width shown from the left edge, 0 to 1.</summary>
    public float Fill = 1f;

    public int SortingOrder;

    public SpriteMaskInteraction MaskInteraction = SpriteMaskInteraction.None;

    /// <summary>The quad in the node's local units, centred on the node.</summary>
    public SpriteRect LocalRect
    {
        get
        {
            var size = Sprite is null ? Vector2.One : Sprite.Size;
            return new SpriteRect(-size.X / 2, -size.Y / 2, size.X / 2, size.Y / 2);
        }
    }

    protected internal override void OnAttached() => World.GetSystem<RendererRegistry>().Add(this);

    protected internal override void OnReleased() => World.GetSystem<RendererRegistry>().Remove(this);
}
