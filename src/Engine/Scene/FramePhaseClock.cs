using System.Diagnostics;

namespace Tarnwick.Engine;

/// <summary>
/// An opt-in clock of the frame loop's phases (for the bench): when a world has one, every step of
/// <see cref="World.SimulateFrame"/> and <see cref="World.EndFrame"/> adds the <see cref="Stopwatch"/>
/// ticks it took to its phase's sum. Off (no clock) by default; laps allocate nothing.
/// </summary>
internal sealed class FramePhaseClock
{
    /// <summary>The phases in frame order, as <see cref="Ticks"/> is indexed.</summary>
    public static readonly string[] Names =
    {
        "input and clocks", "physics handlers and step", "interface", "first-frame batch", "frame handlers",
        "routines", "delayed calls", "tweens", "navigation", "animation", "late handlers", "audio", "end of frame",
    };

    private long last;

    /// <summary>Ticks summed per phase since the clock was made.</summary>
    public long[] Ticks { get; } = new long[Names.Length];

    /// <summary>Frames clocked (started) so far.</summary>
    public int Frames { get; private set; }

    public void Start()
    {
        Frames++;
        last = Stopwatch.GetTimestamp();
    }

    /// <summary>Closes the running phase (index into <see cref="Names"/>) and starts the next one.</summary>
    public void Lap(int phase)
    {
        var now = Stopwatch.GetTimestamp();
        Ticks[phase] += now - last;
        last = now;
    }

    /// <summary>Picks up after the host's drawing, so that it is counted in no phase.</summary>
    public void Resume() => last = Stopwatch.GetTimestamp();
}
