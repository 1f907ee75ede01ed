namespace Tarnwick.Engine;

/// <summary>A passive value holder between a minimum and a maximum; the pointer does not drag it.</summary>
public sealed class Slider : Component
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    public bool WholeNumbers;

    /// <summary>Raised when <see cref="Value"/> changes.</summary>
    public event Action<float>? Changed;

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Value = this.value; }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Value = this.value; }
    }

    /// <summary>Clamped to the range (and rounded when <see cref="WholeNumbers"/>); a non-finite value is ignored.</summary>
    public float Value
    {
        get => value;
        set
        {
            if (!float.IsFinite(value)) return;
            var lo = MathF.Min(minValue, maxValue);
            var hi = MathF.Max(minValue, maxValue);
            var v = Math.Clamp(value, lo, hi);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v;
            var handler = Changed;
            if (handler is not null && node is not null) World.Guarded("Slider change", () => handler(v));
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * VectorMath.Clamp01(value);
    }

    protected internal override void OnCopied() => Changed = null;
}
