/*
 * Follows objects from the Destroy call to the end of the frame, where they really go. Destroy by
 * itself leaves existence, parent links and child counts as they were, and the next RunFrame
 * completes the removal. The tests therefore assert once between the two calls and again after the
 * frame. They cover references held in fields, lists and arrays, the handler order over a subtree,
 * and a component destroyed without its node.
 */
namespace Tarnwick.Engine.Tests.Scene;

public class DestructionTests
{
    private sealed class Holder : Behaviour
    {
        public Node? Target;
        public Component? TargetComponent;
        public List<Node> Nodes = new();
        public Node[] Array = System.Array.Empty<Node>();
        public bool SawAliveDuringFrame;

        protected internal override void OnUpdate()
        {
            // The pattern looks at the bare reference and bypasses the node's own equality, so a
            // destroyed target still reaches Exists.
            if (Target is not null) SawAliveDuringFrame = EngineObject.Exists(Target);
        }
    }

    [Fact]
    public void Destroyed_node_reads_as_none_everywhere_after_the_frame_but_is_alive_until_then()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var unit = w.CreateNode("unit");
        var child = w.CreateNode("child", unit);
        var probe = child.AddComponent<Probe>();
        var holder = w.CreateNode("holder").AddComponent<Holder>();
        holder.Target = unit;
        // This probe sits on the child and is never destroyed directly, so its later loss shows
        // that destroying a node takes its descendants' components with it.
        holder.TargetComponent = probe;
        holder.Nodes = new List<Node> { unit, child };
        holder.Array = new[] { child };
        host.RunFrame();

        w.Destroy(unit);
        Assert.True(EngineObject.Exists(unit));
        Assert.Same(unit, child.Parent);
        host.RunFrame();

        Assert.True(holder.Target == null);
        // Here the node itself is converted to a bool, which must agree with the comparison to
        // null above.
        Assert.False(holder.Target);
        Assert.False(EngineObject.Exists(holder.TargetComponent));
        Assert.True(holder.TargetComponent == null);
        // Lists keep the dead entries and count them.
        Assert.Equal(2, holder.Nodes.Count);
        Assert.All(holder.Nodes, n => Assert.False(EngineObject.Exists(n)));
        Assert.False(EngineObject.Exists(holder.Array[0]));
        Assert.DoesNotContain(unit, w.SceneRoots);
        // Reading members of a destroyed object raises.
        Assert.Throws<ObjectDestroyedException>(() => unit.SetActive(false));
        // Destroying twice does nothing.
        w.Destroy(unit);
        host.RunFrame();
    }

    [Fact]
    public void Destruction_runs_disable_then_destroy_handlers_for_the_whole_subtree()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var w = host.World;
        var root = w.CreateNode("root");
        root.AddComponent(new Probe { Tag = "root", Journal = journal });
        var child = w.CreateNode("child", root);
        child.AddComponent(new Probe { Tag = "child", Journal = journal });
        host.RunFrame();
        journal.Clear();
        w.Destroy(root);
        host.RunFrame();
        // The frame runs its updates in full before the destruction. Then the whole subtree is
        // disabled, parent first, before any destroy handler runs, so a destroy handler finds the
        // subtree already disabled. Physics entries are filtered out to keep the check on this
        // order.
        Assert.Equal(new[] { "root:update", "child:update", "root:late", "child:late", "root:disable", "child:disable", "root:destroy", "child:destroy" }, journal.Where(j => !j.EndsWith(":physics")));
    }

    [Fact]
    public void Child_pending_destruction_still_counts_until_the_end_of_the_frame()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var root = w.CreateNode("ENEMY");
        var u = w.CreateNode("u", root);
        w.Destroy(u);
        // Code that counts children right after a Destroy still sees the doomed one, so the count
        // is 1 here and drops to 0 after the frame.
        Assert.Equal(1, root.ChildCount);
        host.RunFrame();
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_node()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var n = w.CreateNode("n");
        var p = n.AddComponent<Probe>();
        // Only the component is passed, so the node must survive the frame while the lookup and
        // the probe itself report it gone.
        w.Destroy(p);
        host.RunFrame();
        Assert.True(EngineObject.Exists(n));
        Assert.Null(n.GetComponent<Probe>());
        Assert.False(EngineObject.Exists(p));
    }
}
