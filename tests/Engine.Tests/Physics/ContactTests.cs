/*
 * Checks how overlaps between colliders turn into enter and leave callbacks on the behaviours of
 * both nodes. A test builds an Arena, which owns a headless world with one trigger sphere, adds
 * bodies, changes something between frames and then runs frames so that a physics step sees the
 * change. Contact logs on the nodes collect the callbacks as text, and the assertions compare the
 * whole list. The lists grow through a test, so a later assertion repeats the earlier events and
 * also proves that nothing extra came in between. A change has no effect on the logs until the
 * next Frame call.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Physics;

/// <summary>
/// Two ways of ending a contact are kept apart here. Moving out or shrinking the volume gives a
/// leave, while disabling, deactivating, destroying or flagging a collider rays only drops the
/// contact silently, so that an overlap found after switching it back on counts as a new enter.
/// </summary>
public class ContactTests
{
    /// <summary>
    /// Well outside the zone, whose radius is at most 3 in these tests, so a body placed here makes
    /// no contact until it is moved.
    /// </summary>
    private static readonly Vector3 Far = new(50f, 0f, 0f);

    /// <summary>A trigger sphere of radius 2 at the origin and unit bodies (trigger capsules on layer 10) waiting far away.</summary>
    private sealed class Arena : IDisposable
    {
        public readonly HeadlessHost Host = TestWorld.Create();
        public readonly Node Zone;
        public readonly SphereCollider Volume;
        public readonly ContactLog ZoneLog;

        /// <summary>
        /// The zone's collider is made before any body, which puts it first in creation order. Host
        /// is a field initializer and so exists before this constructor uses World.
        /// </summary>
        public Arena(float radius = 2f)
        {
            Zone = World.CreateNode("zone");
            Volume = Zone.AddComponent<SphereCollider>();
            Volume.IsTrigger = true;
            Volume.Radius = radius;
            ZoneLog = Zone.AddComponent<ContactLog>();
        }

        public World World => Host.World;

        /// <summary>
        /// Without a position the body starts at Far, outside the zone. It is a trigger by default,
        /// so it would make contact even with a zone that is not one; tests about plain bodies must
        /// pass trigger: false.
        /// </summary>
        public (Node node, CapsuleCollider body, ContactLog log) Body(string name, Vector3? at = null, int layer = 10, bool trigger = true)
        {
            var n = World.CreateNode(name);
            n.Layer = layer;
            n.Position = at ?? Far;
            var c = n.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 2f;
            // The capsule's radius of 0.3 adds to the zone's reach: with a zone of radius 2, a
            // body moved along the ground touches it at a distance of 2.1 but not at 2.5.
            c.Center = new Vector3(0f, 1f, 0f);
            c.IsTrigger = trigger;
            return (n, c, n.AddComponent<ContactLog>());
        }

        public void Frame(int n = 1) => Host.RunFrames(n);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_body_entering_and_leaving_gives_each_side_one_enter_and_one_leave()
    {
        using var a = new Arena();
        var (body, _, bodyLog) = a.Body("unit");
        a.Frame();
        Assert.Empty(a.ZoneLog.Events);

        body.Position = new Vector3(1.5f, 0f, 0f);
        // Three frames rather than one show that a body that stays inside adds no further enter
        // after the first.
        a.Frame(3);
        Assert.Equal(new[] { "enter:unit" }, a.ZoneLog.Events);
        Assert.Equal(new[] { "enter:zone" }, bodyLog.Events);

        body.Position = Far;
        a.Frame(2);
        Assert.Equal(new[] { "enter:unit", "leave:unit" }, a.ZoneLog.Events);
        Assert.Equal(new[] { "enter:zone", "leave:zone" }, bodyLog.Events);
    }

    [Fact]
    public void Contacts_arrive_inside_the_physics_step_after_its_handlers_and_before_the_frame_handlers()
    {
        using var a = new Arena();
        var journal = new List<string>();
        a.ZoneLog.Journal = journal;
        var (body, _, _) = a.Body("unit");
        a.Frame();
        body.Position = Vector3.Zero;
        // The first frame has already written its own physics and update lines, so they are
        // dropped and the journal holds exactly one frame.
        journal.Clear();
        a.Frame();
        // The exact list also fixes the number of physics steps in this frame at one; a second
        // step would add another "zone:physics".
        Assert.Equal(new[] { "zone:physics", "zone:enter:unit", "zone:update" }, journal);
    }

    [Fact]
    public void Disabling_the_volume_forgets_the_body_without_a_leave_and_enabling_it_reports_a_fresh_enter()
    {
        using var a = new Arena();
        var (_, _, bodyLog) = a.Body("unit", Vector3.Zero);
        a.Frame();
        Assert.Equal(new[] { "enter:unit" }, a.ZoneLog.Events);

        a.Volume.Enabled = false;
        // Neither side hears of the end: a leave in any of these three frames would lengthen one
        // of the two lists.
        a.Frame(3);
        Assert.Equal(new[] { "enter:unit" }, a.ZoneLog.Events);
        Assert.Equal(new[] { "enter:zone" }, bodyLog.Events);

        a.Volume.Enabled = true;
        a.Frame();
        Assert.Equal(new[] { "enter:unit", "enter:unit" }, a.ZoneLog.Events);
        Assert.Equal(new[] { "enter:zone", "enter:zone" }, bodyLog.Events);
    }

    [Fact]
    public void Switching_the_volume_off_and_on_between_two_steps_still_reports_a_fresh_enter()
    {
        using var a = new Arena();
        a.Body("unit", Vector3.Zero);
        a.Frame();
        a.Volume.Enabled = false;
        // Enabled has the same value at both steps, so comparing it from step to step would show
        // no change. The second enter therefore requires that the switch itself is noticed, even
        // when it is undone before the step.
        a.Volume.Enabled = true;
        a.Frame();
        Assert.Equal(new[] { "enter:unit", "enter:unit" }, a.ZoneLog.Events);
    }

    /// <summary>Flips its node's volume every frame, as a cage does.</summary>
    private sealed class Flipper : Behaviour
    {
        public SphereCollider? Volume;

        /// <summary>
        /// Frame handlers run after the physics step, so a flip made here decides whether the
        /// volume takes part in the next frame's step, not in the current one.
        /// </summary>
        protected internal override void OnUpdate() => Volume!.Enabled = !Volume.Enabled;
    }

    [Fact]
    public void A_volume_flipped_every_frame_reports_a_body_that_stays_inside_every_second_frame()
    {
        using var a = new Arena();
        a.Body("unit", Vector3.Zero);
        a.Zone.AddComponent<Flipper>().Volume = a.Volume;
        // The volume is on in the first step, off in the second, on in the third and so on. Ten
        // frames thus give enters in frames 1, 3, 5, 7 and 9, five in all, with no leaves between
        // them.
        a.Frame(10);
        Assert.Equal(Enumerable.Repeat("enter:unit", 5), a.ZoneLog.Events);
        var frames = a.ZoneLog.Frames;
        // The count alone would also pass with unevenly spread enters; the gap of 2 between
        // neighbours proves the alternation.
        for (var i = 1; i < frames.Count; i++) Assert.Equal(2, frames[i] - frames[i - 1]);
    }

    [Fact]
    public void Deactivating_a_node_forgets_its_contacts_on_both_sides_and_reactivating_reports_them_again()
    {
        using var a = new Arena();
        var (body, _, bodyLog) = a.Body("unit", Vector3.Zero);
        a.Frame();
        // Here the body's whole node goes inactive while the zone stays on, so the zone must
        // forget a contact whose other side vanished.
        body.SetActive(false);
        a.Frame(2);
        Assert.Equal(new[] { "enter:unit" }, a.ZoneLog.Events);
        Assert.Equal(new[] { "enter:zone" }, bodyLog.Events);

        body.SetActive(true);
        a.Frame();
        Assert.Equal(new[] { "enter:unit", "enter:unit" }, a.ZoneLog.Events);
    }

    [Fact]
    public void A_body_under_an_inactive_parent_is_out_of_the_simulation()
    {
        using var a = new Arena();
        var parent = a.World.CreateNode("parent");
        var (body, _, _) = a.Body("unit", Vector3.Zero);
        // The parent is switched off before the body is attached and before any step has run, so
        // the body is out of the simulation by its first step although its own active state was
        // never touched.
        parent.SetActive(false);
        body.SetParent(parent);
        a.Frame(2);
        Assert.Empty(a.ZoneLog.Events);
        parent.SetActive(true);
        a.Frame();
        Assert.Equal(new[] { "enter:unit" }, a.ZoneLog.Events);
    }

    [Fact]
    public void A_destroyed_body_is_forgotten_without_a_leave_and_reports_nothing_more()
    {
        using var a = new Arena();
        var (body, _, bodyLog) = a.Body("unit", Vector3.Zero);
        var (other, _, _) = a.Body("other", Far);
        a.Frame();
        a.World.Destroy(body);
        // Alive until the end of the frame: a move now still counts for nothing, it is gone by the next step.
        a.Frame();
        other.Position = Vector3.Zero;
        a.Frame(3);
        Assert.Equal(new[] { "enter:unit", "enter:other" }, a.ZoneLog.Events);
        Assert.Equal(new[] { "enter:zone" }, bodyLog.Events);
        // The two left are the zone's sphere and the capsule of "other"; the destroyed body's
        // capsule no longer counts.
        Assert.Equal(2, a.World.GetSystem<PhysicsWorld>().ColliderCount);
    }

    [Fact]
    public void Enlarging_the_radius_reports_bodies_already_inside_afresh_and_shrinking_it_lets_outer_bodies_leave()
    {
        using var a = new Arena(radius: 2f);
        a.Body("near", new Vector3(1f, 0f, 0f));
        // At 2.5 this body lies beyond 2 + 0.3 but within 3 + 0.3, so only the larger radius
        // reaches it.
        a.Body("outer", new Vector3(0f, 0f, 2.5f));
        a.Frame();
        Assert.Equal(new[] { "enter:near" }, a.ZoneLog.Events);

        a.Volume.Radius = 3f;
        a.Frame();
        // "near" never left, yet it enters a second time: growing starts the volume's contacts
        // anew. Code that counts enters against leaves would end up one too high here.
        Assert.Equal(new[] { "enter:near", "enter:near", "enter:outer" }, a.ZoneLog.Events);

        a.Volume.Radius = 2f;
        a.Frame();
        // Shrinking is not the mirror of growing: "near" stays inside and gets no event, and only
        // "outer" is reported as leaving.
        Assert.Equal(new[] { "enter:near", "enter:near", "enter:outer", "leave:outer" }, a.ZoneLog.Events);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_pair_makes_contact_only_if_at_least_one_side_is_a_trigger(bool zoneTrigger, bool bodyTrigger, bool contact)
    {
        using var a = new Arena();
        a.Volume.IsTrigger = zoneTrigger;
        var (_, _, bodyLog) = a.Body("unit", Vector3.Zero, trigger: bodyTrigger);
        a.Frame();
        Assert.Equal(contact, a.ZoneLog.Events.Count == 1);
        Assert.Equal(contact, bodyLog.Events.Count == 1);
    }

    [Fact]
    public void Ground_colliders_are_out_of_contacts_a_box_once_it_is_flagged_rays_only()
    {
        using var a = new Arena();
        var box = a.World.CreateNode("ground box");
        box.Layer = 8;
        var boxCollider = box.AddComponent<BoxCollider>();
        boxCollider.Size = new Vector3(40f, 1f, 40f);
        var plane = a.World.CreateNode("ground plane");
        plane.Layer = 8;
        plane.AddComponent<PlaneCollider>();
        a.Frame();
        // The box is a plain collider but touches the trigger zone, so it enters. The plane passes
        // through the zone as well and stays out, being rays only without having been set so.
        Assert.Equal(new[] { "enter:ground box" }, a.ZoneLog.Events);

        boxCollider.RaysOnly = true;
        // Flagging the box ends its contact without a leave, as disabling it would.
        a.Frame(2);
        Assert.Equal(new[] { "enter:ground box" }, a.ZoneLog.Events);
        Assert.True(plane.GetComponent<PlaneCollider>()!.RaysOnly);
        // Starting at z = 5 keeps the ray clear of the zone's radius of 2. Going down from y = 10
        // it meets the top of the box at 0.5 before the plane, which gives the order expected
        // below.
        var down = new Ray(new Vector3(0f, 10f, 5f), new Vector3(0f, -1f, 0f));
        Assert.Equal(new[] { "ground box", "ground plane" }, a.World.GetSystem<PhysicsWorld>().RaycastAll(down, 100f).Select(h => h.Node.Name));
    }

    /// <summary>What a squad does with contacts: only bodies on the unit layer count.</summary>
    private sealed class UnitSensor : Behaviour
    {
        public readonly List<Node> Seen = new();

        protected internal override void OnTriggerEnter(Component other)
        {
            // The engine delivers contacts from all three layers in the test below, so the choice
            // has to be made here, from the layer of the other collider's node.
            if (other.Node.Layer == 10) Seen.Add(other.Node);
        }
    }

    [Fact]
    public void Contacts_come_whatever_the_layers_with_the_body_layer_so_a_receiver_can_keep_only_units()
    {
        using var a = new Arena();
        var sensor = a.Zone.AddComponent<UnitSensor>();
        a.Body("ground", Vector3.Zero, layer: 8);
        var (unit, _, _) = a.Body("unit", new Vector3(0.5f, 0f, 0f), layer: 10);
        a.Body("fx", new Vector3(-0.5f, 0f, 0f), layer: 0);
        a.Frame();
        Assert.Equal(new[] { "enter:ground", "enter:unit", "enter:fx" }, a.ZoneLog.Events);
        // Layers runs parallel to Events: the entry at an index is the layer of the body in the
        // event at the same index.
        Assert.Equal(new[] { 8, 10, 0 }, a.ZoneLog.Layers);
        Assert.Equal(new[] { unit }, sensor.Seen);
    }

    [Fact]
    public void The_opt_in_layer_filter_drops_pairs_of_layers_set_apart_and_keeps_every_other_pair()
    {
        using var a = new Arena();
        a.Zone.Layer = 11;
        var physics = a.World.GetSystem<PhysicsWorld>();
        // Both sensors are triggers at the origin on layer 11 and would otherwise touch. Only the
        // pair 11 with 11 is set apart, so the unit on layer 10 still reaches both of them.
        physics.SetLayerContacts(11, 11, false);
        var other = a.World.CreateNode("other sensor");
        other.Layer = 11;
        var otherVolume = other.AddComponent<SphereCollider>();
        otherVolume.IsTrigger = true;
        var otherLog = other.AddComponent<ContactLog>();
        a.Body("unit", Vector3.Zero, layer: 10);
        a.Frame();
        Assert.Equal(new[] { "enter:unit" }, a.ZoneLog.Events);
        Assert.Equal(new[] { "enter:unit" }, otherLog.Events);
        Assert.False(physics.GetLayerContacts(11, 11));
        Assert.True(physics.GetLayerContacts(10, 11));

        physics.SetLayerContacts(11, 11, true);
        a.Frame();
        // Allowing the pair again brings in the overlap that was held back, while the unit, in
        // contact all along, is not entered afresh.
        Assert.Equal(new[] { "enter:unit", "enter:other sensor" }, a.ZoneLog.Events);
    }

    [Fact]
    public void The_layer_of_a_contact_is_the_node_layer_at_the_step()
    {
        using var a = new Arena();
        var (body, collider, _) = a.Body("unit", Far, layer: 0);
        a.Frame();
        // The collider was made and stepped once on layer 0. Changing the node's layer afterwards
        // must reach the collider, so a layer copied at creation would fail here.
        body.Layer = 10;
        body.Position = Vector3.Zero;
        a.Frame();
        Assert.Equal(10, collider.Layer);
        Assert.Equal(new[] { 10 }, a.ZoneLog.Layers);
    }

    [Fact]
    public void Several_bodies_entering_in_one_step_are_delivered_in_creation_order()
    {
        using var a = new Arena();
        // The names are out of alphabetical order, so that sorting by name could not pass for
        // creation order.
        var names = new[] { "c", "a", "d", "b" };
        var bodies = names.Select(n => a.Body(n).node).ToArray();
        a.Frame();
        // Moved in reverse order: delivery still follows the order the colliders were made in.
        for (var i = bodies.Length - 1; i >= 0; i--) bodies[i].Position = new Vector3(i * 0.1f, 0f, 0f);
        a.Frame();
        Assert.Equal(names.Select(n => "enter:" + n), a.ZoneLog.Events);
    }

    [Fact]
    public void Disabled_behaviours_and_behaviours_on_other_nodes_receive_nothing()
    {
        using var a = new Arena();
        var parent = a.World.CreateNode("parent");
        var parentLog = parent.AddComponent<ContactLog>();
        a.Zone.SetParent(parent);
        var second = a.Zone.AddComponent<ContactLog>();
        second.Enabled = false;
        a.Body("unit", Vector3.Zero);
        a.Frame();
        Assert.Single(a.ZoneLog.Events);
        Assert.Empty(second.Events);
        // Contacts are not passed up the hierarchy: the parent's log stays empty although its
        // child holds the volume.
        Assert.Empty(parentLog.Events);
    }

    [Fact]
    public void A_receiver_added_to_the_volume_s_node_gets_the_next_contacts_and_a_destroyed_one_gets_none()
    {
        using var a = new Arena();
        var (body, _, _) = a.Body("unit", Vector3.Zero);
        a.Frame();
        Assert.Equal(new[] { "enter:unit" }, a.ZoneLog.Events);

        var late = a.Zone.AddComponent<ContactLog>();
        body.Position = Far;
        a.Frame();
        Assert.Equal(new[] { "enter:unit", "leave:unit" }, a.ZoneLog.Events);
        // The late log is not told of the contact that began before it was added; it simply gets
        // the next event, here a leave without an enter of its own.
        Assert.Equal(new[] { "leave:unit" }, late.Events);

        a.World.Destroy(a.ZoneLog);
        // This frame lets the destruction take effect before the body moves. The destroyed log's
        // list can still be read afterwards, which is how its silence is checked.
        a.Frame();
        body.Position = Vector3.Zero;
        a.Frame();
        Assert.Equal(new[] { "enter:unit", "leave:unit" }, a.ZoneLog.Events);
        Assert.Equal(new[] { "leave:unit", "enter:unit" }, late.Events);
    }

    /// <summary>On its first contact, adds a contact log to its own node.</summary>
    private sealed class Recruiter : Behaviour
    {
        public ContactLog? Recruit;

        /// <summary>
        /// The assignment happens only while Recruit is null, so the second contact does not add
        /// another log.
        /// </summary>
        protected internal override void OnTriggerEnter(Component other) => Recruit ??= Node.AddComponent<ContactLog>();
    }

    [Fact]
    public void A_receiver_a_handler_adds_to_its_node_gets_the_later_contacts_of_the_same_step()
    {
        using var a = new Arena();
        var recruiter = a.Zone.AddComponent<Recruiter>();
        a.Body("first", Vector3.Zero);
        a.Body("second", new Vector3(0.5f, 0f, 0f));
        a.Frame();
        Assert.Equal(new[] { "enter:first", "enter:second" }, a.ZoneLog.Events);
        // The recruit misses the contact during which it was added but gets the one after it, so
        // the receivers must be looked up anew for each contact and not once for the whole step.
        Assert.Equal(new[] { "enter:second" }, recruiter.Recruit!.Events);
    }

    /// <summary>On its first contact, switches its own volume off, destroys the body and re-parents itself.</summary>
    private sealed class Vandal : Behaviour
    {
        public int Calls;

        protected internal override void OnTriggerEnter(Component other)
        {
            Calls++;
            // The call is counted before this check, so contacts that still arrive after the
            // damage is done show up in Calls.
            if (Calls > 1) return;
            Node.GetComponent<SphereCollider>()!.Enabled = false;
            Destroy(other.Node);
            Node.SetParent(World.CreateNode("elsewhere"));
        }
    }

    [Fact]
    public void Changes_made_by_a_handler_wait_for_the_next_step_and_this_step_still_delivers_the_rest()
    {
        using var a = new Arena();
        var vandal = a.Zone.AddComponent<Vandal>();
        // Plain bodies: they touch each other but only the trigger makes contacts.
        var (_, _, firstLog) = a.Body("first", Vector3.Zero, trigger: false);
        var (_, _, secondLog) = a.Body("second", Vector3.Zero, trigger: false);
        a.Frame();
        // The second call comes although the first one switched the volume off, so the contacts of
        // a step are settled before its handlers run.
        Assert.Equal(2, vandal.Calls);
        Assert.Equal(new[] { "enter:first", "enter:second" }, a.ZoneLog.Events);
        Assert.Equal(new[] { "enter:zone" }, firstLog.Events);
        Assert.Equal(new[] { "enter:zone" }, secondLog.Events);

        // Now the changes count: the volume is off, so the contacts are dropped and neither body
        // brings a leave.
        a.Frame(2);
        Assert.Equal(new[] { "enter:first", "enter:second" }, a.ZoneLog.Events);
        Assert.Equal(new[] { "enter:zone" }, secondLog.Events);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Component other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_a_contact_handler_is_logged_and_the_other_receivers_still_get_theirs()
    {
        using var a = new Arena();
        var zone = a.World.CreateNode("thrower");
        // The two volumes of radius 2 lie 4.2 apart and do not touch each other. The body at 2.1
        // is 2.1 from both centres, within 2 + 0.3, so it touches both in the same step.
        zone.Position = new Vector3(4.2f, 0f, 0f);
        var volume = zone.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 2f;
        zone.AddComponent<Thrower>();
        // Added after the thrower on the same node, so that it shows whether the exception cuts
        // off the receivers behind it.
        var after = zone.AddComponent<ContactLog>();
        var (_, _, bodyLog) = a.Body("unit", new Vector3(2.1f, 0f, 0f));
        a.Frame();
        Assert.Equal(new[] { "enter:unit" }, after.Events);
        Assert.Equal(new[] { "enter:zone", "enter:thrower" }, bodyLog.Events);
        Assert.Contains(a.World.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("OnTriggerEnter") && l.Message.Contains("boom"));
    }

    [Fact]
    public void At_time_scale_zero_nothing_is_stepped_and_the_contact_comes_on_the_first_frame_after()
    {
        using var a = new Arena();
        var (body, _, _) = a.Body("unit");
        a.Frame();
        a.World.Time.TimeScale = 0f;
        body.Position = Vector3.Zero;
        // Five frames pass with the body already inside, so the empty log shows that it is the
        // physics step that is missing and not the move.
        a.Frame(5);
        Assert.Empty(a.ZoneLog.Events);
        a.World.Time.TimeScale = 1f;
        a.Frame();
        Assert.Equal(new[] { "enter:unit" }, a.ZoneLog.Events);
    }

    /// <summary>
    /// The probe has radius 0, so it touches exactly when its distance is less than the zone's
    /// world radius. For the scale (1, -3, 2) that radius is 1 × 3 = 3: the probe at 2.9 touches
    /// and at 3.1 does not, although it lies along z, where the scale is only 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.95f, true)]
    [InlineData(1f, 1f, 1f, 1.05f, false)]
    [InlineData(1f, -3f, 2f, 2.9f, true)]
    [InlineData(1f, -3f, 2f, 3.1f, false)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.45f, true)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.55f, false)]
    public void A_sphere_world_radius_is_its_radius_times_the_largest_absolute_world_scale(float sx, float sy, float sz, float distance, bool touching)
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var parent = w.CreateNode("scaled");
        // The scale sits on the parent and not on the sphere's own node, so the result depends on
        // the world scale and not just the local one.
        parent.LocalScale = new Vector3(sx, sy, sz);
        var node = w.CreateNode("zone", parent);
        var sphere = node.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 1f;
        var log = node.AddComponent<ContactLog>();
        var probe = w.CreateNode("probe");
        probe.Position = new Vector3(0f, 0f, distance);
        var point = probe.AddComponent<SphereCollider>();
        point.Radius = 0f;
        host.RunFrame();
        Assert.Equal(touching, log.Events.Count == 1);
    }

    [Fact]
    public void A_template_copy_brings_its_volume_in_with_a_contact_and_its_destruction_takes_it_out()
    {
        using var a = new Arena();
        var template = a.World.CreateTemplate("unit");
        template.Layer = 10;
        var t = template.AddComponent<CapsuleCollider>();
        t.IsTrigger = true;
        t.Radius = 0.3f;
        var physics = a.World.GetSystem<PhysicsWorld>();
        // Read after the template is made, so the difference below comes from the copy alone.
        var before = physics.ColliderCount;

        var copy = a.World.Instantiate(template, new Vector3(1f, 0f, 0f), Quaternion.Identity);
        a.Frame();
        Assert.Equal(new[] { "enter:unit" }, a.ZoneLog.Events);
        Assert.Equal(before + 1, physics.ColliderCount);

        a.World.Destroy(copy);
        // The copy is still in the step of the frame in which it is destroyed; the second frame is
        // the first step without it and shows that no leave follows.
        a.Frame(2);
        Assert.Equal(new[] { "enter:unit" }, a.ZoneLog.Events);
        Assert.Equal(before, physics.ColliderCount);
    }

    [Fact]
    public void Bad_sizes_are_refused_with_a_warning_and_the_old_value_kept()
    {
        using var a = new Arena(radius: 2f);
        // NaN needs its own case because it compares false with everything, so a plain test for
        // less than zero would let it through.
        a.Volume.Radius = float.NaN;
        a.Volume.Radius = -1f;
        Assert.Equal(2f, a.Volume.Radius);
        // One warning for each refused value, so a second bad value is not swallowed after the
        // first.
        Assert.Equal(2, a.World.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("SphereCollider")));
    }
}
