namespace Tarnwick.Engine.Tests.Animation;

/// <summary>Small state machines built the way content builds its own.</summary>
public static class TestControllers
{
    /// <summary>
    /// "IsIdle" (2 s loop), "IsMoving" (0.6 s loop, a walking pose, "StepEvent" at 0.25 and 0.75) and
    /// "IsAttacking" (0.8 s, a swing, "AttackEvent" at 0.5); each entered by the bool of its name.
    /// </summary>
    public static AnimatorController Walker()
    {
        var c = new AnimatorController("walker");
        c.AddBool("IsIdle");
        c.AddBool("IsMoving");
        c.AddBool("IsAttacking");
        var idle = c.AddState("IsIdle", 2f, loop: true);
        var walk = c.AddState("IsMoving", 0.6f, loop: true);
        walk.AddEvent(0.25f, "StepEvent").AddEvent(0.75f, "StepEvent");
        walk.Pose = (phase, _) => new ModelPose { Walk = 1f, WalkPhase = phase };
        var attack = c.AddState("IsAttacking", 0.8f);
        attack.AddEvent(0.5f, "AttackEvent");
        attack.Pose = (phase, _) => new ModelPose { Swing = phase };
        c.DefaultState = idle;
        c.AddTransition(attack).When("IsAttacking", true);
        c.AddTransition(walk).When("IsMoving", true);
        c.AddTransition(idle).When("IsIdle", true);
        c.AddTransition(walk, idle).When("IsMoving", false);
        return c;
    }
}
