using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnwick.Engine;

/// <summary>
/// A physics shape on a node; its layer is the node's layer. Volumes (sphere, capsule, box) take part
/// in contacts and rays; ray colliders (plane, mesh) only in rays.
/// <para>Contacts: a pair is two enabled volumes on active nodes, at least one of them a trigger. When
/// a pair starts to overlap, the enabled behaviours on each side's node get
/// <see cref="Behaviour.OnTriggerEnter"/> with the other collider during the next physics step, and
/// <see cref="Behaviour.OnTriggerLeave"/> when it separates. Disabling a collider, deactivating its
/// node or destroying it forgets its overlaps without a leave; enabling it again, activating the node,
/// enlarging the shape or flipping <see cref="IsTrigger"/> makes every overlap found at the next step
/// a fresh enter, even for bodies that never left.</para>
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private bool raysOnly;
    private Vector3 center;
    private int contactGroup;

    // Runtime state owned by the physics world; cleared on template copies.
    internal PhysicsWorld? physics;
    internal int serial;
    internal int epoch;
    // The volume class the broad phase filed it in at the last step (a hint only).
    internal int broadPhaseClass;
    // Where the contact set keeps the pairs this volume found (checked against the set's own record).
    internal int contactSegment = -1;
    private bool lastActive;
    // The collider's place among the physics world's volumes in the simulation, or -1.
    internal int volumeSlot = -1;
    // The behaviours on the node that take contacts, in component order, as of the node's component
    // list version: found again only when the list changed.
    private Behaviour[]? receivers;
    private int receiversVersion;

    /// <summary>Triggers report contacts with every other volume; two non-triggers never make a contact.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            epoch++;
        }
    }

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!VectorMath.IsFinite(value))
            {
                Complain($"ignored a non-finite centre {value}");
                return;
            }
            center = value;
        }
    }

    /// <summary>The physics layer (0–31): the node's layer.</summary>
    public int Layer => Node.Layer;

    /// <summary>
    /// The contact group (0–31, default 0): a second filter beside the layer that the game assigns to its
    /// volumes, for example by side, so that pairs no handler can act on are never produced. Which groups
    /// make contacts with which is <see cref="PhysicsWorld.SetGroupContacts"/>; by default all do. Unlike the
    /// layer, nothing but the physics reads it. A change applies from the next step, as a layer change does.
    /// </summary>
    public int ContactGroup
    {
        get => contactGroup;
        set
        {
            if ((uint)value > 31)
            {
                Complain($"ignored contact group {value}; groups are 0 to 31");
                return;
            }
            contactGroup = value;
        }
    }

    /// <summary>
    /// Hit by rays but out of contacts, as ground colliders are. Always true for planes and meshes;
    /// set it on a box that serves as ground.
    /// </summary>
    public bool RaysOnly
    {
        get => raysOnly || AlwaysRaysOnly;
        set
        {
            if (raysOnly == value) return;
            raysOnly = value;
            epoch++;
            physics?.VolumeChanged(this);
        }
    }

    /// <summary>Whether the collider takes part in contacts (volumes) or only in rays.</summary>
    public bool TakesPartInContacts => !raysOnly && !alwaysRaysOnly;

    // The shape's AlwaysRaysOnly, read once: the broad phase asks every volume at every step.
    private readonly bool alwaysRaysOnly;

    protected Collider() => alwaysRaysOnly = AlwaysRaysOnly;

    /// <summary>Shapes that have no inside (planes, meshes) are only ever hit by rays.</summary>
    protected virtual bool AlwaysRaysOnly => false;

    /// <summary>Creation order among the world's colliders: contacts are delivered in this order.</summary>
    public int Serial => serial;

    internal abstract ShapeKind Kind { get; }

    /// <summary>The shape in world space (volumes only).</summary>
    internal abstract void GetWorldShape(out WorldShape shape);

    /// <summary>Nearest entry point of a ray (unit direction) within a distance; the origin inside the shape is no hit.</summary>
    internal virtual bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        GetWorldShape(out var shape);
        return RayTests.Intersect(in shape, ray.Origin, ray.Direction, maxDistance, out distance, out normal);
    }

    /// <summary>A size grew: overlaps are reported afresh at the next step.</summary>
    protected void Enlarged() => epoch++;

    /// <summary>A size from a setter: non-finite or negative values are refused with a log line.</summary>
    protected bool AcceptSize(float value, string what)
    {
        if (float.IsFinite(value) && value >= 0f) return true;
        Complain($"ignored {what} {value}");
        return false;
    }

    protected void Complain(string message)
    {
        if (node is not null) node.World.Log.Warning($"{GetType().Name} on '{node.Name}': {message}");
    }

    /// <summary>
    /// The node, for the shape code that runs for every volume at every step. Perf: the failure is thrown
    /// from a helper, so that this inlines where <see cref="Component.Node"/> does not.
    /// </summary>
    private protected Node AttachedNode => node ?? NotAttached();

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Node NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    /// <summary>World position of the local centre.</summary>
    protected Vector3 WorldCenter(Node n) => center == Vector3.Zero ? n.Position : Vector3.Transform(center, n.WorldMatrix);

    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal bool InSimulation => IsActiveAndEnabled;

    /// <summary>Whether the collider is a volume in the simulation, as its last activation change left it.</summary>
    internal bool IsLiveVolume => lastActive && TakesPartInContacts;

    /// <summary>The behaviours on <paramref name="n"/> (this collider's node) whose type has a contact handler, in component order.</summary>
    internal Behaviour[] ReceiversOn(Node n)
    {
        if (receivers is not null && receiversVersion == n.componentsVersion) return receivers;
        var components = n.components;
        var count = 0;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && (b.frameHandlers & (FrameHandlers.TriggerEnter | FrameHandlers.TriggerLeave)) != 0) count++;
        var found = count == 0 ? Array.Empty<Behaviour>() : new Behaviour[count];
        count = 0;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && (b.frameHandlers & (FrameHandlers.TriggerEnter | FrameHandlers.TriggerLeave)) != 0) found[count++] = b;
        receivers = found;
        receiversVersion = n.componentsVersion;
        return found;
    }

    protected internal override void OnAttached()
    {
        physics = World.GetSystem<PhysicsWorld>();
        physics.Register(this);
        lastActive = IsActiveAndEnabled;
        physics.VolumeChanged(this);
    }

    protected internal override void OnReleased()
    {
        epoch++;
        physics?.Unregister(this);
    }

    protected internal override void OnCopied()
    {
        physics = null;
        serial = 0;
        epoch = 0;
        broadPhaseClass = 0;
        contactSegment = -1;
        lastActive = false;
        volumeSlot = -1;
        receivers = null;
    }

    protected internal override void OnActiveChanged()
    {
        var now = IsActiveAndEnabled;
        if (now == lastActive) return;
        lastActive = now;
        physics?.VolumeChanged(this);
        epoch++;
    }
}
