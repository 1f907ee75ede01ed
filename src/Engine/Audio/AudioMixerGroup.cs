namespace Tarnwick.Engine;

/// <summary>
/// A named output that players send their sound to; every group mixes at <see cref="volume"/> (1 unless
/// content changes it).
/// <para>Ducking: a group may be pushed down by the sound of another (<see cref="duckedBy"/>, its key).
/// The software mix follows the key group's level with an envelope that rises in
/// <see cref="duckAttack"/> seconds and falls in <see cref="duckRelease"/>; while the envelope is at
/// <see cref="duckThreshold"/> or above, this group plays at <see cref="duckDepth"/> of its gain, and in
/// proportion below it. One ducked group is served per mix (the first one a sounding player uses).</para>
/// </summary>
public sealed class AudioMixerGroup(string name) : ISharedAsset
{
    private float groupVolume = 1f;
    private float depth = 1f;
    private float threshold = 0.1f;
    private float attack = 0.05f;
    private float release = 1f;

    public string Name { get; } = name ?? "";

    /// <summary>Gain of the group, 0 to 1.</summary>
    public float volume
    {
        get => groupVolume;
        set => groupVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The group whose sound pushes this one down, or none.</summary>
    public AudioMixerGroup? duckedBy { get; set; }

    /// <summary>Gain left to this group while its key is loud, 0 to 1 (1 never ducks).</summary>
    public float duckDepth
    {
        get => depth;
        set => depth = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : depth;
    }

    /// <summary>Key level (the louder channel's envelope, full scale 1) at which the duck is complete.</summary>
    public float duckThreshold
    {
        get => threshold;
        set => threshold = float.IsFinite(value) && value > 0f ? value : threshold;
    }

    /// <summary>Seconds for the key's envelope to rise towards a louder key.</summary>
    public float duckAttack
    {
        get => attack;
        set => attack = float.IsFinite(value) && value >= 0f ? value : attack;
    }

    /// <summary>Seconds for the envelope to fall back once the key is quieter.</summary>
    public float duckRelease
    {
        get => release;
        set => release = float.IsFinite(value) && value >= 0f ? value : release;
    }

    /// <summary>The duck gain at the end of the last mix that served this group (1 when not ducked).</summary>
    public float DuckGain { get; internal set; } = 1f;

    /// <summary>Root mean square of what the group sent to the output in the last mix, for the groups of a ducking pair (0 otherwise).</summary>
    public float Level { get; internal set; }

    /// <summary>The key's envelope, carried from one mix to the next.</summary>
    internal float envelope;

    public override string ToString() => Name;
}
