namespace Tarnwick.Engine;

/// <summary>
/// A state machine shared by every model that uses it: states with clips and clip events, bool and
/// float parameters, and transitions from a state or from any state. The asset holds no playback
/// state; each <see cref="Animator"/> keeps its own current state, time and parameter values.
/// <para>Evaluation rule: transitions from any state are tested first, in the order they were added,
/// then the current state's own. The first whose conditions hold is taken. A satisfied any-state
/// transition into the current state (without <see cref="AnimatorTransition.CanTransitionToSelf"/>)
/// keeps the current state and ends the search, so a machine driven by one-hot bools never flips
/// between two states while two bools are briefly on together.</para>
/// </summary>
public sealed class AnimatorController : ISharedAsset
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorTransition> anyStateTransitions = new();
    private readonly List<List<AnimatorTransition>> stateTransitions = new();
    private readonly Dictionary<string, AnimatorState> statesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorParameter> parametersByName = new(StringComparer.Ordinal);
    private string[] parameterNames = [];
    private AnimatorParameterType[] parameterTypes = [];

    // Which states have a transition with an exit time (any-state ones count for every state), as of
    // the controller version they were found for.
    private int timedVersion = -1;
    private bool anyStateTimed;
    private bool[] stateTimed = [];
    private AnimatorState? defaultState;

    public AnimatorController(string name) => Name = name ?? "";

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>Bumped on every change, so animators bound to the controller notice new parameters.</summary>
    internal int Version { get; private set; }

    /// <summary>The state an animator starts in: the one set here, or else the first state added.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0] : null);
        set
        {
            if (value is not null && value.Controller != this)
                throw new ArgumentException("The default state must belong to this controller.", nameof(value));
            defaultState = value;
            Touch();
        }
    }

    public AnimatorState AddState(string name, float length, bool loop = false, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (statesByName.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a state named '{name}'.", nameof(name));
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"State '{name}' needs a clip length > 0 seconds.");
        if (!float.IsFinite(speed) || speed < 0f)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"State '{name}' needs a speed ≥ 0.");
        var s = new AnimatorState(this, name, length, loop, speed, states.Count);
        states.Add(s);
        stateTransitions.Add(new List<AnimatorTransition>());
        statesByName[name] = s;
        Touch();
        return s;
    }

    public AnimatorParameter AddBool(string name, bool defaultValue = false) =>
        AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) =>
        AddParameter(name, AnimatorParameterType.Float, float.IsFinite(defaultValue) ? defaultValue : 0f);

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        if (parametersByName.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a parameter named '{name}'.", nameof(name));
        var p = new AnimatorParameter(name, type, value, parameters.Count);
        parameters.Add(p);
        parametersByName[name] = p;
        parameterNames = [.. parameterNames, name];
        parameterTypes = [.. parameterTypes, type];
        Touch();
        return p;
    }

    /// <summary>A transition from any state into <paramref name="to"/>.</summary>
    public AnimatorTransition AddTransition(AnimatorState to)
    {
        RequireOwn(to, nameof(to));
        var t = new AnimatorTransition(this, null, to);
        anyStateTransitions.Add(t);
        Touch();
        return t;
    }

    /// <summary>A transition from <paramref name="from"/> into <paramref name="to"/>.</summary>
    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        RequireOwn(from, nameof(from));
        RequireOwn(to, nameof(to));
        var t = new AnimatorTransition(this, from, to);
        stateTransitions[from.Index].Add(t);
        Touch();
        return t;
    }

    /// <summary>The transitions that leave one state (any-state transitions not included).</summary>
    public IReadOnlyList<AnimatorTransition> TransitionsFrom(AnimatorState state)
    {
        RequireOwn(state, nameof(state));
        return stateTransitions[state.Index];
    }

    public AnimatorState? FindState(string? name) =>
        name is not null && statesByName.TryGetValue(name, out var s) ? s : null;

    public AnimatorParameter? FindParameter(string? name) =>
        name is not null && parametersByName.TryGetValue(name, out var p) ? p : null;

    /// <summary>
    /// The slot of the parameter of that name and kind in an animator's values, or −1, for the calls
    /// made every frame: game code passes the very string the parameter was made with (a shared
    /// constant), which a scan of the few names finds without hashing.
    /// </summary>
    internal int ParameterSlot(string name, AnimatorParameterType type)
    {
        var names = parameterNames;
        for (var i = 0; i < names.Length; i++)
            if (ReferenceEquals(names[i], name)) return parameterTypes[i] == type ? i : -1;
        var p = FindParameter(name);
        return p is not null && p.Type == type ? p.Index : -1;
    }

    /// <summary>
    /// True when no transition that <see cref="ChooseTransition"/> tests in <paramref name="state"/>
    /// has an exit time: the choice then depends on the parameter values alone.
    /// </summary>
    internal bool WaitsOnlyOnParameters(AnimatorState state)
    {
        if (timedVersion != Version)
        {
            timedVersion = Version;
            anyStateTimed = anyStateTransitions.Exists(static t => t.HasExitTime);
            Array.Resize(ref stateTimed, states.Count);
            for (var i = 0; i < states.Count; i++) stateTimed[i] = stateTransitions[i].Exists(static t => t.HasExitTime);
        }
        return !anyStateTimed && !stateTimed[state.Index];
    }

    /// <summary>The transition to take now from <paramref name="current"/>, or null to stay.</summary>
    internal AnimatorTransition? ChooseTransition(AnimatorState current, float normalizedTime, float[] values)
    {
        // Perf: index loops over the lists (no enumerator version checks).
        for (var i = 0; i < anyStateTransitions.Count; i++)
        {
            var t = anyStateTransitions[i];
            if (!Allowed(t, normalizedTime, values)) continue;
            if (t.To == current && !t.CanTransitionToSelf) return null;
            return t;
        }
        var own = stateTransitions[current.Index];
        for (var i = 0; i < own.Count; i++)
            if (Allowed(own[i], normalizedTime, values)) return own[i];
        return null;
    }

    private static bool Allowed(AnimatorTransition t, float normalizedTime, float[] values) =>
        (!t.HasExitTime || normalizedTime >= t.ExitTime) && t.ConditionsHold(values);

    internal void Touch() => Version++;

    private void RequireOwn(AnimatorState state, string param)
    {
        ArgumentNullException.ThrowIfNull(state, param);
        if (state.Controller != this) throw new ArgumentException($"State '{state.Name}' belongs to another controller.", param);
    }

    public override string ToString() => Name;
}
