/*
 * Animates a property by capturing its value in Begin and then writing a computed value through
 * the setter on each Apply. ValueTween travels from the captured start to a fixed end using the
 * arithmetic TweenMath holds for its type, while PunchTween adds a decaying offset to the captured
 * start. Both compute from that stored start rather than from the property's current value, so
 * Begin must run before Apply, and steps never accumulate error.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Interpolation rules for the value types tweens animate.</summary>
internal static class TweenMath<T>
{
    /// <summary>
    /// The factor is not clamped, so an ease that leaves 0 to 1 overshoots: from 2 to 6 at 1.25
    /// gives 7.
    /// </summary>
    public static readonly Func<T, T, float, T> Lerp;
    public static readonly Func<T, T, T> Add;
    public static readonly Func<T, T, T> Subtract;
    public static readonly Func<T, float, T> Scale;

    /// <summary>
    /// Runs once per T. An unsupported type fails when Begin first touches these delegates, not
    /// when the tween is constructed, and arrives wrapped in a TypeInitializationException.
    /// </summary>
    static TweenMath()
    {
        // C# has no direct cast from Func<float, ...> to Func<T, ...>, so the delegates pass
        // through object. The casts at the end succeed because each branch has matched T exactly.
        object lerp, add, sub, scale;
        if (typeof(T) == typeof(float))
        {
            lerp = (Func<float, float, float, float>)((a, b, t) => a + (b - a) * t);
            add = (Func<float, float, float>)((a, b) => a + b);
            sub = (Func<float, float, float>)((a, b) => a - b);
            scale = (Func<float, float, float>)((a, s) => a * s);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            lerp = (Func<Vector2, Vector2, float, Vector2>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector2, Vector2, Vector2>)((a, b) => a + b);
            sub = (Func<Vector2, Vector2, Vector2>)((a, b) => a - b);
            scale = (Func<Vector2, float, Vector2>)((a, s) => a * s);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            lerp = (Func<Vector3, Vector3, float, Vector3>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector3, Vector3, Vector3>)((a, b) => a + b);
            sub = (Func<Vector3, Vector3, Vector3>)((a, b) => a - b);
            scale = (Func<Vector3, float, Vector3>)((a, s) => a * s);
        }
        else if (typeof(T) == typeof(Vector4))
        {
            lerp = (Func<Vector4, Vector4, float, Vector4>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector4, Vector4, Vector4>)((a, b) => a + b);
            sub = (Func<Vector4, Vector4, Vector4>)((a, b) => a - b);
            scale = (Func<Vector4, float, Vector4>)((a, s) => a * s);
        }
        else throw new NotSupportedException($"Tweens do not animate {typeof(T).Name}.");
        Lerp = (Func<T, T, float, T>)lerp;
        Add = (Func<T, T, T>)add;
        Subtract = (Func<T, T, T>)sub;
        Scale = (Func<T, float, T>)scale;
    }
}

/// <summary>A tween from the value read at its first update to an end value, through a getter and setter.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T end;
    private T start;
    private T delta;
    /// <summary>
    /// Null until a sequence sets it; Apply then steps whole loops by the tween's own delta.
    /// </summary>
    private T? cycleDelta;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        // A negative duration becomes 0, which TweenManager.Add completes at once.
        Duration = Math.Max(0, duration);
    }

    public T StartValue => start;

    public T EndValue => end;

    protected override void Begin()
    {
        start = getter();
        delta = TweenMath<T>.Subtract(end, start);
    }

    protected override void Apply(float eased, int loop)
    {
        // Odd loops run backwards: an eased 0.25 on loop 1 becomes 0.75.
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) eased = 1 - eased;
        var from = start;
        // Shifts the start by whole loops. With start 2, end 5 and Incremental, loop 2 begins at 2
        // + 3 * 2 = 8, so an eased 0.5 writes 9.5. A cycle delta of 10 would begin it at 22
        // instead, still travelling 3.
        if (loop > 0 && (LoopType == LoopType.Incremental || cycleDelta is not null))
            from = TweenMath<T>.Add(start, TweenMath<T>.Scale(cycleDelta ?? delta, loop));
        setter(TweenMath<T>.Lerp(from, TweenMath<T>.Add(from, delta), eased));
    }

    /// <summary>Identifies the property this tween writes, so a sequence can group tweens of one property.</summary>
    internal (EngineObject? target, System.Reflection.MethodInfo setter) PropertyKey => (Target, setter.Method);

    /// <summary>How far the property moves over one whole loop of the enclosing sequence.</summary>
    internal void SetCycleDelta(T value) => cycleDelta = value;

    internal T CapturedStart => start;

    /// <summary>
    /// Built from captured values, so it is meaningful only after Begin; EndValue is valid from
    /// construction.
    /// </summary>
    internal T End => TweenMath<T>.Add(start, delta);
}

/// <summary>A punch: the value swings out by <c>punch</c> and settles back to where it started.</summary>
public sealed class PunchTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 punch;
    private readonly int vibrato;
    private readonly float elasticity;
    private Vector3 start;

    internal PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        this.getter = getter;
        this.setter = setter;
        this.punch = punch;
        this.vibrato = Math.Max(0, vibrato);
        this.elasticity = VectorMath.Clamp01(elasticity);
        Duration = Math.Max(0, duration);
        // Easing.Punch shapes the motion itself, so progress should reach it unbent.
        SetEase(Ease.Linear);
    }

    protected override void Begin() => start = getter();

    // A punch ends where it started, so an incremental loop adds nothing.
    protected override void Apply(float eased, int loop) => setter(start + punch * Easing.Punch(eased, vibrato, elasticity));
}
