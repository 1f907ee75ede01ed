namespace Tarnwick.Engine;

public sealed partial class World
{
    // ---- components and lifecycle --------------------------------------------------------------

    internal Component AddComponent(Node node, Component component)
    {
        if (!Exists(node)) throw new ObjectDestroyedException(nameof(Node));
        if (component.node is not null) throw new InvalidOperationException("The component already belongs to a node.");
        component.node = node;
        component.creationSeq = NextSeq();
        node.components.Add(component);
        node.componentsVersion++;
        if (node.IsTemplate) return component;
        AttachLive(component);
        if (component is Behaviour b && node.ActiveInHierarchy) Create(b);
        return component;
    }

    /// <summary>Registers a component on a live node with the engine: systems first, then the frame loop.</summary>
    private void AttachLive(Component component)
    {
        component.attached = true;
        component.OnAttached();
        if (component is Behaviour b)
        {
            pendingBehaviours.Add(b);
            startQueue.Add(b);
        }
    }

    private void Create(Behaviour b)
    {
        if (b.created || b.destroyed) return;
        if (creationDeferral > 0)
        {
            if (deferredCreateSet.Add(b)) deferredCreate.Add(b);
            return;
        }
        b.created = true;
        Guard(b, "OnCreate", static x => x.OnCreate());
        if (b.Enabled && b.Node.ActiveInHierarchy && !b.destroyed && !b.enabledHandlerState)
        {
            b.enabledHandlerState = true;
            Guard(b, "OnEnable", static x => x.OnEnable());
        }
    }

    /// <summary>Holds creation handlers back while a tree is built, then runs all creation handlers, then all enable handlers.</summary>
    internal void BeginDeferCreation() => creationDeferral++;

    internal void EndDeferCreation()
    {
        if (--creationDeferral > 0) return;
        if (deferredCreate.Count == 0) return;
        var batch = deferredCreate.ToArray();
        deferredCreate.Clear();
        deferredCreateSet.Clear();
        foreach (var b in batch)
        {
            if (b.created || b.destroyed || !b.Node.ActiveInHierarchy) continue;
            b.created = true;
            Guard(b, "OnCreate", static x => x.OnCreate());
        }
        foreach (var b in batch)
        {
            if (!b.created || b.destroyed || b.enabledHandlerState) continue;
            if (b.Enabled && b.Node.ActiveInHierarchy)
            {
                b.enabledHandlerState = true;
                Guard(b, "OnEnable", static x => x.OnEnable());
            }
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        c.OnActiveChanged();
        if (c is not Behaviour b || !b.created || b.destroyed) return;
        SyncEnableHandler(b);
    }

    private void SyncEnableHandler(Behaviour b)
    {
        var shouldBeOn = b.Enabled && b.Node.ActiveInHierarchy;
        if (shouldBeOn && !b.enabledHandlerState)
        {
            b.enabledHandlerState = true;
            Guard(b, "OnEnable", static x => x.OnEnable());
        }
        else if (!shouldBeOn && b.enabledHandlerState)
        {
            b.enabledHandlerState = false;
            Guard(b, "OnDisable", static x => x.OnDisable());
        }
    }

    /// <summary>Recomputes active-in-hierarchy below a node and runs creation, enable and disable handlers for what changed.</summary>
    internal void RefreshActivation(Node node)
    {
        if (node.IsTemplate) return;
        // Perf: the list is made only when something changed (a move between two active parents changes nothing).
        List<Node>? changed = null;
        Recompute(node, ref changed);
        if (changed is null) return;
        // Behaviours woken for the first time are created together after the walk (all creation
        // handlers, then all enable handlers). Only they wait: whatever a handler adds or copies
        // meanwhile is created inside that call, as everywhere else.
        List<Behaviour>? waking = null;
        foreach (var n in changed)
        {
            foreach (var c in n.components.ToArray())
            {
                if (c.destroyed) continue;
                c.OnActiveChanged();
                if (c is not Behaviour b) continue;
                if (n.ActiveInHierarchy && !b.created) (waking ??= new List<Behaviour>()).Add(b);
                else if (b.created) SyncEnableHandler(b);
            }
        }
        if (waking is null) return;
        if (creationDeferral > 0)
        {
            foreach (var b in waking) Create(b);
            return;
        }
        foreach (var b in waking)
        {
            if (b.created || b.destroyed || !b.Node.ActiveInHierarchy) continue;
            b.created = true;
            Guard(b, "OnCreate", static x => x.OnCreate());
        }
        foreach (var b in waking)
            if (b.created && !b.destroyed) SyncEnableHandler(b);
    }

    private static void Recompute(Node n, ref List<Node>? changed)
    {
        var inScene = !n.destroyed;
        var now = n.ComputeActiveInHierarchy(inScene);
        if (now != n.ActiveInHierarchy)
        {
            n.SetActiveInHierarchyFlag(now);
            (changed ??= new List<Node>()).Add(n);
        }
        foreach (var c in n.ChildList) Recompute(c, ref changed);
    }

    /// <summary>
    /// Brings the behaviours added since the last merge into the frame order (execution order, then
    /// creation order): the newcomers are sorted, then merged with the list in one pass, so a scene load
    /// of n behaviours costs n log n rather than n².
    /// </summary>
    private void MergePending()
    {
        if (pendingBehaviours.Count == 0) return;
        behavioursVersion++;
        pendingBehaviours.RemoveAll(static b => b.destroyed);
        pendingBehaviours.Sort(FrameOrder);
        if (behaviours.Count == 0 || pendingBehaviours.Count == 0 || Compare(behaviours[^1], pendingBehaviours[0]) <= 0)
        {
            behaviours.AddRange(pendingBehaviours);
            pendingBehaviours.Clear();
            return;
        }
        mergeScratch.Clear();
        int i = 0, j = 0;
        while (i < behaviours.Count && j < pendingBehaviours.Count)
            mergeScratch.Add(Compare(behaviours[i], pendingBehaviours[j]) <= 0 ? behaviours[i++] : pendingBehaviours[j++]);
        while (i < behaviours.Count) mergeScratch.Add(behaviours[i++]);
        while (j < pendingBehaviours.Count) mergeScratch.Add(pendingBehaviours[j++]);
        behaviours.Clear();
        behaviours.AddRange(mergeScratch);
        mergeScratch.Clear();
        pendingBehaviours.Clear();
    }

    private static readonly Comparison<Behaviour> FrameOrder = Compare;

    private static int Compare(Behaviour a, Behaviour b)
    {
        var c = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
        return c != 0 ? c : a.creationSeq.CompareTo(b.creationSeq);
    }

    /// <summary>
    /// Notes which waiting behaviours are eligible as the frame begins: only they run in this frame's
    /// batch. One that becomes eligible later in the frame (a contact or a click adds or enables it)
    /// waits for the next frame's batch.
    /// </summary>
    private void MarkStartCandidates()
    {
        var frame = Time.FrameCount;
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.created && !b.started && b.IsActiveAndEnabled) b.startCandidateFrame = frame;
        }
    }

    private void RunStartBatch()
    {
        if (startQueue.Count == 0) return;
        startBatch.Clear();
        // One pass that keeps the waiting ones in place (linear, however many wait). Only those that
        // were eligible as the frame began run now.
        var frame = Time.FrameCount;
        var kept = 0;
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.destroyed || b.started) continue;
            if (b.created && b.startCandidateFrame == frame && b.IsActiveAndEnabled) startBatch.Add(b);
            else startQueue[kept++] = b;
        }
        startQueue.RemoveRange(kept, startQueue.Count - kept);
        if (startBatch.Count == 0) return;
        startBatch.Sort(FrameOrder);
        foreach (var b in startBatch)
        {
            if (b.destroyed) continue;
            b.started = true;
            Guard(b, "OnStart", static x => x.OnStart());
        }
        startBatch.Clear();
    }

    /// <summary>
    /// The frame list is compacted once this share of it (1 in n) is destroyed. Every pass skips
    /// destroyed behaviours, so they can wait: a battle that loses a few units a frame does not walk
    /// and refilter the whole list each time.
    /// </summary>
    private const int CompactionShare = 16;

    private void CompactBehaviours(bool whateverTheShare = false)
    {
        if (destroyedBehaviours == 0) return;
        if (!whateverTheShare && destroyedBehaviours < behaviours.Count / CompactionShare) return;
        if (behaviours.RemoveAll(static b => b.destroyed) > 0) behavioursVersion++;
        destroyedBehaviours = 0;
    }

    /// <summary>Every live behaviour of the world, in frame order (for diagnostics and tests).</summary>
    public IReadOnlyList<Behaviour> Behaviours
    {
        get
        {
            MergePending();
            CompactBehaviours(whateverTheShare: true);
            return behaviours;
        }
    }
}
