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

    private readonly World world;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool deviceOpen;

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
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (IsPlaying) Raylib.UnloadAudioStream(stream);
        if (deviceOpen) Raylib.CloseAudioDevice();
        deviceOpen = false;
    }
}
