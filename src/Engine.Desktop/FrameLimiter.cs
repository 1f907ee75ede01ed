namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Holds a loop to at most <see cref="MaxFrameRate"/> frames a second, whatever the driver does with
/// vsync: it sleeps most of the time left in the frame (so an idle menu does not keep a core busy)
/// and yields through the last moment, where a sleep could overshoot.
/// </summary>
public sealed class FrameLimiter(int maxFrameRate, Func<double> now, Action<TimeSpan> sleep)
{
    /// <summary>Below this much time left the limiter yields instead of sleeping.</summary>
    public const double SpinSeconds = 0.0015;

    public FrameLimiter(int maxFrameRate, Func<double> now) : this(maxFrameRate, now, Thread.Sleep) { }

    /// <summary>0 or less leaves the loop free.</summary>
    public int MaxFrameRate { get; } = maxFrameRate;

    /// <summary>Returns once a whole frame's time has passed since <paramref name="frameStart"/> (in the clock's seconds).</summary>
    public void WaitForNextFrame(double frameStart)
    {
        if (MaxFrameRate <= 0) return;
        var end = frameStart + 1.0 / MaxFrameRate;
        while (true)
        {
            var left = end - now();
            if (left <= 0) return;
            if (left > SpinSeconds + 0.0005) sleep(TimeSpan.FromSeconds(left - SpinSeconds));
            else Thread.Yield();
        }
    }
}
