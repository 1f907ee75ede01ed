/*
 * Checks the engine's collision geometry in four ways. A table of hand-placed shape pairs is put
 * to the exact overlap test in both orders, and a crowd of random colliders is run through the
 * broad phase and compared with a brute-force search that uses the same exact test. One test pins
 * the world shape of a turned capsule, and the last compares a yes-or-no capsule test with the
 * squared segment distance at radii on the very boundary. Random inputs come from fixed seeds.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Physics;

public class OverlapTests
{
    /// <summary>
    /// A sphere is a capsule whose two ends coincide, so the sphere cases also exercise the
    /// zero-length segment.
    /// </summary>
    private static WorldShape Sphere(float x, float y, float z, float r)
    {
        WorldShape.Capsule(new Vector3(x, y, z), new Vector3(x, y, z), r, out var s);
        return s;
    }

    private static WorldShape Capsule(Vector3 a, Vector3 b, float r)
    {
        WorldShape.Capsule(a, b, r, out var s);
        return s;
    }

    /// <summary>
    /// The size is given as half extents and the angles in degrees. In the turned box case a yaw of
    /// 45° makes a half width of 1 reach √2 ≈ 1.41 along x, which with the other box's 1 gives
    /// 2.41, more than the 2.3 between the centres.
    /// </summary>
    private static WorldShape Box(Vector3 c, float yawDegrees, Vector3 half, float pitchDegrees = 0f)
    {
        WorldShape.Box(c, VectorMath.FromEuler(pitchDegrees, yawDegrees, 0f), half, out var s);
        return s;
    }

    // The shapes are internal types, so the table passes them as objects.
    public static TheoryData<string, object, object, bool> Cases => new()
    {
        { "spheres apart", Sphere(0, 0, 0, 1), Sphere(2.01f, 0, 0, 1), false },
        { "spheres touching", Sphere(0, 0, 0, 1), Sphere(2f, 0, 0, 1), true },
        { "sphere beside a capsule's middle", Sphere(0.7f, 1, 0, 0.5f), Capsule(new(0, 0, 0), new(0, 2, 0), 0.3f), true },
        { "sphere above a capsule's end", Sphere(0, 2.9f, 0, 0.5f), Capsule(new(0, 0, 0), new(0, 2, 0), 0.3f), false },
        { "crossing capsules", Capsule(new(-2, 0, 0), new(2, 0, 0), 0.1f), Capsule(new(0, 0.15f, -2), new(0, 0.15f, 2), 0.1f), true },
        { "crossing capsules, too high", Capsule(new(-2, 0, 0), new(2, 0, 0), 0.1f), Capsule(new(0, 0.25f, -2), new(0, 0.25f, 2), 0.1f), false },
        { "parallel capsules", Capsule(new(0, 0, 0), new(0, 2, 0), 0.3f), Capsule(new(0.59f, 1, 0), new(0.59f, 3, 0), 0.3f), true },
        // Along x a box turned by 45° reaches 0.71 with its corner, a square one 0.5 with its face;
        // along the diagonal it is the other way round.
        { "sphere near a turned box's corner", Sphere(0.95f, 0, 0, 0.3f), Box(Vector3.Zero, 45f, new(0.5f, 0.5f, 0.5f)), true },
        { "sphere off a square box's face", Sphere(0.95f, 0, 0, 0.3f), Box(Vector3.Zero, 0f, new(0.5f, 0.5f, 0.5f)), false },
        { "sphere near a square box's corner", Sphere(0.7071f, 0, 0.7071f, 0.4f), Box(Vector3.Zero, 0f, new(0.5f, 0.5f, 0.5f)), true },
        { "sphere off a turned box's face", Sphere(0.7071f, 0, 0.7071f, 0.4f), Box(Vector3.Zero, 45f, new(0.5f, 0.5f, 0.5f)), false },
        { "capsule through a box, ends outside", Capsule(new(-3, 0, 0), new(3, 0, 0), 0.1f), Box(Vector3.Zero, 0f, new(0.5f, 0.5f, 0.5f)), true },
        { "capsule passing over a box", Capsule(new(-3, 0.75f, 0), new(3, 0.75f, 0), 0.2f), Box(Vector3.Zero, 0f, new(0.5f, 0.5f, 0.5f)), false },
        { "boxes overlapping", Box(Vector3.Zero, 0f, new(1, 1, 1)), Box(new(1.9f, 0, 0), 0f, new(1, 1, 1)), true },
        { "boxes apart", Box(Vector3.Zero, 0f, new(1, 1, 1)), Box(new(2.1f, 0, 0), 0f, new(1, 1, 1)), false },
        // Only an edge axis separates these two: every face axis overlaps. 5 % closer they meet.
        { "boxes separated by an edge axis", Box(Vector3.Zero, 0f, new(1, 1, 1)), Box(new(2.1f, 2f, 0), 45f, new(1, 1, 1), 45f), false },
        { "boxes just inside the edge gap", Box(Vector3.Zero, 0f, new(1, 1, 1)), Box(new(1.995f, 1.9f, 0), 45f, new(1, 1, 1), 45f), true },
        { "turned box reaching a square one", Box(Vector3.Zero, 45f, new(1, 0.5f, 1)), Box(new(2.3f, 0, 0), 0f, new(1, 0.5f, 1)), true },
    };

    /// <summary>
    /// Touching counts as meeting: two unit spheres 2 apart overlap, at 2.01 they do not. Each pair
    /// is asked in both orders because the answer must not depend on which shape comes first. For
    /// the crossing capsules the radii add up to 0.2, so a height of 0.15 meets and 0.25 misses.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_overlap_exactly_when_they_meet(string name, object first, object second, bool overlap)
    {
        var a = (WorldShape)first;
        var b = (WorldShape)second;
        Assert.True(overlap == Overlap.Test(in a, in b), name);
        Assert.True(overlap == Overlap.Test(in b, in a), name + " (swapped)");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_spatial_hash_finds_exactly_the_pairs_that_a_test_of_every_pair_finds(bool filtered)
    {
        // All draws below share the world's one generator, so adding or moving a draw changes
        // every later collider. The filtered run draws a layer and a group for each collider as
        // well, so its scene differs from the unfiltered one.
        using var host = TestWorld.Create(seed: 7);
        var w = host.World;
        var rnd = w.Random;
        var colliders = new List<Collider>();
        // With filters: four layers and four groups, some pairs of each set apart, so whole cells hold
        // nothing a volume can meet.
        var layerMasks = Enumerable.Repeat(LayerMask.All, 32).ToArray();
        var groupMasks = Enumerable.Repeat(LayerMask.All, 32).ToArray();
        if (filtered)
        {
            foreach (var (x, y) in new[] { (0, 0), (1, 2), (3, 3) })
            {
                // Both directions are cleared to keep the masks symmetric, which the brute-force
                // search relies on when it looks up one side only. For (1, 2), mask 1 loses bit 2
                // and mask 2 loses bit 1; for (0, 0) the same bit is cleared twice, which is
                // harmless.
                layerMasks[x] &= ~(1 << y);
                layerMasks[y] &= ~(1 << x);
            }
            foreach (var (x, y) in new[] { (1, 1), (0, 2), (2, 3) })
            {
                groupMasks[x] &= ~(1 << y);
                groupMasks[y] &= ~(1 << x);
            }
        }
        for (var i = 0; i < 600; i++)
        {
            var n = w.CreateNode($"n{i}");
            n.Position = new Vector3(rnd.Range(-30f, 30f), rnd.Range(-1f, 3f), rnd.Range(-30f, 30f));
            n.EulerAngles = new Vector3(0f, rnd.Range(0f, 360f), 0f);
            // Mostly unit-sized bodies, some sensors of a few units, a few very large zones.
            var size = rnd.Range(0, 100) switch { < 80 => rnd.Range(0.1f, 0.6f), < 97 => rnd.Range(1f, 13f), _ => rnd.Range(20f, 45f) };
            Collider c = rnd.Range(0, 3) switch
            {
                0 => new SphereCollider(),
                1 => new CapsuleCollider(),
                _ => new BoxCollider(),
            };
            n.AddComponent(c);
            switch (c)
            {
                case SphereCollider s: s.Radius = size; break;
                // The height includes both caps: a size of 0.4 gives radius 0.2 and height 1.2,
                // leaving a segment of 0.8 between the cap centres.
                case CapsuleCollider k: k.Radius = size * 0.5f; k.Height = size * 3f; k.Direction = (CapsuleAxis)rnd.Range(0, 3); break;
                case BoxCollider b: b.Size = new Vector3(size, size * 0.5f, size * 2f); break;
            }
            c.IsTrigger = rnd.Range(0, 4) > 0;
            // Disabled colliders still go into the list handed to the broad phase, so the
            // comparison also proves that they yield no pairs.
            c.Enabled = rnd.Range(0, 20) > 0;
            if (filtered)
            {
                n.Layer = rnd.Range(0, 4);
                c.ContactGroup = rnd.Range(0, 4);
            }
            colliders.Add(c);
        }

        var broad = new BroadPhase();
        // Pairs exist only after the build and then the search, and only the first PairCount
        // entries are read.
        broad.Build(colliders.ToArray(), colliders.Count, layerMasks, groupMasks);
        broad.FindPairs();
        var found = new HashSet<(int, int)>();
        for (var i = 0; i < broad.PairCount; i++)
        {
            // A pair holds the broad phase's own indices, so they are turned into collider
            // serials, smaller first. The brute-force search writes its pairs the same way, and a
            // pair reported once in each order would show up here as a duplicate.
            var a = broad.ColliderOf(broad.Pairs[i].Lower).Serial;
            var b = broad.ColliderOf(broad.Pairs[i].Higher).Serial;
            Assert.True(found.Add((Math.Min(a, b), Math.Max(a, b))), "a pair was reported twice");
        }

        var expected = new HashSet<(int, int)>();
        var live = colliders.Where(c => c.Enabled).ToList();
        for (var i = 0; i < live.Count; i++)
            for (var j = i + 1; j < live.Count; j++)
            {
                // Two solid colliders are no pair here; at least one of them has to be a trigger.
                if (!live[i].IsTrigger && !live[j].IsTrigger) continue;
                if ((layerMasks[live[i].Layer] & (1 << live[j].Layer)) == 0) continue;
                if ((groupMasks[live[i].ContactGroup] & (1 << live[j].ContactGroup)) == 0) continue;
                live[i].GetWorldShape(out var si);
                live[j].GetWorldShape(out var sj);
                // The exact shapes decide, so the broad phase must have dropped candidates that
                // merely lie near each other.
                if (Overlap.Test(in si, in sj)) expected.Add((Math.Min(live[i].Serial, live[j].Serial), Math.Max(live[i].Serial, live[j].Serial)));
            }
        // Without this floor a sparse scene could let the comparison pass on next to nothing. The
        // filtered run has a lower one because the masks remove pairs.
        Assert.True(expected.Count > (filtered ? 150 : 300), $"the fixture should be crowded, has {expected.Count} pairs");
        // Hash sets have no order to rely on, so both sides are sorted before they are compared as
        // sequences.
        Assert.Equal(expected.OrderBy(p => p), found.OrderBy(p => p));
    }

    [Fact]
    public void A_capsule_follows_its_axis_and_the_node_rotation()
    {
        using var host = TestWorld.Create();
        var n = host.World.CreateNode("c");
        n.Position = new Vector3(1f, 2f, 3f);
        n.EulerAngles = new Vector3(0f, 90f, 0f);
        var c = n.AddComponent<CapsuleCollider>();
        c.Radius = 0.5f;
        c.Height = 3f;
        c.Direction = CapsuleAxis.Z;
        // The segment is 3 − 2 × 0.5 = 2 long, so its ends lie 1 either side of the node's x of 1,
        // at x 0 and 2. P0 must be the end on the negative side of the local axis.
        c.GetWorldShape(out var s);
        // Local z turned by a yaw of 90° is world +x; the segment is the height minus both caps.
        Assert.True(VectorMath.Approximately(new Vector3(0f, 2f, 3f), s.P0) || Vector3.Distance(new Vector3(0f, 2f, 3f), s.P0) < 1e-4f, $"{s.P0}");
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 3f), s.P1) < 1e-4f, $"{s.P1}");
        Assert.Equal(0.5f, s.Radius);
    }

    [Fact]
    public void The_swept_sphere_test_decides_exactly_as_the_segment_distance_does()
    {
        // Points, short and long segments, on and off the ground plane, with radii right at the distance,
        // so that a single bit of difference in the arithmetic would flip some answers.
        var random = new Random(17);
        float Coordinate() => (float)(random.NextDouble() * 8.0 - 4.0);
        Vector3 Point() => new(Coordinate(), Coordinate() * 0.5f, Coordinate());
        var flips = 0;
        for (var i = 0; i < 4000; i++)
        {
            var p1 = Point();
            // The 1e-6 segment is nearly a point but survives rounding, as floats just below 4 lie
            // about 2.4e-7 apart. The cycles of 4 here and 3 below share no factor, so every
            // combination of segment kinds comes up.
            var q1 = (i % 4) switch { 0 or 1 => p1, 2 => p1 + new Vector3(1e-6f, 0f, 0f), _ => Point() };
            var p2 = Point();
            var q2 = (i % 3) switch { 0 => p2, 1 => p2 + new Vector3(0f, 1.8f, 0f), _ => Point() };
            var d = Overlap.SegmentSegmentDistanceSquared(p1, q1, p2, q2);
            var at = MathF.Sqrt(d);
            foreach (var r in new[] { MathF.BitDecrement(at), at, MathF.BitIncrement(at), at * 0.5f, at * 2f + 0.1f })
            {
                // The rounded square root can square to slightly less or more than d, so the
                // answer is computed for each radius instead of being assumed from its place in
                // the list.
                var expected = d <= r * r;
                Assert.True(expected == Overlap.CapsulesMeet(p1, q1, p2, q2, r), $"{p1} {q1} / {p2} {q2}, r {r}");
                // Counts the radii at which one float step down changes the answer, which shows
                // that the samples really sit on the boundary.
                if (expected != (d <= MathF.BitDecrement(r) * MathF.BitDecrement(r))) flips++;
            }
        }
        Assert.True(flips > 100, $"the radii should sit on the boundary often, {flips} did");
    }
}
