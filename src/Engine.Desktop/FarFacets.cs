using System.Numerics;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Thins a kind's far mesh further for drawing: every facet costs the rasteriser its setup whether
/// it fills one pixel or none, and a far model stands only a few dozen pixels tall. Left out are
/// facets smaller than <see cref="MinArea"/> (the end of a blade or a shaft: a pixel or less at that
/// size) and facets that look at another box part across a gap narrower than <see cref="GapProbe"/>
/// (the inner sides of two legs, an arm's side against the body), which the neighbour hides.
/// </summary>
public static class FarFacets
{
    /// <summary>Facets smaller than this (model units squared) are left out.</summary>
    public const float MinArea = 0.004f;

    /// <summary>How far a facet is moved out along its normal before testing whether another box part holds it.</summary>
    public const float GapProbe = 0.08f;

    /// <summary>The triangle indices of <paramref name="mesh"/> worth drawing at far detail.</summary>
    public static ushort[] Indices(RiggedModelMesh mesh)
    {
        var parts = mesh.Kind.Parts;
        var boxes = new List<Matrix4x4>();
        foreach (var part in parts)
            if (part.Mesh == MeshKind.Box && Matrix4x4.Invert(part.RestMatrix, out var inverse))
                boxes.Add(inverse);

        var kept = new List<ushort>(mesh.Indices.Length);
        Span<Vector3> corners = stackalloc Vector3[3];
        for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            for (var k = 0; k < 3; k++) corners[k] = mesh.Positions[mesh.Indices[t + k]];
            var area = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]).Length() * 0.5f;
            // The third corner carries the facet's normal.
            var normal = mesh.Normals[mesh.Indices[t + 2]];
            if (area < MinArea || HiddenByNeighbour(corners, normal, boxes)) continue;
            kept.Add(mesh.Indices[t]);
            kept.Add(mesh.Indices[t + 1]);
            kept.Add(mesh.Indices[t + 2]);
        }
        return kept.ToArray();
    }

    /// <summary>Whether the facet, moved out by <see cref="GapProbe"/>, lies wholly inside one of the boxes (model space to unit box).</summary>
    private static bool HiddenByNeighbour(ReadOnlySpan<Vector3> corners, Vector3 normal, List<Matrix4x4> boxes)
    {
        if (normal == Vector3.Zero) return false;
        foreach (var box in boxes)
        {
            var inside = true;
            for (var k = 0; k < corners.Length && inside; k++)
            {
                var probe = Vector3.Transform(corners[k] + normal * GapProbe, box);
                inside = MathF.Abs(probe.X) <= 0.5f && MathF.Abs(probe.Y) <= 0.5f && MathF.Abs(probe.Z) <= 0.5f;
            }
            if (inside) return true;
        }
        return false;
    }
}
