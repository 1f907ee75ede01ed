/*
 * Destroys nodes and components in two steps: Destroy queues them, and ApplyDestructions later
 * works the queue off in batches until handlers add no more. Nodes go through DestroyNodeNow with
 * their whole subtree, single components through DestroyComponentNow. Both run OnDisable, then
 * OnDestroy, and set the destroyed flag only after that, so handlers still see their objects as
 * existing. A scene load skips the queue for its roots and calls DestroySceneRootsNow.
 */
namespace Tarnwick.Engine;

public sealed partial class World
{
    // ---- destruction ---------------------------------------------------------------------------

    /// <summary>Marks a node or component for destruction at the end of this frame. Destroying twice does nothing.</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || target.destroyed) return;
        if (target is Node n)
        {
            if (n.pendingDestroy) return;
            n.pendingDestroy = true;
        }
        // Nodes are queued once thanks to pendingDestroy. A component can be queued twice; the
        // second entry is skipped when its turn comes, because it is destroyed by then.
        destroyQueue.Add(target);
    }

    /// <summary>Passes of <see cref="ApplyDestructions"/> before it gives up on handlers that keep destroying more.</summary>
    public const int MaxDestructionPasses = 10_000;

    /// <summary>Applies the pending destructions; true if there were any.</summary>
    internal bool ApplyDestructions()
    {
        if (destroyQueue.Count == 0) return false;
        // Handlers run during destruction may destroy more: keep going until the queue is empty.
        var guard = 0;
        while (destroyQueue.Count > 0)
        {
            // Exactly 10,000 passes run before this trips. What is left stays in destroyQueue, so
            // the next call picks it up.
            if (guard++ == MaxDestructionPasses)
            {
                Log.Error($"Destruction: handlers kept destroying more for {MaxDestructionPasses} passes; {destroyQueue.Count} pending destructions wait for the next frame.");
                return true;
            }
            // Perf: the batch list is kept (a nested pass, which no caller makes today, gets its own).
            var batch = destroyBatchInUse ? new List<EngineObject>() : destroyBatch;
            var owned = !destroyBatchInUse;
            destroyBatchInUse = true;
            // The queue is moved out before the walk because handlers may call Destroy, and adding
            // to a list during its own foreach would throw.
            batch.AddRange(destroyQueue);
            destroyQueue.Clear();
            try
            {
                foreach (var t in batch)
                {
                    // If a node and its child are both queued and the node comes first, the child
                    // is already gone here.
                    if (t.destroyed) continue;
                    if (t is Node n) DestroyNodeNow(n);
                    else if (t is Component c) DestroyComponentNow(c);
                }
            }
            finally
            {
                batch.Clear();
                if (owned) destroyBatchInUse = false;
            }
        }
        return true;
    }

    private void DestroyNodeNow(Node node)
    {
        somethingDestroyed = true;
        // The shared scratch list serves the outermost call; a nested one gets its own, so it
        // cannot disturb the list being walked.
        var owned = !subtreeInUse;
        var subtree = owned ? subtreeScratch : new List<Node>();
        subtreeInUse = true;
        try { DestroyTreeNow(node, subtree); }
        finally
        {
            subtree.Clear();
            if (owned) subtreeInUse = false;
        }
    }

    /// <summary>
    /// OnDisable runs across the whole subtree before the first OnDestroy, parents before children.
    /// Detaching and marking follow in later loops, so a handler can still reach the rest of the
    /// tree.
    /// </summary>
    private void DestroyTreeNow(Node node, List<Node> subtree)
    {
        Collect(node, subtree);
        foreach (var n in subtree)
            foreach (var c in n.components)
                if (c is Behaviour b && b.enabledHandlerState && !b.destroyed)
                {
                    // Cleared before the call, so OnDisable cannot run a second time for the same
                    // enabling.
                    b.enabledHandlerState = false;
                    Guard(b, "OnDisable", static x => x.OnDisable());
                }
        foreach (var n in subtree)
            foreach (var c in n.components)
                if (c is Behaviour b && b.created && !b.destroyed)
                    Guard(b, "OnDestroy", static x => x.OnDestroy());
        if (node.Parent is null)
        {
            sceneRoots.Remove(node);
            persistentRoots.Remove(node);
        }
        else node.DetachFromParent();
        foreach (var n in subtree)
        {
            foreach (var c in n.components)
            {
                if (c.destroyed) continue;
                c.destroyed = true;
                if (c is Behaviour) destroyedBehaviours++;
                if (c.attached) Guard(c, "release", static x => x.OnReleased());
            }
            n.destroyed = true;
            n.SetActiveInHierarchyFlag(false);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        somethingDestroyed = true;
        if (c is Behaviour b)
        {
            if (b.enabledHandlerState)
            {
                b.enabledHandlerState = false;
                Guard(b, "OnDisable", static x => x.OnDisable());
            }
            if (b.created) Guard(b, "OnDestroy", static x => x.OnDestroy());
        }
        c.destroyed = true;
        if (c is Behaviour) destroyedBehaviours++;
        if (c.attached) Guard(c, "release", static x => x.OnReleased());
        // Unlike the subtree case, the owner lives on, so the component must leave its list, and
        // the version records that change.
        if (c.node is { } owner && owner.components.Remove(c)) owner.componentsVersion++;
    }

    private static void Collect(Node n, List<Node> into)
    {
        into.Add(n);
        foreach (var c in n.ChildList) Collect(c, into);
    }

    /// <summary>Destroys every node of the active scene at once (the first step of a scene load).</summary>
    internal void DestroySceneRootsNow()
    {
        // Walks a snapshot, since destroying a root removes it from sceneRoots. Nodes in
        // persistentRoots are not touched and so survive the load.
        foreach (var r in sceneRoots.ToArray())
            if (!r.destroyed) DestroyNodeNow(r);
        sceneRoots.Clear();
    }
}
