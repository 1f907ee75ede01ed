namespace Tarnwick.Engine;

/// <summary>
/// The clocks of a world. The game clock is scaled and counted from application start; scene loads
/// never reset it. Unscaled time and the real-time clock keep running at time scale 0.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest unscaled frame the simulation accepts; longer stalls are clamped.</summary>
    public const float MaxFrameDuration = 1f / 3f;

    private readonly Func<double>? realClock;
    private float timeScale = 1f;

    /// <param name="realClock">Wall seconds since start-up; null uses the sum of unscaled frames (deterministic).</param>
    public GameTime(Func<double>? realClock = null) => this.realClock = realClock;

    /// <summary>Now: scaled seconds since application start.</summary>
    public double Now { get; private set; }

    /// <summary>Scaled frame duration: the unscaled one × the time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds since start: the sum of unscaled frame durations.</summary>
    public double UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Wall seconds since start-up; runs on while the window is unfocused.</summary>
    public double RealTime => realClock?.Invoke() ?? UnscaledTime;

    /// <summary>Frames started since launch (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    /// <summary>The global time scale. It reads back exactly what was written; negative values are taken as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Float view of <see cref="Now"/> for game code that compares with store floats.</summary>
    public float Time => (float)Now;

    internal void Advance(float unscaledDuration)
    {
        if (!float.IsFinite(unscaledDuration) || unscaledDuration < 0) unscaledDuration = 0;
        if (unscaledDuration > MaxFrameDuration) unscaledDuration = MaxFrameDuration;
        FrameCount++;
        UnscaledDeltaTime = unscaledDuration;
        UnscaledTime += unscaledDuration;
        var scale = timeScale > 0 ? timeScale : 0f;
        DeltaTime = unscaledDuration * scale;
        Now += DeltaTime;
    }
}
