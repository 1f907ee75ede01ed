/*
 * Checks the staged waking of soldiers: enabling a UnitActivator turns on health first, and about
 * a quarter second later the sensor child and the combat behaviour. Activators are enabled by an
 * ActivateUnits component on the parent or directly by a test.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Tests.Combat;

public class ActivationTests
{
    [Fact]
    public void Activating_a_parent_wakes_health_at_once_and_the_children_a_quarter_second_later()
    {
        var soldiers = new List<Node>();
        Node? bare = null;
        using var f = new BattleFixture(b =>
        {
            b.Enemies.AddComponent<ActivateUnits>();
            for (var i = 0; i < 2; i++)
                soldiers.Add(b.World.Instantiate(UnitTemplates.Template(b.World, SoldierKind.Enemy), new Vector3(i * 2, 0, 5), Quaternion.Identity, b.Enemies));
            // A child without an activator is passed over.
            bare = b.World.CreateNode("post", b.Enemies);
        });

        Assert.All(soldiers, s => Assert.True(s.GetComponent<UnitActivator>()!.Enabled));
        // One frame separates the stages: health is already on, while the sensor has to wait for
        // the delayed step.
        f.Host.RunFrame();
        Assert.All(soldiers, s => Assert.True(s.GetComponent<Health>()!.Enabled));
        Assert.All(soldiers, s => Assert.False(s.Find("Sensor")!.ActiveSelf));

        f.Host.RunSeconds(0.3f);
        Assert.All(soldiers, s => Assert.True(s.Find("Sensor")!.ActiveSelf));
        Assert.True(EngineObject.Exists(bare));
    }

    [Fact]
    public void The_wake_call_registers_the_combat_behaviour_found_once_it_is_awake()
    {
        using var f = new BattleFixture();
        var unit = f.Spawn(SoldierKind.Marksman, Vector3.Zero, wake: false);
        Assert.Null(unit.Data().GetComponent("autoattack"));

        unit.GetComponent<UnitActivator>()!.Enabled = true;
        // The checks at 0.2 s and 0.3 s lie on either side of the quarter-second delay, so the
        // behaviour must be registered between them.
        f.Host.RunSeconds(0.2f);
        Assert.Null(unit.Data().GetComponent("autoattack"));
        f.Host.RunSeconds(0.1f);
        Assert.Same(unit.Attack(), unit.Data().GetComponent("autoattack"));
    }
}
