/*
 * Checks how an Enemy soldier keeps its place in a squad, approaches and strikes a target, and
 * dies. WithSquad spawns an awake soldier, links it to a plain node through the store's t_squad
 * entry and runs a frame. The tests then move that node, set a target or lower the soldier's life,
 * and run frames to watch the state change. The last test calls Behaviour directly, to check one
 * decision without any frame running.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Tests.Combat;

public class EnemyTests
{
    /// <summary>An enemy soldier with a squad node beside it (no squad behaviour: the test moves the node).</summary>
    private static (BattleFixture f, Node soldier, Node squad) WithSquad(Vector3 at, Vector3 squadAt)
    {
        var f = new BattleFixture();
        var soldier = f.Spawn(SoldierKind.Enemy, at);
        var squad = f.World.CreateNode("squad", null, squadAt);
        soldier.Data().SetTransform("t_squad", squad);
        // A frame with the squad linked lets the soldier work out its slot before the caller moves
        // the squad node.
        f.Host.RunFrame();
        return (f, soldier, squad);
    }

    [Fact]
    public void A_soldier_keeps_its_slot_in_the_squad_and_follows_the_squad_at_its_speed()
    {
        var (f, soldier, squad) = WithSquad(new Vector3(2, 0, 0), Vector3.Zero);
        using var _ = f;
        var enemy = soldier.Soldier();
        f.Host.RunFrames(2);
        // The slot is the soldier's offset from the squad node: (2, 0, 0) minus the origin.
        Assert.Equal(new Vector3(2, 0, 0), enemy.defaultPosition);
        Assert.Equal("idle", soldier.State());
        Assert.True(soldier.Data().GetBool("inplace"));

        // A shift of 0.39 leaves the soldier close enough to its slot to stay idle, while the
        // shift to 3 below sends it off.
        squad.Position = new Vector3(0, 0, 0.39f);
        f.Host.RunFrames(2);
        Assert.Equal("idle", soldier.State());

        squad.Position = new Vector3(0, 0, 3f);
        f.Host.RunFrames(2);
        Assert.Equal("move", soldier.State());
        f.Host.RunFrames(20);
        Assert.Equal(4f, soldier.Agent().Speed);
        // The destination is the squad's place plus the stored offset: (0, 0, 3) + (2, 0, 0).
        Assert.Equal(new Vector3(2, 0, 3), soldier.Agent().Destination);

        f.Host.RunUntil(() => soldier.State() == "idle", 60 * 3);
        Assert.Equal("idle", soldier.State());
        Assert.True(Vector3.Distance(soldier.Position, new Vector3(2, 0, 3)) < Enemy.InPlaceDistance);
    }

    [Fact]
    public void A_soldier_standing_on_its_squad_node_captures_its_slot_again_every_frame()
    {
        var (f, soldier, squad) = WithSquad(Vector3.Zero, Vector3.Zero);
        using var _ = f;
        f.Host.RunFrames(2);
        Assert.Equal(Vector3.Zero, soldier.Soldier().defaultPosition);

        // The zero offset counts as not captured: the soldier takes wherever it stands as its slot.
        squad.Position = new Vector3(0, 0, 3f);
        f.Host.RunFrames(2);
        // The slot is taken anew from the soldier's place minus the squad's: 0 - 3 = -3. Standing
        // on that new slot, the soldier has nowhere to go and stays idle.
        Assert.Equal(new Vector3(0, 0, -3f), soldier.Soldier().defaultPosition);
        Assert.Equal("idle", soldier.State());
    }

    [Fact]
    public void A_target_in_reach_starts_the_attack_and_the_blow_lands_only_when_the_animation_ends()
    {
        var (f, soldier, _) = WithSquad(Vector3.Zero, Vector3.Zero);
        using var _f = f;
        // At 1.3 the foe is just inside the soldier's reach of 1.4.
        var foe = f.Spawn(SoldierKind.Swordsman, new Vector3(0, 0, 1.3f), yaw: 180f, wake: false);
        var life = foe.Data();
        soldier.Data().SetTransform("t_target", foe);

        f.Host.RunFrames(2);
        Assert.Equal("attack", soldier.State());
        Assert.Equal(100f, life.GetFloat("life"));

        // The run stops on the frame of the blow, so the checks below show that the soldier is
        // idle again by then and that its attack timer still lies in the future.
        f.Host.RunUntil(() => life.GetFloat("life") < 100f, 60);
        // Armour 25 rounded up: 35 × 0.98^25.
        Assert.Equal(100f - 21.1213f, life.GetFloat("life"), 3);
        Assert.Contains("AnimationEnd Played", f.World.Lines());
        Assert.Equal("idle", soldier.State());
        Assert.True(soldier.Data().GetFloat("attacktimer") > f.World.Time.Time);
    }

    [Fact]
    public void A_target_out_of_reach_is_approached_to_0_2_inside_reach()
    {
        var (f, soldier, _) = WithSquad(Vector3.Zero, Vector3.Zero);
        using var _f = f;
        var foe = f.Spawn(SoldierKind.Swordsman, new Vector3(0, 0, 5f), wake: false);
        soldier.Data().SetTransform("t_target", foe);
        f.Host.RunFrame();
        Assert.Equal("approach", soldier.State());
        // The first frame only switches the state; the second one sets the destination.
        f.Host.RunFrame();

        var destination = soldier.Agent().Destination;
        // The stopping point is the reach of 1.4 less 0.2, so 1.2 short of the foe at z = 5, which
        // puts it at 3.8.
        Assert.Equal(1.2f, Vector3.Distance(destination, foe.Position), 4);
        Assert.True(Vector3.Distance(destination, new Vector3(0, 0, 3.8f)) < 1e-3f);
    }

    [Fact]
    public void A_target_at_exactly_reach_triggers_neither_attack_nor_approach()
    {
        var (f, soldier, _) = WithSquad(Vector3.Zero, Vector3.Zero);
        using var _f = f;
        var foe = f.Spawn(SoldierKind.Swordsman, new Vector3(0, 0, 1.4f), wake: false);
        // With its agent off, the soldier cannot be steered away from the exact distance of 1.4
        // that the test is about.
        soldier.Agent().Enabled = false;
        soldier.Data().SetTransform("t_target", foe);
        f.Host.RunFrames(3);

        Assert.Equal("idle", soldier.State());
    }

    [Fact]
    public void A_dead_soldier_stops_its_agent_decays_and_is_removed()
    {
        var (f, soldier, _) = WithSquad(Vector3.Zero, Vector3.Zero);
        using var _f = f;
        soldier.Data().SetFloat("life", -3f);
        f.Host.RunFrames(3);
        Assert.Equal("death", soldier.State());
        // The agent is off as soon as death begins, well before the node is removed, so a dying
        // soldier no longer travels.
        Assert.False(soldier.Agent().Enabled);

        f.Host.RunUntil(() => !EngineObject.Exists(soldier), 60 * 5);
        Assert.False(EngineObject.Exists(soldier));
        var lines = f.World.Lines();
        Assert.True(lines.IndexOf("idle -> death") < lines.IndexOf("death -> decay"));
    }

    [Fact]
    public void A_soldier_whose_own_life_is_below_zero_does_not_strike()
    {
        var (f, soldier, _) = WithSquad(Vector3.Zero, Vector3.Zero);
        using var _f = f;
        var foe = f.Spawn(SoldierKind.Pikeman, new Vector3(0, 0, 1f), wake: false);
        var d = soldier.Data();
        d.SetTransform("t_target", foe);
        d.SetString("state", "attack");
        d.SetFloat("life", -1f);
        // The foe is in reach and the end event is raised, so only the soldier's own negative life
        // holds the blow back. Calling Behaviour directly leaves no frame in which that life could
        // send the soldier to death first.
        soldier.Soldier().actionAvailable = true;
        soldier.Soldier().Behaviour();

        Assert.Equal(100f, foe.Data().GetFloat("life"));
        Assert.Equal("idle", soldier.State());
    }
}
