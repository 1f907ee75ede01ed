/*
 * Answers ray queries against a triangle mesh and gives the mesh's world-space bounding box. A ray
 * is moved into local space, rejected early against the mesh bounds, then tested against the
 * triangles in turn; only the winning triangle is carried back to world space for its normal.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A triangle mesh hit by rays from either side (ground and terrain); it takes no part in contacts.</summary>
public sealed class MeshCollider : Collider
{
    private CollisionMesh? mesh;

    public CollisionMesh? Mesh
    {
        get => mesh;
        set
        {
            // Stored before the complaint, so the triangles that were kept stay usable; null is
            // accepted and makes rays miss.
            mesh = value;
            if (value is not null && value.DroppedTriangles > 0)
                Complain($"the mesh has {value.DroppedTriangles} malformed triangle(s), left out");
        }
    }

    protected override bool AlwaysRaysOnly => true;

    internal override ShapeKind Kind => ShapeKind.Mesh;

    internal override void GetWorldShape(out WorldShape shape)
    {
        var n = Node;
        var m = mesh;
        var localCenter = m is null ? Vector3.Zero : (m.BoundsMin + m.BoundsMax) * 0.5f;
        // Without a mesh the box shrinks to a point at Center.
        var half = m is null ? Vector3.Zero : (m.BoundsMax - m.BoundsMin) * 0.5f;
        // Abs keeps the extents positive under mirroring: half 2 at scale -3 gives 6.
        WorldShape.Box(Vector3.Transform(localCenter + Center, n.WorldMatrix), n.Rotation, half * Vector3.Abs(n.LossyScale), out shape);
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var m = mesh;
        if (m is null || m.TriangleCount == 0) return false;
        var world = Matrix4x4.CreateTranslation(Center) * Node.WorldMatrix;
        // A scale of zero on an axis has no inverse, so the ray misses.
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        // Perf: the ray goes into local space once instead of every vertex into world space. With an
        // unnormalised local direction the ray parameter stays the world distance.
        var o = Vector3.Transform(ray.Origin, inverse);
        // At uniform scale 2 a unit direction becomes 0.5 long, so a hit 5 local units away still
        // yields 10.
        var d = Vector3.TransformNormal(ray.Direction, inverse);
        if (!RayTests.SlabHit(o, d, m.BoundsMin, m.BoundsMax, maxDistance)) return false;
        var best = float.PositiveInfinity;
        var bestTriangle = -1;
        var v = m.Vertices;
        var t = m.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The strict comparison keeps the earlier triangle on equal distances.
            if (RayTests.Triangle(o, d, v[t[i]], v[t[i + 1]], v[t[i + 2]], out var hit) && hit <= maxDistance && hit < best)
            {
                best = hit;
                bestTriangle = i;
            }
        }
        if (bestTriangle < 0) return false;
        distance = best;
        var a = Vector3.Transform(v[t[bestTriangle]], world);
        var b = Vector3.Transform(v[t[bestTriangle + 1]], world);
        var c = Vector3.Transform(v[t[bestTriangle + 2]], world);
        // Built from world-space corners, so it stays perpendicular under non-uniform scale.
        normal = VectorMath.Normalized(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(normal, ray.Direction) > 0f) normal = -normal;
        return true;
    }
}
