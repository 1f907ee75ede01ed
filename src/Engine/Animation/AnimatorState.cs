namespace Tarnwick.Engine;

/// <summary>
/// One state of a state machine: a clip of <see cref="Length"/> seconds at a playback
/// <see cref="Speed"/>, looping or not, with clip events at normalised times and a pose curve for
/// the renderer.
/// </summary>
public sealed class AnimatorState
{
    private readonly AnimatorController owner;
    private readonly List<ClipEvent> events = new();
    private float speed = 1f;

    internal AnimatorState(AnimatorController owner, string name, float length, bool loop, float speed, int index)
    {
        this.owner = owner;
        Name = name;
        Length = length;
        Loop = loop;
        this.speed = speed;
        Index = index;
    }

    /// <summary>The state's name; a controller may name states after the parameter that enters them, so code can compare the two.</summary>
    public string Name { get; }

    /// <summary>Clip length in seconds at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>The state's own speed, multiplied with the animator's playback speed.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A state speed is finite and ≥ 0.");
            speed = value;
        }
    }

    public int Index { get; }

    public AnimatorController Controller => owner;

    /// <summary>The clip events in time order (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<ClipEvent> Events => events;

    /// <summary>The model pose over the clip; none leaves the model at rest.</summary>
    public PoseCurve? Pose { get; set; }

    /// <summary>Adds an event with no argument at a normalised clip time in [0, 1].</summary>
    public AnimatorState AddEvent(float normalizedTime, string functionName) =>
        Add(normalizedTime, functionName, ClipEventArgumentKind.None, null);

    public AnimatorState AddEvent(float normalizedTime, string functionName, int argument) =>
        Add(normalizedTime, functionName, ClipEventArgumentKind.Int, argument);

    public AnimatorState AddEvent(float normalizedTime, string functionName, float argument) =>
        Add(normalizedTime, functionName, ClipEventArgumentKind.Float, argument);

    public AnimatorState AddEvent(float normalizedTime, string functionName, string argument) =>
        Add(normalizedTime, functionName, ClipEventArgumentKind.String, argument ?? "");

    /// <summary>An event passing a shared asset (a sound effect, a sound group ...); a null asset passes none.</summary>
    public AnimatorState AddEvent(float normalizedTime, string functionName, ISharedAsset? argument) =>
        Add(normalizedTime, functionName, argument is null ? ClipEventArgumentKind.None : ClipEventArgumentKind.Asset, argument);

    private AnimatorState Add(float time, string functionName, ClipEventArgumentKind kind, object? argument)
    {
        if (!float.IsFinite(time) || time < 0f || time > 1f)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Event times of state '{Name}' are normalised, in [0, 1].");
        if (string.IsNullOrEmpty(functionName))
            throw new ArgumentException($"An event of state '{Name}' needs a function name.", nameof(functionName));
        var e = new ClipEvent(time, functionName, kind, argument);
        var i = events.Count;
        while (i > 0 && events[i - 1].Time > time) i--;
        events.Insert(i, e);
        owner.Touch();
        return this;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
