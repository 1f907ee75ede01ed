using Tarnwick.Engine;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Content;

/// <summary>What a showcase soldier keeps doing.</summary>
public enum DrillMotion
{
    Stand,
    March,
    Strike,
    FallAndRise,
}

/// <summary>
/// Drives a showcase soldier's animator on a loop, so the scene shows the unit animations without
/// the battle logic: marching in place, striking (with a weapon trail, sparks and a sound on the
/// hit event), or dying, decaying and standing up again. It sits on the model node beside the
/// animator, so it also receives the animation events.
/// </summary>
public sealed class ShowcaseDrill : Behaviour
{
    public DrillMotion Motion = DrillMotion.Stand;

    /// <summary>Cycles per second.</summary>
    public float Rate = 1f;

    /// <summary>Where in its cycle the soldier starts, 0 to 1 (so a row does not move in lockstep).</summary>
    public float Offset;

    /// <summary>Optional: plays on each hit.</summary>
    public AudioPlayer? Voice;

    /// <summary>Optional: a burst at the weapon on each hit.</summary>
    public ParticleSystem? Sparks;

    /// <summary>Optional: follows the weapon tip, on while striking.</summary>
    public TrailRenderer? Trail;

    private Animator? animator;
    private SoldierKind? kind;
    private float next;
    private int step;

    protected override void OnStart()
    {
        animator = Node.GetComponent<Animator>();
        kind = SoldierModels.KindOf(Node.GetComponent<RiggedModel>()?.Kind);
        next = Time.Time + Offset / MathF.Max(0.01f, Rate);
        if (animator is null) return;
        animator.SetBool(UnitAnimations.Moving, Motion == DrillMotion.March);
        // Held on, so the attack state stays after its clip; each strike restarts it.
        animator.SetBool(UnitAnimations.Attacking, Motion == DrillMotion.Strike);
        if (Trail is not null) Trail.emitting = false;
    }

    protected override void OnUpdate()
    {
        if (animator is null || Time.Time < next) return;
        var period = 1f / MathF.Max(0.01f, Rate);
        switch (Motion)
        {
            case DrillMotion.Strike:
                animator.Play(UnitAnimations.Attacking);
                if (Trail is not null) Trail.emitting = true;
                next += period;
                break;
            case DrillMotion.FallAndRise:
                // Standing, then the death and decay clips; the decay's last event stands it up again.
                if (step++ % 2 == 0)
                {
                    animator.Play(UnitAnimations.Dead);
                    next += UnitAnimations.DeathLength + 0.8f;
                }
                else
                {
                    animator.Play(UnitAnimations.Decaying);
                    next += period;
                }
                break;
            default:
                next = float.MaxValue;
                break;
        }
    }

    protected override void OnLateUpdate()
    {
        if (Trail is null || animator is null || kind is not { } k) return;
        Trail.Node.LocalPosition = SoldierModels.WeaponTip(k, animator.Pose);
    }

    // ---- animation events (named invocation from the animator) ----------------------------------

    private void AttackEvent()
    {
        Voice?.Play();
        if (Sparks is not null && kind is { } k && animator is not null)
        {
            Sparks.Node.LocalPosition = SoldierModels.WeaponTip(k, animator.Pose);
            Sparks.Play();
        }
    }

    private void AnimationEndEvent()
    {
        if (Trail is not null) Trail.emitting = false;
    }

    private void StepEvent() { }

    private void DeathEvent() { }

    private void LifeEndEvent() => animator?.Rebind();
}
