/*
 * Checks the merged meshes of the unit models against the rig they are built from. UnitModelRig
 * supplies each kind's parts along with matrices per part and per group, and UnitModelMesh
 * supplies one indexed mesh per kind and detail level. Moving the mesh's vertices by group must
 * land where the separately moved parts do. Further tests cover winding, shared vertices, the
 * lighter far version and the team colour marks.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Rendering;

public class UnitModelMeshTests
{
    /// <summary>
    /// Three poses per kind: at rest, walking with a partial swing, and a full swing while half
    /// fallen, so that the group matrices are also tested in combination.
    /// </summary>
    public static TheoryData<UnitKind, float, float, float, float> Poses()
    {
        var data = new TheoryData<UnitKind, float, float, float, float>();
        foreach (var kind in Enum.GetValues<UnitKind>())
        {
            data.Add(kind, 0f, 0f, 0f, 0f);
            data.Add(kind, 1f, 0.3f, 0.6f, 0f);
            data.Add(kind, 0.5f, 0.8f, 1f, 0.5f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_merged_mesh_moved_by_group_lands_where_the_parts_do(UnitKind kind, float walk, float phase, float swing, float fall)
    {
        var pose = new ModelPose { Walk = walk, WalkPhase = phase, Swing = swing, Fall = fall };
        var groups = new Matrix4x4[UnitModelRig.GroupCount];
        UnitModelRig.EvaluateGroups(kind, pose, groups);
        var parts = UnitModelRig.Parts(kind);
        var matrices = new Matrix4x4[parts.Length];
        UnitModelRig.Evaluate(kind, pose, matrices);
        // Corners in part order, three per triangle, the order the merged mesh has to follow for
        // the comparison by index below.
        var expected = new List<Vector3>();
        for (var i = 0; i < parts.Length; i++)
            foreach (var p in parts[i].Primitive.Positions)
                expected.Add(Vector3.Transform(p, matrices[i]));

        var mesh = UnitModelMesh.Get(kind);
        // Equal counts mean that the mesh fetched without a detail level leaves out no triangle of
        // the parts.
        Assert.Equal(expected.Count, mesh.Indices.Length);
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            var v = mesh.Indices[i];
            // The group stored with the vertex selects its matrix; a vertex shared by parts of
            // different groups would land wrongly for one of them.
            var placed = Vector3.Transform(mesh.Positions[v], groups[(int)mesh.Groups[v]]);
            // Corners are rotated within each triangle, so compare triangles as sets of corners.
            var t = i / 3 * 3;
            // Corner order inside a triangle is free, but the triangle itself must match: i = 10
            // gives t = 9, so corners 9 to 11 are searched.
            Assert.Contains(expected.Skip(t).Take(3), e => Vector3.Distance(e, placed) < 1e-4f);
        }
    }

    [Theory]
    [InlineData(UnitKind.Swordsman, UnitDetail.Near)]
    [InlineData(UnitKind.Pikeman, UnitDetail.Near)]
    [InlineData(UnitKind.Marksman, UnitDetail.Far)]
    [InlineData(UnitKind.Enemy, UnitDetail.Far)]
    public void Each_triangle_ends_on_a_vertex_carrying_its_face_normal_and_shares_the_rest(UnitKind kind, UnitDetail detail)
    {
        var mesh = UnitModelMesh.Get(kind, detail);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            var b = mesh.Positions[mesh.Indices[t * 3 + 1]];
            var c = mesh.Positions[mesh.Indices[t * 3 + 2]];
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The third corner is the one that must hold the face's normal; the other two may
            // belong to neighbours with different normals.
            var carried = mesh.Normals[mesh.Indices[t * 3 + 2]];
            // Clockwise from outside: the right-handed face normal points against the outward one.
            Assert.True(Vector3.Dot(face, carried) < -0.999f, $"{kind} triangle {t}: {face} vs {carried}");
        }
        // Unshared corners would need one vertex per index, so fewer than half shows real reuse.
        Assert.True(mesh.Positions.Length < mesh.Indices.Length / 2, "vertices are shared between triangles");
    }

    [Fact]
    public void Far_models_are_lighter_and_team_colour_marks_the_tunic()
    {
        foreach (var kind in Enum.GetValues<UnitKind>())
        {
            var near = UnitModelMesh.Get(kind, UnitDetail.Near);
            var far = UnitModelMesh.Get(kind, UnitDetail.Far);
            // The rig's own count is the reference for the near mesh, while the far one only has
            // to be smaller.
            Assert.Equal(UnitModelRig.TriangleCount(kind), near.TriangleCount);
            Assert.True(far.TriangleCount < near.TriangleCount);
            // Both values must occur: a mesh coloured all over would fail just as one without any
            // team colour would.
            Assert.Contains(true, near.TeamColored);
            Assert.Contains(false, near.TeamColored);
        }
    }
}
