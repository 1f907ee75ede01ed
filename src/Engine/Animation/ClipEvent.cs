namespace Tarnwick.Engine;

/// <summary>What a clip event passes to the operation it names.</summary>
public enum ClipEventArgumentKind
{
    None,
    Int,
    Float,
    String,
    Asset,
}

/// <summary>
/// A marked moment of a clip: when playback crosses <see cref="Time"/> (normalised, 0 = start,
/// 1 = end), the operation <see cref="FunctionName"/> is invoked by name on the components of the
/// animator's node, with <see cref="Argument"/> when it has one.
/// </summary>
public sealed class ClipEvent
{
    internal ClipEvent(float time, string functionName, ClipEventArgumentKind kind, object? argument)
    {
        Time = time;
        FunctionName = functionName;
        ArgumentKind = kind;
        Argument = argument;
    }

    /// <summary>Normalised clip time in [0, 1].</summary>
    public float Time { get; }

    public string FunctionName { get; }

    public ClipEventArgumentKind ArgumentKind { get; }

    /// <summary>The argument, boxed once when the event is made (so firing allocates nothing for it).</summary>
    public object? Argument { get; }

    public override string ToString() => ArgumentKind == ClipEventArgumentKind.None
        ? $"{FunctionName}() at {Time:0.###}"
        : $"{FunctionName}({Argument}) at {Time:0.###}";
}
