using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Animation;
using Tarnwick.Game.Effects;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The whole behaviour of an enemy soldier, on the unit's root (with its agent): it keeps its place
/// in its squad, closes in on the target its squad assigned, strikes when in reach and plays its death.
/// It runs every state itself, "idle" and "move" included, and strikes at the end of its attack
/// animation rather than at a hit event.
/// </summary>
public partial class Enemy
{
    public const float InPlaceDistance = 0.4f;
    public const float ReachMargin = 0.2f;
    public const float LookDuration = 0.25f;

    public DATA? data;
    public NavAgent? agent;
    public NavObstacle? obstacle;

    /// <summary>Switched off in "idle", "move" and "attack" (scene data, optional).</summary>
    public TrailRenderer? trail;

    /// <summary>The animation driver (scene data).</summary>
    public Animate_Unit_Basic? anim;

    /// <summary>The soldier's offset from its squad's node: its slot. Zero means not yet captured.</summary>
    public Vector3 defaultPosition;

    /// <summary>Seconds between two slot-keeping steps.</summary>
    public float actionRate = 0.25f;

    /// <summary>Game time of the next slot-keeping step.</summary>
    public float actionTime;

    /// <summary>Enables two diagnostic log lines.</summary>
    public bool debugLog;

    protected override void OnStart()
    {
        agent = Node.GetComponent<NavAgent>();
        obstacle = Node.GetComponent<NavObstacle>();
        if (obstacle is not null) obstacle.Enabled = false;
        data = Node.GetComponentInChildren<DATA_Unit>();
        view.Forget();
    }

    // Perf: the store's hot variables through their records (a thin view of the store).
    private UnitView view;

    protected override void OnUpdate()
    {
        if (!EngineObject.Exists(data) || !data.IsReady()) return;
        view.Follow(data);
        KeepSlot();
        Behaviour();
    }

    private void KeepSlot()
    {
        var store = data!;
        store.SetBool(StoreKeys.IsAttacking, false);
        CaptureSlot(view.Squad);
    }

    // The zero offset counts as not captured: a soldier standing exactly on its squad's node keeps re-capturing it.
    private void CaptureSlot(Node? squad)
    {
        if (EngineObject.Exists(squad) && VectorMath.Approximately(defaultPosition, Vector3.Zero))
            defaultPosition = Node.Position - squad.Position;
    }

    /// <summary>The per-frame state handling.</summary>
    public void Behaviour()
    {
        var store = data!;
        view.Follow(store);
        var squad = view.Squad;
        if (EngineObject.Exists(squad))
        {
            var distance = Vector3.Distance(squad.Position + defaultPosition, Node.Position);
            var inPlace = distance < InPlaceDistance;
            store.SetBool(StoreKeys.InPlace, inPlace);
            if (debugLog && inPlace) Log.Debug("is in place: " + distance.ToString(CultureInfo.InvariantCulture));
        }
        else if (debugLog) Log.Debug("something");

        switch (view.State)
        {
            case "idle":
                Play(Animate_Unit_Basic.IsIdle);
                Engage(store);
                if (!EngineObject.Exists(view.Target) && !view.InPlace) SetState(DATA_Unit.State.Move);
                break;
            case "move":
                SlotMove(store);
                Engage(store);
                if (!EngineObject.Exists(view.Target) && view.InPlace) SetState(DATA_Unit.State.Idle);
                break;
            case "approach":
                CloseIn(store);
                var target = view.Target;
                if (EngineObject.Exists(target) && Vector3.Distance(target.Position, Node.Position) < view.Range &&
                    view.AttackTimer < Time.Time)
                    SetState(DATA_Unit.State.Attack);
                if (!EngineObject.Exists(view.Target)) SetState(DATA_Unit.State.Idle);
                break;
            case "attack":
                CombatFeedback.Trail(trail, false);
                Play(Animate_Unit_Basic.IsAttacking);
                if (actionAvailable)
                {
                    Strike(store);
                    SetState(DATA_Unit.State.Idle);
                }
                break;
            case "death":
                if (EngineObject.Exists(agent)) agent.Enabled = false;
                if (EngineObject.Exists(obstacle)) obstacle.Enabled = false;
                Play(Animate_Unit_Basic.IsDead);
                if (doDeath)
                {
                    SetState(DATA_Unit.State.Decay);
                    CombatFeedback.Play3D(CombatFeedback.Sounds?.enemyDeath, Node.Position);
                    var origin = view.Origin;
                    CombatFeedback.Effect(EngineObject.Exists(origin) ? origin.Position : Node.Position, SFXType.enemydeath);
                }
                break;
            case "decay":
                Play(Animate_Unit_Basic.IsDecaying);
                if (doDelete)
                {
                    var origin = view.Origin;
                    if (EngineObject.Exists(origin)) Destroy(origin);
                }
                break;
        }
        actionAvailable = false;
    }

    /// <summary>In "idle" and "move": strike when in reach and rested, close in when beyond reach; a target at exactly "range" does neither.</summary>
    private void Engage(DATA store)
    {
        CombatFeedback.Trail(trail, false);
        var target = view.Target;
        if (!EngineObject.Exists(target)) return;
        var range = view.Range;
        if (Vector3.Distance(target.Position, Node.Position) < range && view.AttackTimer < Time.Time)
            SetState(DATA_Unit.State.Attack);
        var origin = view.Origin;
        if (EngineObject.Exists(origin) && Vector3.Distance(origin.Position, target.Position) > range)
            SetState(DATA_Unit.State.Approach);
    }

    /// <summary>Every <see cref="actionRate"/> seconds: walk to the slot beside the squad's node, at "speed".</summary>
    private void SlotMove(DATA store)
    {
        if (actionTime > Time.Time) return;
        Play(EngineObject.Exists(agent) && !VectorMath.Approximately(agent.Velocity, Vector3.Zero) ? Animate_Unit_Basic.IsMoving : Animate_Unit_Basic.IsIdle);
        actionTime = Time.Time + actionRate;
        var squad = view.Squad;
        if (!EngineObject.Exists(squad)) return;
        CaptureSlot(squad);
        if (!EngineObject.Exists(agent)) return;
        agent.SetDestination(squad.Position + defaultPosition);
        agent.Speed = store.GetFloat(StoreKeys.Speed);
    }

    /// <summary>Walks to the point 0.2 inside reach on the line to the target.</summary>
    private void CloseIn(DATA store)
    {
        Play(Animate_Unit_Basic.IsMoving);
        var target = view.Target;
        var origin = view.Origin;
        if (!EngineObject.Exists(target) || !EngineObject.Exists(origin)) return;
        var reach = view.Range - ReachMargin;
        var d = Vector3.Distance(target.Position, origin.Position);
        if (d > reach && EngineObject.Exists(agent)) agent.SetDestination(target.Position - VectorMath.Normalized(target.Position - origin.Position) * reach);
    }

    /// <summary>The blow, once the attack animation has ended: re-arm the timer and hit by the hit rule with the armour rounded up.</summary>
    private void Strike(DATA store)
    {
        store.SetFloat(StoreKeys.AttackTimer, Time.Time + store.GetFloat(StoreKeys.AttackRate));
        var target = view.Target;
        if (!EngineObject.Exists(target)) return;
        var targetStore = target.GetComponentInChildren<DATA>();
        if (targetStore is null || store.GetFloat(StoreKeys.Life) < 0f) return;
        var look = view.LookAt;
        if (EngineObject.Exists(look))
        {
            LookPointTween.Start(World, look, target.Position, LookDuration);
            Node.LookAt(look.Position);
        }
        HitRule.Apply(targetStore, store.GetFloat(StoreKeys.Damage), ArmorRounding.RoundedUp);
        var sounds = CombatFeedback.Sounds;
        if (targetStore.GetFloat(StoreKeys.Life) < 0.2f * targetStore.GetFloat(StoreKeys.LifeMax) || Random.Range(0, 100) < 20)
        {
            CombatFeedback.Play3D(sounds?.damageDefault, target.Position);
            CombatFeedback.Effect(target.Position, SFXType.gethit);
        }
        if (Random.Range(0, 100) < 20)
        {
            CombatFeedback.Play3D(sounds?.damageDefault, target.Position);
            CombatFeedback.Effect(target.Position, SFXType.attack);
        }
    }

    private void SetState(DATA_Unit.State state) => data!.SetString(StoreKeys.State, DATA_Unit.StateText(state));

    private void Play(string animation)
    {
        if (EngineObject.Exists(anim)) anim.SetAnimation(animation);
    }
}
