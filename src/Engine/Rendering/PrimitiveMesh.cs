using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Triangles of a primitive shape in the engine's left-handed space, three vertices per triangle with
/// a flat normal each (the faceted low-polygon look). Seen from outside, every triangle runs
/// clockwise, so <c>Cross(b − a, c − a)</c> points inward; the desktop backend mirrors z at its
/// boundary, which turns them into the counter-clockwise front faces its graphics library expects.
/// </summary>
public sealed class PrimitiveMesh
{
    private PrimitiveMesh(MeshKind kind, Vector3[] positions, Vector3[] normals)
    {
        Kind = kind;
        Positions = positions;
        Normals = normals;
    }

    public MeshKind Kind { get; }

    public Vector3[] Positions { get; }

    /// <summary>One outward unit normal per vertex, equal for the three vertices of a triangle.</summary>
    public Vector3[] Normals { get; }

    public int TriangleCount => Positions.Length / 3;

    /// <summary>Segments around the round shapes: enough to read as round from the game's camera, few enough to draw thousands.</summary>
    public const int RoundSegments = 8;

    /// <summary>Latitude bands of the sphere: with 8 segments it has 64 triangles.</summary>
    public const int SphereBands = 5;

    private static readonly PrimitiveMesh[] Cache = new PrimitiveMesh[Enum.GetValues<MeshKind>().Length];

    /// <summary>The shared mesh of a kind (built once per process).</summary>
    public static PrimitiveMesh Get(MeshKind kind)
    {
        var i = (int)kind;
        if ((uint)i >= (uint)Cache.Length) i = (int)MeshKind.Box;
        lock (Cache)
            return Cache[i] ??= Build((MeshKind)i);
    }

    public static PrimitiveMesh Build(MeshKind kind)
    {
        var b = new Builder();
        switch (kind)
        {
            case MeshKind.Sphere: BuildSphere(b); break;
            case MeshKind.Cylinder: BuildCylinder(b); break;
            case MeshKind.Cone: BuildCone(b); break;
            case MeshKind.Capsule: BuildCapsule(b); break;
            case MeshKind.Plane: BuildPlane(b); break;
            default: BuildBox(b); kind = MeshKind.Box; break;
        }
        return new PrimitiveMesh(kind, b.Positions.ToArray(), b.Normals.ToArray());
    }

    private static void BuildBox(Builder b)
    {
        var h = 0.5f;
        Span<Vector3> c =
        [
            new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h),
            new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h),
        ];
        b.Quad(c[0], c[1], c[2], c[3]); // back (−z)
        b.Quad(c[5], c[4], c[7], c[6]); // front (+z)
        b.Quad(c[4], c[0], c[3], c[7]); // left
        b.Quad(c[1], c[5], c[6], c[2]); // right
        b.Quad(c[3], c[2], c[6], c[7]); // top
        b.Quad(c[4], c[5], c[1], c[0]); // bottom
    }

    private static Vector3 Ring(int segment, float radius, float y)
    {
        var a = segment % RoundSegments * (MathF.Tau / RoundSegments);
        return new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
    }

    private static void BuildSphere(Builder b)
    {
        const float r = 0.5f;
        for (var band = 0; band < SphereBands; band++)
        {
            var lat0 = MathF.PI * band / SphereBands;
            var lat1 = MathF.PI * (band + 1) / SphereBands;
            float y0 = MathF.Cos(lat0) * r, y1 = MathF.Cos(lat1) * r;
            float r0 = MathF.Sin(lat0) * r, r1 = MathF.Sin(lat1) * r;
            for (var s = 0; s < RoundSegments; s++)
            {
                var a0 = Ring(s, r0, y0);
                var a1 = Ring(s + 1, r0, y0);
                var b0 = Ring(s, r1, y1);
                var b1 = Ring(s + 1, r1, y1);
                if (band == 0) b.Triangle(a0, b0, b1);
                else if (band == SphereBands - 1) b.Triangle(a0, b0, a1);
                else b.Quad(a0, a1, b1, b0);
            }
        }
    }

    private static void Disc(Builder b, float y, float radius)
    {
        // A fan from one rim vertex: segments − 2 triangles, no centre vertex.
        var first = Ring(0, radius, y);
        for (var s = 1; s < RoundSegments - 1; s++)
            b.Triangle(first, Ring(s, radius, y), Ring(s + 1, radius, y));
    }

    private static void BuildCylinder(Builder b)
    {
        const float r = 0.5f;
        for (var s = 0; s < RoundSegments; s++)
            b.Quad(Ring(s, r, -0.5f), Ring(s + 1, r, -0.5f), Ring(s + 1, r, 0.5f), Ring(s, r, 0.5f));
        Disc(b, 0.5f, r);
        Disc(b, -0.5f, r);
    }

    private static void BuildCone(Builder b)
    {
        const float r = 0.5f;
        var tip = new Vector3(0, 0.5f, 0);
        for (var s = 0; s < RoundSegments; s++)
            b.Triangle(Ring(s, r, -0.5f), Ring(s + 1, r, -0.5f), tip);
        Disc(b, -0.5f, r);
    }

    private static void BuildCapsule(Builder b)
    {
        const float r = 0.5f;
        const int capBands = 2;
        for (var s = 0; s < RoundSegments; s++)
            b.Quad(Ring(s, r, -0.5f), Ring(s + 1, r, -0.5f), Ring(s + 1, r, 0.5f), Ring(s, r, 0.5f));
        for (var sign = -1; sign <= 1; sign += 2)
        {
            for (var band = 0; band < capBands; band++)
            {
                // From the equator (band 0) up to the pole.
                var lat0 = MathF.PI / 2 * band / capBands;
                var lat1 = MathF.PI / 2 * (band + 1) / capBands;
                float y0 = sign * (0.5f + MathF.Sin(lat0) * r), y1 = sign * (0.5f + MathF.Sin(lat1) * r);
                float r0 = MathF.Cos(lat0) * r, r1 = MathF.Cos(lat1) * r;
                for (var s = 0; s < RoundSegments; s++)
                {
                    if (band == capBands - 1) b.Triangle(Ring(s, r0, y0), Ring(s + 1, r0, y0), Ring(s, r1, y1));
                    else b.Quad(Ring(s, r0, y0), Ring(s + 1, r0, y0), Ring(s + 1, r1, y1), Ring(s, r1, y1));
                }
            }
        }
    }

    private static void BuildPlane(Builder b)
    {
        var h = 0.5f;
        b.Quad(new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), Vector3.UnitY);
    }

    /// <summary>
    /// Collects triangles of a convex shape around the origin and orients each one: its normal is
    /// the face normal turned away from the centre (or the given outward hint), and its vertices are
    /// ordered to run clockwise seen from outside.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3? outward = null)
        {
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-12f) return; // a degenerate sliver at a pole
            var n = Vector3.Normalize(cross);
            var hint = outward ?? (a + b + c) / 3f;
            if (Vector3.Dot(n, hint) < 0) n = -n;
            if (Vector3.Dot(cross, n) > 0) (b, c) = (c, b);
            Positions.Add(a);
            Positions.Add(b);
            Positions.Add(c);
            Normals.Add(n);
            Normals.Add(n);
            Normals.Add(n);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? outward = null)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }
    }
}
