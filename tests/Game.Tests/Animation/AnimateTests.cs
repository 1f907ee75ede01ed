/*
 * Takes the older Animate driver through standing, walking, attacking and stopping on one model,
 * checking flags and speed at each stage; the stages build on one another, so their order matters.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Animation;

public class AnimateTests
{
    [Fact]
    public void The_older_driver_polls_the_agent_and_the_attack_flag()
    {
        using var host = UnitModel.Start(out var m, legacyDriver: true);
        host.RunFrame();
        Assert.False(m.Anim.GetBool("isMoving"));
        Assert.Equal(2f * 0.25f + 0.25f, m.Anim.speed, 5);

        m.Agent.Destination = new Vector3(0, 0, 10);
        host.RunSeconds(0.3f);
        Assert.True(m.Anim.GetBool("isMoving"));
        // Parameter names differ by case: the older driver sets "isMoving", while "IsMoving" stays
        // off because nothing here asks the other driver to walk.
        Assert.False(m.Anim.GetBool("IsMoving"));

        m.Data.SetBool("isattacking", true);
        host.RunFrame();
        Assert.True(m.Anim.GetBool("IsAttacking"));
        Assert.Equal(0.35f, m.Anim.speed, 5);

        // While the attack is on, walking is not switched off even once the agent stands.
        m.Agent.Destination = m.Root.Position;
        host.RunSeconds(1f);
        Assert.True(m.Anim.GetBool("isMoving"));

        m.Data.SetBool("isattacking", false);
        host.RunFrames(2);
        Assert.False(m.Anim.GetBool("IsAttacking"));
        Assert.False(m.Anim.GetBool("isMoving"));
    }
}
