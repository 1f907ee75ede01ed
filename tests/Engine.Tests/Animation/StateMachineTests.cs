/*
 * Checks how an animator picks its state from a controller's parameters, conditions and exit
 * times, and how controllers are built and shared. The tests set parameters, run single frames and
 * read CurrentStateName, since a transition is taken while a frame runs and not when a parameter
 * is set. Some change the controller after an animator is already using it, which must be noticed.
 * Parameters and playing time belong to each animator, while states and transitions belong to the
 * shared controller.
 */
namespace Tarnwick.Engine.Tests.Animation;

public class StateMachineTests
{
    [Fact]
    public void An_animator_without_a_controller_reads_as_none_and_does_not_fail()
    {
        using var host = TestWorld.Create(w => w.CreateNode("model").AddComponent<Animator>());
        var animator = host.World.FindNode("model")!.GetComponent<Animator>()!;
        // With no controller there is nowhere to keep the value: the call is harmless and GetBool
        // still reads false afterwards.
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
        // The controller has no states yet, so the name is empty, but its parameter can already be
        // set and read.
        Assert.Equal("", animator.CurrentStateName);
        Assert.True(animator.GetBool("A"));
        c.AddFloat("B", 4f);
        c.AddState("First", 1f, loop: true);
        // No frame runs between growing the controller and these reads, so the getters themselves
        // must take up the change. The value set for A survives, B starts at its default of 4, and
        // the first state added becomes current.
        Assert.True(animator.GetBool("A"));
        Assert.Equal(4f, animator.GetFloat("B"));
        Assert.Equal("First", animator.CurrentStateName);
        // Rebinding puts the parameters back to their defaults, so A loses its true.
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
        // The thresholds leave a gap: between 0.5 and 2 neither standing nor running is left, so
        // the state depends on where the unit came from.
        c.AddTransition(stand, run).WhenGreater("Speed", 2f);
        c.AddTransition(run, stand).WhenLess("Speed", 0.5f);
        c.AddTransition(run, stumble).WhenGreater("Speed", 8f);
        c.AddTransition(stumble, run).AfterExitTime(1f);
        var (host, animator, _) = AnimatedModel.Create(c);
        using var _ = host;

        // Exactly 2 does not pass WhenGreater, as the comparison is strict; 2.01 does.
        animator.SetFloat("Speed", 2f);
        host.RunFrame();
        Assert.Equal("Stand", animator.CurrentStateName);
        animator.SetFloat("Speed", 2.01f);
        host.RunFrame();
        Assert.Equal("Run", animator.CurrentStateName);
        animator.SetFloat("Speed", 9f);
        host.RunFrame();
        Assert.Equal("Stumble", animator.CurrentStateName);
        // Low enough not to stumble again on returning to Run, and high enough not to drop to
        // Stand.
        animator.SetFloat("Speed", 1f);
        // The stumble plays out (0.4 s = 24 frames, the one that entered it included), then the
        // exit-time transition takes the unit back in the frame that reaches the end.
        host.RunFrames(22);
        Assert.Equal("Stumble", animator.CurrentStateName);
        host.RunFrame();
        Assert.Equal("Run", animator.CurrentStateName);
        // A newly entered state starts from 0, without carrying over time from the one before.
        Assert.Equal(0f, animator.NormalizedTime);
        animator.SetFloat("Speed", 0.2f);
        host.RunFrame();
        Assert.Equal("Stand", animator.CurrentStateName);
    }

    [Fact]
    public void A_state_machine_at_rest_still_hears_every_change_of_parameters_and_transitions()
    {
        var c = TestControllers.Walker();
        var (host, animator, _) = AnimatedModel.Create(c);
        using var _ = host;
        host.RunFrames(5);
        Assert.Equal("IsIdle", animator.CurrentStateName);

        // A parameter name built at run time, not the string the controller was made with.
        animator.SetBool(new string("IsMoving".ToCharArray()), true);
        host.RunFrame();
        Assert.Equal("IsMoving", animator.CurrentStateName);

        // On and off again between two frames changes nothing.
        animator.SetBool("IsAttacking", true);
        animator.SetBool("IsAttacking", false);
        host.RunFrames(3);
        Assert.Equal("IsMoving", animator.CurrentStateName);

        // A satisfied any-state transition into the current state keeps it playing, until it may restart it.
        Assert.True(animator.NormalizedTime > 3f / 60f / 0.6f);
        // The condition IsMoving is still true here, so allowing self-transition makes the state
        // restart in the next frame. The flag is put back afterwards, or each later frame would
        // restart it too.
        var restart = c.AnyStateTransitions.Single(t => t.To.Name == "IsMoving");
        restart.CanTransitionToSelf = true;
        host.RunFrame();
        Assert.Equal(0f, animator.NormalizedTime);
        restart.CanTransitionToSelf = false;

        // A parameter and a transition added while the machine is at rest are taken up.
        animator.SetBool("IsMoving", false);
        // The added default of 2 already meets the condition below, so the new transition fires
        // without any parameter being set.
        c.AddFloat("Speed", 2f);
        host.RunFrame();
        Assert.Equal("IsIdle", animator.CurrentStateName);
        c.AddTransition(c.FindState("IsIdle")!, c.FindState("IsAttacking")!).WhenGreater("Speed", 1f);
        host.RunFrame();
        Assert.Equal("IsAttacking", animator.CurrentStateName);

        // A parameter used as the other kind reads false or 0 and is not written.
        animator.SetBool("Speed", false);
        animator.SetFloat("IsMoving", 5f);
        // Speed is a float and IsMoving a bool. Had the mismatched writes gone through, Speed
        // would no longer read 2 and IsMoving would no longer read false.
        Assert.False(animator.GetBool("Speed"));
        Assert.Equal(0f, animator.GetFloat("IsMoving"));
        Assert.Equal(2f, animator.GetFloat("Speed"));
        Assert.False(animator.GetBool("IsMoving"));
    }

    /// <summary>
    /// Assert.Throws accepts only the exact exception type, so a duplicate name or an unknown
    /// parameter must give ArgumentException itself, while a zero length or an event time beyond 1
    /// gives ArgumentOutOfRangeException.
    /// </summary>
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
        // A state of another controller cannot be the target of a transition in this one.
        var other = new AnimatorController("other").AddState("X", 1f);
        Assert.Throws<ArgumentException>(() => c.AddTransition(s, other));
    }

    [Fact]
    public void Template_copies_share_the_controller_but_play_on_their_own()
    {
        var controller = new AnimatorController("walker");
        controller.AddBool("IsMoving");
        var idle = controller.AddState("IsIdle", 2f, loop: true);
        var walk = controller.AddState("IsMoving", 0.6f, loop: true);
        controller.DefaultState = idle;
        // Given only a target, the transition applies from any state; the next one applies from
        // walk alone.
        controller.AddTransition(walk).When("IsMoving", true);
        controller.AddTransition(walk, idle).When("IsMoving", false);
        Node? template = null;
        using var host = TestWorld.Create(w =>
        {
            // The animator sits on a child of the template, so each instance has to find its own
            // copy by name.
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
        // Copies a running model: parameter values come along, but the state and its time do not.
        // The copy starts in IsIdle at 0 and moves to IsMoving in its first frame because IsMoving
        // is already true.
        var c = host.World.Instantiate(a.Node);
        var copy = c.GetComponent<Animator>()!;
        Assert.True(copy.GetBool("IsMoving"), "a copy keeps the parameters");
        Assert.Equal("IsIdle", copy.CurrentStateName);
        Assert.Equal(0f, copy.NormalizedTime);
        host.RunFrame();
        Assert.Equal("IsMoving", copy.CurrentStateName);
        // Two instances and the copy are counted; the template's own animator is not.
        Assert.Equal(3, host.World.GetSystem<AnimationSystem>().Animators.Count);
        host.World.Destroy(c);
        // The count is read after a frame has run, not directly after Destroy.
        host.RunFrame();
        Assert.Equal(2, host.World.GetSystem<AnimationSystem>().Animators.Count);
    }
}
