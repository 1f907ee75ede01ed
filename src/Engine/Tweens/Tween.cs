namespace Tarnwick.Engine;

public enum LoopType
{
    /// <summary>Each loop rewinds to the values captured at the first loop.</summary>
    Restart,

    /// <summary>Each loop adds (end − start) to where the last one ended.</summary>
    Incremental,

    /// <summary>Each loop plays back the other way.</summary>
    Yoyo,
}

/// <summary>
/// A value animated over time. Tweens run on scaled time unless <see cref="SetUnscaled"/> is called,
/// capture their start value at their first update, write their end value and then call their
/// completion callback. A tween whose target or owner (the behaviour whose code started it) is
/// destroyed stops quietly, with no callback. An exception in a step or in a callback is logged and
/// abandons only that call: the tween goes on to its end.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;
    private Action? onUpdate;
    private bool completionCalled;

    /// <summary>What the tween animates; when it is destroyed the tween stops.</summary>
    public EngineObject? Target { get; internal set; }

    /// <summary>The behaviour whose code started the tween, or none; when it is destroyed the tween stops.</summary>
    public Behaviour? Owner { get; internal set; }

    /// <summary>The world that runs the tween (set when it is added); errors in steps and callbacks go to its log.</summary>
    internal World? World { get; set; }

    /// <summary>Optional identifier for killing by id.</summary>
    public object? Id { get; set; }

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of loops; −1 is forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    public bool Unscaled { get; private set; }

    /// <summary>False once finished or killed.</summary>
    public bool IsActive { get; internal set; } = true;

    public bool IsComplete { get; private set; }

    internal bool InSequence { get; set; }

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops { get; protected set; }

    protected float elapsed;
    private bool begun;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }

    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }

    public Tween SetTarget(EngineObject? target) { Target = target; return this; }

    public Tween OnUpdate(Action callback) { onUpdate += callback; return this; }

    /// <summary>Adds a completion callback; on a tween that already completed (zero duration), it runs at once.</summary>
    public Tween OnComplete(Action callback)
    {
        if (IsComplete && completionCalled) Call(callback, "completion callback");
        else onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    /// <summary>Total time including loops, or infinity for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal bool TargetGone => (Target is not null && Target.destroyed) || (Owner is not null && Owner.destroyed);

    /// <summary>Advances; returns false when the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (TargetGone) { IsActive = false; return false; }
        elapsed += dt;
        if (elapsed < Delay) return true;
        if (!begun) { begun = true; Begin(); }
        var local = elapsed - Delay;
        if (Duration <= 0f)
        {
            Finish();
            return false;
        }
        while (local >= Duration)
        {
            if (Loops >= 0 && CompletedLoops + 1 >= Loops)
            {
                Finish();
                return false;
            }
            Step(1f, CompletedLoops);
            CompletedLoops++;
            OnLoopEnded();
            elapsed -= Duration;
            local -= Duration;
        }
        Step(Easing.Evaluate(Ease, local / Duration), CompletedLoops);
        Call(onUpdate, "step callback");
        return IsActive;
    }

    /// <summary>Applies a zero-duration tween at once, as if it had run.</summary>
    internal void CompleteImmediately()
    {
        if (!begun) { begun = true; Begin(); }
        Finish();
    }

    private void Finish()
    {
        if (IsComplete) return;
        if (!begun) { begun = true; Begin(); }
        Step(1f, CompletedLoops);
        CompletedLoops = Loops < 0 ? CompletedLoops + 1 : Loops;
        IsComplete = true;
        IsActive = false;
        Call(onUpdate, "step callback");
        completionCalled = true;
        var cb = onComplete;
        onComplete = null;
        Call(cb, "completion callback");
    }

    /// <summary>Writes a value; a failing write is logged (when the tween runs in a world) and the tween goes on.</summary>
    private void Step(float eased, int loop)
    {
        if (World is null) { Apply(eased, loop); return; }
        try { Apply(eased, loop); }
        catch (Exception e) { Report(e, "step"); }
    }

    /// <summary>Runs a callback on behalf of the owner; a failing one is logged (when the tween runs in a world) and the tween goes on.</summary>
    private void Call(Action? callback, string what)
    {
        if (callback is null) return;
        if (World is not { } world) { callback(); return; }
        var previous = world.EnterRunning(Owner);
        try
        {
            if (callback.HasSingleTarget) Once(callback, what);
            // Each subscriber on its own: one that throws does not rob the others of their call.
            else foreach (var d in callback.GetInvocationList()) Once((Action)d, what);
        }
        finally { world.LeaveRunning(previous); }
    }

    private void Once(Action callback, string what)
    {
        try { callback(); }
        catch (Exception e) { Report(e, what); }
    }

    private void Report(Exception e, string what) =>
        World?.Log.Error($"Tween {what} on {Target?.ToString() ?? "a value"}: {HandlerError.Describe(e)}");

    /// <summary>Captures start values (first update).</summary>
    protected abstract void Begin();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> of loop number <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, int loop);

    protected virtual void OnLoopEnded() { }

    /// <summary>Restarts from the beginning of the first loop (sequences rewind their children).</summary>
    internal virtual void Rewind()
    {
        elapsed = 0;
        CompletedLoops = 0;
        IsComplete = false;
        IsActive = true;
        completionCalled = false;
    }

    /// <summary>Writes the value at a time inside one loop (used by sequences).</summary>
    internal void ApplyAt(float localTime, int loop)
    {
        if (!begun) { begun = true; Begin(); }
        var t = Duration <= 0 ? 1f : VectorMath.Clamp01(localTime / Duration);
        Step(Easing.Evaluate(Ease, t), loop);
        Call(onUpdate, "step callback");
    }

    internal void FireCompletion() => Call(onComplete, "completion callback");

    /// <summary>
    /// Joins a world's tweens: errors are logged there. Unless one was set, the owner is the behaviour
    /// whose code is running: a behaviour that tweens itself owns its tween, and a tween on something
    /// that survives scene loads, asked for by code of the scene, has no owner (survivors keep their
    /// tweens across loads).
    /// </summary>
    internal void Join(World world)
    {
        World = world;
        if (Owner is not null) return;
        if (Target is Behaviour self) { Owner = self; return; }
        if (world.Running is not { } running) return;
        var targetNode = Target as Node ?? (Target as Component)?.node;
        if (targetNode is not null && targetNode.Root.persistent && running.node is { } n && !n.Root.persistent) return;
        Owner = running;
    }
}
