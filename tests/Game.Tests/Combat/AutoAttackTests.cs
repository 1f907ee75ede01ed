/*
 * Checks how a friendly soldier's AutoAttack judges range, approaches, times its blows and picks a
 * target, and how a soldier dies and is removed. Duel prepares most scenes: it places a soldier
 * and a passive enemy and writes the enemy into the soldier's store as its target. A test then
 * sets store values such as the state and calls Behaviour for a single decision, or runs host
 * frames to let the whole fight play out. Setting doAction and actionAvailable by hand takes the
 * place of the animation's hit and end events. The fixture owns the running host, so each test
 * disposes it.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Tests.Combat;

public class AutoAttackTests
{
    /// <summary>
    /// The damage is the soldier's own value times 0.98 to the power of the whole armour steps: a
    /// pikeman's 40 gives 40 × 0.98² = 38.416, and a swordsman's 45 against armour 25 gives 45 ×
    /// 0.98^25, about 27.156.
    /// </summary>
    [Theory]
    // the worked examples: a swordsman on armour 0, a pikeman on armour 2.9 (truncated: 2 steps)
    [InlineData(SoldierKind.Swordsman, 0f, 45f)]
    [InlineData(SoldierKind.Pikeman, 2.9f, 38.416f)]
    [InlineData(SoldierKind.Swordsman, 25f, 27.156f)]
    public void A_melee_hit_takes_the_damage_times_0_98_per_whole_armour_step(SoldierKind kind, float armor, float expected)
    {
        using var f = new BattleFixture();
        var unit = f.Spawn(kind, Vector3.Zero);
        var foe = f.Spawn(SoldierKind.Enemy, new Vector3(0, 0, 1), wake: false);
        // The armour has to be in the target's store before the hit, because DealDamageTo is
        // called directly and works on the store as it stands.
        foe.Data().SetFloat("armor", armor);

        Assert.True(unit.Attack().DealDamageTo(foe));

        Assert.Equal(100f - expected, foe.Data().GetFloat("life"), 3);
        Assert.True(unit.Data().GetBool("isattacking"));
    }

    [Fact]
    public void A_target_without_a_store_takes_no_hit()
    {
        using var f = new BattleFixture();
        var unit = f.Spawn(SoldierKind.Swordsman, Vector3.Zero);
        // A bare node carries no DATA_Unit, and the hit is then refused with false instead of an
        // exception.
        Assert.False(unit.Attack().DealDamageTo(f.World.CreateNode("post")));
    }

    /// <summary>A soldier in the formation facing a dummy enemy whose own behaviour is off, so only the soldier acts.</summary>
    private static (BattleFixture f, Node unit, Node foe) Duel(SoldierKind kind, float distance, bool inFormation = true)
    {
        // Ownership passes to the caller, which has to dispose the fixture.
        var f = new BattleFixture();
        var unit = inFormation ? f.Join(kind, Vector3.Zero) : f.Spawn(kind, Vector3.Zero);
        var foe = f.Spawn(SoldierKind.Enemy, new Vector3(0, 0, distance), yaw: 180f, wake: false);
        foe.Soldier().Enabled = false;
        // The target is written straight into the store, so no test depends on the soldier
        // sighting the foe first.
        unit.Data().SetTransform("t_target", foe);
        return (f, unit, foe);
    }

    [Fact]
    public void An_ordered_unit_in_approach_goes_to_move_even_with_its_target_in_range()
    {
        var (f, unit, _) = Duel(SoldierKind.Swordsman, 1f);
        using var _f = f;
        // The foe stands 1 away, inside the swordsman's range of 1.5, so distance gives no reason
        // to move; the order alone outranks the target.
        unit.Data().SetBool("orderedtomove", true);
        unit.Data().SetString("state", "approach");
        unit.Attack().Behaviour();

        Assert.Equal("move", unit.State());
    }

    [Fact]
    public void A_target_at_exactly_range_is_not_in_range_and_no_step_is_taken_toward_it()
    {
        // The range check is strict: 1.5 is outside and 1.49 is inside. At the boundary itself the
        // unit stays in approach with its destination untouched, so neither branch acts.
        var (f, unit, foe) = Duel(SoldierKind.Swordsman, 1.5f, inFormation: false);
        using var _f = f;
        var attack = unit.Attack();
        var before = unit.Agent().Destination;
        unit.Data().SetString("state", "approach");

        Assert.False(attack.IsWithinRange(foe));
        attack.Behaviour();
        Assert.Equal("approach", unit.State());
        Assert.Equal(before, unit.Agent().Destination);
        Assert.False(unit.Data().GetBool("inplace"));

        foe.Position = new Vector3(0, 0, 1.49f);
        Assert.True(attack.IsWithinRange(foe));
    }

    [Fact]
    public void Beyond_range_the_unit_heads_for_a_point_one_unit_ahead()
    {
        var (f, unit, _) = Duel(SoldierKind.Swordsman, 6f, inFormation: false);
        using var _f = f;
        unit.Data().SetString("state", "approach");
        unit.Attack().Behaviour();

        // The destination lies one unit along the line to the foe at z = 6, not at the foe itself,
        // so closing the gap takes repeated calls.
        Assert.Equal(new Vector3(0, 0, 1), unit.Agent().Destination);
        Assert.Equal(AutoAttack.AgentRadius, unit.Agent().Radius);
    }

    [Fact]
    public void A_swordsman_closes_in_and_strikes_on_the_hit_event_at_its_attack_rate()
    {
        var (f, unit, foe) = Duel(SoldierKind.Swordsman, 4f);
        using var _f = f;
        var life = foe.Data();
        var hits = new List<float>();
        var last = 100f;
        // Each hit takes 45, so life goes 100, 55, 10, -35 and the loop ends after three hits. The
        // limit of 360 frames keeps the test finite when no blow lands.
        for (var i = 0; i < 60 * 6 && life.GetFloat("life") > 0f; i++)
        {
            f.Host.RunFrame();
            if (life.GetFloat("life") < last)
            {
                // Comparing with the life after the previous hit means that two blows in one frame
                // would fail here.
                Assert.Equal(last - 45f, life.GetFloat("life"), 3);
                last = life.GetFloat("life");
                hits.Add(f.World.Time.Time);
            }
        }
        Assert.Equal(3, hits.Count);
        Assert.True(Vector3.Distance(unit.Position, foe.Position) < 1.5f);
        // Hits may come later than 0.85 seconds apart but not earlier; the 0.001 allowance absorbs
        // float rounding in the subtracted times.
        for (var i = 1; i < hits.Count; i++) Assert.True(hits[i] - hits[i - 1] >= 0.85f - 1e-3f);
        Assert.Contains("idle -> attack", f.World.Lines());
        Assert.Contains("attack -> idle", f.World.Lines());
    }

    [Fact]
    public void A_target_that_died_this_frame_sends_the_unit_idle_but_the_pending_hit_still_lands()
    {
        var (f, unit, foe) = Duel(SoldierKind.Swordsman, 1f);
        using var _f = f;
        var attack = unit.Attack();
        unit.Data().SetString("state", "attack");
        foe.Data().SetFloat("life", 0f);
        // The hit flag is already raised when the target's life reads 0. One call then does both
        // things: it leaves attack for idle and still deals the blow, taking life from 0 to -45.
        // Clearing the flag keeps the same blow from landing again.
        attack.doAction = true;

        attack.Behaviour();

        Assert.Equal("idle", unit.State());
        Assert.Equal(-45f, foe.Data().GetFloat("life"), 3);
        Assert.False(attack.doAction);
    }

    [Fact]
    public void The_attack_re_arms_its_timer_once_and_the_end_event_returns_the_unit_to_idle()
    {
        var (f, unit, _) = Duel(SoldierKind.Swordsman, 1f);
        using var _f = f;
        var attack = unit.Attack();
        var d = unit.Data();
        d.SetString("state", "attack");
        attack.Behaviour();
        var armed = d.GetFloat("attacktimer");
        // No frame runs between these direct calls, so the world time is the same one the timer
        // was armed with and the sum can be compared closely.
        Assert.Equal(f.World.Time.Time + 0.85f, armed, 4);
        attack.Behaviour();
        Assert.Equal(armed, d.GetFloat("attacktimer"));

        // Raising this flag plays the part of the animation's end event. Behaviour consumes it, so
        // one event ends one attack.
        attack.actionAvailable = true;
        attack.Behaviour();
        Assert.Equal("idle", unit.State());
        Assert.False(attack.actionAvailable);
    }

    [Fact]
    public void A_marksman_without_a_projectile_attacks_but_deals_nothing()
    {
        var (f, unit, foe) = Duel(SoldierKind.Marksman, 8f);
        using var _f = f;
        var attack = unit.Attack();
        // Without a projectile the hit event has nothing to launch, yet the attack must still run
        // to its end and leave the unit idle rather than stuck in attack.
        attack.projectile = null;
        unit.Data().SetString("state", "attack");
        attack.doAction = true;
        attack.Behaviour();
        attack.actionAvailable = true;
        attack.Behaviour();

        Assert.Equal("idle", unit.State());
        Assert.Equal(100f, foe.Data().GetFloat("life"));
    }

    [Fact]
    public void A_marksman_shoots_its_target_with_its_own_damage()
    {
        var (f, unit, foe) = Duel(SoldierKind.Marksman, 8f);
        using var _f = f;
        // The run stops at the first loss of life, before a second shot can land, so the drop from
        // 100 to 75 is one shot's damage of 25.
        f.Host.RunUntil(() => foe.Data().GetFloat("life") < 100f, 60 * 5);

        Assert.Equal(75f, foe.Data().GetFloat("life"), 3);
        Assert.Contains("idle -> attack", f.World.Lines());
    }

    [Fact]
    public void Death_then_decay_follow_the_animation_and_the_unit_is_removed()
    {
        using var f = new BattleFixture();
        var unit = f.Spawn(SoldierKind.Pikeman, Vector3.Zero);
        unit.Data().SetFloat("life", -1f);

        // Removal needs the clip events to play in order, so the wait is by condition, with 300
        // frames as its limit.
        f.Host.RunUntil(() => !EngineObject.Exists(unit), 60 * 5);

        Assert.False(EngineObject.Exists(unit));
        var lines = f.World.Lines();
        Assert.True(lines.IndexOf("move -> death") < lines.IndexOf("death -> decay") || lines.IndexOf("idle -> death") < lines.IndexOf("death -> decay"));
        Assert.Contains("DeathEvent Played", lines);
        Assert.Contains("LifeEndEvent Played", lines);
        Assert.Equal(0, f.Friendly.ChildCount);
    }

    [Fact]
    public void Without_the_death_event_a_dead_unit_stays_in_death()
    {
        using var f = new BattleFixture();
        var unit = f.Spawn(SoldierKind.Swordsman, Vector3.Zero);
        // No clip events any more: the model's handler is gone.
        f.World.Destroy(unit.Find("unit")!.Find("model")!.GetComponent<Tarnwick.Game.Animation.AnimationEndEventHandler>());
        // Life of exactly 0 is enough to enter death, but leaving it for decay depends on the clip
        // event. With the handler destroyed, five seconds pass without decay or removal.
        unit.Data().SetFloat("life", 0f);
        f.Host.RunSeconds(5f);

        Assert.True(EngineObject.Exists(unit));
        Assert.Equal("death", unit.State());
    }

    [Fact]
    public void The_unit_s_own_sightings_give_the_nearest_opponent_inside_the_legacy_formation_s_radius()
    {
        using var f = new BattleFixture(b =>
        {
            var legacy = b.World.CreateNode("Formation", null, new Vector3(0, 0, 10));
            legacy.AddComponent<Tarnwick.Game.Formation.Formation>();
            legacy.AddComponent<SphereCollider>().IsTrigger = true;
            legacy.AddComponent<DATA_Formation>();
        });
        var unit = f.Spawn(SoldierKind.Swordsman, Vector3.Zero);
        var near = f.Spawn(SoldierKind.Enemy, new Vector3(0, 0, 3), wake: false);
        var inside = f.Spawn(SoldierKind.Enemy, new Vector3(0, 0, 8), wake: false);
        var farther = f.Spawn(SoldierKind.Enemy, new Vector3(0, 0, 11), wake: false);
        // The list is deliberately out of order. Of the two sightings inside the radius, the one
        // at z = 11 is closer to the formation's centre, but the one at z = 8 is closer to the
        // unit and wins.
        unit.Data().SetTransformsList("enemies", new[] { farther, near, inside });

        // The legacy radius is 5 around (0, 0, 10): the nearest sighting (3 away) lies outside it.
        Assert.Same(inside, unit.Attack().AcquireTargetWithinRadius());
        f.World.Destroy(inside);
        f.Host.RunFrame();
        Assert.Same(farther, unit.Attack().AcquireTargetWithinRadius());
    }
}
