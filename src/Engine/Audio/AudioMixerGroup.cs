namespace Tarnwick.Engine;

/// <summary>A named output that players send their sound to; every group mixes at <see cref="volume"/> (1 unless content changes it).</summary>
public sealed class AudioMixerGroup(string name) : ISharedAsset
{
    private float groupVolume = 1f;

    public string Name { get; } = name ?? "";

    /// <summary>Gain of the group, 0 to 1.</summary>
    public float volume
    {
        get => groupVolume;
        set => groupVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public override string ToString() => Name;
}
