/*
 * Spawns soldiers in a BattleFixture and checks how their parts are wired, first for units that
 * have woken and then for one kept waiting. The first test goes from the unit's root and its data
 * store to the animation driver on the model, then to the attack and the Marksman's projectile.
 * The enemy row leaves before the attack checks, because an enemy carries no AutoAttack node.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Animation;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Tests.Combat;

public class UnitTemplateTests
{
    /// <summary>
    /// Each row sets exactly one of the three flags. Swordsman and Enemy share melee and differ in
    /// damage and range: 45 at 1.5 against 35 at 1.4.
    /// </summary>
    [Theory]
    [InlineData(SoldierKind.Swordsman, 45f, 1.5f, true, false, false)]
    [InlineData(SoldierKind.Pikeman, 40f, 3f, false, true, false)]
    [InlineData(SoldierKind.Marksman, 25f, 12f, false, false, true)]
    [InlineData(SoldierKind.Enemy, 35f, 1.4f, true, false, false)]
    public void Every_soldier_wakes_with_the_nodes_and_references_its_behaviours_need(SoldierKind kind, float damage, float range, bool melee, bool semi, bool ranged)
    {
        using var f = new BattleFixture();
        var unit = f.Spawn(kind, new Vector3(3, 0, 3));
        var d = unit.Data();

        Assert.Equal(10, unit.Layer);
        Assert.True(d.IsReady());
        Assert.Equal(damage, d.GetFloat("damage"));
        Assert.Equal(range, d.GetFloat("range"));
        Assert.Equal((melee, semi, ranged), (d.GetBool("melee"), d.GetBool("semi"), d.GetBool("ranged")));
        Assert.Same(unit, d.GetTransform("t_origin"));
        Assert.Same(unit.Find("unit"), d.GetTransform("t_unit"));
        Assert.Same(unit.Find("shadow"), d.GetTransform("t_shadow"));
        Assert.Same(unit.Find("DamagePoint")!.Find("lookat"), d.GetTransform("t_lookat"));
        Assert.Same(unit.GetComponent<NavAgent>(), d.GetComponent("navmeshagent"));
        Assert.True(unit.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.True(unit.GetComponent<Health>()!.Enabled);
        Assert.True(EngineObject.Exists(unit.GetComponent<Health>()!.lifebar));
        Assert.True(unit.Find("Sensor")!.ActiveSelf);

        var model = unit.Find("unit")!.Find("model")!;
        var driver = model.GetComponent<Animate_Unit_Basic>()!;
        Assert.Same(d, driver.data);
        var events = model.GetComponent<AnimationEndEventHandler>()!;
        // An enemy's driver and end events are tied to what Soldier() returns instead of to an
        // attack, so this row must return before unit.Attack() is read.
        if (kind == SoldierKind.Enemy)
        {
            Assert.Same(driver, unit.Soldier().anim);
            Assert.Same(unit.Soldier(), events.enemy);
            Assert.Null(unit.Find("AutoAttack"));
            return;
        }
        var attack = unit.Attack();
        Assert.Same(attack, d.GetComponent("autoattack"));
        Assert.Same(attack, events.attack);
        Assert.Same(driver, attack.anim);
        // The volume grew by the reach on the combat behaviour's first frame.
        Assert.Equal(f.World.GetSystem<UnitTuning>().Units.Template.CombatVolumeRadius + range, attack.Node.GetComponent<SphereCollider>()!.Radius, 4);
        Assert.Equal(kind == SoldierKind.Marksman, EngineObject.Exists(attack.projectile));
        if (kind == SoldierKind.Marksman)
        {
            Assert.True(attack.projectile!._initialized);
            Assert.True(attack.projectile.Node.ActiveSelf);
            Assert.Same(unit, attack.projectile._owner);
            // This 25 is the projectile's speed. The Marksman row's damage is also 25, but that is
            // checked through the data store.
            Assert.Equal(25f, attack.projectile._projectilespeed);
            Assert.Equal(attack.projectile._anchor!.Position, attack.projectile.Node.Position);
        }
    }

    [Fact]
    public void A_waiting_soldier_is_ready_to_join_but_does_not_fight()
    {
        using var f = new BattleFixture();
        var unit = f.Spawn(SoldierKind.Swordsman, Vector3.Zero, wake: false);
        // Running for a second lets frame updates happen, so the checks below cover a unit that
        // stays idle and not merely one that has just been created.
        f.Host.RunSeconds(1f);

        Assert.True(unit.Data().IsReady());
        Assert.False(unit.Find("AutoAttack")!.ActiveSelf);
        Assert.False(unit.Find("Sensor")!.ActiveSelf);
        Assert.False(unit.GetComponent<Health>()!.Enabled);
        // The AutoAttack node exists but its data store entry is still null, so IsReady() can be
        // true without that entry.
        Assert.Null(unit.Data().GetComponent("autoattack"));
    }
}
