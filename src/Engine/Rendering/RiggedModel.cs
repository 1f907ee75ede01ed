using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A model of a registered <see cref="RiggedModelKind"/>, drawn from its primitive parts. It stands on
/// the node's origin facing the node's +z, and takes its pose each frame from the
/// <see cref="IPoseSource"/> on the same node (the animator), or stands at rest without one. A model
/// without a kind draws nothing.
/// </summary>
public sealed class RiggedModel : RegisteredComponent
{
    public RiggedModelKind? Kind;

    /// <summary>Colour of the kind's tinted parts (RGB, 0–1).</summary>
    public Vector4 Tint = Vector4.One;

    /// <summary>A highlight over the whole model, 0 (none) to 1 (drawn white): a hit flash, for example.</summary>
    public float Flash
    {
        get => flash;
        set => flash = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    private float flash;

    /// <summary>Casts a soft ground shadow while the world's shadows are on.</summary>
    public bool CastShadows = true;

    /// <summary>An explicit pose source; when none, the first <see cref="IPoseSource"/> on the node is used.</summary>
    public IPoseSource? PoseSource;

    private IPoseSource? found;

    /// <summary>The pose to draw this frame: the source's, or rest.</summary>
    public ModelPose CurrentPose
    {
        get
        {
            var source = Resolve();
            return source is null ? default : source.Pose;
        }
    }

    private IPoseSource? Resolve()
    {
        if (PoseSource is { } explicitSource && IsLive(explicitSource)) return explicitSource;
        if (found is not null && IsLive(found)) return found;
        found = Node.GetComponent<IPoseSource>();
        return found;
    }

    private static bool IsLive(IPoseSource source) => source is not EngineObject o || EngineObject.Exists(o);

    protected internal override void OnCopied()
    {
        base.OnCopied();
        found = null;
    }

    protected internal override void OnAttached() => World.GetSystem<RendererRegistry>().Add(this);

    protected internal override void OnReleased() => World.GetSystem<RendererRegistry>().Remove(this);
}
