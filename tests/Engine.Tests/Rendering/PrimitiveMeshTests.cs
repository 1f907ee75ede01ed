/*
 * Checks the geometry of the primitive meshes: winding, normals, closed surfaces, extents,
 * triangle counts and the sharing of built meshes. A mesh is read as a plain triangle list, so
 * triangle t owns entries t * 3 to t * 3 + 2 of both Positions and Normals. The tests take their
 * meshes from Build, Get or CoarseSphere and share no state with one another.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// Crosses every MeshKind with five segment counts. The kinds are read from the enum, so a
    /// newly added value is tested without an edit here.
    /// </summary>
    public static TheoryData<MeshKind, int> Shapes()
    {
        var data = new TheoryData<MeshKind, int>();
        foreach (var kind in Enum.GetValues<MeshKind>())
            foreach (var segments in new[] { 3, 4, 6, 8, 12 })
                data.Add(kind, segments);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_run_clockwise_seen_from_outside_with_outward_unit_normals(MeshKind kind, int segments)
    {
        var mesh = PrimitiveMesh.Build(kind, segments);
        Assert.True(mesh.TriangleCount > 0);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Positions[t * 3], mesh.Positions[t * 3 + 1], mesh.Positions[t * 3 + 2]);
            // The first corner's normal stands for the whole face; the two checks below it demand
            // the same vector on the other corners, which is what makes the shape flat shaded.
            var n = mesh.Normals[t * 3];
            Assert.Equal(1f, n.Length(), 3);
            Assert.Equal(n, mesh.Normals[t * 3 + 1]);
            Assert.Equal(n, mesh.Normals[t * 3 + 2]);
            // Left-handed world: clockwise from outside, so the right-handed cross product points in.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0, $"{kind} triangle {t} winds the wrong way");
            // The solids surround the origin, so an outward normal has a positive dot product with
            // the triangle's centre. A plane passes through the origin, where that product would
            // be 0, so its normal is compared with the world's up direction instead.
            var centroid = (a + b + c) / 3f;
            if (kind == MeshKind.Plane) Assert.Equal(VectorMath.WorldUp, n);
            else Assert.True(Vector3.Dot(centroid, n) > 0, $"{kind} triangle {t} faces inward");
        }
    }

    /// <summary>
    /// Plane is left out because it is an open sheet: its border edges have no neighbour running
    /// the other way.
    /// </summary>
    [Theory]
    [InlineData(MeshKind.Box)]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Cone)]
    [InlineData(MeshKind.Capsule)]
    public void Solid_shapes_are_closed_every_edge_meets_its_reverse_once(MeshKind kind)
    {
        // A hole or a flipped triangle leaves an edge without its opposite twin.
        var mesh = PrimitiveMesh.Build(kind);
        // Counts directed edges. The keys compare floats exactly, so neighbouring triangles must
        // hold identical corner values; a rounding difference between them would read as a hole.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (var t = 0; t < mesh.TriangleCount; t++)
            for (var k = 0; k < 3; k++)
            {
                // The remainder closes the loop: k = 2 gives the edge from corner 2 back to corner
                // 0.
                var edge = (mesh.Positions[t * 3 + k], mesh.Positions[t * 3 + (k + 1) % 3]);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        foreach (var ((from, to), count) in edges)
        {
            Assert.Equal(1, count);
            // A missing reverse edge reads as 0 here and fails, while a count of 2 would mean more
            // than two triangles meet along the edge.
            Assert.Equal(1, edges.GetValueOrDefault((to, from)));
        }
    }

    [Theory]
    [InlineData(MeshKind.Box, 0.5f, 0.5f)]
    [InlineData(MeshKind.Sphere, 0.5f, 0.5f)]
    [InlineData(MeshKind.Cylinder, 0.5f, 0.5f)]
    [InlineData(MeshKind.Cone, 0.5f, 0.5f)]
    [InlineData(MeshKind.Capsule, 0.5f, 1f)]
    [InlineData(MeshKind.Plane, 0.5f, 0f)]
    public void Shapes_fill_the_documented_extent(MeshKind kind, float halfWidth, float halfHeight)
    {
        var mesh = PrimitiveMesh.Build(kind);
        // Vector3.Max and Min work per component, so these are the corners of the bounding box and
        // need not be vertices of the mesh.
        var max = mesh.Positions.Aggregate(Vector3.Max);
        var min = mesh.Positions.Aggregate(Vector3.Min);
        // Round shapes are polygons inside their circle: they may fall a little short of it sideways.
        Assert.InRange(max.X, halfWidth * 0.9f, halfWidth + 1e-5f);
        Assert.InRange(-min.X, halfWidth * 0.9f, halfWidth + 1e-5f);
        Assert.InRange(max.Z, halfWidth * 0.9f, halfWidth + 1e-5f);
        // Height gets no allowance, unlike width: the top and bottom must lie on the extent to
        // four decimals. The capsule reaches 1 each way, twice its half width.
        Assert.Equal(halfHeight, max.Y, 4);
        Assert.Equal(-halfHeight, min.Y, 4);
    }

    [Fact]
    public void The_default_sphere_is_low_poly_and_fewer_segments_give_fewer_triangles()
    {
        Assert.Equal(64, PrimitiveMesh.Get(MeshKind.Sphere).TriangleCount);
        Assert.Equal(36, PrimitiveMesh.Get(MeshKind.Sphere, 6).TriangleCount);
        Assert.Equal(12, PrimitiveMesh.Get(MeshKind.Box).TriangleCount);
        Assert.True(PrimitiveMesh.Get(MeshKind.Cone, 4).TriangleCount < PrimitiveMesh.Get(MeshKind.Cone).TriangleCount);
        // Equal requests return the same instance, so a mesh from Get is shared between its
        // callers.
        Assert.Same(PrimitiveMesh.Get(MeshKind.Cone, 6), PrimitiveMesh.Get(MeshKind.Cone, 6));
        // Out-of-range requests are clamped rather than refused.
        Assert.Equal(PrimitiveMesh.MinSegments, PrimitiveMesh.Get(MeshKind.Cone, 0).Segments);
        // A value outside the enum falls back to the box rather than throwing.
        Assert.Equal(MeshKind.Box, PrimitiveMesh.Get((MeshKind)99).Kind);
    }

    [Fact]
    public void The_coarse_sphere_is_a_closed_outward_octahedron_of_the_sphere_s_extent()
    {
        var mesh = PrimitiveMesh.CoarseSphere;
        Assert.Equal(MeshKind.Sphere, mesh.Kind);
        Assert.Equal(8, mesh.TriangleCount);
        // Add returns false for an edge already present, so a set is enough here to catch a
        // repeated direction. Eight triangles give 24 directed edges, which is 12 edges each
        // walked both ways.
        var edges = new HashSet<(Vector3, Vector3)>();
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[t * 3];
            var b = mesh.Positions[t * 3 + 1];
            var c = mesh.Positions[t * 3 + 2];
            var n = mesh.Normals[t * 3];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0, $"triangle {t} winds the wrong way");
            Assert.True(Vector3.Dot((a + b + c) / 3f, n) > 0, $"triangle {t} faces inward");
            for (var k = 0; k < 3; k++)
            {
                // The corners must lie on the sphere of radius 0.5 itself, which gives the coarse
                // shape the same extent as the finer one.
                Assert.Equal(0.5f, mesh.Positions[t * 3 + k].Length(), 4);
                Assert.True(edges.Add((mesh.Positions[t * 3 + k], mesh.Positions[t * 3 + (k + 1) % 3])), "an edge is used twice the same way");
            }
        }
        foreach (var (from, to) in edges) Assert.Contains((to, from), edges);
    }
}
