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

    /// <summary>
    /// The same crowd while its volumes are changed between steps as a game changes them: grown (every
    /// overlap of the volume enters afresh), shrunk (no event for bodies still inside, although the volume
    /// may move to a finer level and so be found from the other side), switched off and on (forgotten
    /// without a leave, then entered afresh), flipped between trigger and not, and carried far away and
    /// back. Each step's enters and leaves must be exactly the contract's, in creation order, and
    /// <see cref="PhysicsWorld.WereTouching"/> must agree with the overlaps of the step.
    /// </summary>
    [Theory]
    [InlineData(5, 30f)]
    [InlineData(17, 60f)]
    public void Changes_between_steps_give_exactly_the_contract_s_enters_and_leaves(int seed, float field)
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var physics = w.GetSystem<PhysicsWorld>();
        var random = new System.Random(seed);
        var journal = new List<string>();
        var nodes = new Node[Volumes];
        var volumes = new SphereCollider[Volumes];
        for (var i = 0; i < Volumes; i++)
        {
            var n = w.CreateNode($"v{i:D3}", null, new Vector3((float)random.NextDouble() * field, 0f, (float)random.NextDouble() * field));
            var v = n.AddComponent<SphereCollider>();
            v.IsTrigger = i % 3 != 0;
            v.Radius = i % 23 == 0 ? 6f : 0.3f + (float)random.NextDouble() * 1.5f;
            n.AddComponent<ContactLog>().Journal = journal;
            nodes[i] = n;
            volumes[i] = v;
        }

        var touching = new HashSet<(int, int)>();
        var changed = new bool[Volumes];
        var checkedEvents = 0;
        for (var frame = 0; frame < 40; frame++)
        {
            journal.Clear();
            host.RunFrame();

            var now = Overlapping(nodes, volumes);
            var expectedEnters = now.Where(p => !touching.Contains(p) || changed[p.Item1] || changed[p.Item2]).OrderBy(p => p).ToList();
            var expectedLeaves = touching.Where(p => !now.Contains(p) && !changed[p.Item1] && !changed[p.Item2]).OrderBy(p => p).ToList();
            Assert.Equal(expectedLeaves, Pairs(journal, "leave"));
            Assert.Equal(expectedEnters, Pairs(journal, "enter"));
            checkedEvents += expectedEnters.Count + expectedLeaves.Count;
            foreach (var (a, b) in now) Assert.True(physics.WereTouching(volumes[b], volumes[a]), $"v{a:D3} and v{b:D3} touch");
            for (var k = 0; k < 200; k++)
            {
                int a = random.Next(Volumes), b = random.Next(Volumes);
                if (a != b && !now.Contains((Math.Min(a, b), Math.Max(a, b)))) Assert.False(physics.WereTouching(volumes[a], volumes[b]));
            }
            touching = now;

            Array.Clear(changed);
            foreach (var n in nodes)
                n.Position += new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f) * 1.5f;
            for (var k = 0; k < 12; k++)
            {
                var i = random.Next(Volumes);
                var v = volumes[i];
                switch (random.Next(6))
                {
                    case 0:
                        v.Radius *= 1.5f + (float)random.NextDouble() * 2f;
                        changed[i] = true;
                        break;
                    case 1:
                        v.Radius *= 0.2f + (float)random.NextDouble() * 0.6f;
                        break;
                    case 2:
                        v.Enabled = !v.Enabled;
                        changed[i] = true;
                        break;
                    case 3:
                        // Off and on again before the step: still a fresh start.
                        v.Enabled = !v.Enabled;
                        v.Enabled = !v.Enabled;
                        changed[i] = true;
                        break;
                    case 4:
                        v.IsTrigger = !v.IsTrigger;
                        changed[i] = true;
                        break;
                    default:
                        // Far off and back: the volume leaves and comes back as any body would.
                        nodes[i].Position += new Vector3(random.Next(2) == 0 ? 1000f : -1000f, 0f, 0f);
                        break;
                }
            }
            // Bring back what went far, now and then.
            if (frame % 5 == 4)
                foreach (var n in nodes)
                    if (MathF.Abs(n.Position.X) > 500f) n.Position = new Vector3((float)random.NextDouble() * field, 0f, n.Position.Z);
            // Keep the sizes in a range the crowd can hold, without another event: shrinking never reports.
            foreach (var v in volumes)
                if (v.Radius > 12f) v.Radius = 12f;
        }
        Assert.True(checkedEvents > 500, $"only {checkedEvents} events were checked");
    }

    /// <summary>
    /// A crowd whose volumes are destroyed and replaced by new ones as the battle goes on, some of them
    /// growing so that what they touch outgrows the room it had: for many steps the enters and leaves
    /// are exactly the contract's (a destroyed volume is forgotten without a leave, a new one enters
    /// everything it touches), in creation order, whatever became of the contacts the destroyed ones held.
    /// </summary>
    [Theory]
    [InlineData(7, 25f)]
    [InlineData(23, 45f)]
    public void Volumes_destroyed_and_made_anew_over_many_steps_give_exactly_the_contract_s_events(int seed, float field)
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var random = new System.Random(seed);
        var journal = new List<string>();
        var made = 0;
        var live = new List<(int id, Node node, SphereCollider volume)>();
        (int, Node, SphereCollider) Make()
        {
            var id = made++;
            var n = w.CreateNode($"v{id:D4}", null, new Vector3((float)random.NextDouble() * field, 0f, (float)random.NextDouble() * field));
            var v = n.AddComponent<SphereCollider>();
            v.IsTrigger = id % 4 != 0;
            v.Radius = id % 19 == 0 ? 5f : 0.4f + (float)random.NextDouble() * 1.2f;
            n.AddComponent<ContactLog>().Journal = journal;
            return (id, n, v);
        }
        for (var i = 0; i < 220; i++) live.Add(Make());

        var touching = new HashSet<(int, int)>();
        var fresh = new HashSet<int>();
        var doomed = new HashSet<int>();
        var checkedEvents = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            // What the step will see (the destroyed nodes are gone once the frame ends).
            var seen = live.Select(v => (v.id, at: v.node.Position, v.volume.Radius, v.volume.IsTrigger)).ToList();
            journal.Clear();
            host.RunFrame();

            var now = new HashSet<(int, int)>();
            for (var a = 0; a < seen.Count; a++)
                for (var b = a + 1; b < seen.Count; b++)
                {
                    var (ia, pa, ra, ta) = seen[a];
                    var (ib, pb, rb, tb) = seen[b];
                    if (!ta && !tb) continue;
                    var reach = ra + rb;
                    if (Vector3.DistanceSquared(pa, pb) < reach * reach) now.Add((Math.Min(ia, ib), Math.Max(ia, ib)));
                }
            var expectedEnters = now.Where(p => !touching.Contains(p) || fresh.Contains(p.Item1) || fresh.Contains(p.Item2)).OrderBy(p => p).ToList();
            var alive = live.Select(v => v.id).ToHashSet();
            // A pair whose side grew or is gone is forgotten, not left.
            var expectedLeaves = touching.Where(p => !now.Contains(p) && alive.Contains(p.Item1) && alive.Contains(p.Item2) && !fresh.Contains(p.Item1) && !fresh.Contains(p.Item2))
                .OrderBy(p => p).ToList();
            Assert.Equal(expectedLeaves, Pairs(journal, "leave"));
            Assert.Equal(expectedEnters, Pairs(journal, "enter"));
            checkedEvents += expectedEnters.Count + expectedLeaves.Count;
            touching = now;
            fresh.Clear();
            // A destruction takes effect at the end of the frame: those destroyed before the last one
            // were still in its step, and are gone from the next.
            live.RemoveAll(v => doomed.Contains(v.id));
            doomed.Clear();

            foreach (var (_, n, _) in live)
                n.Position += new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f) * 1.2f;
            for (var k = 0; k < 15; k++)
            {
                var (id, n, _) = live[random.Next(live.Count)];
                w.Destroy(n);
                doomed.Add(id);
            }
            for (var k = 0; k < 15; k++)
            {
                var v = Make();
                live.Add(v);
                fresh.Add(v.Item1);
            }
            // Some volumes grow, so that their contacts need more room than they had.
            for (var k = 0; k < 4; k++)
            {
                var (id, _, v) = live[random.Next(live.Count)];
                if (v.Radius > 6f || doomed.Contains(id)) continue;
                v.Radius *= 2f;
                fresh.Add(id);
            }
        }
        Assert.True(checkedEvents > 1000, $"only {checkedEvents} events were checked");
    }

    /// <summary>The overlapping pairs of enabled volumes, at least one a trigger, by brute force.</summary>
    private static HashSet<(int, int)> Overlapping(Node[] nodes, SphereCollider[] volumes)
    {
        var now = new HashSet<(int, int)>();
        for (var a = 0; a < nodes.Length; a++)
            for (var b = a + 1; b < nodes.Length; b++)
            {
                SphereCollider va = volumes[a], vb = volumes[b];
                if (!va.Enabled || !vb.Enabled || !(va.IsTrigger || vb.IsTrigger)) continue;
                var reach = va.Radius + vb.Radius;
                if (Vector3.DistanceSquared(nodes[a].Position, nodes[b].Position) < reach * reach) now.Add((a, b));
            }
        return now;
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
