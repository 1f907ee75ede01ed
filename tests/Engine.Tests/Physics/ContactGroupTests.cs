/*
 * Tests the filters that keep pairs of contact groups or layers from making trigger contacts.
 * Volume creates overlapping trigger spheres, with a ContactLog on each, and the tests set filters
 * on PhysicsWorld, run a frame and read the log of the first sphere. A filter change reaches the
 * logs with the next frame.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Physics;

public class ContactGroupTests
{
    /// <summary>
    /// The spheres have radius 1 and the tests place them at most 1 apart, so every pair overlaps
    /// and only a filter can keep it silent.
    /// </summary>
    private static (SphereCollider volume, ContactLog log) Volume(World w, string name, Vector3 at, int group, int layer = 0)
    {
        var n = w.CreateNode(name, null, at);
        n.Layer = layer;
        var v = n.AddComponent<SphereCollider>();
        v.IsTrigger = true;
        v.Radius = 1f;
        v.ContactGroup = group;
        return (v, n.AddComponent<ContactLog>());
    }

    [Fact]
    public void Groups_set_apart_make_no_contacts_and_every_other_pair_arrives_in_creation_order()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var physics = w.GetSystem<PhysicsWorld>();
        physics.SetGroupContacts(1, 2, false);
        var (_, sensor) = Volume(w, "sensor", Vector3.Zero, group: 1);
        Volume(w, "same side", new Vector3(0.5f, 0f, 0f), group: 2);
        Volume(w, "other side", new Vector3(-0.5f, 0f, 0f), group: 3);
        Volume(w, "default", new Vector3(0f, 0f, 0.5f), group: 0);
        host.RunFrame();

        Assert.Equal(new[] { "enter:other side", "enter:default" }, sensor.Events);
        // Set as (1, 2) and asked as (2, 1): the order of the two groups does not matter.
        Assert.False(physics.GetGroupContacts(2, 1));
        Assert.True(physics.GetGroupContacts(1, 3));
    }

    [Fact]
    public void Clearing_the_filters_reports_the_pairs_they_kept_out_as_fresh_enters_and_setting_them_again_as_leaves()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var physics = w.GetSystem<PhysicsWorld>();
        // Each filter hides one pair: groups 1 and 2 part a from b, layer 4 with itself parts a
        // from c.
        physics.SetGroupContacts(1, 2, false);
        physics.SetLayerContacts(4, 4, false);
        var (_, a) = Volume(w, "a", Vector3.Zero, group: 1, layer: 4);
        Volume(w, "b", new Vector3(0.5f, 0f, 0f), group: 2);
        Volume(w, "c", new Vector3(-0.5f, 0f, 0f), group: 0, layer: 4);
        host.RunFrame();
        Assert.Empty(a.Events);

        physics.ClearContactFilters();
        host.RunFrame();
        Assert.Equal(new[] { "enter:b", "enter:c" }, a.Events);

        a.Forget();
        // Only the layer filter returns, so c leaves while b stays in contact and adds nothing.
        physics.SetLayerContacts(4, 4, false);
        host.RunFrame();
        Assert.Equal(new[] { "leave:c" }, a.Events);
    }

    [Fact]
    public void A_group_outside_0_to_31_is_refused_with_a_warning()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var (v, _) = Volume(w, "v", Vector3.Zero, group: 5);
        // One step past the upper end here, one below the lower end in the next call; each gives
        // one warning.
        v.ContactGroup = 32;
        w.GetSystem<PhysicsWorld>().SetGroupContacts(-1, 3, false);
        Assert.Equal(5, v.ContactGroup);
        Assert.Equal(2, w.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
