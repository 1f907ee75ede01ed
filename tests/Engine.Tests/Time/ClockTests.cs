/*
 * Pins down how the clock treats very long or senseless frame durations, by handing them straight
 * to RunFrame. A frame counts for 1/3 s at most, and the time scale applies after that limit.
 */
namespace Tarnwick.Engine.Tests.Time;

public class ClockTests
{
    [Theory]
    [InlineData(1f, 1f, 1f / 3f)]
    [InlineData(5f, 0.5f, 1f / 6f)]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(float.PositiveInfinity, 1f, 0f)]
    [InlineData(-1f, 1f, 0f)]
    public void A_long_frame_counts_as_a_third_of_a_second_at_most(float frame, float scale, float expectedScaled)
    {
        using var host = TestWorld.Create();
        var time = host.World.Time;
        time.TimeScale = scale;
        var (unscaled, now) = (time.UnscaledTime, time.Now);
        host.World.RunFrame(frame);
        Assert.Equal(expectedScaled, time.DeltaTime, 5);
        // Dividing by the scale recovers the unscaled step, so a row must not use a scale of zero.
        Assert.Equal(expectedScaled / scale, time.UnscaledDeltaTime, 5);
        Assert.Equal(unscaled + expectedScaled / scale, time.UnscaledTime, 5);
        Assert.Equal(now + expectedScaled, time.Now, 5);
    }

    [Fact]
    public void A_delayed_call_waits_through_clamped_frames()
    {
        using var host = TestWorld.Create();
        var ran = 0;
        host.World.Scheduler.Schedule(null, () => ran++, 0.5f);
        // Counts as 1/3 s, short of the 0.5 s delay; the second frame brings the total to 2/3 s
        // and the call runs.
        host.World.RunFrame(10f);
        Assert.Equal(0, ran);
        host.World.RunFrame(10f);
        Assert.Equal(1, ran);
    }
}
