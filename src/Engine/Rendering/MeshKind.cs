namespace Tarnwick.Engine;

/// <summary>
/// The primitive shapes a mesh drawer can show. All are centred on the node and one unit across
/// before the node's scale: a box 1 × 1 × 1; a sphere of diameter 1; a cylinder and a cone of
/// diameter 1 and height 1 (the cone's tip up, at y = 0.5); a capsule of diameter 1 and height 2
/// along y; a plane of 1 × 1 lying in x–z, facing up.
/// </summary>
public enum MeshKind
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,
}
