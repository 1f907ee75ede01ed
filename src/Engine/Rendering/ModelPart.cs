using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// One primitive of a rigged model at rest, in model space (the model stands on its origin facing
/// +z). <see cref="Group"/> names the moving group the part rides on (0 to
/// <see cref="RiggedModelKind.MaxGroups"/> − 1; the kind's <see cref="IModelRig"/> moves each group).
/// <see cref="Tinted"/> parts take the model's <see cref="RiggedModel.Tint"/> instead of <see cref="Color"/>.
/// Small round parts may use fewer <see cref="Segments"/> than the primitives' default (0): a model
/// only a few dozen pixels tall looks the same with fewer triangles. A part whose flat underside
/// no view of the game can show (it rests on another part, or stays upright under a camera that
/// looks down on it) sets <see cref="UndersideUnseen"/>, and the far model leaves that underside out.
/// </summary>
public readonly record struct ModelPart(
    MeshKind Mesh,
    int Group,
    Vector3 Position,
    Vector3 Size,
    Vector4 Color,
    bool Tinted = false,
    float Pitch = 0f,
    float Roll = 0f,
    int Segments = 0,
    bool UndersideUnseen = false)
{
    /// <summary>The primitive mesh this part is made of.</summary>
    public PrimitiveMesh Primitive => PrimitiveMesh.Get(Mesh, Segments > 0 ? Segments : PrimitiveMesh.RoundSegments);

    /// <summary>Where the part sits at rest in model space: its size, its own turn, then its position (row-vector convention).</summary>
    public Matrix4x4 RestMatrix =>
        Matrix4x4.CreateScale(Size)
        * Matrix4x4.CreateRotationZ(Roll * VectorMath.Deg2Rad)
        * Matrix4x4.CreateRotationX(Pitch * VectorMath.Deg2Rad)
        * Matrix4x4.CreateTranslation(Position);
}
