namespace Tarnwick.Engine;

/// <summary>
/// How a unit model stands this frame, read by the renderer to move the parts of a model built from
/// primitive shapes. All values are 0 at rest.
/// </summary>
public struct ModelPose
{
    /// <summary>Phase of the walk cycle in [0, 1); the body bobs and the legs swing with it.</summary>
    public float WalkPhase;

    /// <summary>How much of a walk is showing, 0 (standing) to 1 (full stride).</summary>
    public float Walk;

    /// <summary>Weapon swing of an attack, 0 (raised/ready) to 1 (struck through).</summary>
    public float Swing;

    /// <summary>Falling over when dead, 0 (upright) to 1 (lying on the ground).</summary>
    public float Fall;

    /// <summary>Sinking into the ground while decaying, 0 (on the ground) to 1 (gone below it).</summary>
    public float Sink;
}

/// <summary>A component that tells the renderer the current pose of the model on its node.</summary>
public interface IPoseSource
{
    ModelPose Pose { get; }
}
