using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A soldier drawn from a handful of primitives (<see cref="UnitModelRig"/>), recognisable by shape
/// and colour. It stands on the node's origin facing the node's +z, and takes its pose each frame
/// from the <see cref="IPoseSource"/> on the same node (the animator), or stands at rest without one.
/// </summary>
public sealed class UnitModel : RegisteredComponent
{
    public UnitKind Kind = UnitKind.Swordsman;

    /// <summary>Colour of the tunic and the other team-coloured parts (RGB, 0–1).</summary>
    public Vector4 TeamColor = FriendlyColor;

    /// <summary>Casts a soft ground shadow while the world's shadows are on.</summary>
    public bool CastShadows = true;

    /// <summary>An explicit pose source; when none, the first <see cref="IPoseSource"/> on the node is used.</summary>
    public IPoseSource? PoseSource;

    public static readonly Vector4 FriendlyColor = new(0.16f, 0.38f, 0.86f, 1f);

    public static readonly Vector4 EnemyColor = new(0.78f, 0.14f, 0.12f, 1f);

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
