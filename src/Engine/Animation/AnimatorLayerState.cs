namespace Tarnwick.Engine;

/// <summary>What one layer of an animator is playing: the state's name, its normalised time (not
/// wrapped on loops, so it passes 1, 2, ... as a looping clip repeats), and its clip settings.</summary>
public readonly record struct AnimatorLayerState(string Name, float NormalizedTime, float Length, bool Loop)
{
    public static readonly AnimatorLayerState None = new("", 0f, 0f, false);

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
