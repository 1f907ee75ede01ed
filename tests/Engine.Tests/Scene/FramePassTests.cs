/*
 * Compares whole passes of physics, update and late update with the list of behaviours that should
 * be in them. One test destroys and adds counters over thirty rounds and expects creation order
 * without gaps or leftovers. The other lets two of four counters throw and expects the remaining
 * calls of the pass, and the next frame, to be unaffected. Both run a first frame before
 * measuring, so that the initial counters have started and take part in physics.
 */
namespace Tarnwick.Engine.Tests.Scene;

/// <summary>
/// The per-frame passes over the behaviours: destroyed ones drop out at once (the list itself is
/// tidied later), newcomers join in frame order, and an exception abandons only the call that raised it.
/// </summary>
public class FramePassTests
{
    private sealed class Counter : Behaviour
    {
        public List<string> Journal = new();
        public string Tag = "";
        public bool Throw;

        protected internal override void OnUpdate()
        {
            // Written before the throw, so the journal shows that the call was made even when it
            // fails.
            Journal.Add(Tag);
            if (Throw) throw new InvalidOperationException("update of " + Tag);
        }

        protected internal override void OnLateUpdate() => Journal.Add(Tag + ":late");

        protected internal override void OnPhysicsStep()
        {
            Journal.Add(Tag + ":physics");
            if (Throw) throw new InvalidOperationException("physics of " + Tag);
        }
    }

    [Fact]
    public void Destroyed_behaviours_stop_at_once_and_newcomers_join_in_creation_order()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var w = host.World;
        var living = new List<Counter>();
        // Appends to living in creation order, which makes that list the expected order of every
        // pass.
        Counter Add(string tag)
        {
            var c = w.CreateNode(tag).AddComponent(new Counter { Tag = tag, Journal = journal }) as Counter;
            living.Add(c!);
            return c!;
        }
        // Enough of them that one destruction a frame leaves the frame list untidied for a while.
        for (var i = 0; i < 100; i++) Add("u" + i);
        host.RunFrame();
        var next = 100;
        for (var frame = 0; frame < 30; frame++)
        {
            // Steps of seven spread the victims over the list, and the remainder keeps the index
            // valid as it shrinks. In round 14, 98 modulo the 91 still living picks index 7.
            var victim = living[(frame * 7) % living.Count];
            w.Destroy(victim.Node);
            living.Remove(victim);
            if (frame % 3 == 0) Add("u" + next++);
            // This frame carries out the destruction and gives a newcomer its start. The frame
            // after the clear is the one compared, since by then the newcomer gets physics as
            // well.
            host.RunFrame();
            journal.Clear();
            host.RunFrame();
            // Every started one, once per pass, in creation order; no destroyed one.
            var expected = living.Select(c => c.Tag).ToList();
            Assert.Equal(expected.Select(t => t + ":physics").Concat(expected).Concat(expected.Select(t => t + ":late")), journal);
            // The world's own list must agree too: same objects, same order, none of the
            // destroyed.
            Assert.Equal(living, w.Behaviours.Cast<Counter>());
        }
    }

    [Fact]
    public void An_exception_in_one_per_frame_handler_leaves_the_rest_of_the_pass_and_the_next_frames()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var w = host.World;
        foreach (var (tag, fails) in new[] { ("a", false), ("b", true), ("c", false), ("d", true) })
            w.CreateNode(tag).AddComponent(new Counter { Tag = tag, Journal = journal, Throw = fails });
        host.RunFrame();
        journal.Clear();
        // The first frame already logs errors from b and d. Remembering the count lets the check
        // skip them.
        var before = w.Log.Lines.Count;
        host.RunFrames(2);
        // Failing counters b and d still get their late update, because an exception ends one call
        // and not the behaviour's turn in later passes.
        var frame = new[] { "a:physics", "b:physics", "c:physics", "d:physics", "a", "b", "c", "d", "a:late", "b:late", "c:late", "d:late" };
        Assert.Equal(frame.Concat(frame), journal);
        var errors = w.Log.Lines.Skip(before).Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(2, errors.Count(e => e.StartsWith("Counter.OnUpdate on 'b': ", StringComparison.Ordinal) && e.Contains("update of b")));
        Assert.Equal(2, errors.Count(e => e.StartsWith("Counter.OnPhysicsStep on 'd': ", StringComparison.Ordinal) && e.Contains("physics of d")));
        Assert.Equal(2, errors.Count(e => e.StartsWith("Counter.OnUpdate on 'd': ", StringComparison.Ordinal)));
        // Two failing counters, two throwing handlers and two frames make eight, so nothing is
        // logged twice or lost.
        Assert.Equal(8, errors.Count);
    }
}
