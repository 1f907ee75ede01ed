using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Draws one primitive shape (<see cref="MeshKind"/>) with the node's transform in a flat material
/// colour, lit by the scene's directional light. The enabled flag hides it without deactivating the
/// node. Drawers of the same shape are drawn together in one batch.
/// </summary>
public sealed class MeshRenderer : RegisteredComponent
{
    public MeshKind Mesh = MeshKind.Box;

    /// <summary>Material colour (RGBA, 0–1); meshes are opaque, alpha is ignored.</summary>
    public Vector4 Color = Vector4.One;

    /// <summary>Casts a soft ground shadow under its footprint while the world's shadows are on. Planes never do.</summary>
    public bool CastShadows = true;

    protected internal override void OnAttached() => World.GetSystem<RendererRegistry>().Add(this);

    protected internal override void OnReleased() => World.GetSystem<RendererRegistry>().Remove(this);
}
