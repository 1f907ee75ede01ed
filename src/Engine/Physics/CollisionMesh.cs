using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Triangles for a <see cref="MeshCollider"/>, in the collider node's local space; shared by every copy
/// of a template. Triangles whose indices are out of range are dropped and counted.
/// </summary>
public sealed class CollisionMesh : ISharedAsset
{
    public CollisionMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        Vertices = vertices.ToArray();
        var kept = new List<int>(triangles.Count);
        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)Vertices.Length || (uint)b >= (uint)Vertices.Length || (uint)c >= (uint)Vertices.Length ||
                !VectorMath.IsFinite(Vertices[a]) || !VectorMath.IsFinite(Vertices[b]) || !VectorMath.IsFinite(Vertices[c]))
            {
                DroppedTriangles++;
                continue;
            }
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        if (triangles.Count % 3 != 0) DroppedTriangles++;
        Triangles = kept.ToArray();
        if (Triangles.Length > 0)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var i in Triangles)
            {
                min = Vector3.Min(min, Vertices[i]);
                max = Vector3.Max(max, Vertices[i]);
            }
            BoundsMin = min;
            BoundsMax = max;
        }
    }

    public Vector3[] Vertices { get; }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get; }

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Triangles left out because an index was out of range or a vertex was not finite.</summary>
    public int DroppedTriangles { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }
}
