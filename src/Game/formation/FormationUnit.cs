using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Animation;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Formation;

/// <summary>
/// The walker on a slot node: while its unit is "idle" it decides whether to attack, approach the
/// target or walk back to the slot; while the unit is in "move" it steers the unit's agent to the slot
/// and returns it to "idle" on arrival. The slot node keeps itself on the navigation mesh and removes
/// itself once its unit is gone, unless it is a slot of a legacy chain, which stays for the next
/// unit. The combat states belong to the unit's <see cref="AutoAttack"/>.
/// </summary>
public class FormationUnit : Behaviour
{
    /// <summary>Closer than this to its slot, a unit stands in place.</summary>
    public const float ArrivalDistance = 0.35f;

    /// <summary>How far around itself the slot node looks for the walkable area.</summary>
    public const float SlotSampleRadius = 5f;

    /// <summary>How far around the slot node the walk's destination is looked for.</summary>
    public const float DestinationSampleRadius = 2f;

    /// <summary>
    /// The agent's radius while the unit walks to its slot, ordered or not: its whole body's width, the
    /// same as in combat, so that walking units go around the others instead of through them.
    /// </summary>
    public const float WalkRadius = AutoAttack.AgentRadius;

    public const float OrderedStoppingDistance = 0.05f;
    public const float OrderedRadius = AutoAttack.AgentRadius;

    /// <summary>The unit's root node.</summary>
    public Node? unit;

    /// <summary>The slot next in line toward the front (legacy formation only).</summary>
    public Node? nextInLine;

    /// <summary>When true, movement orders only mark the slot.</summary>
    public bool inFormation;

    /// <summary>Set by every movement order; not read.</summary>
    public bool orderedToFormation;

    /// <summary>Game time before which the unit is not sent to its slot.</summary>
    public float timeToMove;

    /// <summary>Seconds for the unit to speed up on its way to the slot; not used by any operation.</summary>
    public float accelerationTime;

    public DATA? data;

    private AutoAttack? attack;

    // A world keeps its systems for its whole life, so the first answer stays the answer.
    private NavigationWorld? navigation;

    private NavigationWorld Navigation => navigation ??= World.GetSystem<NavigationWorld>();

    private bool chainSlot;

    // Perf: the slot's last walkable-point query; a slot that stays put is not searched for again.
    private NavSampleMemory slotSample;

    // Perf: the walk's destination query, asked every frame of the walk about a slot that stays put.
    private NavSampleMemory destinationSample;

    // Note: a slot of a scene-built legacy chain keeps its node when it has no unit: the chain's empty
    // slots are where the units behind move up to, and a unit that falls leaves its slot for the next
    // one in line. Only the slots the layered formation creates for its units go with their unit.
    protected override void OnStart() => chainSlot = IsChainSlot(Node);

    protected override void OnUpdate()
    {
        NewBehaviour();
        StayOnMesh();
        if (!EngineObject.Exists(unit) && !chainSlot) Destroy(Node);
    }

    /// <summary>True for a slot node that is a child of one of a legacy <see cref="Formation"/>'s three groups.</summary>
    public static bool IsChainSlot(Node slot)
    {
        var group = slot.Parent;
        var formation = EngineObject.Exists(group) && EngineObject.Exists(group!.Parent) ? group.Parent!.GetComponent<Formation>() : null;
        return formation is not null && (ReferenceEquals(formation.melee, group) || ReferenceEquals(formation.semi, group) || ReferenceEquals(formation.ranged, group));
    }

    private void StayOnMesh()
    {
        try
        {
            var p = Node.Position;
            if (VectorMath.Approximately(p, Vector3.Zero) || AllInfinite(p)) return;
            Navigation.SamplePosition(p, SlotSampleRadius, ref slotSample, out var hit);
            var q = hit.Position;
            if (EngineObject.Exists(unit) && !VectorMath.Approximately(q, Vector3.Zero) && !AllInfinite(q)) Node.Position = q;
        }
        catch (Exception e)
        {
            Log.Error($"FormationUnit on '{Node.Name}': {e.GetType().Name}: {e.Message}");
        }
    }

    private static bool AllInfinite(Vector3 v) => float.IsInfinity(v.X) && float.IsInfinity(v.Y) && float.IsInfinity(v.Z);

    /// <summary>The per-frame step of the unit's "idle" and "move" states.</summary>
    public void NewBehaviour()
    {
        if (!EngineObject.Exists(data) || !data.IsReady()) return;
        var store = data;
        attack = store.GetComponent(StoreKeys.AutoAttack) as AutoAttack;
        if (attack is null)
        {
            Log.Debug("autoattack missing");
            return;
        }
        if (store.GetComponent(StoreKeys.NavMeshAgent) is not NavAgent agent)
        {
            Log.Debug("NavMeshAgent missing");
            return;
        }
        var inPlace = IsInPosition();
        if (inPlace)
        {
            store.SetBool(StoreKeys.InPlace, true);
            store.SetBool(StoreKeys.OrderedToMove, false);
            store.SetBool(StoreKeys.Attack, true);
        }
        else store.SetBool(StoreKeys.InPlace, false);
        if (EngineObject.Exists(attack.anim)) attack.anim.SetSpeedForMovementAnimations(agent.Speed);

        DATA_Unit.State? next = null;
        switch (store.GetString(StoreKeys.State))
        {
            case "idle":
                Play(Animate_Unit_Basic.IsIdle);
                var target = store.GetTransform(StoreKeys.Target);
                var ordered = store.GetBool(StoreKeys.OrderedToMove);
                var now = Time.Time;
                var inRange = attack.IsWithinRange(target);
                if (inRange && store.GetFloat(StoreKeys.AttackTimer) < now && !ordered) next = DATA_Unit.State.Attack;
                else if (EngineObject.Exists(target) && !inRange && !ordered) next = DATA_Unit.State.Approach;
                else if ((ordered && store.GetFloat(StoreKeys.TimeToMove) < now) ||
                         (!inPlace && !ordered && !World.Input.PointerHeld && (IsOutofSquadRadius() || SquadHasNoEnemies(store))))
                    next = DATA_Unit.State.Move;
                break;
            case "move":
                UpdateMoveSpeed(store, agent);
                MoveToPosition(agent);
                Play(VectorMath.Approximately(agent.Velocity, Vector3.Zero) ? Animate_Unit_Basic.IsIdle : Animate_Unit_Basic.IsMoving);
                if (inPlace) next = DATA_Unit.State.Idle;
                break;
        }
        if (next is { } state) store.SetString(StoreKeys.State, DATA_Unit.StateText(state));
    }

    private bool IsInPosition() => EngineObject.Exists(unit) && Vector3.Distance(unit.Position, Node.Position) < ArrivalDistance;

    private static bool SquadHasNoEnemies(DATA store)
    {
        var squad = store.GetTransform(StoreKeys.Squad);
        if (!EngineObject.Exists(squad)) return false;
        var squadStore = squad.GetComponent<DATA_Squad>();
        return squadStore is not null && squadStore.IsReady() && !squadStore.HasEnemies();
    }

    /// <summary>Fast while far, slow on the last steps: distance × "speed", capped at twice "speed", at least 0.1, plus 5.</summary>
    private void UpdateMoveSpeed(DATA store, NavAgent agent)
    {
        var d = EngineObject.Exists(unit) ? Vector3.Distance(unit.Position, Node.Position) : 0f;
        var s = store.GetFloat(StoreKeys.Speed);
        agent.Speed = MathF.Max(MathF.Min(d * s, 2f * s), 0.1f) + 5f;
    }

    private void MoveToPosition(NavAgent agent)
    {
        if (timeToMove > Time.Time || !agent.IsActiveAndEnabled) return;
        agent.Radius = WalkRadius;
        Navigation.SamplePosition(Node.Position, DestinationSampleRadius, ref destinationSample, out var hit);
        // Note: a failed query gives the infinite point, which the agent refuses; it keeps its old destination.
        agent.SetDestination(hit.Position);
    }

    /// <summary>The unit has strayed from its slot by more than its return range.</summary>
    public bool IsOutofSquadRadius() => IsUnitOutofSquadRadius(unit);

    public bool IsUnitOutofSquadRadius(Node? other)
    {
        if (!EngineObject.Exists(data) || !data.IsReady() || !EngineObject.Exists(data.GetTransform(StoreKeys.Squad)) || !EngineObject.Exists(other)) return false;
        return Vector3.Distance(Node.Position, other.Position) > data.GetFloat(StoreKeys.ReturnRange);
    }

    /// <summary>A movement order of the legacy controls; neither argument changes what it does.</summary>
    public void OrderMovement(float speed, float distance)
    {
        orderedToFormation = true;
        if (inFormation || !EngineObject.Exists(unit) || !EngineObject.Exists(data) || !data.IsReady()) return;
        if (data.GetComponent(StoreKeys.NavMeshAgent) is not NavAgent agent || !agent.IsActiveAndEnabled) return;
        data.SetBool(StoreKeys.OrderedToMove, true);
        data.SetBool(StoreKeys.InPlace, false);
        agent.StoppingDistance = OrderedStoppingDistance;
        agent.Radius = OrderedRadius;
        MoveToPosition(agent);
    }

    private void Play(string animation)
    {
        if (EngineObject.Exists(attack) && EngineObject.Exists(attack.anim)) attack.anim.SetAnimation(animation);
    }
}
