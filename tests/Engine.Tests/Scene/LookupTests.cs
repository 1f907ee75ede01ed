/*
 * Looks nodes up by name with FindNode and checks which one comes back as active flags change and
 * frames pass. Each test builds its nodes in the TestWorld.Create callback, then queries
 * host.World and alters the tree between queries.
 */
namespace Tarnwick.Engine.Tests.Scene;

public class LookupTests
{
    [Fact]
    public void Finding_a_node_by_name_skips_inactive_nodes_and_their_subtrees()
    {
        Node hidden = null!, underHidden = null!, later = null!, survivor = null!;
        using var host = TestWorld.Create(w =>
        {
            hidden = w.CreateNode("Target");
            hidden.SetActive(false);
            var closed = w.CreateNode("Closed");
            underHidden = w.CreateNode("Target", closed);
            closed.SetActive(false);
            // Three nodes share the name "Target", so the result shows what was skipped: hidden is
            // inactive itself, underHidden only through its parent, and this one is left.
            later = w.CreateNode("Target", w.CreateNode("Open"));
            survivor = w.CreateNode("Kept");
            w.MarkPersistent(survivor);
        });
        var world = host.World;
        Assert.Same(later, world.FindNode("Target"));
        later.SetActive(false);
        Assert.Null(world.FindNode("Target"));
        underHidden.Parent!.SetActive(true);
        Assert.Same(underHidden, world.FindNode("Target"));
        // Both underHidden and hidden are active from here on, and hidden wins because it was
        // created earlier.
        hidden.SetActive(true);
        Assert.Same(hidden, world.FindNode("Target"));
        // Survivors are searched after the active scene, with the same rule.
        Assert.Same(survivor, world.FindNode("Kept"));
        survivor.SetActive(false);
        Assert.Null(world.FindNode("Kept"));
    }

    [Fact]
    public void A_node_destroyed_this_frame_is_still_found_until_the_end_of_the_frame()
    {
        using var host = TestWorld.Create(w => w.CreateNode("Doomed"));
        var doomed = host.World.FindNode("Doomed")!;
        host.World.Destroy(doomed);
        Assert.Same(doomed, host.World.FindNode("Doomed"));
        host.RunFrame();
        Assert.Null(host.World.FindNode("Doomed"));
    }
}
