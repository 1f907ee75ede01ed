/*
 * Checks the merged soldier meshes against the separate parts they are built from. The first test
 * poses a soldier by both routes, one matrix per part and one per vertex group, and expects the
 * same corners. The others check the vertex and normal layout of the triangles, and how the near
 * and far versions differ.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Tests.Content.Units;

public class SoldierMeshTests
{
    /// <summary>
    /// Three rows per kind: at rest, mid-stride with the weapon partly swung, and half fallen with
    /// the swing complete. Kinds come from the enum, so a new one is covered without editing this
    /// list.
    /// </summary>
    public static TheoryData<SoldierKind, float, float, float, float> Poses()
    {
        var data = new TheoryData<SoldierKind, float, float, float, float>();
        foreach (var kind in Enum.GetValues<SoldierKind>())
        {
            data.Add(kind, 0f, 0f, 0f, 0f);
            data.Add(kind, 1f, 0.3f, 0.6f, 0f);
            data.Add(kind, 0.5f, 0.8f, 1f, 0.5f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_merged_mesh_moved_by_group_lands_where_the_parts_do(SoldierKind kind, float walk, float phase, float swing, float fall)
    {
        var pose = new ModelPose { Walk = walk, WalkPhase = phase, Swing = swing, Fall = fall };
        var groups = new Matrix4x4[SoldierModels.GroupCount];
        SoldierModels.EvaluateGroups(kind, pose, groups);
        var parts = SoldierModels.Parts(kind);
        var matrices = new Matrix4x4[parts.Length];
        SoldierModels.Evaluate(kind, pose, matrices);
        // Part positions are plain triangle corners, three per triangle in drawing order, which is
        // why this list can be matched against the mesh's index list.
        var expected = new List<Vector3>();
        for (var i = 0; i < parts.Length; i++)
            foreach (var p in parts[i].Primitive.Positions)
                expected.Add(Vector3.Transform(p, matrices[i]));

        var mesh = SoldierModels.Model(kind).Mesh();
        Assert.Equal(expected.Count, mesh.Indices.Length);
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            var v = mesh.Indices[i];
            var placed = Vector3.Transform(mesh.Positions[v], groups[mesh.Groups[v]]);
            // Corners are rotated within each triangle, so compare triangles as sets of corners.
            var t = i / 3 * 3;
            // Rounds down to the triangle's first corner: i = 7 gives 6, so the vertex may match
            // corner 6, 7 or 8.
            Assert.Contains(expected.Skip(t).Take(3), e => Vector3.Distance(e, placed) < 1e-4f);
        }
    }

    [Theory]
    [InlineData(SoldierKind.Swordsman, ModelDetail.Near)]
    [InlineData(SoldierKind.Pikeman, ModelDetail.Near)]
    [InlineData(SoldierKind.Marksman, ModelDetail.Far)]
    [InlineData(SoldierKind.Enemy, ModelDetail.Far)]
    public void Each_triangle_ends_on_a_vertex_carrying_its_face_normal_and_shares_the_rest(SoldierKind kind, ModelDetail detail)
    {
        var mesh = SoldierModels.Model(kind).Mesh(detail);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            var b = mesh.Positions[mesh.Indices[t * 3 + 1]];
            var c = mesh.Positions[mesh.Indices[t * 3 + 2]];
            // A triangle without area would give a NaN normal here, and the comparison below would
            // then fail too.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The face normal is read from the third index only. The other two corners may carry
            // the normal of a neighbouring face, which is what lets vertices be shared; rotating
            // or reordering indices would break this.
            var carried = mesh.Normals[mesh.Indices[t * 3 + 2]];
            // Clockwise from outside: the right-handed face normal points against the outward one.
            Assert.True(Vector3.Dot(face, carried) < -0.999f, $"{kind} triangle {t}: {face} vs {carried}");
        }
        // With 100 triangles there are 300 indices, so fewer than 150 vertices are allowed.
        Assert.True(mesh.Positions.Length < mesh.Indices.Length / 2, "vertices are shared between triangles");
    }

    [Fact]
    public void Far_models_are_lighter_and_tint_marks_the_tunic()
    {
        foreach (var kind in Enum.GetValues<SoldierKind>())
        {
            var near = SoldierModels.Model(kind).Mesh(ModelDetail.Near);
            var far = SoldierModels.Model(kind).Mesh(ModelDetail.Far);
            Assert.Equal(SoldierModels.TriangleCount(kind), near.TriangleCount);
            Assert.True(far.TriangleCount < near.TriangleCount);
            Assert.Contains(true, near.Tinted);
            Assert.Contains(false, near.Tinted);
        }
    }
}
