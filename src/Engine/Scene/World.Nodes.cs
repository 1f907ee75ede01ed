using System.Numerics;

namespace Tarnwick.Engine;

public sealed partial class World
{
    // ---- nodes ---------------------------------------------------------------------------------

    /// <summary>Creates an empty live node (a root of the active scene when <paramref name="parent"/> is none), or a template node under a template parent.</summary>
    public Node CreateNode(string name, Node? parent = null, Vector3? localPosition = null, Vector3? localScale = null)
    {
        var template = parent is not null && parent.IsTemplate;
        var n = new Node(this, name, template);
        if (localPosition is { } p || localScale is not null)
            n.SetLocalDirect(localPosition ?? Vector3.Zero, Quaternion.Identity, localScale ?? Vector3.One);
        if (parent is not null && Exists(parent)) parent.AttachChild(n);
        else if (!template) sceneRoots.Add(n);
        n.SetActiveInHierarchyFlag(n.ComputeActiveInHierarchy(!template));
        return n;
    }

    /// <summary>Creates the root of a template: inert data that is only ever copied.</summary>
    public Node CreateTemplate(string name) => new(this, name, template: true);

    private static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => EngineObject.Exists(o);

    /// <summary>Root nodes of the active scene in order (nodes marked to survive loads are not among them).</summary>
    public Node[] SceneRoots => sceneRoots.ToArray();

    public Node[] PersistentRoots => persistentRoots.ToArray();

    /// <summary>First active node with this name in the active scene, then among the surviving nodes, in hierarchy order.</summary>
    public Node? FindNode(string name)
    {
        foreach (var r in sceneRoots)
        {
            var f = FindActive(r, name);
            if (f is not null) return f;
        }
        foreach (var r in persistentRoots)
        {
            var f = FindActive(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static Node? FindActive(Node n, string name)
    {
        if (!n.ActiveInHierarchy || n.destroyed) return null;
        if (n.Name == name) return n;
        foreach (var c in n.ChildList)
        {
            var f = FindActive(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>First component of a type on active nodes anywhere in the world (active scene, then survivors).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in sceneRoots)
            if (r.ActiveInHierarchy && r.GetComponentInChildren<T>() is { } t) return t;
        foreach (var r in persistentRoots)
            if (r.ActiveInHierarchy && r.GetComponentInChildren<T>() is { } t) return t;
        return null;
    }

    /// <summary>Marks a root (or the root of a node) to survive scene loads.</summary>
    public void MarkPersistent(Node node)
    {
        var root = node.Root;
        if (root.IsTemplate || root.persistent) return;
        root.persistent = true;
        sceneRoots.Remove(root);
        persistentRoots.Add(root);
    }

    internal void Reparent(Node node, Node? newParent)
    {
        if (node.IsTemplate != (newParent?.IsTemplate ?? node.IsTemplate))
            throw new InvalidOperationException("Template nodes and live nodes cannot be mixed in one tree.");
        if (node.Parent is null)
        {
            sceneRoots.Remove(node);
            persistentRoots.Remove(node);
        }
        else node.DetachFromParent();
        if (newParent is null)
        {
            if (!node.IsTemplate)
            {
                if (node.persistent) persistentRoots.Add(node);
                else sceneRoots.Add(node);
            }
        }
        else
        {
            node.persistent = false;
            newParent.AttachChild(node);
        }
        RefreshActivation(node);
    }

    // ---- template copies -----------------------------------------------------------------------

    /// <summary>Copies a template (or any node tree) under a parent; creation handlers of the copy run before this returns.</summary>
    public Node Instantiate(Node template, Node? parent = null) =>
        TemplateCopier.Copy(this, template, parent, null, null);

    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null) =>
        TemplateCopier.Copy(this, template, parent, position, rotation);

    internal void AttachCopiedTree(Node root, Node? parent)
    {
        if (parent is not null && Exists(parent)) parent.AttachChild(root);
        else sceneRoots.Add(root);
    }

    internal void RegisterCopiedComponent(Component c)
    {
        c.creationSeq = NextSeq();
        AttachLive(c);
    }

    internal void CreateDeferred(Behaviour b) => Create(b);

    /// <summary>A live node not yet placed anywhere (for template copies, which attach the root themselves).</summary>
    internal Node CreateDetachedLiveNode(string name) => new(this, name, template: false);
}
