/*
 * Runs the unit animation controller in a small headless world and checks its states, event timing
 * and poses. Tests set bools on the Animator, run frames, then read the state name, the normalised
 * time, the pose or the events noted by the recorder. A changed bool takes effect only when a
 * frame runs, so a frame must pass between a request and its check. Frame numbers in the
 * assertions assume 60 frames a second.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Tests.Content.Units;

/// <summary>The unit animation controller: its states, their poses and clip events.</summary>
public class UnitAnimationsTests
{
    /// <summary>
    /// The request bools, which are also the names of the states they lead to.
    /// </summary>
    private static readonly string[] Bools = ["IsIdle", "IsMoving", "IsAttacking", "IsDead", "IsDecaying"];

    /// <summary>Switches the previous request off and the new one on, as the unit driver does.</summary>
    private static void Request(Animator a, string previous, string next)
    {
        // An empty previous name means nothing has been requested yet: the controller starts in
        // idle without any bool set.
        if (previous != "") a.SetBool(previous, false);
        a.SetBool(next, true);
    }

    [Fact]
    public void One_hot_bools_switch_the_unit_controller_between_states_named_after_them()
    {
        var (host, animator, _) = AnimatedModel.Create(UnitAnimations.CreateController());
        // Disposes the host when the test ends; the underscore in the line above is a discard,
        // while here it is a real local.
        using var _ = host;
        Assert.Equal("IsIdle", animator.CurrentStateName);
        host.RunFrames(3);
        Assert.Equal("IsIdle", animator.CurrentStateName);

        var previous = "";
        foreach (var next in new[] { "IsMoving", "IsAttacking", "IsMoving", "IsIdle", "IsAttacking", "IsDead", "IsDecaying" })
        {
            Request(animator, previous, next);
            // The request alone must not switch the state; the old one still shows until the next
            // frame.
            Assert.Equal(previous == "" ? "IsIdle" : previous, animator.CurrentStateName);
            host.RunFrame();
            Assert.Equal(next, animator.CurrentStateName);
            Assert.True(animator.IsInState(next));
            // A new state starts at normalised time 0 and has played one frame of itself.
            var state = animator.CurrentState!;
            // For the 0.6 s walk at speed 1 this is (1/60) / 0.6, about 0.028.
            Assert.Equal(host.FrameDuration * animator.speed / state.Length, animator.NormalizedTime, 4);
            // The right side drops any other bool that is still on, so the two lists match only
            // when the remaining four are off.
            Assert.Equal(Bools.Where(b => b != next), Bools.Where(b => b != next && !animator.GetBool(b)));
            previous = next;
        }
    }

    [Fact]
    public void Requesting_the_state_already_playing_does_not_restart_it()
    {
        var (host, animator, _) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.SetBool("IsMoving", true);
        host.RunFrames(30);
        var before = animator.NormalizedTime;
        animator.SetBool("IsMoving", true);
        host.RunFrame();
        Assert.Equal("IsMoving", animator.CurrentStateName);
        // After 30 frames the walk is at about 0.83 and one more frame brings 0.86; a restart
        // would read about 0.03.
        Assert.True(animator.NormalizedTime > before);
    }

    [Fact]
    public void While_two_bools_are_on_the_later_stage_wins_and_stays_without_flipping()
    {
        var (host, animator, _) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.SetBool("IsAttacking", true);
        host.RunFrame();
        // IsAttacking is left on deliberately. Were the two bools of equal rank, the state could
        // flip between attack and death from frame to frame, and the set below would hold both
        // names.
        animator.SetBool("IsDead", true);
        var seen = new HashSet<string>();
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame();
            seen.Add(animator.CurrentStateName);
        }
        Assert.Equal(new[] { "IsDead" }, seen);
    }

    [Fact]
    public void The_attack_state_reads_as_finished_once_its_normalised_time_passes_1()
    {
        var (host, animator, recorder) = AnimatedModel.Create(UnitAnimations.CreateController(), 2.5f);
        using var _ = host;
        animator.SetBool("IsAttacking", true);
        // The game's completion check: same state name, time ≥ 1 now and < 1 at the previous check.
        var previous = 0f;
        var finishedAt = new List<long>();
        for (var i = 0; i < 60; i++)
        {
            host.RunFrame();
            var info = animator.GetLayerState(0);
            Assert.Equal("IsAttacking", info.Name);
            // Both halves of the condition are needed: the time stays at 1 or above while the
            // attack bool remains on, so testing only the current value would report a finish on
            // each later frame.
            if (info.NormalizedTime >= 1f && previous < 1f) finishedAt.Add(host.World.Time.FrameCount);
            previous = info.NormalizedTime;
        }
        // 0.8 s at speed 2.5 = 0.32 s = 19.2 frames: the 20th frame crosses the end, once.
        Assert.Equal(new long[] { 20 }, finishedAt);
        Assert.Equal(20, recorder.Named("AnimationEndEvent").Single().Frame);
        // Frame 10 is 10 / 19.2 = 0.52 of the way through and frame 9 is 0.47, so the strike has
        // to sit near the middle of the clip.
        Assert.Equal(10, recorder.Named("AttackEvent").Single().Frame);
    }

    [Fact]
    public void A_looping_state_keeps_counting_normalised_time_past_each_loop()
    {
        var (host, animator, recorder) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.SetBool("IsMoving", true);
        // 3.5 cycles of 0.6 s are 2.1 s. Steps at 0.25 and 0.75 give two in each of three full
        // cycles, plus the one at 3.25, which makes 7.
        host.RunSeconds(UnitAnimations.WalkLength * 3.5f);
        Assert.Equal(3.5f, animator.NormalizedTime, 1);
        // Two foot contacts per cycle.
        Assert.Equal(7, recorder.Named("StepEvent").Count());
        // Asking for layer 1 gives an empty name and time 0 instead of an exception.
        Assert.Equal(0f, animator.GetLayerState(1).NormalizedTime);
        Assert.Equal("", animator.GetLayerState(1).Name);
    }

    [Fact]
    public void The_death_chain_fires_death_then_life_end_at_the_game_speeds()
    {
        var (host, animator, recorder) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.speed = 0.7f;
        animator.SetBool("IsDead", true);
        Assert.True(host.RunUntil(() => recorder.Named("DeathEvent").Any(), 200));
        // 1 s clip at 0.7, event at 0.9: about 1.29 s.
        Assert.InRange(host.World.Time.Now, 1.27, 1.31);
        // Death is switched off as decay is switched on, and the speed goes back to 1 because it
        // belongs to the animator and would otherwise slow the decay as well.
        animator.SetBool("IsDead", false);
        animator.SetBool("IsDecaying", true);
        animator.speed = 1f;
        Assert.True(host.RunUntil(() => recorder.Named("LifeEndEvent").Any(), 200));
        Assert.Equal("IsDecaying", animator.CurrentStateName);
        // The event sits at the end of the clip, so the time read just after it can be past 1 by
        // at most one frame's share of the decay; the last term allows for rounding.
        Assert.InRange(animator.NormalizedTime, 1f, 1f + host.FrameDuration / UnitAnimations.DecayLength + 1e-4f);
        Assert.Single(recorder.Named("DeathEvent"));
    }

    [Fact]
    public void The_older_driver_walks_on_its_lower_case_bool_and_falls_back_to_idle()
    {
        var (host, animator, _) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.SetBool("isMoving", true);
        host.RunFrame();
        Assert.Equal("IsMoving", animator.CurrentStateName);
        // isMoving stays on during the attack, which is why the unit goes back to walking, not to
        // idle, once the attack bool is cleared.
        animator.SetBool("IsAttacking", true);
        host.RunFrame();
        Assert.Equal("IsAttacking", animator.CurrentStateName);
        animator.SetBool("IsAttacking", false);
        host.RunFrame();
        Assert.Equal("IsMoving", animator.CurrentStateName);
        // With no bool left on, the controller returns to idle by itself; IsIdle is not set
        // anywhere in this test.
        animator.SetBool("isMoving", false);
        host.RunFrame();
        Assert.Equal("IsIdle", animator.CurrentStateName);
        Assert.False(animator.GetBool("ismoving"));
    }

    [Fact]
    public void Unknown_empty_and_mismatched_parameter_names_do_nothing_and_read_false_or_zero()
    {
        var (host, animator, _) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.SetBool("", true);
        animator.SetBool(null!, true);
        animator.SetBool("NoSuchThing", true);
        animator.SetFloat("", 3f);
        // IsMoving is a bool and Speed a float, so these two calls use the wrong type and must
        // leave both values unchanged.
        animator.SetFloat("IsMoving", 1f);
        animator.SetBool("Speed", true);
        Assert.False(animator.GetBool(""));
        Assert.False(animator.GetBool("NoSuchThing"));
        Assert.False(animator.GetBool("IsMoving"));
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(0f, animator.GetFloat("NoSuchThing"));
        animator.SetFloat("Speed", 3.5f);
        Assert.Equal(3.5f, animator.GetFloat("Speed"));
        host.RunFrames(5);
        Assert.Equal("IsIdle", animator.CurrentStateName);
        // Bad names have to be ignored silently: a warning or error in the log fails the test.
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Walking_strides_and_cycles_its_phase_with_steps_at_the_low_points()
    {
        var (host, animator, recorder) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.SetBool("IsMoving", true);
        // Lets the blend from idle finish first, so that Walk is exactly 1 in the frames measured
        // below.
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
        // The first two steps, at 0.15 s and 0.45 s, belong to the half second of warm-up and are
        // left out.
        foreach (var step in recorder.Named("StepEvent").Skip(2))
        {
            var phase = step.NormalizedTime % 1f;
            // One frame is about 0.028 of a cycle, so the tolerance accepts an event noted up to
            // one frame after its mark.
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
        // The attack ends on frame 20, so 24 frames also cover the return to the ready position.
        for (var i = 0; i < 24; i++)
        {
            host.RunFrame();
            swings.Add((host.World.Time.FrameCount, animator.Pose.Swing));
        }
        var strikeFrame = recorder.Named("AttackEvent").Single().Frame;
        Assert.True(swings.Single(s => s.frame == strikeFrame).swing > 0.9f);
        // With the strike on frame 10 this covers frames 1 to 6: the weapon must stay nearly still
        // and then come down within a few frames.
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
        // The fall is complete by the time DeathEvent fires, and sinking has not begun; that
        // belongs to the decay state.
        Assert.Equal(1f, animator.Pose.Fall);
        Assert.Equal(0f, animator.Pose.Sink);
        animator.SetBool("IsDead", false);
        animator.SetBool("IsDecaying", true);
        host.RunSeconds(0.75f);
        // Fall must hold at 1 through the change of state, or the body would rise again while it
        // sinks.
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
        // The state has already switched, but the pose is still on its way from 1 to 0; only after
        // the blend duration must it reach exactly 0.
        Assert.InRange(animator.Pose.Walk, 0.5f, 0.95f);
        host.RunSeconds(Animator.PoseBlendDuration + 0.02f);
        Assert.Equal(0f, animator.Pose.Walk);
    }
}
