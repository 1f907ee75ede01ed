namespace Tarnwick.Engine.Tests.Animation;

public class StateMachineTests
{
    private static readonly string[] Bools = ["IsIdle", "IsMoving", "IsAttacking", "IsDead", "IsDecaying"];

    /// <summary>Switches the previous request off and the new one on, as the unit driver does.</summary>
    private static void Request(Animator a, string previous, string next)
    {
        if (previous != "") a.SetBool(previous, false);
        a.SetBool(next, true);
    }

    [Fact]
    public void One_hot_bools_switch_the_unit_controller_between_states_named_after_them()
    {
        var (host, animator, _) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        Assert.Equal("IsIdle", animator.CurrentStateName);
        host.RunFrames(3);
        Assert.Equal("IsIdle", animator.CurrentStateName);

        var previous = "";
        foreach (var next in new[] { "IsMoving", "IsAttacking", "IsMoving", "IsIdle", "IsAttacking", "IsDead", "IsDecaying" })
        {
            Request(animator, previous, next);
            Assert.Equal(previous == "" ? "IsIdle" : previous, animator.CurrentStateName);
            host.RunFrame();
            Assert.Equal(next, animator.CurrentStateName);
            Assert.True(animator.IsInState(next));
            // A new state starts at normalised time 0 and has played one frame of itself.
            var state = animator.CurrentState!;
            Assert.Equal(host.FrameDuration * animator.speed / state.Length, animator.NormalizedTime, 4);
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
        Assert.True(animator.NormalizedTime > before);
    }

    [Fact]
    public void While_two_bools_are_on_the_later_stage_wins_and_stays_without_flipping()
    {
        var (host, animator, _) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.SetBool("IsAttacking", true);
        host.RunFrame();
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
            if (info.NormalizedTime >= 1f && previous < 1f) finishedAt.Add(host.World.Time.FrameCount);
            previous = info.NormalizedTime;
        }
        // 0.8 s at speed 2.5 = 0.32 s = 19.2 frames: the 20th frame crosses the end, once.
        Assert.Equal(new long[] { 20 }, finishedAt);
        Assert.Equal(20, recorder.Named("AnimationEndEvent").Single().Frame);
        Assert.Equal(10, recorder.Named("AttackEvent").Single().Frame);
    }

    [Fact]
    public void A_looping_state_keeps_counting_normalised_time_past_each_loop()
    {
        var (host, animator, recorder) = AnimatedModel.Create(UnitAnimations.CreateController());
        using var _ = host;
        animator.SetBool("IsMoving", true);
        host.RunSeconds(UnitAnimations.WalkLength * 3.5f);
        Assert.Equal(3.5f, animator.NormalizedTime, 1);
        // Two foot contacts per cycle.
        Assert.Equal(7, recorder.Named("StepEvent").Count());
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
        animator.SetBool("IsDead", false);
        animator.SetBool("IsDecaying", true);
        animator.speed = 1f;
        Assert.True(host.RunUntil(() => recorder.Named("LifeEndEvent").Any(), 200));
        Assert.Equal("IsDecaying", animator.CurrentStateName);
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
        animator.SetBool("IsAttacking", true);
        host.RunFrame();
        Assert.Equal("IsAttacking", animator.CurrentStateName);
        animator.SetBool("IsAttacking", false);
        host.RunFrame();
        Assert.Equal("IsMoving", animator.CurrentStateName);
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
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void An_animator_without_a_controller_reads_as_none_and_does_not_fail()
    {
        using var host = TestWorld.Create(w => w.CreateNode("model").AddComponent<Animator>());
        var animator = host.World.FindNode("model")!.GetComponent<Animator>()!;
        animator.SetBool("IsMoving", true);
        host.RunFrames(3);
        Assert.Equal("", animator.CurrentStateName);
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.False(animator.GetBool("IsMoving"));
        Assert.Equal(default, animator.Pose);
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_controller_grown_after_binding_keeps_the_values_set_and_takes_up_new_states()
    {
        var c = new AnimatorController("growing");
        c.AddBool("A");
        var (host, animator, _) = AnimatedModel.Create(c);
        using var _ = host;
        animator.SetBool("A", true);
        host.RunFrames(2);
        Assert.Equal("", animator.CurrentStateName);
        Assert.True(animator.GetBool("A"));
        c.AddFloat("B", 4f);
        c.AddState("First", 1f, loop: true);
        Assert.True(animator.GetBool("A"));
        Assert.Equal(4f, animator.GetFloat("B"));
        Assert.Equal("First", animator.CurrentStateName);
        animator.Rebind();
        Assert.False(animator.GetBool("A"));
    }

    [Fact]
    public void Float_conditions_and_exit_times_choose_transitions()
    {
        var c = new AnimatorController("custom");
        c.AddFloat("Speed");
        var stand = c.AddState("Stand", 1f, loop: true);
        var run = c.AddState("Run", 0.5f, loop: true);
        var stumble = c.AddState("Stumble", 0.4f);
        c.AddTransition(stand, run).WhenGreater("Speed", 2f);
        c.AddTransition(run, stand).WhenLess("Speed", 0.5f);
        c.AddTransition(run, stumble).WhenGreater("Speed", 8f);
        c.AddTransition(stumble, run).AfterExitTime(1f);
        var (host, animator, _) = AnimatedModel.Create(c);
        using var _ = host;

        animator.SetFloat("Speed", 2f);
        host.RunFrame();
        Assert.Equal("Stand", animator.CurrentStateName);
        animator.SetFloat("Speed", 2.01f);
        host.RunFrame();
        Assert.Equal("Run", animator.CurrentStateName);
        animator.SetFloat("Speed", 9f);
        host.RunFrame();
        Assert.Equal("Stumble", animator.CurrentStateName);
        animator.SetFloat("Speed", 1f);
        // The stumble plays out (0.4 s = 24 frames, the one that entered it included), then the
        // exit-time transition takes the unit back in the frame that reaches the end.
        host.RunFrames(22);
        Assert.Equal("Stumble", animator.CurrentStateName);
        host.RunFrame();
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Equal(0f, animator.NormalizedTime);
        animator.SetFloat("Speed", 0.2f);
        host.RunFrame();
        Assert.Equal("Stand", animator.CurrentStateName);
    }

    [Fact]
    public void Building_a_controller_rejects_bad_content_with_a_clear_message()
    {
        var c = new AnimatorController("bad");
        var s = c.AddState("A", 1f);
        Assert.Contains("already has a state", Assert.Throws<ArgumentException>(() => c.AddState("A", 1f)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddState("B", 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.AddEvent(1.5f, "Late"));
        Assert.Contains("no parameter named 'Missing'", Assert.Throws<ArgumentException>(() => c.AddTransition(s).When("Missing", true)).Message);
        c.AddFloat("F");
        Assert.Contains("is a Float", Assert.Throws<ArgumentException>(() => c.AddTransition(s).When("F", true)).Message);
        var other = new AnimatorController("other").AddState("X", 1f);
        Assert.Throws<ArgumentException>(() => c.AddTransition(s, other));
    }

    [Fact]
    public void Template_copies_share_the_controller_but_play_on_their_own()
    {
        var controller = UnitAnimations.CreateController();
        Node? template = null;
        using var host = TestWorld.Create(w =>
        {
            template = w.CreateTemplate("Unit");
            var model = w.CreateNode("model", template);
            model.AddComponent<Animator>().controller = controller;
        });
        var a = host.World.Instantiate(template!).Find("model")!.GetComponent<Animator>()!;
        var b = host.World.Instantiate(template!).Find("model")!.GetComponent<Animator>()!;
        Assert.Same(a.controller, b.controller);
        a.SetBool("IsMoving", true);
        host.RunFrames(10);
        Assert.Equal("IsMoving", a.CurrentStateName);
        Assert.Equal("IsIdle", b.CurrentStateName);
        Assert.False(b.GetBool("IsMoving"));
        var c = host.World.Instantiate(a.Node);
        var copy = c.GetComponent<Animator>()!;
        Assert.True(copy.GetBool("IsMoving"), "a copy keeps the parameters");
        Assert.Equal("IsIdle", copy.CurrentStateName);
        Assert.Equal(0f, copy.NormalizedTime);
        host.RunFrame();
        Assert.Equal("IsMoving", copy.CurrentStateName);
        Assert.Equal(3, host.World.GetSystem<AnimationSystem>().Animators.Count);
        host.World.Destroy(c);
        host.RunFrame();
        Assert.Equal(2, host.World.GetSystem<AnimationSystem>().Animators.Count);
    }
}
