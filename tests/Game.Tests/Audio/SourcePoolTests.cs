/*
 * Checks a pool that lends copies of a template node, first from the objects it was given and then
 * by growing one at a time. GetSource hands out an object that the borrower activates, and the
 * ReturnToPool routine deactivates it after a delay and makes it available again. Pool builds the
 * host, the pool and the parent node together, and each test disposes the host.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Audio;

namespace Tarnwick.Game.Tests.Audio;

public class SourcePoolTests
{
    private static (HeadlessHost host, SourcePool pool, Node parent) Pool(int prefilled = 0)
    {
        SourcePool? pool = null;
        Node? parent = null;
        var host = GameTestHost.Start(w =>
        {
            var template = w.CreateTemplate("blood");
            w.CreateNode("drop", template);
            parent = w.CreateNode("pooled");
            var holder = w.CreateNode("pool");
            var existing = new List<Node>();
            // Made as children of the parent, so that tests can tell by child index which object
            // should be lent first.
            for (var i = 0; i < prefilled; i++) existing.Add(w.CreateNode("pre" + i, parent));
            // Fields are in place before the creation handler, as scene data would put them.
            pool = new SourcePool { templateObject = template, parent = parent, sources = existing };
            holder.AddComponent(pool);
        });
        host.RunFrame();
        return (host, pool!, parent!);
    }

    [Fact]
    public void An_empty_pool_grows_by_exactly_one_inactive_copy_per_request()
    {
        var (host, pool, parent) = Pool();
        using var _ = host;

        var a = pool.GetSource()!;
        Assert.Single(pool.sources);
        Assert.Same(parent, a.Parent);
        Assert.False(a.ActiveSelf);
        Assert.NotNull(a.Find("drop"));

        var b = pool.GetSource()!;
        // The first copy is still inactive, yet it is not lent twice: being on loan does not
        // depend on the active flag.
        Assert.NotSame(a, b);
        Assert.Equal(2, pool.sources.Count);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void Pre_filled_objects_are_lent_first_in_order()
    {
        var (host, pool, parent) = Pool(prefilled: 2);
        using var _ = host;
        Assert.Same(parent.GetChild(0), pool.GetSource());
        Assert.Same(parent.GetChild(1), pool.GetSource());
        Assert.Equal(2, pool.sources.Count);
        pool.GetSource();
        Assert.Equal(3, pool.sources.Count);
    }

    [Fact]
    public void A_returned_object_comes_back_after_its_delay_of_game_time_only()
    {
        var (host, pool, _) = Pool();
        using var __ = host;
        var obj = pool.GetSource()!;
        obj.SetActive(true);
        // ReturnToPool is a routine, so it has to be started on the pool for its delay to run.
        pool.StartRoutine(pool.ReturnToPool(obj, 0.3f));

        host.World.Time.TimeScale = 0f;
        // With time scaled to zero, 60 frames pass but no game time does, so the object must stay
        // out.
        host.RunFrames(60);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(0, pool.IdleCount);

        host.World.Time.TimeScale = 1f;
        // The 0.3 s delay has to run out between the 10th and the 22nd frame after time resumes.
        host.RunFrames(10);
        Assert.True(obj.ActiveSelf);
        host.RunFrames(12);
        Assert.False(obj.ActiveSelf);
        Assert.Same(obj, pool.GetSource());
        Assert.Single(pool.sources);
    }
}
