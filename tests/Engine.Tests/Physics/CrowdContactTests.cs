using System.Numerics;

namespace Tarnwick.Engine.Tests.Physics;

/// <summary>
/// A moving crowd of volumes of many sizes (so of several broad-phase levels and dense grids), checked
/// frame by frame against a brute-force overlap test of every pair: each pair that starts or stops
/// overlapping arrives once as an enter or a leave, and the pairs of a step arrive in the order of their
/// volumes' creation (lower one first, then the other).
/// </summary>
public class CrowdContactTests
{
    private const int Volumes = 260;

    [Theory]
    [InlineData(3, 30f)]
    [InlineData(11, 80f)]
    public void Every_pair_that_starts_or_stops_overlapping_arrives_once_in_creation_order(int seed, float field)
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var random = new System.Random(seed);
        var journal = new List<string>();
        var nodes = new Node[Volumes];
        var radii = new float[Volumes];
        for (var i = 0; i < Volumes; i++)
        {
            // Mostly small volumes, some large ones, a few far larger than the field's cells.
            var r = i % 37 == 0 ? 9f : i % 7 == 0 ? 2.5f : 0.3f + (float)random.NextDouble();
            var n = w.CreateNode($"v{i:D3}", null, new Vector3((float)random.NextDouble() * field, 0f, (float)random.NextDouble() * field));
            var v = n.AddComponent<SphereCollider>();
            v.IsTrigger = i % 3 != 0;
            v.Radius = r;
            n.AddComponent<ContactLog>().Journal = journal;
            nodes[i] = n;
            radii[i] = r;
        }

        var touching = new HashSet<(int, int)>();
        for (var frame = 0; frame < 25; frame++)
        {
            journal.Clear();
            host.RunFrame();

            var now = new HashSet<(int, int)>();
            for (var a = 0; a < Volumes; a++)
                for (var b = a + 1; b < Volumes; b++)
                {
                    if (a % 3 == 0 && b % 3 == 0) continue; // two non-triggers make no contact
                    var reach = radii[a] + radii[b];
                    if (Vector3.DistanceSquared(nodes[a].Position, nodes[b].Position) < reach * reach) now.Add((a, b));
                }
            var expectedEnters = now.Except(touching).OrderBy(p => p).ToList();
            var expectedLeaves = touching.Except(now).OrderBy(p => p).ToList();

            Assert.Equal(expectedLeaves, Pairs(journal, "leave"));
            Assert.Equal(expectedEnters, Pairs(journal, "enter"));
            touching = now;

            foreach (var n in nodes)
                n.Position += new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f) * 1.5f;
        }
        Assert.NotEmpty(touching);
    }

    /// <summary>The pairs of one kind of event, in the order of their first delivery, each side's event seen.</summary>
    private static List<(int, int)> Pairs(List<string> journal, string what)
    {
        var order = new List<(int, int)>();
        var sides = new Dictionary<(int, int), int>();
        foreach (var line in journal)
        {
            var parts = line.Split(':');
            if (parts[1] != what) continue;
            int self = int.Parse(parts[0][1..]), other = int.Parse(parts[2][1..]);
            var pair = (Math.Min(self, other), Math.Max(self, other));
            if (!sides.TryGetValue(pair, out var seen)) order.Add(pair);
            sides[pair] = seen + 1;
        }
        Assert.All(sides.Values, count => Assert.Equal(2, count));
        return order;
    }
}
