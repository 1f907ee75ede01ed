/*
 * Checks how DATA_Formation ties its radius value to a sphere collider on its own node. Formation
 * builds a world with one node, with or without the collider, and runs one frame before handing
 * out the store, so the tests see values that are already filled in. The tests then read the store
 * or call ChangeRange and IsWithinRadius, and dispose the host themselves.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Tests.Actors;

public class FormationStoreTests
{
    private static (HeadlessHost, DATA_Formation) Formation(bool withVolume)
    {
        DATA_Formation? d = null;
        var host = GameTestHost.Start(w =>
        {
            var node = w.CreateNode("Formation", null, new Vector3(1, 0, 1));
            if (withVolume) node.AddComponent<SphereCollider>().IsTrigger = true;
            d = node.AddComponent<DATA_Formation>();
        });
        host.RunFrame();
        return (host, d!);
    }

    [Fact]
    public void The_formation_store_starts_with_radius_5_on_its_own_volume()
    {
        var (host, d) = Formation(withVolume: true);
        using var _ = host;
        Assert.Same(d.Node, d.GetTransform("t_origin"));
        Assert.Equal(5f, d.GetFloat("radius"));
        Assert.Equal(5f, d.Node.GetComponent<SphereCollider>()!.Radius);

        Assert.True(d.ChangeRange(8f));
        Assert.Equal(8f, d.GetFloat("radius"));
        Assert.Equal(8f, d.Node.GetComponent<SphereCollider>()!.Radius);
    }

    [Fact]
    public void Without_a_sphere_volume_the_range_stays_unchanged()
    {
        var (host, d) = Formation(withVolume: false);
        using var _ = host;
        Assert.Equal(0f, d.GetFloat("radius"));
        Assert.False(d.ChangeRange(8f));
        Assert.Equal(0f, d.GetFloat("radius"));
    }

    [Theory]
    [InlineData(4.99f, true)]
    [InlineData(5f, false)]
    [InlineData(7f, false)]
    public void Within_the_radius_means_strictly_closer(float distance, bool within)
    {
        var (host, d) = Formation(withVolume: true);
        using var _ = host;
        // The formation stands at (1, 0, 1), so this node is exactly the given distance away along
        // z: 4.99 lies inside the starting radius of 5, while 5 itself does not.
        var t = host.World.CreateNode("t", null, new Vector3(1, 0, 1 + distance));
        Assert.Equal(within, d.IsWithinRadius(t));
    }
}
