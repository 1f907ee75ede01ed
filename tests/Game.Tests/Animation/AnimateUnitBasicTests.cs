/*
 * Exercises Animate_Unit_Basic on the model built by UnitModel.Start, calling its methods directly
 * and reading the outcome from the animator, the unit store and the log. A request changes the
 * parameters at once, but the state machine enters the matching state only when frames run, so
 * tests of states and clip events run frames between request and check. Clip events pass through
 * the event handler to flags on AutoAttack and Enemy, which the fixture disables so that raised
 * flags stay up.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Animation;

namespace Tarnwick.Game.Tests.Animation;

public class AnimateUnitBasicTests
{
    // Agent speed 2: the walking speed of the model is 2 × 0.15 + 0.15.
    private const float WalkSpeed = 0.45f;

    /// <summary>
    /// Each row gives the requests in order, the one parameter left on and the animator speed after
    /// the last request. Rows that repeat a name back to back check that asking again does not
    /// switch the parameter off.
    /// </summary>
    public static TheoryData<string[], string, float> Requests => new()
    {
        { new[] { "IsMoving", "IsAttacking", "IsMoving" }, "IsMoving", WalkSpeed },
        { new[] { "IsAttacking", "IsAttacking" }, "IsAttacking", 2.5f },
        { new[] { "IsIdle", "IsDead" }, "IsDead", 0.7f },
        { new[] { "IsDead", "IsDecaying" }, "IsDecaying", WalkSpeed },
        { new[] { "IsIdle", "IsMoving", "IsIdle", "IsIdle" }, "IsIdle", WalkSpeed },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_switches_the_previous_parameter_off_and_sets_its_speed(string[] requests, string on, float speed)
    {
        using var host = UnitModel.Start(out var m);
        foreach (var r in requests) m.Driver.SetAnimation(r);
        Assert.Equal(new[] { on }, m.On);
        Assert.Equal(speed, m.Anim.speed, 5);
        Assert.Equal(on, m.Driver.currentAnimation);
        // This is the parameter that the next request will switch off, so after a request it names
        // the one just switched on.
        Assert.Equal(on, m.Driver.lastAnimDisable);
    }

    [Fact]
    public void A_parameter_already_on_switches_nothing_but_is_the_next_one_switched_off()
    {
        using var host = UnitModel.Start(out var m);
        m.Driver.SetAnimation("IsMoving");
        // Set without the driver's knowledge, so the next request finds its parameter already on
        // and leaves "IsMoving" on too.
        m.Anim.SetBool("IsAttacking", true);

        m.Driver.SetAnimation("IsAttacking");
        Assert.Equal(new[] { "IsMoving", "IsAttacking" }, m.On);

        m.Driver.SetAnimation("IsIdle");
        // The driver remembers only the last request, so "IsAttacking" goes off and "IsMoving"
        // stays on. The names come in the fixed order of On, not in the order of switching.
        Assert.Equal(new[] { "IsIdle", "IsMoving" }, m.On);
    }

    [Fact]
    public void The_attack_clip_raises_the_strike_and_end_flags_on_both_behaviours()
    {
        using var host = UnitModel.Start(out var m);
        m.Driver.SetAnimation("IsAttacking");
        host.RunFrame();
        Assert.Equal("IsAttacking", m.Anim.CurrentStateName);

        // At 2.5 × speed the 0.8 s clip strikes at 0.16 s and ends at 0.32 s.
        host.RunSeconds(0.2f);
        Assert.True(m.Attack.doAction);
        Assert.True(m.Enemy.doAction);
        Assert.False(m.Attack.actionAvailable);
        host.RunSeconds(0.15f);
        Assert.True(m.Attack.actionAvailable);
        Assert.True(m.Enemy.actionAvailable);
        // The strike and the end of the clip log the same text, hence two lines.
        Assert.Equal(2, host.World.Lines().Count(l => l == "AnimationEnd Played"));
    }

    [Fact]
    public void The_death_sequence_raises_death_then_removal()
    {
        using var host = UnitModel.Start(out var m);
        m.Driver.SetAnimation("IsDead");
        // At the dying speed of 0.7 this plays about 0.98 s of the clip.
        host.RunSeconds(1.4f);
        Assert.True(m.Attack.doDeath);
        Assert.True(m.Enemy.doDeath);
        Assert.False(m.Attack.doDelete);

        m.Driver.SetAnimation("IsDecaying");
        // At a speed of 0.45, 1.5 s of clip take about 3.33 s; the extra 0.1 s is a margin for the
        // frame steps.
        host.RunSeconds(1.5f / 0.45f + 0.1f);
        Assert.True(m.Attack.doDelete);
        Assert.True(m.Enemy.doDelete);
        Assert.Contains("DeathEvent Played", host.World.Lines());
        Assert.Contains("LifeEndEvent Played", host.World.Lines());
    }

    [Fact]
    public void Finishing_is_reported_once_the_requested_state_passes_its_end()
    {
        using var host = UnitModel.Start(out var m);
        m.Driver.SetAnimation("IsDead");
        // The state machine is still in "IsIdle" until the next animation phase: another name.
        m.Anim.speed = 1f;
        Assert.False(m.Driver.IsAnimationFinished());
        host.RunSeconds(0.5f);
        Assert.Equal("IsDead", m.Anim.CurrentStateName);
        Assert.False(m.Driver.IsAnimationFinished());
        // At speed 1, half a second brings the state to about 0.5, so the clip lasts about one
        // second and the further 0.6 s below carry it past its end.
        Assert.InRange(m.Driver.finishedState, 0.4f, 0.6f);

        host.RunSeconds(0.6f);
        Assert.True(m.Driver.IsAnimationFinished());
        Assert.True(m.Driver.IsAnimationCompleted());
        Assert.True(m.Driver.AnimatorIsPlaying("IsDead", 0));
        Assert.Contains(host.World.Lines(), l => l.StartsWith("finished playing animation: 0.", StringComparison.Ordinal));
        Assert.Contains("completed playing animation", host.World.Lines());
    }

    [Fact]
    public void Another_state_name_never_counts_as_finished_and_keeps_the_last_time()
    {
        using var host = UnitModel.Start(out var m);
        // Writing the field without SetAnimation leaves the animator in "IsIdle". Once that state
        // has passed its end, only the differing name can keep the result false, while
        // finishedState still takes over the time.
        m.Driver.currentAnimation = "IsAttacking";
        host.RunSeconds(2.5f);
        Assert.Equal("IsIdle", m.Anim.CurrentStateName);
        Assert.True(m.Anim.NormalizedTime >= 1f);
        Assert.False(m.Driver.IsAnimationFinished());
        Assert.Equal(m.Anim.NormalizedTime, m.Driver.finishedState);
    }

    [Fact]
    public void The_attack_flag_starts_the_attack_and_is_cleared_when_it_has_played()
    {
        using var host = UnitModel.Start(out var m);
        m.Data.SetBool("isattacking", true);
        m.Driver.currentAnimation = "IsAttacking";
        m.Driver.AttackAnimation();
        Assert.True(m.Anim.GetBool("IsAttacking"));
        Assert.Contains("attack:True", host.World.Lines());

        // The limit of 120 frames ends the loop if the flag never clears, so the test fails at the
        // next assertion instead of hanging.
        for (var i = 0; i < 120 && m.Data.GetBool("isattacking"); i++)
        {
            host.RunFrame();
            m.Driver.AttackAnimation();
        }
        Assert.False(m.Data.GetBool("isattacking"));
        Assert.Equal("IsAttacking", m.Anim.CurrentStateName);
        Assert.True(m.Anim.NormalizedTime >= 1f);
    }

    [Fact]
    public void Walking_follows_the_agent_unless_an_attack_is_on()
    {
        using var host = UnitModel.Start(out var m);
        m.Driver.MoveAnimation();
        Assert.False(m.Anim.GetBool("IsMoving"));
        m.Agent.Destination = new Vector3(0, 0, 10);
        host.RunSeconds(0.3f);
        Assert.NotEqual(Vector3.Zero, m.Agent.Velocity);
        m.Driver.MoveAnimation();
        Assert.True(m.Anim.GetBool("IsMoving"));

        m.Driver.SetSpeedForMovementAnimations(m.Agent.Speed);
        Assert.Equal(2f, m.Anim.GetFloat("Speed"));

        m.Anim.SetBool("IsAttacking", true);
        m.Agent.Destination = m.Root.Position;
        host.RunSeconds(1f);
        // Proves that the agent really stands, so that only the attack parameter can be what keeps
        // "IsMoving" on.
        Assert.Equal(Vector3.Zero, m.Agent.Velocity);
        m.Driver.MoveAnimation();
        Assert.True(m.Anim.GetBool("IsMoving"));
    }

    [Fact]
    public void The_driver_finds_its_unit_store_under_the_root()
    {
        using var host = UnitModel.Start(out var m);
        Assert.Same(m.Data, m.Driver.data);
        Assert.True(m.Driver.AnimationEndHandler());
        Assert.Contains("fire", host.World.Lines());
    }
}
