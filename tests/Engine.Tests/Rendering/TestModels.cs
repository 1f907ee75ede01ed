using System.Numerics;

namespace Tarnwick.Engine.Tests.Rendering;

/// <summary>A small rigged model for tests: a block body (group 0) and an arm with a cone at its end (group 1) that the swing lifts.</summary>
public static class TestModels
{
    public static readonly ModelPart[] FigureParts =
    [
        new(MeshKind.Box, 0, new(0, 0.5f, 0), new(0.6f, 1f, 0.4f), new(0.5f, 0.5f, 0.5f, 1f), Tinted: true),
        new(MeshKind.Sphere, 0, new(0, 1.25f, 0), new(0.4f, 0.4f, 0.4f), new(0.9f, 0.8f, 0.6f, 1f)),
        new(MeshKind.Box, 1, new(0.4f, 0.8f, 0.2f), new(0.1f, 0.1f, 0.5f), new(0.6f, 0.4f, 0.2f, 1f)),
        new(MeshKind.Cone, 1, new(0.4f, 0.8f, 0.55f), new(0.15f, 0.2f, 0.15f), new(0.8f, 0.8f, 0.9f, 1f), Pitch: 90f, Segments: 8),
    ];

    /// <summary>Registered once per process.</summary>
    public static readonly RiggedModelKind Figure = RiggedModelKinds.Register(new RiggedModelKind("Test/Figure", FigureParts, new ArmRig()));

    /// <summary>Group 0 stays; group 1 turns up about the shoulder by 90° × swing and the whole figure rises by walk.</summary>
    public sealed class ArmRig : IModelRig
    {
        public static readonly Vector3 Shoulder = new(0.4f, 0.8f, 0f);

        public void EvaluateGroups(in ModelPose pose, Span<Matrix4x4> groups)
        {
            var lift = Matrix4x4.CreateTranslation(0, pose.Walk, 0);
            groups[0] = lift;
            groups[1] = Matrix4x4.CreateTranslation(-Shoulder) * Matrix4x4.CreateRotationX(-MathF.PI / 2 * pose.Swing) * Matrix4x4.CreateTranslation(Shoulder) * lift;
        }
    }
}
