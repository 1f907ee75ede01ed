/*
 * Checks the pose an animator offers through IPoseSource, both at rest and inside a state with its
 * own pose curve. Posed builds the two-state controller that the tests share.
 */
namespace Tarnwick.Engine.Tests.Animation;

public class PoseTests
{
    [Fact]
    public void The_renderer_finds_the_pose_on_the_model_node()
    {
        var (host, animator, _) = AnimatedModel.Create(Posed());
        using var _ = host;
        // The pose is looked up by interface on the model's own node, so the animator has to sit
        // there.
        Assert.Same(animator, animator.Node.GetComponent<IPoseSource>());
        Assert.Equal(default, animator.Node.GetComponent<IPoseSource>()!.Pose);
    }

    [Fact]
    public void The_pose_is_the_current_state_curve_at_its_phase()
    {
        var (host, animator, _) = AnimatedModel.Create(Posed());
        using var _ = host;
        animator.SetBool("Go", true);
        // Runs past the blend, since until it ends the pose may still be mixed with the standing
        // one and Walk would be below 1.
        host.RunSeconds(Animator.PoseBlendDuration + 0.3f);
        Assert.Equal("Go", animator.CurrentStateName);
        Assert.Equal(1f, animator.Pose.Walk);
        Assert.Equal(animator.NormalizedTime % 1f, animator.Pose.WalkPhase, 3);
    }

    /// <summary>Standing at rest, or walking with the phase of its clip.</summary>
    private static AnimatorController Posed()
    {
        var c = new AnimatorController("posed");
        c.AddBool("Go");
        var stand = c.AddState("Stand", 1f, loop: true);
        var go = c.AddState("Go", 1f, loop: true);
        // Passes the phase straight through, so the test can compare it with the fraction of the
        // normalised time.
        go.Pose = (phase, _) => new ModelPose { Walk = 1f, WalkPhase = phase };
        c.DefaultState = stand;
        c.AddTransition(go).When("Go", true);
        return c;
    }
}
