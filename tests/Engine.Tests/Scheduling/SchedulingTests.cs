/*
 * Checks when delayed calls and routines run, counted in frames, and what ends them. Each test
 * builds its own headless world, attaches a component, schedules work and then steps frames by
 * hand, so the outcome follows simulated time. A frame lasts 1/60 s, which makes a 0.1 s delay due
 * after 6 frames. The callbacks write to a list or journal, and the test compares it once the
 * frames have run.
 */
using System.Collections;

namespace Tarnwick.Engine.Tests.Scheduling;

public class SchedulingTests
{
    private sealed class Host : Behaviour { }

    [Fact]
    public void Delayed_calls_run_in_due_order_never_synchronously_and_not_for_destroyed_owners()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var a = w.CreateNode("a").AddComponent<Host>();
        var b = w.CreateNode("b").AddComponent<Host>();
        var order = new List<string>();
        a.Schedule(() => order.Add("a 0.1"), 0.1f);
        a.Schedule(() => order.Add("a 0"), 0f);
        b.Schedule(() => order.Add("b 0.1"), 0.1f);
        a.Schedule(() => order.Add("a 0 second"), 0f);
        // Even a zero delay must not run inside Schedule itself.
        Assert.Empty(order);
        // The owner goes before its 0.1 s call is due, so "b 0.1" must be missing from both later
        // lists.
        w.Destroy(b.Node);
        host.RunFrame();
        Assert.Equal(new[] { "a 0", "a 0 second" }, order);
        // With the frame above this makes 7 frames, about 0.117 s, just past the 0.1 s delay.
        host.RunFrames(6);
        Assert.Equal(new[] { "a 0", "a 0 second", "a 0.1" }, order);
    }

    [Fact]
    public void A_call_scheduled_by_a_call_waits_for_the_next_phase()
    {
        using var host = TestWorld.Create();
        var a = host.World.CreateNode("a").AddComponent<Host>();
        var frames = new List<long>();
        a.Schedule(() =>
        {
            frames.Add(host.World.Time.FrameCount);
            // The inner call also has zero delay, yet it must land in frame 2, not in the frame
            // that scheduled it.
            a.Schedule(() => frames.Add(host.World.Time.FrameCount), 0f);
        }, 0f);
        host.RunFrames(3);
        Assert.Equal(new long[] { 1, 2 }, frames);
    }

    [Fact]
    public void Disabling_the_owner_does_not_cancel_its_calls()
    {
        using var host = TestWorld.Create();
        var a = host.World.CreateNode("a").AddComponent<Host>();
        var ran = false;
        a.Schedule(() => ran = true, 0.05f);
        a.Enabled = false;
        a.Node.SetActive(false);
        host.RunFrames(5);
        Assert.True(ran);
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Journal = new();

        public IEnumerator Body()
        {
            Journal.Add("begin");
            yield return Wait.RealSeconds(0.1f);
            Journal.Add("real " + World.Time.FrameCount);
            yield return Wait.Seconds(0.1f);
            Journal.Add("scaled " + World.Time.FrameCount);
            var flag = false;
            // Delayed calls count unscaled time, so the flag turns true about 3 frames later and
            // releases the Until below.
            Schedule(() => flag = true, 0.05f);
            yield return Wait.Until(() => flag);
            Journal.Add("until");
            yield return Nested();
            Journal.Add("end");
        }

        private IEnumerator Nested()
        {
            yield return null;
            Journal.Add("nested");
        }
    }

    [Fact]
    public void Routines_wait_on_unscaled_and_scaled_time_conditions_and_nested_routines()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var waiter = w.CreateNode("w").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Body());
        // StartRoutine runs the body up to its first yield at once, before any frame is stepped.
        Assert.Equal(new[] { "begin" }, waiter.Journal);
        w.Time.TimeScale = 0f;
        host.RunFrames(10);
        Assert.Equal("real 6", waiter.Journal[^1]);
        host.RunFrames(20);
        Assert.Equal(2, waiter.Journal.Count);
        w.Time.TimeScale = 1f;
        host.RunFrames(30);
        // Frames 1 to 30 ran at scale 0 and added nothing to the scaled wait, so its 6 frames end
        // at 36.
        Assert.Equal(new[] { "begin", "real 6", "scaled 36", "until", "nested", "end" }, waiter.Journal);
    }

    [Fact]
    public void A_routine_dies_with_its_host()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var waiter = w.CreateNode("w").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Body());
        w.Destroy(waiter.Node);
        host.RunFrames(60);
        Assert.Equal(new[] { "begin" }, waiter.Journal);
        Assert.Equal(0, w.Routines.Count);
    }
}
