/*
 * Checks the idle breath at two levels, the animator's pose over time and the group matrices built
 * from a pose. The first test runs a world through one idle loop and samples the Breath of a
 * soldier, then compares it with a neighbour standing elsewhere with a controller of its own. The
 * second needs no world: it evaluates the model's groups with and without a breath and compares
 * the results.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Tests.Content.Units;

/// <summary>A soldier at rest breathes: its idle pose moves over the loop, neighbours breathe out of step, and the rig shows it.</summary>
public class IdleBreathTests
{
    [Fact]
    public void An_idle_soldier_breathes_once_per_loop_and_its_neighbour_out_of_step()
    {
        var (host, animator, _) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        var neighbour = host.World.CreateNode("neighbour", null, new Vector3(1.4f, 0f, 0.3f)).AddComponent<Animator>();
        neighbour.controller = UnitAnimations.CreateController();
        host.RunFrames(2);
        Assert.Equal(UnitAnimations.Idle, animator.CurrentStateName);

        var breaths = new List<float>();
        // Each value is read before the clock moves, so the eight samples fall at 0/8 to 7/8 of
        // the loop. After the last step the pose is one whole loop past breaths[0], which the
        // closing comparison needs.
        for (var i = 0; i < 8; i++)
        {
            breaths.Add(animator.Pose.Breath);
            host.RunSeconds(UnitAnimations.IdleLength / 8f);
        }
        // A full swing in and out over one loop, and the loop closes on where it began.
        Assert.True(breaths.Max() > 0.6f && breaths.Min() < -0.6f, string.Join(", ", breaths));
        Assert.Equal(breaths[0], animator.Pose.Breath, 1);
        Assert.True(MathF.Abs(animator.Pose.Breath - neighbour.Pose.Breath) > 0.2f, $"{animator.Pose.Breath} and {neighbour.Pose.Breath}");
    }

    [Theory]
    [InlineData(SoldierKind.Swordsman)]
    [InlineData(SoldierKind.Pikeman)]
    [InlineData(SoldierKind.Marksman)]
    [InlineData(SoldierKind.Enemy)]
    public void A_breath_lifts_the_body_and_sways_the_weapon_while_the_feet_stay_planted(SoldierKind kind)
    {
        Span<Matrix4x4> rest = stackalloc Matrix4x4[SoldierModels.GroupCount];
        Span<Matrix4x4> inhaled = stackalloc Matrix4x4[SoldierModels.GroupCount];
        SoldierModels.EvaluateGroups(kind, default, rest);
        SoldierModels.EvaluateGroups(kind, new ModelPose { Breath = 1f }, inhaled);
        var chest = new Vector3(0f, 1.4f, 0f);
        // Moving one chest point by both matrices and subtracting leaves only what the breath
        // adds.
        var lift = Vector3.Transform(chest, inhaled[SoldierModels.Body]) - Vector3.Transform(chest, rest[SoldierModels.Body]);
        Assert.InRange(lift.Y, 0.03f, 0.1f);
        Assert.NotEqual(rest[SoldierModels.Weapon], inhaled[SoldierModels.Weapon]);
        Assert.Equal(rest[SoldierModels.LeftLeg], inhaled[SoldierModels.LeftLeg]);
        Assert.Equal(rest[SoldierModels.RightLeg], inhaled[SoldierModels.RightLeg]);
    }
}
