using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>How a <see cref="ModelPose"/> moves the groups of one kind of rigged model.</summary>
public interface IModelRig
{
    /// <summary>
    /// Writes, for each group of the kind (indexed by <see cref="ModelPart.Group"/>), the model-space
    /// matrix that moves the group's parts from rest into the pose. <paramref name="groups"/> holds at
    /// least <see cref="RiggedModelKind.GroupCount"/> matrices. Called every frame for every model on
    /// screen, so it allocates nothing.
    /// </summary>
    void EvaluateGroups(in ModelPose pose, Span<Matrix4x4> groups);
}
