using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Tests;

/// <summary>A rig that leaves every group at rest, for model fixtures drawn as they are built.</summary>
public sealed class StillRig : IModelRig
{
    public void EvaluateGroups(in ModelPose pose, Span<Matrix4x4> groups)
    {
        for (var i = 0; i < groups.Length; i++) groups[i] = Matrix4x4.Identity;
    }
}
