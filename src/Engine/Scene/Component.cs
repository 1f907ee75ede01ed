namespace Tarnwick.Engine;

/// <summary>
/// Base of everything attached to a node: engine components (volumes, agents, animators, players,
/// drawers, canvases) and game behaviours share it, so one reference can hold either.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    internal Node? node;
    internal bool attached;
    internal long creationSeq;

    /// <summary>The component's slot in its engine system's <see cref="Registry{T}"/> (checked there, so a copied value is harmless).</summary>
    internal int registrySlot = -1;

    /// <summary>The node carrying the component.</summary>
    // Read all the time: the test stays small enough to be inlined, the throw lives apart.
    public Node Node
    {
        get
        {
            var n = node;
            if (n is null) ThrowNotAttached();
            return n;
        }
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ThrowNotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    public World World => Node.World;

    /// <summary>The component's own flag. Engine systems skip disabled components.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (node is not null && attached) node.World.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on a node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && node is not null && node.ActiveInHierarchy;

    internal void SetEnabledDirect(bool value) => enabled = value;

    /// <summary>Called when the component joins a live (non-template) node of the world: register with systems here.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the component is released by a destruction: unregister here.</summary>
    protected internal virtual void OnReleased() { }

    /// <summary>Called on the copy after a template copy, before it is attached: clear runtime state here.</summary>
    protected internal virtual void OnCopied() { }

    /// <summary>Called when <see cref="IsActiveAndEnabled"/> may have changed.</summary>
    protected internal virtual void OnActiveChanged() { }

    public override string ToString() => $"{GetType().Name} on {node?.Name ?? "(no node)"}";
}
