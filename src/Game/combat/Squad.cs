using System.Numerics;
using System.Runtime.InteropServices;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Audio;

namespace Tarnwick.Game.Combat;

/// <summary>
/// A group of units with one shared view of the opponents. The squad collects its members, notices
/// opponents entering its trigger volume, hands each member the nearest living opponent in turn and
/// moves: with an agent (enemy squads) towards the nearest opponent, without one (the player's squad)
/// to the average position of its living members. It destroys itself once no member is left.
/// </summary>
public class Squad : Behaviour
{
    /// <summary>Which bodies are this squad's opponents, by the name of the node above them.</summary>
    public enum AcquireTargetsFrom
    {
        FRIENDLIES = 0,
        ENEMIES = 1,
        RESQUE = 2,
    }

    /// <summary>Beyond this distance no opponent is ever assigned.</summary>
    public const float MaxTargetDistance = 100f;

    /// <summary>The player's squad, published on its first frame; reads as none once it is destroyed.</summary>
    public static Squad? friendlySquad { get => GameSession.Current.FriendlySquad; set => GameSession.Current.FriendlySquad = value; }

    /// <summary>A target pinned by the pointer; not used for assignment.</summary>
    public Node? pointtarget;

    public DATA? data;

    /// <summary>Where the squad stood on its first frame.</summary>
    public Vector3 worldAnchor;

    public bool canChangePosition;

    public AcquireTargetsFrom enemytargetsFrom;

    /// <summary>Parent whose children are candidate members for the ongoing collection (scene data).</summary>
    public Node? friendliesFrom;

    public List<Node> friendlies = new();

    public bool doInitialize = true;

    /// <summary>A premade squad does no ongoing member collection.</summary>
    public bool isPremade;

    public bool isFriendly;

    /// <summary>Squad logic waits until the initial collection has run or an opponent has been seen.</summary>
    public bool isInitializing = true;

    public Node? initializeFromActors;

    public bool radiusSet;

    public Vector3 average;
    public Vector3 lastAverage;
    public Vector3 direction;

    /// <summary>Cursor of the ongoing collection over <see cref="friendliesFrom"/>'s children.</summary>
    public int index;

    public float collectionFreq = 0.02f;

    /// <summary>Game time of the next collection step.</summary>
    public float timer;

    /// <summary>Cursor of the target assignment over the members.</summary>
    public int childindex;

    protected override void OnStart()
    {
        data = Node.GetComponent<DATA_Squad>();
        canChangePosition = true;
        worldAnchor = Node.Position;
        if (isFriendly) friendlySquad = this;
        var registry = ActorsManager.ACTORSMANAGER;
        if (EngineObject.Exists(registry))
        {
            initializeFromActors = isFriendly ? registry.Resque : registry.Enemies;
            MakeRoomForUnits(registry);
        }
        if (doInitialize) Initialize();
    }

    // Perf: room for every unit of the battle up front, and in the view for every unit that can be
    // one of this squad's opponents (freed captives join the player's side), so neither grows in
    // mid-battle. A hundred squads each with room for every unit made the scene load noticeably slower.
    private void MakeRoomForUnits(ActorsManager registry)
    {
        var friendlies = Count(registry.Friendlies);
        var enemies = Count(registry.Enemies);
        var captives = Count(registry.Resque);
        stores ??= registry.UnitStores;
        stores.EnsureCapacity(friendlies + enemies + captives);
        var opponents = enemytargetsFrom switch
        {
            AcquireTargetsFrom.FRIENDLIES => friendlies + captives,
            AcquireTargetsFrom.ENEMIES => enemies,
            _ => captives,
        };
        if (view.Length >= opponents) return;
        view = new Opponent[opponents];
        spare = new Opponent[opponents];
    }

    private static int Count(Node? root) => EngineObject.Exists(root) ? root.ChildCount : 0;

    /// <summary>Runs the initial member collection one second from now.</summary>
    public void Initialize() => Schedule(InitialCollection, 1f);

    public DATA? GetData() => data;

    private bool StoreReady => EngineObject.Exists(data) && data.IsReady();

    private void InitialCollection()
    {
        if (!StoreReady) return;
        var members = data!.GetTransformsList(StoreKeys.Friendlies) ?? Array.Empty<Node>();
        var added = new List<Node>(members);
        if (EngineObject.Exists(initializeFromActors))
        {
            var radius = data.GetFloat(StoreKeys.Radius);
            foreach (var c in initializeFromActors.Children)
            {
                var store = StoreOf(c);
                if (store == null) continue;
                if (!Contains(CollectionsMarshal.AsSpan(added), c) && Vector3.Distance(Node.Position, c.Position) < radius) added.Add(c);
                // Note: every candidate learns its squad here, also those outside the radius.
                if (store!.GetTransform(StoreKeys.Squad) == null) store.SetTransform(StoreKeys.Squad, Node);
            }
        }
        data.SetTransformsList(StoreKeys.Friendlies, added.ToArray());
        isInitializing = false;
    }

    protected override void OnUpdate()
    {
        if (!StoreReady || isInitializing) return;
        SetRadiusOnce();
        UpdateFriendlies();
        var agent = Agent;
        if (canChangePosition && agent == null) FollowMembers();
        else MoveTowardsOpponents(agent);
        UpdateTargets();
        DropDeadOpponents();
        DropDestroyedMembers();
    }

    private NavAgent? Agent => data!.GetComponent(StoreKeys.NavMeshAgent) as NavAgent;

    private void SetRadiusOnce()
    {
        if (radiusSet) return;
        var sphere = Node.GetComponent<SphereCollider>();
        if (sphere != null) sphere.Radius = data!.GetFloat(StoreKeys.Radius);
        radiusSet = true;
    }

    /// <summary>One step of the ongoing collection: examines one candidate, wrapping after the last.</summary>
    public void UpdateFriendlies()
    {
        if (isPremade || timer > Time.Time) return;
        timer = Time.Time + collectionFreq;
        if (!EngineObject.Exists(friendliesFrom) || friendliesFrom.ChildCount == 0) return;
        if (index < friendliesFrom.ChildCount)
        {
            var c = friendliesFrom.GetChild(index)!;
            var members = data!.GetTransformsList(StoreKeys.Friendlies) ?? Array.Empty<Node>();
            var store = StoreOf(c);
            if (store != null && !Contains(members, c) && Vector3.Distance(c.Position, Node.Position) < data.GetFloat(StoreKeys.Radius))
            {
                data.SetTransformsList(StoreKeys.Friendlies, Append(members, c));
                if (store!.GetTransform(StoreKeys.Squad) == null) store.SetTransform(StoreKeys.Squad, Node);
            }
            index += 1;
        }
        else index = 0;
    }

    private void FollowMembers()
    {
        var members = data!.GetTransformsList(StoreKeys.Friendlies);
        if (members is null || members.Length == 0) return;
        var sum = Vector3.Zero;
        var count = 0;
        foreach (var m in members)
        {
            if (!EngineObject.Exists(m)) continue;
            if (!HasStore(m, out var life) || life <= 0f) continue;
            sum += m.Position;
            count++;
        }
        if (count == 0) return;
        average = sum / count;
        // A move of duration 0 is a direct placement.
        if (!VectorMath.Approximately(average, Vector3.Zero)) Node.Position = average;
    }

    private void MoveTowardsOpponents(NavAgent? agent)
    {
        var enemies = data!.GetTransformsList(StoreKeys.Enemies);
        if (enemies is null || enemies.Length == 0 || agent == null) return;
        Node? nearest = null;
        var best = float.PositiveInfinity;
        var here = Node.Position;
        foreach (var e in enemies)
        {
            if (!EngineObject.Exists(e)) continue;
            var d = Vector3.Distance(here, e.Position);
            if (d < best) { best = d; nearest = e; }
        }
        if (nearest == null) return;
        var towards = VectorMath.Normalized(nearest.Position - agent.Node.Position);
        agent.Destination = nearest.Position - towards * agent.StoppingDistance;
    }

    /// <summary>One step of the target assignment; after the last member comes one step that assigns nothing.</summary>
    public void UpdateTargets()
    {
        if (data!.GetFloat(StoreKeys.UpdateTargetsTimer) > Time.Time) return;
        data.SetFloat(StoreKeys.UpdateTargetsTimer, Time.Time + data.GetFloat(StoreKeys.UpdateTargetsRate));
        var members = data.GetTransformsList(StoreKeys.Friendlies);
        if (members is null || members.Length == 0) return;
        if (childindex >= members.Length)
        {
            childindex = 0;
            return;
        }
        var m = members[childindex];
        var store = EngineObject.Exists(m) ? StoreOf(m) : null;
        if (store != null)
        {
            var target = Vector3.Distance(m.Position, Node.Position) > data.GetFloat(StoreKeys.Radius) ? null : GetClosestTargetTo(m, store);
            store.SetTransform(StoreKeys.Target, target);
        }
        childindex += 1;
    }

    /// <summary>
    /// The nearest living opponent to <paramref name="t"/>, closer than 100 (ties keep the earlier entry),
    /// or none when even that one lies beyond the member's "returnrange".
    /// </summary>
    public Node? GetClosestTargetTo(Node t, DATA_Unit du)
    {
        Node? best = null;
        var bestDistance = MaxTargetDistance;
        var enemies = data!.GetTransformsList(StoreKeys.Enemies);
        if (enemies is not null && EngineObject.Exists(t))
        {
            // An entry of a settled array whose store has not changed since the last look is still
            // there and alive, as that look found it; only its position is read.
            var settled = OpponentsSettled(enemies);
            if (!settled) View(enemies);
            var changes = Changes;
            var since = livingSeen;
            var at = t.Position;
            for (var i = 0; i < enemies.Length; i++)
            {
                var e = enemies[i];
                if (!settled || changes.ChangedSince(view[i].Slot, since))
                {
                    if (!EngineObject.Exists(e)) continue;
                    if (!OpponentStore(i, e, out var life) || life <= 0f) continue;
                }
                var d = Vector3.Distance(e.Position, at);
                if (d < bestDistance)
                {
                    best = e;
                    bestDistance = d;
                }
            }
        }
        return bestDistance > du.GetFloat(StoreKeys.ReturnRange) ? null : best;
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (!EngineObject.Exists(other)) return;
        var body = other.Node;
        if (body.Layer != GameLayers.Units || !StoreReadyOrFound()) return;
        var parent = body.Parent;
        var side = EngineObject.Exists(parent) ? parent.Name : "";
        switch (enemytargetsFrom)
        {
            case AcquireTargetsFrom.ENEMIES when side == "ENEMY":
                AddOpponent(body);
                break;
            case AcquireTargetsFrom.FRIENDLIES when side == "FRIENDLY":
                PlayUnderAttack();
                AddOpponent(body);
                break;
            case AcquireTargetsFrom.RESQUE when side == "RESQUE":
                AddOpponent(body);
                break;
        }
    }

    protected override void OnTriggerLeave(Component other)
    {
        if (!isFriendly || !EngineObject.Exists(other) || !StoreReadyOrFound()) return;
        var body = other.Node;
        if (body.Layer != GameLayers.Units) return;
        var enemies = data!.GetTransformsList(StoreKeys.Enemies) ?? Array.Empty<Node>();
        if (!Contains(enemies, body)) return;
        var times = 0;
        foreach (var e in enemies)
            if (ReferenceEquals(e, body)) times++;
        var shrunk = opponentArrays.Of(enemies.Length - times);
        var i = 0;
        foreach (var e in enemies)
            if (!ReferenceEquals(e, body)) shrunk[i++] = e;
        StoreOpponents(enemies, shrunk);
    }

    // Contacts can come before this squad's first frame; the store is found on demand then.
    private bool StoreReadyOrFound()
    {
        if (!EngineObject.Exists(data)) data = Node.GetComponent<DATA_Squad>();
        return StoreReady;
    }

    private void AddOpponent(Node body)
    {
        var enemies = data!.GetTransformsList(StoreKeys.Enemies) ?? Array.Empty<Node>();
        if (Contains(enemies, body)) return;
        var grown = opponentArrays.Of(enemies.Length + 1);
        Array.Copy(enemies, grown, enemies.Length);
        grown[^1] = body;
        StoreOpponents(enemies, grown);
        if (isInitializing) isInitializing = false;
    }

    // Perf: the arrays this squad stores as "enemies", a few of the lengths used last: a squad's volume takes in
    // opponents one by one all through a battle, and a new array for each was most of what a battle
    // frame allocated. The squad is their one writer, so it keeps its view of the entries in step with
    // each array it fills (the array a view describes must not change under it); an array another
    // writer stores is new and is told from the view's by its identity, as before.
    private ArraysByLength opponentArrays = new(OpponentArrays);

    // Arrays kept for a squad's list: there are few squads, and deaths take several entries at once.
    private const int OpponentArrays = 8;

    /// <summary>Stores <paramref name="next"/>, filled from <paramref name="current"/>, as "enemies".</summary>
    private void StoreOpponents(Node[] current, Node[] next)
    {
        Carry(ReferenceEquals(current, viewOf) ? current : null, next);
        livingChecked = null;
        data!.SetTransformsList(StoreKeys.Enemies, next);
    }

    private static void PlayUnderAttack()
    {
        var manager = AudioManager.Instance;
        if (!EngineObject.Exists(manager) || manager.sfx is null) return;
        manager.sfx.playerIsUnderAttack?.Play(1f, null);
    }

    private void DropDeadOpponents()
    {
        var enemies = data!.GetTransformsList(StoreKeys.Enemies);
        if (enemies is null) return;
        var changes = Changes;
        // Settled: the array of the last look, each entry seen then with the slot it has now. Only the
        // entries whose store changed since are looked at again; the others are as that look found them.
        var settled = OpponentsSettled(enemies);
        var since = livingSeen;
        if (settled && !changes.AnyChangedSince(opponentSlots, since))
        {
            livingSeen = changes.Now;
            return;
        }
        if (!settled) View(enemies);
        var keep = 0;
        var everyOneTells = true;
        for (var k = 0; k < enemies.Length; k++)
        {
            ref var entry = ref view[k];
            if (settled && !changes.ChangedSince(entry.Slot, since))
            {
                keep++;
                continue;
            }
            var living = IsLivingOpponent(k, enemies[k], ref everyOneTells);
            view[k].Dropped = !living;
            if (living) keep++;
        }
        livingSeen = changes.Now;
        refound = false;
        var kept = enemies;
        if (keep != enemies.Length)
        {
            // The survivors keep their order, and with it what the view holds for each.
            kept = opponentArrays.Of(keep);
            var i = 0;
            for (var k = 0; k < enemies.Length; k++)
            {
                if (view[k].Dropped) continue;
                view[i] = view[k];
                kept[i++] = enemies[k];
            }
            viewOf = kept;
            data.SetTransformsList(StoreKeys.Enemies, kept);
        }
        livingChecked = everyOneTells ? kept : null;
        if (everyOneTells)
        {
            ClearBits(ref opponentSlots);
            for (var k = 0; k < kept.Length; k++) SetBit(opponentSlots, view[k].Slot);
        }
    }

    // The array of the last look, each entry seen then with the slot it has now.
    private bool OpponentsSettled(Node[] enemies) => ReferenceEquals(enemies, livingChecked) && ReferenceEquals(enemies, viewOf) && !refound;

    // One bit per slot number of the entries of a settled array, with room for every slot so far.
    private void ClearBits(ref ulong[] bits)
    {
        var words = (Changes.Slots + 63) >> 6;
        if (bits.Length < words) bits = new ulong[Math.Max(words, bits.Length * 2)];
        else Array.Clear(bits);
    }

    private static void SetBit(ulong[] bits, int slot) => bits[slot >> 6] |= 1UL << (slot & 63);

    // Entries without a unit store stay: only the gone and the dead are dropped.
    private bool IsLivingOpponent(int index, Node e, ref bool tells)
    {
        if (!EngineObject.Exists(e))
        {
            Stores.Forget(e);
            return false;
        }
        if (!OpponentStore(index, e, out var life))
        {
            tells = false;
            return true;
        }
        if (view[index].Slot < 0) tells = false;
        return life > 0f;
    }

    // Perf: the opponent and member arrays last looked at in full, and the moment of that look. Every
    // entry of such an array had a unit store with a slot in the world's UnitChanges, and a store marks
    // its slot when it falls, is switched off or is destroyed; so while the store hands out the same
    // array and none of its slots changed, looking again would find the same, and the look is skipped.
    // An array with an entry whose end nothing would tell is looked at every frame.
    private UnitChanges? changes;
    private Node[]? livingChecked;
    private long livingSeen;
    private ulong[] opponentSlots = Array.Empty<ulong>();
    private ulong[] memberBits = Array.Empty<ulong>();

    // An entry of the view was given another store (or none) since the last full look: its slot is
    // not the one that look saw.
    private bool refound;
    private Node[]? membersChecked;
    private int[] memberSlots = Array.Empty<int>();
    private long membersSeen;

    private UnitChanges Changes => changes ??= World.GetSystem<UnitChanges>();

    // Perf: the stores, their nodes and "life" records of the entries of the current "enemies" array,
    // by position, filled as they are first read. A squad reads every opponent on every frame; this
    // spares it a lookup by node for each. When the store is handed a new array (an opponent came or
    // went), the entries of the nodes that stayed in order are carried over; each is checked again
    // when read.
    private Node[]? viewOf;
    private Opponent[] view = Array.Empty<Opponent>();
    private Opponent[] spare = Array.Empty<Opponent>();

    /// <summary>What is kept of one entry: its store, the node the store sits on (fixed once a component is attached) and its "life".</summary>
    private struct Opponent
    {
        public DATA_Unit? Store;
        public Node? Holder;
        public Float? Life;
        public int Slot;

        /// <summary>The last look at the entry found it gone or dead (read only by that look).</summary>
        public bool Dropped;
    }

    private void View(Node[] enemies)
    {
        if (!ReferenceEquals(enemies, viewOf)) Carry(viewOf, enemies);
    }

    // Makes the view one of enemies, carrying over what it held for the entries of old (none: nothing).
    private void Carry(Node[]? old, Node[] enemies)
    {
        viewOf = enemies;
        if (spare.Length < enemies.Length) spare = new Opponent[Math.Max(enemies.Length, spare.Length * 2)];
        // One walk along both arrays: a node where the old array had it, or one place on (the one
        // before it left), keeps its entry; any other starts empty.
        var j = 0;
        var oldLength = old?.Length ?? 0;
        for (var k = 0; k < enemies.Length; k++)
        {
            var e = enemies[k];
            if (j < oldLength && ReferenceEquals(old![j], e)) { }
            else if (j + 1 < oldLength && ReferenceEquals(old![j + 1], e)) j++;
            else
            {
                spare[k] = default;
                continue;
            }
            spare[k] = view[j];
            j++;
        }
        (view, spare) = (spare, view);
    }

    /// <summary><see cref="HasStore"/> for entry <paramref name="index"/> of the viewed array.</summary>
    private bool OpponentStore(int index, Node e, out float life)
    {
        ref var entry = ref view[index];
        var store = entry.Store;
        if (store is not null && UnitStores.StillTheStoreOf(store, entry.Holder!, e))
        {
            var record = entry.Life;
            life = record is not null ? record.value : store.GetFloat(StoreKeys.Life);
            return true;
        }
        entry.Store = null;
        refound = true;
        if (!TryStore(e, out store, out var lifeRecord))
        {
            life = 0f;
            return false;
        }
        entry = new Opponent { Store = store, Holder = store.Node, Life = lifeRecord, Slot = store.ChangeSlot };
        life = lifeRecord is not null ? lifeRecord.value : store.GetFloat(StoreKeys.Life);
        return true;
    }

    private void DropDestroyedMembers()
    {
        var members = data!.GetTransformsList(StoreKeys.Friendlies) ?? Array.Empty<Node>();
        var changes = Changes;
        // Settled: the array of the last look, with each member's slot; only the members whose store
        // changed since are looked at again.
        var settled = ReferenceEquals(members, membersChecked);
        if (settled && !changes.AnyChangedSince(memberBits, membersSeen))
        {
            membersSeen = changes.Now;
            if (members.Length == 0) Destroy(Node);
            return;
        }
        if (!settled && memberSlots.Length < members.Length) memberSlots = new int[Math.Max(members.Length, memberSlots.Length * 2)];
        var since = membersSeen;
        var alive = 0;
        var everyOneTells = true;
        for (var i = 0; i < members.Length; i++)
        {
            if (settled && !changes.ChangedSince(memberSlots[i], since))
            {
                alive++;
                continue;
            }
            var m = members[i];
            if (!EngineObject.Exists(m))
            {
                Stores.Forget(m);
                memberSlots[i] = -1;
                continue;
            }
            alive++;
            var store = StoreOf(m);
            if (store is null || store.ChangeSlot < 0) everyOneTells = false;
            memberSlots[i] = store?.ChangeSlot ?? 0;
        }
        membersSeen = changes.Now;
        var kept = members;
        if (alive != members.Length)
        {
            kept = new Node[alive];
            var j = 0;
            for (var i = 0; i < members.Length; i++)
            {
                if (memberSlots[i] == -1) continue;
                memberSlots[j] = memberSlots[i];
                kept[j++] = members[i];
            }
            data.SetTransformsList(StoreKeys.Friendlies, kept);
        }
        membersChecked = everyOneTells ? kept : null;
        if (everyOneTells)
        {
            ClearBits(ref memberBits);
            for (var i = 0; i < kept.Length; i++) SetBit(memberBits, memberSlots[i]);
        }
        if (alive == 0) Destroy(Node);
    }

    // Perf: the units' stores, kept for all squads of the battle together (see UnitStores); a squad
    // outside a battle's registry keeps its own.
    private UnitStores? stores;

    private UnitStores Stores => stores ??= new UnitStores();

    /// <summary>The unit's ready store (<see cref="UnitStores.UnitStore"/>), from the kept ones while it is still the unit's.</summary>
    private DATA_Unit? StoreOf(Node unit) => TryStore(unit, out var store, out _) ? store : null;

    private bool TryStore(Node unit, out DATA_Unit store, out Float? life) => Stores.TryGet(unit, out store, out life);

    /// <summary>Whether the unit has a ready store, and its "life" (read as the store's getter reads it).</summary>
    private bool HasStore(Node unit, out float life)
    {
        if (!TryStore(unit, out var store, out var record))
        {
            life = 0f;
            return false;
        }
        life = record is not null ? record.value : store.GetFloat(StoreKeys.Life);
        return true;
    }

    // Over a span, not through the list interface: the first collection asks it for every candidate.
    private static bool Contains(ReadOnlySpan<Node> list, Node n)
    {
        foreach (var x in list)
            if (ReferenceEquals(x, n)) return true;
        return false;
    }

    private static Node[] Append(Node[] list, Node n)
    {
        var copy = new Node[list.Length + 1];
        Array.Copy(list, copy, list.Length);
        copy[^1] = n;
        return copy;
    }
}
