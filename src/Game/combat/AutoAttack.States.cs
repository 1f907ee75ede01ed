using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Animation;
using Tarnwick.Game.Effects;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The combat states of a friendly unit (the component sits on a direct child of the unit's root,
/// with a sphere volume): closing in on the target its squad chose ("approach"), striking or shooting
/// ("attack") and the two stages of dying ("death", "decay"). "idle" and "move" belong to the unit's
/// slot walker. The strike lands on the attack animation's hit event; the animation's end event
/// returns the unit to "idle", from which the walker starts the next approach or attack.
/// </summary>
public partial class AutoAttack
{
    public const float ProjectileSpeed = 25f;
    public const float AgentRadius = 0.35f;
    public const float FacingDistance = 0.5f;
    public const float LookDuration = 0.25f;
    public const float ResetLookDuration = 0.15f;
    public const float InPlaceLookDuration = 0.5f;

    public DATA? data;

    // Perf: the look-at point's mover, remembered between the moves this unit starts every frame.
    private LookPointTween? lookMover;

    // Perf: the store's hot variables through their records (a thin view of the store), followed at
    // the start of each pass.
    private UnitView view;

    /// <summary>The unit's animation driver (scene data).</summary>
    public Animate_Unit_Basic? anim;

    /// <summary>The marksman's reusable projectile (scene data); none for melee units.</summary>
    public Projectile? projectile;

    /// <summary>Weapon trail shown while attacking (scene data, optional).</summary>
    public TrailRenderer? trail;

    protected override void OnStart()
    {
        view.Forget();
        var root = Node.Parent;
        data = EngineObject.Exists(root) ? root.GetComponentInChildren<DATA>() : null;
        if (!EngineObject.Exists(data) || !data.IsReady())
        {
            Log.Warning($"AutoAttack on '{Node.Name}': the unit's store is not ready on the first frame; the volume and the projectile stay as they are.");
            return;
        }
        var volume = Node.GetComponent<SphereCollider>();
        if (volume is not null) volume.Radius += data.GetFloat(StoreKeys.Range);
        if (!EngineObject.Exists(projectile)) return;
        projectile.Node.SetActive(true);
        var anchor = projectile._anchor;
        var origin = data.GetTransform(StoreKeys.Origin);
        var unit = data.GetTransform(StoreKeys.Unit);
        if (EngineObject.Exists(origin) && EngineObject.Exists(unit))
            projectile.Initialize(origin, unit, EngineObject.Exists(anchor) ? anchor.Position : projectile.Node.Position, ProjectileSpeed);
    }

    protected override void OnUpdate()
    {
        if (EngineObject.Exists(data) && data.IsReady()) Behaviour();
    }

    /// <summary>True if the target exists and is strictly nearer than "range" to the unit's root.</summary>
    public bool IsWithinRange(Node? target)
    {
        if (!EngineObject.Exists(target) || !EngineObject.Exists(data)) return false;
        var origin = data.GetTransform(StoreKeys.Origin);
        return EngineObject.Exists(origin) && Vector3.Distance(target.Position, origin.Position) < data.GetFloat(StoreKeys.Range);
    }

    // As IsWithinRange and IsFacingEnemy, read through the view the pass follows.
    private bool InRange(Node? target)
    {
        if (!EngineObject.Exists(target)) return false;
        var origin = view.Origin;
        return EngineObject.Exists(origin) && Vector3.Distance(target.Position, origin.Position) < view.Range;
    }

    private bool Facing()
    {
        var look = view.LookAt;
        var target = view.Target;
        return EngineObject.Exists(look) && EngineObject.Exists(target) && Vector3.Distance(look.Position, target.Position) < FacingDistance;
    }

    /// <summary>True once the look-at point has come within 0.5 of the target.</summary>
    public bool IsFacingEnemy()
    {
        if (!EngineObject.Exists(data)) return false;
        var look = data.GetTransform(StoreKeys.LookAt);
        var target = data.GetTransform(StoreKeys.Target);
        return EngineObject.Exists(look) && EngineObject.Exists(target) && Vector3.Distance(look.Position, target.Position) < FacingDistance;
    }

    public void EnableAttack()
    {
        if (EngineObject.Exists(data) && data.IsReady()) data.SetBool(StoreKeys.Attack, true);
    }

    public void DisableAttack()
    {
        if (EngineObject.Exists(data) && data.IsReady()) data.SetBool(StoreKeys.Attack, false);
    }

    public bool GetAttackState() => EngineObject.Exists(data) && data.GetBool(StoreKeys.Attack);

    /// <summary>The per-frame state handling.</summary>
    public void Behaviour()
    {
        var store = data!;
        view.Follow(store);
        var agent = Agent;
        var state = view.State;
        UnitRotation(state, agent);
        if (EngineObject.Exists(anim) && agent is not null) anim.SetSpeedForMovementAnimations(agent.Speed);
        switch (state)
        {
            case "idle":
            case "move":
                CombatFeedback.Trail(trail, false);
                actionAvailable = false;
                break;
            case "approach":
                ApproachState(store, agent);
                break;
            case "attack":
                AttackState(store, agent);
                break;
            case "death":
                StandAtOrigin(agent);
                Play(Animate_Unit_Basic.IsDead);
                if (doDeath)
                {
                    SetState(DATA_Unit.State.Decay);
                    CombatFeedback.Effect(Node.Position, SFXType.death);
                    CombatFeedback.Play3D(CombatFeedback.Sounds?.allyDeath, Node.Position);
                }
                actionAvailable = false;
                break;
            case "decay":
                StandAtOrigin(agent);
                Play(Animate_Unit_Basic.IsDecaying);
                if (doDelete)
                {
                    var origin = view.Origin;
                    if (EngineObject.Exists(origin)) Destroy(origin);
                }
                actionAvailable = false;
                break;
            default:
                actionAvailable = false;
                break;
        }
    }

    private void ApproachState(DATA store, NavAgent? agent)
    {
        if (!EngineObject.Exists(view.Target))
        {
            var pinned = PointTargetting.instance;
            if (EngineObject.Exists(pinned) && EngineObject.Exists(pinned.target)) store.SetTransform(StoreKeys.Target, pinned.target);
        }
        var target = view.Target;
        if (view.OrderedToMove) SetState(DATA_Unit.State.Move);
        else if (InRange(target) && view.AttackTimer < Time.Time) SetState(DATA_Unit.State.Attack);
        else if (EngineObject.Exists(target))
        {
            Approach(agent);
            actionAvailable = false;
        }
        else SetState(DATA_Unit.State.Idle);
    }

    private void AttackState(DATA store, NavAgent? agent)
    {
        CombatFeedback.Trail(trail, true);
        StandStill(agent);
        if (Facing()) Play(Animate_Unit_Basic.IsAttacking);
        // Still "attack": nothing above changes the state.
        else UnitRotation("attack", agent);
        if (view.OrderedToMove)
        {
            SetState(DATA_Unit.State.Move);
            return;
        }
        var target = view.Target;
        var targetStore = EngineObject.Exists(target) ? target.GetComponentInChildren<DATA>() : null;
        if (targetStore is not null && targetStore.GetFloat(StoreKeys.Life) > 0f)
        {
            if (view.AttackTimer < Time.Time) store.SetFloat(StoreKeys.AttackTimer, Time.Time + store.GetFloat(StoreKeys.AttackRate));
        }
        else SetState(DATA_Unit.State.Idle);
        if (doAction)
        {
            // A hit already under way lands even when its target died this frame.
            if (EngineObject.Exists(target))
            {
                if (!store.GetBool(StoreKeys.Ranged)) DealDamageTo(target);
                else if (EngineObject.Exists(projectile))
                    projectile!.Launch(target, new ProjectileEffectValues { value = store.GetFloat(StoreKeys.Damage) }, Projectile.ProjectileEffect.DAMAGE);
            }
            doAction = false;
        }
        if (actionAvailable) SetState(DATA_Unit.State.Idle);
        actionAvailable = false;
    }

    /// <summary>While the target is beyond reach, walks toward a point one unit ahead, renewed every frame.</summary>
    private void Approach(NavAgent? agent)
    {
        var store = data!;
        var target = view.Target;
        var origin = view.Origin;
        if (!EngineObject.Exists(target) || !EngineObject.Exists(origin)) return;
        var from = origin.Position;
        if (Vector3.Distance(from, target.Position) > view.Range)
        {
            if (agent is not null) agent.SetDestination(from + VectorMath.Normalized(target.Position - from));
            Play(Animate_Unit_Basic.IsMoving);
        }
        else Play(Animate_Unit_Basic.IsIdle);
        if (agent is not null) agent.Radius = AgentRadius;
        store.SetBool(StoreKeys.InPlace, false);
    }

    private void StandStill(NavAgent? agent)
    {
        var store = data!;
        if (agent is null) return;
        StandAtOrigin(agent);
        agent.Radius = AgentRadius;
        agent.Speed = store.GetFloat(StoreKeys.Speed);
    }

    private void StandAtOrigin(NavAgent? agent)
    {
        var origin = view.Origin;
        if (agent is not null && EngineObject.Exists(origin)) agent.SetDestination(origin.Position);
    }

    /// <summary>A melee hit by the hit rule with the armour truncated; false when the target has no store.</summary>
    public bool DealDamageTo(Node target)
    {
        var store = data!;
        var targetStore = target.GetComponentInChildren<DATA>();
        if (targetStore is null) return false;
        HitRule.Apply(targetStore, store.GetFloat(StoreKeys.Damage), ArmorRounding.Truncated);
        store.SetBool(StoreKeys.IsAttacking, true);
        var sounds = CombatFeedback.Sounds;
        CombatFeedback.Play(sounds?.damageDefault);
        if (targetStore.GetFloat(StoreKeys.Life) < 0.2f * targetStore.GetFloat(StoreKeys.LifeMax) || Random.Range(0, 100) < 20)
        {
            CombatFeedback.Effect(target.Position, SFXType.gethit);
            var origin = store.GetTransform(StoreKeys.Origin);
            CombatFeedback.Play3D(sounds?.getdamaged, EngineObject.Exists(origin) ? origin.Position : Node.Position);
        }
        if (Random.Range(0, 100) < 20) CombatFeedback.Effect(target.Position, SFXType.attack);
        return true;
    }

    /// <summary>Keeps the model facing the right way: moves the free look-at point and turns toward it.</summary>
    private void UnitRotation(string? state, NavAgent? agent)
    {
        if (!EngineObject.Exists(data))
        {
            Log.Debug("no data found in AutoAttack");
            return;
        }
        var store = data!;
        var look = view.LookAt;
        var target = view.Target;
        if (!(EngineObject.Exists(target) && state == "attack"))
        {
            if (state == "idle")
            {
                ResetRotation();
                return;
            }
            if (state == "move")
            {
                if (EngineObject.Exists(look) && agent is not null)
                {
                    LookPointTween.Start(World, look, agent.Destination, LookDuration, ref lookMover);
                    RotateTowards(look);
                }
                return;
            }
            if (!EngineObject.Exists(target) || !InRange(target) || view.OrderedToMove)
            {
                ResetRotation();
                return;
            }
        }
        if (!EngineObject.Exists(look)) return;
        LookPointTween.Start(World, look, target!.Position, LookDuration, ref lookMover);
        RotateTowards(look);
    }

    /// <summary>Turns the model toward a point taken at the model's own height, so it stays upright.</summary>
    private void RotateTowards(Node point)
    {
        var unit = view.Unit;
        if (!EngineObject.Exists(unit)) return;
        var p = point.Position;
        unit.LookAt(new Vector3(p.X, unit.Position.Y, p.Z));
    }

    /// <summary>Puts the look-at point one unit ahead: along the unit's own heading, or along the formation's while it stands in its slot.</summary>
    private void ResetRotation()
    {
        var store = data!;
        var origin = view.Origin;
        var look = view.LookAt;
        if (!EngineObject.Exists(origin) || !EngineObject.Exists(look)) return;
        Vector2 direction;
        float duration;
        if (!view.InPlace || view.OrderedToMove)
        {
            direction = ownHeading.Of(origin);
            duration = ResetLookDuration;
        }
        else
        {
            var layered = FormationV3.instance;
            var legacy = Formation.Formation.instance;
            direction = EngineObject.Exists(layered) ? formationHeading.Of(layered.Node)
                : EngineObject.Exists(legacy) ? formationHeading.Of(legacy.Node)
                : Vector2.Zero;
            duration = InPlaceLookDuration;
        }
        LookPointTween.Start(World, look, origin.Position + new Vector3(direction.X, 0f, direction.Y), duration, ref lookMover);
        var unit = view.Unit;
        if (EngineObject.Exists(unit)) unit.LookAt(look.Position);
    }

    // Perf: the last heading worked out from a node's rotation, for the unit's own and the formation's:
    // most units stand or walk without turning over many frames.
    private Heading ownHeading;
    private Heading formationHeading;

    /// <summary>The unit vector on the ground along a node's yaw, kept for the world rotation it came from.</summary>
    private struct Heading
    {
        private Quaternion from;
        private Vector2 direction;
        private bool known;

        public Vector2 Of(Node node)
        {
            var rotation = node.Rotation;
            if (known && VectorMath.SameBits(rotation, from)) return direction;
            // As the node's own Euler angles would read it.
            var r = VectorMath.ToEuler(rotation).Y * VectorMath.Deg2Rad;
            direction = new Vector2(MathF.Sin(r), MathF.Cos(r));
            from = rotation;
            known = true;
            return direction;
        }
    }

    /// <summary>
    /// The nearest opponent seen by the unit's own sensor that stands inside the legacy formation's
    /// radius, or none. No game code calls it.
    /// </summary>
    public Node? AcquireTargetWithinRadius()
    {
        if (!EngineObject.Exists(data)) return null;
        var enemies = data.GetTransformsList(StoreKeys.Enemies);
        var origin = data.GetTransform(StoreKeys.Origin);
        var formation = Formation.Formation.instance;
        var legacy = EngineObject.Exists(formation) ? formation.Node.GetComponent<DATA_Formation>() : null;
        if (enemies is null || !EngineObject.Exists(origin) || legacy is null) return null;
        var here = origin!.Position;
        var living = new List<Node>();
        foreach (var e in enemies)
            if (EngineObject.Exists(e)) living.Add(e);
        // Stable: equal distances keep their list order.
        var ordered = living.Select((node, i) => (node, i)).OrderBy(x => Vector3.Distance(x.node.Position, here)).ThenBy(x => x.i);
        foreach (var (node, _) in ordered)
            if (legacy.IsWithinRadius(node)) return node;
        return null;
    }

    private NavAgent? Agent => data!.GetComponent(StoreKeys.NavMeshAgent) as NavAgent;

    private void SetState(DATA_Unit.State state) => data!.SetString(StoreKeys.State, DATA_Unit.StateText(state));

    private void Play(string animation)
    {
        if (EngineObject.Exists(anim)) anim.SetAnimation(animation);
    }
}
