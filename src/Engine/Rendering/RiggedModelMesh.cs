using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// All parts of one rigged model kind merged into a single indexed mesh at rest, in model space,
/// each vertex tagged with its part's group, colour and tint flag. The backend draws every model of a
/// kind as one instance of this mesh, moving each group by the matrices of
/// <see cref="RiggedModelKind.EvaluateGroups"/>: the same placement <see cref="RiggedModelKind.Evaluate"/>
/// gives part by part.
/// <para>Vertices are shared between the triangles of a part that meet at them, yet every facet keeps
/// its own flat normal: the last vertex of each triangle (the one a flat-shaded value is taken from)
/// is "owned" by that triangle's plane and carries its normal. A vertex is owned by one plane only,
/// so a few vertices are duplicated where the planes around them outnumber them. Triangles keep the
/// primitives' clockwise winding seen from outside.</para>
/// </summary>
public sealed class RiggedModelMesh
{
    private RiggedModelMesh(RiggedModelKind kind, ModelDetail detail, Vector3[] positions, Vector3[] normals, Vector4[] colors, byte[] groups, bool[] tinted, ushort[] indices)
    {
        Kind = kind;
        Detail = detail;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Groups = groups;
        Tinted = tinted;
        Indices = indices;
    }

    public RiggedModelKind Kind { get; }

    public ModelDetail Detail { get; }

    public Vector3[] Positions { get; }

    /// <summary>The face normal of the triangles whose last vertex this is (zero for vertices that end no triangle).</summary>
    public Vector3[] Normals { get; }

    /// <summary>The part's own colour (tinted parts are drawn in the model's tint instead).</summary>
    public Vector4[] Colors { get; }

    /// <summary>The group each vertex rides on (<see cref="ModelPart.Group"/>).</summary>
    public byte[] Groups { get; }

    public bool[] Tinted { get; }

    /// <summary>Three vertex indices per triangle; the third one carries the triangle's normal.</summary>
    public ushort[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Builds the merged mesh of a kind (<see cref="RiggedModelKind.Mesh"/> keeps one per detail).</summary>
    public static RiggedModelMesh Build(RiggedModelKind kind, ModelDetail detail = ModelDetail.Near)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var owned = new List<bool>();
        var colors = new List<Vector4>();
        var groups = new List<byte>();
        var tinted = new List<bool>();
        var indices = new List<ushort>();

        ushort AddVertex(Vector3 position, in ModelPart part)
        {
            var index = checked((ushort)positions.Count);
            positions.Add(position);
            normals.Add(Vector3.Zero);
            owned.Add(false);
            colors.Add(part.Color);
            groups.Add((byte)part.Group);
            tinted.Add(part.Tinted);
            return index;
        }

        Span<ushort> tri = stackalloc ushort[3];
        var far = detail == ModelDetail.Far;
        var parts = kind.Parts;
        var boxes = far ? InsideOfBoxes(parts) : [];
        for (var p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            var rest = part.RestMatrix;
            Matrix4x4.Invert(rest, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var mesh = !far || part.Mesh is MeshKind.Box or MeshKind.Plane ? part.Primitive
                : part.Mesh == MeshKind.Sphere && part.Primitive.Segments >= RiggedModelKind.FarSegments ? PrimitiveMesh.CoarseSphere
                : PrimitiveMesh.Get(part.Mesh, Math.Min(RiggedModelKind.FarSegments, part.Primitive.Segments));
            // Welded within the part only: parts keep their own colour and group.
            var welded = new Dictionary<Vector3, ushort>();
            for (var t = 0; t < mesh.TriangleCount; t++)
            {
                var normal = VectorMath.Normalized(Vector3.TransformNormal(mesh.Normals[t * 3], normalMatrix));
                if (far && Unseen(part, p, mesh, t, rest, normal, boxes)) continue;
                for (var k = 0; k < 3; k++)
                {
                    var local = mesh.Positions[t * 3 + k];
                    if (!welded.TryGetValue(local, out var index))
                    {
                        index = AddVertex(Vector3.Transform(local, rest), part);
                        welded[local] = index;
                    }
                    tri[k] = index;
                }
                var last = ChooseOwner(tri, normal, normals, owned);
                if (last < 0)
                {
                    // Every corner already speaks for another plane: give this one its own copy.
                    tri[2] = AddVertex(positions[tri[2]], part);
                    last = 2;
                }
                normals[tri[last]] = normal;
                owned[tri[last]] = true;
                // Rotating the corners keeps the winding and puts the owner last.
                indices.Add(tri[(last + 1) % 3]);
                indices.Add(tri[(last + 2) % 3]);
                indices.Add(tri[last]);
            }
        }
        return new RiggedModelMesh(kind, detail, positions.ToArray(), normals.ToArray(), colors.ToArray(), groups.ToArray(), tinted.ToArray(), indices.ToArray());
    }

    /// <summary>Faces pointing straight down have a normal with at most this height.</summary>
    private const float DownwardNormalY = -0.95f;

    /// <summary>How far a face is moved out along its normal before testing whether a box holds it.</summary>
    private const float EnclosedProbe = 0.01f;

    /// <summary>
    /// Whether the far model leaves a facet out: a flat underside of a part marked
    /// <see cref="ModelPart.UndersideUnseen"/>, or a facet that another box part at rest wholly covers
    /// (just outside it lies inside that box, as the top of a leg under the body).
    /// </summary>
    private static bool Unseen(in ModelPart part, int partIndex, PrimitiveMesh mesh, int triangle, in Matrix4x4 rest, Vector3 normal, Matrix4x4[] boxes)
    {
        if (part.UndersideUnseen && normal.Y < DownwardNormalY) return true;
        for (var b = 0; b < boxes.Length; b++)
        {
            if (b == partIndex || boxes[b].M44 == 0f) continue;
            var inside = true;
            for (var k = 0; k < 3 && inside; k++)
            {
                var probe = Vector3.Transform(Vector3.Transform(mesh.Positions[triangle * 3 + k], rest) + normal * EnclosedProbe, boxes[b]);
                inside = MathF.Abs(probe.X) <= 0.5f && MathF.Abs(probe.Y) <= 0.5f && MathF.Abs(probe.Z) <= 0.5f;
            }
            if (inside) return true;
        }
        return false;
    }

    /// <summary>Per part, the matrix from model space into the unit box of a box part (all zero for other parts).</summary>
    private static Matrix4x4[] InsideOfBoxes(ReadOnlySpan<ModelPart> parts)
    {
        var boxes = new Matrix4x4[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (parts[i].Mesh == MeshKind.Box && Matrix4x4.Invert(parts[i].RestMatrix, out var inverse))
                boxes[i] = inverse;
        return boxes;
    }

    /// <summary>A corner already owned by this plane, else a free corner, else −1.</summary>
    private static int ChooseOwner(ReadOnlySpan<ushort> tri, Vector3 normal, List<Vector3> normals, List<bool> owned)
    {
        for (var k = 0; k < 3; k++)
            if (owned[tri[k]] && Vector3.DistanceSquared(normals[tri[k]], normal) < 1e-8f) return k;
        for (var k = 0; k < 3; k++)
            if (!owned[tri[k]]) return k;
        return -1;
    }
}
