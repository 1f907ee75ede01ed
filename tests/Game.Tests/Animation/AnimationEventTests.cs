/*
 * Checks that step events, called directly or raised by the walking clip, leave dust through
 * SpawnedSFXController, counted in cSteps. The controller is reached through a static instance, so
 * each test passes Effects to the fixture to create one in its own world.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content;
using Tarnwick.Game.Effects;

namespace Tarnwick.Game.Tests.Animation;

public class AnimationEventTests
{
    private static void Effects(World w) => w.CreateNode("SpawnedSFX").AddComponent(new SpawnedSFXController
    {
        sfxCount = 1000,
        onStep = new List<Node> { EffectTemplates.Step(w) },
    });

    [Fact]
    public void About_four_steps_in_ten_leave_dust_at_the_feet()
    {
        using var host = UnitModel.Start(out var m, more: Effects);
        m.Root.Position = new Vector3(4, 0, 2);
        for (var i = 0; i < 1000; i++) m.Events.StepEvent();

        var c = SpawnedSFXController.instance!;
        // With a chance of 0.4, 1000 steps give 400 on average with a deviation of about 15.5, so
        // the range leaves nearly four deviations on either side.
        Assert.InRange(c.cSteps, 340, 460);
        Assert.True(VectorMath.Approximately(m.Feet.Position, c._stepsfx[0].Position));
    }

    [Fact]
    public void A_step_without_feet_does_nothing()
    {
        using var host = UnitModel.Start(out var m, withOrigin: false, more: Effects);
        for (var i = 0; i < 50; i++) m.Events.StepEvent();
        Assert.Equal(0, SpawnedSFXController.instance!.cSteps);
        Assert.False(host.World.HasError());
    }

    [Fact]
    public void Walking_clips_kick_up_dust_through_their_step_events()
    {
        using var host = UnitModel.Start(out var m, more: Effects);
        m.Driver.SetAnimation("IsMoving");
        m.Agent.Destination = new Vector3(0, 0, 30);
        host.RunSeconds(10f);
        Assert.True(SpawnedSFXController.instance!.cSteps > 0);
    }
}
