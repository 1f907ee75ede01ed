namespace Tarnwick.Engine.Tests.Animation;

public class PoseTests
{
    [Fact]
    public void The_renderer_finds_the_pose_on_the_model_node()
    {
        var (host, animator, _) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        Assert.Same(animator, animator.Node.GetComponent<IPoseSource>());
        Assert.Equal(default, animator.Node.GetComponent<IPoseSource>()!.Pose);
    }

    [Fact]
    public void Walking_strides_and_cycles_its_phase_with_steps_at_the_low_points()
    {
        var (host, animator, recorder) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.SetBool("IsMoving", true);
        host.RunSeconds(0.5f);
        var phases = new List<float>();
        for (var i = 0; i < 72; i++)
        {
            host.RunFrame();
            var pose = animator.Pose;
            Assert.Equal(1f, pose.Walk);
            Assert.InRange(pose.WalkPhase, 0f, 1f);
            phases.Add(pose.WalkPhase);
        }
        // 72 frames = 1.2 s = two walk cycles: the phase wraps twice.
        Assert.Equal(2, phases.Zip(phases.Skip(1)).Count(p => p.Second < p.First));
        foreach (var step in recorder.Named("StepEvent").Skip(2))
        {
            var phase = step.NormalizedTime % 1f;
            Assert.True(Math.Abs(phase - 0.25f) < 0.03f || Math.Abs(phase - 0.75f) < 0.03f, $"step at phase {phase}");
        }
    }

    [Fact]
    public void The_swing_strikes_through_at_the_attack_event_and_returns_to_ready()
    {
        var (host, animator, recorder) = AnimatedModel.Create(UnitAnimations.CreateController(), 2.5f);
        using var _ = host;
        animator.SetBool("IsAttacking", true);
        var swings = new List<(long frame, float swing)>();
        for (var i = 0; i < 24; i++)
        {
            host.RunFrame();
            swings.Add((host.World.Time.FrameCount, animator.Pose.Swing));
        }
        var strikeFrame = recorder.Named("AttackEvent").Single().Frame;
        Assert.True(swings.Single(s => s.frame == strikeFrame).swing > 0.9f);
        Assert.True(swings.Where(s => s.frame < strikeFrame - 3).All(s => s.swing < 0.1f));
        Assert.True(swings[^1].swing < 0.05f);
    }

    [Fact]
    public void A_dead_unit_falls_over_and_then_sinks_while_decaying()
    {
        var (host, animator, recorder) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.SetBool("IsDead", true);
        host.RunSeconds(0.4f);
        var falling = animator.Pose.Fall;
        Assert.InRange(falling, 0.1f, 0.6f);
        host.RunUntil(() => recorder.Named("DeathEvent").Any(), 120);
        Assert.Equal(1f, animator.Pose.Fall);
        Assert.Equal(0f, animator.Pose.Sink);
        animator.SetBool("IsDead", false);
        animator.SetBool("IsDecaying", true);
        host.RunSeconds(0.75f);
        Assert.Equal(1f, animator.Pose.Fall);
        Assert.InRange(animator.Pose.Sink, 0.2f, 0.8f);
        host.RunUntil(() => recorder.Named("LifeEndEvent").Any(), 200);
        Assert.Equal(1f, animator.Pose.Sink, 3);
    }

    [Fact]
    public void A_state_change_eases_the_pose_instead_of_snapping()
    {
        var (host, animator, _) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.SetBool("IsMoving", true);
        host.RunFrames(30);
        Assert.Equal(1f, animator.Pose.Walk);
        animator.SetBool("IsMoving", false);
        animator.SetBool("IsIdle", true);
        host.RunFrame();
        Assert.Equal("IsIdle", animator.CurrentStateName);
        Assert.InRange(animator.Pose.Walk, 0.5f, 0.95f);
        host.RunSeconds(Animator.PoseBlendDuration + 0.02f);
        Assert.Equal(0f, animator.Pose.Walk);
    }
}
