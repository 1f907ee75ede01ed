namespace Tarnwick.Engine;

/// <summary>Bit masks over the physics layers 0–31 for ray queries.</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int All = -1;

    /// <summary>The mask of one layer; out-of-range numbers give an empty mask.</summary>
    public static int Of(int layer) => layer is >= 0 and <= 31 ? 1 << layer : 0;

    public static int Of(params int[] layers)
    {
        var mask = 0;
        foreach (var l in layers) mask |= Of(l);
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}
