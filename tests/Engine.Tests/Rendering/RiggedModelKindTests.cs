/*
 * Checks how a RiggedModelKind turns a list of parts and a rig into a merged mesh, measured sizes
 * and a registry entry. In the merged mesh every vertex names a group, and moving it by that
 * group's matrix must give the same place as moving its part alone. The near mesh keeps all
 * triangles of the parts, while the far one drops or simplifies some. Most tests use the shared
 * TestModels.Figure; the others build kinds of their own, which are not entered in the registry.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Rendering;

public class RiggedModelKindTests
{
    /// <summary>
    /// Rest, full swing, a mix of both and walk alone. These are the only two pose values that the
    /// test rig reads.
    /// </summary>
    public static TheoryData<float, float> Poses() => new() { { 0f, 0f }, { 1f, 0f }, { 0.5f, 0.7f }, { 0f, 1f } };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_merged_mesh_moved_by_group_lands_where_the_parts_do(float swing, float walk)
    {
        var kind = TestModels.Figure;
        var pose = new ModelPose { Swing = swing, Walk = walk };
        // Sized for the largest number of groups allowed, although this figure's rig fills only
        // the first two.
        var groups = new Matrix4x4[RiggedModelKind.MaxGroups];
        kind.EvaluateGroups(pose, groups);
        var parts = kind.Parts;
        var matrices = new Matrix4x4[parts.Length];
        kind.Evaluate(pose, matrices);
        // Filled part by part, three corners per triangle. The merged mesh must keep that triangle
        // order, because the loop below matches the two lists by index.
        var expected = new List<Vector3>();
        for (var i = 0; i < parts.Length; i++)
            foreach (var p in parts[i].Primitive.Positions)
                expected.Add(Vector3.Transform(p, matrices[i]));

        var mesh = kind.Mesh();
        Assert.Same(mesh, kind.Mesh(ModelDetail.Near));
        Assert.Equal(expected.Count, mesh.Indices.Length);
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            var v = mesh.Indices[i];
            var placed = Vector3.Transform(mesh.Positions[v], groups[mesh.Groups[v]]);
            // Corners are rotated within each triangle, so compare triangles as sets of corners.
            var t = i / 3 * 3;
            // For i = 7 the triangle starts at t = 6, so corners 6, 7 and 8 are the candidates.
            // The small distance allows for rounding between the two ways of multiplying the
            // matrices.
            Assert.Contains(expected.Skip(t).Take(3), e => Vector3.Distance(e, placed) < 1e-4f);
        }
    }

    [Theory]
    [InlineData(ModelDetail.Near)]
    [InlineData(ModelDetail.Far)]
    public void Each_triangle_ends_on_a_vertex_carrying_its_face_normal_and_the_far_mesh_is_lighter(ModelDetail detail)
    {
        var mesh = TestModels.Figure.Mesh(detail);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            var b = mesh.Positions[mesh.Indices[t * 3 + 1]];
            var c = mesh.Positions[mesh.Indices[t * 3 + 2]];
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Only the third corner has to carry the face's normal. The first two may be shared
            // with triangles facing elsewhere, which is what lets the vertex count fall.
            var carried = mesh.Normals[mesh.Indices[t * 3 + 2]];
            // Clockwise from outside: the right-handed face normal points against the outward one.
            Assert.True(Vector3.Dot(face, carried) < -0.999f, $"triangle {t}: {face} vs {carried}");
        }
        // Without sharing there would be as many vertices as indices, so this demands a saving of
        // more than half.
        Assert.True(mesh.Positions.Length < mesh.Indices.Length / 2, "vertices are shared between triangles");
        Assert.Contains(true, mesh.Tinted);
        Assert.Contains(false, mesh.Tinted);
        if (detail == ModelDetail.Far) Assert.True(mesh.TriangleCount < TestModels.Figure.Mesh().TriangleCount);
        else Assert.Equal(TestModels.Figure.TriangleCount, mesh.TriangleCount);
    }

    [Fact]
    public void Without_sizes_given_a_kind_measures_its_rest_pose()
    {
        var kind = TestModels.Figure;
        Assert.Equal(2, kind.GroupCount);
        // The head's top is at 1.25 + 0.2.
        Assert.Equal(1.45f, kind.Height, 3);
        // The body box spans 0 to 1 in height, so the figure stands on 0 and its middle is half
        // its height.
        Assert.Equal(1.45f / 2, kind.CullCentre.Y, 2);
        // The lower bound is just under half the height, 0.725, which a sphere around the middle
        // needs to reach both the head and the ground.
        Assert.InRange(kind.CullRadius, 0.72f, 1.2f);
        Assert.InRange(kind.ShadowRadius, 0.3f, 0.6f);
        // Sizes that are given replace the measured ones. Constructing a kind does not register
        // it, yet it still gets an Index of its own.
        var sized = new RiggedModelKind("unregistered", TestModels.FigureParts, new TestModels.ArmRig()) { Height = 3f, CullRadius = 4f };
        Assert.Equal(3f, sized.Height);
        Assert.Equal(4f, sized.CullRadius);
        Assert.False(sized.IsRegistered);
        Assert.NotEqual(TestModels.Figure.Index, sized.Index);
    }

    [Fact]
    public void Registering_names_a_kind_once_and_bad_parts_are_refused_with_a_clear_message()
    {
        Assert.Same(TestModels.Figure, RiggedModelKinds.Find("Test/Figure"));
        Assert.Contains(TestModels.Figure, RiggedModelKinds.All);
        Assert.True(TestModels.Figure.IsRegistered);
        Assert.Null(RiggedModelKinds.Find("Test/Nothing"));
        // A second kind may be built under a taken name; it is Register that refuses it.
        var twin = new RiggedModelKind("Test/Figure", TestModels.FigureParts, new TestModels.ArmRig());
        Assert.Contains("already registered", Assert.Throws<InvalidOperationException>(() => RiggedModelKinds.Register(twin)).Message);

        // Groups count from 0, so MaxGroups itself is the first invalid number. The constructor
        // rejects it, as it does an empty part list, before any registering.
        ModelPart[] badGroup = [new(MeshKind.Box, RiggedModelKind.MaxGroups, Vector3.Zero, Vector3.One, Vector4.One)];
        Assert.Contains("outside 0..3", Assert.Throws<ArgumentException>(() => new RiggedModelKind("Test/Bad", badGroup, new TestModels.ArmRig())).Message);
        Assert.Throws<ArgumentException>(() => new RiggedModelKind("Test/Empty", [], new TestModels.ArmRig()));
    }

    /// <summary>A leg box whose top lies under a body box marked with an unseen underside.</summary>
    private static readonly ModelPart[] StackedParts =
    [
        new(MeshKind.Box, 0, new(0, 1.5f, 0), new(1f, 1f, 1f), Vector4.One, UndersideUnseen: true),
        new(MeshKind.Box, 1, new(0, 0.5f, 0), new(0.4f, 1f, 0.4f), Vector4.One),
        new(MeshKind.Sphere, 0, new(0, 2.3f, 0), new(0.5f, 0.5f, 0.5f), Vector4.One, Segments: 6),
    ];

    [Fact]
    public void The_far_mesh_leaves_out_marked_undersides_and_covered_facets_and_keeps_the_rest()
    {
        // The body's underside and the leg's top both lie at height 1, and the leg is 0.4 wide
        // under a body 1 wide, so that top is wholly covered.
        var kind = new RiggedModelKind("unregistered stack", StackedParts, new TestModels.ArmRig());
        var near = kind.Mesh(ModelDetail.Near);
        var far = kind.Mesh(ModelDetail.Far);
        Assert.Equal(12 + 12 + 36, near.TriangleCount);
        // The body loses its bottom (2), the leg its covered top (2), the head becomes an octahedron (8).
        Assert.Equal(10 + 10 + 8, far.TriangleCount);
        // Counts a group's triangles whose normal has its Y within the given range, reading normal
        // and height from the third vertex. The limit of 2.01 keeps the body's top at 2 and shuts
        // out the head, which shares group 0 but starts at 2.05.
        int Facing(RiggedModelMesh mesh, int group, float minY, float maxY)
        {
            var n = 0;
            for (var t = 0; t < mesh.TriangleCount; t++)
            {
                var v = mesh.Indices[t * 3 + 2];
                if (mesh.Groups[v] == group && mesh.Normals[v].Y >= minY && mesh.Normals[v].Y <= maxY && mesh.Positions[v].Y < 2.01f) n++;
            }
            return n;
        }
        Assert.Equal(0, Facing(far, 0, -1.1f, -0.99f));
        Assert.Equal(2, Facing(far, 0, 0.99f, 1.1f));
        // The leg keeps its sole (it is not marked) but not the top hidden in the body.
        Assert.Equal(2, Facing(far, 1, -1.1f, -0.99f));
        Assert.Equal(0, Facing(far, 1, 0.99f, 1.1f));
        // The near mesh still has the covered top, so the culling belongs to the far mesh alone.
        Assert.Equal(2, Facing(near, 1, 0.99f, 1.1f));
        // Dropped facets leave no vertex behind.
        var used = new HashSet<ushort>(far.Indices);
        // Each stored vertex must be used by some index, so the distinct indices number exactly as
        // many as the positions.
        Assert.Equal(far.Positions.Length, used.Count);
    }
}
