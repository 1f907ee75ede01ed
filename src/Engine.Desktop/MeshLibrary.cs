/*
 * Builds one graphics-card mesh per primitive kind in the constructor, which therefore needs an
 * open window with its graphics context. Lookups afterwards only index the array, and Dispose
 * releases the meshes, so it must run before that context closes.
 */
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>The primitive meshes uploaded to the graphics card once, one per <see cref="MeshKind"/>.</summary>
public sealed unsafe class MeshLibrary : IDisposable
{
    /// <summary>
    /// Indexed by the enum's numeric value, so the kinds must be numbered from 0 without gaps.
    /// </summary>
    private readonly Mesh[] meshes = new Mesh[Enum.GetValues<MeshKind>().Length];

    public MeshLibrary()
    {
        foreach (var kind in Enum.GetValues<MeshKind>()) meshes[(int)kind] = Upload(PrimitiveMesh.Get(kind));
    }

    public Mesh this[MeshKind kind] => meshes[(int)kind];

    public int TriangleCount(MeshKind kind) => meshes[(int)kind].TriangleCount;

    private static Mesh Upload(PrimitiveMesh source)
    {
        var count = source.Positions.Length;
        // Vertices are not shared through indices: each three in a row form a triangle, so 36
        // positions make 12.
        var mesh = new Mesh { VertexCount = count, TriangleCount = count / 3 };
        // Allocated with the library's allocator: UnloadMesh frees these arrays.
        mesh.Vertices = Raylib.New<float>((uint)(count * 3));
        mesh.Normals = Raylib.New<float>((uint)(count * 3));
        for (var i = 0; i < count; i++)
        {
            var p = source.Positions[i];
            var n = source.Normals[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (var i = 0; i < meshes.Length; i++)
        {
            if (meshes[i].VaoId != 0) Raylib.UnloadMesh(meshes[i]);
            // Clearing the slot zeroes its VaoId, so a second Dispose does not unload the mesh
            // again.
            meshes[i] = default;
        }
    }
}
