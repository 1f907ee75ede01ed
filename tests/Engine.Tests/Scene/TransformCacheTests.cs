/*
 * Compares a node's world placement with reference values worked out from local values alone.
 * Local, FreshWorld and FreshRotation walk up the parents without reading a world property.
 * SetPosition, SetRotation and LookAt work out the expected local value first, then make the write
 * and compare. The random test mixes these with reparenting and reads; the last test follows one
 * short fixed sequence.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Scene;

/// <summary>
/// The cached world values (local matrices, inverses, the dirty marks below a change) must read
/// exactly, to the bit, what a fresh computation from the local values gives, whatever order the
/// writes and reads come in.
/// </summary>
public class TransformCacheTests
{
    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost factor applies first: scale, then
    /// rotation, then translation.
    /// </summary>
    private static Matrix4x4 Local(Node n) =>
        Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);

    /// <summary>
    /// Multiplies from the root down, local times parent world. Float products depend on their
    /// grouping, so another grouping could differ in the last bits and fail the exact comparisons.
    /// </summary>
    private static Matrix4x4 FreshWorld(Node n) => n.Parent is null ? Local(n) : Local(n) * FreshWorld(n.Parent);

    /// <summary>
    /// Quaternions multiply the other way round from the matrices, parent first. The result is
    /// normalized at each level below the root, and leaving out a step could change the last bits.
    /// </summary>
    private static Quaternion FreshRotation(Node n) =>
        n.Parent is null ? n.LocalRotation : Quaternion.Normalize(FreshRotation(n.Parent) * n.LocalRotation);

    // World writes convert through the parent's placement as it stands now.
    private static void SetPosition(Node n, Vector3 p)
    {
        // Without a parent the local position is the world position itself.
        var expected = p;
        if (n.Parent is not null)
        {
            Matrix4x4.Invert(FreshWorld(n.Parent), out var inverse);
            expected = Vector3.Transform(p, inverse);
        }
        n.Position = p;
        Assert.Equal(expected, n.LocalPosition);
    }

    private static void LookAt(Node n, Vector3 point)
    {
        var dir = point - FreshWorld(n).Translation;
        var turned = VectorMath.LookRotation(dir, VectorMath.WorldUp);
        // A target closer than 1e-6 (squared, 1e-12) gives no usable direction, so the rotation
        // must stay as it was and turned is ignored.
        var expected = dir.LengthSquared() < 1e-12f ? n.LocalRotation
            : n.Parent is null ? Quaternion.Normalize(turned) : Quaternion.Normalize(Quaternion.Inverse(FreshRotation(n.Parent)) * turned);
        n.LookAt(point);
        Assert.Equal(expected, n.LocalRotation);
    }

    private static void SetRotation(Node n, Quaternion q)
    {
        // Undoing the parent's rotation from the left gives the local one, since world rotation is
        // parent times local.
        var expected = n.Parent is null ? Quaternion.Normalize(q) : Quaternion.Normalize(Quaternion.Inverse(FreshRotation(n.Parent)) * q);
        n.Rotation = q;
        Assert.Equal(expected, n.LocalRotation);
    }

    private static Vector3 RandomVector(Random r, float range) =>
        new((float)(r.NextDouble() * 2 - 1) * range, (float)(r.NextDouble() * 2 - 1) * range, (float)(r.NextDouble() * 2 - 1) * range);

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2026)]
    public void World_values_read_as_a_fresh_computation_after_any_sequence_of_writes(int seed)
    {
        using var host = TestWorld.Create();
        var w = host.World;
        // A fixed seed repeats the same sequence of steps, so a failure can be reproduced.
        var r = new Random(seed);
        // Two small trees: roots, children, grandchildren.
        var nodes = new List<Node>();
        for (var t = 0; t < 2; t++)
        {
            var root = w.CreateNode("root" + t);
            var child = w.CreateNode("child" + t, root);
            nodes.AddRange([root, child, w.CreateNode("leaf" + t, child), w.CreateNode("side" + t, root)]);
        }
        for (var step = 0; step < 2000; step++)
        {
            var n = nodes[r.Next(nodes.Count)];
            // Draws 0 to 10: 7 and 8 have no case of their own and fall to the plain read, while
            // LookAt owns both 9 and 10.
            switch (r.Next(11))
            {
                case 0: n.LocalPosition = RandomVector(r, 10f); break;
                case 1: n.LocalRotation = Quaternion.CreateFromYawPitchRoll((float)r.NextDouble() * 6f, (float)r.NextDouble(), 0f); break;
                // Each factor stays between 0.5 and 1.5, so this write cannot flatten a node and
                // make its matrix impossible to invert.
                case 2: n.LocalScale = Vector3.One + RandomVector(r, 0.5f); break;
                case 3: SetPosition(n, RandomVector(r, 20f)); break;
                case 4: SetRotation(n, Quaternion.CreateFromYawPitchRoll((float)r.NextDouble() * 6f, 0f, 0f)); break;
                // Writing back the value just read must leave the placement unchanged.
                case 5: n.LocalPosition = n.LocalPosition; n.LocalRotation = n.LocalRotation; break;
                case 6:
                    var other = nodes[r.Next(nodes.Count)];
                    // Hanging a node below its own descendant would close a loop, and FreshWorld
                    // would never reach a root. One draw in three detaches the node instead.
                    if (!other.IsChildOf(n)) n.SetParent(r.Next(3) == 0 ? null : other, keepWorldPlacement: r.Next(2) == 0);
                    break;
                case 9:
                case 10:
                    // A few points, so that the same look comes again and again.
                    LookAt(n, new Vector3(r.Next(3) * 4f, 0f, 10f));
                    break;
                default:
                    // Reads bring caches up to date between the writes.
                    _ = nodes[r.Next(nodes.Count)].Position;
                    break;
            }
            // Comparing only on each fifth step lets several writes pile up before the world
            // values are checked.
            if (step % 5 != 0) continue;
            var probe = nodes[r.Next(nodes.Count)];
            var fresh = FreshWorld(probe);
            Assert.Equal(fresh, probe.WorldMatrix);
            Assert.Equal(fresh.Translation, probe.Position);
            Assert.Equal(FreshRotation(probe), probe.Rotation);
            Assert.Equal(VectorMath.ToEuler(FreshRotation(probe)), probe.EulerAngles);
            Matrix4x4.Invert(fresh, out var inverse);
            var point = RandomVector(r, 5f);
            Assert.Equal(Vector3.Transform(point, inverse), probe.InverseTransformPoint(point));
        }
    }

    [Fact]
    public void A_child_follows_every_move_of_its_parent_and_converts_through_the_new_placement()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var side = w.CreateNode("side");
        var unit = w.CreateNode("unit", side);
        var look = w.CreateNode("look", unit, new Vector3(0f, 1f, 1f));
        // This read fills the cache before the parent moves, so a missed dirty mark would show as
        // the old position.
        _ = look.Position;
        unit.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(new Vector3(5f, 1f, 1f), look.Position);
        // The same world write under a parent that moved in between lands on a different local place.
        side.Position = new Vector3(0f, 0f, 10f);
        unit.Position = new Vector3(5f, 0f, 0f);
        // The parent now stands at z = 10, so world z = 0 is local z = 0 - 10 = -10.
        Assert.Equal(new Vector3(5f, 0f, -10f), unit.LocalPosition);
        Assert.Equal(new Vector3(5f, 1f, 1f), look.Position);
        Assert.Equal(new Vector3(0f, 1f, 1f), unit.InverseTransformPoint(look.Position));
    }
}
