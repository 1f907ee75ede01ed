using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Combat;

/// <summary>
/// A marksman's one reusable shot. It rests on its anchor, flies in a straight line toward a point
/// one unit above its target once launched, hits when it comes within <see cref="HitDistance"/> of
/// the target, and returns to its anchor after a hit or after the owner's "attackrate" seconds.
/// Launching it again while it flies re-aims it and restarts its clock.
/// <para>Note: while it flies the projectile is a root of the scene, so it would outlive a shooter
/// that dies meanwhile. A projectile whose owner is gone removes itself: it can no longer hit (the hit
/// needs the owner) and could never be reset to an anchor that no longer exists.</para>
/// </summary>
public class Projectile : Behaviour
{
    public enum ProjectileEffect
    {
        DAMAGE = 0,
        HEAL = 1,
    }

    public const string LookFolder = "Models/Effects/Projectiles/";
    public const float HitDistance = 1.5f;

    /// <summary>The aim point's height above the target's position.</summary>
    public static readonly Vector3 AimOffset = new(0f, 1f, 0f);

    public Node? _owner;
    public Node? _target;
    public Node? _anchor;
    public Node? _hierarchy;
    public Vector3 _startingPos;
    public float _projectilespeed;
    public bool _initialized;
    public ProjectileEffect _effectType = ProjectileEffect.DAMAGE;
    public ProjectileEffectValues? _effect;
    public bool _launched;
    public float _launchTime;

    /// <summary>Name of the look under <see cref="LookFolder"/>; may be empty.</summary>
    public string graphic = "";

    /// <summary>The aim point: one unit above the target's last known position.</summary>
    public Vector3 targetRemnant;

    private DATA_Unit? ownerStore;
    private TrailRenderer? trail;

    public void Initialize(Node owner, Node hierarchy, Vector3 startpos, float projectilespeed)
    {
        _owner = owner;
        _hierarchy = hierarchy;
        _startingPos = startpos;
        _projectilespeed = projectilespeed;
        ownerStore = null;
        FollowAnchor();
        if (Node.ChildCount == 0 && !string.IsNullOrEmpty(graphic)) LoadGraphic();
        _initialized = true;
        trail = Node.GetComponentInChildren<TrailRenderer>();
        CombatFeedback.Trail(trail, false);
    }

    public void Launch(Node target, ProjectileEffectValues effect, ProjectileEffect effectType)
    {
        _launchTime = Time.Time;
        _target = target;
        _effectType = effectType;
        _effect = effect;
        Node.SetParent(null);
        _launched = true;
        CombatFeedback.Trail(trail, true);
    }

    private void LoadGraphic()
    {
        var look = World.Resources.LoadTemplate(LookFolder + graphic);
        if (look is null) return;
        var copy = World.Instantiate(look, Vector3.Zero, Quaternion.Identity);
        copy.SetParent(Node);
        copy.LocalPosition = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        if (!_initialized) return;
        if (!_launched)
        {
            FollowAnchor();
            return;
        }
        if (!EngineObject.Exists(_owner))
        {
            Destroy(Node);
            return;
        }
        Fly();
        if (IsHit())
        {
            ApplyEffect();
            Reset();
        }
        if (Time.Time > _launchTime + OwnerAttackRate()) Reset();
    }

    private void Fly()
    {
        if (EngineObject.Exists(_target))
        {
            targetRemnant = _target.Position + AimOffset;
            Node.LookAt(_target.Position);
        }
        var position = Node.Position;
        var d = Vector3.Distance(position, targetRemnant);
        var s = _projectilespeed * Time.DeltaTime;
        Node.Position = d < s ? targetRemnant : VectorMath.MoveTowards(position, targetRemnant, s);
    }

    private bool IsHit() =>
        EngineObject.Exists(_target) && EngineObject.Exists(_owner) &&
        Vector3.Distance(_target!.Position, Node.Position) < HitDistance;

    private void ApplyEffect()
    {
        var store = _target!.GetComponentInChildren<DATA_Unit>();
        if (store is null || _effectType != ProjectileEffect.DAMAGE) return;
        CombatFeedback.Play3D(CombatFeedback.Sounds?.damageFromProjectile, Node.Position);
        HitRule.Apply(store, _effect is null ? 0f : _effect.value, ArmorRounding.RoundedUp);
        var state = store.GetString(StoreKeys.State);
        if (store.GetFloat(StoreKeys.Life) < 0f && state != "death" && state != "decay")
        {
            store.SetString(StoreKeys.State, DATA_Unit.StateText(DATA_Unit.State.Death));
            Flow.LastKillMoment.UnitFell(_target);
        }
    }

    private float OwnerAttackRate()
    {
        if (!EngineObject.Exists(ownerStore)) ownerStore = EngineObject.Exists(_owner) ? _owner.GetComponentInChildren<DATA_Unit>() : null;
        return EngineObject.Exists(ownerStore) && ownerStore.IsReady() ? ownerStore.GetFloat(StoreKeys.AttackRate) : 0f;
    }

    private void Reset()
    {
        _launched = false;
        CombatFeedback.Trail(trail, false);
        if (EngineObject.Exists(_anchor))
        {
            Node.SetParent(_anchor);
            Node.LocalPosition = Vector3.Zero;
        }
        if (EngineObject.Exists(_hierarchy))
        {
            Node.SetParent(_hierarchy);
            Node.LocalPosition = Vector3.Zero;
        }
        FollowAnchor();
        var look = Node.GetChild(0);
        if (EngineObject.Exists(look)) look.LocalRotation = Quaternion.Identity;
        Node.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        FollowAnchor();
    }

    private void FollowAnchor()
    {
        if (EngineObject.Exists(_anchor)) Node.Position = _anchor.Position;
    }
}
