namespace Tarnwick.Engine;

/// <summary>
/// The audio output settings: read them with <see cref="AudioSystem.GetConfiguration"/>, change
/// them and re-apply with <see cref="AudioSystem.Reset"/>. The headless output only records them;
/// the desktop output restarts its stream with the new buffer size.
/// </summary>
public struct AudioConfiguration
{
    public const int DefaultBufferSize = 1024;
    public const int DefaultSampleRate = 44100;

    public AudioConfiguration()
    {
    }

    /// <summary>Samples per processing buffer: a power of two from 64 to 8192.</summary>
    public int dspBufferSize = DefaultBufferSize;

    /// <summary>Output samples per second, 8000 to 192000.</summary>
    public int sampleRate = DefaultSampleRate;

    public readonly bool IsValid(out string problem)
    {
        if (dspBufferSize < 64 || dspBufferSize > 8192 || (dspBufferSize & (dspBufferSize - 1)) != 0)
        {
            problem = $"buffer size {dspBufferSize} is not a power of two from 64 to 8192";
            return false;
        }
        if (sampleRate < 8000 || sampleRate > 192000)
        {
            problem = $"sample rate {sampleRate} is outside 8000 to 192000";
            return false;
        }
        problem = "";
        return true;
    }

    public override readonly string ToString() => $"{sampleRate} Hz, buffer {dspBufferSize}";
}
