using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Sunlight along the node's forward (+z). The first active light of a world shades every mesh;
/// without one the backend uses a light from above and behind the camera.
/// </summary>
public sealed class DirectionalLight : RegisteredComponent
{
    /// <summary>Light colour (RGB, 0–1).</summary>
    public Vector4 Color = new(1f, 0.96f, 0.88f, 1f);

    public float Intensity = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Node.Forward;

    protected internal override void OnAttached() => World.GetSystem<RendererRegistry>().Add(this);

    protected internal override void OnReleased() => World.GetSystem<RendererRegistry>().Remove(this);
}
