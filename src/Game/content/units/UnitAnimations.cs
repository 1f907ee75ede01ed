using Tarnwick.Engine;

namespace Tarnwick.Game.Content.Units;

/// <summary>
/// The default state machine of a unit model, and the poses that make a model built from primitive
/// shapes look alive. States are named after the bool parameter that enters them ("IsIdle",
/// "IsMoving", "IsAttacking", "IsDead", "IsDecaying"); the game keeps those bools one-hot and compares
/// the current state's name with the parameter it requested. Clip lengths and event times are tuning
/// data; at speed 1 they are:
/// <list type="bullet">
/// <item>"IsIdle": 2 s loop, one breath, no events.</item>
/// <item>"IsMoving": 0.6 s walk cycle, loop, <c>StepEvent</c> at each foot contact (0.25 and 0.75).</item>
/// <item>"IsAttacking": 0.8 s, <c>AttackEvent</c> at the strike frame (0.5), <c>AnimationEndEvent</c> at the end.</item>
/// <item>"IsDead": 1 s, <c>DeathEvent</c> once the body lies on the ground (0.9).</item>
/// <item>"IsDecaying": 1.5 s, <c>LifeEndEvent</c> at the end, once the body has sunk out of sight.</item>
/// </list>
/// The machine also has the float "Speed" and the bool "isMoving" of the older polling driver, which
/// walks while "isMoving" is on and goes back to idle when neither walking nor attacking is asked for.
/// </summary>
public static class UnitAnimations
{
    public const string Idle = "IsIdle";
    public const string Moving = "IsMoving";
    public const string Attacking = "IsAttacking";
    public const string Dead = "IsDead";
    public const string Decaying = "IsDecaying";
    public const string Speed = "Speed";
    public const string LegacyMoving = "isMoving";

    public const float IdleLength = 2f;
    public const float WalkLength = 0.6f;
    public const float AttackLength = 0.8f;
    public const float DeathLength = 1f;
    public const float DecayLength = 1.5f;

    public const float FirstStepTime = 0.25f;
    public const float SecondStepTime = 0.75f;
    public const float StrikeTime = 0.5f;
    public const float DeathEventTime = 0.9f;

    public const string StepEvent = "StepEvent";
    public const string AttackEvent = "AttackEvent";
    public const string AnimationEndEvent = "AnimationEndEvent";
    public const string DeathEvent = "DeathEvent";
    public const string LifeEndEvent = "LifeEndEvent";

    /// <summary>A new controller; units may share one (it holds no playback state).</summary>
    public static AnimatorController CreateController(string name = "Unit")
    {
        var c = new AnimatorController(name);
        c.AddBool(Idle);
        c.AddBool(Moving);
        c.AddBool(Attacking);
        c.AddBool(Dead);
        c.AddBool(Decaying);
        c.AddFloat(Speed);
        c.AddBool(LegacyMoving);

        var idle = c.AddState(Idle, IdleLength, loop: true);
        idle.Pose = IdlePose;
        var walk = c.AddState(Moving, WalkLength, loop: true);
        walk.AddEvent(FirstStepTime, StepEvent).AddEvent(SecondStepTime, StepEvent);
        walk.Pose = WalkPose;
        var attack = c.AddState(Attacking, AttackLength);
        attack.AddEvent(StrikeTime, AttackEvent).AddEvent(1f, AnimationEndEvent);
        attack.Pose = AttackPose;
        var death = c.AddState(Dead, DeathLength);
        death.AddEvent(DeathEventTime, DeathEvent);
        death.Pose = DeathPose;
        var decay = c.AddState(Decaying, DecayLength);
        decay.AddEvent(1f, LifeEndEvent);
        decay.Pose = DecayPose;
        c.DefaultState = idle;

        // Highest priority first: while two bools are briefly on together, the later stage of a unit's life wins.
        c.AddTransition(decay).When(Decaying, true);
        c.AddTransition(death).When(Dead, true);
        c.AddTransition(attack).When(Attacking, true);
        c.AddTransition(walk).When(Moving, true);
        c.AddTransition(walk).When(LegacyMoving, true);
        c.AddTransition(idle).When(Idle, true);
        // Back to idle when nothing is asked for any more (the older driver never asks for idle).
        c.AddTransition(walk, idle).When(Moving, false).When(LegacyMoving, false);
        c.AddTransition(attack, idle).When(Attacking, false);
        return c;
    }

    // ---- poses ---------------------------------------------------------------------------------

    /// <summary>
    /// One slow breath per loop. Each soldier breathes out of step with its neighbours: the phase is
    /// offset by where it stands, so a rank at rest does not heave as one.
    /// </summary>
    internal static ModelPose IdlePose(float phase, Animator animator)
    {
        var at = animator.Node.Position;
        var offset = at.X * 0.37f + at.Z * 0.61f;
        return new ModelPose { Breath = MathF.Sin(MathF.Tau * (phase + offset)) };
    }

    /// <summary>Full stride; the foot contacts (and the body's low points) are at phases 0.25 and 0.75.</summary>
    private static ModelPose WalkPose(float phase, Animator animator) => new() { WalkPhase = phase, Walk = 1f };

    /// <summary>Ready until 0.4, the blow lands at the strike frame (0.5), held briefly, then back to ready.</summary>
    internal static float SwingAt(float p)
    {
        if (p < 0.4f) return 0f;
        if (p < StrikeTime) { var t = (p - 0.4f) / (StrikeTime - 0.4f); return t * t; }
        if (p < 0.65f) return 1f;
        return 1f - SmoothStep(0.65f, 1f, p);
    }

    private static ModelPose AttackPose(float phase, Animator animator) => new() { Swing = SwingAt(phase) };

    /// <summary>Topples with growing speed and lies flat from 0.8, before the death event.</summary>
    internal static float FallAt(float p)
    {
        var t = Math.Clamp(p / 0.8f, 0f, 1f);
        return t * t;
    }

    private static ModelPose DeathPose(float phase, Animator animator) => new() { Fall = FallAt(phase) };

    /// <summary>Lies still for a moment, then sinks; fully below ground when the clip ends.</summary>
    internal static float SinkAt(float p) => SmoothStep(0.2f, 1f, p);

    private static ModelPose DecayPose(float phase, Animator animator) => new() { Fall = 1f, Sink = SinkAt(phase) };

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
