/*
 * Checks when routines advance, depending on the state of the behaviour that hosts them. Counter
 * offers two endless routines, one resumed each frame and one after a one-second wait, and its
 * counters show how often each went on. The tests start them on a live host, then switch the node
 * or the behaviour off and compare the counts after more frames.
 */
using System.Collections;

namespace Tarnwick.Engine.Tests.Scheduling;

public class RoutineTests
{
    private sealed class Counter : Behaviour
    {
        public int Frames;
        public int Seconds;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                // Yielding before counting means that starting the routine adds nothing, so Frames
                // equals the number of frames run.
                yield return null;
                Frames++;
            }
        }

        public IEnumerator EverySecond()
        {
            while (true)
            {
                yield return Wait.Seconds(1f);
                Seconds++;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Routines_of_a_behaviour_on_an_inactive_node_wait_until_it_is_active_again(bool deactivateParent)
    {
        Counter counter = null!;
        Node parent = null!;
        using var host = TestWorld.Create(w =>
        {
            parent = w.CreateNode("parent");
            counter = (Counter)w.CreateNode("counter", parent).AddComponent(new Counter());
        });
        counter.StartRoutine(counter.EveryFrame());
        counter.StartRoutine(counter.EverySecond());
        host.RunFrames(70);
        // Seventy frames take the timed routine past its first second but not its second one.
        Assert.Equal(70, counter.Frames);
        Assert.Equal(1, counter.Seconds);

        (deactivateParent ? parent : counter.Node).SetActive(false);
        host.RunFrames(130);
        Assert.Equal(70, counter.Frames);
        Assert.Equal(1, counter.Seconds);
        // Both routines are still registered: inactivity suspends them and does not stop them.
        Assert.Equal(2, host.World.Routines.Count);

        (deactivateParent ? parent : counter.Node).SetActive(true);
        host.RunFrame();
        Assert.Equal(71, counter.Frames);
        // The one-second wait ended while the node was inactive: the routine goes on at once.
        Assert.Equal(2, counter.Seconds);
    }

    [Fact]
    public void A_disabled_host_on_an_active_node_keeps_its_routines_running()
    {
        Counter counter = null!;
        using var host = TestWorld.Create(w => counter = (Counter)w.CreateNode("counter").AddComponent(new Counter()));
        counter.StartRoutine(counter.EveryFrame());
        counter.Enabled = false;
        host.RunFrames(5);
        Assert.Equal(5, counter.Frames);
    }
}
