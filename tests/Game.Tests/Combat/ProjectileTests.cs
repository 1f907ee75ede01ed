/*
 * Follows a projectile from launch through flight to contact, timeout or removal, and back to its
 * resting place. The nested Range builds a marksman at the origin with a projectile under its
 * model and a target straight ahead along z. After one frame it initialises the projectile, so a
 * test only has to fire and run frames. Results are read from the target's store, from the
 * projectile's launched flag and launch time, and from its position and parent.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Tests.Combat;

public class ProjectileTests
{
    private sealed class Range : IDisposable
    {
        public readonly HeadlessHost Host;
        public Node Shooter = null!, Target = null!, Anchor = null!;
        public Projectile Projectile = null!;

        public Range(float distance, bool armouredTarget = false)
        {
            Host = GameTestHost.Start(w =>
            {
                Shooter = UnitFixtures.Unit<DATA_Marksman>(w, "marksman", null, Vector3.Zero);
                var model = Shooter.Find("unit")!;
                Anchor = w.CreateNode("anchor", model, new Vector3(0f, 1f, 0f));
                Projectile = w.CreateNode("projectile", model).AddComponent<Projectile>();
                Projectile._anchor = Anchor;
                // The choice of target sets the expected damage: the enemy takes the full 25,
                // while the swordsman's armour lets 15.0866 through.
                Target = armouredTarget
                    ? UnitFixtures.Unit<DATA_Swordsman>(w, "target", null, new Vector3(0f, 0f, distance))
                    : UnitFixtures.Unit<DATA_Enemy>(w, "target", null, new Vector3(0f, 0f, distance));
            });
            Host.RunFrame();
            Projectile.Initialize(Shooter, Shooter.Find("unit")!, Anchor.Position, 25f);
        }

        public DATA_Unit TargetStore => Target.Store<DATA_Unit>();

        public void Fire(float damage = 25f) =>
            Projectile.Launch(Target, new ProjectileEffectValues { value = damage }, Projectile.ProjectileEffect.DAMAGE);

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(false, 25f)]
    [InlineData(true, 15.0866f)]
    public void A_shot_flies_at_25_per_second_and_hits_once_within_1_5_of_the_target(bool armoured, float expectedDamage)
    {
        using var r = new Range(20f, armoured);
        r.Fire();
        var step = 25f * GameTestHost.Frame;
        // Flying along z at height 1, it is within 1.5 of the target's feet once 1.118 short of it.
        var framesToHit = (int)MathF.Ceiling((20f - MathF.Sqrt(1.5f * 1.5f - 1f)) / step);

        // Contact is due when z passes 20 − 1.118 = 18.882, and framesToHit is the first whole
        // number of frames that gets there. Stopping one frame earlier shows that nothing is dealt
        // too soon.
        r.Host.RunFrames(framesToHit - 1);
        Assert.True(r.Projectile._launched);
        Assert.Equal(100f, r.TargetStore.GetFloat("life"));
        Assert.Equal(step * (framesToHit - 1), r.Projectile.Node.Position.Z, 3);

        r.Host.RunFrame();
        Assert.False(r.Projectile._launched);
        Assert.Equal(100f - expectedDamage, r.TargetStore.GetFloat("life"), 3);
        // A hit also resets the projectile: it goes back under the shooter's model, to the
        // anchor's position and to a pitch of 30 degrees, ready for another launch.
        Assert.Same(r.Shooter.Find("unit"), r.Projectile.Node.Parent);
        Assert.Equal(r.Anchor.Position, r.Projectile.Node.Position);
        Assert.Equal(30f, r.Projectile.Node.LocalEulerAngles.X, 3);

        // Running on well past the hit shows that the damage is not applied a second time.
        r.Host.RunFrames(120);
        Assert.Equal(100f - expectedDamage, r.TargetStore.GetFloat("life"), 3);
    }

    [Fact]
    public void A_shot_whose_target_is_removed_lands_on_the_old_aim_point_and_returns_after_the_attack_rate()
    {
        using var r = new Range(10f);
        r.Fire();
        r.Host.RunFrames(5);
        r.Host.World.Destroy(r.Target);
        // Ten units at 25 per second take 0.4 s, so the shot has arrived by now and is waiting,
        // with no target left to touch.
        r.Host.RunFrames(30);

        Assert.True(r.Projectile._launched);
        // In flight the projectile has no parent. It keeps the anchor's height of 1, so the aim
        // point is the target's old place at that height.
        Assert.Null(r.Projectile.Node.Parent);
        Assert.Equal(new Vector3(0f, 1f, 10f), r.Projectile.Node.Position);

        // Marksman "attackrate" is 1: the reset comes on the first frame past launch + 1 s.
        r.Host.RunUntil(() => !r.Projectile._launched, 60);
        // The reset can only happen on a frame, so it may come up to one frame after the full
        // second. The extra half frame leaves room for rounding.
        Assert.InRange(r.Host.World.Time.Time - r.Projectile._launchTime, 1f, 1f + 1.5f * GameTestHost.Frame);
        Assert.Equal(r.Anchor.Position, r.Projectile.Node.Position);
    }

    [Fact]
    public void Launching_again_in_flight_re_aims_and_restarts_the_clock()
    {
        using var r = new Range(20f);
        r.Fire();
        r.Host.RunFrames(30);
        var other = UnitFixtures.Unit<DATA_Enemy>(r.Host.World, "other", null, new Vector3(20f, 0f, 0f));
        r.Host.RunFrame();
        // The clock is read with no frame between it and the launch, so it must equal the launch
        // time exactly.
        var relaunch = r.Host.World.Time.Time;
        r.Projectile.Launch(other, new ProjectileEffectValues { value = 25f }, Projectile.ProjectileEffect.DAMAGE);

        r.Host.RunUntil(() => !r.Projectile._launched, 120);
        Assert.Equal(75f, other.Store<DATA_Unit>().GetFloat("life"), 3);
        // The first target keeps its full life: the second launch replaces the aim instead of
        // adding another shot.
        Assert.Equal(100f, r.TargetStore.GetFloat("life"));
        Assert.Equal(relaunch, r.Projectile._launchTime);
    }

    /// <summary>
    /// The enemy takes the full 25. From 10 its life falls to −15 and the state turns to "death";
    /// from 25 it ends at exactly 0, which is not below zero, so "idle" stays. A unit that was
    /// already below zero keeps its "decay".
    /// </summary>
    [Theory]
    [InlineData(10f, "idle", "death")]
    [InlineData(25f, "idle", "idle")]
    [InlineData(-5f, "decay", "decay")]
    public void A_hit_that_takes_life_below_zero_sets_death_at_once(float lifeBefore, string stateBefore, string stateAfter)
    {
        using var r = new Range(5f);
        r.TargetStore.SetFloat("life", lifeBefore);
        r.TargetStore.SetString("state", stateBefore);
        r.Fire();
        r.Host.RunUntil(() => !r.Projectile._launched, 60);

        Assert.Equal(stateAfter, r.TargetStore.GetString("state"));
    }

    [Fact]
    public void A_heal_shot_resets_on_contact_without_effect()
    {
        using var r = new Range(5f);
        r.Projectile.Launch(r.Target, new ProjectileEffectValues { value = 25f }, Projectile.ProjectileEffect.HEAL);
        r.Host.RunUntil(() => !r.Projectile._launched, 60);

        // The attack-rate timeout would take a full second, so a reset within half a second must
        // have come from contact.
        Assert.True(r.Host.World.Time.Time - r.Projectile._launchTime < 0.5f);
        Assert.Equal(100f, r.TargetStore.GetFloat("life"));
    }

    [Fact]
    public void A_shot_in_flight_whose_shooter_is_removed_removes_itself()
    {
        using var r = new Range(20f);
        r.Fire();
        r.Host.RunFrames(3);
        r.Host.World.Destroy(r.Shooter);
        r.Host.RunFrames(2);

        // A projectile in flight is not a child of its shooter, so destroying the shooter does not
        // take it along; it has to notice and remove itself.
        Assert.False(EngineObject.Exists(r.Projectile));
        Assert.Equal(100f, r.TargetStore.GetFloat("life"));
    }

    [Fact]
    public void The_look_is_loaded_once_from_the_projectile_folder()
    {
        using var r = new Range(5f);
        var w = r.Host.World;
        // The template is registered before Initialize, which is where the look gets loaded.
        w.Resources.RegisterTemplate(Projectile.LookFolder + "Arrow", world => world.CreateTemplate("arrow look"));
        var node = w.CreateNode("second", r.Shooter.Find("unit"));
        var second = node.AddComponent<Projectile>();
        second.graphic = "Arrow";
        second._anchor = r.Anchor;
        second.Initialize(r.Shooter, r.Shooter.Find("unit")!, r.Anchor.Position, 25f);
        // The repeated call is the point of the test: a second load would leave two children under
        // the node.
        second.Initialize(r.Shooter, r.Shooter.Find("unit")!, r.Anchor.Position, 25f);

        Assert.Equal(1, node.ChildCount);
        Assert.Equal("arrow look", node.GetChild(0)!.Name);
        Assert.Equal(Vector3.Zero, node.GetChild(0)!.LocalPosition);
    }
}
