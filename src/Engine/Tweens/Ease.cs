/*
 * Shapes the progress of tweens: a tween divides its local time by its duration and passes that
 * through Evaluate with its stored Ease before writing a value. Evaluate and Punch clamp time
 * first and keep no state. Eased curves finish at 1, while Punch returns to 0.
 */
namespace Tarnwick.Engine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    OutBack,
    InBack,
    OutBounce,
}

public static class Easing
{
    /// <summary>Maps normalised time t in [0, 1] through an easing curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = VectorMath.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Overshoots to about 1.1 near t = 0.58 before settling at 1, so whatever applies the
            // result must accept values above 1.
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; var u = t - 1; return 1 + c3 * u * u * u + c1 * u * u; }
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at height 1; each later one is recentred and lifted, so the offsets
    /// must change together. At t = 0.5 the second gives 7.5625 · 0.0455² + 0.75 ≈ 0.766.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// The punch curve over normalised time: (1 − t) · sin(π · (vibrato + 1) · t), with every negative
    /// lobe multiplied by the elasticity. Vibrato 0 is one out-and-back; elasticity 0 never swings below the start.
    /// </summary>
    public static float Punch(float t, int vibrato, float elasticity)
    {
        t = VectorMath.Clamp01(t);
        var s = MathF.Sin(MathF.PI * (vibrato + 1) * t);
        // With vibrato 1, elasticity 0.5 and t = 0.75, the sine −1 becomes −0.5 and the result
        // −0.125.
        if (s < 0) s *= elasticity;
        return (1 - t) * s;
    }
}
