/*
 * Shows which parts of the engine follow the time scale and which ignore it. A counting component
 * records updates, physics steps, delayed calls and routine waits, and the test reads the totals
 * after a known number of 1/60 s frames. The other tests check the scale's effect on one frame and
 * its survival across a scene load.
 */
using System.Collections;
using System.Numerics;

namespace Tarnwick.Engine.Tests.Time;

public class TimeScaleTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates, Lates, Steps, DelayedCalls, ScaledWaitsDone, FrameWaits;

        protected internal override void OnStart()
        {
            StartRoutine(ScaledWait());
            StartRoutine(FrameWait());
            Schedule(() => DelayedCalls++, 0.5f);
        }

        private IEnumerator ScaledWait()
        {
            yield return Wait.Seconds(0.5f);
            ScaledWaitsDone++;
        }

        private IEnumerator FrameWait()
        {
            // Has no end of its own; it counts one resumption per frame for as long as its host
            // lives.
            while (true)
            {
                yield return null;
                FrameWaits++;
            }
        }

        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnLateUpdate() => Lates++;
        protected internal override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void Time_scale_zero_stops_the_game_clock_physics_scaled_waits_and_tweens_but_not_the_rest()
    {
        Counter? c = null;
        Node? moved = null;
        using var host = TestWorld.Create(w =>
        {
            // The scene runs inside Create, so both variables are set by the time it returns.
            c = w.CreateNode("c").AddComponent<Counter>();
            moved = w.CreateNode("moved");
        });
        var w = host.World;
        w.Tweens.Move(moved!, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        // Set before the first frame, so the game clock must read exactly zero afterwards.
        w.Time.TimeScale = 0f;
        host.RunFrames(60);

        Assert.Equal(0.0, w.Time.Now);
        Assert.Equal(0f, w.Time.DeltaTime);
        Assert.Equal(1.0, w.Time.UnscaledTime, 3);
        Assert.Equal(60, w.Time.FrameCount);
        Assert.Equal(60, c!.Updates);
        Assert.Equal(60, c.Lates);
        Assert.Equal(0, c.Steps);
        // The 0.5 s delay ran out although the game clock stood still, so delayed calls follow
        // unscaled time.
        Assert.Equal(1, c.DelayedCalls);
        Assert.Equal(0, c.ScaledWaitsDone);
        // The routine starts in frame 1 and first resumes in frame 2, hence 59 and not 60.
        Assert.Equal(59, c.FrameWaits);
        Assert.Equal(Vector3.Zero, moved!.Position);

        w.Time.TimeScale = 1f;
        // 31 frames are about 0.517 s, one frame more than the 0.5 s wait needs.
        host.RunFrames(31);
        Assert.Equal(1, c.ScaledWaitsDone);
        Assert.Equal(31, c.Steps);
        // Linear motion over 31 of 60 frames gives about 5.17; the bounds allow roughly a frame
        // either way.
        Assert.True(moved.Position.X > 4.9f && moved.Position.X < 5.4f, $"x = {moved.Position.X}");
    }

    [Fact]
    public void Time_scale_reads_back_exactly_and_scales_the_frame_duration()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        w.Time.TimeScale = 0.25f;
        Assert.Equal(0.25f, w.Time.TimeScale);
        host.RunFrame();
        Assert.Equal(host.FrameDuration * 0.25f, w.Time.DeltaTime, 6);
    }

    [Fact]
    public void Scene_load_keeps_the_clocks_and_the_time_scale()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        host.RunFrames(30);
        // With the scale at zero the frame after the reload adds no game time, so the two readings
        // can be compared exactly.
        w.Time.TimeScale = 0f;
        var now = w.Time.Now;
        w.Scenes.Reload();
        host.RunFrame();
        Assert.Equal(now, w.Time.Now);
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.Equal(31, w.Time.FrameCount);
    }
}
