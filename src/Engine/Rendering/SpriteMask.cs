using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A rectangle in its node's local x–y plane (<see cref="Size"/> before the node's scale) that hides
/// or reveals the overlapped parts of sprites, as each sprite's <see cref="SpriteRenderer.MaskInteraction"/>
/// says. A mask acts on the sprites of its parent node and of the parent's descendants, so a mask
/// child of a life bar moves and stretches to cover the lost part of the bar.
/// </summary>
public sealed class SpriteMask : RegisteredComponent
{
    public Vector2 Size = Vector2.One;

    protected internal override void OnAttached() => World.GetSystem<RendererRegistry>().Add(this);

    protected internal override void OnReleased() => World.GetSystem<RendererRegistry>().Remove(this);
}
