using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Desktop;

namespace Tarnwick.Tests;

public class FarFacetsTests
{
    private static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Two legs 0.06 apart, a thin blade out in front, and a post 0.3 beside the right leg.</summary>
    private static readonly RiggedModelKind Fixture = new("FarFacetsFixture", [
        new ModelPart(MeshKind.Box, 0, new(-0.13f, 0.36f, 0), new(0.2f, 0.72f, 0.24f), Grey),
        new ModelPart(MeshKind.Box, 1, new(0.13f, 0.36f, 0), new(0.2f, 0.72f, 0.24f), Grey),
        new ModelPart(MeshKind.Box, 2, new(0, 1f, 1.5f), new(0.08f, 0.03f, 0.8f), Grey),
        new ModelPart(MeshKind.Box, 3, new(0.63f, 0.36f, 0), new(0.2f, 0.72f, 0.24f), Grey),
    ], new StillRig());

    private static List<(Vector3 Normal, Vector3 Centre)> Facets(RiggedModelMesh mesh, ushort[] indices)
    {
        var facets = new List<(Vector3, Vector3)>();
        for (var t = 0; t < indices.Length; t += 3)
        {
            var centre = (mesh.Positions[indices[t]] + mesh.Positions[indices[t + 1]] + mesh.Positions[indices[t + 2]]) / 3;
            facets.Add((mesh.Normals[indices[t + 2]], centre));
        }
        return facets;
    }

    private static int Count(List<(Vector3 Normal, Vector3 Centre)> facets, Vector3 normal, Func<Vector3, bool> where) =>
        facets.Count(f => Vector3.Distance(f.Normal, normal) < 1e-3f && where(f.Centre));

    [Fact]
    public void Far_models_leave_out_the_inner_sides_of_close_legs_and_the_ends_of_a_thin_blade_only()
    {
        var mesh = Fixture.Mesh(ModelDetail.Far);
        var all = Facets(mesh, mesh.Indices);
        var kept = Facets(mesh, FarFacets.Indices(mesh));

        // The legs' sides that face each other across the narrow gap (both triangles of each)...
        Assert.Equal(2, Count(all, Vector3.UnitX, c => MathF.Abs(c.X + 0.03f) < 0.01f));
        Assert.Equal(0, Count(kept, Vector3.UnitX, c => MathF.Abs(c.X + 0.03f) < 0.01f));
        Assert.Equal(0, Count(kept, -Vector3.UnitX, c => MathF.Abs(c.X - 0.03f) < 0.01f));
        // ...but the outer sides, and the sides across the wide gap to the post, stay.
        Assert.Equal(2, Count(kept, -Vector3.UnitX, c => MathF.Abs(c.X + 0.23f) < 0.01f));
        Assert.Equal(2, Count(kept, Vector3.UnitX, c => MathF.Abs(c.X - 0.23f) < 0.01f));
        Assert.Equal(2, Count(kept, -Vector3.UnitX, c => MathF.Abs(c.X - 0.53f) < 0.01f));
        // The blade's ends (0.08 x 0.03) go, its long sides stay.
        Assert.Equal(4, Count(all, Vector3.UnitZ, c => c.Z > 1.8f) + Count(all, -Vector3.UnitZ, c => c.Z < 1.2f && c.Y > 0.9f));
        Assert.Equal(0, Count(kept, Vector3.UnitZ, c => c.Z > 1.8f) + Count(kept, -Vector3.UnitZ, c => c.Z < 1.2f && c.Y > 0.9f));
        var up = new Vector3(0, 1, 0);
        Assert.Equal(2, Count(kept, up, c => c.Z >= 1.1f));
        Assert.Equal(2, Count(kept, Vector3.UnitX, c => c.Z >= 1.1f));
        // Nothing else is left out.
        Assert.Equal(all.Count - 8, kept.Count);
    }
}
