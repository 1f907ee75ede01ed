/*
 * Checks FrameLimiter against a fake clock, so no test really waits. The limiter takes the clock's
 * Read and Sleep as delegates. A test sets Now to the moment the frame's work ended, calls
 * WaitForNextFrame with a frame start of 0, then looks at Now and the recorded sleeps.
 */
using Tarnwick.Engine.Desktop;

namespace Tarnwick.Tests;

public class FrameLimiterTests
{
    /// <summary>A clock that only moves when the limiter sleeps (or a little on every look, like a busy loop would).</summary>
    private sealed class FakeClock
    {
        public double Now;
        public readonly List<double> Sleeps = new();
        /// <summary>
        /// Time moves on before it is returned; with a clock that stood still, a loop polling for
        /// the deadline would never end.
        /// </summary>
        public double Read() => Now += 0.0001;
        public void Sleep(TimeSpan t)
        {
            Sleeps.Add(t.TotalSeconds);
            Now += t.TotalSeconds;
        }
    }

    [Theory]
    [InlineData(60, 0.004)]
    [InlineData(60, 0.015)]
    [InlineData(30, 0.010)]
    public void A_short_frame_is_stretched_to_the_cap_mostly_by_sleeping(int cap, double work)
    {
        var clock = new FakeClock();
        var limiter = new FrameLimiter(cap, clock.Read, clock.Sleep);
        clock.Now = work;
        limiter.WaitForNextFrame(0.0);
        // At cap 60 the frame must end between about 16.67 and 17.67 ms, whatever the work took.
        Assert.InRange(clock.Now, 1.0 / cap, 1.0 / cap + 0.001);
        // Nearly all of the wait is spent asleep, not spinning.
        Assert.InRange(clock.Sleeps.Sum(), 1.0 / cap - work - FrameLimiter.SpinSeconds - 0.001, 1.0 / cap - work);
    }

    [Fact]
    public void A_frame_that_took_longer_than_the_cap_waits_not_at_all()
    {
        var clock = new FakeClock { Now = 0.05 };
        new FrameLimiter(60, clock.Read, clock.Sleep).WaitForNextFrame(0.0);
        Assert.Empty(clock.Sleeps);
    }

    [Fact]
    public void No_cap_leaves_the_loop_free()
    {
        var clock = new FakeClock();
        new FrameLimiter(0, clock.Read, clock.Sleep).WaitForNextFrame(0.0);
        Assert.Empty(clock.Sleeps);
        // Exactly zero means the clock was not even read, since one Read would add 0.0001.
        Assert.Equal(0.0, clock.Now);
    }

    [Fact]
    public void The_window_caps_at_sixty_frames_a_second_unless_told_otherwise() =>
        Assert.Equal(60, new DesktopOptions().MaxFrameRate);
}
