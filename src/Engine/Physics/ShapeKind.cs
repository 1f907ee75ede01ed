namespace Tarnwick.Engine;

/// <summary>How a collider's world shape is described for the overlap and ray tests.</summary>
internal enum ShapeKind : byte
{
    /// <summary>A swept sphere: a sphere is a capsule whose segment has zero length.</summary>
    Capsule,
    Box,
    Plane,
    Mesh,
}
