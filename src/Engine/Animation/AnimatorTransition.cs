namespace Tarnwick.Engine;

/// <summary>
/// A switch between states, taken when every condition holds (and, with an exit time, once the
/// current state's normalised time has reached it). Transitions are instantaneous: the target state
/// starts at normalised time 0 with no blend, so the current state is always exact.
/// Built fluently: <c>controller.AddTransition(walk).When("IsMoving", true)</c>.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController owner;
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorController owner, AnimatorState? from, AnimatorState to)
    {
        this.owner = owner;
        From = from;
        To = to;
    }

    /// <summary>The state the transition leaves, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public bool HasExitTime { get; private set; }

    /// <summary>Normalised time of the current state from which the transition may be taken.</summary>
    public float ExitTime { get; private set; }

    /// <summary>
    /// Whether a transition from any state may restart the state it targets. Off by default: a
    /// satisfied any-state transition into the current state keeps that state playing.
    /// </summary>
    public bool CanTransitionToSelf
    {
        get => canTransitionToSelf;
        set
        {
            if (canTransitionToSelf == value) return;
            canTransitionToSelf = value;
            owner.Touch();
        }
    }

    private bool canTransitionToSelf;

    public bool IsFromAnyState => From is null;

    /// <summary>Adds a condition on a bool parameter: on (<paramref name="value"/> true) or off.</summary>
    public AnimatorTransition When(string parameter, bool value)
    {
        var p = Require(parameter, AnimatorParameterType.Bool);
        conditions.Add(new AnimatorCondition(p, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0f));
        owner.Touch();
        return this;
    }

    public AnimatorTransition WhenGreater(string parameter, float threshold)
    {
        var p = Require(parameter, AnimatorParameterType.Float);
        conditions.Add(new AnimatorCondition(p, AnimatorConditionMode.Greater, threshold));
        owner.Touch();
        return this;
    }

    public AnimatorTransition WhenLess(string parameter, float threshold)
    {
        var p = Require(parameter, AnimatorParameterType.Float);
        conditions.Add(new AnimatorCondition(p, AnimatorConditionMode.Less, threshold));
        owner.Touch();
        return this;
    }

    /// <summary>Allows the transition only once the current state has played to this normalised time.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time is a finite normalised time ≥ 0.");
        HasExitTime = true;
        ExitTime = normalizedTime;
        owner.Touch();
        return this;
    }

    internal bool ConditionsHold(float[] values)
    {
        for (var i = 0; i < conditions.Count; i++)
            if (!conditions[i].Holds(values)) return false;
        return true;
    }

    private AnimatorParameter Require(string name, AnimatorParameterType type)
    {
        var p = owner.FindParameter(name)
            ?? throw new ArgumentException($"Controller '{owner.Name}' has no parameter named '{name}'.", nameof(name));
        if (p.Type != type)
            throw new ArgumentException($"Parameter '{name}' of controller '{owner.Name}' is a {p.Type}, not a {type}.", nameof(name));
        return p;
    }

    public override string ToString() => $"{From?.Name ?? "(any)"} -> {To.Name}";
}
