using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A scene node: name, layer, active flag, a transform relative to its parent, ordered children and
/// components in the order they were added. Nodes are made by <see cref="World.CreateNode"/>, by
/// copying a template, or by a scene builder; a template node (<see cref="IsTemplate"/>) is inert
/// data that runs no handlers until it is copied.
/// </summary>
public sealed class Node : EngineObject
{
    // Perf: most nodes of a scene are leaves, and many hold no component: their lists are made at the
    // first child or component, and until then every read sees one shared empty list (never added to).
    private List<Node>? childList;
    private List<Component>? componentList;
    private static readonly List<Node> NoChildren = new(0);
    private static readonly List<Component> NoComponents = new(0);

    private List<Node> children => childList ?? NoChildren;

    /// <summary>The components in the order they were added (add through <see cref="AddComponentEntry"/>).</summary>
    internal List<Component> components => componentList ?? NoComponents;

    internal void AddComponentEntry(Component component)
    {
        (componentList ??= new List<Component>(2)).Add(component);
        componentsVersion++;
    }

    // Counts the changes to the component list, so that a reader can keep what it found in it.
    internal int componentsVersion;

    /// <summary>Makes room for this many more children and components at once (a copy knows its counts), so the lists are made to size.</summary>
    internal void Reserve(int moreChildren, int moreComponents)
    {
        if (moreChildren > 0) (childList ??= new List<Node>(moreChildren)).EnsureCapacity(childList.Count + moreChildren);
        if (moreComponents > 0) (componentList ??= new List<Component>(moreComponents)).EnsureCapacity(componentList.Count + moreComponents);
    }
    private Node? parent;
    private string name;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool worldDirty = true;
    // The world position is not kept apart: it is the local one on a root and the world matrix's
    // translation below a parent.
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;


    // Perf: the inverses, the world Euler angles and the look-at memory are read on few nodes (the
    // parents that children are placed under in world space, the units that turn), so they live in a
    // side object made at the first such read instead of in every node.
    private TransformMemory? memory;

    internal bool pendingDestroy;
    internal bool persistent;
    internal long creationSeq;

    internal Node(World world, string name, bool template)
    {
        World = world;
        this.name = name;
        IsTemplate = template;
        creationSeq = world.NextSeq();
    }

    public World World { get; }

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>The name even after destruction (for log lines about the node).</summary>
    internal string NameOrGone => name;

    /// <summary>Physics layer 0–31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = Math.Clamp(value, 0, 31);
    }

    /// <summary>Inert template data: never simulated, copied by <see cref="World.Instantiate"/>.</summary>
    public bool IsTemplate { get; }

    public Node? Parent => parent;

    /// <summary>The top of this node's tree.</summary>
    public Node Root
    {
        get
        {
            var n = this;
            while (n.parent is not null) n = n.parent;
            return n;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active and under active ancestors, and part of the running scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public int ChildCount => children.Count;

    /// <summary>The child at an index, or none when out of range.</summary>
    public Node? GetChild(int index) => index >= 0 && index < children.Count ? children[index] : null;

    /// <summary>A snapshot of the direct children, safe to change the tree while walking it.</summary>
    public Node[] Children
    {
        get { ThrowIfDestroyed(); return children.ToArray(); }
    }

    internal List<Node> ChildList => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Direct child with exactly this name, or none.</summary>
    public Node? Find(string childName)
    {
        foreach (var c in children)
            if (c.name == childName) return c;
        return null;
    }

    /// <summary>Descendant by a path of child names separated by '/', or none.</summary>
    public Node? FindPath(string path)
    {
        var n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            n = n.Find(part);
            if (n is null) return null;
        }
        return n;
    }

    public bool IsChildOf(Node other)
    {
        for (var n = this; n is not null; n = n.parent)
            if (ReferenceEquals(n, other)) return true;
        return false;
    }

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (activeSelf == value) return;
        activeSelf = value;
        World.RefreshActivation(this);
    }

    // ---- transform ------------------------------------------------------------------------

    // Writing the value a local already holds (to the bit) changes nothing below it, so the node and
    // its subtree keep their world values.
    public Vector3 LocalPosition
    {
        get { ThrowIfDestroyed(); return localPosition; }
        set
        {
            ThrowIfDestroyed();
            if (VectorMath.SameBits(value, localPosition)) return;
            localPosition = value;
            LocalChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get { ThrowIfDestroyed(); return localRotation; }
        set
        {
            ThrowIfDestroyed();
            var normalized = Quaternion.Normalize(value);
            if (VectorMath.SameBits(normalized, localRotation)) return;
            localRotation = normalized;
            LocalChanged();
        }
    }

    public Vector3 LocalScale
    {
        get { ThrowIfDestroyed(); return localScale; }
        set
        {
            ThrowIfDestroyed();
            if (VectorMath.SameBits(value, localScale)) return;
            localScale = value;
            LocalChanged();
        }
    }

    /// <summary>Local Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => VectorMath.ToEuler(localRotation);
        set => LocalRotation = VectorMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get { ThrowIfDestroyed(); UpdateWorld(); return parent is null ? localPosition : worldMatrix.Translation; }
        set
        {
            if (parent is null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, parent.InverseWorldMatrix);
        }
    }

    public Quaternion Rotation
    {
        get { ThrowIfDestroyed(); UpdateWorld(); return worldRotation; }
        set
        {
            if (parent is null) LocalRotation = value;
            else LocalRotation = parent.InverseRotation * value;
        }
    }

    /// <summary>The inverse of <see cref="Rotation"/> (kept until the world placement changes).</summary>
    internal Quaternion InverseRotation
    {
        get
        {
            ThrowIfDestroyed();
            UpdateWorld();
            var m = memory ??= new TransformMemory();
            if (m.inverseRotationDirty)
            {
                m.inverseWorldRotation = Quaternion.Inverse(worldRotation);
                m.inverseRotationDirty = false;
            }
            return m.inverseWorldRotation;
        }
    }

    /// <summary>World Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get
        {
            var rotation = Rotation;
            var m = memory ??= new TransformMemory();
            if (m.eulerDirty)
            {
                m.worldEuler = VectorMath.ToEuler(rotation);
                m.eulerDirty = false;
            }
            return m.worldEuler;
        }
        set => Rotation = VectorMath.FromEuler(value);
    }

    /// <summary>World scale as the product of the local scales (rotation ignored).</summary>
    public Vector3 LossyScale
    {
        get { ThrowIfDestroyed(); UpdateWorld(); return worldScale; }
    }

    public Matrix4x4 WorldMatrix
    {
        get { ThrowIfDestroyed(); UpdateWorld(); return worldMatrix; }
    }

    /// <summary>The inverse of <see cref="WorldMatrix"/> (kept until the world matrix changes).</summary>
    internal Matrix4x4 InverseWorldMatrix
    {
        get
        {
            ThrowIfDestroyed();
            UpdateWorld();
            var m = memory ??= new TransformMemory();
            if (m.inverseDirty)
            {
                Matrix4x4.Invert(worldMatrix, out m.inverseWorldMatrix);
                m.inverseDirty = false;
            }
            return m.inverseWorldMatrix;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(VectorMath.WorldUp, Rotation);

    /// <summary>Turns the node so its +z points at <paramref name="point"/>, +y as close to world up as possible. A zero-length direction changes nothing.</summary>
    public void LookAt(Vector3 point)
    {
        var from = Position;
        var parentRotation = parent is null ? Quaternion.Identity : parent.Rotation;
        // The same look from the same place under the same parent rotation gives the local rotation it
        // gave last time: while the node still holds that, there is nothing to do (most units look at
        // the same point from the same place over many frames).
        if (memory is not null && memory.lastLook.Holds(point, from, parentRotation, localRotation)) return;
        var dir = point - from;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = VectorMath.LookRotation(dir, VectorMath.WorldUp);
        (memory ??= new TransformMemory()).lastLook = new LookAtResult(point, from, parentRotation, localRotation);
    }

    /// <summary>What a look-at was given and the local rotation it wrote.</summary>
    private readonly struct LookAtResult(Vector3 point, Vector3 from, Quaternion parentRotation, Quaternion result)
    {
        private readonly Vector3 point = point;
        private readonly Vector3 from = from;
        private readonly Quaternion parentRotation = parentRotation;
        private readonly Quaternion result = result;
        private readonly bool known = true;

        public bool Holds(Vector3 point, Vector3 from, Quaternion parentRotation, Quaternion localRotation) =>
            known && VectorMath.SameBits(point, this.point) && VectorMath.SameBits(from, this.from) &&
            VectorMath.SameBits(parentRotation, this.parentRotation) && VectorMath.SameBits(localRotation, result);
    }

    /// <summary>
    /// The values worked out from the world placement on demand and kept until it changes (the inverses
    /// of the world matrix and rotation: every child moved or turned in world space converts through its
    /// parent's; the world Euler angles, read every frame of many units that stand still), and what the
    /// last look-at was given and wrote.
    /// </summary>
    private sealed class TransformMemory
    {
        public bool inverseDirty = true;
        public bool inverseRotationDirty = true;
        public bool eulerDirty = true;
        public Matrix4x4 inverseWorldMatrix = Matrix4x4.Identity;
        public Quaternion inverseWorldRotation = Quaternion.Identity;
        public Vector3 worldEuler;
        public LookAtResult lastLook;

        public void WorldChanged()
        {
            inverseDirty = true;
            inverseRotationDirty = true;
            eulerDirty = true;
        }
    }

    public void LookAt(Node target) => LookAt(target.Position);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, InverseWorldMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// Moves the node under a new parent (none: a root of the active scene), appended last.
    /// By default the world placement is kept; otherwise the local values stay as they are.
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorldPlacement = true)
    {
        ThrowIfDestroyed();
        if (newParent is not null && !EngineObject.Exists(newParent)) newParent = null;
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        World.Reparent(this, newParent);
        if (keepWorldPlacement)
        {
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            LocalChanged();
            Rotation = rot;
            Position = pos;
        }
        else MarkDirty();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void AttachChild(Node child, int index = -1)
    {
        child.parent = this;
        var list = childList ??= new List<Node>(2);
        if (index < 0 || index > list.Count) list.Add(child);
        else list.Insert(index, child);
        child.MarkDirty();
    }

    internal void DetachFromParent()
    {
        parent?.childList?.Remove(this);
        parent = null;
        MarkDirty();
    }

    internal bool ComputeActiveInHierarchy(bool inScene) =>
        inScene && activeSelf && !IsTemplate && (parent is null || parent.activeInHierarchy);

    internal void SetActiveInHierarchyFlag(bool value) => activeInHierarchy = value;

    internal void SetLocalDirect(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        localPosition = pos;
        localRotation = rot;
        localScale = scale;
        LocalChanged();
    }

    internal void SetActiveSelfDirect(bool value) => activeSelf = value;

    private void LocalChanged()
    {
        MarkDirty();
    }

    // A clean node's parent is clean (a node is brought up to date through its parent), so below a
    // dirty node everything is dirty already: marking stops there. Attaching marks the child, so the
    // rule also holds for a tree moved under a new parent.
    private void MarkDirty()
    {
        if (!worldDirty) MarkSubtreeDirty();
    }

    // Perf: the test is made before the call, so the children that are dirty already cost no call.
    private void MarkSubtreeDirty()
    {
        worldDirty = true;
        var list = children;
        for (var i = 0; i < list.Count; i++)
        {
            var child = list[i];
            if (!child.worldDirty) child.MarkSubtreeDirty();
        }
    }

    // Every world read passes here: the test stays inlined, the work lives in a method of its own.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void UpdateWorld()
    {
        if (worldDirty) RecomputeWorld();
    }

    private void RecomputeWorld()
    {
        // The local matrix is made again each time rather than kept: keeping it cost 64 bytes in every
        // node and bought nothing measurable (a node is brought up to date only when read after a move).
        var localMatrix = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            worldRotation = localRotation;
            worldScale = localScale;
            worldMatrix = localMatrix;
        }
        else
        {
            // The parent is brought up to date once and its world values read straight from it.
            parent.ThrowIfDestroyed();
            parent.UpdateWorld();
            worldMatrix = localMatrix * parent.worldMatrix;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
        }
        worldDirty = false;
        memory?.WorldChanged();
    }

    // ---- components --------------------------------------------------------------------------

    /// <summary>Adds a component; for a live node its creation handler runs before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    public Component AddComponent(Component component) => World.AddComponent(this, component);

    /// <summary>First component of the type on this exact node (even inactive, even disabled), or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// This node first (always examined), then the active descendants depth-first in child order.
    /// Inactive descendants and their subtrees are skipped; disabled components are found.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in children)
        {
            if (!c.activeSelf || c.destroyed) continue;
            var found = c.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        GetComponents(results);
        foreach (var c in children)
        {
            if (!c.activeSelf || c.destroyed) continue;
            c.GetComponentsInChildren(results);
        }
        return results;
    }

    /// <summary>This node first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls the operation of that name on every component of this node that has one.</summary>
    public void Invoke(string operation, object? argument = null) => World.Invoke(this, operation, argument);

    public override string ToString() => destroyed ? $"{name} (destroyed)" : name;
}
