using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Plays the world's audio through the sound device: one stereo stream of 32-bit samples, refilled
/// on the main thread from the audio system's software mix whenever the device has used up a buffer.
/// Without a sound device it logs one line and the game runs silent.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    public const int BufferFrames = 1024;

    /// <summary>How often (buffers, about two seconds) a verbose run logs the mix's levels.</summary>
    public const int MeterBuffers = 86;

    private readonly World world;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool deviceOpen;
    private int metered;
    private float meterPeak;
    private float duckedLevel;
    private float keyLevel;
    private float lowestGain = 1f;
    private long samplesMixed;
    private long samplesAtFullScale;

    public AudioOutput(World world)
    {
        this.world = world;
        // The library's own complaint would say the same as the line below; keep just ours.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        SoundSystemMessages.Silence();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            world.Log.Warning("Audio: no sound device; the game runs silent.");
            return;
        }
        deviceOpen = true;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            world.Log.Warning("Audio: the sound device refused a stream; the game runs silent.");
            return;
        }
        IsPlaying = true;
        Raylib.PlayAudioStream(stream);
        world.Log.Info($"Audio: playing at {SampleRate} Hz, {BufferFrames} frames a buffer.");
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool IsPlaying { get; }

    /// <summary>Tops the device's buffers up from the mix; call once per frame after the audio phase.</summary>
    public void Pump()
    {
        if (!IsPlaying) return;
        var audio = world.GetSystem<AudioSystem>();
        // Two buffers are queued at most; fill each one the device has finished with.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            audio.Mix(buffer, SampleRate);
            Meter(audio);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    /// <summary>
    /// Keeps the loudest sample, the count of samples at full scale, the levels of the ducking pair and the deepest duck, and every
    /// <see cref="MeterBuffers"/> buffers writes them as one debug line.
    /// </summary>
    private void Meter(AudioSystem audio)
    {
        foreach (var s in buffer)
        {
            var a = Math.Abs(s);
            meterPeak = Math.Max(meterPeak, a);
            if (a >= FullScale) samplesAtFullScale++;
        }
        samplesMixed += buffer.Length;
        if (audio.LastDucked is { } ducked)
        {
            duckedLevel = Math.Max(duckedLevel, ducked.Level);
            keyLevel = Math.Max(keyLevel, ducked.duckedBy?.Level ?? 0f);
            lowestGain = Math.Min(lowestGain, ducked.DuckGain);
        }
        if (++metered < MeterBuffers) return;
        if (world.Log.IsEnabled(LogLevel.Debug))
        {
            var pair = audio.LastDucked is { } d ? $"; {d.Name} {Db(duckedLevel)} dBFS RMS (gain down to {lowestGain:0.00}), {d.duckedBy?.Name} {Db(keyLevel)} dBFS RMS" : "";
            world.Log.Debug($"Audio: mix peak {meterPeak:0.000}{pair}.");
        }
        metered = 0;
        meterPeak = duckedLevel = keyLevel = 0f;
        lowestGain = 1f;
    }

    private static string Db(float rms) => (20.0 * Math.Log10(Math.Max(1e-6, rms))).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A mixed sample this loud is at the output's ceiling (a clamped one sits at exactly 1).</summary>
    private const float FullScale = 0.999f;

    public void Dispose()
    {
        if (samplesMixed > 0 && world.Log.IsEnabled(LogLevel.Debug))
            world.Log.Debug($"Audio: mix ended: {samplesAtFullScale} of {samplesMixed} samples at full scale.");
        if (IsPlaying) Raylib.UnloadAudioStream(stream);
        if (deviceOpen) Raylib.CloseAudioDevice();
        deviceOpen = false;
    }
}
