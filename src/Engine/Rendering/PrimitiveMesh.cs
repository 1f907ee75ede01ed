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
    private PrimitiveMesh(MeshKind kind, int segments, Vector3[] positions, Vector3[] normals)
    {
        Kind = kind;
        Segments = segments;
        Positions = positions;
        Normals = normals;
    }

    public MeshKind Kind { get; }

    /// <summary>Segments around the round shapes (boxes and planes ignore it).</summary>
    public int Segments { get; }

    public Vector3[] Positions { get; }

    /// <summary>One outward unit normal per vertex, equal for the three vertices of a triangle.</summary>
    public Vector3[] Normals { get; }

    public int TriangleCount => Positions.Length / 3;

    /// <summary>Segments around the round shapes: enough to read as round from the game's camera, few enough to draw thousands.</summary>
    public const int RoundSegments = 8;

    /// <summary>The fewest segments a round shape can have.</summary>
    public const int MinSegments = 3;

    public const int MaxSegments = 32;

    private static readonly Dictionary<(MeshKind, int), PrimitiveMesh> Cache = new();

    /// <summary>The shared mesh of a kind with <see cref="RoundSegments"/> (built once per process).</summary>
    public static PrimitiveMesh Get(MeshKind kind) => Get(kind, RoundSegments);

    /// <summary>The shared mesh of a kind with that many segments around (clamped to 3–32).</summary>
    public static PrimitiveMesh Get(MeshKind kind, int segments)
    {
        if (!Enum.IsDefined(kind)) kind = MeshKind.Box;
        segments = Math.Clamp(segments, MinSegments, MaxSegments);
        lock (Cache)
        {
            if (!Cache.TryGetValue((kind, segments), out var mesh)) Cache[(kind, segments)] = mesh = Build(kind, segments);
            return mesh;
        }
    }

    private static readonly Lazy<PrimitiveMesh> Octahedron = new(() =>
    {
        var b = new Builder(4);
        BuildSphere(b, bands: 2);
        return new PrimitiveMesh(MeshKind.Sphere, 4, b.Positions.ToArray(), b.Normals.ToArray());
    });

    /// <summary>The lightest sphere: 4 segments in 2 bands, an octahedron of 8 triangles (what a ball a few pixels across needs).</summary>
    public static PrimitiveMesh CoarseSphere => Octahedron.Value;

    /// <summary>Latitude bands of a sphere: 5 with 8 segments (64 triangles), 4 with 6 (36).</summary>
    public static int SphereBands(int segments) => segments / 2 + 1;

    public static PrimitiveMesh Build(MeshKind kind, int segments = RoundSegments)
    {
        segments = Math.Clamp(segments, MinSegments, MaxSegments);
        var b = new Builder(segments);
        switch (kind)
        {
            case MeshKind.Sphere: BuildSphere(b); break;
            case MeshKind.Cylinder: BuildCylinder(b); break;
            case MeshKind.Cone: BuildCone(b); break;
            case MeshKind.Capsule: BuildCapsule(b); break;
            case MeshKind.Plane: BuildPlane(b); break;
            default: BuildBox(b); kind = MeshKind.Box; break;
        }
        return new PrimitiveMesh(kind, segments, b.Positions.ToArray(), b.Normals.ToArray());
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


    private static void BuildSphere(Builder b, int bands = 0)
    {
        const float r = 0.5f;
        if (bands < 2) bands = SphereBands(b.Segments);
        for (var band = 0; band < bands; band++)
        {
            var lat0 = MathF.PI * band / bands;
            var lat1 = MathF.PI * (band + 1) / bands;
            float y0 = MathF.Cos(lat0) * r, y1 = MathF.Cos(lat1) * r;
            float r0 = MathF.Sin(lat0) * r, r1 = MathF.Sin(lat1) * r;
            for (var s = 0; s < b.Segments; s++)
            {
                var a0 = b.Ring(s, r0, y0);
                var a1 = b.Ring(s + 1, r0, y0);
                var b0 = b.Ring(s, r1, y1);
                var b1 = b.Ring(s + 1, r1, y1);
                if (band == 0) b.Triangle(a0, b0, b1);
                else if (band == bands - 1) b.Triangle(a0, b0, a1);
                else b.Quad(a0, a1, b1, b0);
            }
        }
    }

    private static void Disc(Builder b, float y, float radius)
    {
        // A fan from one rim vertex: segments − 2 triangles, no centre vertex.
        var first = b.Ring(0, radius, y);
        for (var s = 1; s < b.Segments - 1; s++)
            b.Triangle(first, b.Ring(s, radius, y), b.Ring(s + 1, radius, y));
    }

    private static void BuildCylinder(Builder b)
    {
        const float r = 0.5f;
        for (var s = 0; s < b.Segments; s++)
            b.Quad(b.Ring(s, r, -0.5f), b.Ring(s + 1, r, -0.5f), b.Ring(s + 1, r, 0.5f), b.Ring(s, r, 0.5f));
        Disc(b, 0.5f, r);
        Disc(b, -0.5f, r);
    }

    private static void BuildCone(Builder b)
    {
        const float r = 0.5f;
        var tip = new Vector3(0, 0.5f, 0);
        for (var s = 0; s < b.Segments; s++)
            b.Triangle(b.Ring(s, r, -0.5f), b.Ring(s + 1, r, -0.5f), tip);
        Disc(b, -0.5f, r);
    }

    private static void BuildCapsule(Builder b)
    {
        const float r = 0.5f;
        const int capBands = 2;
        for (var s = 0; s < b.Segments; s++)
            b.Quad(b.Ring(s, r, -0.5f), b.Ring(s + 1, r, -0.5f), b.Ring(s + 1, r, 0.5f), b.Ring(s, r, 0.5f));
        for (var sign = -1; sign <= 1; sign += 2)
        {
            for (var band = 0; band < capBands; band++)
            {
                // From the equator (band 0) up to the pole.
                var lat0 = MathF.PI / 2 * band / capBands;
                var lat1 = MathF.PI / 2 * (band + 1) / capBands;
                float y0 = sign * (0.5f + MathF.Sin(lat0) * r), y1 = sign * (0.5f + MathF.Sin(lat1) * r);
                float r0 = MathF.Cos(lat0) * r, r1 = MathF.Cos(lat1) * r;
                for (var s = 0; s < b.Segments; s++)
                {
                    if (band == capBands - 1) b.Triangle(b.Ring(s, r0, y0), b.Ring(s + 1, r0, y0), b.Ring(s, r1, y1));
                    else b.Quad(b.Ring(s, r0, y0), b.Ring(s + 1, r0, y0), b.Ring(s + 1, r1, y1), b.Ring(s, r1, y1));
                }
            }
        }
    }

    private static void BuildPlane(Builder b)
    {
        var h = 0.5f;
        b.Quad(new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), VectorMath.WorldUp);
    }

    /// <summary>
    /// Collects triangles of a convex shape around the origin and orients each one: its normal is
    /// the face normal turned away from the centre (or the given outward hint), and its vertices are
    /// ordered to run clockwise seen from outside.
    /// </summary>
    private sealed class Builder(int segments)
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();

        public int Segments { get; } = segments;

        public Vector3 Ring(int segment, float radius, float y)
        {
            // cos(π/2) and sin(π) are not quite 0 in floats: snap so a pole is one point, not a ring of slivers.
            if (MathF.Abs(radius) < 1e-6f) radius = 0f;
            if (MathF.Abs(y) < 1e-6f) y = 0f;
            var a = segment % Segments * (MathF.Tau / Segments);
            return new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
        }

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
