using System.Diagnostics;
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// The world's colliders: contact detection once per physics step and ray queries at any time.
/// There are no dynamics: every body is kinematic and overlaps use the current world transforms,
/// however a node was moved.
/// <para>A step finds the overlapping pairs (see <see cref="Collider"/> for which pairs count),
/// compares them with the previous step's and delivers the changes: first every leave, then every
/// enter, each ordered by the creation order of the pair's colliders, the lower one's side first.
/// The list is fixed before the first handler runs, so handlers may destroy, move, re-parent, enable
/// or disable anything: the changes are seen at the next step, and the rest of this step's
/// notifications are still delivered (to behaviours that are still enabled and active).</para>
/// <para>By default every pair counts. A game that knows which pairs its handlers act on sets the
/// others apart with the layer filter (<see cref="SetLayerContacts"/>) and the contact-group filter
/// (<see cref="SetGroupContacts"/>, on <see cref="Collider.ContactGroup"/>); such pairs are never
/// produced, and the broad phase skips whole classes of volumes with which nothing can meet. A pair the filters leave
/// in behaves exactly as without them.</para>
/// </summary>
public sealed class PhysicsWorld : WorldSystem
{
    private readonly Registry<Collider> colliders = new();
    private Collider[] volumes = new Collider[64];
    private int volumeCount;
    private readonly BroadPhase broad = new();
    private readonly ContactSet contacts = new();
    private readonly List<(Collider, Collider)> enters = new();
    private readonly List<(Collider, Collider)> leaves = new();
    private readonly List<RaycastHit> scratchHits = new();
    private readonly Action<Behaviour> enterCall;
    private readonly Action<Behaviour> leaveCall;
    private readonly int[] layerContacts = Enumerable.Repeat(LayerMask.All, 32).ToArray();
    private readonly int[] groupContacts = Enumerable.Repeat(LayerMask.All, 32).ToArray();
    private Collider? deliveringOther;
    private int nextSerial;
    private int stepCount;

    public PhysicsWorld(World world) : base(world)
    {
        // Perf: two delegates made once; the collider being delivered travels in a field.
        enterCall = b => b.OnTriggerEnter(deliveringOther!);
        leaveCall = b => b.OnTriggerLeave(deliveringOther!);
    }

    /// <summary>Colliders on live nodes (enabled or not).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Pairs overlapping at the last step.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Enters and leaves the last step delivered (pairs, not receivers).</summary>
    public int LastStepChanges { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => stepCount;

    /// <summary>
    /// Whether the steps clock their parts (for the bench): the broad phase (with the matching of each
    /// volume's pairs against its contacts, which it hands over as it finds them), the contact set's close
    /// of the step (the searchers not seen, the changes in key order) and the delivery of the events,
    /// summed in <see cref="Stopwatch"/> ticks.
    /// </summary>
    internal bool ClockParts;
    internal long BroadPhaseTicks, ContactTicks, DeliveryTicks;

    /// <summary>
    /// Opt-in contact filter: whether volumes on these two layers make contacts with each other (by
    /// default every layer does with every layer). A performance tool for crowded scenes, for example
    /// to keep large sensor spheres on a layer of their own from reporting each other. Rays ignore it.
    /// </summary>
    public void SetLayerContacts(int layerA, int layerB, bool contact)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            World.Log.Warning($"Physics: no such layer pair ({layerA}, {layerB}); layers are 0 to 31.");
            return;
        }
        if (contact)
        {
            layerContacts[layerA] |= 1 << layerB;
            layerContacts[layerB] |= 1 << layerA;
        }
        else
        {
            layerContacts[layerA] &= ~(1 << layerB);
            layerContacts[layerB] &= ~(1 << layerA);
        }
    }

    public bool GetLayerContacts(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (layerContacts[layerA] & (1 << layerB)) != 0;

    /// <summary>
    /// Opt-in contact filter on the colliders' <see cref="Collider.ContactGroup"/>: whether volumes of these
    /// two groups make contacts with each other (by default every group does with every group). The game
    /// sets apart the groups whose pairs none of its handlers acts on; rays ignore it.
    /// </summary>
    public void SetGroupContacts(int groupA, int groupB, bool contact)
    {
        if ((uint)groupA > 31 || (uint)groupB > 31)
        {
            World.Log.Warning($"Physics: no such contact group pair ({groupA}, {groupB}); groups are 0 to 31.");
            return;
        }
        if (contact)
        {
            groupContacts[groupA] |= 1 << groupB;
            groupContacts[groupB] |= 1 << groupA;
        }
        else
        {
            groupContacts[groupA] &= ~(1 << groupB);
            groupContacts[groupB] &= ~(1 << groupA);
        }
    }

    public bool GetGroupContacts(int groupA, int groupB) =>
        (uint)groupA <= 31 && (uint)groupB <= 31 && (groupContacts[groupA] & (1 << groupB)) != 0;

    /// <summary>Every layer and every group makes contacts with every other again (the filters' default).</summary>
    public void ClearContactFilters()
    {
        Array.Fill(layerContacts, LayerMask.All);
        Array.Fill(groupContacts, LayerMask.All);
    }

    internal void Register(Collider c)
    {
        if (colliders.Contains(c)) return;
        c.serial = ++nextSerial;
        colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        colliders.Remove(c);
        VolumeChanged(c);
    }

    /// <summary>
    /// Keeps the list of volumes in the simulation up to date with a collider's state, so that a step
    /// reads only those. Perf: a battle holds many switched-off volumes, and a step that looked at each of
    /// them would fetch every one from memory. The order is the order of the changes; it decides nothing
    /// about the events, which go in creation order.
    /// </summary>
    internal void VolumeChanged(Collider c)
    {
        var wanted = c.IsLiveVolume && colliders.Contains(c);
        var slot = c.volumeSlot;
        if (wanted == slot >= 0) return;
        if (wanted)
        {
            if (volumeCount == volumes.Length) Array.Resize(ref volumes, 2 * volumes.Length);
            volumes[volumeCount] = c;
            c.volumeSlot = volumeCount++;
            return;
        }
        var last = --volumeCount;
        var moved = volumes[last];
        volumes[slot] = moved;
        moved.volumeSlot = slot;
        volumes[last] = null!;
        c.volumeSlot = -1;
    }

    public override void PhysicsStep(float deltaTime) => Step();

    /// <summary>One contact pass: find overlaps, compare with the last step, deliver enters and leaves.</summary>
    public void Step()
    {
        stepCount++;
        var start = ClockParts ? Stopwatch.GetTimestamp() : 0;
        colliders.Compact();
        broad.Build(volumes, volumeCount, layerContacts, groupContacts);
        contacts.BeginStep();
        broad.FindPairs(contacts);
        var found = ClockParts ? Stopwatch.GetTimestamp() : 0;
        contacts.EndStep(enters, leaves);
        broad.Clear();
        var updated = ClockParts ? Stopwatch.GetTimestamp() : 0;
        LastStepChanges = enters.Count + leaves.Count;
        Deliver(leaves, leaveCall, "OnTriggerLeave");
        Deliver(enters, enterCall, "OnTriggerEnter");
        enters.Clear();
        leaves.Clear();
        if (!ClockParts) return;
        var delivered = Stopwatch.GetTimestamp();
        BroadPhaseTicks += found - start;
        ContactTicks += updated - found;
        DeliveryTicks += delivered - updated;
    }

    private void Deliver(List<(Collider, Collider)> events, Action<Behaviour> call, string handler)
    {
        var kind = ReferenceEquals(call, enterCall) ? FrameHandlers.TriggerEnter : FrameHandlers.TriggerLeave;
        foreach (var (a, b) in events)
        {
            DeliverTo(a, b, call, kind, handler);
            DeliverTo(b, a, call, kind, handler);
        }
    }

    private void DeliverTo(Collider self, Collider other, Action<Behaviour> call, FrameHandlers kind, string handler)
    {
        var node = self.node;
        if (node is null || node.destroyed) return;
        // The receivers as the node's components stand now: a component a handler adds joins at the
        // next notification to this node.
        var receivers = self.ReceiversOn(node);
        for (var i = 0; i < receivers.Length; i++)
        {
            var b = receivers[i];
            if ((b.frameHandlers & kind) == 0 || !b.created || b.destroyed || !b.IsActiveAndEnabled) continue;
            deliveringOther = other;
            World.Guard(b, handler, call);
        }
        deliveringOther = null;
    }

    // ---- rays ----------------------------------------------------------------------------------

    /// <summary>
    /// Every collider the ray meets within <paramref name="maxDistance"/>, nearest first (ties in
    /// creation order), triggers and ray colliders included, filtered by a layer mask. The list is
    /// cleared first; returns the number of hits.
    /// </summary>
    public int RaycastAll(Ray ray, float maxDistance, List<RaycastHit> results, int layerMask = LayerMask.All)
    {
        results.Clear();
        if (!VectorMath.IsFinite(ray.Origin) || !VectorMath.IsFinite(ray.Direction) || float.IsNaN(maxDistance))
        {
            World.Log.Warning($"Physics: ray query ignored: origin {ray.Origin}, direction {ray.Direction}, distance {maxDistance}");
            return 0;
        }
        var dir = VectorMath.Normalized(ray.Direction);
        if (dir == Vector3.Zero || maxDistance < 0f) return 0;
        var unit = new Ray(ray.Origin, dir);
        for (var i = 0; i < colliders.SlotCount; i++)
        {
            var c = colliders.Slot(i);
            if (c is null || !c.InSimulation) continue;
            var layer = c.Node.Layer;
            if (!LayerMask.Contains(layerMask, layer)) continue;
            if (!c.IntersectRay(in unit, maxDistance, out var distance, out var normal)) continue;
            results.Add(new RaycastHit(unit.GetPoint(distance), normal, distance, c, layer));
        }
        if (results.Count > 1) results.Sort(NearestFirst);
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask = LayerMask.All)
    {
        RaycastAll(ray, maxDistance, scratchHits, layerMask);
        var array = scratchHits.ToArray();
        scratchHits.Clear();
        return array;
    }

    /// <summary>The nearest hit within the distance, if any.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, int layerMask = LayerMask.All)
    {
        RaycastAll(ray, maxDistance, scratchHits, layerMask);
        hit = scratchHits.Count > 0 ? scratchHits[0] : default;
        var found = scratchHits.Count > 0;
        scratchHits.Clear();
        return found;
    }

    /// <summary>The ray from the main camera through a screen point (pixels, y up); false without a main camera.</summary>
    public bool ScreenPointToRay(Vector2 screenPoint, out Ray ray)
    {
        var camera = Camera.Main(World);
        if (camera is null || !EngineObject.Exists(camera))
        {
            ray = default;
            return false;
        }
        ray = camera.ScreenPointToRay(screenPoint, World.Screen.Size);
        return true;
    }

    /// <summary>
    /// <see cref="RaycastAll(Ray, float, List{RaycastHit}, int)"/> along the ray from the main camera
    /// through a screen point (pixels, y up). Without a main camera: no hits and a warning.
    /// </summary>
    public int RaycastAllFromScreen(Vector2 screenPoint, float maxDistance, List<RaycastHit> results, int layerMask = LayerMask.All)
    {
        if (!ScreenPointToRay(screenPoint, out var ray))
        {
            results.Clear();
            World.Log.Warning("Physics: no main camera to cast a ray from.");
            return 0;
        }
        return RaycastAll(ray, maxDistance, results, layerMask);
    }

    public RaycastHit[] RaycastAllFromScreen(Vector2 screenPoint, float maxDistance, int layerMask = LayerMask.All)
    {
        RaycastAllFromScreen(screenPoint, maxDistance, scratchHits, layerMask);
        var array = scratchHits.ToArray();
        scratchHits.Clear();
        return array;
    }

    private static readonly Comparison<RaycastHit> NearestFirst = static (x, y) =>
    {
        var c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider.serial.CompareTo(y.Collider.serial);
    };

    /// <summary>Whether two colliders overlapped at the last step (and neither was switched or changed since).</summary>
    public bool WereTouching(Collider a, Collider b) => contacts.Contains(a, b);
}
