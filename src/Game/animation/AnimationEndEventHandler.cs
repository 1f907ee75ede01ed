using Tarnwick.Engine;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Effects;

namespace Tarnwick.Game.Animation;

/// <summary>
/// Receives the events that a unit's animation clips fire at marked frames and turns them into the
/// flags that the unit's combat behaviours read, or into a footstep effect. Sits on the model's node.
/// </summary>
public class AnimationEndEventHandler : Behaviour
{
    /// <summary>Chance in percent that a footstep leaves dust.</summary>
    public const int StepDustChance = 40;

    internal AutoAttack? attack;

    internal Enemy? enemy;

    /// <summary>Where footsteps appear.</summary>
    internal Node? origin;

    /// <summary>The attack animation ended: the unit may start its next action.</summary>
    public void AnimationEndEvent()
    {
        Log.Debug("AnimationEnd Played");
        if (EngineObject.Exists(attack)) attack.actionAvailable = true;
        if (EngineObject.Exists(enemy)) enemy.actionAvailable = true;
    }

    /// <summary>The strike lands now.</summary>
    public void AttackEvent()
    {
        Log.Debug("AnimationEnd Played");
        if (EngineObject.Exists(attack)) attack.doAction = true;
        if (EngineObject.Exists(enemy)) enemy.doAction = true;
    }

    /// <summary>The death takes effect now.</summary>
    public void DeathEvent()
    {
        Log.Debug("DeathEvent Played");
        if (EngineObject.Exists(attack)) attack.doDeath = true;
        if (EngineObject.Exists(enemy)) enemy.doDeath = true;
    }

    /// <summary>The body is gone: the unit may be removed now.</summary>
    public void LifeEndEvent()
    {
        Log.Debug("LifeEndEvent Played");
        if (EngineObject.Exists(attack)) attack.doDelete = true;
        if (EngineObject.Exists(enemy)) enemy.doDelete = true;
    }

    /// <summary>A foot touches the ground: some steps leave dust at <see cref="origin"/>.</summary>
    public void StepEvent()
    {
        if (!EngineObject.Exists(origin)) return;
        if (Random.Range(0, 100) >= StepDustChance) return;
        var effects = SpawnedSFXController.instance;
        if (EngineObject.Exists(effects)) effects.SpawnEffect(origin.Position, SFXType.step);
    }
}
