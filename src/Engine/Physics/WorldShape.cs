using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A volume in world space. Spheres and capsules are a segment P0–P1 swept by a radius; boxes are
/// oriented: a centre (P0), three unit axes and half extents. Min/Max bound the shape.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 P0;
    public Vector3 P1;
    public float Radius;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;
    public Vector3 Min;
    public Vector3 Max;

    public static void Capsule(Vector3 p0, Vector3 p1, float radius, out WorldShape shape)
    {
        shape = default;
        shape.Kind = ShapeKind.Capsule;
        shape.P0 = p0;
        shape.P1 = p1;
        shape.Radius = radius;
        var r = new Vector3(radius);
        shape.Min = Vector3.Min(p0, p1) - r;
        shape.Max = Vector3.Max(p0, p1) + r;
    }

    public static void Box(Vector3 center, Quaternion rotation, Vector3 halfExtents, out WorldShape shape)
    {
        shape = default;
        shape.Kind = ShapeKind.Box;
        shape.P0 = center;
        shape.P1 = center;
        shape.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        shape.AxisY = Vector3.Transform(new Vector3(0f, 1f, 0f), rotation);
        shape.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        shape.HalfExtents = halfExtents;
        var e = Vector3.Abs(shape.AxisX) * halfExtents.X + Vector3.Abs(shape.AxisY) * halfExtents.Y + Vector3.Abs(shape.AxisZ) * halfExtents.Z;
        shape.Min = center - e;
        shape.Max = center + e;
    }

    public readonly bool IsFinite => VectorMath.IsFinite(Min) && VectorMath.IsFinite(Max) && float.IsFinite(Radius);
}
