/*
 * Checks Health and LifeBar by running a unit in a headless world and reading what an update left
 * in the unit's store and on its bar. Tests that need a side root and plain bars start from Spawn,
 * then write to the store or turn the unit, step frames and compare; nothing is expected to change
 * until the host runs a frame. The host that Spawn returns belongs to the calling test, which
 * disposes it. The last two tests build their own scenes, one to read the set-up health and one to
 * inspect the game's own bar templates.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Tests.Combat;

public class HealthTests
{
    /// <summary>
    /// Width of the mask at full life, as its local X scale. With a fraction v lost, the mask is (1
    /// - v) * 2.8 wide and its centre moves left by v * 1.4, which holds the left edge at -1.4.
    /// </summary>
    private const float MaskWidth = 2.8f;

    /// <summary>
    /// Builds a bar from a LifeBar and one child mask. The child must be called LifeBar.MaskName
    /// because the mask is looked up by that name, and the template's own name reappears on the
    /// instance, which is how the tests tell the two bars apart.
    /// </summary>
    private static Node BarTemplate(World w, string name)
    {
        var t = w.CreateTemplate(name);
        t.AddComponent<LifeBar>();
        w.CreateNode(LifeBar.MaskName, t, new Vector3(0f, 0.14f, 0f), new Vector3(MaskWidth, 0.29f, 1f));
        return t;
    }

    /// <summary>A unit with a <see cref="Health"/> on its root, under a side root of the given name.</summary>
    private static (HeadlessHost host, Node unit) Spawn(string side)
    {
        // Filled in by the build callback, which has run before the host is stepped, so the value
        // returned below is set.
        Node? unit = null;
        var host = GameTestHost.Start(w =>
        {
            // Registered before the unit is made, under the two paths Health names, so that either
            // bar can be loaded once the component starts.
            w.Resources.RegisterTemplate(Health.FriendlyBar, ww => BarTemplate(ww, "friendly bar"));
            w.Resources.RegisterTemplate(Health.EnemyBar, ww => BarTemplate(ww, "enemy bar"));
            var root = w.CreateNode(side);
            unit = UnitFixtures.Unit<DATA_Enemy>(w, "u", root, new Vector3(3f, 0f, 4f));
            unit.AddComponent<Health>();
        });
        host.RunFrames(2);
        return (host, unit!);
    }

    /// <summary>
    /// The root's name must match exactly: "RESCUE" gets the friendly bar, while "RESQUE", one
    /// letter off, gets none, just like a root that belongs to no side.
    /// </summary>
    [Theory]
    [InlineData("FRIENDLY", "friendly bar")]
    [InlineData("RESCUE", "friendly bar")]
    [InlineData("ENEMY", "enemy bar")]
    [InlineData("RESQUE", null)]
    [InlineData("Squads", null)]
    public void The_bar_is_chosen_by_the_name_of_the_side_root(string side, string? bar)
    {
        var (host, unit) = Spawn(side);
        using var _ = host;
        var health = unit.GetComponent<Health>()!;

        if (bar is null)
        {
            Assert.False(EngineObject.Exists(health.lifebar));
            return;
        }
        Assert.Equal(bar, health.lifebar!.Name);
        Assert.Same(unit, health.lifebar.Parent);
        // The unit is not turned here, so the bar's world position is simply the unit's (3, 0, 4)
        // plus the offset.
        Assert.Equal(new Vector3(3f, 0f, 4f) + LifeBar.Offset, health.lifebar.Position);
        Assert.Equal(60f, health.lifebar.EulerAngles.X, 3);
    }

    [Fact]
    public void The_bar_keeps_its_tilt_when_the_unit_turns()
    {
        var (host, unit) = Spawn("ENEMY");
        using var _ = host;
        // The bar is a child of the unit, so this turn would carry over to it. The update has to
        // cancel it and bring the bar back to a world yaw of 0 within one frame.
        unit.EulerAngles = new Vector3(0f, 135f, 0f);
        host.RunFrame();

        var e = unit.GetComponent<Health>()!.lifebar!.EulerAngles;
        Assert.Equal(60f, e.X, 3);
        Assert.Equal(0f, e.Y, 3);
    }

    [Fact]
    public void The_bar_shows_the_lost_fraction_and_is_left_alone_at_full_life()
    {
        var (host, unit) = Spawn("FRIENDLY");
        using var _ = host;
        var mask = unit.GetComponent<Health>()!.lifebar!.Find(LifeBar.MaskName)!;
        var store = unit.Store<DATA_Unit>();
        // A position that no update of the bar would produce. If it survives the next frame, the
        // mask was not written at full life.
        mask.LocalPosition = new Vector3(9f, 9f, 9f);
        host.RunFrame();
        Assert.Equal(new Vector3(9f, 9f, 9f), mask.LocalPosition);

        store.SetFloat("life", 80f);
        host.RunFrame();
        // With 80 of 100 left, 0.2 is lost: the centre moves to -0.2 * 1.4 = -0.28 and the width
        // falls to 2.24. Y position and Y scale keep the template's values.
        Assert.Equal(-0.28f, mask.LocalPosition.X, 4);
        Assert.Equal(0.14f, mask.LocalPosition.Y, 4);
        Assert.Equal(0.8f * MaskWidth, mask.LocalScale.X, 4);
        Assert.Equal(0.29f, mask.LocalScale.Y, 4);
    }

    [Fact]
    public void A_negative_fraction_shows_as_full()
    {
        var (host, unit) = Spawn("FRIENDLY");
        using var _ = host;
        var bar = unit.GetComponent<Health>()!.lifebar!.GetComponent<LifeBar>()!;

        // Without a lower limit this would widen the mask to 1.5 times its full width; the
        // fraction is held at 0 instead.
        bar.UpdateLifeBar(-0.5f);

        Assert.Equal(0f, bar.v);
        Assert.Equal(MaskWidth, bar.Node.Find(LifeBar.MaskName)!.LocalScale.X, 4);
    }

    /// <summary>
    /// Units already in "decay" or "death" are left as they are, 0.01 still counts as alive, and a
    /// unit without a bar must die as well.
    /// </summary>
    [Theory]
    [InlineData("ENEMY", 0f, "idle", "death")]
    [InlineData("ENEMY", -5f, "decay", "decay")]
    [InlineData("ENEMY", -5f, "death", "death")]
    [InlineData("ENEMY", 0.01f, "idle", "idle")]
    [InlineData("Squads", -1f, "attack", "death")]
    public void Life_at_or_below_zero_sends_the_unit_to_death_once(string side, float life, string before, string after)
    {
        var (host, unit) = Spawn(side);
        using var _ = host;
        var store = unit.Store<DATA_Unit>();
        store.SetFloat("life", life);
        store.SetString("state", before);
        // The change to "death" writes one line to the world's log. Counting lines over three
        // frames therefore shows that it ran once, or not at all where the state was to stay.
        var lines = host.World.Lines().Count;

        host.RunFrames(3);

        Assert.Equal(after, store.GetString("state"));
        Assert.Equal(before == after ? 0 : 1, host.World.Lines().Count - lines);
        var health = unit.GetComponent<Health>()!;
        // The unit under "Squads" has no bar, hence the existence check. Where there is one, it
        // must show the whole life as lost.
        if (after == "death" && before != after && EngineObject.Exists(health.lifebar))
            Assert.True(health.lifebar.GetComponent<LifeBar>()!.v >= 1f);
    }

    // The update looks again only after a write to "life", "life_max" or "state": each of the three,
    // written long after the last look, must still be seen on the next frame.
    [Fact]
    public void A_write_to_life_its_maximum_or_the_state_after_quiet_frames_is_seen_next_frame()
    {
        var (host, unit) = Spawn("FRIENDLY");
        using var _ = host;
        var store = unit.Store<DATA_Unit>();
        var bar = unit.GetComponent<Health>()!.lifebar!.GetComponent<LifeBar>()!;
        store.SetFloat("life", 80f);
        store.SetFloat("life_max", 100f);
        host.RunFrames(5);
        Assert.Equal(0.2f, bar.v, 4);

        // Only the maximum changes here: 1 - 80 / 160 gives 0.5, although life itself was not
        // written again.
        store.SetFloat("life_max", 160f);
        host.RunFrame();
        Assert.Equal(0.5f, bar.v, 4);

        store.SetFloat("life", 0f);
        host.RunFrames(5);
        Assert.Equal("death", store.GetString("state"));

        // Another behaviour takes the fallen unit out of "death": it is sent back on the next update.
        store.SetString("state", "idle");
        host.RunFrame();
        Assert.Equal("death", store.GetString("state"));
    }

    // A copy of a live unit carries its original's fields, watch included: each must still answer to
    // its own store, and the copy's end must not silence the original.
    [Fact]
    public void A_copy_of_a_live_unit_and_its_original_each_follow_their_own_store()
    {
        var (host, unit) = Spawn("ENEMY");
        using var _ = host;
        // Copied after the original has run, so the copy starts with fields already filled in and
        // has to find its own store again.
        var copy = host.World.Instantiate(unit, unit.Parent);
        host.RunFrames(2);
        var original = unit.Store<DATA_Unit>();
        var copied = copy.Store<DATA_Unit>();
        Assert.NotSame(original, copied);

        copied.SetFloat("life", 0f);
        host.RunFrames(2);
        Assert.Equal("death", copied.GetString("state"));
        Assert.NotEqual("death", original.GetString("state"));

        // Ending the copy must release only the copy's watch. The writes below prove that the
        // original still reacts, first on its bar and then with its death.
        host.World.Destroy(copy);
        host.RunFrames(2);
        original.SetFloat("life", original.GetFloat("life_max") / 2f);
        host.RunFrame();
        Assert.Equal(0.5f, unit.GetComponent<Health>()!.lifebar!.GetComponent<LifeBar>()!.v, 4);
        original.SetFloat("life", -1f);
        host.RunFrame();
        Assert.Equal("death", original.GetString("state"));
    }

    [Fact]
    public void The_bar_keeps_its_tilt_through_turns_far_apart()
    {
        var (host, unit) = Spawn("ENEMY");
        using var _ = host;
        var bar = unit.GetComponent<Health>()!.lifebar!;
        // The repeated 90 covers a turn that changes nothing, and the return to 0 covers a bar
        // that must not keep a correction from the earlier 200.
        foreach (var yaw in new[] { 90f, 90f, 200f, 0f })
        {
            unit.EulerAngles = new Vector3(0f, yaw, 0f);
            host.RunFrames(3);
            var e = bar.EulerAngles;
            Assert.Equal(60f, e.X, 3);
            // A yaw of zero may be read back as just under 360, so both ends of the circle are
            // accepted.
            Assert.True(MathF.Abs(e.Y) < 1e-3f || MathF.Abs(e.Y - 360f) < 1e-3f, $"yaw {e.Y} under a unit turned to {yaw}");
        }
    }

    [Fact]
    public void The_set_up_multiplies_the_plain_health_by_the_armour()
    {
        Node? unit = null;
        using var host = GameTestHost.Start(w =>
        {
            unit = UnitFixtures.Unit<DATA_Enemy>(w, "u", w.CreateNode("ENEMY"), Vector3.Zero);
            unit.AddComponent<Health>().armor = 7f;
        });
        host.RunFrame();

        Assert.Equal(170f, unit!.GetComponent<Health>()!.health, 3);
    }

    [Theory]
    [InlineData(Health.FriendlyBar)]
    [InlineData(Health.EnemyBar)]
    public void The_game_s_bars_reveal_the_full_part_of_the_bar_through_their_mask(string path)
    {
        using var host = GameTestHost.Start(w => Tarnwick.Game.Content.Units.LifeBarTemplates.Register(w));
        var w = host.World;
        var bar = w.Instantiate(w.Resources.LoadTemplate(path)!, Vector3.Zero, Quaternion.Identity);
        var lifeBar = bar.GetComponent<LifeBar>()!;
        var mask = bar.Find(LifeBar.MaskName)!;

        Assert.NotNull(mask.GetComponent<SpriteMask>());
        Assert.Equal(Tarnwick.Game.Content.Units.LifeBarTemplates.Width, lifeBar.scaleX, 4);
        var fill = (SpriteRenderer)lifeBar.srhp!;
        Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, fill.MaskInteraction);
        // The back shares the fill's node, is not masked, and is drawn under the fill.
        var back = Assert.Single(fill.Node.Components.OfType<SpriteRenderer>(), s => !ReferenceEquals(s, fill));
        Assert.Equal(SpriteMaskInteraction.None, back.MaskInteraction);
        Assert.True(back.SortingOrder < fill.SortingOrder, $"back {back.SortingOrder}, fill {fill.SortingOrder}");

        // Half the life lost: the mask covers the left half of the 2.8-wide bar.
        lifeBar.UpdateLifeBar(0.5f);
        // The mask's edges follow from its centre and width: at half life the centre is -0.7 and
        // the width 1.4, so it spans -1.4 to 0.
        var left = mask.LocalPosition.X - mask.LocalScale.X / 2f;
        var right = mask.LocalPosition.X + mask.LocalScale.X / 2f;
        Assert.Equal(-1.4f, left, 4);
        Assert.Equal(0f, right, 4);
    }
}
