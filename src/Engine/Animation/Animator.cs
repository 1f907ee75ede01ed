namespace Tarnwick.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the model's node. Parameters are set by name
/// (an unknown or empty name, or one of the other kind, does nothing and reads false or 0). Once per
/// frame, in the animation phase, the animator tests the transitions against the parameters, then
/// advances the current state by the scaled frame duration × <see cref="speed"/> × the state's speed,
/// and invokes by name, on the components of its node, every clip event whose time it crossed: once
/// per crossing, in time order, again on every loop, an event at the clip's end when the end is
/// reached. Nothing advances and no event fires at time scale 0 or speed 0. Animators are never culled.
/// Only layer 0 exists.
/// </summary>
public sealed class Animator : Component, IPoseSource
{
    /// <summary>Seconds over which the pose eases into a new state (the state itself switches at once).</summary>
    public const float PoseBlendDuration = 0.12f;

    /// <summary>More loops than this in one frame skip their earlier events (a warning is logged).</summary>
    public const int MaxLoopsPerStep = 64;

    private AnimatorController? controllerAsset;
    private float playbackSpeed = 1f;
    private float[] values = [];
    private AnimatorController? boundController;
    private int boundVersion = -1;
    private int stateIndex = -1;
    private double stateTime;
    private bool freshState;
    private int stateSerial;
    private ModelPose pose;
    private ModelPose blendFrom;
    private float blendLeft;
    private bool warnedLoops;

    // Perf: bumped whenever a parameter value changes (or the values are rebound). A state whose
    // transitions wait on no exit time, checked with no transition to take, stays so until then.
    private int valuesSerial;
    private int settledState = -1;
    private int settledSerial;

    /// <summary>The state machine played. Assigning another one starts it from its default state with default parameters.</summary>
    public AnimatorController? controller
    {
        get => controllerAsset;
        set
        {
            if (ReferenceEquals(controllerAsset, value)) return;
            controllerAsset = value;
            EnsureBound();
        }
    }

    /// <summary>Playback speed multiplier. Reads back what was written; 0 or less freezes the animator.</summary>
    public float speed
    {
        get => playbackSpeed;
        set { if (float.IsFinite(value)) playbackSpeed = value; }
    }

    /// <summary>The current state of layer 0, or none without a controller.</summary>
    public AnimatorState? CurrentState
    {
        get
        {
            EnsureBound();
            return boundController is not null && stateIndex >= 0 ? boundController.States[stateIndex] : null;
        }
    }

    /// <summary>Name of the current state of layer 0; empty without a controller.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Time in the current state ÷ its clip length: 0 on entry, passing 1 at the clip's end, not wrapped on loops.</summary>
    public float NormalizedTime
    {
        get
        {
            EnsureBound();
            return (float)stateTime;
        }
    }

    public int LayerCount => 1;

    /// <summary>The pose of the model this frame, eased over <see cref="PoseBlendDuration"/> after a state change.</summary>
    public ModelPose Pose
    {
        get
        {
            EnsureBound();
            return pose;
        }
    }

    /// <summary>What a layer plays; layers other than 0 read as none.</summary>
    public AnimatorLayerState GetLayerState(int layer)
    {
        var s = CurrentState;
        if (layer != 0 || s is null) return AnimatorLayerState.None;
        return new AnimatorLayerState(s.Name, (float)stateTime, s.Length, s.Loop);
    }

    /// <summary>True when the current state of the layer has this name.</summary>
    public bool IsInState(string stateName, int layer = 0) => GetLayerState(layer).IsName(stateName);

    public void SetBool(string name, bool value)
    {
        var slot = Find(name, AnimatorParameterType.Bool);
        if (slot >= 0) Write(slot, value ? 1f : 0f);
    }

    public bool GetBool(string name)
    {
        var slot = Find(name, AnimatorParameterType.Bool);
        return slot >= 0 && values[slot] != 0f;
    }

    public void SetFloat(string name, float value)
    {
        var slot = Find(name, AnimatorParameterType.Float);
        if (slot >= 0 && float.IsFinite(value)) Write(slot, value);
    }

    public float GetFloat(string name)
    {
        var slot = Find(name, AnimatorParameterType.Float);
        return slot < 0 ? 0f : values[slot];
    }

    /// <summary>Jumps to a state at once, at a normalised time; events before that time do not fire.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureBound();
        var s = boundController?.FindState(stateName);
        if (s is null)
        {
            if (node is not null) World.Log.Warning($"Animator on '{Node.Name}': no state named '{stateName}'.");
            return;
        }
        Enter(s, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
    }

    /// <summary>Back to the default state with every parameter at its default.</summary>
    public void Rebind()
    {
        boundController = null;
        EnsureBound();
    }

    // ---- evaluation ----------------------------------------------------------------------------

    /// <summary>One frame of the animation phase, <paramref name="deltaTime"/> scaled seconds.</summary>
    internal void Evaluate(float deltaTime)
    {
        if (!(deltaTime > 0f) || !(playbackSpeed > 0f)) return;
        EnsureBound();
        var c = boundController;
        if (c is null || stateIndex < 0) return;

        TakeTransition(c);
        var state = c.States[stateIndex];
        var rate = (double)playbackSpeed * state.Speed / state.Length;
        if (rate > 0) Advance(state, deltaTime * rate);
        if (!Exists(this) || boundController != c) return;
        TakeTransition(c);
        UpdatePose(deltaTime);
    }

    private void Write(int index, float value)
    {
        if (BitConverter.SingleToInt32Bits(values[index]) == BitConverter.SingleToInt32Bits(value)) return;
        values[index] = value;
        valuesSerial++;
    }

    private void TakeTransition(AnimatorController c)
    {
        if (stateIndex == settledState && valuesSerial == settledSerial) return;
        var state = c.States[stateIndex];
        var t = c.ChooseTransition(state, (float)stateTime, values);
        if (t is not null)
        {
            Enter(t.To, 0f);
            return;
        }
        if (c.WaitsOnlyOnParameters(state))
        {
            settledState = stateIndex;
            settledSerial = valuesSerial;
        }
    }

    private void Advance(AnimatorState state, double delta)
    {
        var from = stateTime;
        var to = from + delta;
        stateTime = to;
        var includeFrom = freshState;
        freshState = false;
        var events = state.Events;
        if (events.Count == 0) return;
        if (!state.Loop && from > 1.0) return;

        var serial = stateSerial;
        var firstLoop = (long)Math.Floor(from);
        var lastLoop = state.Loop ? (long)Math.Floor(to) : 0L;
        if (lastLoop - firstLoop > MaxLoopsPerStep)
        {
            firstLoop = lastLoop - MaxLoopsPerStep;
            if (!warnedLoops)
            {
                warnedLoops = true;
                World.Log.Warning($"Animator on '{Node.Name}': state '{state.Name}' looped more than {MaxLoopsPerStep} times in one frame; earlier events were skipped.");
            }
        }
        for (var k = firstLoop; k <= lastLoop; k++)
        {
            // Perf: an index loop; a foreach over the read-only list would box its enumerator every frame.
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var t = k + (double)e.Time;
                if (t < from || (t == from && !includeFrom)) continue;
                if (t > to) break;
                Fire(e);
                // A handler that switched the state (Play, Rebind, a new controller) ends this state's events.
                if (stateSerial != serial || !Exists(this)) return;
            }
        }
    }

    private void Fire(ClipEvent e)
    {
        try { Node.Invoke(e.FunctionName, e.Argument); }
        catch (Exception ex)
        {
            World.Log.Error($"Animator on '{Node.Name}': event {e.FunctionName}: {HandlerError.Describe(ex)}");
        }
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        if (stateIndex >= 0)
        {
            blendFrom = pose;
            blendLeft = PoseBlendDuration;
        }
        stateIndex = state.Index;
        stateTime = normalizedTime;
        freshState = true;
        stateSerial++;
        if (blendLeft <= 0f) pose = TargetPose();
    }

    private void UpdatePose(float deltaTime)
    {
        var target = TargetPose();
        if (blendLeft <= 0f)
        {
            pose = target;
            return;
        }
        blendLeft -= deltaTime;
        var w = blendLeft <= 0f ? 1f : 1f - blendLeft / PoseBlendDuration;
        pose = Blend(blendFrom, target, w);
    }

    private ModelPose TargetPose()
    {
        var c = boundController;
        if (c is null || stateIndex < 0) return default;
        var s = c.States[stateIndex];
        if (s.Pose is null) return default;
        var phase = s.Loop ? stateTime - Math.Floor(stateTime) : Math.Clamp(stateTime, 0.0, 1.0);
        return s.Pose((float)phase, this);
    }

    private static ModelPose Blend(ModelPose a, ModelPose b, float w) => new()
    {
        // The walk phase is cyclic: follow the new state's phase rather than sweeping back through the cycle.
        WalkPhase = b.WalkPhase,
        Walk = a.Walk + (b.Walk - a.Walk) * w,
        Swing = a.Swing + (b.Swing - a.Swing) * w,
        Fall = a.Fall + (b.Fall - a.Fall) * w,
        Sink = a.Sink + (b.Sink - a.Sink) * w,
        Breath = a.Breath + (b.Breath - a.Breath) * w,
    };

    // ---- binding -------------------------------------------------------------------------------

    /// <summary>The slot in <see cref="values"/> of the parameter of that name and kind, or −1.</summary>
    private int Find(string? name, AnimatorParameterType type)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        EnsureBound();
        return boundController is { } c ? c.ParameterSlot(name, type) : -1;
    }

    /// <summary>Follows the controller: a new one starts from its defaults; a grown one keeps the values already set.</summary>
    // Every parameter call passes here: the test that nothing changed stays inlined.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void EnsureBound()
    {
        var c = controllerAsset;
        if (c is not null && ReferenceEquals(c, boundController) && boundVersion == c.Version) return;
        Bind();
    }

    private void Bind()
    {
        var c = controllerAsset;
        if (c is null)
        {
            if (boundController is null) return;
            boundController = null;
            values = [];
            valuesSerial++;
            stateIndex = -1;
            stateTime = 0;
            pose = default;
            blendLeft = 0f;
            return;
        }
        var keep = ReferenceEquals(c, boundController) ? values : [];
        var fresh = new float[c.Parameters.Count];
        for (var i = 0; i < fresh.Length; i++) fresh[i] = i < keep.Length ? keep[i] : c.Parameters[i].DefaultValue;
        values = fresh;
        valuesSerial++;
        if (!ReferenceEquals(c, boundController)) stateIndex = -1;
        boundController = c;
        boundVersion = c.Version;
        if (stateIndex < 0 || stateIndex >= c.States.Count)
        {
            stateIndex = -1;
            blendLeft = 0f;
            if (c.DefaultState is { } d) Enter(d, 0f);
        }
    }

    // ---- engine hooks --------------------------------------------------------------------------

    protected internal override void OnAttached()
    {
        World.GetSystem<AnimationSystem>().Add(this);
        EnsureBound();
    }

    protected internal override void OnReleased() => World.GetSystem<AnimationSystem>().Remove(this);

    protected internal override void OnCopied()
    {
        // A copy keeps its parameter values and starts its default state afresh.
        stateIndex = -1;
        stateTime = 0;
        blendLeft = 0f;
        pose = default;
        warnedLoops = false;
        boundVersion = -1;
        settledState = -1;
    }
}
