namespace Tarnwick.Engine;

/// <summary>
/// A sound: mono PCM samples in [-1, 1] at a sample rate. Shared by every player that plays it and
/// never changed after it is made.
/// </summary>
public sealed class AudioClip : ISharedAsset
{
    private readonly float[] samples;

    /// <summary>Takes ownership of <paramref name="samples"/>; non-finite samples are silenced and the rest clamped to [-1, 1].</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is a positive number of samples per second.");
        Name = name ?? "";
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    public int SampleCount => samples.Length;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)samples.Length / SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
            return peak;
        }
    }

    internal float[] Data => samples;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
