using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Which moving group of a unit model a part rides on.</summary>
public enum PartGroup
{
    /// <summary>Torso, head, hats and what hangs on the body: bobs with the walk.</summary>
    Body,
    LeftLeg,
    RightLeg,

    /// <summary>The weapon arm and its weapon: turns about the shoulder with the swing.</summary>
    Weapon,
}

/// <summary>
/// One primitive of a unit model at rest, in model space: feet on the origin, facing +z, about
/// 1.8 units tall. <see cref="TeamColored"/> parts take the model's team colour instead of <see cref="Color"/>.
/// Small round parts use fewer <see cref="Segments"/> than the primitives' default (0): a soldier is
/// only a few dozen pixels tall, so the saved triangles buy more soldiers on screen.
/// </summary>
public readonly record struct ModelPart(
    MeshKind Mesh,
    PartGroup Group,
    Vector3 Position,
    Vector3 Size,
    Vector4 Color,
    bool TeamColored = false,
    float Pitch = 0f,
    float Roll = 0f,
    int Segments = 0)
{
    /// <summary>The primitive mesh this part is made of.</summary>
    public PrimitiveMesh Primitive => PrimitiveMesh.Get(Mesh, Segments > 0 ? Segments : PrimitiveMesh.RoundSegments);
}
