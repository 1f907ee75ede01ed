namespace Tarnwick.Engine;

/// <summary>
/// How a rigged model stands this frame: a handful of channels that its kind's <see cref="IModelRig"/>
/// turns into the placement of its moving groups. All values are 0 at rest. The renderer itself reads
/// <see cref="Fall"/> and <see cref="Sink"/> to lay a model's ground shadow.
/// </summary>
public struct ModelPose
{
    /// <summary>Phase of the walk cycle in [0, 1).</summary>
    public float WalkPhase;

    /// <summary>How much of a walk is showing, 0 (standing) to 1 (full stride).</summary>
    public float Walk;

    /// <summary>A swing of the moving limb, 0 (ready) to 1 (struck through).</summary>
    public float Swing;

    /// <summary>Falling over, 0 (upright) to 1 (lying on the ground).</summary>
    public float Fall;

    /// <summary>Sinking into the ground, 0 (on the ground) to 1 (gone below it).</summary>
    public float Sink;

    /// <summary>Breathing while standing, −1 (breathed out) to 1 (breathed in); 0 holds still.</summary>
    public float Breath;
}

/// <summary>A component that tells the renderer the current pose of the model on its node.</summary>
public interface IPoseSource
{
    ModelPose Pose { get; }
}
