/*
 * Checks how a FormationUnit steers the unit assigned to its slot: standing in place, walking
 * back, obeying timed orders and removing itself when the unit is gone. InSlot prepares a
 * swordsman idling in its slot; a test then shifts the unit, writes flags or state into its store,
 * and either calls NewBehaviour directly or lets a frame run it. Results are read from the unit's
 * store and agent. The caller must dispose the returned fixture. The last test calls
 * FormationMovement on the whole formation instead.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;
using Tarnwick.Game.Formation;
using Tarnwick.Game.Tests.Combat;

namespace Tarnwick.Game.Tests.Formation;

public class FormationUnitTests
{
    /// <summary>A swordsman that has walked into its slot (at (0, 0, -1.5) behind the formation node).</summary>
    private static (BattleFixture f, Node unit, FormationUnit walker) InSlot()
    {
        var f = new BattleFixture();
        var unit = f.Join(SoldierKind.Swordsman, new Vector3(0, 0, -1.5f));
        // Waits until the unit has settled, so that a later change of state comes from the test's
        // own steps.
        f.Host.RunUntil(() => unit.State() == "idle", 120);
        // The swordsman is the only unit, so its slot is the first in the front line of the front
        // layer.
        var walker = f.Formation.formationLayers[0].formationLines[0].linepositions[0].fu!;
        return (f, unit, walker);
    }

    [Theory]
    [InlineData(0.34f, true)]
    [InlineData(0.35f, false)]
    public void A_unit_within_0_35_of_its_slot_stands_in_place_and_drops_its_order(float off, bool inPlace)
    {
        var (f, unit, walker) = InSlot();
        using var _ = f;
        // With the agent off, navigation does not pull the unit away from the position set next.
        unit.Agent().Enabled = false;
        unit.Position = walker.Node.Position + new Vector3(off, 0, 0);
        unit.Data().SetBool("orderedtomove", true);
        // An order 100 s ahead is not yet due, so it can only be dropped here because the unit is
        // in place. At exactly 0.35 the unit counts as out of place and keeps its order.
        unit.Data().SetFloat("timetomove", f.World.Time.Time + 100f);
        walker.NewBehaviour();

        Assert.Equal(inPlace, unit.Data().GetBool("inplace"));
        Assert.Equal(!inPlace, unit.Data().GetBool("orderedtomove"));
    }

    [Theory]
    [InlineData(10f, 9f)]
    [InlineData(0.02f, 5.1f)]
    public void The_walk_is_fast_while_far_and_slow_on_the_last_steps(float distance, float agentSpeed)
    {
        var (f, unit, walker) = InSlot();
        using var _ = f;
        unit.Agent().Enabled = false;
        unit.Position = walker.Node.Position + new Vector3(distance, 0, 0);
        // Puts the unit on the walking path by hand. At 0.02 it is already within the in-place
        // range, yet the call still sets a walking speed.
        unit.Data().SetString("state", "move");
        walker.NewBehaviour();

        Assert.Equal(agentSpeed, unit.Agent().Speed, 4);
    }

    [Fact]
    public void An_ordered_unit_leaves_idle_only_once_its_order_time_has_passed()
    {
        var (f, unit, walker) = InSlot();
        using var _ = f;
        unit.Agent().Enabled = false;
        unit.Position = walker.Node.Position + new Vector3(1, 0, 0);
        var d = unit.Data();
        d.SetBool("orderedtomove", true);
        // An order time equal to the current time has not passed yet, so the unit stays idle. The
        // next frame advances the clock and runs the behaviour itself.
        d.SetFloat("timetomove", f.World.Time.Time);
        walker.NewBehaviour();
        Assert.Equal("idle", unit.State());

        f.Host.RunFrame();
        Assert.Equal("move", unit.State());
    }

    [Fact]
    public void An_idle_unit_out_of_place_stays_while_the_pointer_is_held_and_walks_back_once_its_squad_sees_no_enemy()
    {
        var (f, unit, walker) = InSlot();
        using var _ = f;
        var squad = f.World.CreateNode("squad");
        var squadStore = squad.AddComponent<DATA_Squad>();
        // Lets the squad's store initialise before the unit is linked to it.
        f.Host.RunFrame();
        unit.Data().SetTransform("t_squad", squad);
        unit.Agent().Enabled = false;
        // One unit away is outside the 0.35 range but well under 5, so straying too far cannot be
        // what sends the unit back.
        unit.Position = walker.Node.Position + new Vector3(1, 0, 0);

        f.Host.Input.PointerDownAt(new Vector2(10, 10));
        f.Host.RunFrame();
        walker.NewBehaviour();
        Assert.Equal("idle", unit.State());

        f.Host.Input.PointerUp();
        f.Host.RunFrame();
        // Not strayed beyond "returnrange" (5), but the squad has no enemies: back to the slot.
        Assert.Equal("move", unit.State());
        Assert.False(squadStore.HasEnemies());
    }

    [Fact]
    public void A_slot_removes_itself_once_its_unit_is_gone()
    {
        var (f, unit, walker) = InSlot();
        using var _ = f;
        f.World.Destroy(unit);
        f.Host.RunFrame();
        // The slot outlives its unit by one frame and is gone only after the second.
        Assert.True(EngineObject.Exists(walker));
        f.Host.RunFrame();
        Assert.False(EngineObject.Exists(walker));
    }

    [Fact]
    public void A_movement_order_on_a_slot_in_formation_only_marks_the_slot()
    {
        var (f, unit, walker) = InSlot();
        using var _ = f;
        walker.inFormation = true;
        // While inFormation is set, the call stops at the slot's own flag and the unit's store
        // stays untouched. Clearing it lets the same call reach the unit and its agent.
        walker.OrderMovement(3f, 2f);
        Assert.True(walker.orderedToFormation);
        Assert.False(unit.Data().GetBool("orderedtomove"));

        walker.inFormation = false;
        walker.OrderMovement(3f, 2f);
        Assert.True(unit.Data().GetBool("orderedtomove"));
        Assert.Equal(FormationUnit.OrderedStoppingDistance, unit.Agent().StoppingDistance);
        // The walk it starts at once sets its own radius over the order's 0.15.
        Assert.Equal(FormationUnit.WalkRadius, unit.Agent().Radius);
    }

    [Fact]
    public void The_formation_movement_orders_every_unit_at_once_when_the_player_has_a_squad()
    {
        var (f, unit, _) = InSlot();
        using var _f = f;
        // No friendly squad exists yet, so the call must do nothing, neither logging nor ordering.
        f.Formation.FormationMovement();
        Assert.False(unit.Data().GetBool("orderedtomove"));
        Assert.DoesNotContain("moving", f.World.Lines());

        var squad = f.World.CreateNode("squad");
        squad.AddComponent<DATA_Squad>();
        squad.AddComponent<Squad>().isFriendly = true;
        f.Host.RunFrame();
        f.Formation.FormationMovement();
        Assert.Contains("moving", f.World.Lines());
        Assert.True(unit.Data().GetBool("orderedtomove"));
        // The order is dated 0.3 s back, so it counts as passed and the unit need not wait for it.
        Assert.Equal(f.World.Time.Time - 0.3f, unit.Data().GetFloat("timetomove"), 4);
    }
}
