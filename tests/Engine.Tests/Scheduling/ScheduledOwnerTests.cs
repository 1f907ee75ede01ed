/*
 * Checks that a scheduled call lives no longer than the behaviour that owns it. LongWait schedules
 * a distant call in OnStart, and the tests destroy its owner through a scene load or directly,
 * then look at Scheduler.Pending. One test also uses a weak reference to see whether the garbage
 * collector can free the owner.
 */
using System.Runtime.CompilerServices;

namespace Tarnwick.Engine.Tests.Scheduling;

public class ScheduledOwnerTests
{
    /// <summary>Schedules a call far in the future that holds on to a large piece of its scene.</summary>
    private sealed class LongWait : Behaviour
    {
        public byte[] SceneData = new byte[1 << 20];
        public int Calls;

        /// <summary>
        /// The lambda captures this behaviour, so a scheduler that kept the call would keep the
        /// behaviour and its array of 1,048,576 bytes alive too.
        /// </summary>
        protected internal override void OnStart() => Schedule(() => Calls += SceneData.Length, 1000f);
    }

    /// <summary>
    /// Without inlining, the strong reference stays in this method's own stack frame and is gone
    /// before the test collects.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OldScene(HeadlessHost host)
    {
        var waiting = host.World.FindComponent<LongWait>()!;
        return new WeakReference(waiting);
    }

    [Fact]
    public void A_delayed_call_of_a_destroyed_owner_is_dropped_and_no_longer_keeps_the_old_scene()
    {
        using var host = TestWorld.Create(w => w.CreateNode("waiter").AddComponent<LongWait>());
        host.World.Scenes.Register("Next", w => w.CreateNode("empty"));
        host.RunFrames(2);
        Assert.Equal(1, host.World.Scheduler.Pending);
        var old = OldScene(host);

        host.World.Scenes.Load("Next");
        host.RunFrames(2);

        Assert.Equal(0, host.World.Scheduler.Pending);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees objects that were only waiting for their finalizers to run.
        GC.Collect();
        Assert.False(old.IsAlive, "the old scene's behaviour is still reachable");
    }

    [Fact]
    public void Destroying_the_owner_drops_its_calls_at_the_end_of_the_frame_and_others_still_run()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var owner = w.CreateNode("owner").AddComponent<LongWait>();
        var keeper = w.CreateNode("keeper").AddComponent<LongWait>();
        var ran = 0;
        w.Scheduler.Schedule(keeper, () => ran++, 0.05f);
        host.RunFrame();
        // One call from each behaviour's OnStart plus the short one made above.
        Assert.Equal(3, w.Scheduler.Pending);
        w.Destroy(owner.Node);
        host.RunFrame();
        Assert.Equal(2, w.Scheduler.Pending);
        host.RunFrames(5);
        Assert.Equal(1, ran);
        Assert.Equal(0, owner.Calls);
    }
}
