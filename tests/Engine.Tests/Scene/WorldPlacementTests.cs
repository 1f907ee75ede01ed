/*
 * Follows world positions through a three-level tree while ancestors move, turn and change, with
 * reads placed so that some values are cached and others are not. Most results are exact; only the
 * one after a rotation gets a tolerance.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Scene;

public class WorldPlacementTests
{
    [Fact]
    public void A_deep_child_follows_every_move_of_its_ancestors_however_reads_and_writes_interleave()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var root = w.CreateNode("root");
        var mid = w.CreateNode("mid", root, new Vector3(1f, 0f, 0f));
        var leaf = w.CreateNode("leaf", mid, new Vector3(0f, 0f, 1f));
        var other = w.CreateNode("other", null, new Vector3(0f, 5f, 0f));

        Assert.Equal(new Vector3(1f, 0f, 1f), leaf.Position);
        root.Position = new Vector3(10f, 0f, 0f);
        root.Position = new Vector3(20f, 0f, 0f);
        Assert.Equal(new Vector3(21f, 0f, 0f), mid.Position);
        mid.LocalPosition = new Vector3(2f, 0f, 0f);
        root.EulerAngles = new Vector3(0f, 90f, 0f);
        // Before the turn the leaf is (2, 0, 1) from the root; yaw 90 makes that (1, 0, -2), and
        // the root at x = 20 gives (21, 0, -2).
        Assert.True(Vector3.Distance(new Vector3(21f, 0f, -2f), leaf.Position) < 1e-4f, leaf.Position.ToString());

        // A child read under one parent and moved, unread, under a parent that moved since it was read.
        other.Position = new Vector3(0f, 7f, 0f);
        _ = leaf.Position;
        other.Position = new Vector3(0f, 9f, 0f);
        leaf.SetParent(other, keepWorldPlacement: false);
        // Without keepWorldPlacement the local (0, 0, 1) is kept and now counts from other at (0,
        // 9, 0).
        Assert.Equal(new Vector3(0f, 9f, 1f), leaf.Position);
        other.Position = new Vector3(3f, 9f, 0f);
        Assert.Equal(new Vector3(3f, 9f, 1f), leaf.Position);
        leaf.SetParent(null, keepWorldPlacement: false);
        Assert.Equal(new Vector3(0f, 0f, 1f), leaf.Position);
    }
}
