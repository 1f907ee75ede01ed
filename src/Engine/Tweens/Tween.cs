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
/// completion callback. A tween whose target is destroyed stops quietly, with no callback.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;
    private Action? onUpdate;
    private bool completionCalled;

    /// <summary>What the tween animates; when it is destroyed the tween stops.</summary>
    public EngineObject? Target { get; internal set; }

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
        if (IsComplete && completionCalled) callback();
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

    internal bool TargetGone => Target is not null && Target.destroyed;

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
            Apply(1f, CompletedLoops);
            CompletedLoops++;
            OnLoopEnded();
            elapsed -= Duration;
            local -= Duration;
        }
        Apply(Easing.Evaluate(Ease, local / Duration), CompletedLoops);
        onUpdate?.Invoke();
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
        Apply(1f, CompletedLoops);
        CompletedLoops = Loops < 0 ? CompletedLoops + 1 : Loops;
        IsComplete = true;
        IsActive = false;
        onUpdate?.Invoke();
        completionCalled = true;
        var cb = onComplete;
        onComplete = null;
        cb?.Invoke();
    }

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
        Apply(Easing.Evaluate(Ease, t), loop);
        onUpdate?.Invoke();
    }

    internal void FireCompletion()
    {
        var cb = onComplete;
        cb?.Invoke();
    }
}
